using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>Draws and measures UTF-8 text with the embedded faces, in window units.</summary>
sealed unsafe class TextPainter(FontSet fonts)
{
    // raylib's default spacing is tight for DejaVu at small sizes; a little tracking reads better.
    const float SpacingPerPixel = 0.02f;

    float dpi = 1;

    /// <summary>Set once a frame so that atlases match the framebuffer's pixel density.</summary>
    public void SetDpi(float scale) => dpi = scale > 0 ? scale : 1;

    public Vector2 Measure(Utf8Text text, float size, bool bold)
    {
        var font = fonts.Get(bold, size * dpi);
        fixed (byte* pointer = text.bytes)
            return MeasureTextEx(font, (sbyte*)pointer, size, size * SpacingPerPixel);
    }

    public void Draw(Utf8Text text, Vector2 topLeft, float size, bool bold, Color color)
    {
        var font = fonts.Get(bold, size * dpi);
        fixed (byte* pointer = text.bytes)
            DrawTextEx(font, (sbyte*)pointer, Snap(topLeft), size, size * SpacingPerPixel, color);
    }

    // Whole framebuffer pixels keep glyph edges sharp.
    Vector2 Snap(Vector2 point) => new(MathF.Round(point.X * dpi) / dpi, MathF.Round(point.Y * dpi) / dpi);
}
