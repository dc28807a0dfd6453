/*
 * Switches screen modes and checks which screen roots are active and what each switch clears away
 * or asks for. Replacing the mode on the core context only records the wish; the roots change when
 * the next frame runs, which is why SwitchTo does both. ActiveScreens gives the names of the
 * active roots, so comparing it with a single name also proves that the others are hidden. The
 * last tests fix the order within a frame: a mode set by a coroutine shows in the same frame,
 * while the project list asked for by the main screen is loaded one frame later.
 */
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Ui;

public sealed class ScreenSwitchTests : IDisposable
{
    private readonly PlannerRun run = new();

    public ScreenSwitchTests() => run.Frame();

    public void Dispose() => run.Dispose();

    private static CoreContext core => PlannerRun.core;

    /// <summary>A placed object with its view linked, as the placement systems leave one.</summary>
    private static (CoreEntity Entity, SceneObject View) Placed()
    {
        // The link goes both ways: the view leads to its entity and the entity holds its view, as
        // the clean-up of placed objects needs a view to find.
        var entity = core.CreateEntity();
        entity.isARPlaceObject = true;
        var view = new SceneObject("placed");
        view.Link(entity);
        entity.AddView(view);
        return (entity, view);
    }

    private void SwitchTo(ScreenMode mode)
    {
        core.ReplaceScreenMode(mode);
        run.Frame();
    }

    /// <summary>
    /// Taken from the enum itself, so a mode added later joins both theories without a change here.
    /// </summary>
    public static TheoryData<ScreenMode> Modes => new(Enum.GetValues<ScreenMode>());

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_switch_shows_only_the_roots_of_the_new_mode(ScreenMode mode)
    {
        SwitchTo(mode);
        Assert.Equal(mode.ToString(), PlannerRun.ActiveScreens());
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Entering_the_main_screen_from_any_screen_leaves_nothing_of_the_work_behind(ScreenMode from)
    {
        SwitchTo(from);
        // Serves a list load the first switch may have asked for, which would replace the project entity.
        run.Frame();
        var project = core.CreateEntity();
        project.AddARProject(new ProjectJson());
        project.isARCurrentProject = true;
        var (placed, view) = Placed();
        Global.Utils.Instance.ActivateARCamera();
        // Counted just before the switch, so that the check below sees only the one request this
        // switch adds, whatever was waiting before.
        var loads = PlannerRun.Entities(CoreMatcher.ARLoadProjectListRequest).Length;

        SwitchTo(ScreenMode.MainScreen);

        // The project is only no longer the current one; its entity and its data stay.
        Assert.False(project.isARCurrentProject);
        Assert.True(project.hasARProject);
        // A destroyed entity goes back to the pool and may already serve a new request: ask the group.
        Assert.DoesNotContain(placed, PlannerRun.Entities(CoreMatcher.ARPlaceObject));
        Assert.True(view.isDestroyed);
        Assert.False(core.isARTrackedCamera);
        Assert.Equal(loads + 1, PlannerRun.Entities(CoreMatcher.ARLoadProjectListRequest).Length);
    }

    [Fact]
    public void Entering_measuring_hides_the_floor_shows_the_rectangle_and_removes_shown_placed_objects()
    {
        var controller = PlannerRun.controller;
        var (placed, _) = Placed();
        // Has the placed flag but no view, and must therefore survive: entering the measuring
        // screen removes only placed objects that are shown.
        var hidden = core.CreateEntity();
        hidden.isARPlaceObject = true;

        // Twice, the second time with everything already in place.
        SwitchTo(ScreenMode.BuildSquareFloorScreen);
        SwitchTo(ScreenMode.BuildSquareFloorScreen);

        Assert.False(controller.floor!.activeSelf);
        Assert.True(controller.squareFloor!.activeSelf);
        Assert.False(placed.isEnabled);
        Assert.True(hidden.isEnabled);
    }

    [Fact]
    public void Entering_the_project_screen_twice_releases_the_camera_and_then_finds_nothing_to_release()
    {
        // Gives the first switch a camera to release; the second one finds the flag already
        // cleared and must pass quietly.
        Global.Utils.Instance.ActivateARCamera();
        SwitchTo(ScreenMode.ProjectScreen);
        Assert.False(core.isARTrackedCamera);
        SwitchTo(ScreenMode.ProjectScreen);
        Assert.False(core.isARTrackedCamera);
        Assert.Equal("ProjectScreen", PlannerRun.ActiveScreens());
    }

    [Fact]
    public void A_switch_asked_between_frames_shows_in_the_next_frame_and_a_repeated_value_switches_again()
    {
        core.ReplaceScreenMode(ScreenMode.LocationScreen);
        // No frame has run since the mode was replaced, so the old screen is still up.
        Assert.Equal("MainScreen", PlannerRun.ActiveScreens());
        run.Frame();
        Assert.Equal("LocationScreen", PlannerRun.ActiveScreens());

        // Something else shows the main screen's root; the same value again puts things right.
        PlannerRun.Root(ScreenMode.MainScreen).SetActive(true);
        SwitchTo(ScreenMode.LocationScreen);
        Assert.Equal("LocationScreen", PlannerRun.ActiveScreens());
    }

    [Fact]
    public void A_destroyed_screen_root_is_skipped()
    {
        // The root is gone at once, so the switch has nothing to show and hides the rest: the list
        // of active screens is empty. The switch after it must still work.
        SceneObject.DestroyImmediate(PlannerRun.Root(ScreenMode.ProjectScreen));
        SwitchTo(ScreenMode.ProjectScreen);
        Assert.Equal(string.Empty, PlannerRun.ActiveScreens());
        SwitchTo(ScreenMode.MainScreen);
        Assert.Equal("MainScreen", PlannerRun.ActiveScreens());
    }

    [Fact]
    public void The_catalog_leads_back_to_the_location_form()
    {
        SwitchTo(ScreenMode.SelectObjectScreen);
        // Takes the first button found under the root. The name is checked before the tap, so a
        // changed order of buttons fails here and not at the screen check.
        var back = PlannerRun.Root(ScreenMode.SelectObjectScreen).GetBehaviourInChildren<Vimtrel.Engine.Ui.Button>()!;
        Assert.Equal("GoToLocationScreen", back.sceneObject.name);

        PlannerRun.Tap(back.sceneObject);
        run.Frame();

        Assert.Equal("LocationScreen", PlannerRun.ActiveScreens());
    }

    [Fact]
    public void A_switch_asked_by_a_system_earlier_in_the_frame_shows_in_that_frame()
    {
        // The yield makes this an iterator, so the mode is replaced when the coroutine is run
        // inside the frame and not when Switch is called.
        static System.Collections.IEnumerator Switch()
        {
            PlannerRun.core.ReplaceScreenMode(ScreenMode.ProjectScreen);
            yield break;
        }

        PlannerRun.core.CreateEntity().AddCoroutine(Switch());
        run.Frame();

        Assert.Equal("ProjectScreen", PlannerRun.ActiveScreens());
    }

    [Fact]
    public void The_main_screen_s_list_request_is_served_in_the_next_frame()
    {
        SwitchTo(ScreenMode.MainScreen);
        // The request made by the switch outlives that frame, as loading has had its turn by then;
        // the next frame takes it.
        Assert.Single(PlannerRun.Entities(CoreMatcher.ARLoadProjectListRequest));
        run.Frame();
        Assert.Empty(PlannerRun.Entities(CoreMatcher.ARLoadProjectListRequest));
    }
}
