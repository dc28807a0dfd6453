/*
 * Turns project and location records into JSON bytes and passes them to a stream through one
 * pooled buffer. RecordJsonWriter walks list, project and location in turn, and its small helpers
 * put punctuation, names and values into the Utf8Output it was given. Room is made before bytes
 * are placed, so the buffer may be flushed in the middle of a record without the record code
 * noticing. The Write methods do not flush: the caller ends with Flush or Finish, or the tail
 * stays in the buffer. Copies of the writer struct share one output and append to the same bytes.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>UTF-8 bytes gathered in one buffer and handed to a stream when it is full.</summary>
internal sealed class Utf8Output
{
    /// <summary>
    /// The size asked of the pool. The rented array may be longer, so the code below measures by
    /// buffer.Length and not by this constant.
    /// </summary>
    private const int Size = 64 * 1024;

    private readonly Stream stream;
    private byte[] buffer = ArrayPool<byte>.Shared.Rent(Size);
    /// <summary>
    /// Count of bytes at the front of the buffer not yet handed to the stream, and so also the
    /// index of the next write.
    /// </summary>
    private int used;

    public Utf8Output(Stream stream) => this.stream = stream;

    /// <summary>At least <paramref name="count"/> (at most a few hundred) free bytes at the end of the buffer; <see cref="Advance"/> keeps what was written.</summary>
    public Span<byte> Reserve(int count)
    {
        // A flush frees the whole buffer but never grows it, so a request longer than the buffer
        // would still get a span shorter than asked.
        if (buffer.Length - used < count)
        {
            Flush();
        }
        // The span runs to the end of the buffer and may be longer than asked. As used has not
        // moved yet, any other write before Advance would land on the same bytes.
        return buffer.AsSpan(used);
    }

    public void Advance(int count) => used += count;

    public void Byte(byte value)
    {
        if (used == buffer.Length)
        {
            Flush();
        }
        buffer[used++] = value;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > buffer.Length - used)
        {
            // Earlier bytes go out first, also when the new ones are too long for the buffer and
            // go straight to the stream; otherwise the order would break.
            Flush();
            if (bytes.Length > buffer.Length)
            {
                stream.Write(bytes);
                return;
            }
        }
        bytes.CopyTo(buffer.AsSpan(used));
        used += bytes.Length;
    }

    /// <summary>
    /// <paramref name="chars"/> as UTF-8; a lone surrogate becomes U+FFFD as the encoder writes it. Long texts go
    /// in pieces that never part a surrogate pair.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Text(ReadOnlySpan<char> chars)
    {
        while (chars.Length > 0)
        {
            // With 16 bytes free, take is at least 5 and still 4 after stepping back from a
            // surrogate, so the loop moves on. With fewer than 3 free, take would be 0 and
            // chars[take - 1] out of range.
            if (buffer.Length - used < 16)
            {
                Flush();
            }
            // Three bytes at most per UTF-16 unit (a pair gives four for two).
            var take = Math.Min(chars.Length, (buffer.Length - used) / 3);
            // Cut here, the two halves of a pair would be encoded apart, each as a lone surrogate.
            // A high surrogate that ends the whole text is not held back, since nothing follows
            // it.
            if (take < chars.Length && char.IsHighSurrogate(chars[take - 1]))
            {
                take--;
            }
            used += Encoding.UTF8.GetBytes(chars[..take], buffer.AsSpan(used));
            chars = chars[take..];
        }
    }

    public void Flush()
    {
        if (used > 0)
        {
            stream.Write(buffer, 0, used);
            used = 0;
        }
    }

    /// <summary>Hands on the last bytes and gives the buffer back; the stream stays the caller's.</summary>
    public void Finish()
    {
        // An empty buffer marks an output already finished, so a second call does nothing.
        // Returning the array twice could make the pool lend it to two users at once.
        if (buffer.Length == 0)
        {
            return;
        }
        Flush();
        ArrayPool<byte>.Shared.Return(buffer);
        // The pool may lend the returned array out again, so this object must let go of it.
        buffer = [];
    }
}

/// <summary>
/// The records as JSON in the stored format: members in field order, texts escaped as the stored files have
/// them, decimals with their scale and at least one fractional digit, dates in ISO 8601 with a trimmed
/// fraction and the zone by kind. Indented: two spaces a level, LF between lines, one space after a colon.
/// </summary>
internal readonly struct RecordJsonWriter(Utf8Output output, bool indented)
{
    // The characters a JSON text escapes: the controls, the quote, the backslash and three line separators.
    private static readonly SearchValues<char> Escaped = SearchValues.Create(
        "\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f" +
        "\"\\\u0085\u2028\u2029");

    /// <summary>
    /// One line feed and 64 spaces, from which NewLine takes a slice, so that a break and its
    /// indent are one copy.
    /// </summary>
    private static readonly byte[] Indent = Encoding.ASCII.GetBytes("\n" + new string(' ', 64));

    /// <summary>
    /// The list's braces stand at level 0, its members at 1 and the projects at 2; through Project,
    /// their locations come to stand at 4.
    /// </summary>
    public void Write(ProjectListJson list)
    {
        output.Byte((byte)'{');
        Name("\"count\":"u8, 1, first: true);
        Integer(list.count);
        Name("\"projects\":"u8, 1, first: false);
        if (list.projects is not { } projects)
        {
            output.Raw("null"u8);
        }
        else
        {
            output.Byte((byte)'[');
            for (var i = 0; i < projects.Count; i++)
            {
                Element(i, 2);
                Project(projects[i], 2);
            }
            EndArray(projects.Count, 1);
        }
        Close(0);
    }

    public void Write(ProjectJson project) => Project(project, 0);

    public void Write(LocationJson location) => Location(location, 0);

    /// <summary>
    /// The level is that of the object's own braces; members go one deeper and locations two. A
    /// null project is written as null, so it keeps its place in the list. The order of the calls
    /// is the member order of the stored format.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Project(ProjectJson? p, int level)
    {
        if (p is null)
        {
            output.Raw("null"u8);
            return;
        }
        var inner = level + 1;
        output.Byte((byte)'{');
        Name("\"GUID\":"u8, inner, first: true);
        Text(p.GUID);
        Name("\"Line_ID\":"u8, inner, first: false);
        Text(p.Line_ID);
        Name("\"PFEP_Name\":"u8, inner, first: false);
        Text(p.PFEP_Name);
        Name("\"WorkStation_Name\":"u8, inner, first: false);
        Text(p.WorkStation_Name);
        Name("\"Locations\":"u8, inner, first: false);
        // A missing list and an empty one stay distinct in the output: null against [].
        if (p.Locations is not { } locations)
        {
            output.Raw("null"u8);
        }
        else
        {
            output.Byte((byte)'[');
            for (var i = 0; i < locations.Count; i++)
            {
                Element(i, inner + 1);
                Location(locations[i], inner + 1);
            }
            EndArray(locations.Count, inner);
        }
        Name("\"Created\":"u8, inner, first: false);
        Date(p.Created);
        Name("\"Updated\":"u8, inner, first: false);
        Date(p.Updated);
        Close(level);
    }

    /// <summary>
    /// Whole numbers go through Integer and decimals through Number, so a value of 5 reads 5 as
    /// Fill but 5.0 as Border.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Location(LocationJson? l, int level)
    {
        if (l is null)
        {
            output.Raw("null"u8);
            return;
        }
        var inner = level + 1;
        output.Byte((byte)'{');
        Name("\"GUID\":"u8, inner, first: true);
        Text(l.GUID);
        Name("\"Location_ID\":"u8, inner, first: false);
        Text(l.Location_ID);
        Name("\"Part_ID\":"u8, inner, first: false);
        Text(l.Part_ID);
        Name("\"Capacity\":"u8, inner, first: false);
        Integer(l.Capacity);
        Name("\"Fill\":"u8, inner, first: false);
        Integer(l.Fill);
        Name("\"Empty\":"u8, inner, first: false);
        Integer(l.Empty);
        Name("\"Position\":"u8, inner, first: false);
        Integer(l.Position);
        Name("\"Border\":"u8, inner, first: false);
        Number(l.Border);
        Name("\"LeftRightMargin\":"u8, inner, first: false);
        Number(l.LeftRightMargin);
        Name("\"TopBottomMargin\":"u8, inner, first: false);
        Number(l.TopBottomMargin);
        Name("\"Created\":"u8, inner, first: false);
        Date(l.Created);
        Name("\"Updated\":"u8, inner, first: false);
        Date(l.Updated);
        Name("\"LocationWidth\":"u8, inner, first: false);
        Number(l.LocationWidth);
        Name("\"LocationHeight\":"u8, inner, first: false);
        Number(l.LocationHeight);
        Name("\"PlacedObject\":"u8, inner, first: false);
        Text(l.PlacedObject);
        Close(level);
    }

    private void NewLine(int level)
    {
        // Level 3 takes 1 + 6 bytes, the line feed and six spaces. Beyond level 32 the indent
        // stays at 64 spaces instead of running past the array.
        if (indented)
        {
            output.Raw(Indent.AsSpan(0, 1 + Math.Min(2 * level, Indent.Length - 1)));
        }
    }

    /// <summary>A member's name with its colon, after the comma and line break that part it from the one before.</summary>
    private void Name(ReadOnlySpan<byte> quotedWithColon, int level, bool first)
    {
        if (!first)
        {
            output.Byte((byte)',');
        }
        NewLine(level);
        output.Raw(quotedWithColon);
        if (indented)
        {
            output.Byte((byte)' ');
        }
    }

    private void Close(int level)
    {
        NewLine(level);
        output.Byte((byte)'}');
    }

    private void Element(int index, int level)
    {
        if (index > 0)
        {
            output.Byte((byte)',');
        }
        NewLine(level);
    }

    private void EndArray(int count, int level)
    {
        // An empty array had no Element call to break the line, so its brackets close up as [].
        if (count > 0)
        {
            NewLine(level);
        }
        output.Byte((byte)']');
    }

    /// <summary>
    /// Cuts the text at each character that needs an escape and encodes the runs between as they
    /// stand: a"b goes out as a, then \" and then b. No escaped character is a surrogate, so these
    /// cuts never part a pair. Null becomes the bare word null, an empty text two quotes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Text(string? value)
    {
        if (value is null)
        {
            output.Raw("null"u8);
            return;
        }
        output.Byte((byte)'"');
        var rest = value.AsSpan();
        while (true)
        {
            var at = rest.IndexOfAny(Escaped);
            if (at < 0)
            {
                output.Text(rest);
                break;
            }
            output.Text(rest[..at]);
            Escape(rest[at]);
            rest = rest[(at + 1)..];
        }
        output.Byte((byte)'"');
    }

    private void Escape(char c)
    {
        switch (c)
        {
            case '"':
                output.Raw("\\\""u8);
                break;
            case '\\':
                output.Raw("\\\\"u8);
                break;
            case '\n':
                output.Raw("\\n"u8);
                break;
            case '\r':
                output.Raw("\\r"u8);
                break;
            case '\t':
                output.Raw("\\t"u8);
                break;
            case '\b':
                output.Raw("\\b"u8);
                break;
            case '\f':
                output.Raw("\\f"u8);
                break;
            default:
                var span = output.Reserve(6);
                span[0] = (byte)'\\';
                span[1] = (byte)'u';
                Hex(span[2..], c);
                output.Advance(6);
                break;
        }
    }

    private static void Hex(Span<byte> four, char c)
    {
        // Lower-case digits, highest four bits first: U+2028 gives 2, 0, 2, 8.
        const string Digits = "0123456789abcdef";
        four[0] = (byte)Digits[(c >> 12) & 0xF];
        four[1] = (byte)Digits[(c >> 8) & 0xF];
        four[2] = (byte)Digits[(c >> 4) & 0xF];
        four[3] = (byte)Digits[c & 0xF];
    }

    private void Integer(int value)
    {
        // The longest int, -2147483648, takes 11 bytes, so the format cannot fail for want of
        // room.
        var span = output.Reserve(16);
        value.TryFormat(span, out var written, default, CultureInfo.InvariantCulture);
        output.Advance(written);
    }

    /// <summary>The decimal's own digits and scale; one without a fractional part gets ".0".</summary>
    private void Number(decimal value)
    {
        // A decimal needs at most 29 digits, a sign and a point, so ".0" still fits. The invariant
        // culture guarantees the point searched for below: 1.50 stays 1.50, while 5 has none and
        // becomes 5.0.
        var span = output.Reserve(40);
        value.TryFormat(span, out var written, default, CultureInfo.InvariantCulture);
        if (span[..written].IndexOf((byte)'.') < 0)
        {
            span[written++] = (byte)'.';
            span[written++] = (byte)'0';
        }
        output.Advance(written);
    }

    /// <summary>
    /// The parts up to the seconds have fixed places; from index 20 on, at follows the parts of
    /// varying length. The longest result, with seven fractional digits and an offset, takes 35 of
    /// the 40 bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Date(DateTime value)
    {
        var span = output.Reserve(40);
        span[0] = (byte)'"';
        value.Deconstruct(out var year, out var month, out var day);
        Digits(span.Slice(1, 4), year);
        span[5] = (byte)'-';
        Digits(span.Slice(6, 2), month);
        span[8] = (byte)'-';
        Digits(span.Slice(9, 2), day);
        span[11] = (byte)'T';
        Digits(span.Slice(12, 2), value.Hour);
        span[14] = (byte)':';
        Digits(span.Slice(15, 2), value.Minute);
        span[17] = (byte)':';
        Digits(span.Slice(18, 2), value.Second);
        var at = 20;
        var fraction = (int)(value.Ticks % TimeSpan.TicksPerSecond);
        if (fraction != 0)
        {
            // A second has ten million ticks, hence seven digits. Each trailing zero dropped
            // shortens the field too, which keeps the leading zeros: 0.05 s is 500000 ticks,
            // shrinks to 5 with digits at 2, and is written as .05.
            var digits = 7;
            while (fraction % 10 == 0)
            {
                fraction /= 10;
                digits--;
            }
            span[at++] = (byte)'.';
            Digits(span.Slice(at, digits), fraction);
            at += digits;
        }
        // An unspecified kind matches neither case and gets no zone.
        switch (value.Kind)
        {
            case DateTimeKind.Utc:
                span[at++] = (byte)'Z';
                break;
            case DateTimeKind.Local:
                // The offset is the one the machine's zone has at this very time, so summer and
                // winter dates may differ. A negative offset has negative hours and minutes alike;
                // the sign is written once and both are made positive, as in -03:30.
                var offset = TimeZoneInfo.Local.GetUtcOffset(value);
                span[at++] = offset < TimeSpan.Zero ? (byte)'-' : (byte)'+';
                Digits(span.Slice(at, 2), Math.Abs(offset.Hours));
                span[at + 2] = (byte)':';
                Digits(span.Slice(at + 3, 2), Math.Abs(offset.Minutes));
                at += 5;
                break;
        }
        span[at++] = (byte)'"';
        output.Advance(at);
    }

    /// <summary>Writes <paramref name="value"/> with leading zeros into exactly the span's length.</summary>
    private static void Digits(Span<byte> span, int value)
    {
        // Fills from the last digit back, so 7 in two places gives 07. A value with more digits
        // than the span would lose its leading ones.
        for (var i = span.Length - 1; i >= 0; i--)
        {
            span[i] = (byte)('0' + value % 10);
            value /= 10;
        }
    }
}
