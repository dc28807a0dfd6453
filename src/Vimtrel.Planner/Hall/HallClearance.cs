using System.Globalization;
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Index.Strtree;
using NetTopologySuite.Operation.Distance;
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
        var placed = new List<(HallLocation location, Polygon outline)>(locations.Count);
        for (var i = 0; i < locations.Count; i++)
        {
            if (locations[i].pose is { isFinite: true } && locations[i].size.X > 0f && locations[i].size.Y > 0f)
            {
                placed.Add((locations[i], Outline(locations[i].Corners())));
            }
        }

        var obstacles = Obstacles(site.scenery);
        var boxIndex = new STRtree<int>();
        for (var i = 0; i < obstacles.boxes.Count; i++)
        {
            boxIndex.Insert(obstacles.boxes[i].EnvelopeInternal, i);
        }
        var locationIndex = new STRtree<int>();
        for (var i = 0; i < placed.Count; i++)
        {
            locationIndex.Insert(placed[i].outline.EnvelopeInternal, i);
        }
        if (obstacles.boxes.Count > 0)
        {
            boxIndex.Build();
        }
        if (placed.Count > 0)
        {
            locationIndex.Build();
        }

        var floor = Outline([new(-site.halfWidth, -site.halfDepth), new(site.halfWidth, -site.halfDepth), new(site.halfWidth, site.halfDepth), new(-site.halfWidth, site.halfDepth)]);
        var warnings = new List<HallWarning>();
        var nearest = new Dictionary<int, (double distance, Geometry box)>();
        var overlaps = new Dictionary<int, List<Geometry>>();
        for (var i = 0; i < placed.Count; i++)
        {
            var (location, outline) = placed[i];
            if (!floor.Contains(outline))
            {
                warnings.Add(new HallWarning(HallWarningKind.OutsideFloor, location.id, "", 0, [], location.id + " leaves the hall's floor"));
            }

            var search = outline.EnvelopeInternal.Copy();
            search.ExpandBy(aisle + TouchDistance);
            foreach (var j in locationIndex.Query(search))
            {
                if (j > i)
                {
                    Compare(location.id, outline, placed[j].location.id, placed[j].outline, aisle, culture, warnings);
                }
            }

            nearest.Clear();
            overlaps.Clear();
            foreach (var b in boxIndex.Query(search))
            {
                var box = obstacles.boxes[b];
                var group = obstacles.group[b];
                if (outline.Intersects(box))
                {
                    var shared = outline.Intersection(box);
                    if (shared.Area > OverlapArea)
                    {
                        if (!overlaps.TryGetValue(group, out var parts))
                        {
                            overlaps[group] = parts = [];
                        }
                        parts.Add(shared);
                        continue;
                    }
                }
                var distance = outline.Distance(box);
                if (!nearest.TryGetValue(group, out var best) || distance < best.distance)
                {
                    nearest[group] = (distance, box);
                }
            }

            foreach (var (group, parts) in overlaps.OrderBy(g => g.Key))
            {
                var shared = Factory.BuildGeometry(parts).Union();
                warnings.Add(OverlapWarning(location.id, obstacles.names[group], shared, culture));
            }
            foreach (var (group, best) in nearest.OrderBy(g => g.Key))
            {
                if (overlaps.ContainsKey(group) || best.distance <= TouchDistance || best.distance >= aisle)
                {
                    continue;
                }
                warnings.Add(GapWarning(location.id, obstacles.names[group], outline, best.box, best.distance, aisle, culture));
            }
        }
        return warnings;
    }

    private static void Compare(string firstId, Polygon first, string secondId, Polygon second, double aisle, CultureInfo culture, List<HallWarning> into)
    {
        if (first.Intersects(second))
        {
            var shared = first.Intersection(second);
            if (shared.Area > OverlapArea)
            {
                into.Add(OverlapWarning(firstId, secondId, shared, culture));
                return;
            }
        }
        var distance = first.Distance(second);
        if (distance > TouchDistance && distance < aisle)
        {
            into.Add(GapWarning(firstId, secondId, first, second, distance, aisle, culture));
        }
    }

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

    private static HallWarning GapWarning(string first, string second, Geometry a, Geometry b, double distance, double aisle, CultureInfo culture)
    {
        var points = DistanceOp.NearestPoints(a, b);
        Vector2[] shape = [new((float)points[0].X, (float)points[0].Y), new((float)points[1].X, (float)points[1].Y)];
        var text = first + " and " + second + ": a gap of " + Width(distance, culture) + ", narrower than the " + Width(aisle, culture) + " aisle";
        return new HallWarning(HallWarningKind.NarrowGap, first, second, distance, shape, text);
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
        public readonly List<Polygon> boxes = [];
        public readonly List<int> group = [];
        public readonly List<string> names = [];
    }

    /// <summary>The scenery's footprints, grouped into obstacles of boxes that touch.</summary>
    private static ObstacleSet Obstacles(List<SiteBox> scenery)
    {
        var set = new ObstacleSet();
        var index = new STRtree<int>();
        for (var i = 0; i < scenery.Count; i++)
        {
            var outline = Outline(Footprint(scenery[i]));
            set.boxes.Add(outline);
            index.Insert(outline.EnvelopeInternal, i);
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
            var search = set.boxes[i].EnvelopeInternal.Copy();
            search.ExpandBy(TouchDistance);
            foreach (var j in index.Query(search))
            {
                if (j > i && Root(i) != Root(j) && set.boxes[i].Distance(set.boxes[j]) <= TouchDistance)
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
