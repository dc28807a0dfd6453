using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Vimtrel.Vision.Internal;

/// <summary>
/// Finds the printed marker (ArUco 4×4_50, id 0) in a grey picture with the detector's plain settings, then sharpens
/// its corners from its edges in a small window at full resolution (<see cref="EdgeCorners"/>): as accurate as
/// fitting edge lines over the whole picture, at the plain detector's speed.
/// </summary>
internal static class MarkerFinder
{
    public const int MarkerId = 0;

    /// <summary>A marker found: its corners (forward-left, forward-right, back-right, back-left) and the blur at it.</summary>
    internal readonly record struct Found((double x, double y)[] corners, double blur);

    /// <summary>Every id-0 marker found, and the detector's rejected candidate squares (for the hints when none is).</summary>
    public static (List<Found> found, Point2f[][] rejected) Find(Mat grey)
    {
        // The plain settings first; only a photo where they find none is searched again for squares down to 12 px a
        // side (so a marker under 20 px is found and refused with its own message), which costs twice the time.
        var (found, rejected) = Detect(grey, null);
        var small = Math.Min(0.03, 48.0 / Math.Max(grey.Width, grey.Height));
        return found.Count == 0 && small < 0.03 ? Detect(grey, small) : (found, rejected);
    }

    // The marker found again in a window around it with edge lines fitted along its whole square (the detector's
    // AprilTag refinement): as accurate as running that over the whole photo, at the cost of the window alone.
    private static (double x, double y)[]? EdgeLines(Mat grey, Point2f[] rough)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in rough)
        {
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }

        var margin = Math.Max(16, (int)(0.5 * Math.Max(maxX - minX, maxY - minY)));
        var x0 = Math.Max(0, (int)minX - margin);
        var y0 = Math.Max(0, (int)minY - margin);
        var x1 = Math.Min(grey.Width, (int)maxX + margin + 1);
        var y1 = Math.Min(grey.Height, (int)maxY + margin + 1);
        using var window = new Mat(grey, new Rect(x0, y0, x1 - x0, y1 - y0));
        using var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.Dict4X4_50);
        var parameters = new DetectorParameters { CornerRefinementMethod = CornerRefineMethod.AprilTag, MinMarkerPerimeterRate = 0.1 };
        using var detector = new ArucoDetector(dictionary, parameters, new RefineParameters());
        detector.DetectMarkers(window, out var corners, out var ids, out _);
        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i] == MarkerId && Math.Abs(corners[i][0].X + x0 - rough[0].X) < margin / 2f && Math.Abs(corners[i][0].Y + y0 - rough[0].Y) < margin / 2f)
            {
                var sharp = new (double x, double y)[4];
                for (var k = 0; k < 4; k++)
                {
                    sharp[k] = (corners[i][k].X + x0, corners[i][k].Y + y0);
                }

                return sharp;
            }
        }

        return null;
    }

    private static (List<Found> found, Point2f[][] rejected) Detect(Mat grey, double? minPerimeterRate)
    {
        using var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.Dict4X4_50);
        var parameters = new DetectorParameters();
        if (minPerimeterRate is { } rate)
        {
            parameters.MinMarkerPerimeterRate = rate;
        }

        using var detector = new ArucoDetector(dictionary, parameters, new RefineParameters());
        detector.DetectMarkers(grey, out var corners, out var ids, out var rejected);
        var found = new List<Found>();
        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i] == MarkerId)
            {
                var (refined, blur) = EdgeCorners.Refine(grey, corners[i]);
                found.Add(new Found(EdgeLines(grey, corners[i]) ?? refined, blur));
            }
        }

        return (found, rejected);
    }
}
