/*
 * Writes the two label lines that tell how the current settings would fill the location. Each
 * frame Update takes one Inputs snapshot from the shared core context and the application
 * controller, compares it by value with the last one shown, and stops there when nothing differs.
 * Otherwise it fills whichever of the two labels is set. Describe works from its arguments alone
 * and holds no state, while the capacity in the location line comes from the stored location
 * record, not from Describe's calculation.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// How the current settings would lay out in the measured location, computed by the layout with the
/// arguments the placement passes; written again only when an input changed.
/// </summary>
public sealed class PlacementFitPreview : Behaviour
{
    public const string NoRoom = "No room: every object would stand on the marker corner";
    public const string NotMeasured = "Measure the location to see how many fit";

    public Text? fitText;
    public Text? sizeText;

    private Inputs shown;
    private bool hasShown;

    /// <summary>
    /// Makes the next Update write both labels even when the inputs are the same as before the
    /// screen was hidden.
    /// </summary>
    protected override void OnEnable() => hasShown = false;

    protected override void Update()
    {
        var inputs = Inputs.Read();
        // The flag is needed because a first reading with nothing set equals the default of shown,
        // and without it the not-measured texts would never be written.
        if (hasShown && inputs == shown)
        {
            return;
        }

        shown = inputs;
        hasShown = true;
        if (fitText is not null)
        {
            fitText.text = Describe(inputs.floor, inputs.objectSize, inputs.amount, inputs.gap, inputs.externalGap);
        }

        if (sizeText is not null)
        {
            sizeText.text = inputs.floor is { } floor
                ? "Location " + SizeText.Area(floor, CultureInfo.CurrentCulture) + " · capacity " + inputs.capacity.ToString(CultureInfo.CurrentCulture)
                : "Location not measured yet";
        }
    }

    /// <summary>"3 × 2 per layer · 8 objects in 2 layers", or why nothing fits.</summary>
    public static string Describe(Vector2? floor, Vector3 objectSize, int amount, Vector2 gapCentimetres, Vector2 externalGapCentimetres)
    {
        if (floor is not { } measured)
        {
            return NotMeasured;
        }

        var arguments = PlacementArguments.FromSettings(measured, gapCentimetres, externalGapCentimetres);
        var capacity = Global.Utils.GetPlacementCapacity(objectSize, arguments.LocationSize, arguments.BorderGap, arguments.SpacingMap);
        if (!capacity.HasRoom)
        {
            return NoRoom;
        }

        var culture = CultureInfo.CurrentCulture;
        var layers = capacity.LayersFor(amount);
        return capacity.MaxOnX.ToString(culture) + " × " + capacity.MaxOnZ.ToString(culture) + " per layer · "
            + Math.Max(amount, 0).ToString(culture) + (amount == 1 ? " object in " : " objects in ")
            + layers.ToString(culture) + (layers == 1 ? " layer" : " layers");
    }

    /// <summary>
    /// Equality compares field by field, so a new value that affects either text must be added
    /// here, or the labels stay stale when only that value changes. Anything absent from the
    /// context reads as null or zero.
    /// </summary>
    private readonly record struct Inputs(Vector2? floor, Vector3 objectSize, int amount, Vector2 gap, Vector2 externalGap, int capacity)
    {
        public static Inputs Read()
        {
            var core = Contexts.sharedInstance.core;
            var record = core.aRCurrentLocationEntity is { hasARLocation: true } location ? location.aRLocation.value : null;
            return new Inputs(
                core.hasARCurrentFloorSize ? core.aRCurrentFloorSize.value : null,
                ApplicationController.instance?.selectedObjectBounds ?? Vector3.Zero,
                core.hasARPlacementAmount ? core.aRPlacementAmount.value : 0,
                core.hasARPlacementGap ? core.aRPlacementGap.value : Vector2.Zero,
                core.hasARPlacementExternalGap ? core.aRPlacementExternalGap.value : Vector2.Zero,
                record?.Capacity ?? 0);
        }
    }
}
