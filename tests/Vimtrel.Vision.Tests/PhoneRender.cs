using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Aruco;

namespace Vimtrel.Vision.Tests;

/// <summary>What a phone-like picture suffers: none of it for a clean one.</summary>
internal readonly record struct PhoneEffects(double blur, double noise, double light, bool shadow, double k1, int jpegQuality)
{
    public static readonly PhoneEffects Clean = new(0, 0, 0, false, 0, 0);

    /// <summary>Blur σ 0.8–2 px, sensor noise, uneven light with a shadow across the marker, barrel k1 −0.05, JPEG 70.</summary>
    public static PhoneEffects Phone(Random random) => new(0.8 + (1.2 * random.NextDouble()), 2 + (3 * random.NextDouble()), 0.25 + (0.2 * random.NextDouble()), true, -0.05, 70);
}

/// <summary>
/// A seeded picture of a concrete floor (joints, painted lines, stains) with the printed marker (ArUco 4×4_50 id 0,
/// 0.20 m black square in a white margin) at the floor's origin, taken by a pinhole camera with radial lens
/// distortion, and optionally made phone-like. The floor frame is the marker's: x right, y forward, z up, metres.
/// </summary>
internal sealed class PhoneRender
{
    private const double TextureHalf = 6;
    private const double TextureMetresPerPixel = 0.004;
    private const double PatchHalf = 0.13;

    private static readonly ConcurrentDictionary<int, Mat> Textures = new();
    private static readonly Lazy<Mat> Patch = new(MarkerPatch);

    private readonly double[] r = new double[9];
    private readonly double[] t = new double[3];
    private readonly double cx;
    private readonly double cy;

    /// <summary>
    /// A camera <paramref name="distance"/> metres from the marker, its view <paramref name="fromVertical"/> degrees
    /// from straight down towards <paramref name="heading"/> (degrees from the marker's forward towards its right), the
    /// marker seen at (<paramref name="atX"/>, <paramref name="atY"/>), parts of the picture's width and height.
    /// </summary>
    public PhoneRender(int width, int height, double focalLength35mm, double distance, double fromVertical, double heading, double atX, double atY, PhoneEffects effects, int seed)
    {
        this.width = width;
        this.height = height;
        this.focalLength35mm = focalLength35mm;
        this.effects = effects;
        this.seed = seed;
        focalPixels = focalLength35mm * Math.Sqrt(((double)width * width) + ((double)height * height)) / 43.2666;
        cx = (width - 1) / 2.0;
        cy = (height - 1) / 2.0;

        var tilt = fromVertical * Math.PI / 180;
        var turn = heading * Math.PI / 180;
        double fx = Math.Sin(turn), fy = Math.Cos(turn);
        var zc = (x: fx * Math.Sin(tilt), y: fy * Math.Sin(tilt), z: -Math.Cos(tilt));
        var xc = (x: fy, y: -fx, z: 0.0);
        var yc = Cross(zc, xc);
        (double x, double y, double z)[] rows = [xc, yc, zc];

        // The line of sight to the marker, through its place in the picture, turned into the floor's frame.
        var u = ((atX * width) - cx) / focalPixels;
        var v = ((atY * height) - cy) / focalPixels;
        var length = Math.Sqrt((u * u) + (v * v) + 1);
        var ray = (x: ((xc.x * u) + (yc.x * v) + zc.x) / length, y: ((xc.y * u) + (yc.y * v) + zc.y) / length, z: ((xc.z * u) + (yc.z * v) + zc.z) / length);
        var c = (x: -ray.x * distance, y: -ray.y * distance, z: -ray.z * distance);
        for (var i = 0; i < 3; i++)
        {
            r[i * 3] = rows[i].x;
            r[(i * 3) + 1] = rows[i].y;
            r[(i * 3) + 2] = rows[i].z;
            t[i] = -((rows[i].x * c.x) + (rows[i].y * c.y) + (rows[i].z * c.z));
        }

        cameraHeight = c.z;
    }

    public int width { get; }

    public int height { get; }

    public double focalLength35mm { get; }

    public double focalPixels { get; }

    public PhoneEffects effects { get; }

    public int seed { get; }

    /// <summary>The camera's height above the floor; not above it when the view was asked for too flat.</summary>
    public double cameraHeight { get; }

    /// <summary>Where a floor point shows in the picture, lens distortion included; false behind the camera.</summary>
    public bool TryProject(double x, double y, out double u, out double v)
    {
        var px = (r[0] * x) + (r[1] * y) + t[0];
        var py = (r[3] * x) + (r[4] * y) + t[1];
        var pz = (r[6] * x) + (r[7] * y) + t[2];
        u = v = 0;
        if (pz <= 1e-6)
        {
            return false;
        }

        var a = px / pz;
        var b = py / pz;
        var k = 1 + (effects.k1 * ((a * a) + (b * b)));
        u = (focalPixels * a * k) + cx;
        v = (focalPixels * b * k) + cy;
        return true;
    }

    /// <summary>A floor point in the front-right quadrant whose place in the picture keeps a margin from its edges, or none.</summary>
    public (double x, double y)? FarCorner(Random random)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var x = 0.3 + (3.2 * random.NextDouble());
            var y = 0.3 + (3.2 * random.NextDouble());
            // The round trip keeps out points far outside the view that the distortion polynomial folds back in.
            if (TryProject(x, y, out var u, out var v) && u > 0.05 * width && u < 0.95 * width && v > 0.05 * height && v < 0.95 * height && Depth(x, y) < 8
                && TryFloor(u, v, out var bx, out var by) && Math.Abs(bx - x) + Math.Abs(by - y) < 1e-3)
            {
                return (x, y);
            }
        }

        return null;
    }

    private double Depth(double x, double y) => (r[6] * x) + (r[7] * y) + t[2];

    /// <summary>The picture: a PNG for a clean one, else a JPEG with the focal length in its EXIF.</summary>
    public byte[] Render()
    {
        using var picture = Draw();
        if (effects.jpegQuality <= 0)
        {
            Cv2.ImEncode(".png", picture, out var png);
            return png;
        }

        Cv2.ImEncode(".jpg", picture, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, effects.jpegQuality));
        return ExifJpeg.WithExif(jpeg, 1, (ushort)Math.Round(focalLength35mm));
    }

    /// <summary>The picture before encoding, BGR.</summary>
    public Mat Draw()
    {
        var random = new Random(seed);

        // Small pictures are drawn at twice the size and averaged down, as a sensor averages over its pixels.
        var over = width * height <= 2_500_000 ? 2 : 1;
        int w = width * over, h = height * over;
        // Pooled: a sweep draws hundreds of pictures, and fresh large arrays pile up faster than the collector frees them.
        var pool = ArrayPool<float>.Shared;
        var floorX = pool.Rent(w * h);
        var floorY = pool.Rent(w * h);
        var patchX = pool.Rent(w * h);
        var patchY = pool.Rent(w * h);
        const double PatchScale = 1 / 0.00025;
        Parallel.For(0, h, row =>
        {
            for (var col = 0; col < w; col++)
            {
                var i = (row * w) + col;
                floorX[i] = floorY[i] = patchX[i] = patchY[i] = -1000;
                if (TryFloor(((col + 0.5) / over) - 0.5, ((row + 0.5) / over) - 0.5, out var x, out var y))
                {
                    floorX[i] = (float)((x + TextureHalf) / TextureMetresPerPixel);
                    floorY[i] = (float)((TextureHalf - y) / TextureMetresPerPixel);
                    patchX[i] = (float)((x + PatchHalf) * PatchScale);
                    patchY[i] = (float)((PatchHalf - y) * PatchScale);
                }
            }
        });

        using var mapX = Map(floorX, w, h);
        using var mapY = Map(floorY, w, h);
        using var markerX = Map(patchX, w, h);
        using var markerY = Map(patchY, w, h);
        foreach (var array in new[] { floorX, floorY, patchX, patchY })
        {
            pool.Return(array);
        }

        using var large = new Mat();
        Cv2.Remap(Texture(seed % 3), large, mapX, mapY, InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(95, 100, 104));
        var (patch, patchScale) = PatchFor(over);
        using (patch)
        {
            var shrink = PatchScale / patchScale;
            Cv2.Divide(markerX, new Scalar(shrink), markerX);
            Cv2.Divide(markerY, new Scalar(shrink), markerY);
            Cv2.Remap(patch, large, markerX, markerY, InterpolationFlags.Linear, BorderTypes.Transparent);
        }

        var picture = new Mat();
        if (over > 1)
        {
            Cv2.Resize(large, picture, new Size(width, height), 0, 0, InterpolationFlags.Area);
        }
        else
        {
            large.CopyTo(picture);
        }

        if (effects.light > 0 || effects.shadow)
        {
            Light(picture, random);
        }

        if (effects.blur > 0)
        {
            Cv2.GaussianBlur(picture, picture, new Size(0, 0), effects.blur);
        }

        if (effects.noise > 0)
        {
            using var noise = Noise(picture.Height, picture.Width * 3, effects.noise, random);
            using var wide = new Mat();
            picture.ConvertTo(wide, MatType.CV_32FC3);
            using var flat = wide.Reshape(1);
            Cv2.Add(flat, noise, flat);
            wide.ConvertTo(picture, MatType.CV_8UC3);
        }

        return picture;
    }

    // The floor point seen at a picture point: the lens distortion undone by fixed-point steps, then the ray cut with the floor.
    private bool TryFloor(double u, double v, out double x, out double y)
    {
        x = y = 0;
        var ad = (u - cx) / focalPixels;
        var bd = (v - cy) / focalPixels;
        double a = ad, b = bd;
        if (effects.k1 != 0)
        {
            for (var i = 0; i < 8; i++)
            {
                var k = 1 + (effects.k1 * ((a * a) + (b * b)));
                a = ad / k;
                b = bd / k;
            }
        }

        // Ray in the floor's frame: Rᵀ·(a, b, 1); the camera at -Rᵀt.
        var dx = (r[0] * a) + (r[3] * b) + r[6];
        var dy = (r[1] * a) + (r[4] * b) + r[7];
        var dz = (r[2] * a) + (r[5] * b) + r[8];
        var ox = -((r[0] * t[0]) + (r[3] * t[1]) + (r[6] * t[2]));
        var oy = -((r[1] * t[0]) + (r[4] * t[1]) + (r[7] * t[2]));
        var oz = -((r[2] * t[0]) + (r[5] * t[1]) + (r[8] * t[2]));
        if (dz >= -1e-9)
        {
            return false;
        }

        var s = -oz / dz;
        x = ox + (s * dx);
        y = oy + (s * dy);
        return Math.Abs(x) < TextureHalf && Math.Abs(y) < TextureHalf;
    }

    // A smooth slope of light over the picture, darker corners, and a soft shadow edge through the marker.
    private void Light(Mat picture, Random random)
    {
        var angle = random.NextDouble() * Math.PI * 2;
        double gx = Math.Cos(angle), gy = Math.Sin(angle);
        var shadowAngle = random.NextDouble() * Math.PI * 2;
        double sx = Math.Cos(shadowAngle), sy = Math.Sin(shadowAngle);
        TryProject(0, 0, out var mu, out var mv);
        var offset = (random.NextDouble() - 0.5) * 0.05 * Math.Sqrt(focalPixels * focalPixels);
        var edge = Math.Max(2, 0.004 * width);
        var gain = ArrayPool<float>.Shared.Rent(width * height);
        var light = effects.light;
        var shadow = effects.shadow;
        var diagonal = Math.Sqrt(((double)width * width) + ((double)height * height)) / 2;
        Parallel.For(0, height, row =>
        {
            for (var col = 0; col < width; col++)
            {
                var nx = (col - cx) / diagonal;
                var ny = (row - cy) / diagonal;
                var g = 1 + (light * ((nx * gx) + (ny * gy))) - (0.25 * light * ((nx * nx) + (ny * ny)));
                if (shadow)
                {
                    var d = (((col - mu) * sx) + ((row - mv) * sy) - offset) / edge;
                    g *= 1 - (0.45 / (1 + Math.Exp(-d)));
                }

                gain[(row * width) + col] = (float)g;
            }
        });

        using var gainMat = Map(gain, width, height);
        ArrayPool<float>.Shared.Return(gain);
        using var gain3 = new Mat();
        Cv2.Merge([gainMat, gainMat, gainMat], gain3);
        using var wide = new Mat();
        picture.ConvertTo(wide, MatType.CV_32FC3);
        Cv2.Multiply(wide, gain3, wide);
        wide.ConvertTo(picture, MatType.CV_8UC3);
    }

    // Gaussian noise of the given sigma, one channel, from the seeded random.
    private static Mat Noise(int rows, int cols, double sigma, Random random)
    {
        var values = new float[rows * cols];
        for (var i = 0; i < values.Length; i += 2)
        {
            // Box–Muller: two normal values from two uniform ones.
            var a = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * sigma;
            var b = 2 * Math.PI * random.NextDouble();
            values[i] = (float)(a * Math.Cos(b));
            if (i + 1 < values.Length)
            {
                values[i + 1] = (float)(a * Math.Sin(b));
            }
        }

        return Map(values, cols, rows);
    }

    // The first width × height values (a pooled array may be longer) as a one-channel float picture.
    private static Mat Map(float[] values, int width, int height)
    {
        var map = new Mat(height, width, MatType.CV_32FC1);
        Marshal.Copy(values, 0, map.Data, width * height);
        return map;
    }

    // Concrete: a mottled grey, joints every 2.5 m, painted lines and stains, seeded.
    private static Mat Texture(int variant) => Textures.GetOrAdd(variant, static v =>
    {
        var random = new Random(1000 + v);
        var side = (int)(2 * TextureHalf / TextureMetresPerPixel);
        var texture = new Mat(side, side, MatType.CV_8UC3, new Scalar(150 + v * 6, 152 + v * 6, 150 + v * 4));
        using (var coarse = Noise(60, 60, 20, random))
        using (var wide = new Mat())
        using (var grey = new Mat())
        using (var fine = Noise(side, side, 6, random))
        using (var both = new Mat())
        using (var colour = new Mat())
        using (var floats = new Mat())
        {
            Cv2.Resize(coarse, wide, new Size(side, side), 0, 0, InterpolationFlags.Cubic);
            Cv2.Add(wide, fine, both);
            Cv2.Merge([both, both, both], colour);
            texture.ConvertTo(floats, MatType.CV_32FC3);
            Cv2.Add(floats, colour, floats);
            floats.ConvertTo(texture, MatType.CV_8UC3);
        }

        for (var k = -2; k <= 2; k++)
        {
            var at = (int)((TextureHalf + (k * 2.5) + 0.7) / TextureMetresPerPixel);
            Cv2.Line(texture, new Point(at, 0), new Point(at, side), new Scalar(90, 92, 95), 2);
            Cv2.Line(texture, new Point(0, at), new Point(side, at), new Scalar(90, 92, 95), 2);
        }

        for (var i = 0; i < 12; i++)
        {
            var centre = new Point(random.Next(side), random.Next(side));
            Cv2.Ellipse(texture, centre, new Size(20 + random.Next(120), 10 + random.Next(60)), random.Next(180), 0, 360, new Scalar(105, 110, 115), -1);
        }

        for (var i = 0; i < 3; i++)
        {
            // A yellow floor line 50 mm wide, away from the marker.
            var at = (int)((TextureHalf + 1.2 + (1.7 * i)) / TextureMetresPerPixel);
            var yellow = new Scalar(30, 200, 230);
            if (i % 2 == 0)
            {
                Cv2.Line(texture, new Point(at, 0), new Point(at, side), yellow, (int)(0.05 / TextureMetresPerPixel));
            }
            else
            {
                Cv2.Line(texture, new Point(0, side - at), new Point(side, side - at), yellow, (int)(0.05 / TextureMetresPerPixel));
            }
        }

        Cv2.GaussianBlur(texture, texture, new Size(0, 0), 1.0);
        return texture;
    });

    // The marker sheet at 0.25 mm a pixel: the black square, a white margin around it.
    private static Mat MarkerPatch()
    {
        var side = (int)Math.Round(2 * PatchHalf / 0.00025);
        var markerSide = (int)Math.Round(0.20 / 0.00025);
        var patch = new Mat(side, side, MatType.CV_8UC3, Scalar.All(235));
        using var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.Dict4X4_50);
        using var marker = new Mat();
        dictionary.GenerateImageMarker(0, markerSide, marker, 1);
        using var colour = new Mat();
        Cv2.CvtColor(marker, colour, ColorConversionCodes.GRAY2BGR);

        // Printed black is not black.
        Cv2.Max(colour, Scalar.All(25), colour);
        var at = (side - markerSide) / 2;
        using (var region = new Mat(patch, new Rect(at, at, markerSide, markerSide)))
        {
            colour.CopyTo(region);
        }

        return patch;
    }

    // The sheet at about two of its pixels to one of the (drawn) picture's at the marker, so the remap does not alias.
    private (Mat mat, double scale) PatchFor(int over)
    {
        var metresPerPixel = Depth(0, 0) / (focalPixels * over);
        var scale = Math.Min(1 / 0.00025, 2 / metresPerPixel);
        var full = Patch.Value;
        var side = Math.Max(8, (int)Math.Round(full.Width * scale * 0.00025));
        var small = new Mat();
        Cv2.Resize(full, small, new Size(side, side), 0, 0, InterpolationFlags.Area);
        return (small, side / (2 * PatchHalf));
    }

    private static (double x, double y, double z) Cross((double x, double y, double z) a, (double x, double y, double z) b) =>
        ((a.y * b.z) - (a.z * b.y), (a.z * b.x) - (a.x * b.z), (a.x * b.y) - (a.y * b.x));
}
