using System.Globalization;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Demand;

/// <summary>A location's demand, from its project's demand file, against its room as laid out with its model.</summary>
internal static class LocationFits
{
    /// <summary>The fit of <paramref name="location"/> of project <paramref name="projectGuid"/>; no figure without a demand or a model in the catalog.</summary>
    public static LocationFit Of(string? projectGuid, LocationJson location, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(location);
        var demand = DemandFile.Of(projectGuid, location.GUID);
        var need = DemandSizing.Need(demand, culture);
        if (need is null || CatalogSizes.Entry(location.PlacedObject) is not { } entry)
        {
            return new LocationFit(need, null, 0f, []);
        }

        var figures = LocationFigures.Of(location, entry.sizeBounds, culture);
        var gross = DemandSizing.GrossKg(entry.data, demand);
        var fit = DemandSizing.Fit(need, figures.perLayer, DemandSizing.LayersAllowed(entry.data, gross));
        return new LocationFit(need, fit, gross, DemandSizing.LoadWarnings(entry.data, demand, figures.layers, culture))
        {
            Alternatives = fit.Fits ? [] : Alternatives(location, demand!, entry, CatalogSizes.All, culture),
        };
    }

    /// <summary>
    /// The catalog's other containers that hold the need in this rectangle, at most three: each holds the parts
    /// its volume holds against the current one's, none overloaded, stacked as its data allows.
    /// </summary>
    internal static List<DemandAlternative> Alternatives(LocationJson location, LocationDemand demand, WarehouseObject current, IReadOnlyList<WarehouseObject> catalog, CultureInfo culture)
    {
        var found = new List<DemandAlternative>();
        var volume = Volume(current);
        var perContainer = demand.Parts_Per_Container ?? 0m;
        if (volume <= 0f || perContainer <= 0m)
        {
            return found;
        }

        foreach (var entry in catalog)
        {
            if (ReferenceEquals(entry, current) || entry.vimtrelType != VimtrelType.Container || Volume(entry) <= 0f)
            {
                continue;
            }

            // The ratio to a ten-thousandth: single-precision sizes must not make 8 times the volume hold 79 of 80.
            var parts = Math.Max(1m, Math.Floor(perContainer * Math.Round((decimal)(Volume(entry) / volume), 4)));
            var scaled = new LocationDemand
            {
                Daily_Demand = demand.Daily_Demand,
                Replenishment_Days = demand.Replenishment_Days,
                Parts_Per_Container = parts,
                Safety_Percent = demand.Safety_Percent,
                Part_Weight_kg = demand.Part_Weight_kg,
            };
            if (DemandSizing.Need(scaled, culture) is not { } need || (entry.data.PayloadKg > 0f && (float)(parts * (demand.Part_Weight_kg ?? 0m)) > entry.data.PayloadKg))
            {
                continue;
            }

            var layers = DemandSizing.LayersAllowed(entry.data, DemandSizing.GrossKg(entry.data, scaled));
            var perLayer = LocationFigures.Of(location, entry.sizeBounds, culture).perLayer;
            var fit = DemandSizing.Fit(need, perLayer, layers);
            if (fit.Fits)
            {
                var stacks = (need.Needed + layers - 1) / layers;
                found.Add(new DemandAlternative(entry.name ?? string.Empty, need.Needed, fit.Fit, stacks * entry.sizeBounds.X * entry.sizeBounds.Z));
            }
        }

        found.Sort((a, b) => a.Needed != b.Needed ? a.Needed.CompareTo(b.Needed) : a.FloorM2.CompareTo(b.FloorM2));
        return found.Count > 3 ? found.GetRange(0, 3) : found;
    }

    private static float Volume(WarehouseObject entry) => entry.sizeBounds.X * entry.sizeBounds.Y * entry.sizeBounds.Z;
}
