using System.Reflection;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// The embedded DejaVu Sans faces, rasterised per pixel size on first use so that text is crisp at
/// every size and DPI. raylib loads only ASCII unless told the code points, so each atlas gets
/// Latin-1, Latin Extended-A and the general punctuation block.
/// </summary>
sealed class FontSet : IDisposable
{
    const int SmallestSize = 6;
    const int LargestSize = 256;

    static readonly int[] codepoints = BuildCodepoints();

    readonly byte[] regularData = ReadResource("Vimtrel.Fonts.Regular");
    readonly byte[] boldData = ReadResource("Vimtrel.Fonts.Bold");
    readonly Dictionary<int, Font> regular = [];
    readonly Dictionary<int, Font> bold = [];

    /// <summary>The code points every atlas holds, in ascending order.</summary>
    internal static ReadOnlySpan<int> loadedCodepoints => codepoints;

    /// <summary>The face for text drawn <paramref name="pixelSize"/> framebuffer pixels high.</summary>
    public Font Get(bool isBold, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), SmallestSize, LargestSize);
        var cache = isBold ? bold : regular;
        if (cache.TryGetValue(size, out var font))
            return font;
        font = LoadFontFromMemory(".ttf", isBold ? boldData : regularData, size, codepoints, codepoints.Length);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        cache.Add(size, font);
        return font;
    }

    public void Dispose()
    {
        foreach (var font in regular.Values)
            UnloadFont(font);
        foreach (var font in bold.Values)
            UnloadFont(font);
        regular.Clear();
        bold.Clear();
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);     // ASCII
        AddRange(list, 0xA0, 0xFF);     // Latin-1 supplement
        AddRange(list, 0x100, 0x17F);   // Latin Extended-A
        AddRange(list, 0x2000, 0x206F); // General punctuation: dashes, quotes, ellipsis
        list.Add(0x20AC);               // the euro sign, common in part descriptions
        return [.. list];
    }

    static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
            list.Add(c);
    }

    static byte[] ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The font {name} is not embedded.");
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }
}
