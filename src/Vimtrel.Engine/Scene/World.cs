using System.Runtime.InteropServices;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine;

/// <summary>
/// Everything the engine holds for one run: loaded scenes, live behaviours, colliders, renderables,
/// the clock, the log, the frame hooks, the input snapshot, the UI's event system, canvases,
/// raycasters and modal panels, the tween runner, the text measurer, the crash-safe writer, and the
/// modules of the areas the core does not know (<see cref="GetModule{T}"/>). The static facades
/// (<see cref="Time"/>, <see cref="Log"/>, <see cref="SceneManager"/>, <see cref="Physics"/>,
/// <see cref="Screen"/>, <c>EventSystem.current</c>, <c>InputSnapshot.current</c>, <c>Tweens</c> ...)
/// and new scene objects use the <see cref="current"/> world: the one created or stepped last on this
/// flow of execution (a thread and the tasks it starts) and not yet disposed, so runs side by side on
/// other threads do not meet. A backend (or a test) calls <see cref="Step"/> once a frame.
/// </summary>
public sealed class World : IDisposable
{
    // Per flow of execution: worlds of tests running side by side never see each other.
    private static readonly AsyncLocal<World?> CurrentWorld = new AsyncLocal<World?>();

    private readonly FrameHooks hooks = new FrameHooks();
    private readonly Dictionary<Type, object> modules = new Dictionary<Type, object>();
    private readonly StepList fixedSteps = new StepList(FrameSteps.Fixed);
    private readonly StepList updateSteps = new StepList(FrameSteps.Update);
    private readonly StepList lateSteps = new StepList(FrameSteps.Late);
    private readonly List<Behaviour> pendingStart = new List<Behaviour>(64);
    private readonly List<SceneObject> pendingDestroyObjects = new List<SceneObject>(32);
    private readonly List<Behaviour> pendingDestroyBehaviours = new List<Behaviour>(8);
    private ICameraRenderer cameraRendererValue;
    private IPngEncoder pngEncoderValue;
    private bool disposed;

    /// <summary>Creates a world and makes it the current one.</summary>
    public World()
    {
        clock = new Clock();
        logger = new Logger();
        scenes = new SceneRegistry();
        physics = new PhysicsWorld();
        renderables = new Renderables();
        cameraRendererValue = new HeadlessCameraRenderer();
        pngEncoderValue = new PngEncoder();
        ui = new Ui.UiRun(this);
        tweens = new Tweening.TweenRun();
        files = new Storage.FileRun();
        CurrentWorld.Value = this;
    }

    /// <summary>The world of this run; an error when none exists.</summary>
    public static World current => CurrentWorld.Value ?? throw new InvalidOperationException(
        "No world is running: create a World before using scene objects, time or physics.");

    /// <summary>True while a world exists.</summary>
    public static bool exists => CurrentWorld.Value is not null;

    /// <summary>The renderables (awake, not destroyed) in registration order, for the backend to draw.</summary>
    public Renderables renderables { get; }

    /// <summary>Renders cameras into their render textures; the backend replaces the headless one.</summary>
    public ICameraRenderer cameraRenderer
    {
        get => cameraRendererValue;
        set => cameraRendererValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Turns pictures into PNG bytes.</summary>
    public IPngEncoder pngEncoder
    {
        get => pngEncoderValue;
        set => pngEncoderValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Share sheet, file picker and clipboard; headless ones until the backend sets its own.</summary>
    public PlatformServices platform { get; } = new PlatformServices();

    /// <summary>Screen size in pixels; the backend sets it every frame from its window.</summary>
    public int screenWidth { get; private set; } = 1280;

    public int screenHeight { get; private set; } = 800;

    /// <summary>True between the start and the end of <see cref="Step"/>.</summary>
    public bool inFrame { get; private set; }

    internal static World? currentOrNull => CurrentWorld.Value;

    /// <summary>The input the UI and the application read this frame; the backend or a script feeds it.</summary>
    internal Input.InputSnapshot input { get; set; } = new Input.InputSnapshot();

    /// <summary>The UI's event system, canvases, raycasters, modal panels and text measurer.</summary>
    internal Ui.UiRun ui { get; }

    /// <summary>
    /// Told when a transform's children change (one came, went or moved). The UI's layout registers here
    /// when its share of the run is made, so the scene graph need not know it.
    /// </summary>
    internal Action<Transform>? childrenChanged;

    internal Tweening.TweenRun tweens { get; }

    internal Storage.FileRun files { get; }

    internal Clock clock { get; }

    internal Logger logger { get; }

    internal SceneRegistry scenes { get; }

    internal PhysicsWorld physics { get; }

    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        screenWidth = width;
        screenHeight = height;
    }

    /// <summary>
    /// Registers <paramref name="hook"/> to run in <paramref name="phase"/> of every frame. Hooks of
    /// one phase run by ascending <paramref name="order"/>, then in registration order.
    /// </summary>
    public void AddHook(FramePhase phase, IFrameHook hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        hooks.Add(phase, hook, order);
    }

    /// <summary>Removes every registration of <paramref name="hook"/>; true when there was one.</summary>
    public bool RemoveHook(IFrameHook hook) => hooks.Remove(hook);

    /// <summary>
    /// Per-world state of an engine area the core does not know (UI, tweens, tracking): created on
    /// first use and kept until the world ends.
    /// </summary>
    public T GetModule<T>()
        where T : class, new()
    {
        if (!modules.TryGetValue(typeof(T), out var module))
        {
            module = new T();
            modules.Add(typeof(T), module);
        }

        return (T)module;
    }

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> real seconds: pending scene loads, input hooks,
    /// input dispatch hooks, starts, fixed steps (0.02 s from an accumulator of scaled time), tracking
    /// hooks, starts of behaviours created meanwhile, frame steps, tween hooks, late steps, deferred
    /// destroys, end-of-frame hooks.
    /// </summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inFrame)
        {
            throw new InvalidOperationException("World.Step was called from inside a frame.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(deltaTime);
        if (!ReferenceEquals(CurrentWorld.Value, this))
        {
            CurrentWorld.Value = this;
        }

        inFrame = true;
        try
        {
            scenes.ApplyPendingLoads();
            clock.BeginFrame(deltaTime);
            hooks.Run(this, FramePhase.Input);
            hooks.Run(this, FramePhase.InputDispatch);
            RunStarts();
            RunFixedSteps();
            hooks.Run(this, FramePhase.Tracking);
            RunStarts();
            RunUpdates(late: false);
            hooks.Run(this, FramePhase.Tweens);
            RunUpdates(late: true);
            RunDeferredDestroys();
            hooks.Run(this, FramePhase.EndOfFrame);
            CompactLive();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Ends the run: unloads every scene and stops being the current world.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        scenes.UnloadAll();
        disposed = true;
        if (ReferenceEquals(CurrentWorld.Value, this))
        {
            CurrentWorld.Value = null;
        }
    }

    internal void Register(Behaviour behaviour)
    {
        var steps = behaviour.steps;
        if ((steps & FrameSteps.Fixed) != 0)
        {
            fixedSteps.Add(behaviour);
        }

        if ((steps & FrameSteps.Update) != 0)
        {
            updateSteps.Add(behaviour);
        }

        if ((steps & FrameSteps.Late) != 0)
        {
            lateSteps.Add(behaviour);
        }
    }

    /// <summary>O(1): a behaviour queued to start stays queued and is skipped there as destroyed.</summary>
    internal void Unregister(Behaviour behaviour)
    {
        var steps = behaviour.steps;
        if ((steps & FrameSteps.Fixed) != 0)
        {
            fixedSteps.Remove(behaviour);
        }

        if ((steps & FrameSteps.Update) != 0)
        {
            updateSteps.Remove(behaviour);
        }

        if ((steps & FrameSteps.Late) != 0)
        {
            lateSteps.Remove(behaviour);
        }
    }

    internal void QueueStart(Behaviour behaviour) => pendingStart.Add(behaviour);

    internal void QueueDestroy(SceneObject sceneObject)
    {
        if (!sceneObject.destroyQueued)
        {
            sceneObject.destroyQueued = true;
            pendingDestroyObjects.Add(sceneObject);
        }
    }

    internal void QueueDestroy(Behaviour behaviour)
    {
        if (!behaviour.destroyQueued)
        {
            behaviour.destroyQueued = true;
            pendingDestroyBehaviours.Add(behaviour);
        }
    }

    private void RunStarts()
    {
        // Starts may create behaviours that start in the same pass, so the count is read every turn.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b is not null && !b.isDestroyed)
            {
                b.InvokeStart();
            }
        }

        pendingStart.Clear();
    }

    private void RunFixedSteps()
    {
        while (clock.NextFixedStep())
        {
            clock.inFixedStep = true;
            try
            {
                var count = fixedSteps.count;
                for (var i = 0; i < count; i++)
                {
                    var b = fixedSteps[i];
                    if (b is not null && b.started && b.isActiveAndEnabled)
                    {
                        b.InvokeFixedUpdate();
                    }
                }

                hooks.Run(this, FramePhase.FixedStep);
            }
            finally
            {
                clock.inFixedStep = false;
            }
        }
    }

    private void RunUpdates(bool late)
    {
        // Behaviours created during this pass have not started yet and wait for the next frame.
        var list = late ? lateSteps : updateSteps;
        var count = list.count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is not null && b.started && b.isActiveAndEnabled)
            {
                if (late)
                {
                    b.InvokeLateUpdate();
                }
                else
                {
                    b.InvokeUpdate();
                }
            }
        }
    }

    private void RunDeferredDestroys()
    {
        // Destroy steps may queue further destroys; they are served in this same pass.
        for (var i = 0; i < pendingDestroyBehaviours.Count; i++)
        {
            var b = pendingDestroyBehaviours[i];
            b.destroyQueued = false;
            if (!b.isDestroyed)
            {
                SceneObject.DestroyImmediate(b);
            }
        }

        pendingDestroyBehaviours.Clear();
        for (var i = 0; i < pendingDestroyObjects.Count; i++)
        {
            var o = pendingDestroyObjects[i];
            o.destroyQueued = false;
            if (!o.isDestroyed)
            {
                SceneObject.DestroyImmediate(o);
            }
        }

        pendingDestroyObjects.Clear();
    }

    private void CompactLive()
    {
        fixedSteps.Compact();
        updateSteps.Compact();
        lateSteps.Compact();
    }
}
