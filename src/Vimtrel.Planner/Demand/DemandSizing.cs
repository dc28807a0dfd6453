using System.Globalization;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Demand;

/// <summary>
/// The kanban sizing of a location: N = ⌈D × R × (1 + S) ÷ C⌉ containers, against the per layer × layers
/// its model allows; and the loads that follow from the part's weight.
/// </summary>
internal static class DemandSizing
{
    /// <summary>The containers <paramref name="demand"/> needs; null without a demand, days or parts per container above 0.</summary>
    public static DemandNeed? Need(LocationDemand? demand, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (demand is not { Daily_Demand: > 0m and var d, Replenishment_Days: > 0m and var r, Parts_Per_Container: > 0m and var c })
        {
            return null;
        }

        var factor = 1m + (Math.Max(0m, demand.Safety_Percent ?? 0m) / 100m);
        // Decimal arithmetic: 100 × 5 × 1.2 ÷ 50 is exactly 12, not a hair above it that would round up to 13.
        var exact = d * r * factor / c;
        var needed = (int)Math.Min(int.MaxValue, Math.Ceiling(exact));
        var working = Number(d, culture) + " × " + Number(r, culture) + " × " + Number(factor, culture) + " ÷ " + Number(c, culture) + " = " + needed.ToString(culture);
        return new DemandNeed(needed, working);
    }

    /// <summary>Layers a stack of <paramref name="data"/>'s model may have, each container weighing <paramref name="grossKg"/>.</summary>
    public static int LayersAllowed(ModelData data, float grossKg)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Stacking > 0)
        {
            return data.Stacking;
        }

        // Only a top load given: as many as it carries above the bottom one.
        return data.TopLoadKg > 0f && grossKg > 0f ? 1 + (int)MathF.Floor(data.TopLoadKg / grossKg) : 1;
    }

    /// <summary>A container's weight full: its tare and its parts.</summary>
    public static float GrossKg(ModelData data, LocationDemand? demand)
    {
        ArgumentNullException.ThrowIfNull(data);
        var parts = (float)(demand?.Parts_Per_Container ?? 0m);
        var weight = (float)(demand?.Part_Weight_kg ?? 0m);
        return data.TareKg + (parts * weight);
    }

    /// <summary>The fit of <paramref name="need"/> into a layer of <paramref name="perLayer"/> stacked <paramref name="layers"/> high.</summary>
    public static DemandFit Fit(DemandNeed need, int perLayer, int layers)
    {
        ArgumentNullException.ThrowIfNull(need);
        var fit = (int)Math.Min(int.MaxValue, (long)Math.Max(0, perLayer) * Math.Max(0, layers));
        return new DemandFit(need.Needed, fit, perLayer, layers);
    }

    /// <summary>
    /// Each load above what the model bears, with its figures: a container's parts above its payload, and the
    /// containers stacked on the bottom one (as the location lays out <paramref name="layersUsed"/> layers)
    /// above its top load. None without a part weight.
    /// </summary>
    public static List<string> LoadWarnings(ModelData data, LocationDemand? demand, int layersUsed, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(culture);
        var warnings = new List<string>();
        if (demand is not { Part_Weight_kg: > 0m, Parts_Per_Container: > 0m })
        {
            return warnings;
        }

        var parts = (float)demand.Parts_Per_Container.Value;
        var partKg = (float)demand.Part_Weight_kg.Value;
        var load = parts * partKg;
        if (data.PayloadKg > 0f && load > data.PayloadKg)
        {
            warnings.Add("Container overloaded: " + Number(parts, culture) + " × " + Kg(partKg, culture) + " = " + Kg(load, culture) + ", payload " + Kg(data.PayloadKg, culture));
        }

        var onBottom = (layersUsed - 1) * (data.TareKg + load);
        if (layersUsed > 1 && data.TopLoadKg > 0f && onBottom > data.TopLoadKg)
        {
            warnings.Add("Stack too heavy: " + Kg(onBottom, culture) + " on the bottom container (" + (layersUsed - 1).ToString(culture) + " × " + Kg(data.TareKg + load, culture) + "), top load " + Kg(data.TopLoadKg, culture));
        }

        return warnings;
    }

    private static string Kg(float kg, CultureInfo culture) => kg.ToString("#,0.##", culture) + " kg";

    private static string Number(decimal value, CultureInfo culture) => value.ToString("#,0.####", culture);

    private static string Number(float value, CultureInfo culture) => value.ToString("#,0.##", culture);
}
