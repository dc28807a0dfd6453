using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The printed marker's picture: a black frame, an arrow at the forward edge pointing forward, and a block
/// code that is not mirror-symmetric, so the picture shows the heading and which face is up. Row 0 of a
/// rendered buffer is the forward edge.
/// </summary>
public static class MarkerPattern
{
    /// <summary>The marker's name in the reference-image library.</summary>
    public const string Name = "Vimtrel marker";

    public const int PrintDpi = 300;

    // Code blocks below the arrow: 4 columns × 2 rows, set bits black; neither row reads the same backwards.
    private static readonly bool[,] Code =
    {
        { true, true, false, true },
        { true, false, false, false },
    };

    private const float Frame = 0.09f;

    /// <summary>Pixels along one edge for a marker of the given size printed at <see cref="PrintDpi"/>.</summary>
    public static int PrintPixels(float sizeMetres) => (int)MathF.Round(sizeMetres / 0.0254f * PrintDpi);

    /// <summary>True where the marker is black, at normalised coordinates u (left to right) and v (forward edge 0 to back edge 1).</summary>
    public static bool IsBlack(float u, float v)
    {
        if (u < Frame || v < Frame || u > 1 - Frame || v > 1 - Frame)
        {
            return true;
        }

        // Arrow head: a triangle with its apex near the forward edge.
        const float Apex = 0.16f, Base = 0.40f, HalfBase = 0.20f;
        if (v >= Apex && v <= Base)
        {
            var halfWidth = HalfBase * (v - Apex) / (Base - Apex);
            if (MathF.Abs(u - 0.5f) <= halfWidth)
            {
                return true;
            }
        }

        // Arrow shaft.
        if (v > Base && v <= 0.52f && MathF.Abs(u - 0.5f) <= 0.065f)
        {
            return true;
        }

        // Code blocks in 0.18..0.82 × 0.60..0.84.
        const float Left = 0.18f, Top = 0.60f, Cell = 0.16f, CellV = 0.12f;
        if (u >= Left && u < Left + 4 * Cell && v >= Top && v < Top + 2 * CellV)
        {
            var column = Math.Min(3, (int)((u - Left) / Cell));
            var row = Math.Min(1, (int)((v - Top) / CellV));
            return Code[row, column];
        }

        return false;
    }

    /// <summary>Renders the pattern into a square RGBA buffer, rows from the forward edge down.</summary>
    public static byte[] Render(int pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels, 8);
        var rgba = new byte[pixels * pixels * 4];
        Render(pixels, rgba);
        return rgba;
    }

    public static void Render(int pixels, Span<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels, 8);
        if (rgba.Length < pixels * pixels * 4)
        {
            throw new ArgumentException("The buffer is too small for the picture.", nameof(rgba));
        }

        var step = 1f / pixels;
        for (var y = 0; y < pixels; y++)
        {
            var v = (y + 0.5f) * step;
            var row = rgba.Slice(y * pixels * 4, pixels * 4);
            for (var x = 0; x < pixels; x++)
            {
                var shade = IsBlack((x + 0.5f) * step, v) ? (byte)16 : (byte)250;
                row[x * 4] = shade;
                row[x * 4 + 1] = shade;
                row[x * 4 + 2] = shade;
                row[x * 4 + 3] = 255;
            }
        }
    }

    /// <summary>Where a normalised picture point (u, v) of a marker lies in the marker's own frame (x right, z forward), metres.</summary>
    public static Vector3 LocalPoint(float u, float v, float size) => new((u - 0.5f) * size, 0, (0.5f - v) * size);
}
