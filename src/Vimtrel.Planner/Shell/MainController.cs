/*
 * Runs the planner's systems by grouping them into lists and stepping those lists from the
 * engine's callbacks. Awake creates the lists and takes the shared contexts, so it has to come
 * before the other steps. EnsureStarted then has FillAndInitializeOtherFeatures add the systems
 * and initialise them, at once or when a scene has loaded; Update and FixedUpdate step whatever
 * the lists hold by then. From the start step until it is disabled, the controller also listens to
 * the log and re-emits what it hears.
 */
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Shell;

/// <summary>
/// Owns every system list and runs them: the frame lists each frame, the fixed lists each physics step.
/// Empty lists are kept and stepped like the others so a later system has a slot to go into.
/// </summary>
public sealed class MainController : Behaviour, ISystemsOwner
{
    public Feature mainAwakeSystems = null!;
    public Feature awakeSystems = null!;
    public Feature coreUpdateSystems = null!;
    public Feature lateCoreUpdateSystems = null!;
    public Feature inputUpdateSystems = null!;
    public Feature coreFixedUpdateSystems = null!;
    public Feature lateCoreFixedUpdateSystems = null!;
    public Feature inputFixedUpdateSystems = null!;
    public Feature fatalErrorSystems = null!;
    public Contexts contexts = null!;

    private bool started;
    private bool handlingLog;

    protected override void Awake()
    {
        // FillAndInitializeOtherFeatures hands this one instance to each system it builds, so they
        // work on the same data.
        contexts = Contexts.sharedInstance;
        mainAwakeSystems = new Feature("MainController.MainAwakeFeature");
        awakeSystems = new Feature("MainController.AwakeFeature");
        inputUpdateSystems = new Feature("MainController.InputUpdateFeature");
        coreUpdateSystems = new Feature("MainController.CoreUpdateFeature");
        lateCoreUpdateSystems = new Feature("MainController.LateCoreUpdateFeature");
        inputFixedUpdateSystems = new Feature("MainController.InputFixedUpdateFeature");
        coreFixedUpdateSystems = new Feature("MainController.CoreFixedUpdateFeature");
        lateCoreFixedUpdateSystems = new Feature("MainController.LateCoreFixedUpdateFeature");
        fatalErrorSystems = new Feature("MainController.FatalErrorFeature");
        try
        {
            mainAwakeSystems.Initialize();
        }
#pragma warning disable CA1031 // Do not catch general exception types: the controller must come up whatever the first list raises.
        catch (Exception e)
#pragma warning restore CA1031
        {
            // HandleLog is attached only later, in EnsureStarted, so this error goes out without a
            // colour tag from here.
            Log.Error(mainAwakeSystems.name + ": " + e.Message);
        }
    }

    protected override void Start() => EnsureStarted();

    /// <summary>
    /// The start step, run at most once. The scene-reference holder calls it before it selects the first
    /// screen, so the screen system exists whichever of the two the engine starts first.
    /// </summary>
    public void EnsureStarted()
    {
        if (started)
        {
            return;
        }

        // Set before the filling, so a call that comes back here while the systems are being built
        // returns at once and adds nothing twice.
        started = true;
        // With a scene count of 1 the lists are filled right now; with 2 they stay as they are
        // until the next sceneLoaded event, and frames in between step them unfilled.
        if (SceneManager.sceneCount < 2)
        {
            FillAndInitializeOtherFeatures(default, LoadSceneMode.Single);
        }
        else
        {
            SceneManager.sceneLoaded += FillAndInitializeOtherFeatures;
        }

        // Attached after the branch above, so messages logged during an immediate fill are not
        // re-emitted, while those of a deferred fill are.
        Log.messageReceived += HandleLog;
    }

    /// <summary>
    /// The parameters are there to match the sceneLoaded event and are not read, which is why the
    /// direct call can pass a default scene.
    /// </summary>
    public void FillAndInitializeOtherFeatures(Scene scene, LoadSceneMode mode)
    {
        Log.Message("FillAndInitializeOtherFeatures");
        awakeSystems.Initialize();

        inputUpdateSystems.Add(new ARInputFeature(contexts));

        coreUpdateSystems.Add(new ARCanvasFeature(contexts));
        // ApplicationController.instance is read here and not in Awake, because the scene keeps
        // that object inactive until its references are assigned.
        coreUpdateSystems.Add(new ARTrackingFeature(contexts, ApplicationController.instance));
        coreUpdateSystems.Add(new ARFloorFeature(contexts, ApplicationController.instance));
        coreUpdateSystems.Add(new ARNotificationFeature(contexts, ApplicationController.instance));
        coreUpdateSystems.Add(new ARUIFeature(contexts, ApplicationController.instance));
        coreUpdateSystems.Add(new ARPlaceObjectFeature(contexts, ApplicationController.instance));
        coreUpdateSystems.Add(new ARProjectFeature(contexts, ApplicationController.instance));
        coreUpdateSystems.Add(new UpdateCoroutineSystem(contexts));
        coreUpdateSystems.Add(new ARApplicationScreenSystem(contexts, ApplicationController.instance));

        // Initialising has to follow the adding above, so that the new systems are in their lists
        // when the lists are initialised.
        fatalErrorSystems.Initialize();
        inputUpdateSystems.Initialize();
        inputFixedUpdateSystems.Initialize();
        coreUpdateSystems.Initialize();
        coreFixedUpdateSystems.Initialize();
        lateCoreUpdateSystems.Initialize();
        lateCoreFixedUpdateSystems.Initialize();
    }

    protected override void Update()
    {
        fatalErrorSystems.Execute();
        inputUpdateSystems.Execute();
        coreUpdateSystems.Execute();
        lateCoreUpdateSystems.Execute();

        // Cleanup starts only after the last Execute and takes the lists in reverse, so the input
        // list is cleaned last, once the core and late lists are done with the frame.
        lateCoreUpdateSystems.Cleanup();
        coreUpdateSystems.Cleanup();
        inputUpdateSystems.Cleanup();
    }

    protected override void FixedUpdate()
    {
        // The physics step keeps the same order as the frame, input then core then late, on its
        // own three lists.
        inputFixedUpdateSystems.Execute();
        coreFixedUpdateSystems.Execute();
        lateCoreFixedUpdateSystems.Execute();

        lateCoreFixedUpdateSystems.Cleanup();
        coreFixedUpdateSystems.Cleanup();
        inputFixedUpdateSystems.Cleanup();
    }

    /// <summary>
    /// The log's event would otherwise keep calling a disabled controller.
    /// </summary>
    protected override void OnDisable() => Log.messageReceived -= HandleLog;

    /// <summary>Re-emits a message with a colour tag by its level; asserts are swallowed.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        // What this listener emits comes back to it; it ignores its own echo.
        if (handlingLog)
        {
            return;
        }

        handlingLog = true;
        try
        {
            // A warning "low light" goes out again as "<color=yellow>low light</color>" at the
            // same level; the stack trace is not passed on.
            switch (type)
            {
                case LogType.Error:
                    Log.Error("<color=red>" + logString + "</color>");
                    break;
                case LogType.Warning:
                    Log.Warning("<color=yellow>" + logString + "</color>");
                    break;
                case LogType.Log:
                    Log.Message("<color=black>" + logString + "</color>");
                    break;
                case LogType.Exception:
                    // Exceptions are re-emitted as plain messages, so the prefix is what still
                    // marks them in the text.
                    Log.Message("EXCEPTION" + "<color=green>" + logString + "</color>");
                    break;
                default:
                    break;
            }
        }
        finally
        {
            // Reset even when emitting throws; a flag left set would make the listener ignore all
            // later messages.
            handlingLog = false;
        }
    }
}
