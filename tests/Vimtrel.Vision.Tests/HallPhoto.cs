using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Vision.Tests;

/// <summary>
/// The built-in hall rendered by the engine's own painter from a device pose, as a phone photo: 1280 × 800,
/// drawn at twice that and averaged down (the smoothing a real lens gives). Poses are set like
/// <see cref="SyntheticPhoto"/>'s: distance from the marker, tilt from vertical, heading from the marker's forward.
/// </summary>
internal sealed class HallPhoto : IDisposable
{
    public const int Width = 1280;
    public const int Height = 800;
    public const float FocalPixels = 800;
    private const int Oversample = 2;

    private readonly World world = new();
    private readonly Vector3 origin;
    private readonly Vector3 right;
    private readonly Vector3 forward;
    private readonly Camera camera;

    public HallPhoto()
    {
        ArFramework.current.simulation = new ArSimulation(Site.CreateDefault(), TrackingNoise.None);
        var view = SiteView.Build();
        var sheet = view.transform.FindInDescendants(SiteView.MarkerName)!;
        origin = sheet.position;
        right = Vector3.Transform(Vector3.UnitX, sheet.rotation);
        forward = Vector3.Transform(Vector3.UnitZ, sheet.rotation);
        var holder = new SceneObject("Photo camera");
        camera = holder.AddBehaviour<Camera>();
        camera.fieldOfView = 2 * MathF.Atan(Height / 2f / FocalPixels) * 180 / MathF.PI;
        camera.nearClipPlane = 0.05f;
        camera.targetTexture = new RenderTexture(Width * Oversample, Height * Oversample);
    }

    /// <summary>Puts the device camera at a pose; see the class summary.</summary>
    public void Pose(double distance, double fromVertical, double heading)
    {
        var tilt = (float)(fromVertical * Math.PI / 180);
        var turn = (float)(heading * Math.PI / 180);
        var halfView = MathF.Atan(Height / 2f / FocalPixels);
        var markerAngle = tilt - 0.7f * halfView;
        var facing = (forward * MathF.Cos(turn)) + (right * MathF.Sin(turn));
        var position = origin - (facing * (float)distance * MathF.Sin(markerAngle)) + (Vector3.UnitY * (float)distance * MathF.Cos(markerAngle));
        var look = Vector3.Normalize((facing * MathF.Sin(tilt)) - (Vector3.UnitY * MathF.Cos(tilt)));
        var cameraRight = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing));
        var cameraUp = Vector3.Cross(look, cameraRight);
        var basis = new Matrix4x4(
            cameraRight.X, cameraRight.Y, cameraRight.Z, 0,
            cameraUp.X, cameraUp.Y, cameraUp.Z, 0,
            look.X, look.Y, look.Z, 0,
            0, 0, 0, 1);

        camera.transform.SetPositionAndRotation(position, Quaternion.CreateFromRotationMatrix(basis));
    }

    public static float FocalLength35mm => (float)(FocalPixels * 43.2666 / Math.Sqrt((double)Width * Width + (double)Height * Height));

    /// <summary>Where a floor point of the marker's frame (x right, y forward, metres) shows in the photo, pixels from the top-left.</summary>
    public Vector2 Project(double x, double y)
    {
        var world3 = origin + (right * (float)x) + (forward * (float)y);
        var p = Vector3.Transform(world3 - camera.transform.position, Quaternion.Inverse(camera.transform.rotation));
        return new Vector2(
            (FocalPixels * p.X / p.Z) + ((Width - 1) / 2f),
            (-FocalPixels * p.Y / p.Z) + ((Height - 1) / 2f));
    }

    /// <summary>The corner of the largest rectangle like 2.4 m × 1.6 m, at most that size, that shows with a margin.</summary>
    public (double x, double y) FarCorner()
    {
        var k = 1.0;
        while (k > 0.1 && !InView(Project(2.4 * k, 1.6 * k)))
        {
            k -= 0.02;
        }

        return (2.4 * k, 1.6 * k);
    }

    /// <summary>The photo as a PNG file.</summary>
    public byte[] Render()
    {
        camera.Render();
        var target = camera.targetTexture!;
        using var large = new Mat(target.height, target.width, MatType.CV_8UC4);
        var bytes = MemoryMarshal.Cast<Color32, byte>(target.pixelData);
        var rowBytes = target.width * 4;
        for (var y = 0; y < target.height; y++)
        {
            // The texture's row 0 is the bottom one.
            Marshal.Copy(bytes.Slice((target.height - 1 - y) * rowBytes, rowBytes).ToArray(), 0, large.Ptr(y), rowBytes);
        }

        using var bgr = new Mat();
        Cv2.CvtColor(large, bgr, ColorConversionCodes.RGBA2BGR);
        using var photo = new Mat();
        Cv2.Resize(bgr, photo, new OpenCvSharp.Size(Width, Height), 0, 0, InterpolationFlags.Area);
        Cv2.ImEncode(".png", photo, out var png);
        return png;
    }

    public void Dispose() => world.Dispose();

    private static bool InView(Vector2 p) => p.X > 40 && p.X < Width - 40 && p.Y > 40 && p.Y < Height - 40;
}
