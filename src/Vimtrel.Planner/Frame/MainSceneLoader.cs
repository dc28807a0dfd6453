using Vimtrel.Engine;

namespace Vimtrel.Planner;

/// <summary>The loader scene's behaviour: after 3 s of scaled game time it replaces itself with the main scene.</summary>
public sealed class MainSceneLoader : Behaviour
{
    /// <summary>How long the loader shows, in seconds of scaled game time.</summary>
    public const float LoadDelay = 3f;

    private float startTime;
    private bool loading;

    protected override void Start() => startTime = Time.time;

    protected override void Update()
    {
        if (loading || Time.time - startTime < LoadDelay)
        {
            return;
        }

        loading = true;
        SceneManager.LoadScene(1, LoadSceneMode.Single);
    }
}
