using System.Reflection;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// The embedded DejaVu Sans faces, rasterised per pixel size on first use so that text is crisp at
/// every size and DPI. raylib loads only ASCII unless told the code points, so each atlas gets
/// Latin-1, Latin Extended-A and the general punctuation block. Advances come from one large
/// rasterisation, so layout does not change with the integer rounding of small atlases.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int SmallestSize = 6;
    private const int LargestSize = 160;
    // Above this, sizes round to steps so that animated or odd sizes do not each rasterise an atlas.
    private const int ExactSizesUpTo = 32;
    private const int SizeStep = 4;
    private const int MetricsSize = 128;
    private const int TableSize = 0x2100;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Face regular = new(ReadResource("Vimtrel.Fonts.Regular"));
    private readonly Face bold = new(ReadResource("Vimtrel.Fonts.Bold"));

    /// <summary>The code points every atlas holds, in ascending order.</summary>
    internal static ReadOnlySpan<int> loadedCodepoints => Codepoints;

    /// <summary>The atlas for text drawn <paramref name="pixelSize"/> framebuffer pixels high.</summary>
    public Font Get(bool isBold, float pixelSize)
    {
        var face = isBold ? bold : regular;
        var size = Math.Clamp((int)MathF.Round(pixelSize), SmallestSize, LargestSize);
        if (size > ExactSizesUpTo)
        {
            size = (size + (SizeStep / 2)) / SizeStep * SizeStep;
        }

        if (face.atlases.TryGetValue(size, out var font))
        {
            return font;
        }

        font = LoadFontFromMemory(".ttf", face.data, size, Codepoints, Codepoints.Length);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        face.atlases.Add(size, font);
        return font;
    }

    /// <summary>Horizontal advance of <paramref name="c"/> in ems; characters without a glyph advance as '?'.</summary>
    public float Advance(bool isBold, char c)
    {
        var table = (isBold ? bold : regular).Advances();
        return c < TableSize && table[c] > 0 ? table[c] : table['?'];
    }

    /// <summary>The face's font file, for rasterising on the processor.</summary>
    public byte[] Data(bool isBold) => (isBold ? bold : regular).data;

    /// <summary>
    /// Reads both faces' advances on a worker now (the processor's share of the first text layout), so
    /// that it runs beside the window's opening; a first use before it ends waits for it.
    /// </summary>
    public void ReadAdvancesAhead() => _ = Task.Run(() =>
    {
        regular.Advances();
        bold.Advances();
    });

    /// <summary>Whether the atlases have a glyph for <paramref name="c"/>.</summary>
    public bool Covers(char c) => c < TableSize && regular.Advances()[c] > 0;

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);     // ASCII
        AddRange(list, 0xA0, 0xFF);     // Latin-1 supplement
        AddRange(list, 0x100, 0x17F);   // Latin Extended-A
        AddRange(list, 0x2000, 0x206F); // General punctuation: dashes, quotes, ellipsis
        list.Add(0x20AC);               // the euro sign, common in part descriptions
        return [.. list];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }

    private static byte[] ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The font {name} is not embedded.");
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }

    private sealed class Face : IDisposable
    {
        // Read once, by whichever thread asks first; the other waits for it.
        private readonly Lazy<float[]> advances;

        public Face(byte[] data)
        {
            this.data = data;
            advances = new Lazy<float[]>(() => LoadAdvances(data), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        public byte[] data { get; }
        public Dictionary<int, Font> atlases { get; } = [];

        public float[] Advances() => advances.Value;

        public void Dispose()
        {
            foreach (var font in atlases.Values)
            {
                UnloadFont(font);
            }

            atlases.Clear();
        }

        private static float[] LoadAdvances(byte[] data)
        {
            var table = new float[TableSize];
            fixed (byte* file = data)
            fixed (int* points = Codepoints)
            {
                var glyphs = LoadFontData(file, data.Length, MetricsSize, points, Codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    throw new InvalidOperationException("The embedded font could not be read.");
                }

                for (var i = 0; i < Codepoints.Length; i++)
                {
                    var glyph = glyphs[i];
                    var advance = glyph.AdvanceX > 0 ? glyph.AdvanceX : glyph.Image.Width;
                    if (glyph.Value < TableSize)
                    {
                        table[glyph.Value] = advance / (float)MetricsSize;
                    }
                }
                UnloadFontData(glyphs, Codepoints.Length);
            }
            return table;
        }
    }
}
