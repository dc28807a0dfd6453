using System.Globalization;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Demand;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Reports;

/// <summary>A location's demand against its room: the need with its working, the fit, a full container's weight and the load warnings.</summary>
public sealed record LocationFit(DemandNeed? Need, DemandFit? Fit, float GrossKg, IReadOnlyList<string> Warnings)
{
    /// <summary>The fit of <paramref name="location"/> of project <paramref name="projectGuid"/>; no figure without a demand or a model in the catalog.</summary>
    internal static LocationFit Of(string? projectGuid, LocationJson location, CultureInfo culture)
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
        return new LocationFit(need, fit, gross, DemandSizing.LoadWarnings(entry.data, demand, figures.layers, culture));
    }
}
