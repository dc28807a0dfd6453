/*
 * Checks the arithmetic that turns a location's demand into containers needed, containers that
 * fit, load warnings and better-suited models. The steps are tested apart: Need gives the count
 * and its working, LayersAllowed the stack height, Fit compares need with space, and LoadWarnings
 * compares weights with the model's limits. LocationFits.Alternatives is tested last, on a small
 * catalog whose figures can be followed by hand. Texts are formatted in the invariant culture, so
 * they don't depend on the machine.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Planner.Demand;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Tests.Placement;

public sealed class DemandSizingTests
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Null stands for a field left empty, which differs from 0: a missing safety counts as no
    /// addition, while a missing part weight leaves the load checks out.
    /// </summary>
    private static LocationDemand Demand(decimal? daily, decimal? days, decimal? perContainer, decimal? safety = null, decimal? weight = null) =>
        new() { Daily_Demand = daily, Replenishment_Days = days, Parts_Per_Container = perContainer, Safety_Percent = safety, Part_Weight_kg = weight };

    /// <summary>
    /// The safety percent becomes a factor, 20 giving 1.2, and the result is rounded up: 30 × 2.5 ×
    /// 1.1 ÷ 25 is 3.3, so 4. A demand or container content of 0, or a missing number of days,
    /// gives no need at all instead of a need of 0.
    /// </summary>
    public static TheoryData<LocationDemand?, int?, string?> Needs => new()
    {
        { Demand(100m, 5m, 50m, 20m), 12, "100 × 5 × 1.2 ÷ 50 = 12" },
        // Exactly a multiple: no container more.
        { Demand(100m, 5m, 50m), 10, "100 × 5 × 1 ÷ 50 = 10" },
        { Demand(101m, 5m, 50m), 11, "101 × 5 × 1 ÷ 50 = 11" },
        { Demand(30m, 2.5m, 25m, 10m), 4, "30 × 2.5 × 1.1 ÷ 25 = 4" },
        { Demand(0m, 5m, 50m), null, null },
        { Demand(100m, null, 50m), null, null },
        { Demand(100m, 5m, 0m), null, null },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Needs))]
    public void The_need_is_the_kanban_count_rounded_up_with_its_working(LocationDemand? demand, int? needed, string? working)
    {
        var need = DemandSizing.Need(demand, Invariant);

        // A missing need turns into null on both lines, which matches the rows that expect none.
        Assert.Equal(needed, need?.Needed);
        Assert.Equal(working, need?.Working);
    }

    /// <summary>
    /// Columns are needed, per layer, layers and text. What fits is per layer times layers, so 8 ×
    /// 2 = 16 leaves 4 spare, and an exact match of 12 counts as fitting.
    /// </summary>
    public static TheoryData<int, int, int, string> Fits => new()
    {
        { 12, 8, 2, "Fits: 12 needed, 16 fit (4 spare)" },
        { 12, 9, 1, "Short by 3: 12 needed, 9 fit" },
        { 12, 6, 2, "Fits: 12 needed, 12 fit (0 spare)" },
        { 1, 0, 3, "Short by 1: 1 needed, 0 fit" },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_need_fits_in_the_layers_the_model_allows_or_falls_short(int needed, int perLayer, int layers, string text) =>
        Assert.Equal(text, DemandSizing.Fit(new DemandNeed(needed, ""), perLayer, layers).Text(Invariant));

    /// <summary>
    /// A stacking count decides when there is one: the first row gives 5, although 6000 ÷ 500 would
    /// allow 13. Otherwise it is the whole containers the bottom one carries plus itself: 300 ÷ 27
    /// gives 11 + 1 = 12, and 300 ÷ 30 exactly 10 + 1 = 11. With neither figure the stack is one
    /// high.
    /// </summary>
    public static TheoryData<ModelData, float, int> Layers => new()
    {
        { new ModelData(70f, 1500f, 5, 6000f, 0, 0f, ""), 500f, 5 },
        // A top load alone: as many as it carries on the bottom one.
        { new ModelData(2f, 50f, 0, 300f, 0, 0f, ""), 27f, 12 },
        { new ModelData(2f, 50f, 0, 300f, 0, 0f, ""), 30f, 11 },
        { new ModelData(2f, 50f, 0, 0f, 0, 0f, ""), 30f, 1 },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_stack_is_as_high_as_the_model_allows(ModelData data, float grossKg, int layers) =>
        Assert.Equal(layers, DemandSizing.LayersAllowed(data, grossKg));

    /// <summary>
    /// Tare 2 kg, payload 50 kg, no stacking count and 300 kg of top load.
    /// </summary>
    private static readonly ModelData Carrier = new(2f, 50f, 0, 300f, 0, 0f, "");

    /// <summary>
    /// The number is the layers in use. The bottom container carries one fewer than that, so 9
    /// layers put 8 × 42 = 336 kg on it. Without a part weight the last row gives no warning, even
    /// at 9 layers.
    /// </summary>
    public static TheoryData<LocationDemand, int, string[]> Loads => new()
    {
        { Demand(100m, 5m, 40m, 0m, 1m), 3, [] },
        { Demand(100m, 5m, 40m, 0m, 1.5m), 1, ["Container overloaded: 40 × 1.5 kg = 60 kg, payload 50 kg"] },
        // On the bottom: 7 above it at 2 + 40 kg: 294 kg of 300 fine, 8 above it too much.
        { Demand(100m, 5m, 40m, 0m, 1m), 8, [] },
        { Demand(100m, 5m, 40m, 0m, 1m), 9, ["Stack too heavy: 336 kg on the bottom container (8 × 42 kg), top load 300 kg"] },
        { Demand(100m, 5m, 40m, 0m), 9, [] },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Each_load_above_what_the_model_bears_is_a_warning_with_its_figures(LocationDemand demand, int layersUsed, string[] warnings) =>
        Assert.Equal(warnings, DemandSizing.LoadWarnings(Carrier, demand, layersUsed, Invariant));

    /// <summary>
    /// Has a stacking count and no top load, so the count alone sets how high the box is stacked.
    /// </summary>
    private static WarehouseObject Box(string name, float width, float height, float depth, int stacking) => new()
    {
        name = name,
        sizeBounds = new Vector3(width, height, depth),
        data = new ModelData(1f, 100f, stacking, 0f, 0, 0f, ""),
    };

    [Fact]
    public void A_short_location_lists_the_containers_that_would_hold_its_need_fewest_first()
    {
        // The current model: 400 parts at 10 each need 40 containers, and a floor of 0.8 × 0.8 m
        // takes 4 × 4 = 16 in its single layer.
        var small = Box("Small", 0.2f, 0.2f, 0.2f, 1);
        WarehouseObject[] catalog =
        [
            small,
            // Four times the volume on four times the floor: 10 needed, 4 fit.
            Box("Big", 0.4f, 0.2f, 0.4f, 1),
            // Four times the volume on the same floor: 10 needed, 16 fit.
            Box("Tall", 0.2f, 0.8f, 0.2f, 1),
            // Eight times the volume, three high: 5 needed, 12 fit.
            Box("Cube", 0.4f, 0.4f, 0.4f, 3),
            Box("Too long", 0.2f, 0.2f, 1.0f, 5),
            new WarehouseObject { name = "Rack", sizeBounds = new Vector3(0.2f, 2f, 0.2f), vimtrelType = VimtrelType.Equipment, data = new ModelData(1f, 500f, 1, 0f, 1, 500f, "") },
        ];
        var location = new LocationJson { Location_ID = "A1", Capacity = 16, Fill = 8, Empty = 8, Position = 2, LocationWidth = 0.8m, LocationHeight = 0.8m };

        // Parts per container are scaled by volume, so Cube with eight times the volume holds 80
        // and needs 400 ÷ 80 = 5; its 4 on the floor, three high, make 12.
        var found = LocationFits.Alternatives(location, Demand(400m, 1m, 10m, 0m, 0.1m), small, catalog, Invariant);

        // Too long does not fit on the floor with its 1 m depth. Rack has ten times the volume and
        // would need only 4, so it would come first if equipment were not left out.
        Assert.Equal(["Cube 5 12", "Tall 10 16"], found.Select(a => a.Name + " " + a.Needed + " " + a.Fit));
    }
}
