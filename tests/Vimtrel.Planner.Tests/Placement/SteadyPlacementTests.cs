/*
 * Lays out a thousand objects in a single frame, then switches the same scene to free mode and
 * measures that its steady frames allocate nothing. The marker, camera, pick and settings must be
 * in place before EnterPlacement.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Placement;

[Collection(AllocationProofs.Name)]
public sealed class SteadyPlacementTests
{
    [Fact]
    public void A_thousand_objects_are_laid_out_in_one_frame_and_later_frames_allocate_nothing()
    {
        using var run = new PlacementRun();
        run.TrackMarker(new Vector3(1f, 0f, 1f), 20f);
        var camera = new SceneObject("Test AR camera").AddBehaviour<Camera>();
        camera.transform.position = new Vector3(0f, 1.5f, 0f);
        camera.transform.LookAt(new Vector3(3f, 0f, 3f));
        // The controller gets this camera in a fixed pose, so the view is the same in each
        // measured frame.
        PlacementRun.Controller.aRCamera = camera;
        run.Pick();
        // Capacity 1,000 of small carriers on a 10 by 6 m location, five layers high.
        PlacementRun.Settings(PlacementMode.FromLeftToRight, 1000, new Vector2(10f, 6f), new Vector2(2f, 2f), 5f);

        run.EnterPlacement();
        Assert.Equal(1000, PlacementRun.Placed().Length);
        // Counts the objects shown as well as those created.
        Assert.Equal(1000, PlacementRun.ShownUnderContainer());

        // Free mode follows the centre with a ray every frame; that must not allocate either.
        PlacementRun.Core.ReplaceARPlacementMode(PlacementMode.Free);
        PlacementRun.Core.ReplaceARFloorHeight(0f);
        // Thirty unmeasured frames absorb what the change of mode allocates once.
        for (var i = 0; i < 30; i++)
        {
            run.Frame();
        }
        Assert.Equal(0, Allocations.Measure(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                run.Frame();
            }
        }));
    }
}
