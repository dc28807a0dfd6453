using System.Globalization;
using System.Numerics;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Reports;

/// <summary>One stack of the first layer: its centre in the location (x across, y along), and how many objects stand in it.</summary>
/// <summary>A spot of the first layer: its centre, how many stand on it and how many of those are filled.</summary>
public readonly record struct PlanStack(Vector2 centre, int layers, int filledLayers = 0)
{
    /// <summary>Its bottom object is a filled one (objects are filled first, in fill order).</summary>
    public bool filled => filledLayers > 0;
}

/// <summary>
/// How a saved location is used, computed from its record with the placement layout and the arguments
/// the placement screen passes, so the figures describe exactly what that screen lays out.
/// </summary>
public sealed class LocationFigures
{
    public const string NeverMeasuredWarning = "Location never measured";
    public const string NoRoomWarning = "No room: every object stands on the marker corner";
    public const string AboveCapacityWarning = "Amount above capacity";
    public const string NoObjectWarning = "No object chosen";
    public const string UnknownObjectWarning = "Object not in the catalog";

    // Clearance the layout keeps between stacked layers, in metres.
    internal const float LayerClearance = 0.01f;

    private LocationFigures()
    {
    }

    /// <summary>The measured width (x, across) and depth (y, along) in metres.</summary>
    public Vector2 size { get; private init; }

    public bool measured => size.X > 0f && size.Y > 0f;

    /// <summary>The border kept from the edges, in metres.</summary>
    public float border { get; private init; }

    /// <summary>The object's size in metres (x across, y height, z along); zero without an object.</summary>
    public Vector3 objectSize { get; private init; }

    public Vector2 footprint => new Vector2(objectSize.X, objectSize.Z);

    public PlacementMode mode { get; private init; }

    /// <summary>What the placement screen hands the layout for this location.</summary>
    public PlacementArguments arguments { get; private init; }

    public int filled { get; private init; }

    public int empty { get; private init; }

    /// <summary>Objects asked for: filled and empty together.</summary>
    public int asked => filled + empty;

    public int capacity { get; private init; }

    public int maxOnX { get; private init; }

    public int maxOnZ { get; private init; }

    public int perLayer => Math.Max(0, maxOnX) * Math.Max(0, maxOnZ);

    /// <summary>Layers the asked objects take (0 when nothing is laid out in rows or columns).</summary>
    public int layers { get; private init; }

    /// <summary>Objects in the top layer.</summary>
    public int topLayerCount { get; private init; }

    /// <summary>Height of the top layer's floor above the ground, in metres.</summary>
    public float topLayerHeight { get; private init; }

    /// <summary>Height of the top of the stack, in metres.</summary>
    public float stackHeight { get; private init; }

    public float floorArea => size.X * size.Y;

    /// <summary>Share of the floor (0..1) covered by the footprints of the first layer.</summary>
    public float coveredShare { get; private init; }

    /// <summary>The stacks of the first layer, in fill order.</summary>
    public IReadOnlyList<PlanStack> stacks { get; private init; } = [];

    /// <summary>Plain warnings a planner would want, in the culture they were computed in.</summary>
    public IReadOnlyList<string> warnings { get; private init; } = [];

    /// <summary>
    /// Figures of <paramref name="location"/> laid out with an object of <paramref name="objectSize"/>
    /// (null when the location has no object, or its object is no longer in the catalog).
    /// </summary>
    public static LocationFigures Of(LocationJson location, Vector3? objectSize, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(culture);
        var size = new Vector2((float)location.LocationWidth, (float)location.LocationHeight);
        var borderCentimetres = (float)location.Border;
        var border = borderCentimetres / 100f;
        var gapCentimetres = new Vector2((float)location.LeftRightMargin, (float)location.TopBottomMargin);
        var mode = FillOrders.FromStored(location.Position);
        var asked = location.Fill + location.Empty;
        var warnings = new List<string>();
        if (!(size.X > 0f && size.Y > 0f))
        {
            warnings.Add(NeverMeasuredWarning);
        }
        if (location.Capacity >= 0 && asked > location.Capacity)
        {
            warnings.Add(AboveCapacityWarning);
        }
        if (objectSize is not { } bounds)
        {
            warnings.Add(string.IsNullOrEmpty(location.PlacedObject) ? NoObjectWarning : UnknownObjectWarning);
            return new LocationFigures
            {
                size = size,
                border = border,
                mode = mode,
                filled = location.Fill,
                empty = location.Empty,
                capacity = location.Capacity,
                warnings = warnings,
            };
        }

        // The same arguments the placement screen hands the layout.
        var arguments = PlacementArguments.FromSettings(size, gapCentimetres, new Vector2(borderCentimetres));
        var fit = Global.Utils.GetPlacementCapacity(bounds, arguments.LocationSize, arguments.BorderGap, arguments.SpacingMap);
        var rows = FillOrders.Of(mode)?.LaysOut == true;
        var perLayer = (int)Math.Min(fit.PerLayer, int.MaxValue);
        var layers = 0;
        var top = 0;
        var floorSpots = 0;
        var stacks = new List<PlanStack>();
        if (rows && asked > 0 && perLayer > 0)
        {
            layers = (int)fit.LayersFor(asked);
            top = asked - ((layers - 1) * perLayer);
            var firstLayer = Math.Min(asked, perLayer);
            floorSpots = firstLayer;
            // The first layer's spots are the same whatever the count: laying out only those (and no more
            // than the room shows) keeps a hand-edited count of millions from filling the memory.
            var drawn = Math.Min(firstLayer, PlacementCapacity.MostShown);
            var offsets = Global.Utils.GetPlacementObjectPostions(
                mode, bounds, drawn, arguments.LocationSize, arguments.BorderGap, arguments.SpacingMap, Vector3.UnitX, Vector3.UnitZ);
            for (var i = 0; i < drawn; i++)
            {
                // Objects i, i + perLayer, i + 2 perLayer … stand on the same spot.
                var onSpot = ((asked - 1 - i) / perLayer) + 1;
                var filledOnSpot = i < location.Fill ? Math.Min(onSpot, ((location.Fill - 1 - i) / perLayer) + 1) : 0;
                stacks.Add(new PlanStack(new Vector2(offsets[i].X, offsets[i].Z), onSpot, filledOnSpot));
            }
        }
        else if (rows && asked > 0 && size.X > 0f && size.Y > 0f)
        {
            warnings.Add(NoRoomWarning);
        }

        var topHeight = layers > 0 ? (layers - 1) * (bounds.Y + LayerClearance) : 0f;
        var stackHeight = layers > 0 ? topHeight + bounds.Y : 0f;
        if (layers > 1)
        {
            warnings.Add("Stacked " + layers.ToString(culture) + " high: " + PlanPainter.Metres(stackHeight, culture));
        }
        var area = size.X * size.Y;
        var covered = area > 0f ? floorSpots * bounds.X * bounds.Z / area : 0f;
        return new LocationFigures
        {
            size = size,
            border = border,
            objectSize = bounds,
            mode = mode,
            arguments = arguments,
            filled = location.Fill,
            empty = location.Empty,
            capacity = location.Capacity,
            maxOnX = fit.MaxOnX,
            maxOnZ = fit.MaxOnZ,
            layers = layers,
            topLayerCount = top,
            topLayerHeight = topHeight,
            stackHeight = stackHeight,
            coveredShare = covered,
            stacks = stacks,
            warnings = warnings,
        };
    }
}
