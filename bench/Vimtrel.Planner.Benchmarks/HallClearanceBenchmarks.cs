using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NetTopologySuite.Geometries;
using NetTopologySuite.Index.Strtree;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Hall;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// The clearance check of 1,000 locations in a hall of 10,000 scenery boxes (rows of racks), beside a bare
/// baseline that only builds the same outlines and their index and asks it once per location (the target: 100 ms).
/// </summary>
[MemoryDiagnoser]
public class HallClearanceBenchmarks
{
    private readonly Site site = new() { width = 400f, depth = 300f };
    private readonly List<HallLocation> locations = [];
    private readonly List<Vector2[]> outlines = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        // 100 rows of 100 boxes, 1.1 m deep rack parts 2.7 m long, rows 3 m apart.
        for (var row = 0; row < 100; row++)
        {
            for (var bay = 0; bay < 100; bay++)
            {
                site.scenery.Add(new SiteBox
                {
                    name = "Rack " + row.ToString(CultureInfo.InvariantCulture) + " bay " + bay.ToString(CultureInfo.InvariantCulture),
                    position = new Vector3(-150f + (bay * 2.8f), 0f, -140f + (row * 2.8f)),
                    size = new Vector3(2.7f, 4f, 1.1f),
                });
            }
        }
        for (var i = 0; i < 1000; i++)
        {
            var pose = new HallPose(-190f + (random.NextSingle() * 380f), -140f + (random.NextSingle() * 280f), (random.Next(24) * 15f) - 180f);
            locations.Add(new HallLocation("k" + i.ToString(CultureInfo.InvariantCulture), "L-" + i.ToString(CultureInfo.InvariantCulture), new Vector2(2f, 1.5f), pose));
        }
        foreach (var box in site.scenery)
        {
            outlines.Add(HallClearance.Footprint(box));
        }
    }

    [Benchmark(Baseline = true)]
    public int BareIndex()
    {
        var factory = new GeometryFactory();
        var index = new STRtree<Polygon>();
        foreach (var outline in outlines)
        {
            var polygon = factory.CreatePolygon([.. outline.Select(p => new Coordinate(p.X, p.Y)), new Coordinate(outline[0].X, outline[0].Y)]);
            index.Insert(polygon.EnvelopeInternal, polygon);
        }
        index.Build();
        var found = 0;
        foreach (var location in locations)
        {
            var corners = location.Corners();
            var envelope = new Envelope(corners.Min(c => c.X) - 1.2, corners.Max(c => c.X) + 1.2, corners.Min(c => c.Y) - 1.2, corners.Max(c => c.Y) + 1.2);
            found += index.Query(envelope).Count;
        }
        return found;
    }

    /// <summary>Again in the same hall, as the hall view checks after each move: its obstacles are known.</summary>
    [Benchmark]
    public int Check() => HallClearance.Check(locations, site, 1.2, CultureInfo.InvariantCulture).Count;

    /// <summary>The first check in a hall just loaded: its boxes are grouped into obstacles first.</summary>
    [Benchmark]
    public int FirstCheck() =>
        HallClearance.Check(locations, new Site { width = site.width, depth = site.depth, scenery = site.scenery }, 1.2, CultureInfo.InvariantCulture).Count;
}
