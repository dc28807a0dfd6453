using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Vimtrel.Vision.Tests;

/// <summary>
/// A pinhole photo of a flat grey floor with printed markers (ArUco 4×4_50, 0.20 m black square in a white
/// margin). The floor frame is the marker's: x right, y forward, z up, metres.
/// </summary>
internal sealed class SyntheticPhoto
{
    public const int Width = 1280;
    public const int Height = 800;
    public const double FocalPixels = 800;

    private readonly double[] r = new double[9];
    private readonly double[] t = new double[3];

    /// <summary>
    /// A camera <paramref name="distance"/> metres from the marker, its view tilted <paramref name="fromVertical"/>
    /// degrees from straight down towards <paramref name="heading"/> (degrees from forward towards right), placed
    /// so that the marker shows in the lower part of the photo.
    /// </summary>
    public SyntheticPhoto(double distance, double fromVertical, double heading = 35)
    {
        var tilt = fromVertical * Math.PI / 180;
        var turn = heading * Math.PI / 180;
        var halfView = Math.Atan(Height / 2.0 / FocalPixels);
        var markerAngle = tilt - 0.7 * halfView;

        // The horizontal direction the camera faces and the camera's right, both on the floor.
        double fx = Math.Sin(turn), fy = Math.Cos(turn);
        var back = distance * Math.Sin(markerAngle);
        var c = (x: -fx * back, y: -fy * back, z: distance * Math.Cos(markerAngle));
        var zc = (x: fx * Math.Sin(tilt), y: fy * Math.Sin(tilt), z: -Math.Cos(tilt));
        var xc = (x: fy, y: -fx, z: 0.0);
        var yc = Cross(zc, xc);
        (double x, double y, double z)[] rows = [xc, yc, zc];
        for (var i = 0; i < 3; i++)
        {
            r[i * 3] = rows[i].x;
            r[i * 3 + 1] = rows[i].y;
            r[i * 3 + 2] = rows[i].z;
            t[i] = -(rows[i].x * c.x + rows[i].y * c.y + rows[i].z * c.z);
        }
    }

    /// <summary>
    /// The far corner of the largest rectangle like 2.4 m × 1.6 m (same proportions, at most that size) whose
    /// corner shows in the photo with a margin.
    /// </summary>
    public (double x, double y) FarCorner()
    {
        var k = 1.0;
        while (k > 0.1 && !InView(2.4 * k, 1.6 * k))
        {
            k -= 0.02;
        }

        return (2.4 * k, 1.6 * k);
    }

    private bool InView(double x, double y)
    {
        var cz = r[6] * x + r[7] * y + t[2];
        var (u, v) = Project(x, y);
        return cz > 0 && u > 40 && u < Width - 40 && v > 40 && v < Height - 40;
    }

    /// <summary>The focal length of this camera in 35 mm terms.</summary>
    public static float FocalLength35mm => (float)(FocalPixels * 43.2666 / Math.Sqrt(Width * Width + Height * Height));

    /// <summary>Where a floor point appears in the photo.</summary>
    public (double u, double v) Project(double x, double y)
    {
        var cx = r[0] * x + r[1] * y + t[0];
        var cy = r[3] * x + r[4] * y + t[1];
        var cz = r[6] * x + r[7] * y + t[2];
        return (FocalPixels * cx / cz + (Width - 1) / 2.0, FocalPixels * cy / cz + (Height - 1) / 2.0);
    }

    /// <summary>The photo with a marker centred at each of <paramref name="markers"/> (floor points), forward along y.</summary>
    public Mat Render(params (double x, double y)[] markers)
    {
        var photo = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(140, 150, 155));
        using (var noise = new Mat(Height, Width, MatType.CV_8UC3))
        {
            Cv2.Randu(noise, Scalar.All(0), Scalar.All(12));
            Cv2.Add(photo, noise, photo);
        }

        const double Resolution = 1500;
        const double Half = 0.13;
        using var patch = MarkerPatch(Resolution, Half);
        foreach (var (mx, my) in markers)
        {
            // Patch pixel → floor → photo.
            var h = FloorToPhoto();
            var a = new double[,] { { 1 / Resolution, 0, mx - Half }, { 0, -1 / Resolution, my + Half }, { 0, 0, 1 } };
            using var floorToPhoto = Mat.FromArray(h);
            using var patchToFloor = Mat.FromArray(a);
            using var patchToPhoto = new Mat();
            Cv2.Gemm(floorToPhoto, patchToFloor, 1, new Mat(), 0, patchToPhoto);
            Cv2.WarpPerspective(patch, photo, patchToPhoto, photo.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }

        return photo;
    }

    public static byte[] Encode(Mat photo, string extension)
    {
        Cv2.ImEncode(extension, photo, out var bytes);
        return bytes;
    }

    private double[,] FloorToPhoto()
    {
        double cx = (Width - 1) / 2.0, cy = (Height - 1) / 2.0;
        var m = new double[3, 3];
        for (var row = 0; row < 3; row++)
        {
            m[row, 0] = r[row * 3];
            m[row, 1] = r[row * 3 + 1];
            m[row, 2] = t[row];
        }

        for (var col = 0; col < 3; col++)
        {
            var z = m[2, col];
            m[0, col] = FocalPixels * m[0, col] + cx * z;
            m[1, col] = FocalPixels * m[1, col] + cy * z;
        }

        return m;
    }

    // The 0.20 m marker in a white square of twice the half-width, slightly blurred so the warp does not alias.
    private static Mat MarkerPatch(double resolution, double half)
    {
        var side = (int)Math.Round(2 * half * resolution);
        var markerSide = (int)Math.Round(0.20 * resolution);
        var patch = new Mat(side, side, MatType.CV_8UC3, Scalar.All(245));
        using var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.Dict4X4_50);
        using var marker = new Mat();
        dictionary.GenerateImageMarker(0, markerSide, marker, 1);
        using var colour = new Mat();
        Cv2.CvtColor(marker, colour, ColorConversionCodes.GRAY2BGR);
        var at = (side - markerSide) / 2;
        using (var region = new Mat(patch, new Rect(at, at, markerSide, markerSide)))
        {
            colour.CopyTo(region);
        }

        Cv2.GaussianBlur(patch, patch, new Size(0, 0), 1.2);
        return patch;
    }

    private static (double x, double y, double z) Normalise(double x, double y, double z)
    {
        var l = Math.Sqrt(x * x + y * y + z * z);
        return (x / l, y / l, z / l);
    }

    private static (double x, double y, double z) Cross((double x, double y, double z) a, (double x, double y, double z) b) =>
        (a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
}
