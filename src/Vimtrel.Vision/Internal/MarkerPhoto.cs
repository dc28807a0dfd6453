/*
 * Converts between photo pixels and metres on the floor around a printed marker, and estimates how
 * far a measured point may be off. Create gets a PlaneMap from TryMap, by camera pose when a focal
 * length is given, and by plain homography when none is given or the pose fails. The point and
 * segment conversions and Measure all run through that map. Measure also rebuilds it with slightly
 * moved corners to see how the result reacts.
 */
using System.Numerics;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Vision.Internal;

/// <summary>A floor photo with its marker found: the floor map, the marker's corners and the picture to show.</summary>
internal sealed class MarkerPhoto : IFloorPhoto
{
    /// <summary>The corner error of the sub-pixel detector and the planner's click error that the ± figure assumes, pixels.</summary>
    public const double CornerError = 0.4;
    public const double ClickError = 1.0;

    // The 35 mm frame's diagonal: focal lengths "in 35 mm terms" scale with the picture's diagonal.
    private const double FullFrameDiagonal = 43.2666;
    private const double Step = 0.05;

    /// <summary>
    /// Full-size photo pixels, in the order of PlaneMap.MarkerCorners, since the homography pairs
    /// them by index. The array is kept without copying and passed on by WithFocalLength, so code
    /// that changes a corner must clone it first.
    /// </summary>
    private readonly (double x, double y)[] corners;
    private readonly Vector2[] cornerPoints;
    private readonly PlaneMap map;
    private readonly double markerEdge;

    private MarkerPhoto(Picture picture, float pictureScale, int width, int height, (double x, double y)[] corners, double markerEdge, float focalLength35mm, PlaneMap map)
    {
        this.picture = picture;
        this.pictureScale = pictureScale;
        this.width = width;
        this.height = height;
        this.corners = corners;
        this.markerEdge = markerEdge;
        this.map = map;
        this.focalLength35mm = focalLength35mm;
        cornerPoints = new Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            cornerPoints[i] = new Vector2((float)corners[i].x, (float)corners[i].y);
        }
    }

    public int width { get; }

    public int height { get; }

    public Picture picture { get; }

    public float pictureScale { get; }

    /// <summary>
    /// Create stores 0 when it falls back to the homography, so a positive value means that the
    /// pose was used.
    /// </summary>
    public FloorPhotoPose pose => focalLength35mm > 0 ? FloorPhotoPose.Camera : FloorPhotoPose.Homography;

    public float focalLength35mm { get; }

    public ReadOnlySpan<Vector2> markerCorners => cornerPoints;

    /// <summary>The photo with the pose from the focal length when it gives one with the camera above the floor, else the homography.</summary>
    public static MarkerPhoto? Create(Picture picture, float pictureScale, int width, int height, (double x, double y)[] corners, double markerEdge, float focalLength35mm)
    {
        if (focalLength35mm > 0 && TryMap(corners, markerEdge, focalLength35mm, width, height, out var poseMap))
        {
            return new MarkerPhoto(picture, pictureScale, width, height, corners, markerEdge, focalLength35mm, poseMap);
        }

        return TryMap(corners, markerEdge, 0, width, height, out var flatMap)
            ? new MarkerPhoto(picture, pictureScale, width, height, corners, markerEdge, 0, flatMap)
            : null;
    }

    /// <summary>
    /// Negative input counts as 0 and so asks for the homography. When neither map can be built,
    /// the present photo is returned.
    /// </summary>
    public IFloorPhoto WithFocalLength(float focalLength35mm) =>
        Create(picture, pictureScale, width, height, corners, markerEdge, Math.Max(0, focalLength35mm)) ?? this;

    public bool TryFloorPoint(Vector2 photoPoint, out Vector2 floorPoint)
    {
        // On false the output may still hold a point, the one behind the camera for a pixel above
        // the horizon, so callers must check the result.
        var ok = map.TryToFloor(photoPoint.X, photoPoint.Y, out var x, out var y);
        floorPoint = new Vector2((float)x, (float)y);
        return ok;
    }

    public bool TryPhotoPoint(Vector2 floorPoint, out Vector2 photoPoint)
    {
        var ok = map.TryToPhoto(floorPoint.X, floorPoint.Y, out var u, out var v);
        photoPoint = new Vector2((float)u, (float)v);
        return ok;
    }

    public bool TryPhotoSegment(Vector2 from, Vector2 to, out Vector2 photoFrom, out Vector2 photoTo)
    {
        photoFrom = photoTo = default;

        // The depth is affine along a floor line: keep the part in front of a near limit, a tenth of the marker's depth.
        var near = map.Depth(0, 0) * 0.1;
        var a = map.Depth(from.X, from.Y) - near;
        var b = map.Depth(to.X, to.Y) - near;
        if (a <= 0 && b <= 0)
        {
            return false;
        }

        var start = from;
        var end = to;
        if (a < 0)
        {
            // Both depths are measured from the near limit, so the crossing lies at a / (a - b):
            // with a = -1 and b = 3 that is 0.25, and the first quarter of the line is cut off.
            start = Vector2.Lerp(from, to, (float)(a / (a - b)));
        }
        else if (b < 0)
        {
            end = Vector2.Lerp(from, to, (float)(a / (a - b)));
        }

        return TryPhotoPoint(start, out photoFrom) && TryPhotoPoint(end, out photoTo);
    }

    public FloorPhotoMeasure Measure(Vector2 photoPoint)
    {
        double u = photoPoint.X, v = photoPoint.Y;
        if (!map.TryToFloor(u, v, out var w, out var d))
        {
            return FloorPhotoMeasure.Failed("Click on the floor, below the horizon.");
        }

        // The floor origin is the marker's centre, so only points right of it and forward of it,
        // or exactly level with it, are measured.
        if (w < 0 || d < 0)
        {
            return FloorPhotoMeasure.Failed("Click in front of and to the right of the marker.");
        }

        // First-order propagation: every corner coordinate and both click coordinates nudged in turn.
        double varianceW = 0, varianceD = 0;
        for (var i = 0; i < 8; i++)
        {
            // The clone keeps the shared corners intact. Index i picks corner i / 2, and its x
            // when i is even or y when odd: i = 5 moves y of corner 2.
            var nudged = ((double x, double y)[])corners.Clone();
            var (cx, cy) = nudged[i / 2];
            nudged[i / 2] = i % 2 == 0 ? (cx + Step, cy) : (cx, cy + Step);
            // A nudge whose map or floor point fails adds nothing to the variance.
            if (TryMap(nudged, markerEdge, focalLength35mm, width, height, out var other) && other.TryToFloor(u, v, out var w2, out var d2))
            {
                // A shift of 0.001 m for the 0.05 pixel nudge is 0.02 m per pixel, which times 0.4
                // gives 0.008 m, squared before summing.
                varianceW += Square((w2 - w) / Step * CornerError);
                varianceD += Square((d2 - d) / Step * CornerError);
            }
        }

        for (var i = 0; i < 2; i++)
        {
            // Moving the click leaves the map as it is, so only the lookup is repeated.
            if (map.TryToFloor(u + (i == 0 ? Step : 0), v + (i == 1 ? Step : 0), out var w2, out var d2))
            {
                varianceW += Square((w2 - w) / Step * ClickError);
                varianceD += Square((d2 - d) / Step * ClickError);
            }
        }

        // One standard deviation of the less certain side.
        var uncertainty = Math.Sqrt(Math.Max(varianceW, varianceD));
        return new FloorPhotoMeasure(true, new Vector2((float)w, (float)d), (float)uncertainty, string.Empty);
    }

    private static double Square(double x) => x * x;

    private static bool TryMap((double x, double y)[] corners, double edge, float focalLength35mm, int width, int height, out PlaneMap map)
    {
        if (focalLength35mm > 0)
        {
            // A 28 mm focal length on a 4000 × 3000 photo, diagonal 5000, gives 28 * 5000 /
            // 43.2666, about 3236 pixels.
            var focalPixels = focalLength35mm * Math.Sqrt((double)width * width + (double)height * height) / FullFrameDiagonal;
            var matrix = MarkerFinder.Pose(corners, edge, focalPixels, width, height);
            map = default;
            return matrix is not null && PlaneMap.TryCreate(matrix, out map);
        }

        return PlaneMap.TryFromCorners(PlaneMap.MarkerCorners(edge), corners, out map);
    }
}
