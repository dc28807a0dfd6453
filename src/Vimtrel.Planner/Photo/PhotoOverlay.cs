using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Planner.Photo;

/// <summary>
/// Draws into a floor photo's picture: the marker's outline, a faint 1 m floor grid, the measured rectangle
/// and outlines of placed objects, all through the photo's floor mapping. Lines are stamped along their
/// length with a square brush; the picture is redrawn from the untouched photo each time.
/// </summary>
internal sealed class PhotoOverlay
{
    public static readonly Color32 GridColour = new(255, 255, 255, 70);
    public static readonly Color32 MarkerColour = new(250, 204, 21, 255);
    public static readonly Color32 RectangleColour = new(56, 189, 248, 255);
    public static readonly Color32 ObjectColour = new(249, 115, 22, 255);

    private const int GridReach = 12;

    private readonly IFloorPhoto photo;
    private readonly Color32[] original;

    public PhotoOverlay(IFloorPhoto photo)
    {
        this.photo = photo ?? throw new ArgumentNullException(nameof(photo));
        original = photo.picture.pixelData.ToArray();
    }

    public Picture picture => photo.picture;

    /// <summary>Line width in picture pixels, so lines keep about <paramref name="screenPixels"/> on screen at the shown size.</summary>
    public float brush { get; set; } = 2f;

    /// <summary>Back to the photo with the marker outline and the grid.</summary>
    public void Reset()
    {
        original.CopyTo(photo.picture.pixelData);
        for (var k = -GridReach; k <= GridReach; k++)
        {
            FloorLine(new Vector2(k, -GridReach), new Vector2(k, GridReach), GridColour, brush * 0.6f);
            FloorLine(new Vector2(-GridReach, k), new Vector2(GridReach, k), GridColour, brush * 0.6f);
        }

        var corners = photo.markerCorners;
        for (var i = 0; i < 4; i++)
        {
            PhotoLine(corners[i], corners[(i + 1) % 4], MarkerColour, brush * 1.5f);
        }
    }

    /// <summary>The rectangle from the marker's centre to the far corner, width along right, depth along forward.</summary>
    public void Rectangle(Vector2 size)
    {
        Outline(Vector2.Zero, size, RectangleColour, brush * 1.5f);
    }

    /// <summary>A floor-aligned rectangle from <paramref name="min"/> to <paramref name="max"/> in the marker's frame.</summary>
    public void Outline(Vector2 min, Vector2 max, Color32 colour, float width)
    {
        FloorLine(min, new Vector2(max.X, min.Y), colour, width);
        FloorLine(new Vector2(max.X, min.Y), max, colour, width);
        FloorLine(max, new Vector2(min.X, max.Y), colour, width);
        FloorLine(new Vector2(min.X, max.Y), min, colour, width);
    }

    /// <summary>Marks the picture changed, so it is shown again.</summary>
    public void Apply() => photo.picture.Apply();

    private void FloorLine(Vector2 from, Vector2 to, Color32 colour, float width)
    {
        if (photo.TryPhotoSegment(from, to, out var a, out var b))
        {
            PhotoLine(a, b, colour, width);
        }
    }

    // Photo pixels (top-left origin) to the picture's, whose row 0 is the bottom one.
    private void PhotoLine(Vector2 a, Vector2 b, Color32 colour, float width)
    {
        var picture = photo.picture;
        var scale = photo.pictureScale;
        var pa = new Vector2(a.X / scale, picture.height - 1 - (a.Y / scale));
        var pb = new Vector2(b.X / scale, picture.height - 1 - (b.Y / scale));
        if (!Clip(ref pa, ref pb, picture.width, picture.height))
        {
            return;
        }

        var pixels = picture.pixelData;
        var radius = Math.Max(0, (int)MathF.Round(width * 0.5f));
        var length = Vector2.Distance(pa, pb);
        var steps = Math.Max(1, (int)MathF.Ceiling(length * 1.5f));
        var lastX = int.MinValue;
        var lastY = int.MinValue;
        for (var s = 0; s <= steps; s++)
        {
            var p = Vector2.Lerp(pa, pb, s / (float)steps);
            var cx = (int)MathF.Round(p.X);
            var cy = (int)MathF.Round(p.Y);
            if (cx == lastX && cy == lastY)
            {
                continue;
            }

            for (var y = cy - radius; y <= cy + radius; y++)
            {
                if (y < 0 || y >= picture.height)
                {
                    continue;
                }

                for (var x = cx - radius; x <= cx + radius; x++)
                {
                    // Only pixels the previous stamp did not cover, so translucent lines blend once.
                    if (x < 0 || x >= picture.width || (Math.Abs(x - lastX) <= radius && Math.Abs(y - lastY) <= radius))
                    {
                        continue;
                    }

                    var i = (y * picture.width) + x;
                    pixels[i] = Blend(pixels[i], colour);
                }
            }

            lastX = cx;
            lastY = cy;
        }
    }

    private static Color32 Blend(Color32 under, Color32 over)
    {
        var a = over.a;
        var b = 255 - a;
        return new Color32((byte)(((over.r * a) + (under.r * b)) / 255), (byte)(((over.g * a) + (under.g * b)) / 255), (byte)(((over.b * a) + (under.b * b)) / 255), 255);
    }

    // Liang–Barsky against the picture, with a margin for the brush.
    private static bool Clip(ref Vector2 a, ref Vector2 b, int width, int height)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        ReadOnlySpan<float> p = [-d.X, d.X, -d.Y, d.Y];
        ReadOnlySpan<float> q = [a.X + 4, width + 4 - a.X, a.Y + 4, height + 4 - a.Y];
        for (var i = 0; i < 4; i++)
        {
            if (p[i] == 0)
            {
                if (q[i] < 0)
                {
                    return false;
                }

                continue;
            }

            var t = q[i] / p[i];
            if (p[i] < 0)
            {
                t0 = Math.Max(t0, t);
            }
            else
            {
                t1 = Math.Min(t1, t);
            }
        }

        if (t0 > t1)
        {
            return false;
        }

        var start = a + (d * t0);
        b = a + (d * t1);
        a = start;
        return true;
    }
}
