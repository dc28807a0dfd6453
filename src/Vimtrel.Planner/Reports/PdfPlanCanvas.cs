/*
 * Passes the plan's drawing calls straight on to PdfSharp, on a graphics object the caller hands
 * in and this class does not dispose. Marks land in call order, so a later shape covers an earlier
 * one. Anchors are resolved here: a text is measured first and then drawn from its left edge, and
 * measuring and drawing share one font cache that lives as long as the canvas.
 */
using System.Numerics;
using PdfSharp.Drawing;
using Vimtrel.Engine;

namespace Vimtrel.Planner.Reports;

/// <summary>A plan drawn as vectors on a PDF page, in points, so it stays sharp when printed.</summary>
internal sealed class PdfPlanCanvas(XGraphics graphics) : IPlanCanvas
{
    /// <summary>
    /// Keyed by the exact float size and the weight, so sizes that differ in the last bit get
    /// separate fonts.
    /// </summary>
    private readonly Dictionary<(float, bool), XFont> fonts = new Dictionary<(float, bool), XFont>();

    public void Line(Vector2 from, Vector2 to, float width, Color ink, bool dashed)
    {
        var pen = new XPen(ToX(ink), width) { DashStyle = dashed ? XDashStyle.Dash : XDashStyle.Solid };
        graphics.DrawLine(pen, from.X, from.Y, to.X, to.Y);
    }

    public void Rectangle(Vector2 topLeft, Vector2 size, Color fill) =>
        graphics.DrawRectangle(new XSolidBrush(ToX(fill)), topLeft.X, topLeft.Y, size.X, size.Y);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color fill) =>
        graphics.DrawPolygon(new XSolidBrush(ToX(fill)), [new XPoint(a.X, a.Y), new XPoint(b.X, b.Y), new XPoint(c.X, c.Y)], XFillMode.Winding);

    /// <summary>
    /// The point's Y is the middle of the text, not its baseline: at size 10 the baseline lands 3.5
    /// points lower.
    /// </summary>
    public void Text(Vector2 at, string text, float size, Color ink, PlanTextAnchor anchor, bool bold)
    {
        var font = Font(size, bold);
        var width = graphics.MeasureString(text, font).Width;
        var x = anchor switch
        {
            PlanTextAnchor.Centre => at.X - (width * 0.5),
            PlanTextAnchor.Right => at.X - width,
            _ => at.X,
        };
        // Cap height is about 0.7 em, so the baseline sits 0.35 em below the centre line.
        graphics.DrawString(text, font, new XSolidBrush(ToX(ink)), new XPoint(x, at.Y + (size * 0.35f)), XStringFormats.BaseLineLeft);
    }

    public float MeasureText(string text, float size, bool bold) => (float)graphics.MeasureString(text, Font(size, bold)).Width;

    internal XFont Font(float size, bool bold)
    {
        if (!fonts.TryGetValue((size, bold), out var font))
        {
            font = new XFont(ReportFonts.Family, size, bold ? XFontStyleEx.Bold : XFontStyleEx.Regular);
            fonts.Add((size, bold), font);
        }
        return font;
    }

    /// <summary>
    /// Channels outside 0..1 are clamped before scaling, so 1.2 becomes 255 and -0.1 becomes 0.
    /// </summary>
    internal static XColor ToX(Color color) =>
        XColor.FromArgb(Byte(color.a), Byte(color.r), Byte(color.g), Byte(color.b));

    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
