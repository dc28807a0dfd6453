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

    /// <summary>Each texel of the smaller level is the mean of the 2 × 2 texels under it; a side one texel long counts its texel twice.</summary>
    internal static void HalveInto(Color32* from, int width, int height, Color32* to, int toWidth, int toHeight)
    {
        for (var y = 0; y < toHeight; y++)
        {
            var row0 = from + ((long)Math.Min(2 * y, height - 1) * width);
            var row1 = from + ((long)Math.Min((2 * y) + 1, height - 1) * width);
            var target = to + ((long)y * toWidth);
            for (var x = 0; x < toWidth; x++)
            {
                var x0 = Math.Min(2 * x, width - 1);
                var x1 = Math.Min((2 * x) + 1, width - 1);
                var (a, b, c, d) = (row0[x0], row0[x1], row1[x0], row1[x1]);
                target[x] = new Color32(
                    (byte)((a.r + b.r + c.r + d.r + 2) >> 2),
                    (byte)((a.g + b.g + c.g + d.g + 2) >> 2),
                    (byte)((a.b + b.b + c.b + d.b + 2) >> 2),
                    (byte)((a.a + b.a + c.a + d.a + 2) >> 2));
            }
        }
    }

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
