namespace Vimtrel.Ecs;

/// <summary>Anything a <see cref="Systems"/> list can hold; the steps it has are the interfaces below.</summary>
public interface ISystem
{
}

public interface IInitializeSystem : ISystem
{
    void Initialize();
}

public interface IExecuteSystem : ISystem
{
    void Execute();
}

public interface ICleanupSystem : ISystem
{
    void Cleanup();
}

public interface IReactiveSystem : IExecuteSystem
{
    void Activate();

    void Deactivate();

    void Clear();
}

/// <summary>
/// An ordered list of systems: each step calls that step of every member that has it, in the order
/// the members were added. A list is itself a system, so lists nest. Derived for features.
/// </summary>
public class Systems : IInitializeSystem, IExecuteSystem, ICleanupSystem
{
    private readonly List<IInitializeSystem> initializeSystems = [];
    private readonly List<IExecuteSystem> executeSystems = [];
    private readonly List<ICleanupSystem> cleanupSystems = [];

    public Systems Add(ISystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system is IInitializeSystem initialize)
        {
            initializeSystems.Add(initialize);
        }

        if (system is IExecuteSystem execute)
        {
            executeSystems.Add(execute);
        }

        if (system is ICleanupSystem cleanup)
        {
            cleanupSystems.Add(cleanup);
        }

        return this;
    }

    public virtual void Initialize()
    {
        for (var i = 0; i < initializeSystems.Count; i++)
        {
            initializeSystems[i].Initialize();
        }
    }

    public virtual void Execute()
    {
        for (var i = 0; i < executeSystems.Count; i++)
        {
            executeSystems[i].Execute();
        }
    }

    public virtual void Cleanup()
    {
        for (var i = 0; i < cleanupSystems.Count; i++)
        {
            cleanupSystems[i].Cleanup();
        }
    }

    /// <summary>Starts every reactive member again, nested lists included.</summary>
    public void ActivateReactiveSystems() => SetReactiveSystemsActive(true);

    /// <summary>Stops every reactive member, nested lists included, and drops what they gathered.</summary>
    public void DeactivateReactiveSystems() => SetReactiveSystemsActive(false);

    private void SetReactiveSystemsActive(bool active)
    {
        for (var i = 0; i < executeSystems.Count; i++)
        {
            switch (executeSystems[i])
            {
                case IReactiveSystem reactive when active:
                    reactive.Activate();
                    break;
                case IReactiveSystem reactive:
                    reactive.Deactivate();
                    break;
                case Systems nested:
                    nested.SetReactiveSystemsActive(active);
                    break;
            }
        }
    }
}

/// <summary>A named <see cref="Systems"/> list; the name tells the log and a debugger which list it is.</summary>
public class Feature : Systems
{
    public Feature()
        : this(string.Empty)
    {
    }

    public Feature(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    public string name { get; }

    public override string ToString() => name.Length == 0 ? nameof(Feature) : name;
}
