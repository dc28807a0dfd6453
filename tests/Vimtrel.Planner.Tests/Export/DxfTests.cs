/*
 * Exports projects and single locations to DXF and reads the files back with ezdxf, so the drawing
 * is judged by a reader other than the code that wrote it. Read runs the embedded Python script on
 * a drawing and returns its findings as JSON; Outlines and Bounds turn those into corners and
 * extents. The first test compares them with positions worked out from LocationFigures, the second
 * covers a single location and one without measurements. Layouts are in metres and drawings in
 * millimetres, hence the factor of 1000.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Export;

/// <summary>The DXF plan as ezdxf reads it: a clean audit, millimetres, every layer, the rectangles and footprints of the layout.</summary>
public sealed class DxfTests
{
    // Prints what ezdxf found: the audit, the units, every entity by layer and type, the closed outlines' corners and
    // the texts (with ezdxf's own decoding of the \U+XXXX a drawing of before 2007 writes beyond its code page).
    private const string Reader = """
        import json, sys, ezdxf
        from collections import Counter
        doc = ezdxf.readfile(sys.argv[1])
        audit = doc.audit()
        outlines, texts = {}, []
        for e in doc.modelspace():
            if e.dxftype() == 'POLYLINE':
                outlines.setdefault(e.dxf.layer, []).append([[round(v.dxf.location.x, 1), round(v.dxf.location.y, 1)] for v in e.vertices])
            if e.dxftype() == 'TEXT':
                texts.append([e.dxf.layer, ezdxf.decode_dxf_unicode(e.dxf.text)])
        print(json.dumps({
            'errors': len(audit.errors), 'units': doc.header.get('$INSUNITS', 0), 'version': doc.dxfversion,
            'counts': {layer + ' ' + kind: n for (layer, kind), n in Counter((e.dxf.layer, e.dxftype()) for e in doc.modelspace()).items()},
            'layers': [layer.dxf.name for layer in doc.layers], 'outlines': outlines, 'texts': texts}))
        """;

    /// <summary>
    /// Writes the script beside the drawing, overwriting the one from an earlier call, and parses
    /// what it prints. OutsideReaders.ezdxfPython must be set, so tests calling this carry
    /// NeedsEzdxfFact. If Python fails, its error output becomes the assertion message.
    /// </summary>
    internal static JObject Read(string path)
    {
        var script = Path.Combine(Path.GetDirectoryName(path)!, "read-dxf.py");
        File.WriteAllText(script, Reader);
        var code = OutsideReaders.Run(OutsideReaders.ezdxfPython!, [script, path], out var output, out var error);
        Assert.True(code == 0, error);
        return JObject.Parse(output);
    }

    /// <summary>
    /// Differs from the first location in size and counts, so a mix-up of the two shows in the
    /// drawing. Its id has letters outside ASCII to test the text encoding.
    /// </summary>
    private static LocationJson Second()
    {
        var location = ExportSeamTests.StackedLocation("B-02 Größe");
        location.LocationWidth = 3.00m;
        location.LocationHeight = 2.50m;
        location.Fill = 14;
        location.Empty = 2;
        location.Capacity = 20;
        return location;
    }

    /// <summary>
    /// Closed outlines of one layer in drawing order, each as its corners. A layer on which nothing
    /// was drawn has no key in the JSON and gives an empty list.
    /// </summary>
    internal static List<Vector2[]> Outlines(JObject drawing, string layer) =>
        drawing["outlines"]![layer] is JArray all
            ? all.Select(o => o.Select(p => new Vector2(p[0]!.Value<float>(), p[1]!.Value<float>())).ToArray()).ToList()
            : [];

    /// <summary>
    /// Smallest and largest X and Y taken separately, which gives the enclosing rectangle whatever
    /// corner the outline starts at. An outline without corners would throw.
    /// </summary>
    private static (Vector2 min, Vector2 max) Bounds(Vector2[] corners) =>
        (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));

    [NeedsEzdxfFact]
    public void A_project_reads_back_with_its_locations_side_by_side_in_millimetres_and_the_layouts_footprints()
    {
        using var run = ExportSeamTests.RunWithProject(out var project);
        project.Locations!.Add(Second());
        var path = Path.Combine(ProjectRun.Folder, "plan.dxf");

        ExportRun.ToFile(Exporters.Find("dxf")!, ExportSubject.Of(project), path);
        var drawing = Read(path);

        // No audit errors, and 4 is the DXF unit code for millimetres.
        Assert.Equal((0, 4, "AC1009"), (drawing["errors"]!.Value<int>(), drawing["units"]!.Value<int>(), drawing["version"]!.Value<string>()));
        var layers = drawing["layers"]!.Values<string>().ToList();
        Assert.All(DxfExporter.Layers, l => Assert.Contains(l.name, layers));
        var rectangles = Outlines(drawing, DxfExporter.Location);
        Assert.Equal(2, rectangles.Count);
        // The first location measures 2.00 x 1.20 m and has its corner at the origin. Exact
        // comparison works because the reader script rounds coordinates to one decimal.
        Assert.Equal([new(0f, 0f), new(2000f, 0f), new(2000f, 1200f), new(0f, 1200f)], rectangles[0]);
        var (secondMin, secondMax) = Bounds(rectangles[1]);
        Assert.True(secondMin.X >= 2000f + 1000f, "the second location stands beside the first, a metre apart at least");
        // The second keeps the same base line and its own 3.00 x 2.50 m; only X is shifted.
        Assert.Equal((0f, new Vector2(3000f, 2500f)), (secondMin.Y, secondMax - secondMin));

        var footprints = Outlines(drawing, DxfExporter.ObjectsFilled).Concat(Outlines(drawing, DxfExporter.ObjectsEmpty)).ToList();
        var expected = new List<(Vector2 centre, int layers, bool filled)>();
        var offset = 0;
        // Each location's expected centres are moved by its left edge. The second edge is taken
        // from the drawing, because only a minimum gap is required and not an exact one.
        foreach (var (location, x) in new[] { (project.Locations[0], 0f), (project.Locations[1], secondMin.X) })
        {
            var figures = LocationFigures.Of(location, CatalogSizes.Of(location.PlacedObject), CultureInfo.InvariantCulture);
            // A stack is drawn as its top object, filled when that is one of the first Fill of the layout.
            expected.AddRange(figures.stacks.Select((s, i) => ((s.centre * 1000f) + new Vector2(x, 0f), s.layers, i + ((s.layers - 1) * figures.perLayer) < location.Fill)));
            var size = figures.footprint * 1000f;
            Assert.All(footprints.Skip(offset).Take(figures.stacks.Count), f => Assert.True(Vector2.Distance(size, Bounds(f).max - Bounds(f).min) < 0.2f, "footprint " + size));
            offset += figures.stacks.Count;
        }
        // Both states must occur, or the counts below would prove little. In the first location 18
        // objects stand 10 to a layer with 12 filled: stacks 0 to 7 have two layers, and their top
        // objects are numbers 10 to 17, of which 10 and 11 are filled. Stacks 8 and 9 have one
        // layer and are filled, making 4 filled and 6 empty.
        Assert.Contains(expected, e => e.filled);
        Assert.Contains(expected, e => !e.filled);
        // The script counts only what it finds, so a layer without outlines has no entry and
        // stands for zero.
        Assert.Equal(expected.Count(e => e.filled), drawing["counts"]![DxfExporter.ObjectsFilled + " POLYLINE"]?.Value<int>() ?? 0);
        Assert.Equal(expected.Count(e => !e.filled), drawing["counts"]![DxfExporter.ObjectsEmpty + " POLYLINE"]?.Value<int>() ?? 0);
        // The drawing's outlines are listed by filled and empty, the expected ones by location, so
        // both are sorted by position before pairing.
        var centres = footprints.Select(f => (Bounds(f).min + Bounds(f).max) * 0.5f).OrderBy(c => c.X).ThenBy(c => c.Y).ToList();
        var wanted = expected.Select(e => e.centre).OrderBy(c => c.X).ThenBy(c => c.Y).ToList();
        // Zip stops at the shorter list; the two counts above ensure that no footprint goes
        // unpaired. Half a millimetre leaves room for the rounding.
        Assert.All(centres.Zip(wanted), pair => Assert.True(Vector2.Distance(pair.First, pair.Second) < 0.5f, pair.ToString()));

        // Only stacks of more than one layer carry a text.
        Assert.Equal(expected.Count(e => e.layers > 1), drawing["counts"]![DxfExporter.Stacks + " TEXT"]?.Value<int>() ?? 0);
        Assert.Equal(2, drawing["counts"]![DxfExporter.Marker + " LINE"]!.Value<int>());
        // Two for each of the two locations, such as "2000 mm" for the first width and "2500 mm"
        // for the second height.
        Assert.Equal(4, drawing["counts"]![DxfExporter.Dimensions + " TEXT"]!.Value<int>());
        Assert.Equal(2, Outlines(drawing, DxfExporter.Border).Count);
        var texts = drawing["texts"]!.Select(t => t[1]!.Value<string>()).ToList();
        Assert.Contains("A-01", texts);
        Assert.Contains("B-02 Größe", texts);
        Assert.Contains("2000 mm", texts);
        Assert.Contains("2500 mm", texts);
    }

    [NeedsEzdxfFact]
    public void One_location_and_one_never_measured_read_back_clean_with_their_ids()
    {
        using var run = ExportSeamTests.RunWithProject(out var project);
        // This location is not added to the project; it reaches the exporter only as the subject
        // of the second export.
        var unmeasured = ExportSeamTests.ExampleLocation("C-03 Ω");
        unmeasured.LocationWidth = 0m;
        unmeasured.LocationHeight = 0m;
        var exporter = Exporters.Find("dxf")!;

        var one = Path.Combine(ProjectRun.Folder, "one.dxf");
        ExportRun.ToFile(exporter, ExportSubject.Of(project, project.Locations![0]), one);
        var never = Path.Combine(ProjectRun.Folder, "never.dxf");
        ExportRun.ToFile(exporter, ExportSubject.Of(project, unmeasured), never);

        var drawing = Read(one);
        Assert.Equal(0, drawing["errors"]!.Value<int>());
        Assert.Single(Outlines(drawing, DxfExporter.Location));
        var empty = Read(never);
        Assert.Equal(0, empty["errors"]!.Value<int>());
        Assert.Empty(Outlines(empty, DxfExporter.Location));
        // The id and the warning must be the only texts, in this order, so no dimension may be
        // written for a size of zero.
        Assert.Equal(["C-03 Ω", LocationFigures.NeverMeasuredWarning], empty["texts"]!.Select(t => t[1]!.Value<string>()));
    }
}
