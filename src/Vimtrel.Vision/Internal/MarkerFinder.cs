using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Vimtrel.Vision.Internal;

/// <summary>Finds the printed marker (ArUco 4×4_50, id 0) in a grey picture, corners refined to sub-pixels from its edges.</summary>
internal static class MarkerFinder
{
    public const int MarkerId = 0;

    /// <summary>The corners (forward-left, forward-right, back-right, back-left) of every id-0 marker found.</summary>
    public static List<Point2f[]> Find(Mat grey)
    {
        using var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.Dict4X4_50);
        var parameters = new DetectorParameters
        {
            // Edge lines fitted along the whole square: on rendered hall photos this halves the far-corner error
            // that corner-window (sub-pixel) refinement leaves, and keeps the homography within 6 cm at 2.5 m.
            CornerRefinementMethod = CornerRefineMethod.AprilTag,
            // Small enough that a marker under 20 px is still found and then refused with its own message.
            MinMarkerPerimeterRate = Math.Min(0.03, 48.0 / Math.Max(grey.Width, grey.Height)),
        };
        using var detector = new ArucoDetector(dictionary, parameters, new RefineParameters());
        detector.DetectMarkers(grey, out var corners, out var ids, out _);
        var found = new List<Point2f[]>();
        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i] == MarkerId)
            {
                found.Add(corners[i]);
            }
        }

        return found;
    }

    /// <summary>
    /// The marker's pose for a pinhole camera of focal <paramref name="focalPixels"/> centred in the photo, as the
    /// floor-to-photo matrix K·[r1 r2 t]; null when the pose puts the camera below the floor.
    /// </summary>
    public static double[]? Pose(ReadOnlySpan<(double x, double y)> photoCorners, double edge, double focalPixels, int width, int height)
    {
        var floor = PlaneMap.MarkerCorners(edge);
        var objectPoints = new Point3f[4];
        var imagePoints = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            objectPoints[i] = new Point3f((float)floor[i].x, (float)floor[i].y, 0);
            imagePoints[i] = new Point2f((float)photoCorners[i].x, (float)photoCorners[i].y);
        }

        var cx = (width - 1) / 2.0;
        var cy = (height - 1) / 2.0;
        var cameraMatrix = new double[,] { { focalPixels, 0, cx }, { 0, focalPixels, cy }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        try
        {
            Cv2.SolvePnP(objectPoints, imagePoints, cameraMatrix, new double[5], ref rvec, ref tvec, false, SolvePnPMethod.IPPE_SQUARE);
        }
        catch (OpenCVException)
        {
            return null;
        }

        var r = Rodrigues(rvec);
        var t = tvec;

        // The camera's height above the marker plane: the third row of -Rᵀt.
        var height3 = -(r[2] * t[0] + r[5] * t[1] + r[8] * t[2]);
        if (!(height3 > 0) || !(t[2] > 0))
        {
            return null;
        }

        // K·[r1 r2 t]: columns of the rotation for floor x and y, then the translation.
        var m = new double[9];
        for (var row = 0; row < 3; row++)
        {
            var a = r[row * 3];
            var b = r[row * 3 + 1];
            var c = t[row];
            m[row * 3] = a;
            m[row * 3 + 1] = b;
            m[row * 3 + 2] = c;
        }

        for (var col = 0; col < 3; col++)
        {
            var x = m[col];
            var y = m[3 + col];
            var z = m[6 + col];
            m[col] = focalPixels * x + cx * z;
            m[3 + col] = focalPixels * y + cy * z;
        }

        return m;
    }

    // The rotation matrix (row-major) of a rotation vector: axis times angle.
    private static double[] Rodrigues(double[] v)
    {
        var angle = Math.Sqrt(v[0] * v[0] + v[1] * v[1] + v[2] * v[2]);
        if (angle < 1e-12)
        {
            return [1, 0, 0, 0, 1, 0, 0, 0, 1];
        }

        double x = v[0] / angle, y = v[1] / angle, z = v[2] / angle;
        double c = Math.Cos(angle), s = Math.Sin(angle), k = 1 - c;
        return
        [
            c + x * x * k, x * y * k - z * s, x * z * k + y * s,
            y * x * k + z * s, c + y * y * k, y * z * k - x * s,
            z * x * k - y * s, z * y * k + x * s, c + z * z * k,
        ];
    }
}
