/*
 * Decodes a PNG so that tests can check its size and count its colours. Read walks the chunks of
 * the file, takes the size and channel count from IHDR and joins the IDAT bodies. The joined data
 * is inflated, and Unfilter turns the filtered rows into plain pixel bytes. The indexer and
 * CountColours then work on that one array, stored row by row from the top without padding.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>Just enough PNG reading to check a screenshot: size and 8-bit RGB(A) pixels.</summary>
internal sealed class Png
{
    private Png(int width, int height, int channels, byte[] pixels)
    {
        this.width = width;
        this.height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int width { get; }
    public int height { get; }
    public int channels { get; }
    private readonly byte[] pixels;

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            // With a width of 4 and 3 channels, pixel (1, 2) starts at byte (2 * 4 + 1) * 3 = 27.
            var i = ((y * width) + x) * channels;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
    }

    /// <summary>Distinct colours among the pixels; a blank or cleared frame has one or two.</summary>
    public int CountColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < pixels.Length; i += channels)
        {
            // Packs the three colour bytes into one int as the set's key. Alpha is left out, so
            // pixels that differ only in alpha count as one colour.
            seen.Add((pixels[i] << 16) | (pixels[i + 1] << 8) | pixels[i + 2]);
        }

        return seen.Count;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // The first chunk follows the 8 signature bytes. A chunk is a 4-byte length, a 4-byte
        // type, the body and a 4-byte checksum, hence the step of 12 + length.
        for (var at = 8; at < data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new InvalidDataException("only 8-bit, non-interlaced pictures are read");
                }

                channels = body[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"colour type {body[9]} is not read"),
                };
            }
            else if (type == "IDAT")
            {
                // The IDAT bodies are slices of a single zlib stream, so they must be joined in
                // file order before anything is inflated.
                compressed.Write(body);
            }
            at += 12 + length;
        }
        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new Png(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        // One filter byte precedes each row in the raw data, so rows lie stride + 1 bytes apart
        // there but stride bytes apart in the result.
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first one counts as zeros, as do the bytes left of the first
            // pixel.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                var left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                var corner = i >= channels ? above[i - channels] : 0;
                // The filters predict from bytes already restored, so rows go top down and bytes
                // left to right. The cast keeps the sum modulo 256: 200 + 100 gives 44.
                row[i] = (byte)(source[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, corner),
                    _ => throw new InvalidDataException($"unknown filter {filter}"),
                });
            }
        }
        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, the distances are 5, 5 and 0, and c wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
