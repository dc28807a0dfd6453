using System.Numerics;

namespace Vimtrel.Engine.Rendering;

/// <summary>Receives one pixel of a rasterised text: its column, its row (down from the top) and its coverage, 0..1.</summary>
public delegate void GlyphPixel(int x, int y, float coverage);

/// <summary>
/// Text rasterised on the processor, for pictures the program makes itself (a plan saved as PNG). The
/// backend offers one built on its font; a run without one leaves texts out of such pictures.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="pixelSize"/>, in pixels.</summary>
    float Measure(string text, float pixelSize, bool bold);

    /// <summary>Plots <paramref name="text"/> with the top of its line at <paramref name="topLeft"/> (rows run down).</summary>
    void Draw(string text, float pixelSize, bool bold, Vector2 topLeft, GlyphPixel plot);
}

/// <summary>The glyph rasteriser of a world's run, when the backend offers one.</summary>
public sealed class GlyphRasterizers
{
    public IGlyphRasterizer? current { get; set; }
}
