using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Storage;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The printable marker: a PNG of the pattern at <see cref="MarkerPattern.PrintDpi"/> that says its own
/// resolution, so printing it at 100 % gives the real 0.20 m black square the framework and photo measurement
/// look for, on a 0.28 m sheet (A3 paper holds it).
/// </summary>
public static class MarkerPrint
{
    public const string FileName = "printable-marker.png";

    /// <summary>The marker's picture as the hall and the print show it, forward edge at the top row, for on-screen hints.</summary>
    public static Picture Picture(int pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels, 8);
        return SiteTextures.Marker(pixels);
    }

    /// <summary>Writes the marker PNG into the folder unless a file of that name is there already; returns its path.</summary>
    public static string WriteIfMissing(string folder, float sizeMetres = SiteMarker.DefaultSize)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            return path;
        }

        SafeFile.current.Write(path, stream => Write(stream, sizeMetres));
        return path;
    }

    /// <summary>The PNG bytes of the marker with its physical resolution recorded.</summary>
    public static byte[] Encode(float sizeMetres = SiteMarker.DefaultSize)
    {
        using var bytes = new MemoryStream();
        Write(bytes, sizeMetres);
        return bytes.ToArray();
    }

    // Row by row: the sheet at 300 dpi is 3,307 pixels square, 33 MB as a picture.
    private static void Write(Stream output, float sizeMetres)
    {
        var pixels = MarkerPattern.PrintPixels(sizeMetres);
        PngEncoder.WriteRgb(output, pixels, pixels, (row, rgb) => MarkerPattern.RenderRow(pixels, row, rgb, 3), MarkerPattern.PrintDpi);
    }
}
