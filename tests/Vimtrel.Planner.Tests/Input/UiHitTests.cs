/*
 * Builds canvases or a whole planner run, presses through the current InputSnapshot and then
 * checks which UI elements are recorded as ARRaycastResults entities and what is logged. The first
 * test drives the touch and raycast systems by hand against its own Contexts, so it controls the
 * order of cleanup, input and execution. The other two go through PlannerRun with the pointer,
 * where each Frame call runs the whole program. They check how long recorded hits live and that a
 * steady drag allocates nothing.
 */
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Input;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;
using Vimtrel.Planner.Ui;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Input;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the allocation count below is not
/// taken alongside another class of the same collection.
/// </summary>
[Collection(AllocationProofs.Name)]
public sealed class UiHitTests
{
    /// <summary>
    /// Half of the 1280 x 800 screen set below, which is where the button anchored at (0.5, 0.5)
    /// lies.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 400f);

    /// <summary>Messages of the log while <paramref name="action"/> runs.</summary>
    private static List<string> Logged(Action action)
    {
        var lines = new List<string>();
        void Listen(string message, string stackTrace, LogType type) => lines.Add(message);
        // The log event is static, so the listener must come off again even when the action
        // throws; otherwise it would keep collecting messages from later tests.
        Log.messageReceived += Listen;
        try
        {
            action();
        }
        finally
        {
            Log.messageReceived -= Listen;
        }

        return lines;
    }

    /// <summary>
    /// Several raycasters on one canvas object each report the same element, which makes the number
    /// of hits differ from the number of elements.
    /// </summary>
    private static SceneObject Canvas(string name, int sortingOrder, int raycasters)
    {
        var canvasObject = new SceneObject(name);
        canvasObject.AddBehaviour<RectTransform>();
        var canvas = canvasObject.AddBehaviour<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        for (var i = 0; i < raycasters; i++)
        {
            canvasObject.AddBehaviour<GraphicRaycaster>();
        }

        return canvasObject;
    }

    [Fact]
    public void A_press_records_each_element_once_and_logs_every_hit_of_every_raycaster()
    {
        using var world = new World();
        UiFrame.Install(world);
        world.SetScreenSize(1280, 800);

        // A button over a panel of another canvas; the button's canvas has two raycasters.
        var theme = Theme.Default;
        var front = Canvas("Front", 1, raycasters: 2);
        var button = theme.Panel(front, "Button");
        Theme.RectOf(button).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 80f));
        var back = Canvas("Back", 0, raycasters: 1);
        Theme.RectOf(theme.Panel(back, "Panel")).Stretch();
        var aside = theme.Panel(back, "Aside");
        Theme.RectOf(aside).Place(new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(50f, 50f));
        world.Step(0.1f);

        var contexts = new Contexts();
        var touches = new UpdateTouchComponentsSystem(contexts);
        var hits = new ARUIRaycastCountSystem(contexts);
        touches.Initialize();
        hits.Initialize();
        // One whole press by hand: the previous touch is cleaned up and the input frame closed
        // before the new touch is added. The touch system then runs before the hit system, so the
        // hits belong to this press.
        void Press(Vector2 at)
        {
            touches.Cleanup();
            InputSnapshot.current.EndFrame();
            InputSnapshot.current.AddTouch(0, TouchPhase.Began, at);
            touches.Execute();
            hits.Execute();
        }

        var log = Logged(() => Press(Centre));

        // Sorting by name keeps the comparison independent of the order in which the group returns
        // its entities.
        var recorded = contexts.core.GetEntities(CoreMatcher.ARRaycastResults).Select(e => e.aRRaycastResults.value.sceneObject.name).Order();
        Assert.Equal(["Button", "Panel"], recorded);
        // The button is hit once by each of its two raycasters and the panel once by its own: 2 +
        // 1 = 3 hits, though only two elements are recorded.
        Assert.Contains("RAYCAST COUNT: 3", log);

        // The next press keeps only its own elements.
        log = Logged(() => Press(new Vector2(125f, 125f)));
        recorded = contexts.core.GetEntities(CoreMatcher.ARRaycastResults).Select(e => e.aRRaycastResults.value.sceneObject.name).Order();
        Assert.Equal(["Aside", "Panel"], recorded);
        // This point lies outside the 200 x 80 button, so the front raycasters add nothing: Aside
        // and Panel give 1 + 1 = 2.
        Assert.Contains("RAYCAST COUNT: 2", log);

        // A second finger's press records nothing.
        touches.Cleanup();
        InputSnapshot.current.EndFrame();
        InputSnapshot.current.AddTouch(0, TouchPhase.Stationary, new Vector2(125f, 125f));
        InputSnapshot.current.AddTouch(1, TouchPhase.Began, Centre);
        touches.Execute();
        hits.Execute();
        Assert.Equal(2, contexts.core.GetEntities(CoreMatcher.ARRaycastResults).Length);
    }

    [Fact]
    public void With_the_pointer_the_recorded_hits_go_one_frame_after_the_release()
    {
        using var run = new PlannerRun();
        run.Frames(2);
        var button = UiQuery.FindVisible("GoToNewProject")!;
        var input = InputSnapshot.current;

        input.MovePointerTo(UiQuery.GetScreenRect(button).center);
        input.PressPointer(0);
        // The frame that sees the pointer go down both records the hits and logs their count.
        var log = Logged(() => run.Frame());
        Assert.NotEmpty(PlannerRun.Entities(CoreMatcher.ARRaycastResults));
        Assert.Contains(log, line => line.StartsWith("RAYCAST COUNT: ", StringComparison.Ordinal));

        // Holding the button down without moving keeps the hits.
        run.Frame();
        Assert.NotEmpty(PlannerRun.Entities(CoreMatcher.ARRaycastResults));

        input.ReleasePointer(0);
        // The hits are still there in the frame that handles the release and are gone after the
        // next one, so code reacting to a release can still read them.
        run.Frame();
        Assert.NotEmpty(PlannerRun.Entities(CoreMatcher.ARRaycastResults));
        run.Frame();
        Assert.Empty(PlannerRun.Entities(CoreMatcher.ARRaycastResults));
        Assert.Empty(PlannerRun.Entities(CoreMatcher.Coroutine));
    }

    [Fact]
    public void A_drag_over_the_hall_in_the_main_screen_allocates_nothing_in_its_steady_frames()
    {
        using var run = new PlannerRun();
        // Start-up work has to be over before anything is measured, and the 50 drag frames that
        // follow warm up the drag path itself.
        run.Seconds(6f);
        var input = InputSnapshot.current;
        input.MovePointerTo(new Vector2(900f, 400f));
        input.PressPointer(0);
        run.Frame();
        for (var n = 0; n < 50; n++)
        {
            input.MovePointerTo(new Vector2(900f + (n % 20), 400f));
            run.Frame();
        }

        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var n = 0; n < 200; n++)
            {
                // The position changes in every frame, so none passes without movement: x runs
                // over 900 to 919 and y over 400 to 406.
                input.MovePointerTo(new Vector2(900f + (n % 20), 400f + (n % 7)));
                run.Frame();
            }
        }));
        input.ReleasePointer(0);
        run.Frame();
    }
}
