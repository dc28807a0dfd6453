using Vimtrel.Ecs;

namespace Vimtrel.Planner;

/// <summary>The two contexts of the application, reached through one shared instance.</summary>
public sealed class Contexts
{
    private static Contexts? shared;

    /// <summary>Created on first read and kept for the run; assigning replaces it (tests do).</summary>
    public static Contexts sharedInstance
    {
        get => shared ??= new Contexts();
        set => shared = value;
    }

    public CoreContext core { get; set; }

    public InputContext input { get; set; }

    /// <summary>Core first, then input; a new array on every read.</summary>
    public IContext[] allContexts => [core, input];

    public Contexts()
    {
        core = new CoreContext();
        input = new InputContext();
    }

    public void Reset()
    {
        var contexts = allContexts;
        for (var i = 0; i < contexts.Length; i++)
        {
            contexts[i].Reset();
        }
    }
}
