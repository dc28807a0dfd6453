using OpenCvSharp;

namespace Vimtrel.Vision.Internal;

/// <summary>
/// The two poses a flat square seen by a known pinhole camera allows (the plane tipped one way or the mirror way
/// about the line of sight), each polished on the corners and with its reprojection error; the closed form of
/// the planar pose gives both, where OpenCV's square solver hands back only one.
/// </summary>
internal static class SquarePose
{
    /// <summary>One pose: rotation (row-major, floor to camera), translation, and the corners' RMS reprojection error in pixels.</summary>
    internal readonly record struct Candidate(double[] rotation, double[] translation, double error)
    {
        /// <summary>The camera's height above the marker's plane: the third row of -Rᵀt.</summary>
        public double cameraHeight => -((rotation[2] * translation[0]) + (rotation[5] * translation[1]) + (rotation[8] * translation[2]));

        /// <summary>The camera stands above the floor and the marker lies in front of it.</summary>
        public bool plausible => cameraHeight > 0 && translation[2] > 0;

        /// <summary>K·[r1 r2 t], the floor-to-photo matrix, row-major.</summary>
        public double[] FloorToPhoto(double focal, double cx, double cy)
        {
            var m = new double[9];
            for (var row = 0; row < 3; row++)
            {
                m[row * 3] = rotation[row * 3];
                m[(row * 3) + 1] = rotation[(row * 3) + 1];
                m[(row * 3) + 2] = translation[row];
            }

            for (var col = 0; col < 3; col++)
            {
                var z = m[6 + col];
                m[col] = (focal * m[col]) + (cx * z);
                m[3 + col] = (focal * m[3 + col]) + (cy * z);
            }

            return m;
        }
    }

    /// <summary>Both poses of the square whose floor corners are <paramref name="floor"/> seen at <paramref name="photo"/>, the better first; empty when none.</summary>
    public static List<Candidate> Solve(ReadOnlySpan<(double x, double y)> floor, ReadOnlySpan<(double x, double y)> photo, double focal, double cx, double cy)
    {
        var found = new List<Candidate>(2);
        var normalised = new (double x, double y)[photo.Length];
        for (var i = 0; i < photo.Length; i++)
        {
            normalised[i] = ((photo[i].x - cx) / focal, (photo[i].y - cy) / focal);
        }

        if (!PlaneMap.TryFromCorners(floor, normalised, out var map))
        {
            return found;
        }

        var h = map.matrix.ToArray();
        var scale = h[8];
        for (var i = 0; i < 9; i++)
        {
            h[i] /= scale;
        }

        foreach (var rotation in Rotations(h))
        {
            var translation = Translation(rotation, floor, normalised);
            if (translation is null)
            {
                continue;
            }

            var (r, t) = Polish(rotation, translation, floor, photo, focal, cx, cy);
            found.Add(new Candidate(r, t, Error(r, t, floor, photo, focal, cx, cy)));
        }

        found.Sort((a, b) => a.error.CompareTo(b.error));
        return found;
    }

    // The closed form for a plane whose origin is the model's centre: from the homography's Jacobian at that point.
    private static IEnumerable<double[]> Rotations(double[] h)
    {
        double vx = h[2], vy = h[5];
        var j00 = h[0] - (h[6] * vx);
        var j01 = h[1] - (h[7] * vx);
        var j10 = h[3] - (h[6] * vy);
        var j11 = h[4] - (h[7] * vy);

        // Rv turns the optical axis onto the line of sight to the model's centre.
        var norm = Math.Sqrt((vx * vx) + (vy * vy) + 1);
        double tx = vx / norm, ty = vy / norm, tz = 1 / norm;
        var rv = new double[] { 1, 0, 0, 0, 1, 0, 0, 0, 1 };
        var sin = Math.Sqrt((tx * tx) + (ty * ty));
        if (sin > 1e-12)
        {
            double kx = -ty / sin, ky = tx / sin;
            var cos = tz;
            var k = 1 - cos;
            rv =
            [
                cos + (kx * kx * k), kx * ky * k, ky * sin,
                ky * kx * k, cos + (ky * ky * k), -kx * sin,
                -ky * sin, kx * sin, cos,
            ];
        }

        // B = [I | -v]·Rv's first two columns; A = B⁻¹·J.
        var b00 = rv[0] - (vx * rv[6]);
        var b01 = rv[1] - (vx * rv[7]);
        var b10 = rv[3] - (vy * rv[6]);
        var b11 = rv[4] - (vy * rv[7]);
        var det = (b00 * b11) - (b01 * b10);
        if (Math.Abs(det) < 1e-15)
        {
            yield break;
        }

        var a00 = ((b11 * j00) - (b01 * j10)) / det;
        var a01 = ((b11 * j01) - (b01 * j11)) / det;
        var a10 = ((-b10 * j00) + (b00 * j10)) / det;
        var a11 = ((-b10 * j01) + (b00 * j11)) / det;

        // The largest singular value of A.
        var m00 = (a00 * a00) + (a10 * a10);
        var m11 = (a01 * a01) + (a11 * a11);
        var m01 = (a00 * a01) + (a10 * a11);
        var trace = m00 + m11;
        var disc = Math.Sqrt(Math.Max(0, (trace * trace) - (4 * ((m00 * m11) - (m01 * m01)))));
        var gamma = Math.Sqrt((trace + disc) / 2);
        if (!(gamma > 1e-12))
        {
            yield break;
        }

        double r00 = a00 / gamma, r01 = a01 / gamma, r10 = a10 / gamma, r11 = a11 / gamma;
        var c0 = Math.Sqrt(Math.Max(0, 1 - (r00 * r00) - (r10 * r10)));
        var c1 = Math.Sqrt(Math.Max(0, 1 - (r01 * r01) - (r11 * r11)));
        // The two columns are at right angles: c0·c1 = -(r00·r01 + r10·r11).
        if ((r00 * r01) + (r10 * r11) > 0)
        {
            c1 = -c1;
        }

        foreach (var sign in new[] { 1.0, -1.0 })
        {
            var first = (x: r00, y: r10, z: sign * c0);
            var second = (x: r01, y: r11, z: sign * c1);
            var third = (x: (first.y * second.z) - (first.z * second.y), y: (first.z * second.x) - (first.x * second.z), z: (first.x * second.y) - (first.y * second.x));
            double[] local =
            [
                first.x, second.x, third.x,
                first.y, second.y, third.y,
                first.z, second.z, third.z,
            ];
            yield return Multiply(rv, local);
        }
    }

    // The translation that best fits the rotated corners to their lines of sight (linear least squares).
    private static double[]? Translation(double[] r, ReadOnlySpan<(double x, double y)> floor, (double x, double y)[] seen)
    {
        var normal = new double[3, 4];
        for (var i = 0; i < floor.Length; i++)
        {
            var (x, y) = floor[i];
            var px = (r[0] * x) + (r[1] * y);
            var py = (r[3] * x) + (r[4] * y);
            var pz = (r[6] * x) + (r[7] * y);
            var (u, v) = seen[i];
            ReadOnlySpan<double> rowU = [1, 0, -u, -(px - (u * pz))];
            ReadOnlySpan<double> rowV = [0, 1, -v, -(py - (v * pz))];
            foreach (var row in new[] { rowU.ToArray(), rowV.ToArray() })
            {
                for (var a = 0; a < 3; a++)
                {
                    for (var b = 0; b < 4; b++)
                    {
                        normal[a, b] += row[a] * row[b];
                    }
                }
            }
        }

        return Solve3(normal);
    }

    // Levenberg–Marquardt on the reprojection error, started from the closed form, so each keeps its own side.
    private static (double[] r, double[] t) Polish(double[] r, double[] t, ReadOnlySpan<(double x, double y)> floor, ReadOnlySpan<(double x, double y)> photo, double focal, double cx, double cy)
    {
        var objectPoints = new Point3f[floor.Length];
        var imagePoints = new Point2f[photo.Length];
        for (var i = 0; i < floor.Length; i++)
        {
            objectPoints[i] = new Point3f((float)floor[i].x, (float)floor[i].y, 0);
            imagePoints[i] = new Point2f((float)photo[i].x, (float)photo[i].y);
        }

        var camera = new double[,] { { focal, 0, cx }, { 0, focal, cy }, { 0, 0, 1 } };
        var rvec = RotationVector(r);
        var tvec = (double[])t.Clone();
        try
        {
            Cv2.SolvePnP(objectPoints, imagePoints, camera, new double[5], ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
        }
        catch (OpenCVException)
        {
            return (r, t);
        }

        var polished = Rotation(rvec);
        var before = Error(r, t, floor, photo, focal, cx, cy);
        var after = Error(polished, tvec, floor, photo, focal, cx, cy);

        return after <= before ? (polished, tvec) : (r, t);
    }

    /// <summary>The RMS distance in pixels between the corners and where the pose puts them.</summary>
    public static double Error(double[] r, double[] t, ReadOnlySpan<(double x, double y)> floor, ReadOnlySpan<(double x, double y)> photo, double focal, double cx, double cy)
    {
        var sum = 0.0;
        for (var i = 0; i < floor.Length; i++)
        {
            var (x, y) = floor[i];
            var px = (r[0] * x) + (r[1] * y) + t[0];
            var py = (r[3] * x) + (r[4] * y) + t[1];
            var pz = (r[6] * x) + (r[7] * y) + t[2];
            if (pz <= 0)
            {
                return double.MaxValue;
            }

            var du = (focal * px / pz) + cx - photo[i].x;
            var dv = (focal * py / pz) + cy - photo[i].y;
            sum += (du * du) + (dv * dv);
        }

        return Math.Sqrt(sum / floor.Length);
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                m[(i * 3) + j] = (a[i * 3] * b[j]) + (a[(i * 3) + 1] * b[3 + j]) + (a[(i * 3) + 2] * b[6 + j]);
            }
        }

        return m;
    }

    private static double[]? Solve3(double[,] a)
    {
        for (var col = 0; col < 3; col++)
        {
            var pivot = col;
            for (var row = col + 1; row < 3; row++)
            {
                if (Math.Abs(a[row, col]) > Math.Abs(a[pivot, col]))
                {
                    pivot = row;
                }
            }

            if (Math.Abs(a[pivot, col]) < 1e-15)
            {
                return null;
            }

            for (var k = 0; k < 4; k++)
            {
                (a[col, k], a[pivot, k]) = (a[pivot, k], a[col, k]);
            }

            for (var row = 0; row < 3; row++)
            {
                if (row != col)
                {
                    var f = a[row, col] / a[col, col];
                    for (var k = col; k < 4; k++)
                    {
                        a[row, k] -= f * a[col, k];
                    }
                }
            }
        }

        return [a[0, 3] / a[0, 0], a[1, 3] / a[1, 1], a[2, 3] / a[2, 2]];
    }

    /// <summary>The rotation matrix (row-major) of a rotation vector: axis times angle.</summary>
    public static double[] Rotation(double[] v)
    {
        var angle = Math.Sqrt((v[0] * v[0]) + (v[1] * v[1]) + (v[2] * v[2]));
        if (angle < 1e-12)
        {
            return [1, 0, 0, 0, 1, 0, 0, 0, 1];
        }

        double x = v[0] / angle, y = v[1] / angle, z = v[2] / angle;
        double c = Math.Cos(angle), s = Math.Sin(angle), k = 1 - c;
        return
        [
            c + (x * x * k), (x * y * k) - (z * s), (x * z * k) + (y * s),
            (y * x * k) + (z * s), c + (y * y * k), (y * z * k) - (x * s),
            (z * x * k) - (y * s), (z * y * k) + (x * s), c + (z * z * k),
        ];
    }

    // The rotation vector of a rotation matrix (row-major).
    private static double[] RotationVector(double[] r)
    {
        var cos = Math.Clamp((r[0] + r[4] + r[8] - 1) / 2, -1, 1);
        var angle = Math.Acos(cos);
        if (angle < 1e-9)
        {
            return [0, 0, 0];
        }

        if (Math.PI - angle < 1e-6)
        {
            // Half a turn: the axis from the diagonal.
            var ax = Math.Sqrt(Math.Max(0, (r[0] + 1) / 2));
            var ay = Math.Sqrt(Math.Max(0, (r[4] + 1) / 2)) * (r[1] >= 0 ? 1 : -1);
            var az = Math.Sqrt(Math.Max(0, (r[8] + 1) / 2)) * (r[2] >= 0 ? 1 : -1);
            return [ax * angle, ay * angle, az * angle];
        }

        var f = angle / (2 * Math.Sin(angle));
        return [(r[7] - r[5]) * f, (r[2] - r[6]) * f, (r[3] - r[1]) * f];
    }
}
