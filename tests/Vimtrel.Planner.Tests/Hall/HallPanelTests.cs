/*
 * Works the hall view as a user would: OpenHall starts a planner on prepared project files and
 * opens the view, then each test clicks, drags, presses keys or types and reads the result from
 * the panel. OnScreen turns hall metres into screen pixels and Pointer plays one pointer step per
 * frame, so the tests name places in the hall and not pixels. Other hall tests share OpenHall, so
 * changing its sample data changes their expected figures too.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Hall;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Hall;

/// <summary>The hall view from the project screen, worked with the pointer and the keys where its drawing shows each location.</summary>
public sealed class HallPanelTests
{
    /// <summary>
    /// Used both as the project's GUID and in the name of its hall file; the two must agree for the
    /// poses to be found.
    /// </summary>
    private const string ProjectGuid = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// Gives A-01 the span x 8..10 and A-02 the span 10.9..12.9, both at z 2..3, so they stand 0.90
    /// m apart. A-03 has no GUID and no entry in the hall file, which makes it the unplaced one.
    /// The caller owns the returned run and must dispose it.
    /// </summary>
    internal static ProjectRun OpenHall()
    {
        var run = new ProjectRun(folder =>
        {
            LocationJson Location(string? guid, string id) => new()
            {
                GUID = guid,
                Location_ID = id,
                Part_ID = "P",
                Capacity = 4,
                Fill = 1,
                Position = 2,
                LocationWidth = 2.0m,
                LocationHeight = 1.0m,
            };
            var project = new ProjectJson
            {
                GUID = ProjectGuid,
                Line_ID = "L12",
                PFEP_Name = "Brackets",
                WorkStation_Name = "WS4",
                Locations = [Location("0123456789abcdef0123456789abcdef", "A-01"), Location("1123456789abcdef0123456789abcdef", "A-02"), Location(null, "A-03")],
            };
            File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), ProjectFiles.ListFileBytes(new ProjectListJson { projects = [project] }));
            File.WriteAllText(Path.Combine(folder, "project-" + ProjectGuid + ".hall.json"),
                """{"locations":[{"key":"0123456789abcdef0123456789abcdef","x":8,"z":2,"yaw":0},{"key":"1123456789abcdef0123456789abcdef","x":10.9,"z":2,"yaw":0}]}""");
        });
        // The hall button belongs to the project's screen, so the project is opened and frames are
        // run before it is pressed.
        ProjectRun.Press(ProjectRun.ProjectItems().Single().sceneObject);
        run.Frames();
        ProjectRun.Press("HallViewButton");
        run.Frames(2);
        return run;
    }

    /// <summary>Where the hall point shows on the screen (pixels from the bottom-left).</summary>
    private static Vector2 OnScreen(HallPanel panel, Vector2 hall)
    {
        // ToSurface measures downwards from the drawing's top edge while the screen counts upwards
        // from the bottom, hence the subtraction of surface.Y. The result is right as long as one
        // surface unit covers one pixel.
        var rect = panel.drawing!.sceneObject.GetBehaviour<RectTransform>()!;
        var screen = rect.screenRect;
        var surface = panel.shownView.ToSurface(hall, Vector2.Zero, rect.rect.size);
        return new Vector2(screen.x + surface.X, screen.y + screen.height - surface.Y);
    }

    /// <summary>
    /// Moves the pointer and, depending on press, pushes the button (true), lets it go (false) or
    /// leaves it as it is (null). One frame follows each step so that the panel sees it separately.
    /// </summary>
    private static void Pointer(ProjectRun run, Vector2 at, bool? press)
    {
        var input = InputSnapshot.current;
        input.MovePointerTo(at);
        if (press == true)
        {
            input.PressPointer(0);
        }
        else if (press == false)
        {
            input.ReleasePointer(0);
        }
        run.Frames(1);
    }

    [Fact]
    public void The_hall_view_shows_the_warning_and_the_unplaced_location_and_a_click_opens_a_plan()
    {
        using var run = OpenHall();
        var panel = HallPanel.Find()!;
        Assert.True(panel.isOpen);
        Assert.Equal("Hall · L12 · Brackets · WS4", panel.heading!.text);
        var warning = Assert.Single(panel.shownWarnings);
        Assert.Equal(HallWarningKind.NarrowGap, warning.kind);
        Assert.Contains("A-03", panel.notPlacedText!.text, StringComparison.Ordinal);
        Assert.Contains(HallPanel.NotPlacedText, panel.notPlacedText.text, StringComparison.Ordinal);
        Assert.NotNull(panel.shownPicture);

        // The middle of A-01, which covers x 8..10 and z 2..3. Pressing and releasing at the same
        // point counts as a click and not as a drag.
        var middle = OnScreen(panel, new Vector2(9f, 2.5f));
        Pointer(run, middle, press: true);
        Pointer(run, middle, press: false);

        var plan = PlanPanel.Find()!;
        Assert.True(plan.isOpen);
        Assert.Equal("Plan · A-01", plan.heading!.text);
    }

    [Fact]
    public void A_dragged_location_moves_and_is_kept_and_R_and_Shift_R_turn_it()
    {
        using var run = OpenHall();
        var panel = HallPanel.Find()!;
        // The middle of A-02, and a target 1 m further along x. Taking hold of the middle shows
        // that the location moves by the pointer's distance and does not jump its corner to the
        // pointer.
        var from = OnScreen(panel, new Vector2(11.9f, 2.5f));
        var to = OnScreen(panel, new Vector2(12.9f, 2.5f));

        Pointer(run, from, press: true);
        // A step halfway with the button still down makes this a drag spread over several frames.
        Pointer(run, Vector2.Lerp(from, to, 0.5f), press: null);
        Pointer(run, to, press: null);
        Pointer(run, to, press: false);

        var moved = panel.shownEntries.Single(e => e.location.id == "A-02").location.pose!.Value;
        Assert.Equal(11.9f, moved.x, 1);
        Assert.Equal(2f, moved.z, 1);
        // A-02 now starts at 11.9, which leaves 1.9 m to A-01, wider than the aisle.
        Assert.Empty(panel.shownWarnings);
        // The move is already in the hall file, without a separate save step.
        Assert.Contains("\"x\":11.9", File.ReadAllText(Path.Combine(ProjectRun.Folder, "project-" + ProjectGuid + ".hall.json")), StringComparison.Ordinal);

        // The dragged location is still selected, so the keys turn it. R is released before
        // Shift+R so that the second press counts as a new one, and the two turns add up to 105°
        // from the initial 0.
        InputSnapshot.current.PressKey(Key.R);
        run.Frames(1);
        InputSnapshot.current.ReleaseKey(Key.R);
        InputSnapshot.current.PressKey(Key.LeftShift);
        InputSnapshot.current.PressKey(Key.R);
        run.Frames(1);
        InputSnapshot.current.ReleaseKey(Key.R);
        InputSnapshot.current.ReleaseKey(Key.LeftShift);
        run.Frames(1);
        Assert.Equal(105f, panel.shownEntries.Single(e => e.location.id == "A-02").location.pose!.Value.yaw, 3);
    }

    [Fact]
    public void Place_next_puts_the_unplaced_location_in_the_view_and_typed_figures_move_it()
    {
        using var run = OpenHall();
        var panel = HallPanel.Find()!;

        ProjectRun.Press("HallPlaceNext");
        run.Frames(1);

        var placed = panel.shownEntries.Single(e => e.location.id == "A-03").location;
        Assert.Equal(placed.key, panel.selectedKey);
        // The new location's corner, not its middle, lands on the centre of the view.
        Assert.Equal(new Vector2(placed.pose!.Value.x, placed.pose.Value.z), panel.shownView.centre);
        Assert.Contains("Every location is placed", panel.notPlacedText!.text, StringComparison.Ordinal);

        // The fields are filled first, and the pose is checked only after HallSetPose has been
        // pressed.
        ProjectRun.Type("HallX", "8.5");
        ProjectRun.Type("HallZ", "2.5");
        ProjectRun.Type("HallYaw", "0");
        ProjectRun.Press("HallSetPose");
        run.Frames(1);

        Assert.Equal(new HallPose(8.5f, 2.5f, 0f), panel.shownEntries.Single(e => e.location.id == "A-03").location.pose);
        // A-03 now covers x 8.5..10.5 and z 2.5..3.5, sharing 1.5 × 0.5 m with A-01. It also comes
        // within 0.4 m of A-02, so the test looks for this warning among others and does not
        // expect a single one.
        Assert.Contains(panel.shownWarnings, w => w.kind == HallWarningKind.Overlap && w.first == "A-01" && w.second == "A-03");
    }
}
