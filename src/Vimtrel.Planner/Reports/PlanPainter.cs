using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Reports;

/// <summary>How a text sits on its point: the point is the text's left, centre or right end, vertically centred.</summary>
public enum PlanTextAnchor
{
    Left = 0,
    Centre = 1,
    Right = 2,
}

/// <summary>
/// Where a plan is drawn: the window's panel, a PDF page or a picture. Units are the surface's own,
/// origin top-left, y down.
/// </summary>
public interface IPlanCanvas
{
    void Line(Vector2 from, Vector2 to, float width, Color ink, bool dashed);

    void Rectangle(Vector2 topLeft, Vector2 size, Color fill);

    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color fill);

    void Text(Vector2 at, string text, float size, Color ink, PlanTextAnchor anchor, bool bold);

    float MeasureText(string text, float size, bool bold);
}

/// <summary>
/// Draws the top-down plan of a location onto any <see cref="IPlanCanvas"/>: the measured rectangle
/// with its width and depth dimensions, the border as a dashed inner rectangle, the marker at the
/// origin corner with its forward arrow, and the first layer of the layout with each stack's height.
/// Forward points up the page. Every surface gets the same drawing from this one walk.
/// </summary>
public static class PlanPainter
{
    public static readonly Color Paper = new Color(1f, 1f, 1f, 1f);
    public static readonly Color Ink = new Color(0.06f, 0.09f, 0.16f, 1f);
    public static readonly Color Floor = new Color(0.93f, 0.95f, 0.97f, 1f);
    public static readonly Color BorderInk = new Color(0.39f, 0.45f, 0.55f, 1f);
    public static readonly Color ObjectFill = new Color(0.58f, 0.74f, 0.98f, 1f);
    public static readonly Color ObjectInk = new Color(0.11f, 0.31f, 0.85f, 1f);

    /// <summary>An empty object: paper inside its outline, where a filled one is coloured.</summary>
    public static readonly Color EmptyFill = new Color(0.97f, 0.98f, 1f, 1f);
    public static readonly Color MarkerInk = new Color(0f, 0f, 0f, 1f);
    public static readonly Color ArrowInk = new Color(0.86f, 0.15f, 0.15f, 1f);

    // Printed marker side; below a few surface units it is drawn at that minimum so it stays visible.
    private const float MarkerSide = 0.20f;

    /// <summary>Paints <paramref name="figures"/> into the area <paramref name="size"/> at <paramref name="origin"/>.</summary>
    public static void Paint(LocationFigures figures, IPlanCanvas canvas, Vector2 origin, Vector2 size, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(figures);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(culture);
        var textSize = Math.Clamp(Math.Min(size.X, size.Y) / 22f, 7f, 18f);
        canvas.Rectangle(origin, size, Paper);
        if (!figures.measured)
        {
            canvas.Text(origin + (size * 0.5f), LocationFigures.NeverMeasuredWarning, textSize, BorderInk, PlanTextAnchor.Centre, bold: false);
            return;
        }

        var widthText = Metres(figures.size.X, culture);
        var depthText = Metres(figures.size.Y, culture);
        var gap = textSize * 0.9f;
        var left = canvas.MeasureText(depthText, textSize, bold: false) + (2.2f * gap);
        var bottom = textSize + (2.2f * gap);
        // The legend of filled and empty objects takes a line above the drawing.
        var legend = figures.stacks.Count > 0 && figures.filled > 0 && figures.empty > 0;
        var top = gap + (legend ? textSize : 0f);
        var room = new Vector2(size.X - left - gap, size.Y - bottom - top);
        if (room.X <= 1f || room.Y <= 1f)
        {
            return;
        }
        var scale = MathF.Min(room.X / figures.size.X, room.Y / figures.size.Y);
        var drawn = figures.size * scale;
        // The rectangle's bottom-left (the marker corner) on the page, centred in the room left over.
        var corner = new Vector2(
            origin.X + left + ((room.X - drawn.X) * 0.5f),
            origin.Y + top + ((room.Y - drawn.Y) * 0.5f) + drawn.Y);
        Vector2 Page(float across, float along) => new Vector2(corner.X + (across * scale), corner.Y - (along * scale));

        canvas.Rectangle(Page(0f, figures.size.Y), drawn, Floor);
        var line = Math.Max(1f, textSize / 9f);
        Outline(canvas, Page(0f, figures.size.Y), drawn, line * 1.5f, Ink, dashed: false);

        var border = figures.border;
        if (border > 0f && 2f * border < figures.size.X && 2f * border < figures.size.Y)
        {
            Outline(canvas, Page(border, figures.size.Y - border), (figures.size - new Vector2(2f * border)) * scale, line, BorderInk, dashed: true);
        }

        var footprint = figures.footprint * scale;
        var stacks = figures.stacks;
        for (var i = 0; i < stacks.Count; i++)
        {
            var stack = stacks[i];
            var centre = Page(stack.centre.X, stack.centre.Y);
            var topLeft = centre - (footprint * 0.5f);
            canvas.Rectangle(topLeft, footprint, stack.filled ? ObjectFill : EmptyFill);
            Outline(canvas, topLeft, footprint, line, ObjectInk, dashed: !stack.filled);
            if (stack.layers > 1)
            {
                var label = "×" + stack.layers.ToString(culture);
                var labelSize = Math.Min(textSize, footprint.Y * 0.6f);
                if (labelSize >= 6f && canvas.MeasureText(label, labelSize, bold: true) <= footprint.X * 0.95f)
                {
                    canvas.Text(centre, label, labelSize, ObjectInk, PlanTextAnchor.Centre, bold: true);
                }
            }
        }

        // The marker's centre is the location's corner, as the measurement, the 3D view and the photo take
        // it: a crew laying the printed marker from this plan puts its middle on the corner.
        var marker = Math.Max(MarkerSide * scale, textSize * 0.8f);
        var half = marker * 0.5f;
        canvas.Rectangle(corner - new Vector2(half), new Vector2(marker), MarkerInk);
        canvas.Rectangle(corner - new Vector2(marker * 0.2f), new Vector2(marker * 0.4f), Paper);
        var tip = corner + new Vector2(0f, -half - (marker * 1.3f));
        canvas.Line(corner + new Vector2(0f, -half), tip + new Vector2(0f, marker * 0.45f), line * 1.5f, ArrowInk, dashed: false);
        canvas.Triangle(tip, tip + new Vector2(-marker * 0.35f, marker * 0.6f), tip + new Vector2(marker * 0.35f, marker * 0.6f), ArrowInk);

        if (legend)
        {
            Legend(canvas, new Vector2(origin.X + size.X - gap, origin.Y + (gap * 0.5f)), textSize * 0.85f, line);
        }

        // Width below the rectangle, depth to its left, each with end ticks.
        var tick = textSize * 0.4f;
        var y = corner.Y + gap;
        canvas.Line(new Vector2(corner.X, y), new Vector2(corner.X + drawn.X, y), line, Ink, dashed: false);
        canvas.Line(new Vector2(corner.X, y - tick), new Vector2(corner.X, y + tick), line, Ink, dashed: false);
        canvas.Line(new Vector2(corner.X + drawn.X, y - tick), new Vector2(corner.X + drawn.X, y + tick), line, Ink, dashed: false);
        canvas.Text(new Vector2(corner.X + (drawn.X * 0.5f), y + gap), widthText, textSize, Ink, PlanTextAnchor.Centre, bold: false);

        var x = corner.X - gap;
        canvas.Line(new Vector2(x, corner.Y), new Vector2(x, corner.Y - drawn.Y), line, Ink, dashed: false);
        canvas.Line(new Vector2(x - tick, corner.Y), new Vector2(x + tick, corner.Y), line, Ink, dashed: false);
        canvas.Line(new Vector2(x - tick, corner.Y - drawn.Y), new Vector2(x + tick, corner.Y - drawn.Y), line, Ink, dashed: false);
        canvas.Text(new Vector2(x - (gap * 0.6f), corner.Y - (drawn.Y * 0.5f)), depthText, textSize, Ink, PlanTextAnchor.Right, bold: false);
    }

    /// <summary>"■ filled  □ empty" at the top right, for a location that has objects of both kinds to tell apart.</summary>
    private static void Legend(IPlanCanvas canvas, Vector2 topRight, float size, float line)
    {
        var x = LegendEntry(canvas, topRight.X, topRight.Y + (size * 0.5f), "empty", EmptyFill, dashed: true, size, line);
        LegendEntry(canvas, x, topRight.Y + (size * 0.5f), "filled", ObjectFill, dashed: false, size, line);
    }

    /// <summary>A swatch and its caption ending at <paramref name="right"/>; returns where the next one ends.</summary>
    private static float LegendEntry(IPlanCanvas canvas, float right, float y, string caption, Color fill, bool dashed, float size, float line)
    {
        var x = right - canvas.MeasureText(caption, size, bold: false);
        canvas.Text(new Vector2(x, y), caption, size, Ink, PlanTextAnchor.Left, bold: false);
        x -= (size * 0.4f) + size;
        var swatchAt = new Vector2(x, y - (size * 0.5f));
        canvas.Rectangle(swatchAt, new Vector2(size), fill);
        Outline(canvas, swatchAt, new Vector2(size), line, ObjectInk, dashed);
        return x - size;
    }

    /// <summary>A length as the planner reads it, in the current culture: "2,40 m" under de-DE.</summary>
    public static string Metres(float value, CultureInfo culture) => SizeText.Metres(value, culture);

    private static void Outline(IPlanCanvas canvas, Vector2 topLeft, Vector2 size, float width, Color ink, bool dashed)
    {
        var topRight = topLeft + new Vector2(size.X, 0f);
        var bottomLeft = topLeft + new Vector2(0f, size.Y);
        var bottomRight = topLeft + size;
        canvas.Line(topLeft, topRight, width, ink, dashed);
        canvas.Line(topRight, bottomRight, width, ink, dashed);
        canvas.Line(bottomRight, bottomLeft, width, ink, dashed);
        canvas.Line(bottomLeft, topLeft, width, ink, dashed);
    }
}
