using Vimtrel.Planner.Model;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Frame;

[Collection(AllocationProofs.Name)]
public sealed class SteadyFrameTests
{
    [Fact]
    public void A_steady_frame_of_the_main_scene_allocates_nothing()
    {
        using var run = new PlannerRun();
        // Settle: the first screen switch, a toast's whole life, pools and layouts warmed up.
        Contexts.sharedInstance.core.CreateEntity().AddARNotification("Warm", "up", 0, 0, 0);
        run.Seconds(6f);

        var allocated = Allocations.Measure(() =>
        {
            run.Frames(200);
        });

        Assert.Equal(0, allocated);
    }
}
