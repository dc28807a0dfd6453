namespace Vimtrel.Vision.Internal;

/// <summary>
/// The projective map from the floor (x right, y forward, metres, marker frame) to the photo (pixels):
/// a 3 × 3 matrix scaled so that its third output, the depth, is positive in front of the camera.
/// </summary>
internal readonly struct PlaneMap
{
    private readonly double[] m;
    private readonly double[] inverse;

    private PlaneMap(double[] m, double[] inverse)
    {
        this.m = m;
        this.inverse = inverse;
    }

    /// <summary>The floor corners of a marker of the given edge: forward-left, forward-right, back-right, back-left.</summary>
    public static (double x, double y)[] MarkerCorners(double edge)
    {
        var h = edge / 2;
        return [(-h, h), (h, h), (h, -h), (-h, -h)];
    }

    /// <summary>The map whose matrix is <paramref name="matrix"/> (row-major), turned to put the marker's centre in front.</summary>
    public static bool TryCreate(double[] matrix, out PlaneMap map)
    {
        map = default;
        var m = (double[])matrix.Clone();
        if (m[8] < 0)
        {
            for (var i = 0; i < 9; i++)
            {
                m[i] = -m[i];
            }
        }

        var inverse = Invert(m);
        if (inverse is null)
        {
            return false;
        }

        map = new PlaneMap(m, inverse);
        return true;
    }

    /// <summary>The homography that takes the four floor points to the four photo points.</summary>
    public static bool TryFromCorners(ReadOnlySpan<(double x, double y)> floor, ReadOnlySpan<(double x, double y)> photo, out PlaneMap map)
    {
        map = default;
        var a = new double[8, 9];
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = floor[i];
            var (u, v) = photo[i];
            a[2 * i, 0] = x;
            a[2 * i, 1] = y;
            a[2 * i, 2] = 1;
            a[2 * i, 6] = -u * x;
            a[2 * i, 7] = -u * y;
            a[2 * i, 8] = u;
            a[2 * i + 1, 3] = x;
            a[2 * i + 1, 4] = y;
            a[2 * i + 1, 5] = 1;
            a[2 * i + 1, 6] = -v * x;
            a[2 * i + 1, 7] = -v * y;
            a[2 * i + 1, 8] = v;
        }

        var h = Solve(a);
        return h is not null && TryCreate([h[0], h[1], h[2], h[3], h[4], h[5], h[6], h[7], 1], out map);
    }

    /// <summary>The matrix, row-major, depth positive in front.</summary>
    public ReadOnlySpan<double> matrix => m;

    /// <summary>The camera's depth of a floor point, up to the map's scale: positive in front.</summary>
    public double Depth(double x, double y) => m[6] * x + m[7] * y + m[8];

    public bool TryToPhoto(double x, double y, out double u, out double v)
    {
        var w = Depth(x, y);
        if (w <= 1e-9 * Math.Abs(m[8]))
        {
            u = v = 0;
            return false;
        }

        u = (m[0] * x + m[1] * y + m[2]) / w;
        v = (m[3] * x + m[4] * y + m[5]) / w;
        return true;
    }

    public bool TryToFloor(double u, double v, out double x, out double y)
    {
        var i = inverse;
        var w = i[6] * u + i[7] * v + i[8];
        x = y = 0;
        if (Math.Abs(w) < 1e-15)
        {
            return false;
        }

        x = (i[0] * u + i[1] * v + i[2]) / w;
        y = (i[3] * u + i[4] * v + i[5]) / w;

        // A point above the horizon maps back to the floor behind the camera.
        return Depth(x, y) > 0;
    }

    private static double[]? Invert(double[] m)
    {
        var a = m[4] * m[8] - m[5] * m[7];
        var b = m[5] * m[6] - m[3] * m[8];
        var c = m[3] * m[7] - m[4] * m[6];
        var det = m[0] * a + m[1] * b + m[2] * c;
        if (Math.Abs(det) < 1e-300 || !double.IsFinite(det))
        {
            return null;
        }

        var r = 1 / det;
        return
        [
            a * r, (m[2] * m[7] - m[1] * m[8]) * r, (m[1] * m[5] - m[2] * m[4]) * r,
            b * r, (m[0] * m[8] - m[2] * m[6]) * r, (m[2] * m[3] - m[0] * m[5]) * r,
            c * r, (m[1] * m[6] - m[0] * m[7]) * r, (m[0] * m[4] - m[1] * m[3]) * r,
        ];
    }

    // Gaussian elimination with partial pivoting on an 8 × 9 augmented system.
    private static double[]? Solve(double[,] a)
    {
        const int N = 8;
        for (var col = 0; col < N; col++)
        {
            var pivot = col;
            for (var row = col + 1; row < N; row++)
            {
                if (Math.Abs(a[row, col]) > Math.Abs(a[pivot, col]))
                {
                    pivot = row;
                }
            }

            if (Math.Abs(a[pivot, col]) < 1e-12)
            {
                return null;
            }

            for (var k = 0; k <= N; k++)
            {
                (a[col, k], a[pivot, k]) = (a[pivot, k], a[col, k]);
            }

            for (var row = 0; row < N; row++)
            {
                if (row == col)
                {
                    continue;
                }

                var f = a[row, col] / a[col, col];
                for (var k = col; k <= N; k++)
                {
                    a[row, k] -= f * a[col, k];
                }
            }
        }

        var x = new double[N];
        for (var i = 0; i < N; i++)
        {
            x[i] = a[i, N] / a[i, i];
        }

        return x;
    }
}
