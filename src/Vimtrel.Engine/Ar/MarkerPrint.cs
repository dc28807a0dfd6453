using System.Buffers.Binary;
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

        SafeFile.WriteAllBytes(path, Encode(sizeMetres));
        return path;
    }

    /// <summary>The PNG bytes of the marker with its physical resolution recorded.</summary>
    public static byte[] Encode(float sizeMetres = SiteMarker.DefaultSize)
    {
        var pixels = MarkerPattern.PrintPixels(sizeMetres);
        var png = new PngEncoder().Encode(SiteTextures.Marker(pixels));
        return WithResolution(png, MarkerPattern.PrintDpi);
    }

    /// <summary>Inserts a pHYs chunk (pixels per metre) right after the header chunk.</summary>
    internal static byte[] WithResolution(byte[] png, int dpi)
    {
        // Signature (8) + IHDR length, type, 13 data bytes and CRC (25).
        const int AfterHeader = 8 + 25;
        var perMetre = (uint)Math.Round(dpi / 0.0254);
        var chunk = new byte[4 + 4 + 9 + 4];
        BinaryPrimitives.WriteInt32BigEndian(chunk, 9);
        "pHYs"u8.CopyTo(chunk.AsSpan(4));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8), perMetre);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(12), perMetre);
        chunk[16] = 1;
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(17), Crc(chunk.AsSpan(4, 13)));
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, AfterHeader).CopyTo(result);
        chunk.CopyTo(result.AsSpan(AfterHeader));
        png.AsSpan(AfterHeader).CopyTo(result.AsSpan(AfterHeader + chunk.Length));
        return result;
    }

    // The PNG chunk CRC, bit by bit: it runs once per file, over 13 bytes.
    internal static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc ^ 0xFFFFFFFFu;
    }
}
