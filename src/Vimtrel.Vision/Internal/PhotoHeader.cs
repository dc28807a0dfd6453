/*
 * Walks the chunks of a PNG or the segments of a JPEG to learn the picture's size, orientation and
 * 35 mm focal length without decoding pixels. TryRead picks the walker by the file's first bytes.
 * Both walkers start from orientation 1 and focal length 0 and hand embedded EXIF data to
 * ReadTiff, which overwrites these only with usable values. ReadTiff lists directories with
 * Entries, first the main one and then the EXIF one it points to.
 */
using System.Buffers.Binary;

namespace Vimtrel.Vision.Internal;

/// <summary>
/// What a JPEG or PNG says about itself before any pixel is decoded: its size, the EXIF orientation and the
/// focal length in 35 mm terms. Reading stops at the first compressed data.
/// </summary>
internal readonly record struct PhotoHeader(int width, int height, int orientation, float focalLength35mm)
{
    /// <summary>Reads the header, or returns false when the bytes are neither a JPEG nor a PNG with a size.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out PhotoHeader header)
    {
        header = default;
        // More than 24 bytes are needed because TryReadPng reads the size at offsets 16 to 23
        // without a length check of its own.
        if (file.Length > 24 && file[..8].SequenceEqual(PngSignature))
        {
            return TryReadPng(file, out header);
        }

        if (file.Length > 4 && file[0] == 0xFF && file[1] == 0xD8)
        {
            return TryReadJpeg(file, out header);
        }

        return false;
    }

    /// <summary>True when the width and height are swapped by the orientation (values 5 to 8 turn the picture a quarter).</summary>
    public bool turnsQuarter => orientation >= 5 && orientation <= 8;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static bool TryReadPng(ReadOnlySpan<byte> file, out PhotoHeader header)
    {
        header = default;
        // The signature takes 8 bytes and the first chunk's length 4, so its type stands at 12; it
        // must be IHDR, whose data opens with the width and height.
        if (!file.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(file.Slice(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(file.Slice(20, 4));
        var orientation = 1;
        float focal = 0;
        var at = 8;
        while (at + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.Slice(at, 4));
            var type = file.Slice(at + 4, 4);
            // The sum is done in long, so a huge length cannot wrap past the check. A broken chunk
            // only ends the walk: the size is already known and the tags found so far are kept.
            if (length < 0 || at + 12L + length > file.Length || type.SequenceEqual("IDAT"u8))
            {
                break;
            }

            if (type.SequenceEqual("eXIf"u8))
            {
                ReadTiff(file.Slice(at + 8, length), ref orientation, ref focal);
            }

            // Length, type and checksum add 12 bytes to the data: the 13-byte IHDR at 8 leads to
            // the next chunk at 33.
            at += 12 + length;
        }

        header = new PhotoHeader(width, height, orientation, focal);
        return width > 0 && height > 0;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> file, out PhotoHeader header)
    {
        header = default;
        var orientation = 1;
        float focal = 0;
        var at = 2;
        while (at + 4 <= file.Length)
        {
            if (file[at] != 0xFF)
            {
                return false;
            }

            var marker = file[at + 1];
            // Extra FF bytes may pad a marker; stepping one byte keeps the last FF as the marker's
            // start.
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            if (marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7) || marker == 0x01)
            {
                at += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(file.Slice(at + 2, 2));
            // The length counts its own two bytes, so a value under 2 is malformed. Reaching the
            // scan data (DA) or the end of the image (D9) before a frame header means the size is
            // unknown, so the read fails.
            if (length < 2 || at + 2 + length > file.Length || marker == 0xDA || marker == 0xD9)
            {
                return false;
            }

            var body = file.Slice(at + 4, length - 2);
            if (marker == 0xE1 && body.Length > 6 && body[..6].SequenceEqual("Exif\0\0"u8))
            {
                // TIFF offsets count from the byte after the Exif prefix, hence the slice.
                ReadTiff(body[6..], ref orientation, ref focal);
            }

            // Start-of-frame markers C0..CF, except DHT (C4), JPG (C8) and DAC (CC), carry the size.
            if (marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC && body.Length >= 5)
            {
                // Byte 0 is the sample precision, and the height comes before the width. Returning
                // here means that EXIF data after the frame header is not seen.
                var height = BinaryPrimitives.ReadUInt16BigEndian(body.Slice(1, 2));
                var width = BinaryPrimitives.ReadUInt16BigEndian(body.Slice(3, 2));
                header = new PhotoHeader(width, height, orientation, focal);
                return width > 0 && height > 0;
            }

            at += 2 + length;
        }

        return false;
    }

    private const ushort OrientationTag = 0x0112;
    private const ushort ExifPointerTag = 0x8769;
    private const ushort FocalLength35mmTag = 0xA405;

    private static void ReadTiff(ReadOnlySpan<byte> tiff, ref int orientation, ref float focal)
    {
        if (tiff.Length < 8)
        {
            return;
        }

        var little = tiff[0] == (byte)'I' && tiff[1] == (byte)'I';
        if (!little && !(tiff[0] == (byte)'M' && tiff[1] == (byte)'M'))
        {
            return;
        }

        var first = ReadUInt32(tiff, 4, little);
        var exif = 0u;
        foreach (var (tag, value) in Entries(tiff, first, little))
        {
            if (tag == OrientationTag && value >= 1 && value <= 8)
            {
                orientation = (int)value;
            }
            else if (tag == ExifPointerTag)
            {
                exif = value;
            }
        }

        if (exif != 0)
        {
            foreach (var (tag, value) in Entries(tiff, exif, little))
            {
                if (tag == FocalLength35mmTag && value > 0)
                {
                    focal = value;
                }
            }
        }
    }

    // The (tag, value) pairs of one directory; values are read inline as SHORT or LONG.
    private static List<(ushort tag, uint value)> Entries(ReadOnlySpan<byte> tiff, uint offset, bool little)
    {
        var entries = new List<(ushort, uint)>();
        if (offset + 2 > tiff.Length)
        {
            return entries;
        }

        int count = ReadUInt16(tiff, (int)offset, little);
        for (var i = 0; i < count; i++)
        {
            // An entry is 12 bytes: tag 2, type 2, count 4, value 4. With offset 8, entry 1 starts
            // at 22.
            var at = (int)offset + 2 + i * 12;
            if (at + 12 > tiff.Length)
            {
                break;
            }

            var tag = ReadUInt16(tiff, at, little);
            var type = ReadUInt16(tiff, at + 2, little);
            // A SHORT fills the first two bytes of the value field in either byte order, so it is
            // read from the same place as a LONG. Other types give 0, which ReadTiff ignores for
            // its three tags.
            uint value = type switch
            {
                3 => ReadUInt16(tiff, at + 8, little),
                4 => ReadUInt32(tiff, at + 8, little),
                _ => 0,
            };
            entries.Add((tag, value));
        }

        return entries;
    }

    private static ushort ReadUInt16(ReadOnlySpan<byte> data, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(at, 2)) : BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint ReadUInt32(ReadOnlySpan<byte> data, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at, 4)) : BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
