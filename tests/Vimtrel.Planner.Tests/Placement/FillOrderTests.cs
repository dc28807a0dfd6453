/*
 * Checks that the number stored for a location's fill order means the same wherever it is read.
 * The first test checks the table of orders itself: one entry for each mode, with nothing shared
 * between two entries. The second saves a location with a given number, opens it in the scene and
 * works out its figures for the plan and report, then compares the modes. Numbers that belong to
 * no order have to fall back to left to right in each of these places.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Placement;

public sealed class FillOrderTests
{
    // 0 is what a CSV without the column leaves; 4, -1 and 99 are numbers no order has.
    public static TheoryData<int, PlacementMode> StoredNumbers => new()
    {
        { 0, PlacementMode.FromLeftToRight },
        { 1, PlacementMode.Free },
        { 2, PlacementMode.FromLeftToRight },
        { 3, PlacementMode.FromFrontToBack },
        { 4, PlacementMode.FromLeftToRight },
        { -1, PlacementMode.FromLeftToRight },
        { 99, PlacementMode.FromLeftToRight },
    };

    [Fact]
    public void Each_order_has_its_own_stored_number_label_and_caption_and_reads_back_as_itself()
    {
        // The table must list the modes in the order of the enum's values, with none missing, so a
        // mode added to the enum fails here until it has an entry.
        Assert.Equal(Enum.GetValues<PlacementMode>(), FillOrders.All.Select(o => o.Mode));
        Assert.Equal(FillOrders.All.Count, FillOrders.All.Select(o => o.Stored).Distinct().Count());
        Assert.Equal(FillOrders.All.Count, FillOrders.All.Select(o => o.Label).Distinct().Count());
        Assert.Equal(FillOrders.All.Count, FillOrders.All.Select(o => o.Caption).Distinct().Count());
        // Reading an entry's stored number has to lead back to its own mode, which also keeps the
        // fallback from swallowing a valid number.
        Assert.All(FillOrders.All, o => Assert.Equal(o.Mode, FillOrders.FromStored(o.Stored)));
    }

    [Theory]
    [MemberData(nameof(StoredNumbers))]
    public void A_stored_number_reads_the_same_in_the_3D_view_the_plan_and_the_report(int stored, PlacementMode meant)
    {
        using var run = new ProjectRun();
        var controller = ApplicationController.instance!;
        // The location's model has to be in the catalog under this name. At 0.4 × 0.6 m the four
        // filled boxes have ample room on the floor of 2 × 2 m.
        controller.placeModelsTemplates.Insert(0, new WarehouseObject { name = "Box", id = "box", template = new Engine.SceneObject("BoxTemplate"), sizeBounds = new Vector3(0.4f, 0.3f, 0.6f) });
        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToNewLocation();
        var location = ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!;
        (location.Location_ID, location.PlacedObject, location.Position, location.Fill) = ("A-01", "Box", stored, 4);
        (location.LocationWidth, location.LocationHeight) = (2m, 2m);
        // Saved and then opened from the list, so the mode checked below is the one the scene
        // reads from the stored number, not one left over from creating the location.
        ProjectRun.Handlers.SaveLocation();
        run.Frames();

        ProjectRun.Press(ProjectRun.LocationItems()[0].showButton!.sceneObject);
        // The plan and the report take their mode from these figures, worked out without the
        // scene.
        var figures = LocationFigures.Of(location, new Vector3(0.4f, 0.3f, 0.6f), CultureInfo.InvariantCulture);

        Assert.Equal(meant, ProjectRun.Core.aRPlacementMode.value);
        Assert.Equal(meant, figures.mode);
        Assert.Equal(FillOrders.Of(meant)!.Caption, ProjectReport.ModeName(figures.mode));
        // Laid out on the plan exactly when the scene lays the objects out in rows or columns.
        Assert.Equal(FillOrders.Of(meant)!.LaysOut, figures.stacks.Count > 0);
    }
}
