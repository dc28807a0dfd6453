using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Catalog;

/// <summary>A kind of catalog model: its label, the word files use, and the number it is stored as.</summary>
internal sealed record ModelKind(VimtrelType Type, string Label, string Word);

/// <summary>The kinds of model, one row each, in the order the window offers them.</summary>
internal static class ModelKinds
{
    public static readonly ModelKind[] All =
    [
        new(VimtrelType.Container, "Container", "container"),
        new(VimtrelType.Equipment, "Equipment", "equipment"),
    ];

    public static ModelKind Of(VimtrelType type)
    {
        foreach (var kind in All)
        {
            if (kind.Type == type)
            {
                return kind;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(type), type, "No such kind of model");
    }

    /// <summary>The kind whose word or label is <paramref name="text"/> (letter case aside), or null.</summary>
    public static ModelKind? Find(string text)
    {
        foreach (var kind in All)
        {
            if (string.Equals(kind.Word, text, StringComparison.OrdinalIgnoreCase) || string.Equals(kind.Label, text, StringComparison.OrdinalIgnoreCase))
            {
                return kind;
            }
        }

        return null;
    }
}

/// <summary>A shape a model can be built as: its label, the word files use, the kind it suits, its own main colour and its builder.</summary>
internal sealed record ModelShape(string Word, string Label, VimtrelType Kind, Color Main, Action<ModelBuilder> Build);

/// <summary>The shapes of the catalog's box models, one row per builder, in the order the window offers them.</summary>
internal static class ModelShapes
{
    public static readonly ModelShape[] All =
    [
        new("pallet", "Pallet", VimtrelType.Container, CatalogModels.Wood, m => CatalogModels.Pallet(m, DeckBoards(m.size.X))),
        new("carrier", "Carrier (open top, handles)", VimtrelType.Container, CatalogModels.CarrierBlue, CatalogModels.Carrier),
        new("mesh-box", "Mesh box", VimtrelType.Container, CatalogModels.Steel, CatalogModels.MeshBox),
        new("closed-box", "Closed box", VimtrelType.Container, CatalogModels.BoxGrey, CatalogModels.PalletBox),
        new("rack-bay", "Rack bay", VimtrelType.Equipment, CatalogModels.RackBlue, CatalogModels.PalletRack),
        new("flow-rack", "Flow rack", VimtrelType.Equipment, CatalogModels.FrameGrey, CatalogModels.FlowRack),
        new("table", "Table", VimtrelType.Equipment, CatalogModels.BenchFrame, CatalogModels.Workbench),
        new("trolley", "Trolley", VimtrelType.Equipment, CatalogModels.TrolleyYellow, CatalogModels.TuggerTrolley),
        new("pallet-truck", "Pallet truck", VimtrelType.Equipment, CatalogModels.TruckOrange, CatalogModels.HandPalletTruck),
        new("bin", "Wheelie bin", VimtrelType.Equipment, CatalogModels.BinGreen, CatalogModels.WasteBin),
    ];

    /// <summary>The shape whose word or label is <paramref name="text"/> (letter case aside), or null.</summary>
    public static ModelShape? Find(string? text)
    {
        foreach (var shape in All)
        {
            if (string.Equals(shape.Word, text, StringComparison.OrdinalIgnoreCase) || string.Equals(shape.Label, text, StringComparison.OrdinalIgnoreCase))
            {
                return shape;
            }
        }

        return null;
    }

    // A deck board about every 15 cm: the Euro pallet's five, the industrial pallet's seven, the half pallet's four.
    private static int DeckBoards(float width) => Math.Max(3, (int)MathF.Round(width * 6.5f, MidpointRounding.AwayFromZero));
}
