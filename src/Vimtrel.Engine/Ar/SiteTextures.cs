using Vimtrel.Engine.Rendering;
namespace Vimtrel.Engine.Ar;

/// <summary>Pictures the site is drawn with, made in code so the hall needs no asset files.</summary>
internal static class SiteTextures
{
    /// <summary>Largest floor picture edge; a big hall gets fewer pixels per metre rather than a huge picture.</summary>
    public const int MaxFloorPixels = 4096;

    public const int PixelsPerMetre = 48;

    /// <summary>
    /// The concrete floor: the floor colour mottled by smooth noise, fine grain, and a faint line every metre
    /// so the planner sees scale. Rows run from the floor's far edge (+z) to its near edge (-z); columns from -x to +x.
    /// </summary>
    public static (int width, int height, byte[] rgba) Floor(Site site)
    {
        ArgumentNullException.ThrowIfNull(site);
        var ppm = MathF.Min(PixelsPerMetre, MaxFloorPixels / MathF.Max(site.width, site.depth));
        var w = Math.Max(2, (int)MathF.Round(site.width * ppm));
        var h = Math.Max(2, (int)MathF.Round(site.depth * ppm));
        var rgba = new byte[w * h * 4];
        var random = new Random(11);
        var baseColor = site.floorColor;
        for (var y = 0; y < h; y++)
        {
            var zMetres = site.halfDepth - (y + 0.5f) * site.depth / h;
            for (var x = 0; x < w; x++)
            {
                var xMetres = -site.halfWidth + (x + 0.5f) * site.width / w;
                var mottle = 0.06f * (ValueNoise(xMetres * 0.35f, zMetres * 0.35f) - 0.5f) + 0.04f * (ValueNoise(xMetres * 2.1f + 17f, zMetres * 2.1f) - 0.5f);
                var grain = 0.035f * (random.NextSingle() - 0.5f);
                var shade = 1f + mottle + grain;
                if (OnGridLine(xMetres, site.width / w) || OnGridLine(zMetres, site.depth / h))
                {
                    shade *= 0.82f;
                }

                var i = (y * w + x) * 4;
                rgba[i] = Channel(baseColor.r * shade);
                rgba[i + 1] = Channel(baseColor.g * shade);
                rgba[i + 2] = Channel(baseColor.b * shade);
                rgba[i + 3] = 255;
            }
        }

        return (w, h, rgba);
    }

    // A pixel belongs to the line when a whole metre falls within its width.
    private static bool OnGridLine(float metres, float pixelMetres)
    {
        var nearest = MathF.Round(metres);
        return MathF.Abs(metres - nearest) <= pixelMetres * 0.5f;
    }

    private static byte Channel(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    private static float ValueNoise(float x, float y)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(x0, y0) + (Hash(x0 + 1, y0) - Hash(x0, y0)) * fx;
        var b = Hash(x0, y0 + 1) + (Hash(x0 + 1, y0 + 1) - Hash(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }
}
