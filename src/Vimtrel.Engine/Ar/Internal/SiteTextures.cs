using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Ar;

/// <summary>Pictures the site is drawn with, made in code so the hall needs no asset files.</summary>
internal static class SiteTextures
{
    /// <summary>Pixels along the floor tile's edge; the tile covers one metre.</summary>
    public const int TilePixels = 64;

    // Cells of the mottling noise along the tile's edge; the noise wraps at the tile's edge so the tiles join unseen.
    private const int NoiseCells = 3;

    /// <summary>
    /// One metre of concrete floor: the floor colour mottled by smooth noise, fine grain, and a faint line
    /// along its lower and left edges, so the floor repeated metre by metre shows a line every metre.
    /// Made once per floor colour, whatever the size of the hall.
    /// </summary>
    public static Picture FloorTile(Color floorColor)
    {
        lock (TileCache)
        {
            if (TileCache.TryGetValue(floorColor, out var cached))
            {
                return cached;
            }

            var made = MakeTile(floorColor);
            TileCache[floorColor] = made;
            return made;
        }
    }

    private static readonly Dictionary<Color, Picture> TileCache = [];

    private static Picture MakeTile(Color baseColor)
    {
        const int n = TilePixels;
        var picture = new Picture(n, n, PictureFormat.Rgb24) { tiled = true };
        var pixels = picture.pixelData;
        var random = new Random(11);
        // Lines 1.6 cm wide, as on the hall floor they stand for.
        var line = Math.Max(1, (int)MathF.Round(0.016f * n));
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var u = (x + 0.5f) / n * NoiseCells;
                var v = (y + 0.5f) / n * NoiseCells;
                var mottle = 0.06f * (ValueNoise(u, v, NoiseCells) - 0.5f) + 0.04f * (ValueNoise(u * 3f, v * 3f, NoiseCells * 3) - 0.5f);
                var grain = 0.035f * (random.NextSingle() - 0.5f);
                var shade = 1f + mottle + grain;
                if (x < line || y < line)
                {
                    shade *= 0.9f;
                }

                pixels[y * n + x] = new Color32(Channel(baseColor.r * shade), Channel(baseColor.g * shade), Channel(baseColor.b * shade));
            }
        }

        picture.Apply();
        return picture;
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

    // Value noise on a lattice that wraps every <paramref name="period"/> cells.
    private static float ValueNoise(float x, float y, int period)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        var a = Hash(xa, ya) + (Hash(xb, ya) - Hash(xa, ya)) * fx;
        var b = Hash(xa, yb) + (Hash(xb, yb) - Hash(xa, yb)) * fx;
        return a + (b - a) * fy;
    }

    private static int Wrap(int cell, int period) => ((cell % period) + period) % period;
}
