namespace Vimtrel.Planner.Model;

/// <summary>
/// One fill order: its label on the settings screen, its caption in the plan and the report, the number a
/// record stores for it, whether the layout lays objects out at all, and whether it fills a row (across
/// the depth) before it starts the next.
/// </summary>
internal sealed record FillOrder(PlacementMode Mode, string Label, string Caption, int Stored, bool LaysOut, bool RowsFirst)
{
    /// <summary>The settings screen's button, named after the handler scripts press.</summary>
    public string ButtonName => "SetPlacementMode" + Mode;
}

/// <summary>
/// The fill orders, in the settings screen's order. Everything that reads a stored order reads it through
/// <see cref="FromStored"/>, so the 3D view, the plan and the report agree on a record whatever number it holds.
/// </summary>
internal static class FillOrders
{
    public static readonly FillOrder Free = new(PlacementMode.Free, "Free", "Free", 1, LaysOut: false, RowsFirst: false);
    public static readonly FillOrder Columns = new(PlacementMode.FromLeftToRight, "Columns", "Columns, left to right", 2, LaysOut: true, RowsFirst: true);
    public static readonly FillOrder Rows = new(PlacementMode.FromFrontToBack, "Rows", "Rows, front to back", 3, LaysOut: true, RowsFirst: false);

    /// <summary>Every fill order, once.</summary>
    public static IReadOnlyList<FillOrder> All { get; } = [Free, Columns, Rows];

    /// <summary>
    /// The order a record's stored number stands for. A record that stores no order (0: a CSV without the
    /// column, a location never laid out) or a number no order has is laid out in columns, as the placement
    /// screen starts.
    /// </summary>
    public static PlacementMode FromStored(int stored)
    {
        foreach (var order in All)
        {
            if (order.Stored == stored)
            {
                return order.Mode;
            }
        }

        return Columns.Mode;
    }

    /// <summary>The row of <paramref name="mode"/>; null for a value no order has.</summary>
    public static FillOrder? Of(PlacementMode mode)
    {
        foreach (var order in All)
        {
            if (order.Mode == mode)
            {
                return order;
            }
        }

        return null;
    }
}
