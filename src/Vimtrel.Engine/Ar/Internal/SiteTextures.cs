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
    /// so the planner sees scale. Row 0 lies at the floor's -z edge, column 0 at its -x edge, as a plane shows it.
    /// </summary>
    public static Picture Floor(Site site)
    {
        ArgumentNullException.ThrowIfNull(site);
        // Making the picture takes a good part of a second; every world of a run (and every test) shares it.
        var key = (site.width, site.depth, site.floorColor);
        lock (FloorCache)
        {
            if (FloorCache.TryGetValue(key, out var cached))
            {
                return cached;
            }

            var made = MakeFloor(site);
            FloorCache[key] = made;
            return made;
        }
    }

    private static readonly Dictionary<(float, float, Color), Picture> FloorCache = [];

    private static Picture MakeFloor(Site site)
    {
        var ppm = MathF.Min(PixelsPerMetre, MaxFloorPixels / MathF.Max(site.width, site.depth));
        var w = Math.Max(2, (int)MathF.Round(site.width * ppm));
        var h = Math.Max(2, (int)MathF.Round(site.depth * ppm));
        var picture = new Picture(w, h, PictureFormat.Rgb24);
        var pixels = picture.pixelData;
        var random = new Random(11);
        var baseColor = site.floorColor;
        for (var y = 0; y < h; y++)
        {
            var zMetres = -site.halfDepth + (y + 0.5f) * site.depth / h;
            for (var x = 0; x < w; x++)
            {
                var xMetres = -site.halfWidth + (x + 0.5f) * site.width / w;
                var mottle = 0.06f * (ValueNoise(xMetres * 0.35f, zMetres * 0.35f) - 0.5f) + 0.04f * (ValueNoise(xMetres * 2.1f + 17f, zMetres * 2.1f) - 0.5f);
                var grain = 0.035f * (random.NextSingle() - 0.5f);
                var shade = 1f + mottle + grain;
                if (OnGridLine(xMetres, site.width / w) || OnGridLine(zMetres, site.depth / h))
                {
                    shade *= 0.9f;
                }

                pixels[y * w + x] = new Color32(Channel(baseColor.r * shade), Channel(baseColor.g * shade), Channel(baseColor.b * shade));
            }
        }

        picture.Apply();
        return picture;
    }

    // Lines 1.6 cm wide, and never thinner than a pixel and a half, so every metre shows.
    private static bool OnGridLine(float metres, float pixelMetres)
    {
        var nearest = MathF.Round(metres);
        return MathF.Abs(metres - nearest) <= MathF.Max(0.008f, pixelMetres * 0.75f);
    }

    /// <summary>The marker's pattern as a picture, forward edge at the top row (local +z on a plane).</summary>
    public static Picture Marker(int pixels)
    {
        var rgba = MarkerPattern.Render(pixels);
        var picture = new Picture(pixels, pixels, PictureFormat.Rgb24);
        var target = picture.pixelData;
        for (var row = 0; row < pixels; row++)
        {
            // The pattern's rows run from the forward edge down; a picture's from the bottom up.
            var y = pixels - 1 - row;
            for (var x = 0; x < pixels; x++)
            {
                var i = (row * pixels + x) * 4;
                target[y * pixels + x] = new Color32(rgba[i], rgba[i + 1], rgba[i + 2]);
            }
        }

        picture.Apply();
        return picture;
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
