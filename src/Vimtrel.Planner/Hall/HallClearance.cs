using System.Globalization;
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Index.Strtree;
using Vimtrel.Engine.Ar;

namespace Vimtrel.Planner.Hall;

internal enum HallWarningKind
{
    Overlap = 0,
    NarrowGap = 1,
    OutsideFloor = 2,
}

/// <summary>
/// One finding of the clearance check: two things that overlap (with the shared area to draw), a gap
/// narrower than the aisle between them (with its two nearest points and its width), or a location off the floor.
/// </summary>
internal sealed class HallWarning
{
    internal HallWarning(HallWarningKind kind, string first, string second, double value, Vector2[] shape, string text)
    {
        this.kind = kind;
        this.first = first;
        this.second = second;
        this.value = value;
        this.shape = shape;
        this.text = text;
    }

    public HallWarningKind kind { get; }

    /// <summary>The location's ID.</summary>
    public string first { get; }

    /// <summary>The other location's ID or the scenery's name; empty for a location off the floor.</summary>
    public string second { get; }

    /// <summary>The overlap's area (m²) or the gap's width (m).</summary>
    public double value { get; }

    /// <summary>The overlap's outline, or the gap's two nearest points, in hall coordinates.</summary>
    public Vector2[] shape { get; }

    public string text { get; }
}

/// <summary>
/// Checks the locations placed in a hall against each other and the scenery: overlaps, gaps narrower than
/// the aisle width the planner set, and locations that leave the floor. Scenery boxes that touch are one
/// obstacle (the uprights, beams and goods of a rack; a pallet and its load) named by what their names share,
/// so a location beside a rack gets one warning, not one per upright.
/// </summary>
internal static class HallClearance
{
    /// <summary>Closer than this, two outlines touch: no gap to warn about (a row of locations laid side by side).</summary>
    public const double TouchDistance = 0.01;

    /// <summary>Shared area below this (m²) is the slack of a measurement along a common edge, not an overlap.</summary>
    public const double OverlapArea = 0.0001;

    private static readonly GeometryFactory Factory = new();

    /// <summary>The warnings of the placed locations of <paramref name="locations"/> in <paramref name="site"/>, ordered by location and kind.</summary>
    public static List<HallWarning> Check(IReadOnlyList<HallLocation> locations, Site site, double aisleWidth, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(locations);
        ArgumentNullException.ThrowIfNull(site);
        ArgumentNullException.ThrowIfNull(culture);
        var aisle = double.IsFinite(aisleWidth) && aisleWidth > 0 ? aisleWidth : 0;
        var placed = new List<(HallLocation location, Vector2[] corners, Envelope envelope)>(locations.Count);
        var locationIndex = new STRtree<int>();
        for (var i = 0; i < locations.Count; i++)
        {
            if (locations[i].pose is { isFinite: true } && locations[i].size.X > 0f && locations[i].size.Y > 0f)
            {
                var corners = locations[i].Corners();
                var envelope = EnvelopeOf(corners);
                locationIndex.Insert(envelope, placed.Count);
                placed.Add((locations[i], corners, envelope));
            }
        }
        if (placed.Count > 0)
        {
            locationIndex.Build();
        }

        var obstacles = ObstaclesOf(site);
        var warnings = new List<HallWarning>();
        var nearest = new Dictionary<int, (double distance, Vector2 from, Vector2 to)>();
        var overlaps = new Dictionary<int, List<(Vector2[] shape, double area)>>();
        for (var i = 0; i < placed.Count; i++)
        {
            var (location, outline, envelope) = placed[i];
            if (!OnFloor(outline, site))
            {
                warnings.Add(new HallWarning(HallWarningKind.OutsideFloor, location.id, "", 0, [], location.id + " leaves the hall's floor"));
            }

            var search = envelope.Copy();
            search.ExpandBy(aisle + TouchDistance);
            foreach (var j in locationIndex.Query(search))
            {
                if (j > i)
                {
                    Compare(location.id, outline, placed[j].location.id, placed[j].corners, aisle, culture, warnings);
                }
            }

            nearest.Clear();
            overlaps.Clear();
            if (obstacles.corners.Length == 0)
            {
                continue;
            }
            foreach (var b in obstacles.index.Query(search))
            {
                var box = obstacles.corners[b];
                var group = obstacles.group[b];
                var shared = ConvexShapes.Clip(outline, box);
                var area = ConvexShapes.Area(shared);
                if (area > OverlapArea)
                {
                    if (!overlaps.TryGetValue(group, out var parts))
                    {
                        overlaps[group] = parts = [];
                    }
                    parts.Add((shared, area));
                    continue;
                }
                var distance = ConvexShapes.Distance(outline, box, out var from, out var to);
                if (!nearest.TryGetValue(group, out var best) || distance < best.distance)
                {
                    nearest[group] = (distance, from, to);
                }
            }

            foreach (var (group, parts) in overlaps.OrderBy(g => g.Key))
            {
                warnings.Add(parts.Count == 1
                    ? OverlapWarning(location.id, obstacles.names[group], parts[0].shape, parts[0].area, culture)
                    : OverlapWarning(location.id, obstacles.names[group], Factory.BuildGeometry(parts.Select(p => (Geometry)Outline(p.shape))).Union(), culture));
            }
            foreach (var (group, best) in nearest.OrderBy(g => g.Key))
            {
                if (overlaps.ContainsKey(group) || best.distance <= TouchDistance || best.distance >= aisle)
                {
                    continue;
                }
                warnings.Add(GapWarning(location.id, obstacles.names[group], best.from, best.to, best.distance, aisle, culture));
            }
        }
        return warnings;
    }

    private static bool OnFloor(Vector2[] corners, Site site)
    {
        foreach (var c in corners)
        {
            if (!site.ContainsFloorPoint(c.X, c.Y))
            {
                return false;
            }
        }
        return true;
    }

    private static Envelope EnvelopeOf(Vector2[] corners)
    {
        var min = corners[0];
        var max = corners[0];
        for (var k = 1; k < corners.Length; k++)
        {
            min = Vector2.Min(min, corners[k]);
            max = Vector2.Max(max, corners[k]);
        }
        return new Envelope(min.X, max.X, min.Y, max.Y);
    }

    private static void Compare(string firstId, Vector2[] first, string secondId, Vector2[] second, double aisle, CultureInfo culture, List<HallWarning> into)
    {
        var shared = ConvexShapes.Clip(first, second);
        var area = ConvexShapes.Area(shared);
        if (area > OverlapArea)
        {
            into.Add(OverlapWarning(firstId, secondId, shared, area, culture));
            return;
        }
        var distance = ConvexShapes.Distance(first, second, out var from, out var to);
        if (distance > TouchDistance && distance < aisle)
        {
            into.Add(GapWarning(firstId, secondId, from, to, distance, aisle, culture));
        }
    }

    private static HallWarning OverlapWarning(string first, string second, Vector2[] shape, double area, CultureInfo culture) =>
        new(HallWarningKind.Overlap, first, second, area, shape, first + " overlaps " + second + " by " + area.ToString("0.00", culture) + " m²");

    private static HallWarning OverlapWarning(string first, string second, Geometry shared, CultureInfo culture)
    {
        var outline = shared is Polygon p ? p.ExteriorRing.Coordinates : shared.ConvexHull().Coordinates;
        var shape = new Vector2[outline.Length];
        for (var k = 0; k < outline.Length; k++)
        {
            shape[k] = new Vector2((float)outline[k].X, (float)outline[k].Y);
        }
        var text = first + " overlaps " + second + " by " + shared.Area.ToString("0.00", culture) + " m²";
        return new HallWarning(HallWarningKind.Overlap, first, second, shared.Area, shape, text);
    }

    private static HallWarning GapWarning(string first, string second, Vector2 from, Vector2 to, double distance, double aisle, CultureInfo culture)
    {
        var text = first + " and " + second + ": a gap of " + Width(distance, culture) + ", narrower than the " + Width(aisle, culture) + " aisle";
        return new HallWarning(HallWarningKind.NarrowGap, first, second, distance, [from, to], text);
    }

    /// <summary>A width to the centimetre, as the warnings print it: "0.90 m".</summary>
    public static string Width(double metres, CultureInfo culture) => metres.ToString("0.00", culture) + " m";

    /// <summary>The footprint of a scenery box on the floor, turned by its yaw.</summary>
    public static Vector2[] Footprint(SiteBox box)
    {
        ArgumentNullException.ThrowIfNull(box);
        var rotation = box.rotation;
        var r = Vector3.Transform(Vector3.UnitX, rotation) * (box.size.X * 0.5f);
        var f = Vector3.Transform(Vector3.UnitZ, rotation) * (box.size.Z * 0.5f);
        var c = new Vector2(box.position.X, box.position.Z);
        var right = new Vector2(r.X, r.Z);
        var forward = new Vector2(f.X, f.Z);
        return [c - right - forward, c + right - forward, c + right + forward, c - right + forward];
    }

    internal static Polygon Outline(Vector2[] corners)
    {
        var ring = new Coordinate[corners.Length + 1];
        for (var i = 0; i < corners.Length; i++)
        {
            ring[i] = new Coordinate(corners[i].X, corners[i].Y);
        }
        ring[^1] = ring[0].Copy();
        return Factory.CreatePolygon(ring);
    }

    private sealed class ObstacleSet
    {
        public Vector2[][] corners = [];
        public readonly STRtree<int> index = new();
        public readonly List<int> group = [];
        public readonly List<string> names = [];
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Site, ObstacleSet> Known = new();

    /// <summary>A hall's scenery does not change while it is loaded: its obstacles are found once (again if boxes were added).</summary>
    private static ObstacleSet ObstaclesOf(Site site)
    {
        if (Known.TryGetValue(site, out var known) && known.corners.Length == site.scenery.Count)
        {
            return known;
        }
        var found = Obstacles(site.scenery);
        Known.AddOrUpdate(site, found);
        return found;
    }

    /// <summary>The scenery's footprints, grouped into obstacles of boxes that touch.</summary>
    private static ObstacleSet Obstacles(List<SiteBox> scenery)
    {
        var set = new ObstacleSet { corners = new Vector2[scenery.Count][] };
        var corners = set.corners;
        var index = set.index;
        for (var i = 0; i < scenery.Count; i++)
        {
            corners[i] = Footprint(scenery[i]);
            index.Insert(EnvelopeOf(corners[i]), i);
        }
        var parent = new int[scenery.Count];
        for (var i = 0; i < parent.Length; i++)
        {
            parent[i] = i;
        }
        int Root(int i)
        {
            while (parent[i] != i)
            {
                parent[i] = parent[parent[i]];
                i = parent[i];
            }
            return i;
        }
        if (scenery.Count > 0)
        {
            index.Build();
        }
        for (var i = 0; i < scenery.Count; i++)
        {
            var search = EnvelopeOf(corners[i]);
            search.ExpandBy(TouchDistance);
            foreach (var j in index.Query(search))
            {
                if (j > i && Root(i) != Root(j) && Touch(corners[i], corners[j]))
                {
                    parent[Root(j)] = Root(i);
                }
            }
        }

        var groupOfRoot = new Dictionary<int, int>();
        var members = new List<List<string>>();
        for (var i = 0; i < scenery.Count; i++)
        {
            var root = Root(i);
            if (!groupOfRoot.TryGetValue(root, out var g))
            {
                g = members.Count;
                groupOfRoot[root] = g;
                members.Add([]);
            }
            set.group.Add(g);
            members[g].Add(scenery[i].name);
        }
        for (var g = 0; g < members.Count; g++)
        {
            set.names.Add(SharedName(members[g]));
        }
        return set;
    }

    /// <summary>
    /// Whether two footprints (convex, four corners) lie within <see cref="TouchDistance"/> of each other on
    /// every axis of their edges: separated on one of them by more, they do not touch.
    /// </summary>
    internal static bool Touch(Vector2[] a, Vector2[] b) => !Apart(a, b) && !Apart(b, a);

    private static bool Apart(Vector2[] edges, Vector2[] other)
    {
        for (var k = 0; k < 2; k++)
        {
            var axis = edges[k + 1] - edges[k];
            var length = axis.Length();
            if (length <= 0f)
            {
                continue;
            }
            axis /= length;
            var (minA, maxA) = Span(edges, axis);
            var (minB, maxB) = Span(other, axis);
            if (minB - maxA > TouchDistance || minA - maxB > TouchDistance)
            {
                return true;
            }
        }
        return false;
    }

    private static (float min, float max) Span(Vector2[] corners, Vector2 axis)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var d = Vector2.Dot(corners[i], axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }

    /// <summary>The words every name begins with ("Rack A" of "Rack A upright 0" and "Rack A beam 1"), else the first name.</summary>
    internal static string SharedName(List<string> names)
    {
        if (names.Count == 1)
        {
            return names[0];
        }
        var shared = names[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var length = shared.Length;
        for (var i = 1; i < names.Count && length > 0; i++)
        {
            var words = names[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var k = 0;
            while (k < length && k < words.Length && string.Equals(words[k], shared[k], StringComparison.Ordinal))
            {
                k++;
            }
            length = k;
        }
        return length > 0 ? string.Join(' ', shared, 0, length) : names[0];
    }
}
