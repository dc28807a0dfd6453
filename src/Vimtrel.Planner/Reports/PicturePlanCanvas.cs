/*
 * Draws by working out what share of each pixel a shape covers and mixing the ink in by that
 * share. Lines, rectangles, triangles and glyphs all end in Blend, which alone reads and writes
 * the picture and turns page rows into picture rows; everything before it counts Y downwards. Each
 * blend mixes with what is already there, so the order of calls decides what lies on top.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Planner.Reports;

/// <summary>
/// A plan rasterised into a <see cref="Picture"/> in pixels, with smooth edges, for saving as PNG. Texts
/// are drawn by the glyph source the backend offers; without one (plain headless tests) they are left out.
/// </summary>
internal sealed class PicturePlanCanvas(Picture picture, IGlyphRasterizer? glyphs) : IPlanCanvas
{
    private readonly int width = picture.width;
    private readonly int height = picture.height;

    public void Line(Vector2 from, Vector2 to, float lineWidth, Color ink, bool dashed)
    {
        if (!dashed)
        {
            Segment(from, to, lineWidth, ink);
            return;
        }
        var length = Vector2.Distance(from, to);
        // A dashed line without length draws nothing, while a solid one leaves a round dot.
        if (length <= 0f)
        {
            return;
        }
        var dash = Math.Max(4f, lineWidth * 4f);
        var step = dash + Math.Max(3f, lineWidth * 3f);
        var direction = (to - from) / length;
        for (var s = 0f; s < length; s += step)
        {
            Segment(from + (direction * s), from + (direction * Math.Min(length, s + dash)), lineWidth, ink);
        }
    }

    public void Rectangle(Vector2 topLeft, Vector2 size, Color fill)
    {
        // The bounds are cut to the picture; a rectangle wholly outside leaves an empty range and
        // the loops do not run.
        var x0 = Math.Max(0, (int)MathF.Floor(topLeft.X));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(topLeft.X + size.X));
        var y0 = Math.Max(0, (int)MathF.Floor(topLeft.Y));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(topLeft.Y + size.Y));
        for (var y = y0; y <= y1; y++)
        {
            var cy = Overlap(y, topLeft.Y, topLeft.Y + size.Y);
            for (var x = x0; x <= x1; x++)
            {
                Blend(x, y, fill, cy * Overlap(x, topLeft.X, topLeft.X + size.X));
            }
        }
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color fill)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Four by four samples per pixel give the edges their coverage.
                var inside = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on both axes,
                        // so 8 hits of 16 give a coverage of 0.5.
                        var p = new Vector2(x + ((sx + 0.5f) / 4f), y + ((sy + 0.5f) / 4f));
                        if (Inside(p, a, b, c))
                        {
                            inside++;
                        }
                    }
                }
                Blend(x, y, fill, inside / 16f);
            }
        }
    }

    public void Text(Vector2 at, string text, float size, Color ink, PlanTextAnchor anchor, bool bold)
    {
        if (glyphs is null)
        {
            return;
        }
        var textWidth = glyphs.Measure(text, size, bold);
        var x = anchor switch
        {
            PlanTextAnchor.Centre => at.X - (textWidth * 0.5f),
            PlanTextAnchor.Right => at.X - textWidth,
            _ => at.X,
        };
        // The drawing starts half the text size above the given point, which centres the text on
        // it vertically. The callback blends each glyph pixel by its coverage, as the shapes do.
        glyphs.Draw(text, size, bold, new Vector2(x, at.Y - (size * 0.5f)), (px, py, coverage) => Blend(px, py, ink, coverage));
    }

    /// <summary>
    /// Without glyphs the width is estimated, so callers still get a usable figure: 10 regular
    /// characters at size 12 count as 69.6 pixels.
    /// </summary>
    public float MeasureText(string text, float size, bool bold) =>
        glyphs?.Measure(text, size, bold) ?? (text.Length * size * (bold ? 0.62f : 0.58f));

    private void Segment(Vector2 a, Vector2 b, float lineWidth, Color ink)
    {
        var half = lineWidth * 0.5f;
        // The extra pixel around the box leaves room for the soft edge, which reaches half a pixel
        // beyond the line.
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1f));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1f));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1f));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1f));
        var ab = b - a;
        // The lower limit keeps a line without length from dividing by zero.
        var lengthSquared = Math.Max(ab.LengthSquared(), 1e-6f);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Clamping to the line's two ends measures pixels beyond them from the end point
                // itself, which makes the ends round.
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
                var distance = Vector2.Distance(p, a + (ab * t));
                Blend(x, y, ink, Math.Clamp(half + 0.5f - distance, 0f, 1f));
            }
        }
    }

    /// <summary>
    /// Shared length of the pixel and the span on one axis: for 10.25 to 12.5, pixel 10 gets 0.75,
    /// pixel 11 gets 1 and pixel 12 gets 0.5.
    /// </summary>
    private static float Overlap(int pixel, float from, float to) => Math.Clamp(MathF.Min(pixel + 1, to) - MathF.Max(pixel, from), 0f, 1f);

    /// <summary>
    /// A point is outside only when it lies on different sides of two edges, so the corners may
    /// come in either turning order and a point on an edge counts as inside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => ((p.X - b.X) * (a.Y - b.Y)) - ((a.X - b.X) * (p.Y - b.Y));

    // Page rows run down, picture rows up.
    private void Blend(int x, int y, Color ink, float coverage)
    {
        if (coverage <= 0f || x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }
        var row = height - 1 - y;
        var under = picture.GetPixel(x, row);
        var alpha = coverage * ink.a;
        picture.SetPixel(x, row, new Color32(
            Mix(under.r, ink.r, alpha), Mix(under.g, ink.g, alpha), Mix(under.b, ink.b, alpha), 255));
    }

    /// <summary>
    /// The old value is a byte and the ink a 0..1 channel, hence the scaling of the ink alone: 200
    /// under black at alpha 0.25 gives 150.
    /// </summary>
    private static byte Mix(byte under, float over, float alpha) =>
        (byte)Math.Clamp(MathF.Round((under * (1f - alpha)) + (over * 255f * alpha)), 0f, 255f);
}
