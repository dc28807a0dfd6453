using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Vimtrel.Engine;

namespace Vimtrel.Planner.Model;

/// <summary>How many objects fit across (X) and along (Z) a location, per layer.</summary>
public readonly record struct PlacementCapacity(int MaxOnX, int MaxOnZ)
{
    /// <summary>
    /// The most objects laid out at once: fifty times what the settings screen allows (100 filled, 100 empty);
    /// a count beyond it comes from a hand-edited file and would exhaust the memory.
    /// </summary>
    public const int MostShown = 10_000;

    /// <summary>True when at least one object fits on both axes.</summary>
    public bool HasRoom => MaxOnX >= 1 && MaxOnZ >= 1;

    /// <summary>Objects in one layer; 0 without room.</summary>
    public long PerLayer => HasRoom ? (long)MaxOnX * MaxOnZ : 0;

    /// <summary>Layers needed for <paramref name="count"/> objects; 0 for no objects or no room.</summary>
    public long LayersFor(int count) => count < 1 || !HasRoom ? 0 : ((count - 1) / PerLayer) + 1;
}

/// <summary>
/// The arguments the placement systems hand the layout, from the settings in whole centimetres and the
/// measured size in metres. The caller takes twice the edge gap off the size and the layout takes it off
/// again, so capacity is counted on the size less four edge gaps while the first object stays one edge gap in.
/// </summary>
public readonly record struct PlacementArguments(Vector2 LocationSize, Vector2 BorderGap, Vector2 SpacingMap)
{
    public static PlacementArguments FromSettings(Vector2 measuredSize, Vector2 gapCentimetres, Vector2 externalGapCentimetres)
    {
        var border = externalGapCentimetres / 100f;
        return new PlacementArguments(
            new Vector2(measuredSize.X - (2f * border.X), measuredSize.Y - (2f * border.Y)),
            border,
            gapCentimetres / 100f);
    }
}

public static partial class Global
{
    public sealed partial class Utils
    {
        /// <summary>Objects that fit per axis; spacing counts once per object, after the last one too.</summary>
        public static PlacementCapacity GetPlacementCapacity(Vector3 warehouseObjectSizeBounds, Vector2 locationSize, Vector2 borderGap, Vector2 spacingMap) =>
            new(
                FitOnAxis(locationSize.X - (2f * borderGap.X), warehouseObjectSizeBounds.X, spacingMap.X),
                FitOnAxis(locationSize.Y - (2f * borderGap.Y), warehouseObjectSizeBounds.Z, spacingMap.Y));

        /// <summary>
        /// Offsets from the frame's world position, one per object, in fill order: the pivot of each object
        /// (its centre on the floor of its layer). Without room, or in free or an unknown mode, every offset
        /// is zero; a count of 0 or below gives an empty list. Layers stack without limit.
        /// </summary>
        public static List<Vector3> GetPlacementObjectPostions(
            PlacementMode placementMode,
            Vector3 warehouseObjectSizeBounds,
            int count,
            Vector2 locationSize,
            Vector2 borderGap,
            Vector2 spacingMap,
            Transform floorTransform)
        {
            ArgumentNullException.ThrowIfNull(floorTransform);
            var capacity = GetPlacementCapacity(warehouseObjectSizeBounds, locationSize, borderGap, spacingMap);
            Log.Warning("Max on X: " + capacity.MaxOnX.ToString(CultureInfo.InvariantCulture) + " Max on Z: " + capacity.MaxOnZ.ToString(CultureInfo.InvariantCulture));
            return GetPlacementObjectPostions(
                placementMode, warehouseObjectSizeBounds, count, locationSize, borderGap, spacingMap, floorTransform.right, floorTransform.forward);
        }

        /// <summary>
        /// The same layout in a frame given by its unit right and forward vectors, for figures and pictures
        /// made without a scene; it leaves the "Max on X" line to the placement's own calls.
        /// </summary>
        public static List<Vector3> GetPlacementObjectPostions(
            PlacementMode placementMode,
            Vector3 warehouseObjectSizeBounds,
            int count,
            Vector2 locationSize,
            Vector2 borderGap,
            Vector2 spacingMap,
            Vector3 right,
            Vector3 forward)
        {
            var capacity = GetPlacementCapacity(warehouseObjectSizeBounds, locationSize, borderGap, spacingMap);

            var result = new List<Vector3>(Math.Max(count, 0));
            if (count < 1)
            {
                return result;
            }

            // Zeroed entries: what every object gets without a layout.
            CollectionsMarshal.SetCount(result, count);
            var offsets = CollectionsMarshal.AsSpan(result);
            offsets.Clear();
            var order = FillOrders.Of(placementMode);
            if (order is not { LaysOut: true } || !capacity.HasRoom)
            {
                return result;
            }

            var across = right * (warehouseObjectSizeBounds.X + spacingMap.X);
            var along = forward * (warehouseObjectSizeBounds.Z + spacingMap.Y);
            var up = new Vector3(0f, warehouseObjectSizeBounds.Y + 0.01f, 0f);
            var first = (right * (borderGap.X + (warehouseObjectSizeBounds.X / 2f)))
                + (forward * (borderGap.Y + locationSize.Y - (warehouseObjectSizeBounds.Z / 2f)));

            // Counters stand in for the divisions and remainders of the cell formulas.
            var rowsFirst = order.RowsFirst;
            var inner = rowsFirst ? capacity.MaxOnZ : capacity.MaxOnX;
            var outer = rowsFirst ? capacity.MaxOnX : capacity.MaxOnZ;
            var innerStep = rowsFirst ? -along : across;
            var outerStep = rowsFirst ? across : -along;
            var i = 0;
            for (var layer = 0; i < offsets.Length; layer++)
            {
                var layerStart = first + (up * layer);
                for (var o = 0; o < outer && i < offsets.Length; o++)
                {
                    var lineStart = layerStart + (outerStep * o);
                    for (var n = 0; n < inner && i < offsets.Length; n++)
                    {
                        offsets[i++] = lineStart + (innerStep * n);
                    }
                }
            }

            return result;
        }

        private static int FitOnAxis(float available, float extent, float spacing)
        {
            var fit = Truncate(available / extent);
            return fit >= 2 ? Truncate(available / (extent + spacing)) : fit;
        }

        // An infinite or undefined quotient (a zero extent) is no room. Single precision turns whole
        // quotients of measured lengths into a hair less (1.40 / 0.70 = 1.9999999); a tenth of a
        // millimetre per metre keeps an exact fit a fit.
        private static int Truncate(float quotient) =>
            !float.IsFinite(quotient) ? 0 : quotient > 0f ? (int)(quotient + 1e-4f) : (int)quotient;
    }
}

/// <summary>One set of layout inputs kept in a scene; no behaviour of its own.</summary>
public sealed class AlgorithmTest : Behaviour
{
    public SceneObject? placementParent;
    public SceneObject? placementBox;
    public WarehouseObject? wo;
    public int Count;
    public Vector2 size;
    public Vector2 externalBorder;
    public Vector3 internalSpacer;
    public PlacementMode mode;
}
