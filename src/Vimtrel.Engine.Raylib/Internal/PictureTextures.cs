using System.Runtime.InteropServices;
using Raylib_cs;
using Vimtrel.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// GPU copies of the engine's pictures, uploaded on first use and again when the picture's version
/// changes. Pictures nobody drew for a while are freed, since thumbnails come and go.
/// </summary>
internal sealed unsafe class PictureTextures : IDisposable
{
    private const int UnusedFramesBeforeFree = 600;

    private readonly Dictionary<Picture, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> stale = [];
    private int frame;

    public Texture2D Get(Picture picture)
    {
        if (textures.TryGetValue(picture, out var entry))
        {
            if (entry.version != picture.version)
            {
                UnloadTexture(entry.texture);
                entry = entry with { texture = Upload(picture) };
            }
            textures[picture] = entry with { version = picture.version, lastUsed = frame };
            return entry.texture;
        }
        var texture = Upload(picture);
        textures.Add(picture, new Entry(texture, picture.version, frame));
        return texture;
    }

    /// <summary>
    /// The picture with its mipmaps, which keep a floor seen at a glancing angle from shimmering. The
    /// levels are averaged here rather than by the GL: a software GL compiles shaders for its first
    /// mipmap pass, which would cost tens of milliseconds in the first frame of a scene.
    /// </summary>
    private static Texture2D Upload(Picture picture)
    {
        var (width, height) = (picture.width, picture.height);
        var levels = MipLevels(width, height);
        var total = 0L;
        for (var i = 0; i < levels; i++)
        {
            total += (long)Math.Max(1, width >> i) * Math.Max(1, height >> i);
        }

        var chain = (Color32*)NativeMemory.Alloc((nuint)total, (nuint)sizeof(Color32));
        try
        {
            picture.pixelData.CopyTo(new Span<Color32>(chain, width * height));
            var level = chain;
            var w = width;
            var h = height;
            for (var i = 1; i < levels; i++)
            {
                var next = level + ((long)w * h);
                var (nw, nh) = (Math.Max(1, w >> 1), Math.Max(1, h >> 1));
                HalveInto(level, w, h, next, nw, nh);
                level = next;
                w = nw;
                h = nh;
            }

            // Row 0 of a picture is its bottom row and becomes v = 0 of the texture, as the painters expect.
            var image = new Image
            {
                Data = chain,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = LoadTextureFromImage(image);
            SetTextureFilter(texture, TextureFilter.Trilinear);
            // Repeating would bleed the opposite edge into a picture's border under bilinear filtering; a tile's edges join.
            SetTextureWrap(texture, picture.tiled ? TextureWrap.Repeat : TextureWrap.Clamp);
            return texture;
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    /// <summary>Levels down to 1 × 1, as a GL needs for a complete mipmapped texture.</summary>
    internal static int MipLevels(int width, int height)
    {
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side >>= 1)
        {
            levels++;
        }

        return levels;
    }

    /// <summary>
    /// Each texel of the smaller level is the mean of the area of the larger one it covers: 2 × 2 texels on
    /// an even side; on an odd side 2 + 1/n, so the border texels keep their share and the picture does not
    /// shift from level to level.
    /// </summary>
    internal static void HalveInto(Color32* from, int width, int height, Color32* to, int toWidth, int toHeight)
    {
        var stepX = (float)width / toWidth;
        var stepY = (float)height / toHeight;
        var area = stepX * stepY;
        for (var y = 0; y < toHeight; y++)
        {
            var top = y * stepY;
            var bottom = top + stepY;
            var target = to + ((long)y * toWidth);
            for (var x = 0; x < toWidth; x++)
            {
                var left = x * stepX;
                var right = left + stepX;
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (var sy = (int)top; sy < height && sy < bottom; sy++)
                {
                    var weightY = MathF.Min(bottom, sy + 1) - MathF.Max(top, sy);
                    var row = from + ((long)sy * width);
                    for (var sx = (int)left; sx < width && sx < right; sx++)
                    {
                        var weight = weightY * (MathF.Min(right, sx + 1) - MathF.Max(left, sx));
                        var c = row[sx];
                        r += c.r * weight;
                        g += c.g * weight;
                        b += c.b * weight;
                        a += c.a * weight;
                    }
                }

                target[x] = new Color32(Mean(r, area), Mean(g, area), Mean(b, area), Mean(a, area));
            }
        }
    }

    private static byte Mean(float sum, float area) => (byte)Math.Min(255f, (sum / area) + 0.5f);

    /// <summary>Called once a frame; frees the textures of pictures not drawn lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % UnusedFramesBeforeFree != 0)
        {
            return;
        }

        foreach (var (picture, entry) in textures)
        {
            if (frame - entry.lastUsed > UnusedFramesBeforeFree)
            {
                stale.Add(picture);
            }
        }
        foreach (var picture in stale)
        {
            UnloadTexture(textures[picture].texture);
            textures.Remove(picture);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in textures.Values)
        {
            UnloadTexture(entry.texture);
        }

        textures.Clear();
    }

    private readonly record struct Entry(Texture2D texture, int version, int lastUsed);
}
