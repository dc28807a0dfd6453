using System.Buffers.Binary;

namespace Vimtrel.Vision.Tests;

/// <summary>Puts a small EXIF block (orientation, focal length in 35 mm terms) into a JPEG, as a phone would.</summary>
internal static class ExifJpeg
{
    public static byte[] WithExif(byte[] jpeg, ushort orientation, ushort focalLength35mm)
    {
        // Little-endian TIFF: IFD0 with orientation and the EXIF pointer, then the EXIF IFD with the focal length.
        var tiff = new byte[8 + 2 + 2 * 12 + 4 + 2 + 12 + 4];
        "II"u8.CopyTo(tiff);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(2), 42);
        BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(4), 8);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(8), 2);
        Entry(tiff.AsSpan(10), 0x0112, 3, orientation);
        var exifAt = 8 + 2 + 2 * 12 + 4;
        Entry(tiff.AsSpan(22), 0x8769, 4, (uint)exifAt);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(exifAt), 1);
        Entry(tiff.AsSpan(exifAt + 2), 0xA405, 3, focalLength35mm);

        var body = new byte[6 + tiff.Length];
        "Exif\0\0"u8.CopyTo(body);
        tiff.CopyTo(body, 6);
        var segment = new byte[4 + body.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(body.Length + 2));
        body.CopyTo(segment, 4);

        // Right after the start-of-image marker.
        var result = new byte[jpeg.Length + segment.Length];
        jpeg.AsSpan(0, 2).CopyTo(result);
        segment.CopyTo(result, 2);
        jpeg.AsSpan(2).CopyTo(result.AsSpan(2 + segment.Length));
        return result;
    }

    private static void Entry(Span<byte> at, ushort tag, ushort type, uint value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(at, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], type);
        BinaryPrimitives.WriteUInt32LittleEndian(at[4..], 1);
        if (type == 3)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(at[8..], (ushort)value);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(at[8..], value);
        }
    }
}
