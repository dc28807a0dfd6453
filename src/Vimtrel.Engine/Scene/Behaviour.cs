using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vimtrel.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Extended by every engine and application behaviour; the
/// engine calls the protected steps:
/// <see cref="Awake"/> once, when the object is first active in the hierarchy;
/// <see cref="OnEnable"/> / <see cref="OnDisable"/> when the behaviour becomes active and enabled or stops being so;
/// <see cref="Start"/> once, before its first frame step, in the order the behaviours were enabled;
/// <see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/> while active and enabled;
/// <see cref="OnDestroy"/> when destroyed, if it was awake.
/// An exception thrown by any step is logged and ends only that step.
/// </summary>
public abstract class Behaviour
{
    private static readonly Dictionary<Type, FrameSteps> StepsByType = new Dictionary<Type, FrameSteps>();
    private SceneObject? owner;
    private bool enabledValue = true;
    private bool startQueued;

    protected Behaviour() => steps = FrameStepsOf(GetType());

    /// <summary>The object the behaviour is on.</summary>
    public SceneObject sceneObject => owner ?? throw new InvalidOperationException(
        "The behaviour is not on a scene object; create behaviours with SceneObject.AddBehaviour.");

    public Transform transform => sceneObject.transform;

    public string name => sceneObject.name;

    public string tag => sceneObject.tag;

    /// <summary>Enabled behaviours get their steps while their object is active in the hierarchy.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value)
            {
                return;
            }

            enabledValue = value;
            if (owner is not null && !isDestroyed)
            {
                RefreshEnabledState();
            }
        }
    }

    public bool isActiveAndEnabled => enabledValue && owner is not null && !isDestroyed && owner.activeInHierarchy;

    public bool isDestroyed { get; private set; }

    internal bool awoken { get; private set; }

    internal bool started { get; private set; }

    internal bool lifecycleEnabled { get; private set; }

    internal bool destroyQueued { get; set; }

    private int fixedSlot = -1;
    private int updateSlot = -1;
    private int lateSlot = -1;

    /// <summary>Place in the registry of the behaviour's kind (<see cref="Registry{T}"/>); -1 when in none.</summary>
    internal int registrySlot { get; set; } = -1;

    internal World? world { get; private set; }

    /// <summary>The object, or null before the behaviour is attached (a template's copy under construction).</summary>
    internal SceneObject? attachedObject => owner;

    /// <summary>Which per-frame steps the behaviour's class overrides; the frame skips the others.</summary>
    internal FrameSteps steps { get; }

    public T? GetBehaviour<T>()
        where T : class => sceneObject.GetBehaviour<T>();

    public bool TryGetBehaviour<T>([NotNullWhen(true)] out T? behaviour)
        where T : class => sceneObject.TryGetBehaviour(out behaviour);

    public override string ToString() => (owner?.name ?? "(detached)") + " (" + GetType().Name + ")";

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    /// <summary>Takes the enabled flag of a template before the copy is attached.</summary>
    internal void CopyEnabledFrom(Behaviour template) => enabledValue = template.enabledValue;

    /// <summary>Brings the engine state in line with the object's activity and the enabled flag.</summary>
    internal void RefreshEnabledState()
    {
        if (isDestroyed || owner is null)
        {
            return;
        }

        if (owner.activeInHierarchy)
        {
            if (!awoken)
            {
                awoken = true;
                world = owner.world;
                world.Register(this);
                OnRegister(world);
                Guard(static b => b.Awake(), this);
                if (isDestroyed || owner is null || !owner.activeInHierarchy)
                {
                    return;
                }
            }

            if (enabledValue && !lifecycleEnabled)
            {
                lifecycleEnabled = true;
                Guard(static b => b.OnEnable(), this);
                if (!started && !startQueued)
                {
                    startQueued = true;
                    world!.QueueStart(this);
                }
            }
            else if (!enabledValue && lifecycleEnabled)
            {
                lifecycleEnabled = false;
                Guard(static b => b.OnDisable(), this);
            }
        }
        else if (lifecycleEnabled)
        {
            lifecycleEnabled = false;
            Guard(static b => b.OnDisable(), this);
        }
    }

    /// <summary>Runs the destroy steps and leaves the behaviour dead; the object list is the caller's.</summary>
    internal void DestroyNow()
    {
        if (isDestroyed)
        {
            return;
        }

        if (lifecycleEnabled)
        {
            lifecycleEnabled = false;
            Guard(static b => b.OnDisable(), this);
        }

        isDestroyed = true;
        if (awoken)
        {
            Guard(static b => b.OnDestroy(), this);
            OnUnregister(world!);
            world!.Unregister(this);
        }
    }

    internal void InvokeStart()
    {
        startQueued = false;
        if (started || !isActiveAndEnabled)
        {
            // Disabled before its start: it starts when it is next enabled.
            return;
        }

        started = true;
        Guard(static b => b.Start(), this);
    }

    internal void InvokeUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void InvokeLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void InvokeFixedUpdate()
    {
        try
        {
            FixedUpdate();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Where the behaviour sits in the world's list of behaviours taking <paramref name="step"/>; -1 when in none.</summary>
    internal int GetSlot(FrameSteps step) => step switch
    {
        FrameSteps.Fixed => fixedSlot,
        FrameSteps.Update => updateSlot,
        _ => lateSlot,
    };

    internal void SetSlot(FrameSteps step, int slot)
    {
        switch (step)
        {
            case FrameSteps.Fixed:
                fixedSlot = slot;
                break;
            case FrameSteps.Update:
                updateSlot = slot;
                break;
            default:
                lateSlot = slot;
                break;
        }
    }

    /// <summary>Engine areas keep registries of their own kinds (colliders, renderers) from here.</summary>
    internal virtual void OnRegister(World world)
    {
    }

    internal virtual void OnUnregister(World world)
    {
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    private static FrameSteps FrameStepsOf(Type type)
    {
        lock (StepsByType)
        {
            if (!StepsByType.TryGetValue(type, out var found))
            {
                found = (Overrides(type, nameof(FixedUpdate)) ? FrameSteps.Fixed : FrameSteps.None)
                    | (Overrides(type, nameof(Update)) ? FrameSteps.Update : FrameSteps.None)
                    | (Overrides(type, nameof(LateUpdate)) ? FrameSteps.Late : FrameSteps.None);
                StepsByType.Add(type, found);
            }

            return found;
        }
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes) is { } found
        && found.DeclaringType != typeof(Behaviour);

    private static void Guard(Action<Behaviour> step, Behaviour behaviour)
    {
        try
        {
            step(behaviour);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

[Flags]
internal enum FrameSteps
{
    None = 0,
    Fixed = 1,
    Update = 2,
    Late = 4,
}
