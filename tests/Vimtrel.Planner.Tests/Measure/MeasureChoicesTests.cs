/*
 * Puts a location with a given stored size in place, enters the measuring screen and checks which
 * buttons it offers. A usable size brings the keep and photo buttons, and tapping keep leads to
 * the location form with that size as the current floor size. Without one, both buttons are absent
 * and the confirm button changes colour only when a size is present. Each test gets its own
 * PlannerRun, since xUnit builds a new instance per test.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Measure;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Measure;

/// <summary>The measuring screen for a location measured before: its stored size is offered, and "Use this size" looks usable only when it is.</summary>
public sealed class MeasureChoicesTests : IDisposable
{
    private readonly PlannerRun run = new();

    public MeasureChoicesTests() => run.Frames(2);

    public void Dispose() => run.Dispose();

    private static CoreContext Core => PlannerRun.core;

    /// <summary>
    /// The location becomes the current one before the screen mode changes, so the screen finds it
    /// on entry. The layouts are updated last, so that the buttons have their places when a test
    /// looks for them or taps one.
    /// </summary>
    private void Measure(decimal width, decimal depth)
    {
        var entity = Core.CreateEntity();
        entity.AddARLocation(new LocationJson { Location_ID = "A-01", Capacity = 8, LocationWidth = width, LocationHeight = depth });
        entity.isARCurrentLocation = true;
        Core.ReplaceScreenMode(ScreenMode.BuildSquareFloorScreen);
        run.Frames(2);
        Canvas.UpdateAllLayouts();
    }

    [Fact]
    public void Keep_confirms_the_stored_size_as_use_this_size_confirms_a_measured_one()
    {
        var culture = CultureInfo.CurrentCulture;
        // The label is written during the frames inside Measure, so the German culture is needed
        // only there; it gives the decimal comma expected below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Measure(2.40m, 1.60m);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        var keep = UiQuery.FindVisible(MeasureScreenLayout.KeepButtonName);
        Assert.NotNull(keep);
        Assert.Equal("Keep 2,40 m × 1,60 m", UiQuery.GetDisplayedText(keep.sceneObject));
        Assert.NotNull(UiQuery.FindVisible(MeasureScreenLayout.PhotoButtonName));

        PlannerRun.Tap(keep.sceneObject);
        run.Frame();

        Assert.Equal(ScreenMode.LocationScreen, Core.screenMode.value);
        Assert.Equal(new Vector2(2.4f, 1.6f), Core.aRCurrentFloorSize.value);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.99, 3)]
    public void A_location_without_a_usable_stored_size_offers_none_and_use_this_size_looks_disabled_until_one_is_measured(double width, double depth)
    {
        // Attribute arguments cannot be decimals, so the sizes arrive as doubles and are converted
        // here.
        Measure((decimal)width, (decimal)depth);

        Assert.Null(UiQuery.FindVisible(MeasureScreenLayout.KeepButtonName));
        Assert.Null(UiQuery.FindVisible(MeasureScreenLayout.PhotoButtonName));
        var face = UiQuery.FindVisible(MeasureScreenLayout.ConfirmButtonName)!.sceneObject.GetBehaviour<Image>()!;
        var theme = new Theme();
        Assert.Equal(theme.SecondaryFill, face.color);

        // Exactly one metre on both sides is already enough for the enabled colour, and the same
        // Image shows it after one frame.
        Core.ReplaceARCurrentFloorSize(new Vector2(1f, 1f));
        run.Frame();
        Assert.Equal(theme.Primary, face.color);
    }
}
