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
                var updated = entry.texture;
                fixed (Color32* pixels = picture.pixelData)
                {
                    UpdateTexture(updated, pixels);
                }

                GenTextureMipmaps(&updated);
                entry = entry with { texture = updated };
            }
            textures[picture] = entry with { version = picture.version, lastUsed = frame };
            return entry.texture;
        }
        Texture2D texture;
        fixed (Color32* pixels = picture.pixelData)
        {
            // Row 0 of a picture is its bottom row and becomes v = 0 of the texture, as the painters expect.
            var image = new Image
            {
                Data = pixels,
                Width = picture.width,
                Height = picture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }
        // Mipmaps keep a floor picture seen at a glancing angle from shimmering.
        GenTextureMipmaps(&texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        // Repeating would bleed the opposite edge into a picture's border under bilinear filtering; a tile's edges join.
        SetTextureWrap(texture, picture.tiled ? TextureWrap.Repeat : TextureWrap.Clamp);
        textures.Add(picture, new Entry(texture, picture.version, frame));
        return texture;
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
