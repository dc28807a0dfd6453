using System.Globalization;
using System.Numerics;
using System.Text;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Export;

/// <summary>
/// The plan of a location, or of every location of a project side by side, as an AutoCAD R12 ASCII drawing
/// in millimetres at 1:1, with the marker corner of the first location at the origin, x across and y along
/// (forward), as the plan panel draws it. Each part of the plan has its layer, so a CAD user can switch the
/// objects, the dimensions or the texts off. Dimensions are plain lines and texts: every reader shows those.
/// </summary>
internal sealed class DxfExporter : IExporter
{
    // The layers, each with its colour (AutoCAD colour index) and line type.
    internal static readonly (string name, int colour, string lineType)[] Layers =
    [
        (Location, 7, Continuous),
        (Border, 8, Dashed),
        (ObjectsFilled, 5, Continuous),
        (ObjectsEmpty, 4, Continuous),
        (Stacks, 5, Continuous),
        (Marker, 1, Continuous),
        (Dimensions, 3, Continuous),
        (TextLayer, 7, Continuous),
        (Hall, 8, Continuous),
        (Scenery, 9, Continuous),
        (Warnings, 1, Continuous),
    ];

    internal const string Location = "LOCATION";
    internal const string Border = "BORDER";
    internal const string ObjectsFilled = "OBJECTS_FILLED";
    internal const string ObjectsEmpty = "OBJECTS_EMPTY";
    internal const string Stacks = "STACKS";
    internal const string Marker = "MARKER";
    internal const string Dimensions = "DIMENSIONS";
    internal const string TextLayer = "TEXT";

    // The hall view's own: the floor and its walls, the scenery's footprints, the clearance warnings.
    internal const string Hall = "HALL";
    internal const string Scenery = "SCENERY";
    internal const string Warnings = "WARNINGS";

    private const string Continuous = "CONTINUOUS";
    private const string Dashed = "DASHED";

    // Each line type with its description and its pattern in millimetres (a dash drawn, a gap negative).
    private static readonly (string name, string description, float[] dashes)[] LineTypes =
    [
        (Continuous, "Solid line", []),
        (Dashed, "Dashed __ __ __", [50f, -25f]),
    ];

    // Printed marker side, in millimetres.
    private const float MarkerSide = 200f;

    public ExportFormat format { get; } = new("dxf", "Plan for CAD", ".dxf", ExportScope.Project | ExportScope.Location, "Export DXF");

    public string FileName(ExportSubject subject) => "Plan-" + (subject ?? throw new ArgumentNullException(nameof(subject))).FileStem() + ".dxf";

    public void Write(ExportSubject subject, Stream output)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(output);
        var drawing = new Drawing();
        subject.SideBySide(1000f, (location, figures, x) => Draw(drawing, location, figures, new Vector2(x, 0f), subject.culture));
        drawing.Write(output);
    }

    /// <summary>Draws one location with its marker corner at <paramref name="corner"/>; returns the width it takes, in millimetres.</summary>
    private static float Draw(Drawing drawing, LocationJson location, LocationFigures figures, Vector2 corner, CultureInfo culture)
    {
        var size = figures.size * 1000f;
        var text = figures.measured ? Math.Clamp(MathF.Min(size.X, size.Y) / 15f, 40f, 250f) : 100f;
        var id = string.IsNullOrEmpty(location.Location_ID) ? "Location" : location.Location_ID;
        if (!figures.measured)
        {
            drawing.Text(TextLayer, corner, id, text * 1.5f, Align.Left);
            drawing.Text(TextLayer, corner - new Vector2(0f, text * 2f), LocationFigures.NeverMeasuredWarning, text, Align.Left);
            return MathF.Max(2000f, drawing.Width(LocationFigures.NeverMeasuredWarning, text));
        }

        drawing.Rectangle(Location, corner, size);
        var border = figures.border * 1000f;
        if (border > 0f && 2f * border < size.X && 2f * border < size.Y)
        {
            drawing.Rectangle(Border, corner + new Vector2(border), size - new Vector2(2f * border));
        }

        var footprint = figures.footprint * 1000f;
        for (var i = 0; i < figures.stacks.Count; i++)
        {
            var stack = figures.stacks[i];
            var centre = corner + (stack.centre * 1000f);
            // The first Fill objects of the layout are the filled ones; from above a stack shows its top object,
            // i + (layers - 1) perLayer, so a stack topped by an empty one is drawn empty.
            var top = i + ((stack.layers - 1) * figures.perLayer);
            drawing.Rectangle(top < figures.filled ? ObjectsFilled : ObjectsEmpty, centre - (footprint * 0.5f), footprint);
            if (stack.layers > 1)
            {
                drawing.Text(Stacks, centre, "×" + stack.layers.ToString(culture), MathF.Min(text, footprint.Y * 0.5f), Align.Centre);
            }
        }

        var marker = MathF.Min(MarkerSide, MathF.Min(size.X, size.Y));
        drawing.Rectangle(Marker, corner, new Vector2(marker));
        var shaft = corner + new Vector2(marker * 0.5f, marker);
        var tip = shaft + new Vector2(0f, marker * 1.3f);
        drawing.Line(Marker, shaft, tip - new Vector2(0f, marker * 0.45f));
        drawing.Polygon(Marker, [tip, tip + new Vector2(-marker * 0.35f, -marker * 0.6f), tip + new Vector2(marker * 0.35f, -marker * 0.6f)]);

        // Width below the rectangle, depth to its left, each with end ticks.
        var gap = text * 1.2f;
        var tick = text * 0.4f;
        var y = corner.Y - gap;
        drawing.Line(Dimensions, new Vector2(corner.X, y), new Vector2(corner.X + size.X, y));
        drawing.Line(Dimensions, new Vector2(corner.X, y - tick), new Vector2(corner.X, y + tick));
        drawing.Line(Dimensions, new Vector2(corner.X + size.X, y - tick), new Vector2(corner.X + size.X, y + tick));
        drawing.Text(Dimensions, new Vector2(corner.X + (size.X * 0.5f), y - gap), Millimetres(size.X), text, Align.Centre);
        var x = corner.X - gap;
        drawing.Line(Dimensions, new Vector2(x, corner.Y), new Vector2(x, corner.Y + size.Y));
        drawing.Line(Dimensions, new Vector2(x - tick, corner.Y), new Vector2(x + tick, corner.Y));
        drawing.Line(Dimensions, new Vector2(x - tick, corner.Y + size.Y), new Vector2(x + tick, corner.Y + size.Y));
        drawing.Text(Dimensions, new Vector2(x - gap, corner.Y + (size.Y * 0.5f)), Millimetres(size.Y), text, Align.Centre, rotation: 90f);

        // The ID above, the object and the figures below the width.
        drawing.Text(TextLayer, corner + new Vector2(0f, size.Y + (text * 1.5f)), id, text * 1.5f, Align.Left);
        var line = y - (gap * 2.5f);
        var lines = new List<string> { (location.PlacedObject ?? "No object") + " · part " + (location.Part_ID ?? "") };
        foreach (var (label, value) in ProjectReport.FigureLines(location, figures, culture))
        {
            lines.Add(label + ": " + value);
        }
        foreach (var warning in figures.warnings)
        {
            lines.Add(warning);
        }
        foreach (var entry in lines)
        {
            drawing.Text(TextLayer, new Vector2(corner.X, line), entry, text * 0.8f, Align.Left);
            line -= text * 1.4f;
        }
        return size.X;
    }

    private static string Millimetres(float value) => MathF.Round(value).ToString("0", CultureInfo.InvariantCulture) + " mm";

    internal enum Align
    {
        Left = 0,
        Centre = 1,
    }

    private enum Kind
    {
        Line,
        Polygon,
        Text,
    }

    /// <summary>One entity of the drawing: a line (two points), a closed polygon (its corners) or a text at a point.</summary>
    private readonly record struct Entity(Kind kind, string layer, Vector2[] points, string text, float height, Align align, float rotation);

    /// <summary>The entities of a drawing and the writer of the R12 file they make.</summary>
    internal sealed class Drawing
    {
        private static readonly Encoding Ansi = CodePagesEncodingProvider.Instance.GetEncoding(1252) ?? Encoding.Latin1;

        private readonly List<Entity> entities = [];
        private Vector2 min = new(float.MaxValue);
        private Vector2 max = new(float.MinValue);

        public void Line(string layer, Vector2 from, Vector2 to) => Add(new Entity(Kind.Line, layer, [from, to], "", 0f, Align.Left, 0f));

        public void Polygon(string layer, Vector2[] corners) => Add(new Entity(Kind.Polygon, layer, corners, "", 0f, Align.Left, 0f));

        public void Rectangle(string layer, Vector2 bottomLeft, Vector2 size) =>
            Polygon(layer, [bottomLeft, bottomLeft + new Vector2(size.X, 0f), bottomLeft + size, bottomLeft + new Vector2(0f, size.Y)]);

        public void Text(string layer, Vector2 at, string text, float height, Align align, float rotation = 0f) =>
            Add(new Entity(Kind.Text, layer, [at], text, height, align, rotation));

        // Near enough for the extents: the usual width of a character is some 0.6 of the text's height.
        public float Width(string text, float height) => text.Length * height * 0.6f;

        private void Add(Entity entity)
        {
            foreach (var point in entity.points)
            {
                min = Vector2.Min(min, point);
                max = Vector2.Max(max, point);
            }
            entities.Add(entity);
        }

        public void Write(Stream output)
        {
            var file = new StringBuilder(256 + (entities.Count * 160));
            if (entities.Count == 0)
            {
                min = max = Vector2.Zero;
            }
            Section(file, "HEADER");
            Pair(file, 9, "$ACADVER");
            Pair(file, 1, "AC1009");
            Pair(file, 9, "$DWGCODEPAGE");
            Pair(file, 3, "ANSI_1252");
            Pair(file, 9, "$INSUNITS");
            Pair(file, 70, "4");
            Pair(file, 9, "$MEASUREMENT");
            Pair(file, 70, "1");
            Pair(file, 9, "$EXTMIN");
            Point(file, 0, min);
            Pair(file, 9, "$EXTMAX");
            Point(file, 0, max);
            Pair(file, 0, "ENDSEC");

            Section(file, "TABLES");
            Table(file, "LTYPE", LineTypes.Length);
            foreach (var (name, description, dashes) in LineTypes)
            {
                Pair(file, 0, "LTYPE");
                Pair(file, 2, name);
                Pair(file, 70, "0");
                Pair(file, 3, description);
                Pair(file, 72, "65");
                Pair(file, 73, dashes.Length.ToString(CultureInfo.InvariantCulture));
                Pair(file, 40, Number(dashes.Sum(MathF.Abs)));
                foreach (var dash in dashes)
                {
                    Pair(file, 49, Number(dash));
                }
            }
            Pair(file, 0, "ENDTAB");
            Table(file, "LAYER", Layers.Length + 1);
            // Layer 0 exists in every drawing; the readers expect it.
            Layer(file, "0", 7, Continuous);
            foreach (var (name, colour, lineType) in Layers)
            {
                Layer(file, name, colour, lineType);
            }
            Pair(file, 0, "ENDTAB");
            Table(file, "STYLE", 1);
            Pair(file, 0, "STYLE");
            Pair(file, 2, "STANDARD");
            Pair(file, 70, "0");
            Pair(file, 40, "0.0");
            Pair(file, 41, "1.0");
            Pair(file, 50, "0.0");
            Pair(file, 71, "0");
            Pair(file, 42, "2.5");
            Pair(file, 3, "txt");
            Pair(file, 4, "");
            Pair(file, 0, "ENDTAB");
            Pair(file, 0, "ENDSEC");

            Section(file, "ENTITIES");
            foreach (var entity in entities)
            {
                Emit(file, entity);
            }
            Pair(file, 0, "ENDSEC");
            Pair(file, 0, "EOF");
            output.Write(Ansi.GetBytes(file.ToString()));
        }

        private static void Emit(StringBuilder file, Entity entity)
        {
            switch (entity.kind)
            {
                case Kind.Line:
                    Pair(file, 0, "LINE");
                    Pair(file, 8, entity.layer);
                    Point(file, 0, entity.points[0]);
                    Point(file, 1, entity.points[1]);
                    break;
                case Kind.Polygon:
                    Pair(file, 0, "POLYLINE");
                    Pair(file, 8, entity.layer);
                    Pair(file, 66, "1");
                    Point(file, 0, Vector2.Zero);
                    Pair(file, 70, "1");
                    foreach (var corner in entity.points)
                    {
                        Pair(file, 0, "VERTEX");
                        Pair(file, 8, entity.layer);
                        Point(file, 0, corner);
                    }
                    Pair(file, 0, "SEQEND");
                    Pair(file, 8, entity.layer);
                    break;
                case Kind.Text:
                    Pair(file, 0, "TEXT");
                    Pair(file, 8, entity.layer);
                    Point(file, 0, entity.points[0]);
                    Pair(file, 40, Number(entity.height));
                    Pair(file, 1, Encode(entity.text));
                    if (entity.rotation != 0f)
                    {
                        Pair(file, 50, Number(entity.rotation));
                    }
                    if (entity.align == Align.Centre)
                    {
                        // Centred on the point both ways: the alignment point is the one that counts.
                        Pair(file, 72, "1");
                        Point(file, 1, entity.points[0]);
                        Pair(file, 73, "2");
                    }
                    break;
            }
        }

        private static void Section(StringBuilder file, string name)
        {
            Pair(file, 0, "SECTION");
            Pair(file, 2, name);
        }

        private static void Table(StringBuilder file, string name, int entries)
        {
            Pair(file, 0, "TABLE");
            Pair(file, 2, name);
            Pair(file, 70, entries.ToString(CultureInfo.InvariantCulture));
        }

        private static void Layer(StringBuilder file, string name, int colour, string lineType)
        {
            Pair(file, 0, "LAYER");
            Pair(file, 2, name);
            Pair(file, 70, "0");
            Pair(file, 62, colour.ToString(CultureInfo.InvariantCulture));
            Pair(file, 6, lineType);
        }

        private static void Pair(StringBuilder file, int code, string value) =>
            file.Append(code.ToString(CultureInfo.InvariantCulture).PadLeft(3)).Append("\r\n").Append(value).Append("\r\n");

        // Codes 10/20/30 for the first point, 11/21/31 for the second.
        private static void Point(StringBuilder file, int index, Vector2 point)
        {
            Pair(file, 10 + index, Number(point.X));
            Pair(file, 20 + index, Number(point.Y));
            Pair(file, 30 + index, "0.0");
        }

        private static string Number(float value) => value.ToString("0.0###", CultureInfo.InvariantCulture);

        /// <summary>A value on one line, in the drawing's code page; a character beyond it as the readers' \U+XXXX.</summary>
        private static string Encode(string text)
        {
            var value = new StringBuilder(text.Length);
            foreach (var rune in text.EnumerateRunes())
            {
                var one = rune.ToString();
                if (Rune.IsControl(rune))
                {
                    value.Append(' ');
                }
                else if (rune.Value < 0x80 || string.Equals(Ansi.GetString(Ansi.GetBytes(one)), one, StringComparison.Ordinal))
                {
                    value.Append(one);
                }
                else
                {
                    value.Append("\\U+").Append(rune.Value.ToString("X4", CultureInfo.InvariantCulture));
                }
            }
            return value.ToString();
        }
    }
}
