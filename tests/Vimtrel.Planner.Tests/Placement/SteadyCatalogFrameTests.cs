/*
 * Measures the memory allocated by frames in which nothing changes, once on the catalog and once
 * on the settings behind a pick. The run is brought to the wanted screen and left to settle before
 * Allocations.Measure covers 200 frames.
 */
using System.Numerics;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Placement;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps the
/// measurements apart.
/// </summary>
[Collection(AllocationProofs.Name)]
public sealed class SteadyCatalogFrameTests
{
    [Theory]
    [InlineData(ScreenMode.SelectObjectScreen)]
    [InlineData(ScreenMode.SelectPlaceModeScreen)]
    public void A_steady_frame_of_the_catalog_and_the_settings_allocates_nothing(ScreenMode mode)
    {
        using var run = new PlannerRun();
        run.Frame();
        var location = PlannerRun.core.CreateEntity();
        location.AddARLocation(new LocationJson { Capacity = 8 });
        location.isARCurrentLocation = true;
        PlannerRun.core.ReplaceARCurrentFloorSize(new Vector2(2.4f, 1.6f));
        PlannerRun.core.ReplaceScreenMode(ScreenMode.SelectObjectScreen);
        run.Frames(2);
        if (mode == ScreenMode.SelectPlaceModeScreen)
        {
            // The first card is tapped without scrolling.
            var card = PlannerRun.controller.placeModelUIContentContainer!.transform.GetChild(0).sceneObject;
            PlannerRun.Tap(card);
            run.Frame();
            PlannerRun.Tap(UiQuery.FindVisible("IncreaseAmount")!.sceneObject);
        }

        // Settle as the main scene's steady test does: layouts, pools and the toasts' lives behind us.
        run.Seconds(6f);
        var allocated = Allocations.Measure(() =>
        {
            run.Frames(200);
        });

        // Checked first, so that a zero from the wrong screen cannot pass.
        Assert.Equal(mode, PlannerRun.core.screenMode.value);
        Assert.Equal(0, allocated);
    }
}
