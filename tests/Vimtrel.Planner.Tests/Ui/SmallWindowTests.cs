/*
 * Checks in small and default windows that the controls of a screen can be reached and that toasts
 * leave the side panel usable. The run starts with one saved project holding four locations;
 * OpenProject presses its item to get to the project screen. Each test sets the window size first,
 * runs frames and updates the layouts, and only then measures rectangles or asks the event system
 * what lies under a point. Screen coordinates count upwards from the bottom left corner.
 */
using System.Numerics;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Ui;

/// <summary>The screens at the smallest window the program allows and at the default one, pressed through the pointer.</summary>
public sealed class SmallWindowTests : IDisposable
{
    /// <summary>
    /// Of different lengths, to show that long identifiers keep their full text in a row. The last
    /// one, D-04, is the row the scrolling test has to reach.
    /// </summary>
    private static readonly string[] LocationIds = ["A-01-LEFT-RACK", "B-02", "C-03-0045-X", "D-04"];

    private readonly ProjectRun run = ProjectRun.WithProject(LocationIds);

    public void Dispose() => run.Dispose();

    private void Size(int width, int height) => run.Resize(width, height);

    /// <summary>
    /// Moves the pointer and turns the wheel within one frame, then closes that input and runs a
    /// second frame so that the scrolled content settles. Negative notches scroll towards the end.
    /// </summary>
    private void Wheel(Vector2 at, float notches)
    {
        InputSnapshot.current.MovePointerTo(at);
        InputSnapshot.current.AddWheel(notches);
        run.Frames(1);
        InputSnapshot.current.EndFrame();
        run.Frames(1);
    }

    /// <summary>
    /// Touching an edge counts as inside: a rectangle ending exactly at 800 fits a window 800 wide.
    /// </summary>
    private static bool Inside(Rect rect, int width, int height) => rect.x >= 0f && rect.y >= 0f && rect.xMax <= width && rect.yMax <= height;

    private void OpenProject()
    {
        ProjectRun.Press(ProjectRun.ProjectItems().Single().sceneObject);
        run.Frames();
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    public void Every_control_of_the_project_screen_is_reached_by_scrolling_the_side_panel(int width, int height)
    {
        Size(width, height);
        OpenProject();
        Canvas.UpdateAllLayouts();
        Assert.True(Inside(UiQuery.GetScreenRect(UiQuery.FindVisible("ConfirmProjectButton")!), width, height));
        // The identifiers have the row's room, not what four buttons leave of it.
        Assert.Equal(LocationIds, ProjectRun.LocationItems().Select(i => i.locationID!.text));

        // The wheel over the form moves the whole panel, over the list the list.
        Wheel(new Vector2(200f, height - 150f), -20f);
        // The panel and the list scroll separately, so each gets its own turn with the pointer
        // over it. Twenty notches are meant to reach the end of both.
        Wheel(new Vector2(200f, 100f), -20f);
        Canvas.UpdateAllLayouts();
        // However short the window, the list keeps the room for its heading, its actions and two rows.
        var list = UiQuery.GetScreenRect(ProjectRun.Find("LocationList").GetBehaviour<RectTransform>()!);
        // The heading takes 30 and the actions 44, so the list must be at least 74 plus two rows
        // high.
        Assert.True(list.height >= 30f + 44f + (2f * ProjectScreenLayout.ItemHeight), $"the location list is {list.height} high");
        Assert.True(Inside(list, width, height), "the bottom of the location list lies below the window");
        // Each row has a button of this name; the second argument picks the one in the row of
        // D-04.
        var delete = UiQuery.FindVisible("deleteButton", "D-04");
        Assert.NotNull(delete);
        Assert.True(Inside(UiQuery.GetScreenRect(delete), width, height), "the last location's Delete lies outside the window");

        run.Planner.PressWithPointer(delete.sceneObject.name, within: "D-04");

        Assert.True(ApplicationController.instance!.confirmationPanel!.activeSelf);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    public void Toasts_leave_the_panel_free_and_take_no_press_but_on_their_close_ring(int width, int height)
    {
        Size(width, height);
        OpenProject();
        ProjectRun.Core.CreateEntity().AddARNotification("Project save", "Your project has been saved to device", 0f, 4f, 2f);
        run.Frames(3);
        Canvas.UpdateAllLayouts();

        var toast = ProjectRun.Core.GetEntities(CoreMatcher.ARNotification).Single(e => e.hasView).view.value!;
        var rect = UiQuery.GetScreenRect(toast.GetBehaviour<RectTransform>()!);
        var panel = UiQuery.GetScreenRect(ProjectRun.Find("ConfirmProjectButton").GetBehaviour<RectTransform>()!);
        // The confirm button's right edge stands for the edge of the panel: the toast has to begin
        // at or beyond it.
        Assert.True(rect.x >= panel.xMax, $"the toast at {rect.x} covers the panel ending at {panel.xMax}");
        Assert.True(rect.xMax <= width);

        // A point 20 in from the left edge at half height lies on the toast's body, away from the
        // ring. Whatever is hit there must not belong to the toast, so that presses go through to
        // what lies below.
        var underBody = EventSystem.current.TopmostAt(new Vector2(rect.x + 20f, rect.center.Y));
        Assert.False(underBody is { } hit && hit.sceneObject.transform.IsChildOf(toast.transform), "the toast's body took the press");
        var ring = Enumerable.Range(0, toast.transform.childCount).Select(toast.transform.GetChild)
            .Single(c => c.name == "CloseButton").sceneObject.GetBehaviour<RectTransform>()!;
        // The ring is the one part that takes a press, so its centre must hit the toast or a child
        // of it.
        var onRing = EventSystem.current.TopmostAt(UiQuery.GetScreenRect(ring).center);
        Assert.True(onRing is { } ringHit && ringHit.sceneObject.transform.IsChildOf(toast.transform));
    }
    [Theory]
    [InlineData(ScreenMode.MainScreen, "PickFile")]
    [InlineData(ScreenMode.ProjectScreen, "ConfirmProjectButton")]
    [InlineData(ScreenMode.LocationScreen, "ConfirmLocationButton")]
    public void At_the_smallest_window_each_form_s_last_button_is_inside_it(ScreenMode screen, string button)
    {
        Size(800, 600);
        ProjectRun.Core.ReplaceScreenMode(screen);
        run.Frames(3);
        Canvas.UpdateAllLayouts();

        // A button that is not visible fails with its name, which tells more than a null reference
        // would.
        var rect = UiQuery.GetScreenRect(UiQuery.FindVisible(button) ?? throw new InvalidOperationException(button + " is not visible"));
        Assert.True(Inside(rect, 800, 600), $"{button} at {rect.x},{rect.y} lies outside 800x600");
    }
}
