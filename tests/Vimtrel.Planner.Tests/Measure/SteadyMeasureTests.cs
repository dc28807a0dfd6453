using Vimtrel.Planner.Tests.Tracking;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Measure;

[Collection(AllocationProofs.Name)]
public sealed class SteadyMeasureTests
{
    [Fact]
    public void A_steady_measuring_frame_with_the_marker_tracked_allocates_nothing()
    {
        using var run = new TrackingRun();
        TrackingRun.LookAtMarker();
        run.Press("GoToDetectFloor");
        var marker = TrackingRun.simulation.site.marker;
        var device = TrackingRun.simulation.device;
        // A corner in front of and right of the marker, in view with it.
        var yaw = marker.yaw * (MathF.PI / 180f);
        Assert.True(device.Aim(marker.x + (MathF.Cos(yaw) * 0.6f) + (MathF.Sin(yaw) * 0.8f), marker.z - (MathF.Sin(yaw) * 0.6f) + (MathF.Cos(yaw) * 0.8f)));
        // Settle: the toasts' whole lives, the point cloud's buffers, the layouts.
        run.Seconds(12f);
        Assert.True(TrackingRun.core.hasARFloorTrackableCorner);
        Assert.True(TrackingRun.core.hasARCurrentFloorSize);

        var allocated = Allocations.Measure(() =>
        {
            run.Frames(200);
        });

        Assert.Equal(0, allocated);
    }
}
