using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Shell;

/// <summary>
/// The loader scene's behaviour: after 3 s of scaled game time it replaces itself with the main scene.
/// Meanwhile, when asked to, it prepares the main scene on a worker (see <see cref="MainScenePreparation"/>).
/// </summary>
public sealed class MainSceneLoader : Behaviour
{
    /// <summary>How long the loader shows, in seconds of scaled game time.</summary>
    public const float LoadDelay = 3f;

    private float startTime;
    private bool loading;

    /// <summary>The look the main scene will be built with, when the loader prepares it; null prepares nothing.</summary>
    internal Theme? preparationTheme;

    internal MainScenePreparation? preparation { get; private set; }

    protected override void Start()
    {
        startTime = Time.time;
        if (preparationTheme is { } theme)
        {
            preparation = MainScenePreparation.Start(theme, ArStartup.site);
        }
    }

    protected override void Update()
    {
        if (loading || Time.time - startTime < LoadDelay)
        {
            return;
        }

        loading = true;
        preparation?.HandOver();
        SceneManager.LoadScene(1, LoadSceneMode.Single);
    }

    protected override void OnDestroy() => preparation?.Stop();
}
