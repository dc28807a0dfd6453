using System.Numerics;
using Raylib_cs;
using Vimtrel.Engine.Ui;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// Measures and draws text with the embedded faces, in window units. Text is drawn glyph by glyph at
/// the advances the measurer reports, so what layout measured is what shows, and no string is
/// converted to UTF-8 for raylib at all.
/// </summary>
internal sealed class TextPainter(FontSet fonts) : ITextMeasurer
{
    /// <summary>Line pitch in ems, the same as the headless measurer so layouts match.</summary>
    public const float LineSpacing = 1.2f;

    // A little tracking; DejaVu sits tight at small sizes.
    private const float TrackingPerEm = 0.01f;

    private float dpi = 1;

    /// <summary>Set once a frame so that atlases match the framebuffer's pixel density.</summary>
    public void SetDpi(float scale) => dpi = scale > 0 ? scale : 1;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += fonts.Advance(bold, c) + TrackingPerEm;
        }

        return width * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>
    /// The width of <paramref name="text"/>, or, once it passes <paramref name="limit"/>, the width so far: what
    /// lies beyond a clip is never seen, and a line of millions of characters costs what its visible part does.
    /// </summary>
    public float MeasureWidthUpTo(ReadOnlySpan<char> text, float fontSize, bool bold, float limit)
    {
        var width = 0f;
        var most = limit / fontSize;
        foreach (var c in text)
        {
            width += fonts.Advance(bold, c) + TrackingPerEm;
            if (width > most)
            {
                break;
            }
        }

        return width * fontSize;
    }

    /// <summary>
    /// Draws one line of <paramref name="text"/> whose line box starts at <paramref name="topLeft"/> (y down),
    /// stopping past <paramref name="right"/> (a clip's edge); returns the end x.
    /// </summary>
    public float Draw(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, bool bold, RlColor color, float right = float.PositiveInfinity)
    {
        if (fontSize <= 0 || color.A == 0)
        {
            return topLeft.X + MeasureWidth(text, fontSize, bold);
        }

        var font = fonts.Get(bold, fontSize * dpi);
        // raylib's glyph box is one em high; centre it in the taller line box.
        var y = Snap(topLeft.Y + (fontSize * (LineSpacing - 1) / 2));
        var x = topLeft.X;
        foreach (var c in text)
        {
            if (c != ' ')
            {
                DrawTextCodepoint(font, fonts.Covers(c) ? c : '?', new Vector2(x, y), fontSize, color);
            }

            x += (fonts.Advance(bold, c) + TrackingPerEm) * fontSize;
            if (x > right)
            {
                break;
            }
        }
        return x;
    }

    /// <summary>Draws a string laid out on one line; a convenience for the backend's own labels.</summary>
    public Vector2 Measure(string text, float fontSize, bool bold) =>
        new(MeasureWidth(text, fontSize, bold), LineHeight(fontSize));

    // Whole framebuffer pixels keep glyph edges sharp.
    private float Snap(float value) => MathF.Round(value * dpi) / dpi;
}
