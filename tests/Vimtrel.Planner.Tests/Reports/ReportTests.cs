/*
 * Checks the figures and warnings of LocationFigures.Of, their wording in
 * ProjectReport.FigureLines, the PDF from ProjectReport.Write and the picture from
 * PlanPainter.Paint. The cases build on Example, a location small enough to work out by hand, and
 * vary it. The PDF tests write into the instance's own folder, pass the file to a command-line
 * tool through Run and search what it prints. They carry NeedsToolFact, which looks tools up with
 * the same Find that Run uses, so a missing tool skips the test before Run needs it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Demand;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Tests.Reports;

public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// In metres: X and Z take up floor, Y is the height that stacks.
    /// </summary>
    private static readonly Vector3 Box = new(0.40f, 0.50f, 0.30f);
    /// <summary>
    /// xUnit builds a new instance for each test case, so neither the world nor the folder carries
    /// over from one case to the next.
    /// </summary>
    private readonly World world = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-report-").FullName;

    public void Dispose()
    {
        world.Dispose();
        // The folder still holds the PDFs, and a delete that is not recursive throws on a folder
        // with content.
        Directory.Delete(folder, recursive: true);
    }

    // The worked example of the layout: 2.00 x 1.20 m, 10 cm gaps, 5 cm border, 8 objects of 0.40 x 0.50 x 0.30 m.
    private static LocationJson Example(int fill = 5, int empty = 3, int capacity = 10, decimal width = 2.00m, decimal depth = 1.20m) => new()
    {
        Location_ID = "L-01",
        Part_ID = "P-7",
        Capacity = capacity,
        Fill = fill,
        Empty = empty,
        Position = (int)PlacementMode.FromFrontToBack,
        Border = 5,
        LeftRightMargin = 10,
        TopBottomMargin = 10,
        LocationWidth = width,
        LocationHeight = depth,
        PlacedObject = "Test box",
    };

    [Fact]
    public void The_worked_example_gives_three_by_two_per_layer_in_two_layers_covering_thirty_percent()
    {
        var figures = LocationFigures.Of(Example(), Box, CultureInfo.InvariantCulture);

        Assert.Equal((3, 2, 6), (figures.maxOnX, figures.maxOnZ, figures.perLayer));
        Assert.Equal((8, 5, 3), (figures.asked, figures.filled, figures.empty));
        // 8 objects on 6 spots need two layers, and 8 − 6 = 2 of them stand in the upper one.
        Assert.Equal((2, 2), (figures.layers, figures.topLayerCount));
        // The upper layer starts at 0.51 m, one box height of 0.50 m plus 0.01 m, and ends at 0.51
        // + 0.50 = 1.01 m.
        Assert.Equal(0.51f, figures.topLayerHeight, 4);
        Assert.Equal(1.01f, figures.stackHeight, 4);
        Assert.Equal(2.40f, figures.floorArea, 4);
        // Only the bottom layer covers floor: 6 × 0.40 × 0.30 = 0.72 m² of 2.40 m² is 0.30.
        // Counting all 8 objects would give 0.40.
        Assert.Equal(0.30f, figures.coveredShare, 4);
        Assert.Equal(6, figures.stacks.Count);
        Assert.Equal([2, 2, 1, 1, 1, 1], figures.stacks.Select(s => s.layers));
        // The five filled come first in fill order: the bottoms of the first five spots; the sixth spot and the two on top are empty.
        Assert.Equal([1, 1, 1, 1, 1, 0], figures.stacks.Select(s => s.filledLayers));
        // In X the border of 0.05 plus half of 0.40 gives 0.25; in depth 1.20 − 0.05 − half of
        // 0.30 gives 1.00, so filling starts at the high end of the depth.
        Assert.Equal(new Vector2(0.25f, 1.00f), figures.stacks[0].centre);
        // The whole list is compared: 8 objects stay within the capacity of 10, so no capacity
        // warning may join this one.
        Assert.Equal(["Stacked 2 high: 1.01 m"], figures.warnings);
    }

    [Theory]
    // a hand-edited file: a part number in the Fill column, or the largest count a record can hold
    [InlineData(2_000_000, 333_334, 2)]
    [InlineData(int.MaxValue, 357_913_942, 1)]
    public void A_count_of_millions_gives_its_figures_without_laying_every_object_out(int fill, int layers, int topLayer)
    {
        // With 6 spots, 2,000,000 objects make 333,333 full layers and leave 2 for one more.
        // int.MaxValue makes 357,913,941 full layers and leaves 1; a round-up that first added 5
        // to the count would overflow an int there.
        var location = Example(fill: fill, empty: 0, capacity: int.MaxValue);
        var figures = LocationFigures.Of(location, Box, CultureInfo.InvariantCulture);

        Assert.Equal((layers, topLayer), (figures.layers, figures.topLayerCount));
        // There is one entry per spot, however high it is stacked, so the list does not grow with
        // the count.
        Assert.Equal(6, figures.stacks.Count);
        Assert.Equal(0.30f, figures.coveredShare, 4);
        Assert.Equal(new Vector2(0.25f, 1.00f), figures.stacks[0].centre);
    }

    [Fact]
    public void A_floor_of_millions_of_spots_draws_no_more_stacks_than_the_room_shows()
    {
        // 20 km by 20 km: some four billion spots for the box a layer.
        var location = Example(fill: 50_000, empty: 0, capacity: int.MaxValue, width: 20_000m, depth: 20_000m);
        var figures = LocationFigures.Of(location, Box, CultureInfo.InvariantCulture);

        Assert.Equal(1, figures.layers);
        // The cap applies to the listed stacks, not to the sums: coveredShare still counts all
        // 50,000 objects, 6,000 m² of 400,000,000 m², which is 0.000015.
        Assert.Equal(ARPlaceObjectAutomaticSystem.MostShown, figures.stacks.Count);
        Assert.Equal(50_000 * 0.4f * 0.3f / 4e8f, figures.coveredShare, 6);
    }

    [Theory]
    // the gaps as first computed, as read back from the list file (5.0) and as a spreadsheet may give them
    [InlineData("5", "10", "2", "", "5 cm", "10 × 2 cm")]
    [InlineData("5.0", "10.0", "2.0", "", "5 cm", "10 × 2 cm")]
    [InlineData("2.5", "0.0", "12.50", "de-DE", "2,5 cm", "0 × 12,5 cm")]
    public void Gaps_read_the_same_whatever_scale_the_record_holds(string border, string across, string along, string culture, string shownBorder, string shownGaps)
    {
        var location = Example();
        // A decimal keeps the scale it was parsed with, so 5.0 would print as "5.0" by default,
        // while the report must drop trailing zeros (12.50 reads 12,5). The inputs are written
        // with a point and parsed that way; only the output follows the named culture.
        location.Border = decimal.Parse(border, CultureInfo.InvariantCulture);
        location.LeftRightMargin = decimal.Parse(across, CultureInfo.InvariantCulture);
        location.TopBottomMargin = decimal.Parse(along, CultureInfo.InvariantCulture);
        var named = CultureInfo.GetCultureInfo(culture);

        var lines = ProjectReport.FigureLines(location, LocationFigures.Of(location, Box, named), named);

        // Single also fails when the label is missing or appears twice.
        Assert.Equal(shownBorder, lines.Single(l => l.label == "Border").value);
        Assert.Equal(shownGaps, lines.Single(l => l.label == "Gaps").value);
    }

    /// <summary>
    /// Each row must give exactly the listed warnings and no others. A floor of 0 × 0 is reported
    /// as never measured, not also as too small, whereas 0.30 m is a measured width narrower than
    /// the 0.40 m box. Six objects exceed the capacity of 4 but fill just one layer, so no stacking
    /// warning is added. Without a box size no height can be given. 18 objects on 6 spots make 3 ×
    /// 0.50 + 2 × 0.01 = 1.52 m, written with a German comma.
    /// </summary>
    public static TheoryData<LocationJson, Vector3?, string[]> Warnings => new()
    {
        { Example(width: 0m, depth: 0m), Box, [LocationFigures.NeverMeasuredWarning] },
        { Example(width: 0.30m), Box, [LocationFigures.NoRoomWarning] },
        { Example(fill: 6, empty: 0, capacity: 4), Box, [LocationFigures.AboveCapacityWarning] },
        { Example(), null, [LocationFigures.UnknownObjectWarning] },
        { Example(fill: 18, empty: 0, capacity: 20), Box, ["Stacked 3 high: 1,52 m"] },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void Warnings_say_what_a_planner_would_want_to_know(LocationJson location, Vector3? box, string[] expected) =>
        Assert.Equal(expected, LocationFigures.Of(location, box, CultureInfo.GetCultureInfo("de-DE")).warnings);

    [Fact]
    public void A_free_location_has_no_layout_and_no_room_warning()
    {
        var location = Example();
        location.Position = (int)PlacementMode.Free;
        var figures = LocationFigures.Of(location, Box, CultureInfo.InvariantCulture);
        // Free placement has no grid, so an empty list is the normal result here and must not be
        // read as a floor without room. The same 8 objects would otherwise bring the stacking
        // warning.
        Assert.Empty(figures.stacks);
        Assert.Empty(figures.warnings);
    }

    [NeedsToolFact("pdfinfo", "pdffonts", "pdftotext")]
    public void The_report_has_a_title_page_a_table_and_a_page_per_location_with_embedded_fonts()
    {
        var project = new ProjectJson
        {
            GUID = "0123456789abcdef0123456789abcdef",
            Line_ID = "L12",
            PFEP_Name = "Brackets",
            WorkStation_Name = "WS4",
            Created = new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc),
            Locations = [Example(), Example(width: 0m, depth: 0m), Example(fill: 2, empty: 1)],
        };
        // Example names every location L-01; distinct IDs let the text search below tell them
        // apart.
        project.Locations[1].Location_ID = "L-02";
        project.Locations[2].Location_ID = "L-03";
        var path = Path.Combine(folder, "report.pdf");
        int pages;
        // The block closes the stream before a tool opens the file, so that everything written is
        // on disk.
        using (var file = File.Create(path))
        {
            pages = ProjectReport.Write(project, file, new ReportSources
            {
                culture = CultureInfo.GetCultureInfo("de-DE"),
                objectSize = name => name == "Test box" ? Box : null,
            });
        }

        // A title page, a table page and one page for each of the three locations, including the
        // one without measurements.
        Assert.Equal(5, pages);
        var info = Run("pdfinfo", path);
        Assert.Contains("Pages:           5", info, StringComparison.Ordinal);
        Assert.Contains("(A4)", info, StringComparison.Ordinal);
        // pdffonts' "emb" column: every face the report uses is embedded.
        var faces = Run("pdffonts", path).Split('\n').Where(l => l.Contains("DejaVu", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(faces);
        Assert.All(faces, face => Assert.Matches(@"TrueType\s+\S+\s+yes", face));
        var text = Run("pdftotext", path + " -");
        Assert.Contains("L-01", text, StringComparison.Ordinal);
        Assert.Contains("L-02", text, StringComparison.Ordinal);
        Assert.Contains("L-03", text, StringComparison.Ordinal);
        // The width of 2.00 m in the culture handed over in ReportSources, not in that of the
        // machine.
        Assert.Contains("2,00 m", text, StringComparison.Ordinal);
    }

    [NeedsToolFact("pdftotext")]
    public void The_report_tables_each_location_with_a_demand_and_leaves_the_table_out_without_one()
    {
        var project = new ProjectJson { GUID = "0123456789abcdef0123456789abcdef", Line_ID = "L12", PFEP_Name = "Brackets", WorkStation_Name = "WS4", Locations = [Example(), Example()] };
        project.Locations[1].Location_ID = "L-02";
        // The fits are given ready-made, so only their printing is tested: 9 places for a need of
        // 12 read "short by 3", and 16 for a need of 4 read "12 spare".
        var fits = new Dictionary<string, LocationFit>
        {
            ["L-01"] = new(new DemandNeed(12, "100 × 5 × 1.2 ÷ 50 = 12"), new DemandFit(12, 9, 9, 1), 42.4f, ["Container overloaded: 50 × 1.5 kg = 75 kg, payload 50 kg"]),
            ["L-02"] = new(new DemandNeed(4, "30 × 2.5 × 1.1 ÷ 25 = 4"), new DemandFit(4, 16, 8, 2), 12f, []),
        };
        // Both calls write to the same path; File.Create empties an existing file, so the second
        // report replaces the first.
        string Text(Func<LocationJson, LocationFit?> fit)
        {
            var path = Path.Combine(folder, "demand.pdf");
            using (var file = File.Create(path))
            {
                ProjectReport.Write(project, file, new ReportSources { culture = CultureInfo.InvariantCulture, objectSize = _ => Box, fit = fit });
            }

            return Run("pdftotext", path + " -");
        }

        // A dictionary lookup throws on a null key, hence the fallback for a location without an
        // ID.
        var text = Text(l => fits.GetValueOrDefault(l.Location_ID ?? ""));

        Assert.Contains("Spare / short", text, StringComparison.Ordinal);
        Assert.Contains("short by 3", text, StringComparison.Ordinal);
        Assert.Contains("12 spare", text, StringComparison.Ordinal);
        Assert.Contains("42.4 kg", text, StringComparison.Ordinal);
        Assert.Contains("Container overloaded", text, StringComparison.Ordinal);
        // When the callback returns null for every location, the table must vanish together with
        // its heading.
        Assert.DoesNotContain("Spare / short", Text(_ => null), StringComparison.Ordinal);
    }

    [NeedsToolFact("pdftotext")]
    public void A_project_never_dated_shows_no_year_one_on_its_title_page()
    {
        // An import from a spreadsheet without a Created column.
        var project = new ProjectJson { GUID = "0123456789abcdef0123456789abcdef", Line_ID = "L12", PFEP_Name = "Brackets", WorkStation_Name = "WS4", Locations = [] };
        var path = Path.Combine(folder, "undated.pdf");
        using (var file = File.Create(path))
        {
            ProjectReport.Write(project, file, new ReportSources { culture = CultureInfo.InvariantCulture, objectSize = _ => null });
        }

        // The -layout option keeps the label and its value side by side as on the page, which the
        // pattern below needs.
        var text = Run("pdftotext", "-layout " + path + " -");
        Assert.DoesNotContain("0001", text, StringComparison.Ordinal);
        Assert.Matches(@"Created\s+—", text);
    }

    [NeedsToolFact("pdftotext")]
    public void Long_names_wrap_inside_the_page_instead_of_running_off_its_edge()
    {
        // pdftotext reads only what lies on the page: a name drawn past the right edge loses its end.
        const string pfep = "Kleinladungsträger Vormontage Hinterachse Linie 7 Süd Halle 3 Nord Tor 12 Regal 4 Fach EndeA";
        const string line = "Montagelinie Karosseriebau Rohbau Seitenwand links Schweißzelle 14 EndeB";
        var location = Example();
        location.Location_ID = "Pufferfläche vor Schweißzelle 14 neben Tor 12 Rohbau EndeC";
        location.Part_ID = "Seitenwandrahmen innen links mit Verstärkung\nVariante EndeD";
        var project = new ProjectJson
        {
            GUID = "0123456789abcdef0123456789abcdef",
            Line_ID = line,
            PFEP_Name = pfep,
            WorkStation_Name = new string('W', 120) + "EndeE",
            Created = new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc),
            Locations = [location],
        };
        var path = Path.Combine(folder, "long.pdf");
        using (var file = File.Create(path))
        {
            ProjectReport.Write(project, file, new ReportSources { culture = CultureInfo.InvariantCulture, objectSize = _ => Box });
        }

        var title = Run("pdftotext", "-f 1 -l 1 " + path + " -");
        // With a single location, its page is the third, after the title page and the table.
        var page = Run("pdftotext", "-f 3 -l 3 " + path + " -");
        string[] words = ["EndeA", "EndeB", "EndeE"];
        Assert.All(words, word => Assert.Contains(word, title, StringComparison.Ordinal));
        Assert.Contains("EndeC", page, StringComparison.Ordinal);
        Assert.Contains("EndeD", page, StringComparison.Ordinal);
        // A line break in a field (a quoted spreadsheet cell) reads as a space, not as two words run together.
        Assert.DoesNotContain("VerstärkungVariante", page, StringComparison.Ordinal);
        // A word wider than the page breaks between letters and keeps all of them.
        Assert.Contains(new string('W', 120) + "EndeE", title.Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void A_plan_picture_draws_the_rectangle_on_white_paper()
    {
        var figures = LocationFigures.Of(Example(), Box, CultureInfo.InvariantCulture);
        var picture = new Picture(400, 300);
        PlanPainter.Paint(figures, new PicturePlanCanvas(picture, null), Vector2.Zero, new Vector2(400, 300), CultureInfo.InvariantCulture);

        // Corners are paper; the rectangle's middle is floor or an object, never paper.
        Assert.Equal(new Color32(255, 255, 255, 255), picture.GetPixel(2, 2));
        var centre = picture.GetPixel(230, 150);
        Assert.NotEqual(new Color32(255, 255, 255, 255), centre);
        // Blank paper would count zero here. A pixel is dark when its red value is below 80, and
        // more than 500 of the 120,000 pixels must be.
        var dark = 0;
        foreach (var pixel in picture.pixelData)
        {
            dark += pixel.r < 80 ? 1 : 0;
        }
        Assert.True(dark > 500, $"only {dark} dark pixels: no outline");
    }

    /// <summary>
    /// Returns what the tool writes to standard output; the lone "-" that callers pass to pdftotext
    /// sends the text there instead of into a file.
    /// </summary>
    private static string Run(string tool, string arguments)
    {
        // Find returns null for a tool that is not installed, so a test calling this must name the
        // tool in its NeedsToolFact.
        var start = new ProcessStartInfo(NeedsToolFactAttribute.Find(tool)!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Arguments are cut at every space, so no single argument, the file path included, may
        // contain one.
        foreach (var argument in arguments.Split(' '))
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a tool that fills the output pipe blocks until someone
        // reads, and waiting first would then never finish.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}

/// <summary>A fact that needs command-line tools; skipped, with the reason, on a machine without them.</summary>
internal sealed class NeedsToolFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip has to be set here, because xUnit reads it from the attribute before running the test.
    /// The loop stops at the first missing tool, so the reason names that one only.
    /// </summary>
    public NeedsToolFactAttribute(params string[] tools)
    {
        this.tools = tools;
        foreach (var tool in tools)
        {
            if (Find(tool) is null)
            {
                Skip = tool + " is not installed (poppler-utils; ./test.sh installs it)";
                return;
            }
        }
    }

    /// <summary>The tools the fact needs, as the attribute names them.</summary>
    public IReadOnlyList<string> tools { get; }

    /// <summary>
    /// Searches the PATH folders in order and returns the first match, or null when there is none
    /// or PATH is not set.
    /// </summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            // An empty PATH entry would leave just the bare name, which File.Exists looks up in
            // the current directory, so it is passed over.
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
