using System.Globalization;
using System.Numerics;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Reports;

/// <summary>What a report needs beyond the project: the culture, the day, the catalog and the 3D pictures.</summary>
public sealed class ReportSources
{
    /// <summary>
    /// Formats the numbers and dates of the report; labels and headings stay in English whatever
    /// the culture. The default is read once, when the object is created, so one report keeps to
    /// one culture.
    /// </summary>
    public CultureInfo culture { get; init; } = CultureInfo.CurrentCulture;

    /// <summary>The day printed as the report's date.</summary>
    public DateTime now { get; init; } = DateTime.Now;

    /// <summary>The size of the catalog object of that name, or null when the catalog has none.</summary>
    public Func<string?, Vector3?> objectSize { get; init; } = _ => null;

    /// <summary>The location's demand against its room, or null when it has no demand.</summary>
    public Func<LocationJson, LocationFit?> fit { get; init; } = _ => null;

    /// <summary>A PNG of the location in 3D with its objects laid out, or null when none can be made.</summary>
    public Func<LocationJson, LocationFigures, byte[]?> picture { get; init; } = (_, _) => null;

    /// <summary>Pages of other features about the whole project (the hall view), after the table; null from one that has nothing to show.</summary>
    public IReadOnlyList<Func<ProjectJson, ReportDrawing?>> projectPages { get; init; } = [];
}

/// <summary>A page drawn by another feature: its title, the lines below the drawing, and the drawing itself into an area of the page.</summary>
public sealed record ReportDrawing(string title, IReadOnlyList<string> lines, Action<IPlanCanvas, Vector2, Vector2> paint);

/// <summary>The run's providers of project pages, registered by the features that draw them.</summary>
internal sealed class ReportPages
{
    public List<Func<ProjectJson, ReportDrawing?>> providers { get; } = [];

    internal static ReportPages Current => World.current.GetModule<ReportPages>();

    public void Add(Func<ProjectJson, ReportDrawing?> provider)
    {
        if (!providers.Contains(provider))
        {
            providers.Add(provider);
        }
    }
}

/// <summary>
/// A project as one A4 PDF: a title page, a table of its locations, and a page per location with its
/// plan drawn as vectors, its figures and a picture of it in 3D. Fonts are embedded.
/// </summary>
public static class ProjectReport
{
    public const string Title = "Location report";

    /// <summary>
    /// In points, 1/72 inch. An A4 page is about 595 points wide, which leaves about 499 between
    /// the side margins.
    /// </summary>
    private const double Margin = 48;
    private const double RowHeight = 20;

    /// <summary>
    /// Must keep the order and count of TableWidths and of the cells built in TablePages, since
    /// TableRow pairs them by index.
    /// </summary>
    private static readonly string[] TableHeadings = ["Location", "Part", "Capacity", "Object", "Amount", "Filled/empty", "Size", "Floor use"];
    /// <summary>
    /// In points; they add up to 499, the full width between the margins, so widening one column
    /// means narrowing another.
    /// </summary>
    private static readonly double[] TableWidths = [58, 48, 48, 100, 46, 70, 74, 55];

    /// <summary>Writes the report of <paramref name="project"/> to <paramref name="output"/>; returns the number of pages.</summary>
    public static int Write(ProjectJson project, Stream output, ReportSources sources)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(sources);
        ReportFonts.Install();
        var culture = sources.culture;
        var locations = project.Locations ?? [];
        var figures = new List<LocationFigures>(locations.Count);
        for (var i = 0; i < locations.Count; i++)
        {
            figures.Add(LocationFigures.Of(locations[i], sources.objectSize(locations[i].PlacedObject), culture));
        }

        using var document = new PdfDocument();
        document.Info.Title = Title + " " + ProjectName(project);
        document.Info.Creator = "Vimtrel Planner";
        TitlePage(document, project, sources);
        TablePages(document, locations, figures, culture);
        DemandPages(document, locations, sources);
        foreach (var provider in sources.projectPages)
        {
            if (provider(project) is { } drawing)
            {
                DrawingPage(document, drawing, culture);
            }
        }
        for (var i = 0; i < locations.Count; i++)
        {
            LocationPage(document, locations[i], figures[i], sources);
        }
        var pages = document.PageCount;
        document.Save(output, closeStream: false);
        return pages;
    }

    /// <summary>"L12 · Brackets · WS4": how the planner names a project.</summary>
    public static string ProjectName(ProjectJson project)
    {
        ArgumentNullException.ThrowIfNull(project);
        // Keeps all three places even when a name is missing: without a PFEP name the result is
        // "L12 · — · WS4", so the position still tells which name is absent.
        return string.Join(" · ", Present(project.Line_ID), Present(project.PFEP_Name), Present(project.WorkStation_Name));
    }

    // A name is shown to a safe length: page titles and cells are laid out by measuring their text.
    private static string Present(string? text) => string.IsNullOrEmpty(text) ? "—" : LongText.Cut(text);

    private static XGraphics NewPage(PdfDocument document, out PdfPage page)
    {
        page = document.AddPage();
        // Size and orientation are set before the graphics are created, because the drawing
        // surface takes its dimensions from the page. The caller owns the returned graphics and
        // disposes them when the page is done.
        page.Size = PdfSharp.PageSize.A4;
        page.Orientation = PdfSharp.PageOrientation.Portrait;
        return XGraphics.FromPdfPage(page);
    }

    private static void TitlePage(PdfDocument document, ProjectJson project, ReportSources sources)
    {
        var culture = sources.culture;
        using var g = NewPage(document, out var page);
        var canvas = new PdfPlanCanvas(g);
        var y = 160.0;
        var width = page.Width.Point - (2 * Margin);
        g.DrawString(Title, canvas.Font(28, bold: true), Brush(PlanPainter.Ink), new XPoint(Margin, y));
        y += 36;
        // The rows below give each name (to a safe length); the heading keeps to a few lines.
        y = DrawWrapped(g, ProjectName(project), canvas.Font(16, bold: false), PlanPainter.BorderInk, Margin, y, width, 20, 3);
        y += 60;
        (string, string)[] rows =
        [
            ("Line", Present(project.Line_ID)),
            ("PFEP", Present(project.PFEP_Name)),
            ("Workstation", Present(project.WorkStation_Name)),
            // A project never dated (an import without that column) holds the minimum date, no real one.
            ("Created", project.Created == DateTime.MinValue ? "—" : SizeText.Date(project.Created, culture)),
            ("Date of the report", SizeText.Date(sources.now, culture)),
            ("Locations", (project.Locations?.Count ?? 0).ToString(culture)),
        ];
        foreach (var (label, value) in rows)
        {
            g.DrawString(label, canvas.Font(12, bold: false), Brush(PlanPainter.BorderInk), new XPoint(Margin, y));
            y = DrawWrapped(g, value, canvas.Font(12, bold: true), PlanPainter.Ink, Margin + 150, y, width - 150, 16, 6);
            y += 24;
        }
        Footer(g, canvas, page, document.PageCount, culture);
    }

    private static void TablePages(PdfDocument document, List<LocationJson> locations, List<LocationFigures> figures, CultureInfo culture)
    {
        var index = 0;
        do
        {
            using var g = NewPage(document, out var page);
            var canvas = new PdfPlanCanvas(g);
            var y = Margin + 20;
            g.DrawString("Locations", canvas.Font(18, bold: true), Brush(PlanPainter.Ink), new XPoint(Margin, y));
            y += 24;
            TableRow(g, canvas, y, TableHeadings, bold: true);
            y += RowHeight;
            if (locations.Count == 0)
            {
                g.DrawString("This project has no locations yet.", canvas.Font(10, bold: false), Brush(PlanPainter.BorderInk), new XPoint(Margin, y + 14));
            }
            while (index < locations.Count && y + RowHeight < page.Height.Point - Margin - 20)
            {
                var l = locations[index];
                var f = figures[index];
                string[] cells =
                [
                    LongText.Cut(l.Location_ID), LongText.Cut(l.Part_ID), l.Capacity.ToString(culture), LongText.Cut(l.PlacedObject),
                    f.asked.ToString(culture), l.Fill.ToString(culture) + " / " + l.Empty.ToString(culture),
                    f.measured ? SizeText.Area(l.LocationWidth, l.LocationHeight, culture) : "—",
                    f.stacks.Count > 0 ? f.coveredShare.ToString("P0", culture) : "—",
                ];
                if (index % 2 == 0)
                {
                    g.DrawRectangle(Brush(PlanPainter.Floor), Margin, y, Sum(TableWidths), RowHeight);
                }
                TableRow(g, canvas, y, cells, bold: false);
                y += RowHeight;
                index++;
            }
            Footer(g, canvas, page, document.PageCount, culture);
        }
        while (index < locations.Count);
    }

    private static readonly string[] DemandHeadings = ["Location", "Needed", "Fit", "Spare / short", "Full weight", "Warnings"];
    private static readonly double[] DemandWidths = [58, 48, 40, 70, 62, 221];

    /// <summary>The demand table: every location with a demand, its containers needed and fitting, a full one's weight and its warnings. None without a demand.</summary>
    private static void DemandPages(PdfDocument document, List<LocationJson> locations, ReportSources sources)
    {
        var culture = sources.culture;
        var rows = new List<string[]>();
        foreach (var location in locations)
        {
            if (sources.fit(location) is not { Need: { } need } fit)
            {
                continue;
            }

            var room = fit.Fit;
            rows.Add(
            [
                location.Location_ID ?? "", need.Needed.ToString(culture), room is null ? "—" : room.Fit.ToString(culture),
                room is null ? "no object" : room.Fits ? room.Spare.ToString(culture) + " spare" : "short by " + room.Short.ToString(culture),
                room is null ? "—" : fit.GrossKg.ToString("#,0.#", culture) + " kg",
                fit.Warnings.Count == 0 ? "—" : string.Join("; ", fit.Warnings),
            ]);
        }

        var index = 0;
        while (index < rows.Count)
        {
            using var g = NewPage(document, out var page);
            var canvas = new PdfPlanCanvas(g);
            var y = Margin + 20;
            g.DrawString("Demand", canvas.Font(18, bold: true), Brush(PlanPainter.Ink), new XPoint(Margin, y));
            y += 24;
            TableRow(g, canvas, y, DemandHeadings, DemandWidths, bold: true);
            y += RowHeight;
            while (index < rows.Count && y + RowHeight < page.Height.Point - Margin - 20)
            {
                if (index % 2 == 0)
                {
                    g.DrawRectangle(Brush(PlanPainter.Floor), Margin, y, Sum(DemandWidths), RowHeight);
                }

                TableRow(g, canvas, y, rows[index], DemandWidths, bold: false);
                y += RowHeight;
                index++;
            }

            Footer(g, canvas, page, document.PageCount, culture);
        }
    }

    private static void TableRow(XGraphics g, PdfPlanCanvas canvas, double y, string[] cells, bool bold) => TableRow(g, canvas, y, cells, TableWidths, bold);

    private static void TableRow(XGraphics g, PdfPlanCanvas canvas, double y, string[] cells, double[] widths, bool bold)
    {
        var x = Margin;
        var font = canvas.Font(bold ? 8 : 9, bold);
        for (var c = 0; c < cells.Length; c++)
        {
            var text = Fit(g, OneLine(cells[c]), font, widths[c] - 6);
            g.DrawString(text, font, Brush(PlanPainter.Ink), new XPoint(x + 3, y + 14));
            x += widths[c];
        }
        if (bold)
        {
            g.DrawLine(new XPen(PdfPlanCanvas.ToX(PlanPainter.Ink), 0.8), Margin, y + RowHeight, Margin + Sum(widths), y + RowHeight);
        }
    }

    private static void DrawingPage(PdfDocument document, ReportDrawing drawing, CultureInfo culture)
    {
        var g = NewPage(document, out var page);
        var canvas = new PdfPlanCanvas(g);
        var width = page.Width.Point - (2 * Margin);
        var y = Margin + 20;
        y = DrawWrapped(g, drawing.title, canvas.Font(18, bold: true), PlanPainter.Ink, Margin, y, width, 22, 3);
        y += 16;
        var height = Math.Min(width * 0.75, page.Height.Point - y - Margin - 60 - (14 * Math.Min(drawing.lines.Count, 20)));
        drawing.paint(canvas, new Vector2((float)Margin, (float)y), new Vector2((float)width, (float)Math.Max(120, height)));
        y += Math.Max(120, height) + 14;
        for (var i = 0; i < drawing.lines.Count; i++)
        {
            // Lines that do not fit go on to pages of their own: every one is in the report.
            if (y > page.Height.Point - Margin - 40)
            {
                Footer(g, canvas, page, document.PageCount, culture);
                g.Dispose();
                g = NewPage(document, out page);
                canvas = new PdfPlanCanvas(g);
                y = Margin + 20;
            }
            y = DrawWrapped(g, drawing.lines[i], canvas.Font(9.5f, bold: i == 0), i == 0 ? PlanPainter.Ink : PlanPainter.ArrowInk, Margin, y, width, 13, 2) + 15;
        }
        Footer(g, canvas, page, document.PageCount, culture);
        g.Dispose();
    }

    private static void LocationPage(PdfDocument document, LocationJson location, LocationFigures figures, ReportSources sources)
    {
        var culture = sources.culture;
        using var g = NewPage(document, out var page);
        var canvas = new PdfPlanCanvas(g);
        var width = page.Width.Point - (2 * Margin);
        var y = Margin + 20;
        y = DrawWrapped(g, "Location " + LongText.Cut(location.Location_ID), canvas.Font(18, bold: true), PlanPainter.Ink, Margin, y, width, 22, 3);
        y += 20;
        var subtitle = "Part " + Present(location.Part_ID) + " · " + Present(location.PlacedObject);
        y = DrawWrapped(g, subtitle, canvas.Font(11, bold: false), PlanPainter.BorderInk, Margin, y, width, 14, 3);
        y += 12;

        PlanPainter.Paint(figures, canvas, new Vector2((float)Margin, (float)y), new Vector2((float)width, 300f), culture);
        y += 316;

        var lines = FigureLines(location, figures, culture);
        var column = Margin;
        var top = y;
        for (var i = 0; i < lines.Count; i++)
        {
            if (i == (lines.Count + 1) / 2)
            {
                column = Margin + (width / 2);
                y = top;
            }
            g.DrawString(lines[i].label, canvas.Font(9.5f, bold: false), Brush(PlanPainter.BorderInk), new XPoint(column, y + 10));
            g.DrawString(lines[i].value, canvas.Font(9.5f, bold: true), Brush(PlanPainter.Ink), new XPoint(column + 120, y + 10));
            y += 15;
        }
        y = top + (15 * ((lines.Count + 1) / 2)) + 8;
        for (var i = 0; i < figures.warnings.Count; i++)
        {
            g.DrawString("⚠ " + figures.warnings[i], canvas.Font(10, bold: true), Brush(PlanPainter.ArrowInk), new XPoint(Margin, y + 10));
            y += 16;
        }

        if (sources.picture(location, figures) is { } png)
        {
            using var stream = new MemoryStream(png, writable: false);
            using var image = XImage.FromStream(stream);
            var room = page.Height.Point - Margin - 24 - (y + 10);
            if (room > 60)
            {
                var scale = Math.Min(width / image.PixelWidth, room / image.PixelHeight);
                var w = image.PixelWidth * scale;
                var h = image.PixelHeight * scale;
                g.DrawImage(image, Margin + ((width - w) / 2), y + 10, w, h);
            }
        }
        Footer(g, canvas, page, document.PageCount, culture);
    }

    /// <summary>The figures as label and value, in the report's culture.</summary>
    public static List<(string label, string value)> FigureLines(LocationJson location, LocationFigures figures, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(figures);
        ArgumentNullException.ThrowIfNull(culture);
        // The order matters to LocationPage, which puts the first half in the left column. The
        // per-layer total is the one held in the figures, not multiplied here; where no object
        // fits a layer a dash replaces the sum.
        var lines = new List<(string, string)>
        {
            ("Objects asked", figures.asked.ToString(culture) + " (" + figures.filled.ToString(culture) + " filled, " + figures.empty.ToString(culture) + " empty)"),
            ("Capacity", location.Capacity.ToString(culture)),
            ("Fill order", ModeName(figures.mode)),
            ("Per layer", figures.perLayer > 0
                ? figures.maxOnX.ToString(culture) + " × " + figures.maxOnZ.ToString(culture) + " = " + figures.perLayer.ToString(culture)
                : "—"),
            ("Layers", figures.layers.ToString(culture) + (figures.layers > 0 ? " (top layer " + figures.topLayerCount.ToString(culture) + ")" : "")),
            ("Top layer at", PlanPainter.Metres(figures.topLayerHeight, culture)),
            ("Stack height", PlanPainter.Metres(figures.stackHeight, culture)),
            ("Floor area", figures.floorArea.ToString("0.00", culture) + " m²"),
            ("Floor covered", figures.stacks.Count > 0 ? figures.coveredShare.ToString("P0", culture) : "—"),
            ("Border", Centimetres(location.Border, culture) + " cm"),
            ("Gaps", Centimetres(location.LeftRightMargin, culture) + " × " + Centimetres(location.TopBottomMargin, culture) + " cm"),
        };
        return lines;
    }

    // A gap read back from the list file carries the ".0" the file gives whole numbers; 5 and 5.0 cm read alike.
    private static string Centimetres(decimal value, CultureInfo culture) => value.ToString("0.##", culture);

    public static string ModeName(PlacementMode mode) => FillOrders.Of(mode)?.Caption ?? "Not laid out";

    /// <summary>
    /// Callers pass the document's page count while their page is the last one added, which makes
    /// it that page's number. The text sits inside the bottom margin, below anything the table rows
    /// or the picture can reach.
    /// </summary>
    private static void Footer(XGraphics g, PdfPlanCanvas canvas, PdfPage page, int number, CultureInfo culture)
    {
        var text = "Vimtrel Planner · page " + number.ToString(culture);
        g.DrawString(text, canvas.Font(8, bold: false), Brush(PlanPainter.BorderInk), new XPoint(Margin, page.Height.Point - 28));
    }

    /// <summary>
    /// Draws <paramref name="text"/> from the baseline <paramref name="y"/> in lines no wider than
    /// <paramref name="width"/>, broken at spaces (a word wider than a line between its letters); the last of
    /// <paramref name="maxLines"/> lines ends in "…" when text is left. Returns the last line's baseline.
    /// </summary>
    private static double DrawWrapped(XGraphics g, string text, XFont font, Color color, double x, double y, double width, double lineHeight, int maxLines)
    {
        var brush = Brush(color);
        // A line break inside a field (a quoted spreadsheet cell) reads as a space.
        var rest = OneLine(text);
        for (var line = 1; ; line++)
        {
            // On the last permitted line this stays the whole rest, which Fit then shortens with
            // "…". Earlier lines take only what fits.
            var length = rest.Length;
            if (line < maxLines)
            {
                length = FittingLength(g, rest, font, width);
            }
            var shown = length == rest.Length ? rest : rest[..length];
            if (line == maxLines || length == rest.Length)
            {
                g.DrawString(Fit(g, shown, font, width), font, brush, new XPoint(x, y));
                return y;
            }
            g.DrawString(shown.TrimEnd(), font, brush, new XPoint(x, y));
            // Dropping the spaces at the break keeps the next line flush left. FittingLength
            // returns at least 1 for text that is too wide, so the rest shrinks with each line.
            rest = rest[length..].TrimStart();
            y += lineHeight;
        }
    }

    // The longest start of text that fits: up to its last space that fits, or else as many letters as fit (one at least).
    private static int FittingLength(XGraphics g, string text, XFont font, double width)
    {
        if (g.MeasureString(text, font).Width <= width)
        {
            return text.Length;
        }
        var letters = 1;
        while (letters < text.Length && g.MeasureString(text[..(letters + 1)], font).Width <= width)
        {
            letters++;
        }
        // The search starts at the first letter that doesn't fit, so a space just there counts. If
        // "Bay 12" fits out of "Bay 12 north", the space at 6 gives length 7 and leaves "north";
        // if only "Bay 1" fits, the space at 3 leaves "12 north".
        var space = text.LastIndexOf(' ', letters);
        // A space at position 0 doesn't count, as breaking there would draw an empty line.
        return space > 0 ? space + 1 : letters;
    }

    private static string OneLine(string text)
    {
        if (text.AsSpan().IndexOfAny("\r\n\t") < 0)
        {
            return text;
        }
        // The pair "\r\n" is replaced first so that it becomes one space; replaced singly it would
        // give two.
        return text.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\r', ' ').Replace('\n', ' ').Replace('\t', ' ');
    }

    private static string Fit(XGraphics g, string text, XFont font, double width)
    {
        if (g.MeasureString(text, font).Width <= width)
        {
            return text;
        }
        // Tries ever shorter starts, measured together with the "…", so the first that fits is the
        // longest.
        for (var n = text.Length - 1; n > 0; n--)
        {
            var cut = string.Concat(text.AsSpan(0, n), "…");
            if (g.MeasureString(cut, font).Width <= width)
            {
                return cut;
            }
        }
        // Returned even if the width is too small for it, so cut text always leaves a mark.
        return "…";
    }

    private static double Sum(double[] values)
    {
        var total = 0.0;
        for (var i = 0; i < values.Length; i++)
        {
            total += values[i];
        }
        return total;
    }

    private static XSolidBrush Brush(Color color) => new XSolidBrush(PdfPlanCanvas.ToX(color));
}
