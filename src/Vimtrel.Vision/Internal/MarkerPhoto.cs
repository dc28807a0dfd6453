using System.Globalization;
using System.Numerics;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Vision.Internal;

/// <summary>
/// A floor photo with its marker found: the floor map, the marker's corners and the picture to show. With a focal
/// length the floor comes from the marker's pose; a square seen by a known camera allows two poses, and the one taken
/// is the one whose corners fit clearly better, or, when both fit, the one the corners' own homography agrees with;
/// a click the two still read differently is refused.
/// </summary>
internal sealed class MarkerPhoto : IFloorPhoto
{
    /// <summary>A corner's error in pixels: this much always, and this part of the blur's sigma, the error model's terms.</summary>
    public const double CornerError = 0.12;
    public const double CornerBlurError = 0.2;

    /// <summary>A corner's error in pixels when its edges could not be read and the detector's own corner is used.</summary>
    public const double RoughCornerError = 1.2;

    /// <summary>The planner's click error in pixels: half of the clicked pixel.</summary>
    public const double ClickError = 0.5;

    /// <summary>The barrel distortion an uncalibrated phone lens may keep (k1, radius in focal lengths), and how much of its effect the ± covers.</summary>
    public const double LensDistortion = -0.05;
    public const double LensShare = 1.0;

    /// <summary>Standard deviations the shown ± spans: more for the homography, whose four corners leave no check on each other.</summary>
    public const double Spread = 2.0;
    public const double FlatSpread = 3.2;

    /// <summary>The focal length in 35 mm terms assumed for the lens term when none is known: the widest usual phone lens.</summary>
    private const double UsualFocal = 24;

    // The 35 mm frame's diagonal: focal lengths "in 35 mm terms" scale with the picture's diagonal.
    private const double FullFrameDiagonal = 43.2666;
    private const double Step = 0.05;

    // The worse pose is out when its corners fit this many times worse than the better one's, or than the corners' noise.
    private const double ClearlyWorse = 2.5;

    private readonly (double x, double y)[] corners;
    private readonly Vector2[] cornerPoints;
    private readonly Reading main;
    private readonly Reading? other;
    private readonly Reading? rejected;
    private readonly Reading flat;
    private readonly double markerEdge;
    private readonly double blur;

    private MarkerPhoto(Picture picture, float pictureScale, int width, int height, (double x, double y)[] corners, double markerEdge, float focalLength35mm, double blur, Reading main, Reading? other, Reading flat, Reading? rejected = null)
    {
        this.rejected = rejected;
        this.picture = picture;
        this.pictureScale = pictureScale;
        this.width = width;
        this.height = height;
        this.corners = corners;
        this.markerEdge = markerEdge;
        this.focalLength35mm = focalLength35mm;
        this.blur = blur;
        this.main = main;
        this.other = other;
        this.flat = flat;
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

    /// <summary>Whether the two poses fit the corners about as well, so a click is read by both.</summary>
    internal bool twoPoses => other is not null;

    /// <summary>The corner error the ± assumes, pixels.</summary>
    internal double cornerSigma => Sigma(blur);

    private static double Sigma(double blur) => double.IsNaN(blur) ? RoughCornerError : CornerError + (CornerBlurError * blur);

    /// <summary>
    /// The photo with the pose from the focal length when one puts the camera above the floor, else the homography.
    /// <paramref name="blur"/> is the blur's sigma at the marker, pixels; NaN for corners the edges did not sharpen.
    /// </summary>
    public static MarkerPhoto? Create(Picture picture, float pictureScale, int width, int height, (double x, double y)[] corners, double markerEdge, float focalLength35mm, double blur = 0)
    {
        if (!Reading.TryFlat(corners, markerEdge, out var flat))
        {
            return null;
        }

        var sigma = Sigma(blur);
        if (focalLength35mm > 0)
        {
            var focal = FocalPixels(focalLength35mm, width, height);
            var found = SquarePose.Solve(PlaneMap.MarkerCorners(markerEdge), corners, focal, (width - 1) / 2.0, (height - 1) / 2.0);
            found.RemoveAll(c => !c.plausible);
            if (found.Count > 0)
            {
                var best = Reading.Posed(found[0], focal, width, height);
                var second = found.Count > 1 ? Reading.Posed(found[1], focal, width, height) : null;
                var alike = found.Count > 1 && found[1].error < ClearlyWorse * Math.Max(found[0].error, sigma);
                return new MarkerPhoto(picture, pictureScale, width, height, corners, markerEdge, focalLength35mm, blur, best, alike ? second : null, flat, alike ? null : second);
            }
        }

        return new MarkerPhoto(picture, pictureScale, width, height, corners, markerEdge, 0, blur, flat, null, flat);
    }

    private static double FocalPixels(double focalLength35mm, int width, int height) =>
        focalLength35mm * Math.Sqrt(((double)width * width) + ((double)height * height)) / FullFrameDiagonal;

    public IFloorPhoto WithFocalLength(float focalLength35mm) =>
        Create(picture, pictureScale, width, height, corners, markerEdge, Math.Max(0, focalLength35mm), blur) ?? this;

    public bool TryFloorPoint(Vector2 photoPoint, out Vector2 floorPoint)
    {
        var ok = main.map.TryToFloor(photoPoint.X, photoPoint.Y, out var x, out var y);
        floorPoint = new Vector2((float)x, (float)y);
        return ok;
    }

    public bool TryPhotoPoint(Vector2 floorPoint, out Vector2 photoPoint)
    {
        var ok = main.map.TryToPhoto(floorPoint.X, floorPoint.Y, out var u, out var v);
        photoPoint = new Vector2((float)u, (float)v);
        return ok;
    }

    public bool TryPhotoSegment(Vector2 from, Vector2 to, out Vector2 photoFrom, out Vector2 photoTo)
    {
        photoFrom = photoTo = default;
        var map = main.map;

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
        if (!double.IsFinite(u) || !double.IsFinite(v))
        {
            return FloorPhotoMeasure.Failed("Click on the floor, below the horizon.");
        }

        var first = Read(main, u, v);
        if (other is { } second)
        {
            var alternative = Read(second, u, v);
            var flatRead = Read(flat, u, v);
            first = Choose(first, alternative, flatRead);
        }

        if (!first.ok)
        {
            return FloorPhotoMeasure.Failed(first.message);
        }

        if (first.w < 0 || first.d < 0)
        {
            return FloorPhotoMeasure.Failed("Click in front of and to the right of the marker.");
        }

        return new FloorPhotoMeasure(true, new Vector2((float)first.w, (float)first.d), (float)first.uncertainty, string.Empty);
    }

    /// <summary>A click read by the better-fitting pose and by the other one, whether kept or ruled out (for the tests).</summary>
    internal (FloorPhotoMeasure main, FloorPhotoMeasure? other) Readings(Vector2 photoPoint)
    {
        var a = Read(main, photoPoint.X, photoPoint.Y);
        FloorPhotoMeasure? b = (other ?? rejected) is { } second && Read(second, photoPoint.X, photoPoint.Y) is { ok: true } r
            ? new FloorPhotoMeasure(true, new Vector2((float)r.w, (float)r.d), (float)r.uncertainty, string.Empty)
            : null;
        return (new FloorPhotoMeasure(a.ok, new Vector2((float)a.w, (float)a.d), (float)a.uncertainty, a.message), b);
    }

    // Two poses that fit the corners alike: one reading where they agree within their ±, or where the homography
    // agrees with only one of them; else neither, with both figures.
    private static Result Choose(Result a, Result b, Result h)
    {
        if (!b.ok)
        {
            return a;
        }

        if (!a.ok)
        {
            return b;
        }

        // Close enough: one figure whose ± spans both.
        var apart = Apart(a, b);
        var wider = Math.Max(a.uncertainty, b.uncertainty);
        if (apart <= 2 * wider)
        {
            return a with { uncertainty = wider + apart };
        }

        // The homography settles it only when it is sharp beside the gap and near just one of them.
        if (h.ok && h.uncertainty < apart / 4)
        {
            var nearA = Apart(a, h) <= h.uncertainty;
            var nearB = Apart(b, h) <= h.uncertainty;
            if (nearA != nearB)
            {
                return nearA ? a : b;
            }
        }

        // The side the two read most differently.
        var (x, y) = Math.Abs(a.w - b.w) >= Math.Abs(a.d - b.d) ? (a.w, b.w) : (a.d, b.d);
        var (low, high) = x <= y ? (x, y) : (y, x);
        return Result.Failed(string.Format(CultureInfo.CurrentCulture, "The photo gives two readings ({0:0.00} m or {1:0.00} m): take it from further to the side", low, high));
    }

    private static double Apart(Result a, Result b) => Math.Max(Math.Abs(a.w - b.w), Math.Abs(a.d - b.d));

    // A click read through one map, with the ± of the error model: the corners' error (more with blur), the click's
    // own pixel and a lens whose barrel distortion was not taken out, each carried through that map.
    private Result Read(Reading reading, double u, double v)
    {
        if (!reading.map.TryToFloor(u, v, out var w, out var d))
        {
            return Result.Failed("Click on the floor, below the horizon.");
        }

        // Each corner coordinate moved by the spread of its error either way: far from the marker the map bends, and
        // the larger of the two moves is the one that counts.
        double varianceW = 0, varianceD = 0;
        var reach = Spread * cornerSigma;
        var nudged = new (double x, double y)[4];
        for (var i = 0; i < 16; i++)
        {
            corners.CopyTo(nudged, 0);
            var (cx, cy) = nudged[i / 4];
            var by = i % 2 == 0 ? reach : -reach;
            nudged[i / 4] = (i / 2) % 2 == 0 ? (cx + by, cy) : (cx, cy + by);
            if (reading.Again(nudged, markerEdge, width, height) is { } again && again.map.TryToFloor(u, v, out var w2, out var d2))
            {
                // Half of each pair: the two directions of one coordinate count as one.
                varianceW += Square((w2 - w) / Spread) / 2;
                varianceD += Square((d2 - d) / Spread) / 2;
            }
            else
            {
                varianceW = varianceD = double.PositiveInfinity;
            }
        }

        for (var i = 0; i < 2; i++)
        {
            if (reading.map.TryToFloor(u + (i == 0 ? Step : 0), v + (i == 1 ? Step : 0), out var w2, out var d2))
            {
                varianceW += Square((w2 - w) / Step * ClickError);
                varianceD += Square((d2 - d) / Step * ClickError);
            }
        }

        // The same click with the corners and the click moved as an uncorrected lens would have moved them.
        var focal = FocalPixels(focalLength35mm > 0 ? focalLength35mm : UsualFocal, width, height);
        for (var i = 0; i < 4; i++)
        {
            nudged[i] = Undistort(corners[i], focal);
        }

        // It is a bias, not a scatter: added whole, once.
        var (ul, vl) = Undistort((u, v), focal);
        var lens = 0.0;
        if (reading.Again(nudged, markerEdge, width, height) is { } straight && straight.map.TryToFloor(ul, vl, out var w3, out var d3))
        {
            lens = LensShare * Math.Max(Math.Abs(w3 - w), Math.Abs(d3 - d));
        }

        var uncertainty = ((reading.posed ? Spread : FlatSpread) * Math.Sqrt(Math.Max(varianceW, varianceD))) + lens;
        return new Result(true, w, d, uncertainty, string.Empty);
    }

    // Where a lens of the usual barrel distortion would have put a point that shows at p, in the pinhole's picture.
    private (double x, double y) Undistort((double x, double y) p, double focal)
    {
        double cx = (width - 1) / 2.0, cy = (height - 1) / 2.0;
        var ad = (p.x - cx) / focal;
        var bd = (p.y - cy) / focal;
        double a = ad, b = bd;
        for (var i = 0; i < 6; i++)
        {
            var k = 1 + (LensDistortion * ((a * a) + (b * b)));
            a = ad / k;
            b = bd / k;
        }

        return ((a * focal) + cx, (b * focal) + cy);
    }

    private static double Square(double x) => x * x;

    private readonly record struct Result(bool ok, double w, double d, double uncertainty, string message)
    {
        public static Result Failed(string message) => new(false, 0, 0, 0, message);
    }

    /// <summary>One way to map the floor: the homography of the corners, or a pose with the focal length it used.</summary>
    private sealed class Reading
    {
        private readonly double focal;
        private readonly double[]? normal;

        private Reading(PlaneMap map, double focal, double[]? normal)
        {
            this.map = map;
            this.focal = focal;
            this.normal = normal;
        }

        public PlaneMap map { get; }

        public bool posed => normal is not null;

        public static bool TryFlat((double x, double y)[] corners, double edge, out Reading reading)
        {
            reading = null!;
            if (!PlaneMap.TryFromCorners(PlaneMap.MarkerCorners(edge), corners, out var map))
            {
                return false;
            }

            reading = new Reading(map, 0, null);
            return true;
        }

        public static Reading Posed(SquarePose.Candidate pose, double focal, int width, int height)
        {
            PlaneMap.TryCreate(pose.FloorToPhoto(focal, (width - 1) / 2.0, (height - 1) / 2.0), out var map);
            return new Reading(map, focal, [pose.rotation[2], pose.rotation[5], pose.rotation[8]]);
        }

        /// <summary>The same way for other corners: for a pose, the solution whose floor normal is nearest this one's.</summary>
        public Reading? Again((double x, double y)[] corners, double edge, int width, int height)
        {
            if (normal is null)
            {
                return TryFlat(corners, edge, out var flat) ? flat : null;
            }

            var found = SquarePose.Solve(PlaneMap.MarkerCorners(edge), corners, focal, (width - 1) / 2.0, (height - 1) / 2.0);
            SquarePose.Candidate? nearest = null;
            var closest = double.MinValue;
            foreach (var candidate in found)
            {
                var r = candidate.rotation;
                var dot = (r[2] * normal[0]) + (r[5] * normal[1]) + (r[8] * normal[2]);
                if (dot > closest)
                {
                    closest = dot;
                    nearest = candidate;
                }
            }

            return nearest is { } pose ? Posed(pose, focal, width, height) : null;
        }
    }
}
