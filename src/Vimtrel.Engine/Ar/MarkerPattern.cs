using System.Numerics;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The printed marker's picture: a standard fiducial (ArUco dictionary 4×4_50, id 0) whose black square is the
/// marker's size, on a white sheet with a margin of a fifth of that size all round, and an arrow in the forward
/// margin pointing forward. Photo measurement finds the square with any ArUco detector; the forward edge is the
/// fiducial's top edge. Row 0 of a rendered buffer is the sheet's forward edge.
/// </summary>
public static class MarkerPattern
{
    /// <summary>The marker's name in the reference-image library.</summary>
    public const string Name = "Vimtrel marker";

    public const int PrintDpi = 300;

    /// <summary>The white sheet's edge over the black square's edge (0.28 m of sheet round a 0.20 m square).</summary>
    public const float SheetScale = 1.4f;

    /// <summary>The fiducial's dictionary and id, for detectors that read it.</summary>
    public const string Dictionary = "4x4_50";
    public const int Id = 0;

    // The 4 × 4 code cells of 4×4_50 id 0, true where white, rows from the forward edge; the square has one
    // black cell of border round them, so it is 6 cells across.
    private static readonly bool[,] Code =
    {
        { true, false, true, true },
        { false, true, false, true },
        { false, false, true, true },
        { false, false, true, false },
    };

    private const float SquareStart = (1 - 1 / SheetScale) / 2;
    private const float SquareEnd = 1 - SquareStart;

    /// <summary>Pixels along one edge of the whole sheet for a marker square of the given size printed at <see cref="PrintDpi"/>.</summary>
    public static int PrintPixels(float sizeMetres) => (int)MathF.Round(sizeMetres * SheetScale / 0.0254f * PrintDpi);

    /// <summary>True where the sheet is black, at normalised coordinates u (left to right) and v (forward edge 0 to back edge 1).</summary>
    public static bool IsBlack(float u, float v)
    {
        if (u >= SquareStart && u < SquareEnd && v >= SquareStart && v < SquareEnd)
        {
            var cell = (SquareEnd - SquareStart) / 6;
            var column = Math.Min(5, (int)((u - SquareStart) / cell));
            var row = Math.Min(5, (int)((v - SquareStart) / cell));
            var border = column == 0 || row == 0 || column == 5 || row == 5;
            return border || !Code[row - 1, column - 1];
        }

        // The arrow: a triangle in the forward margin, apex towards the forward edge, clear of the square.
        float apex = SquareStart * 0.15f, baseLine = SquareStart * 0.8f, halfBase = SquareStart * 0.7f;
        if (v >= apex && v <= baseLine)
        {
            var halfWidth = halfBase * (v - apex) / (baseLine - apex);
            return MathF.Abs(u - 0.5f) <= halfWidth;
        }

        return false;
    }

    /// <summary>Renders the sheet into a square RGBA buffer, rows from the forward edge down.</summary>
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

        for (var y = 0; y < pixels; y++)
        {
            RenderRow(pixels, y, rgba.Slice(y * pixels * 4, pixels * 4), 4);
        }
    }

    /// <summary>
    /// Renders row <paramref name="row"/> of the sheet (from the forward edge down), <paramref name="channels"/>
    /// bytes a pixel (3: RGB, 4: RGBA).
    /// </summary>
    public static void RenderRow(int pixels, int row, Span<byte> into, int channels)
    {
        var step = 1f / pixels;
        var v = (row + 0.5f) * step;
        for (var x = 0; x < pixels; x++)
        {
            var shade = IsBlack((x + 0.5f) * step, v) ? (byte)16 : (byte)250;
            var at = x * channels;
            into[at] = shade;
            into[at + 1] = shade;
            into[at + 2] = shade;
            if (channels == 4)
            {
                into[at + 3] = 255;
            }
        }
    }

    /// <summary>Where a normalised sheet point (u, v) lies in the marker's own frame (x right, z forward), metres, for a square of <paramref name="size"/>.</summary>
    public static Vector3 LocalPoint(float u, float v, float size) => new((u - 0.5f) * size * SheetScale, 0, (0.5f - v) * size * SheetScale);
}
