using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Hall;

/// <summary>
/// Follows the road of a location through the hall: a measurement confirmed with the marker tracked keeps
/// where the marker lay, and opening a placed location to show or edit it carries the simulated marker
/// back to its corner, as the planner carries the printed one. Watches the screen; runs no system of its own.
/// </summary>
internal sealed class HallTracker : Behaviour
{
    public Contexts? contexts;

    private ScreenMode? last;

    protected override void Update()
    {
        var core = contexts?.core;
        if (core is null || !core.hasScreenMode)
        {
            return;
        }
        var mode = core.screenMode.value;
        if (mode == last)
        {
            return;
        }
        var previous = last;
        last = mode;
        var location = core.aRCurrentLocationEntity is { hasARLocation: true } current ? current.aRLocation.value : null;
        if (previous == ScreenMode.BuildSquareFloorScreen && mode == ScreenMode.LocationScreen)
        {
            if (location is not null && core.hasARFloorTrackableCorner)
            {
                HallState.Current.Measured(location, HallState.MarkerPose());
            }
        }
        else if (mode == ScreenMode.MainScreen)
        {
            World.current.GetModule<HallState>().DropUnsaved();
        }
        else if (previous == ScreenMode.ProjectScreen && mode is ScreenMode.BuildSquareFloorScreen or ScreenMode.PlaceObjectsScreen
            && location is not null && core.aRCurrentProjectEntity is { hasARProject: true } project && project.aRProject.value is { } record
            && HallState.Current.PoseOf(record, location) is { } pose)
        {
            ArFramework.current.simulation.MoveMarker(pose.x, pose.z, pose.yaw);
        }
    }
}
