/*
 * Measures text and plots it pixel by pixel from glyph images held in memory. Draw gets a Sheet
 * for the rounded size and weight, loading it on first use, then walks the characters and calls
 * plot for each pixel with some coverage. Measure and Draw advance by the same unrounded pixel
 * size, so the measured width matches how far the pen travels. The sheets hold native memory until
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Vimtrel.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// The window's DejaVu faces rasterised into memory by raylib's font loader, which needs no GPU, so
/// pictures the program draws itself carry the same text as the screen.
/// </summary>
internal sealed unsafe class CpuGlyphs(FontSet fonts) : IGlyphRasterizer, IDisposable
{
    private readonly Dictionary<(int size, bool bold), Sheet> sheets = [];

    public float Measure(string text, float pixelSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0f;
        foreach (var c in text)
        {
            width += fonts.Advance(bold, c) * pixelSize;
        }
        return width;
    }

    public void Draw(string text, float pixelSize, bool bold, Vector2 topLeft, GlyphPixel plot)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(plot);
        // A size of 12.4 shares the sheet for 12; sheets stay within 6 to 160 pixels, while the
        // pen still advances by the size asked for.
        var size = Math.Clamp((int)MathF.Round(pixelSize), 6, 160);
        if (!sheets.TryGetValue((size, bold), out var sheet))
        {
            // A failed load throws before the sheet is stored, so the next call tries again.
            sheet = new Sheet(fonts.Data(bold), size);
            sheets.Add((size, bold), sheet);
        }
        var pen = topLeft.X;
        var top = (int)MathF.Round(topLeft.Y);
        foreach (var c in text)
        {
            if (sheet.Find(fonts.Covers(c) ? c : '?') is { } glyph)
            {
                var image = glyph.Image;
                var pixels = (byte*)image.Data;
                var left = (int)MathF.Round(pen) + glyph.OffsetX;
                for (var y = 0; y < image.Height; y++)
                {
                    for (var x = 0; x < image.Width; x++)
                    {
                        // One byte per pixel, rows packed without padding; a byte of 51 is plotted
                        // as a coverage of 0.2.
                        var coverage = pixels[(y * image.Width) + x];
                        if (coverage > 0)
                        {
                            plot(left + x, top + glyph.OffsetY + y, coverage / 255f);
                        }
                    }
                }
            }
            pen += fonts.Advance(bold, c) * pixelSize;
        }
    }

    public void Dispose()
    {
        foreach (var sheet in sheets.Values)
        {
            sheet.Dispose();
        }
        // Without emptying the table, a second Dispose would free the native glyphs twice.
        sheets.Clear();
    }

    private sealed class Sheet : IDisposable
    {
        private readonly GlyphInfo* glyphs;
        private readonly int count;
        private readonly Dictionary<int, int> index = [];

        public Sheet(byte[] data, int size)
        {
            var points = FontSet.loadedCodepoints;
            count = points.Length;
            // Pinned for the native call alone; the glyphs it returns live in native memory and
            // need UnloadFontData with the same count.
            fixed (byte* file = data)
            fixed (int* codepoints = points)
            {
                glyphs = LoadFontData(file, data.Length, size, codepoints, count, FontType.Default);
            }
            if (glyphs == null)
            {
                throw new InvalidOperationException("The embedded font could not be read.");
            }
            for (var i = 0; i < count; i++)
            {
                index[glyphs[i].Value] = i;
            }
        }

        public GlyphInfo? Find(char c) => index.TryGetValue(c, out var i) ? glyphs[i] : null;

        public void Dispose() => UnloadFontData(glyphs, count);
    }
}
