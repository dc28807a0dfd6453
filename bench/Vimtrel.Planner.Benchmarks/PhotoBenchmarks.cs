using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using OpenCvSharp.Aruco;
using Vimtrel.Vision;
using Vimtrel.Vision.Tests;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// Opening a floor photo (decode, find and sharpen the marker, solve the pose, make the picture shown) against the
/// bare call beside it: decode, grey, and the detector with its default settings, at 1, 12 and 50 megapixels.
/// </summary>
[MemoryDiagnoser]
public class PhotoBenchmarks
{
    private byte[] jpeg = [];

    [Params(1, 12, 50)]
    public int Megapixels { get; set; }

    [GlobalSetup]
    public void Setup() => jpeg = PhotoFile(Megapixels);

    /// <summary>A JPEG of the floor with the marker, 4:3, at most the given size: drawn at 1280 × 960 and scaled up.</summary>
    public static byte[] PhotoFile(int megapixels)
    {
        var height = (int)Math.Floor(Math.Sqrt(megapixels * 1e6 * 3 / 4));
        var width = height * 4 / 3;
        var render = new PhoneRender(1280, 960, 28, 2.0, 30, 35, 0.5, 0.6, PhoneEffects.Clean, 7);
        using var small = render.Draw();
        using var large = new Mat();
        Cv2.Resize(small, large, new Size(width, height), 0, 0, InterpolationFlags.Linear);
        Cv2.ImEncode(".jpg", large, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        return ExifJpeg.WithExif(bytes, 1, 28);
    }

    [Benchmark(Baseline = true)]
    public int BareDetect()
    {
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
        using var grey = new Mat();
        Cv2.CvtColor(decoded, grey, ColorConversionCodes.BGR2GRAY);
        using var dictionary = CvAruco.GetPredefinedDictionary(PredefinedDictionaryType.Dict4X4_50);
        using var detector = new ArucoDetector(dictionary, new DetectorParameters(), new RefineParameters());
        detector.DetectMarkers(grey, out var corners, out _, out _);
        return corners.Length;
    }

    [Benchmark]
    public bool Open() => OpenCvFloorPhotoReader.Decode(jpeg).ok;
}
