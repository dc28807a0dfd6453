/*
 * Turns a picture into a complete PNG byte array in memory. Encode writes the signature, then
 * hands IHDR, IDAT and IEND in that order to WriteChunk, which frames each with its length and
 * checksum. The checksum comes from Crc, which reads a lookup table built once, when the type is
 * initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vimtrel.Engine.Rendering;

/// <summary>A managed PNG encoder: 8-bit RGB or RGBA, no filtering, zlib from the runtime.</summary>
public sealed class PngEncoder : IPngEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = CreateCrcTable();

    public byte[] Encode(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var alpha = picture.format == PictureFormat.Rgba32;
        var channels = alpha ? 4 : 3;
        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], picture.height);
        header[8] = 8;
        // Colour type 6 is RGB with alpha, 2 is plain RGB; it must agree with the channel count
        // used for the rows.
        header[9] = (byte)(alpha ? 6 : 2);
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing this stream writes the last compressed data and the zlib trailer, so it
            // must close before raw is read; leaveOpen keeps raw usable afterwards.
            using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                // One filter byte precedes the pixels: an RGB row 3 pixels wide takes 1 + 3 * 3 =
                // 10 bytes.
                var row = new byte[1 + (picture.width * channels)];
                ReadOnlySpan<Color32> pixels = picture.pixelData;

                // PNG rows run top to bottom; ours are stored bottom to top.
                for (var y = picture.height - 1; y >= 0; y--)
                {
                    row[0] = 0;
                    var at = 1;
                    var line = pixels.Slice(y * picture.width, picture.width);
                    foreach (var p in line)
                    {
                        row[at++] = p.r;
                        row[at++] = p.g;
                        row[at++] = p.b;
                        if (alpha)
                        {
                            row[at++] = p.a;
                        }
                    }

                    zlib.Write(row);
                }
            }

            // GetBuffer avoids a copy but can be longer than what was written, hence the cut to
            // Length.
            WriteChunk(output, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }

        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data, not the length. The running value passes through both
        // calls and is inverted only at the end.
        var crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] CreateCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Handles one bit per pass, lowest first: 128 shifts down to 1 in seven passes,
                // and the eighth yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
