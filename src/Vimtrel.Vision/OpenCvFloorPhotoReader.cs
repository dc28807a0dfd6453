using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Rendering;
using Vimtrel.Vision.Internal;

namespace Vimtrel.Vision;

/// <summary>Opens floor photos with OpenCV: decodes, turns them upright by their EXIF orientation and finds the printed marker.</summary>
public sealed class OpenCvFloorPhotoReader : IFloorPhotoReader
{
    /// <summary>Photos above this many pixels are refused before decoding.</summary>
    public const long MaxPixels = 50_000_000;

    /// <summary>Markers whose shortest edge in the photo is under this many pixels are refused.</summary>
    public const double MinMarkerPixels = 20;

    /// <summary>The marker's black square, metres.</summary>
    public const double MarkerEdge = 0.20;

    // Shortest over longest edge of the marker's outline below which it is seen too much from the side.
    private const double MinEdgeRatio = 0.25;

    // The long side of the picture kept for showing.
    private const int PictureSide = 2048;

    // A compressed photo of 50 megapixels stays well under this.
    private const long MaxFileBytes = 256L * 1024 * 1024;

    public FloorPhotoResult Open(string path, float focalLength35mm = 0)
    {
        // Null is a caller's mistake and throws; a missing or oversized file, or one that the
        // system refuses to read, comes back as a failed result.
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return FloorPhotoResult.Failed("The photo was not found.");
            }

            // Checked on the file's length, before its bytes are brought into memory.
            if (info.Length > MaxFileBytes)
            {
                return FloorPhotoResult.Failed("The photo is too large to read.");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FloorPhotoResult.Failed("The photo cannot be opened: " + e.Message);
        }

        return Decode(bytes, focalLength35mm);
    }

    /// <summary>The message when OpenCV's native library cannot load (a system package is missing).</summary>
    public const string UnavailableMessage = "Marker detection cannot start: the system package libgtk-3-0 is missing.";

    /// <summary>Reads a JPEG or PNG already in memory.</summary>
    public static FloorPhotoResult Decode(byte[] file, float focalLength35mm = 0)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            // A native library that cannot load shows up at the first OpenCV call as one of the
            // exceptions caught below; others pass to the caller. The header check runs before
            // that call, so a file of another kind gets its own message even without the library.
            return DecodeChecked(file, focalLength35mm);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            return FloorPhotoResult.Failed(UnavailableMessage);
        }
    }

    private static FloorPhotoResult DecodeChecked(byte[] file, float focalLength35mm)
    {
        if (!PhotoHeader.TryRead(file, out var header))
        {
            return FloorPhotoResult.Failed("The photo cannot be read: it is not a JPEG or PNG picture.");
        }

        if ((long)header.width * header.height > MaxPixels)
        {
            var megapixels = (long)header.width * header.height / 1e6;
            return FloorPhotoResult.Failed(string.Format(CultureInfo.InvariantCulture, "The photo is too large ({0:0} megapixels); photos up to 50 megapixels are read.", megapixels));
        }

        // The full-size colour picture lives only until its grey copy and the picture for showing are made.
        Mat? grey = null;
        Mat? small = null;
        try
        {
            double shrink;
            using (var decoded = Cv2.ImDecode(file, ImreadModes.Color | ImreadModes.IgnoreOrientation))
            {
                if (decoded.Empty())
                {
                    return FloorPhotoResult.Failed("The photo cannot be read: the picture data is damaged.");
                }

                grey = new Mat();
                Cv2.CvtColor(decoded, grey, ColorConversionCodes.BGR2GRAY);
                small = Shrink(decoded, out shrink);
            }

            Upright(ref grey, header.orientation);
            Upright(ref small, header.orientation);
            return Find(grey, small, shrink, header, focalLength35mm);
        }
        finally
        {
            grey?.Dispose();
            small?.Dispose();
        }
    }

    private static FloorPhotoResult Find(Mat grey, Mat small, double shrink, PhotoHeader header, float focalLength35mm)
    {
        var (found, _) = MarkerFinder.Find(grey);
        if (found.Count == 0)
        {
            return FloorPhotoResult.Failed("No marker found in the photo.");
        }

        if (found.Count > 1)
        {
            return FloorPhotoResult.Failed("Two markers are in the photo: keep only one in view.");
        }

        var corners = found[0].corners;

        double shortest = double.MaxValue, longest = 0;
        for (var i = 0; i < 4; i++)
        {
            var (ax, ay) = corners[i];
            var (bx, by) = corners[(i + 1) % 4];
            var edge = Math.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
            shortest = Math.Min(shortest, edge);
            longest = Math.Max(longest, edge);
        }

        if (shortest < MinMarkerPixels)
        {
            return FloorPhotoResult.Failed(string.Format(CultureInfo.InvariantCulture, "The marker is too small in the photo ({0:0} px): take the photo closer.", shortest));
        }

        if (shortest < MinEdgeRatio * longest)
        {
            return FloorPhotoResult.Failed("The marker is seen too much from the side: take the photo more from above.");
        }

        var focal = focalLength35mm > 0 ? focalLength35mm : header.focalLength35mm;
        var picture = ToPicture(small);
        var photo = MarkerPhoto.Create(picture, (float)shrink, grey.Width, grey.Height, corners, MarkerEdge, focal, found[0].blur);
        return photo is null
            ? FloorPhotoResult.Failed("The marker's outline cannot be read.")
            : new FloorPhotoResult(photo, string.Empty);
    }

    // EXIF orientations 2 to 8: mirrored, turned half, turned a quarter either way and the mirrored quarters; the
    // stored picture is replaced by the turned one (an upright one stays as it is, with no copy).
    private static void Upright(ref Mat picture, int orientation)
    {
        if (orientation is < 2 or > 8)
        {
            return;
        }

        var source = picture;
        var result = new Mat();
        switch (orientation)
        {
            case 2:
                Cv2.Flip(source, result, FlipMode.Y);
                break;
            case 3:
                Cv2.Rotate(source, result, RotateFlags.Rotate180);
                break;
            case 4:
                Cv2.Flip(source, result, FlipMode.X);
                break;
            case 5:
                Cv2.Transpose(source, result);
                break;
            case 6:
                Cv2.Rotate(source, result, RotateFlags.Rotate90Clockwise);
                break;
            case 7:
                using (var turned = new Mat())
                {
                    Cv2.Rotate(source, turned, RotateFlags.Rotate90Clockwise);
                    Cv2.Flip(turned, result, FlipMode.Y);
                }

                break;
            case 8:
                Cv2.Rotate(source, result, RotateFlags.Rotate90Counterclockwise);
                break;
        }

        source.Dispose();
        picture = result;
    }

    // The picture for showing: the long side at most PictureSide, made from the stored (not yet upright) photo.
    private static Mat Shrink(Mat stored, out double shrink)
    {
        shrink = Math.Max(1.0, Math.Max(stored.Width, stored.Height) / (double)PictureSide);
        var small = new Mat();
        if (shrink > 1)
        {
            var size = new OpenCvSharp.Size((int)Math.Round(stored.Width / shrink), (int)Math.Round(stored.Height / shrink));
            Cv2.Resize(stored, small, size, 0, 0, InterpolationFlags.Area);
            shrink = stored.Width / (double)size.Width;
        }
        else
        {
            stored.CopyTo(small);
        }

        return small;
    }

    private static Picture ToPicture(Mat small)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(small, rgba, ColorConversionCodes.BGR2RGBA);
        var picture = new Picture(rgba.Width, rgba.Height);
        var row = new byte[rgba.Width * 4];
        var pixels = MemoryMarshal.Cast<Color32, byte>(picture.pixelData);
        var rows = rgba.Height;
        for (var y = 0; y < rows; y++)
        {
            Marshal.Copy(rgba.Ptr(y), row, 0, row.Length);

            // The picture's row 0 is the bottom one.
            row.CopyTo(pixels.Slice((rows - 1 - y) * row.Length, row.Length));
        }

        picture.Apply();
        return picture;
    }
}
