/*
 * Tests the project screen's location list, which keeps a small pool of row objects and binds them
 * to whichever locations the scroll offset brings into view. LongLocationList imports a long CSV
 * through the file picker, gives access to the list's view and turns the wheel; the test classes
 * build on it. They compare pool size, row texts, button actions and the scroll offset after
 * opening, deleting and searching, and measure what a repeated scroll allocates. Import goes
 * before View and Middle, which read the list on the project screen.
 */
using System.Numerics;
using System.Text;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>The project screen's list over many locations: rows for the view only, every location reached by scrolling.</summary>
internal static class LongLocationList
{
    /// <summary>Imports a project of <paramref name="count"/> locations A0, A1, … (part X, capacity 10, a Euro pallet each) through the file picker.</summary>
    public static void Import(ProjectRun run, int count, string line = "L1")
    {
        var text = new StringBuilder("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity;PlacedObject\n");
        for (var i = 0; i < count; i++)
        {
            text.Append(line).Append(";P;W;A").Append(i).Append(";X;10;Euro pallet\n");
        }

        var path = Path.Combine(ProjectRun.Folder, "long.csv");
        File.WriteAllText(path, text.ToString());
        run.FilePicker.nextPath = path;
        // PickFile is pressed on the main screen, so a caller importing a second time has to go
        // back there first. The earlier long.csv is simply written over.
        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        run.Frames();
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
    }

    public static SceneObjectView View()
    {
        // The container holds the rows and their stack; its parent carries the scroll rect, so the
        // parent's height measures what can be seen and not the whole list.
        var container = ApplicationController.instance!.canvasUILocationsContainer!;
        var view = container.transform.parent!.sceneObject;
        return new SceneObjectView(view.GetBehaviour<RectTransform>()!, view.GetBehaviour<ScrollRect>()!, container.GetBehaviour<VerticalLayoutGroup>()!);
    }

    /// <summary>The middle of the list on the screen.</summary>
    public static Vector2 Middle() => UiQuery.GetScreenRect(View().rect).center;

    /// <summary>Turns the wheel at <paramref name="at"/> for one frame.</summary>
    public static void Wheel(ProjectRun run, Vector2 at, float notches)
    {
        // Pointer and wheel are entered before the frame that reads them. Negative notches scroll
        // towards the end of the list, positive ones back to its top.
        InputSnapshot.current.MovePointerTo(at);
        InputSnapshot.current.AddWheel(notches);
        run.Frames(1);
        InputSnapshot.current.EndFrame();
    }

    internal sealed record SceneObjectView(RectTransform rect, ScrollRect scroll, VerticalLayoutGroup stack)
    {
        /// <summary>
        /// Distance from the top of one row to the top of the next. The pool size below divides the
        /// view's height by it: a view of 600 with a pitch of 100, for example, holds 6 rows, a
        /// seventh shows when the first and last are partly cut, and the two spares make 9.
        /// </summary>
        public float pitch => ProjectScreenLayout.ItemHeight + stack.spacing;

        /// <summary>Rows that can be seen at once in the view, plus one at either end.</summary>
        public int pooled => (int)MathF.Ceiling(rect.rect.height / pitch) + 1 + 2;
    }
}

public sealed class LocationListTests
{
    [Fact]
    public void Ten_thousand_locations_keep_a_pool_the_size_of_the_view_and_the_end_of_the_list_shows_the_last_one()
    {
        using var run = new ProjectRun();
        LongLocationList.Import(run, 10_000);
        var view = LongLocationList.View();
        var rows = ProjectRun.LocationItems();
        // A view without height would give a pool of 3, so the lower bound of 4 also proves that
        // the view was laid out; the upper bound keeps the pool from growing with the list.
        Assert.InRange(view.pooled, 4, 20);
        Assert.Equal(view.pooled, rows.Count);
        Assert.Equal(["A0", "A1"], rows.Take(2).Select(r => r.locationID!.text));

        // The wheel to the end: the last location in the last row, its bottom at the list's end.
        LongLocationList.Wheel(run, LongLocationList.Middle(), -1_000_000f);
        run.Frames(2);
        var shownRows = ProjectRun.LocationItems();
        Assert.Equal(view.pooled, shownRows.Count);
        // Pool rows come in list order, so after the scroll the last of them has to show index
        // 9999.
        var last = shownRows[^1];
        Assert.Equal(("A9999", "X", "10"), (last.locationID!.text, last.partID!.text, last.capacity!.text));
        var lastRect = UiQuery.GetScreenRect(last.sceneObject.GetBehaviour<RectTransform>()!);
        var viewRect = UiQuery.GetScreenRect(view.rect);
        Assert.True(UiQuery.IsVisible(last.editButton!.rectTransform!), "the last location's row is not in view");
        // Here y is a rectangle's lower edge, so only the stack's bottom padding may remain
        // beneath the last row. The values are compared to one decimal.
        Assert.Equal(viewRect.y + view.stack.paddingBottom, lastRect.y, 1);

        // The press checks that the reused row acts on its new location and has not merely changed
        // its texts.
        ProjectRun.Press(last.editButton!.sceneObject);
        Assert.Equal(("A9999", ScreenMode.BuildSquareFloorScreen), (ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!.Location_ID, ProjectRun.Screen));
    }

    [Fact]
    public void Another_project_opens_at_the_top_of_its_list_and_a_delete_leaves_the_list_where_it_was()
    {
        using var run = new ProjectRun();
        LongLocationList.Import(run, 300);
        var view = LongLocationList.View();
        LongLocationList.Wheel(run, LongLocationList.Middle(), -20f);
        run.Frames(2);
        // 20 notches at 40 units each make 800; 300 rows are enough that the end of the list does
        // not cut this short.
        Assert.Equal(800f, view.scroll.scrollOffset);

        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        LongLocationList.Import(run, 300, line: "L2");
        // One scroll view serves both projects, so the 800 left behind by L1 must be reset when L2
        // opens.
        Assert.Equal(0f, view.scroll.scrollOffset);
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        // L1 was left at 800, yet opening it again has to start at 0: the offset is not kept per
        // project.
        ProjectRun.Press(ProjectRun.ProjectItems().Single(p => p.lineID!.text == "L1").sceneObject);
        run.Frames();
        Assert.Equal((0f, "A0"), (view.scroll.scrollOffset, ProjectRun.LocationItems()[0].locationID!.text));

        LongLocationList.Wheel(run, LongLocationList.Middle(), -20f);
        run.Frames(2);
        // The pool also holds rows outside the view, so the row is chosen by whether its delete
        // button can be seen, not by its place in the pool.
        var row = ProjectRun.LocationItems().First(r => UiQuery.IsVisible(r.deleteButton!.rectTransform!));
        var deleted = row.locationID!.text;
        ProjectRun.Press(row.deleteButton!.sceneObject);
        ProjectRun.Press(ApplicationController.instance!.confirmationPanelConfirmButton!.sceneObject);
        run.Frames();
        Assert.DoesNotContain(deleted, ProjectRun.ListFile().projects!.Single(p => p.Line_ID == "L1").Locations!.Select(l => l.Location_ID));
        Assert.Equal(800f, view.scroll.scrollOffset);
    }

    [Fact]
    public void In_the_smallest_window_a_finder_scrolls_the_list_and_the_panel_around_it_to_the_row()
    {
        using var run = new ProjectRun();
        // The input snapshot and the world are each told the screen size, and two frames pass
        // before the list is filled.
        InputSnapshot.current.SetScreen(800, 600, 96f);
        run.Planner.world.SetScreenSize(800, 600);
        run.Frames(2);
        LongLocationList.Import(run, 1_000);

        // FindVisible scrolls as it searches: among A0 to A999 the wanted row is the last, far
        // outside the pool. In this window the panel around the list has to move as well, or the
        // button would miss the range 0 to 600 checked below.
        var delete = UiQuery.FindVisible("deleteButton", within: "A999");
        Assert.NotNull(delete);
        var rect = UiQuery.GetScreenRect(delete);
        Assert.True(rect.y >= 0f && rect.yMax <= 600f, $"the button lies at {rect.y}..{rect.yMax}, outside the window");
        ProjectRun.Press(delete.sceneObject);
        Assert.True(ApplicationController.instance!.confirmationPanel!.activeSelf);
        // The row hands on its index in the whole list, 999 for A999, and not its place in the
        // pool.
        Assert.Equal(999, ProjectRun.Core.aRCurrentProjectEntity!.aRDeleteLocation.index);
    }

    public static TheoryData<string> Buttons => new() { "deleteButton", "editButton", "showButton" };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_of_a_row_scrolled_to_acts_on_the_location_that_row_shows(string button)
    {
        using var run = new ProjectRun();
        LongLocationList.Import(run, 1_000);
        // Scrolled a little first, so the row is reused rather than the first one built.
        LongLocationList.Wheel(run, LongLocationList.Middle(), -7f);
        run.Frames(2);

        var target = UiQuery.FindVisible(button, within: "A900");
        Assert.NotNull(target);
        // The button's parent is the row item, and its label has to agree with the text searched
        // for.
        Assert.Equal("A900", target.sceneObject.transform.parent!.sceneObject.GetBehaviour<LocationUIItem>()!.locationID!.text);
        ProjectRun.Press(target.sceneObject);
        run.Frames();

        // Only the edit and show cases use this value, so it may be null after a delete button.
        var current = ProjectRun.Core.aRCurrentLocationEntity?.aRLocation.value;
        switch (button)
        {
            case "deleteButton":
                var controller = ApplicationController.instance!;
                Assert.True(controller.confirmationPanel!.activeSelf);
                ProjectRun.Press(controller.confirmationPanelConfirmButton!.sceneObject);
                run.Frames();
                var saved = ProjectRun.ListFile().projects![0].Locations!;
                // One of 1,000 went: index 899 is still A899, while A901 moved from index 901 to
                // 900.
                Assert.Equal((999, "A899", "A901"), (saved.Count, saved[899].Location_ID, saved[900].Location_ID));
                // The list built again: A901 moved up into A900's place.
                var moved = UiQuery.FindVisibleText("A901")!.transform.parent!.sceneObject.GetBehaviour<LocationUIItem>()!;
                Assert.Equal((900, "A901"), (moved.index, moved.record!.Location_ID));
                break;
            case "editButton":
                Assert.Equal(("A900", ScreenMode.BuildSquareFloorScreen), (current?.Location_ID, ProjectRun.Screen));
                break;
            default:
                Assert.Equal(("A900", ScreenMode.PlaceObjectsScreen), (current?.Location_ID, ProjectRun.Screen));
                break;
        }
    }
}

/// <summary>
/// Measures allocations, so it shares a collection with the other allocation tests and does not run
/// in parallel with them.
/// </summary>
[Collection(AllocationProofs.Name)]
public sealed class LocationListScrollTests
{
    [Fact]
    public void A_steady_scroll_frame_over_ten_thousand_locations_allocates_nothing()
    {
        using var run = new ProjectRun();
        LongLocationList.Import(run, 10_000);
        var at = LongLocationList.Middle();
        // 30 notches down and 30 up, 1,200 units each way, so a pass ends where it began and a
        // second pass shows the same rows again.
        void Scroll()
        {
            for (var i = 0; i < 30; i++)
            {
                LongLocationList.Wheel(run, at, -1f);
            }

            for (var i = 0; i < 30; i++)
            {
                LongLocationList.Wheel(run, at, 1f);
            }
        }

        // The import's notifications come and go first; the first pass makes each row's texts once,
        // and scrolling over them again costs nothing.
        run.Frames(100);
        Scroll();
        var first = ProjectRun.LocationItems()[0];
        // Proves that the wheel really rebinds rows; without movement the zero below would mean
        // nothing. Scrolling back restores the start for the measured pass.
        LongLocationList.Wheel(run, at, -30f);
        Assert.NotEqual("A0", first.locationID!.text);
        LongLocationList.Wheel(run, at, 30f);
        Assert.Equal(0, Allocations.Measure(Scroll));
    }
}
