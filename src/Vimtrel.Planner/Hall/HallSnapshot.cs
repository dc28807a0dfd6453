using System.Globalization;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Hall;

/// <summary>
/// A project in its hall at one moment: each location with its pose and first-layer footprints, and the
/// clearance warnings against the hall's aisle width. The view, the scripts, the exports and the report read the same.
/// </summary>
internal sealed class HallSnapshot
{
    private HallSnapshot(Site site, List<HallEntry> entries, List<HallWarning> warnings, double aisleWidth)
    {
        this.site = site;
        this.entries = entries;
        this.warnings = warnings;
        this.aisleWidth = aisleWidth;
    }

    public Site site { get; }

    public List<HallEntry> entries { get; }

    public List<HallWarning> warnings { get; }

    public double aisleWidth { get; }

    public int notPlaced => entries.Count(e => e.location.pose is null);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Site, Tuple<int, SiteBox[]>> Sorted = new();

    /// <summary>Sorted once per hall (and again when its scenery changed size), not at every drawing.</summary>
    internal static SiteBox[] FromAbove(Site site)
    {
        if (Sorted.TryGetValue(site, out var known) && known.Item1 == site.scenery.Count)
        {
            return known.Item2;
        }
        var boxes = site.scenery.ToArray();
        Array.Sort(boxes, (a, b) => (a.position.Y + a.size.Y).CompareTo(b.position.Y + b.size.Y));
        Sorted.AddOrUpdate(site, Tuple.Create(site.scenery.Count, boxes));
        return boxes;
    }

    public static HallSnapshot Of(ProjectJson project, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(culture);
        var state = HallState.Current;
        var locations = state.LocationsOf(project);
        var entries = new List<HallEntry>(locations.Count);
        for (var i = 0; i < locations.Count; i++)
        {
            var record = project.Locations![i];
            var figures = locations[i].size.X > 0f && locations[i].size.Y > 0f ? LocationFigures.Of(record, CatalogSizes.Of(record.PlacedObject), culture) : null;
            entries.Add(new HallEntry(locations[i], figures, record));
        }
        var site = ArFramework.current.simulation.site;
        var aisle = state.aisleWidth;
        return new HallSnapshot(site, entries, HallClearance.Check(locations, site, aisle, culture), aisle);
    }
}
