using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vimtrel.Engine.Rendering;

/// <summary>Fills one row of an 8-bit picture, three bytes a pixel (four with alpha); row 0 is the top one.</summary>
public delegate void PngRowSource(int row, Span<byte> rgb);

/// <summary>A managed PNG encoder: 8-bit RGB or RGBA, no filtering, zlib from the runtime.</summary>
public sealed class PngEncoder : IPngEncoder
{
    // What one data chunk of a streamed picture holds, as libpng writes them.
    private const int StreamedChunk = 8192;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = CreateCrcTable();

    public byte[] Encode(Picture picture)
    {
        using var output = new MemoryStream();
        Encode(picture, output, CancellationToken.None);
        return output.ToArray();
    }

    /// <summary>Streams the picture's PNG into <paramref name="output"/>, a row at a time; a cancelled <paramref name="stop"/> ends it between two rows.</summary>
    public void Encode(Picture picture, Stream output, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var alpha = picture.format == PictureFormat.Rgba32;
        Write(output, picture.width, picture.height, alpha, 0, (row, bytes) =>
        {
            stop.ThrowIfCancellationRequested();
            // PNG rows run top to bottom; ours are stored bottom to top.
            ReadOnlySpan<Color32> line = picture.pixelData.Slice((picture.height - 1 - row) * picture.width, picture.width);
            var at = 0;
            foreach (var p in line)
            {
                bytes[at++] = p.r;
                bytes[at++] = p.g;
                bytes[at++] = p.b;
                if (alpha)
                {
                    bytes[at++] = p.a;
                }
            }
        });
    }

    /// <summary>
    /// Writes an 8-bit RGB PNG straight into <paramref name="output"/>, asking <paramref name="rows"/> for one
    /// row at a time, so that a large picture (a print at 300 dpi) is never whole in memory. A
    /// <paramref name="dotsPerInch"/> above 0 records the resolution it prints at.
    /// </summary>
    public static void WriteRgb(Stream output, int width, int height, PngRowSource rows, int dotsPerInch = 0) =>
        Write(output, width, height, alpha: false, dotsPerInch, rows);

    private static void Write(Stream output, int width, int height, bool alpha, int dotsPerInch, PngRowSource rows)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR", header);
        if (dotsPerInch > 0)
        {
            Span<byte> resolution = stackalloc byte[9];
            var perMetre = (uint)Math.Round(dotsPerInch / 0.0254);
            BinaryPrimitives.WriteUInt32BigEndian(resolution, perMetre);
            BinaryPrimitives.WriteUInt32BigEndian(resolution[4..], perMetre);
            resolution[8] = 1;
            WriteChunk(output, "pHYs", resolution);
        }

        using (var data = new DataChunks(output))
        {
            using var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true);
            var row = new byte[1 + (width * (alpha ? 4 : 3))];
            for (var y = 0; y < height; y++)
            {
                row[0] = 0;
                rows(y, row.AsSpan(1));
                zlib.Write(row);
            }
        }

        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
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

    /// <summary>Cuts the compressed rows into IDAT chunks as they come; the last, shorter one on disposal.</summary>
    private sealed class DataChunks(Stream output) : Stream
    {
        private readonly byte[] buffer = new byte[StreamedChunk];
        private int used;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            while (!buffer.IsEmpty)
            {
                var take = Math.Min(buffer.Length, this.buffer.Length - used);
                buffer[..take].CopyTo(this.buffer.AsSpan(used));
                used += take;
                buffer = buffer[take..];
                if (used == this.buffer.Length)
                {
                    Flush();
                }
            }
        }

        public override void Flush()
        {
            if (used > 0)
            {
                WriteChunk(output, "IDAT", buffer.AsSpan(0, used));
                used = 0;
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                Flush();
            }

            base.Dispose(disposing);
        }
    }
}
