/*
 * Checks how MainController creates, initializes, executes and cleans up its system lists, how it
 * recolours log messages, and in which order the real systems run. Most tests load a scene holding
 * only the controller, with a probe in each of eight lists writing to a shared journal, and then
 * step the world and compare the journal. The pipeline test starts the whole application through
 * PlannerRun instead and reads the lists' members by reflection. Scenes must be registered before
 * they are loaded, and the probes exist only once the controller's scene has been built.
 */
using System.Reflection;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Tests.Frame;

public sealed class MainLoopTests : IDisposable
{
    private readonly List<string> journal = [];
    private readonly World world;

    public MainLoopTests()
    {
        world = new World();
    }

    public void Dispose()
    {
        world.Dispose();
    }

    /// <summary>Writes each step it is given into the journal under its name.</summary>
    private sealed class Probe(string name, List<string> journal) : IInitializeSystem, IExecuteSystem, ICleanupSystem
    {
        /// <summary>
        /// Counted apart from the journal, so repeated initialization shows without searching the
        /// lines.
        /// </summary>
        public int initialized;

        public void Initialize()
        {
            initialized++;
            journal.Add("init " + name);
        }

        public void Execute() => journal.Add("exec " + name);

        public void Cleanup() => journal.Add("clean " + name);
    }

    /// <summary>
    /// Field names on MainController, looked up by reflection, so they must match its public fields
    /// exactly or the scene setup fails. The ninth list, mainAwakeSystems, gets no probe. The order
    /// here is not the expected running order.
    /// </summary>
    private static readonly string[] ListNames =
    [
        "fatalErrorSystems", "inputUpdateSystems", "coreUpdateSystems", "lateCoreUpdateSystems",
        "inputFixedUpdateSystems", "coreFixedUpdateSystems", "lateCoreFixedUpdateSystems", "awakeSystems",
    ];

    /// <summary>A scene with only the controller; a probe joins each list right after its creation step.</summary>
    private Dictionary<string, Probe> ControllerScene(int buildIndex = 0)
    {
        // Returned empty and filled when the scene's builder runs, so look a probe up only after
        // loading the scene.
        var probes = new Dictionary<string, Probe>();
        SceneManager.Register(buildIndex, "Controller" + buildIndex, _ =>
        {
            var controller = new SceneObject("MainController").AddBehaviour<MainController>();
            foreach (var name in ListNames)
            {
                // The controller's creation step has already made the lists by now, and they are
                // not yet initialized. Added at this point, a probe sees the list's initialization
                // as well as its later frames.
                var list = (Feature)typeof(MainController).GetField(name)!.GetValue(controller)!;
                var probe = new Probe(name, journal);
                list.Add(probe);
                probes[name] = probe;
            }
        });
        return probes;
    }

    [Fact]
    public void Creation_makes_the_contexts_and_the_nine_lists_and_start_initializes_each_list_once()
    {
        var probes = ControllerScene();
        var logged = new List<string>();
        // Listening starts before the scene loads, so that the line logged while starting is
        // caught.
        Log.messageReceived += (message, _, _) => logged.Add(message);
        SceneManager.LoadScene(0);
        // One frame would be enough to start; the other two show that no list is initialized
        // again.
        world.Step(0.1f);
        world.Step(0.1f);
        world.Step(0.1f);

        var controller = SceneObject.FindObjectOfType<MainController>()!;
        Assert.Same(Contexts.sharedInstance, controller.contexts);
        foreach (var name in ListNames)
        {
            Assert.Equal(1, probes[name].initialized);
        }

        // Initialization order of the start step.
        var inits = journal.Where(j => j.StartsWith("init ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            ["init awakeSystems", "init fatalErrorSystems", "init inputUpdateSystems", "init inputFixedUpdateSystems", "init coreUpdateSystems", "init coreFixedUpdateSystems", "init lateCoreUpdateSystems", "init lateCoreFixedUpdateSystems"],
            inits);
        // The log listener joins after this line, so it goes out uncoloured.
        Assert.Equal(["FillAndInitializeOtherFeatures"], logged);
    }

    [Fact]
    public void A_frame_executes_then_cleans_up_in_reverse_and_a_physics_step_does_the_same_with_the_fixed_lists()
    {
        ControllerScene();
        SceneManager.LoadScene(0);
        // Shorter than a physics step; it gets the start step out of the way, and its lines are
        // then cleared.
        world.Step(0.01f);
        journal.Clear();

        // 0.02 s is exactly one physics step, which runs before the frame step.
        world.Step(0.02f);

        // Each group executes forwards and cleans up backwards, the fixed lists coming first.
        // fatalErrorSystems is executed but has no cleanup line, and awakeSystems appears in
        // neither half, so the journal holds 13 lines: 6 from the physics step and 7 from the
        // frame.
        Assert.Equal(
            [
                "exec inputFixedUpdateSystems", "exec coreFixedUpdateSystems", "exec lateCoreFixedUpdateSystems",
                "clean lateCoreFixedUpdateSystems", "clean coreFixedUpdateSystems", "clean inputFixedUpdateSystems",
                "exec fatalErrorSystems", "exec inputUpdateSystems", "exec coreUpdateSystems", "exec lateCoreUpdateSystems",
                "clean lateCoreUpdateSystems", "clean coreUpdateSystems", "clean inputUpdateSystems",
            ],
            journal);
    }

    [Fact]
    public void With_two_scenes_loaded_the_lists_wait_for_the_next_loaded_scene()
    {
        var probes = ControllerScene();
        SceneManager.Register(1, "Other", _ => new SceneObject("Other").SetActive(true));
        SceneManager.Register(2, "Third", _ => new SceneObject("Third").SetActive(true));
        SceneManager.LoadScene(0);
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        world.Step(0.1f);
        world.Step(0.1f);

        // Execution does not wait for initialization: the core list already runs each frame while
        // its count is still 0. Loading the third scene is what initializes the lists, once each.
        Assert.Equal(0, probes["coreUpdateSystems"].initialized);
        Assert.Contains("exec coreUpdateSystems", journal);

        SceneManager.LoadScene(2, LoadSceneMode.Additive);
        world.Step(0.1f);
        Assert.Equal(1, probes["coreUpdateSystems"].initialized);
        Assert.Equal(1, probes["awakeSystems"].initialized);
    }

    /// <summary>
    /// Columns are the incoming level, the level it goes out with and the text; nulls mean that
    /// nothing is emitted. An exception goes out as an ordinary log line with a prefix, while an
    /// assert and the undefined level 9 are dropped.
    /// </summary>
    public static TheoryData<LogType, LogType?, string?> LogCases => new()
    {
        { LogType.Error, LogType.Error, "<color=red>m</color>" },
        { LogType.Assert, null, null },
        { LogType.Warning, LogType.Warning, "<color=yellow>m</color>" },
        { LogType.Log, LogType.Log, "<color=black>m</color>" },
        { LogType.Exception, LogType.Log, "EXCEPTION<color=green>m</color>" },
        { (LogType)9, null, null },
    };

    [Theory]
    [MemberData(nameof(LogCases))]
    public void HandleLog_re_emits_with_the_colour_of_the_level(LogType type, LogType? expectedType, string? expectedText)
    {
        // Calls the handler directly without stepping a frame, so the list holds only what this
        // one call emits.
        var controller = new SceneObject("MainController").AddBehaviour<MainController>();
        var emitted = new List<(string Message, LogType Type)>();
        Log.messageReceived += (message, _, t) => emitted.Add((message, t));

        controller.HandleLog("m", "stack", type);

        if (expectedText is null)
        {
            Assert.Empty(emitted);
        }
        else
        {
            Assert.Equal([(expectedText, expectedType!.Value)], emitted);
        }
    }

    [Fact]
    public void The_log_listener_does_not_feed_on_its_own_messages_and_leaves_on_disable()
    {
        ControllerScene();
        SceneManager.LoadScene(0);
        world.Step(0.1f);
        var emitted = new List<string>();
        Log.messageReceived += (message, _, _) => emitted.Add(message);

        Log.Warning("w");
        // One warning must give exactly two messages, the raw one and its coloured copy; a third
        // would mean the controller had answered its own output. Sorting makes the check
        // independent of which listener is called first, and "<" sorts before "w" in ordinal
        // order.
        Assert.Equal(["<color=yellow>w</color>", "w"], emitted.Order(StringComparer.Ordinal));

        SceneObject.FindObjectOfType<MainController>()!.sceneObject.SetActive(false);
        emitted.Clear();
        Log.Warning("w");
        Assert.Equal(["w"], emitted);
    }

    /// <summary>
    /// The expected order across the input and core lists together. The test passes over names for
    /// which the assembly has no type, so an entry may stand here without a class. A renamed system
    /// still fails: its old name drops out of the expectation while its new name turns up in the
    /// flattened list.
    /// </summary>
    private static readonly string[] PipelineOrder =
    [
        "UpdateTouchComponentsSystem", "ARUIRaycastCountSystem", "ARTrackableImageMarkersManagerSystem",
        "ARSquareFloorPlaceHelperSystem", "ARUINotificationSystem", "ARUIReselectObjectSystem",
        "ARUIRotateObjectSystem", "ARUISquareFloorPlaceHelperSystem", "ARPlaceObjectHelperSystem",
        "ARPlaceObjectAutomaticSystem", "ARDeleteObjectsSystem", "ARProjectListLoadSystem",
        "ARLocationListLoadSystem", "ARProjectMoveToMarkerSystem", "ARProjectSaveSystem",
        "ARLocationDeleteSystem", "ARProjectDeleteSystem", "ARProjectListSaveSystem", "ARProjectExportSystem",
        "UpdateCoroutineSystem", "ARApplicationScreenSystem",
    ];

    [Fact]
    public void The_flattened_frame_runs_the_existing_systems_in_pipeline_order()
    {
        using var run = new PlannerRun();
        run.Frame();
        var controller = SceneObject.FindObjectOfType<MainController>()!;

        var flattened = new List<string>();
        Flatten(controller.inputUpdateSystems, flattened);
        Flatten(controller.coreUpdateSystems, flattened);

        var assembly = typeof(MainController).Assembly;
        var existing = PipelineOrder.Where(name => assembly.GetTypes().Any(t => t.Name == name)).ToArray();
        Assert.Equal(existing, flattened);
        // Guards against a comparison of two empty lists, which would pass the check above.
        Assert.Contains("ARUINotificationSystem", flattened);

        var features = new List<string>();
        foreach (var member in Members(controller.coreUpdateSystems))
        {
            features.Add(member.GetType().Name);
        }

        Assert.Equal(
            ["ARCanvasFeature", "ARTrackingFeature", "ARFloorFeature", "ARNotificationFeature", "ARUIFeature", "ARPlaceObjectFeature", "ARProjectFeature", "UpdateCoroutineSystem", "ARApplicationScreenSystem"],
            features);
        Assert.Equal(["ARInputFeature"], Members(controller.inputUpdateSystems).Select(m => m.GetType().Name));
        // Members reads only the execute list, so empty here means that nothing in these lists is
        // executed; a system that only initializes or cleans up would not show.
        foreach (var name in new[] { "mainAwakeSystems", "awakeSystems", "lateCoreUpdateSystems", "coreFixedUpdateSystems", "lateCoreFixedUpdateSystems", "inputFixedUpdateSystems", "fatalErrorSystems" })
        {
            Assert.Empty(Members((Systems)typeof(MainController).GetField(name)!.GetValue(controller)!));
        }
    }

    // The lists do not expose their members; the order test reads the execute list, which every
    // pipeline system and feature is on.
    private static List<ISystem> Members(Systems systems)
    {
        // Depends on the private field name executeSystems in Systems; renaming that field makes
        // this throw. The loop casts each element, so the list's own element type does not matter.
        var members = new List<ISystem>();
        var list = (System.Collections.IList)typeof(Systems).GetField("executeSystems", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(systems)!;
        foreach (ISystem member in list)
        {
            members.Add(member);
        }

        return members;
    }

    /// <summary>
    /// Walks depth first and puts a nested feature's systems in the feature's place, without the
    /// feature's own name: a feature holding X and Y, followed by Z, gives X, Y, Z. This is the
    /// order in which the systems execute.
    /// </summary>
    private static void Flatten(Systems systems, List<string> names)
    {
        foreach (var member in Members(systems))
        {
            if (member is Systems nested)
            {
                Flatten(nested, names);
            }
            else
            {
                names.Add(member.GetType().Name);
            }
        }
    }
}
