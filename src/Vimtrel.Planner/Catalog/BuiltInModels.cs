/*
 * Lists the models the catalog starts with and holds the two helpers that build its rows.
 * BuiltInCatalog.Build walks All from first to last, looks up each row's shape word with
 * ModelShapes.Find and makes a template of the row's size, in the main colour of that shape. The
 * row's data goes on to the catalog entry as it stands. A new model is therefore one more row, but
 * its shape word must be one that ModelShapes knows: Build throws on an unknown word, and then no
 * catalog is returned at all.
 */
using System.Numerics;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Catalog;

/// <summary>A model the program ships: its identifier, name, kind, shape, size in metres (x width, y height, z depth) and data.</summary>
internal sealed record BuiltInModel(string Id, string Name, VimtrelType Kind, string Shape, Vector3 Size, ModelData Data);

/// <summary>
/// The models the program ships, in catalog order: the fifteen of the first catalog, then the rest of the
/// small-load-carrier range (the 213 mm heights, 400 × 300 × 280 and the 800 × 600 footprint). Weights and
/// loads are the standards' figures where a standard fixes them, else typical figures of makers' data sheets;
/// each row names its source.
/// </summary>
internal static class BuiltInModels
{
    /// <summary>
    /// Only a prefix: each row that uses it goes on with the pallet's own number or name, so the
    /// joined text reads as one source.
    /// </summary>
    private const string Epal = "EPAL";
    /// <summary>
    /// The whole source text, shared by the small load carrier rows, so an edit here changes the
    /// stated source of all of them.
    /// </summary>
    private const string Vda = "VDA 4500 small load carrier range; weights and loads typical of makers' data sheets";

    /// <summary>
    /// Carrier names give length, width and height, while the arguments run width, height, depth:
    /// 600 x 400 x 280 becomes 0.40, 0.28, 0.60. The data figures depend on each other, so change
    /// them together. For equipment the second is the fifth times the sixth: 2 × 3,000 = 6,000 for
    /// the rack bay, 3 × 150 = 450 for the flow rack. The mesh box, five high, carries four loads
    /// of 1,500 on the bottom one, hence 6,000.
    /// </summary>
    public static readonly BuiltInModel[] All =
    [
        Container("euro-pallet", "Euro pallet", "pallet", 0.80f, 0.144f, 1.20f, new(25f, 1500f, 0, 4000f, 0, 0f, Epal + " 1 Euro pallet (EN 13698-1): 1,500 kg safe working load, 4,000 kg static load at the bottom of a stack")),
        Container("industrial-pallet", "Industrial pallet", "pallet", 1.00f, 0.144f, 1.20f, new(29.5f, 1500f, 0, 4000f, 0, 0f, Epal + " 3 pallet 1200 × 1000 (EN 13698-2), maker's figures")),
        Container("half-pallet", "Half pallet", "pallet", 0.60f, 0.144f, 0.80f, new(9.5f, 500f, 0, 750f, 0, 0f, Epal + " 6 half pallet 800 × 600, maker's figures")),
        Container("mesh-box-pallet", "Mesh box pallet", "mesh-box", 0.835f, 0.97f, 1.24f, new(70f, 1500f, 5, 6000f, 0, 0f, Epal + " box pallet (UIC 435-3): 1,500 kg payload, five high, 6,000 kg on the bottom box")),
        Container("klt-6428", "Small load carrier 600 x 400 x 280", "carrier", 0.40f, 0.28f, 0.60f, new(2.4f, 50f, 0, 300f, 0, 0f, Vda)),
        Container("klt-6415", "Small load carrier 600 x 400 x 147", "carrier", 0.40f, 0.147f, 0.60f, new(1.6f, 50f, 0, 300f, 0, 0f, Vda)),
        Container("klt-4315", "Small load carrier 400 x 300 x 147", "carrier", 0.30f, 0.147f, 0.40f, new(0.9f, 20f, 0, 150f, 0, 0f, Vda)),
        Container("klt-3215", "Small load carrier 300 x 200 x 147", "carrier", 0.20f, 0.147f, 0.30f, new(0.5f, 10f, 0, 75f, 0, 0f, Vda)),
        Container("plastic-pallet-box", "Plastic pallet box", "closed-box", 0.80f, 0.76f, 1.20f, new(38f, 500f, 4, 1500f, 0, 0f, "Plastic large load carrier 1200 × 800, typical of makers' data sheets")),
        Equipment("pallet-rack-bay", "Pallet rack bay", "rack-bay", 2.70f, 3.00f, 1.10f, new(150f, 6000f, 1, 0f, 2, 3000f, "Pallet rack to EN 15512: a 2,700 mm beam pair for three Euro pallets, makers' load tables")),
        Equipment("flow-rack", "Flow rack for small carriers", "flow-rack", 1.30f, 1.80f, 1.00f, new(60f, 450f, 1, 0f, 3, 150f, "Carton flow rack, typical of makers' data sheets")),
        Equipment("workbench", "Workbench", "table", 1.50f, 0.90f, 0.75f, new(60f, 500f, 1, 0f, 1, 500f, "Industrial workbench, typical of makers' data sheets")),
        Equipment("tugger-trolley", "Tugger trolley", "trolley", 0.90f, 0.55f, 1.30f, new(120f, 1000f, 1, 0f, 1, 1000f, "Tugger train trolley, typical of makers' data sheets")),
        Equipment("hand-pallet-truck", "Hand pallet truck", "pallet-truck", 0.54f, 1.22f, 1.55f, new(65f, 2500f, 1, 0f, 1, 2500f, "Hand pallet truck (EN ISO 3691-5) rated 2,500 kg, makers' data")),
        Equipment("waste-bin-240", "Waste bin 240 l", "bin", 0.58f, 1.07f, 0.73f, new(13f, 96f, 1, 0f, 1, 96f, "EN 840 two-wheeled bin: 240 l at 0.4 kg/l nominal load")),
        Container("klt-6422", "Small load carrier 600 x 400 x 213", "carrier", 0.40f, 0.213f, 0.60f, new(2.0f, 50f, 0, 300f, 0, 0f, Vda)),
        Container("klt-4322", "Small load carrier 400 x 300 x 213", "carrier", 0.30f, 0.213f, 0.40f, new(1.2f, 20f, 0, 150f, 0, 0f, Vda)),
        Container("klt-4328", "Small load carrier 400 x 300 x 280", "carrier", 0.30f, 0.28f, 0.40f, new(1.4f, 20f, 0, 150f, 0, 0f, Vda)),
        Container("klt-8622", "Small load carrier 800 x 600 x 213", "carrier", 0.60f, 0.213f, 0.80f, new(3.4f, 60f, 0, 400f, 0, 0f, Vda)),
        Container("klt-8628", "Small load carrier 800 x 600 x 280", "carrier", 0.60f, 0.28f, 0.80f, new(4.0f, 60f, 0, 400f, 0, 0f, Vda)),
    ];

    /// <summary>
    /// Container rows leave the fifth and sixth data figures at 0, as they have no levels to load.
    /// </summary>
    private static BuiltInModel Container(string id, string name, string shape, float width, float height, float depth, ModelData data) =>
        new(id, name, VimtrelType.Container, shape, new Vector3(width, height, depth), data);

    /// <summary>
    /// Equipment rows give 1 and 0 as the third and fourth data figures and fill in the last two
    /// instead.
    /// </summary>
    private static BuiltInModel Equipment(string id, string name, string shape, float width, float height, float depth, ModelData data) =>
        new(id, name, VimtrelType.Equipment, shape, new Vector3(width, height, depth), data);
}
