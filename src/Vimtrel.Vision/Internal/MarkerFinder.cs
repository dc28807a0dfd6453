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
                found.Add(new Found(refined, blur));
            }
        }

        return (found, rejected);
    }
}
