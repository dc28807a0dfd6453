/*
 * Saves a location of 5 x 3 m, opens it again through its list item's edit button, measures 2 x
 * 1.5 m with the simulated device and saves once more. The steps follow the screens in order, and
 * each screen is asserted before the next press because the presses depend on it. The project list
 * must then hold one record with the old identity and the new size.
 */
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Measure;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Projects;
using Vimtrel.Planner.Tests.Tracking;

namespace Vimtrel.Planner.Tests.Measure;

/// <summary>Measuring a saved location again from its list item: the new size replaces the old on save.</summary>
public sealed class EditMeasureTests
{
    [Fact]
    public void The_edit_target_measures_again_and_the_saved_record_holds_the_new_size()
    {
        using var run = new ProjectRun();
        var simulation = ArFramework.current.simulation;
        // Without noise the measured size can be compared exactly at the end.
        simulation.noise = TrackingNoise.None;
        // With the marker at the origin and unturned, floor x reads directly as width and z as
        // depth.
        Assert.True(simulation.MoveMarker(0f, 0f, 0f));
        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToNewLocation();
        var location = ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!;
        location.Location_ID = "A-01";
        location.Part_ID = "P-1";
        location.LocationWidth = 5m;
        location.LocationHeight = 3m;
        ProjectRun.Handlers.SaveLocation();
        run.Frames();

        ProjectRun.Press(ProjectRun.LocationItems()[0].editButton!.sceneObject);
        run.Frames(2);
        Assert.Equal(ScreenMode.BuildSquareFloorScreen, ProjectRun.Screen);
        TrackingRun.LookAtMarker();
        run.Frames(12);
        Assert.True(ProjectRun.Core.hasARFloorTrackableCorner);
        // Aiming at (2, 1.5) therefore measures 2 m by 1.5 m, but only once the marker corner is
        // known.
        Assert.True(simulation.device.Aim(2f, 1.5f));
        run.Frames(2);
        ProjectRun.Press(MeasureScreenLayout.ConfirmButtonName);
        run.Frames();
        Assert.Equal(ScreenMode.LocationScreen, ProjectRun.Screen);
        ProjectRun.Press("ConfirmLocationButton");
        run.Frames();
        Assert.Equal(ScreenMode.SelectObjectScreen, ProjectRun.Screen);
        ProjectRun.Handlers.SaveLocation();
        run.Frames();

        // A single record shows that the second save replaced the first instead of adding to it.
        var saved = Assert.Single(ProjectRun.ListFile().projects![0].Locations!);
        Assert.Equal((location.GUID, "A-01", 2m, 1.5m), (saved.GUID, saved.Location_ID, saved.LocationWidth, saved.LocationHeight));
    }
}
