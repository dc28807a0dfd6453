using Vimtrel.Ecs;
using Vimtrel.Engine;

namespace Vimtrel.Planner.Model;

/// <summary>The two contexts of the application, reached through the running world's shared instance.</summary>
public sealed class Contexts
{
    /// <summary>The running world's: created on first read and kept until the world ends; assigning replaces it.</summary>
    public static Contexts sharedInstance
    {
        get => World.current.GetModule<Shared>().contexts ??= new Contexts();
        set => World.current.GetModule<Shared>().contexts = value ?? throw new ArgumentNullException(nameof(value));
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

    /// <summary>The world module that holds the shared instance.</summary>
    internal sealed class Shared
    {
        public Contexts? contexts;
    }
}
