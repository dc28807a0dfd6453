/*
 * Reads the list in a single forward pass by comparing the bytes with the exact text expected
 * next, without a tokenizer. The unread bytes are shared state: each reading step cuts what it
 * accepted off their front, so the order of calls is the file format itself. TryRead opens the
 * list and calls Project, which calls Location, and both build on the small readers for literals,
 * numbers, texts and dates. A mismatch sets a lasting flag and empties the unread bytes, so later
 * steps fail too and the loops end. TryRead looks at that flag last and returns null instead of a
 * partly filled list.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// Reads a list file that is byte for byte what <see cref="RecordJsonWriter"/> writes: members in field order
/// with the writer's indentation, texts with the writer's escapes, numbers and dates in the writer's forms.
/// Anything else — an edited file, another member order, other spacing, a value out of range — makes it give
/// up (null), and the JSON library reads the file as before; so the records are always those the library's
/// read gives, only a file of hundreds of thousands of locations is read several times faster.
/// </summary>
internal ref struct ListFileReader
{
    /// <summary>
    /// A newline and 16 spaces, from which Line takes a prefix. Levels 0 to 8 fit; the deepest one
    /// used here is 5, the members of a location, with 11 bytes.
    /// </summary>
    private static readonly byte[] Indent = Encoding.ASCII.GetBytes("\n" + new string(' ', 16));

    /// <summary>
    /// The bytes not yet consumed. Position 0 is the next byte to read, so offsets in the methods
    /// below are relative to it.
    /// </summary>
    private ReadOnlySpan<byte> rest;
    /// <summary>
    /// Once set it is not cleared. Records returned after that are incomplete, and only TryRead's
    /// final check keeps them from the caller.
    /// </summary>
    private bool failed;
    /// <summary>
    /// Scratch space for Ascii, reused from number to number so that parsing does not allocate each
    /// time.
    /// </summary>
    private char[] chars;

    private ListFileReader(ReadOnlySpan<byte> data)
    {
        rest = data;
        chars = [];
    }

    /// <summary>The list in <paramref name="data"/> (a leading byte order mark skipped), or null when the file is not in the writer's exact form.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ProjectListJson? TryRead(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            data = data[3..];
        }
        // The reader is a mutable struct: the calls below advance this one local, and a copy of it
        // would keep its own, older position.
        var reader = new ListFileReader(data);
        var list = new ProjectListJson();
        reader.Expect("{"u8);
        reader.Member("\"count\": "u8, 1, first: true);
        // The count is taken as written and is not compared with the number of projects that
        // follow.
        list.count = reader.Integer();
        reader.Member("\"projects\": "u8, 1, first: false);
        // On null the field is not assigned, while "[]" gives an empty list, so the two stay
        // distinct from each other.
        if (!reader.Null())
        {
            list.projects = [];
            if (reader.OpenArray())
            {
                // At least one element must follow here, since OpenArray has already dealt with
                // "[]". A comma demands another element, so a trailing comma makes the read fail.
                do
                {
                    reader.Line(2);
                    // A project written as null stays in the list as a null entry. After a failure
                    // a half-filled one is added too, but the whole list is then dropped.
                    list.projects.Add(reader.Project(2)!);
                }
                while (!reader.failed && reader.Skip(","u8));
                reader.Line(1);
                reader.Expect("]"u8);
            }
        }
        reader.Line(0);
        reader.Expect("}"u8);
        // The closing brace must be the last byte: even a newline after it makes the result null.
        return reader.failed || reader.rest.Length > 0 ? null : list;
    }

    /// <summary>
    /// The level is the depth of the record's own braces, with its members one deeper: at level 2
    /// the braces stand after 4 spaces and the members after 6. The caller has to check the failed
    /// flag, because a record comes back even when reading it broke off.
    /// </summary>
    private ProjectJson? Project(int level)
    {
        if (Null())
        {
            return null;
        }
        var inner = level + 1;
        var p = new ProjectJson();
        Expect("{"u8);
        Member("\"GUID\": "u8, inner, first: true);
        p.GUID = Text();
        Member("\"Line_ID\": "u8, inner, first: false);
        p.Line_ID = Text();
        Member("\"PFEP_Name\": "u8, inner, first: false);
        p.PFEP_Name = Text();
        Member("\"WorkStation_Name\": "u8, inner, first: false);
        p.WorkStation_Name = Text();
        Member("\"Locations\": "u8, inner, first: false);
        if (!Null())
        {
            p.Locations = [];
            if (OpenArray())
            {
                // Locations sit two levels below their project's braces, at level 4 with 8 spaces,
                // and the closing bracket returns to the members' level.
                do
                {
                    Line(inner + 1);
                    p.Locations.Add(Location(inner + 1)!);
                }
                while (!failed && Skip(","u8));
                Line(inner);
                Expect("]"u8);
            }
        }
        Member("\"Created\": "u8, inner, first: false);
        p.Created = Date();
        Member("\"Updated\": "u8, inner, first: false);
        p.Updated = Date();
        Line(level);
        Expect("}"u8);
        return p;
    }

    /// <summary>
    /// The calls must follow the writer's member order exactly; one member out of place and the
    /// file goes to the library. The choice of number reader matters as well: Integer refuses a
    /// fraction and Number demands one, so a Capacity of "5.0" or a Border of "5" makes the read
    /// give up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private LocationJson? Location(int level)
    {
        if (Null())
        {
            return null;
        }
        var inner = level + 1;
        var l = new LocationJson();
        Expect("{"u8);
        Member("\"GUID\": "u8, inner, first: true);
        l.GUID = Text();
        Member("\"Location_ID\": "u8, inner, first: false);
        l.Location_ID = Text();
        Member("\"Part_ID\": "u8, inner, first: false);
        l.Part_ID = Text();
        Member("\"Capacity\": "u8, inner, first: false);
        l.Capacity = Integer();
        Member("\"Fill\": "u8, inner, first: false);
        l.Fill = Integer();
        Member("\"Empty\": "u8, inner, first: false);
        l.Empty = Integer();
        Member("\"Position\": "u8, inner, first: false);
        l.Position = Integer();
        Member("\"Border\": "u8, inner, first: false);
        l.Border = Number();
        Member("\"LeftRightMargin\": "u8, inner, first: false);
        l.LeftRightMargin = Number();
        Member("\"TopBottomMargin\": "u8, inner, first: false);
        l.TopBottomMargin = Number();
        Member("\"Created\": "u8, inner, first: false);
        l.Created = Date();
        Member("\"Updated\": "u8, inner, first: false);
        l.Updated = Date();
        Member("\"LocationWidth\": "u8, inner, first: false);
        l.LocationWidth = Number();
        Member("\"LocationHeight\": "u8, inner, first: false);
        l.LocationHeight = Number();
        Member("\"PlacedObject\": "u8, inner, first: false);
        l.PlacedObject = Text();
        Line(level);
        Expect("}"u8);
        return l;
    }

    /// <summary>
    /// Emptying the unread bytes lets callers go on without a check after each step, because no
    /// literal matches an empty span. Code that indexes into the bytes directly must still check
    /// the flag or the length first.
    /// </summary>
    private void Fail()
    {
        failed = true;
        rest = default;
    }

    /// <summary>
    /// A mismatch consumes nothing and is no failure, which makes this the test for optional text
    /// such as "null" or a comma. Expect is the version for text that must be there.
    /// </summary>
    private bool Skip(ReadOnlySpan<byte> literal)
    {
        if (!rest.StartsWith(literal))
        {
            return false;
        }
        rest = rest[literal.Length..];
        return true;
    }

    private void Expect(ReadOnlySpan<byte> literal)
    {
        if (!Skip(literal))
        {
            Fail();
        }
    }

    /// <summary>
    /// Level 1 expects a newline and 2 spaces, 3 bytes in all. Only "\n" counts as a line break, so
    /// a file with "\r\n" fails at its first member.
    /// </summary>
    private void Line(int level)
    {
        if (2 * level >= Indent.Length)
        {
            Fail();
            return;
        }
        Expect(Indent.AsSpan(0, 1 + (2 * level)));
    }

    /// <summary>
    /// The literal includes the quotes, the colon and the one space after it, so a different
    /// spacing there fails. The comma belongs to the member that follows it, which is why the first
    /// member expects none.
    /// </summary>
    private void Member(ReadOnlySpan<byte> quotedWithColon, int level, bool first)
    {
        if (!first)
        {
            Expect(","u8);
        }
        Line(level);
        Expect(quotedWithColon);
    }

    /// <summary>
    /// Only the four letters are checked; a longer word such as "nullx" fails at the comma or line
    /// break expected next.
    /// </summary>
    private bool Null() => Skip("null"u8);

    /// <summary>True at "[" with elements to come; false after an empty "[]" (or a failure).</summary>
    private bool OpenArray()
    {
        // The empty form has to be tried first, since "[" alone would match it too and the loop
        // would then look for an element.
        if (Skip("[]"u8))
        {
            return false;
        }
        Expect("["u8);
        return !failed;
    }

    /// <summary>
    /// Nothing is consumed until the parse has succeeded. A value beyond the int range, such as
    /// 2147483648, fails in TryParse and so gives the file up rather than wrapping.
    /// </summary>
    private int Integer()
    {
        var length = NumberLength(out var fraction);
        if (failed || fraction)
        {
            Fail();
            return 0;
        }
        if (!int.TryParse(Ascii(rest[..length]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            Fail();
            return 0;
        }
        rest = rest[length..];
        return value;
    }

    private decimal Number()
    {
        // The digit count leaves out the point and a sign: "-12.50" has length 6 and 4 digits. The
        // failed flag is tested first because the unread bytes are empty after a failure and
        // reading the first one would throw.
        var length = NumberLength(out var fraction);
        // Numbers of more digits than a decimal surely holds are left to the library, whose rounding is its own.
        if (failed || !fraction || length - 1 - (rest[0] == '-' ? 1 : 0) > 28)
        {
            Fail();
            return 0m;
        }
        // This span lies in the shared scratch buffer and is still intact for the sign test below,
        // as no other Ascii call comes between. That test refuses a negative zero such as "-0.0".
        var text = Ascii(rest[..length]);
        if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) ||
            (value == 0m && text[0] == '-'))
        {
            Fail();
            return 0m;
        }
        rest = rest[length..];
        return value;
    }

    /// <summary>The length of the number at the start: an optional "-", digits without a leading zero, then "." and digits when <paramref name="fraction"/>.</summary>
    private int NumberLength(out bool fraction)
    {
        // Only measures and consumes nothing. For "-12.50" the position goes from 1 past the sign
        // to 3 past the digits and 6 past the decimals. An exponent is not included, so in "1.5E3"
        // the "E" is left over and fails at the next expected literal.
        fraction = false;
        var at = rest.Length > 0 && rest[0] == '-' ? 1 : 0;
        var digits = Digits(at);
        // "007" is refused, while "0" and "0.5" pass because their whole part is a single digit.
        if (digits == 0 || (digits > 1 && rest[at] == '0'))
        {
            Fail();
            return 0;
        }
        at += digits;
        if (at < rest.Length && rest[at] == '.')
        {
            var decimals = Digits(at + 1);
            if (decimals == 0)
            {
                Fail();
                return 0;
            }
            fraction = true;
            at += 1 + decimals;
        }
        return at;
    }

    private readonly int Digits(int from)
    {
        var n = 0;
        while (from + n < rest.Length && char.IsAsciiDigit((char)rest[from + n]))
        {
            n++;
        }
        return n;
    }

    /// <summary>
    /// The result points into the shared buffer and holds only until the next call. Each byte
    /// becomes the character of the same value; a byte that is no ASCII digit is then for the
    /// parser to reject.
    /// </summary>
    private ReadOnlySpan<char> Ascii(ReadOnlySpan<byte> bytes)
    {
        if (chars.Length < bytes.Length)
        {
            chars = new char[Math.Max(64, bytes.Length)];
        }
        for (var i = 0; i < bytes.Length; i++)
        {
            chars[i] = (char)bytes[i];
        }
        return chars.AsSpan(0, bytes.Length);
    }

    private string? Text()
    {
        if (Null())
        {
            return null;
        }
        Expect("\""u8);
        if (failed)
        {
            return null;
        }
        // Whichever comes first decides the path: a quote means the text can be taken in one
        // slice. With a backslash first, or neither found (-1), Escaped takes over from the same
        // position and fails if there is no closing quote.
        var end = rest.IndexOfAny((byte)'"', (byte)'\\');
        if (end >= 0 && rest[end] == '"')
        {
            // The common case: no escape.
            var plain = rest[..end];
            // Decoding would silently turn invalid UTF-8 into replacement characters, so it is
            // checked beforehand. Raw control characters are not allowed inside a JSON string.
            if (!Utf8.IsValid(plain) || plain.IndexOfAnyInRange((byte)0, (byte)0x1F) >= 0)
            {
                Fail();
                return null;
            }
            rest = rest[(end + 1)..];
            return Encoding.UTF8.GetString(plain);
        }
        return Escaped();
    }

    /// <summary>
    /// Starts just after the opening quote and alternates between a plain run and one escape until
    /// it meets a quote that no backslash precedes. For A\"B it appends A, then the quote, then B.
    /// </summary>
    private string? Escaped()
    {
        var text = new StringBuilder();
        while (true)
        {
            var end = rest.IndexOfAny((byte)'"', (byte)'\\');
            if (end < 0)
            {
                Fail();
                return null;
            }
            var plain = rest[..end];
            if (!Utf8.IsValid(plain) || plain.IndexOfAnyInRange((byte)0, (byte)0x1F) >= 0)
            {
                Fail();
                return null;
            }
            text.Append(Encoding.UTF8.GetString(plain));
            if (rest[end] == '"')
            {
                rest = rest[(end + 1)..];
                return text.ToString();
            }
            rest = rest[(end + 1)..];
            // The backslash may have been the last byte, and then there is no escape letter to
            // read.
            if (rest.Length == 0)
            {
                Fail();
                return null;
            }
            var c = (char)rest[0];
            rest = rest[1..];
            switch (c)
            {
                case '"':
                case '\\':
                    text.Append(c);
                    break;
                case 'n':
                    text.Append('\n');
                    break;
                case 'r':
                    text.Append('\r');
                    break;
                case 't':
                    text.Append('\t');
                    break;
                case 'b':
                    text.Append('\b');
                    break;
                case 'f':
                    text.Append('\f');
                    break;
                // The writer escapes no surrogate; one escaped is left to the library.
                case 'u' when rest.Length >= 4 && int.TryParse(Ascii(rest[..4]), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code) &&
                    !char.IsSurrogate((char)code):
                    text.Append((char)code);
                    rest = rest[4..];
                    break;
                default:
                    Fail();
                    return null;
            }
        }
    }

    /// <summary>A date as the writer writes it: ISO 8601 to the second, a fraction without trailing zeros, "Z" or an offset by kind.</summary>
    private DateTime Date()
    {
        // "yyyy-MM-ddTHH:mm:ss
        if (rest.Length < 21 || rest[0] != '"' || rest[5] != '-' || rest[8] != '-' || rest[11] != 'T' || rest[14] != ':' || rest[17] != ':')
        {
            // The 21 bytes required are the opening quote, 19 characters of date and time and one
            // byte more, so the positions up to 20 can be read below without further checks.
            Fail();
            return default;
        }
        // Positions count the opening quote as 0, so the year starts at 1 and the seconds end at
        // 19.
        var year = Field(1, 4);
        var month = Field(6, 2);
        var day = Field(9, 2);
        var hour = Field(12, 2);
        var minute = Field(15, 2);
        var second = Field(18, 2);
        // A field with a non-digit arrives as -1 and falls below its lower limit. Year and month
        // have to be tested before the day, because DaysInMonth throws when either is out of
        // range.
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) ||
            hour is < 0 or > 23 || minute is < 0 or > 59 || second is < 0 or > 59)
        {
            Fail();
            return default;
        }
        var ticks = new DateTime(year, month, day, hour, minute, second).Ticks;
        var at = 20;
        if (rest[at] == '.')
        {
            // A tick is 100 nanoseconds, so seven digits are the finest fraction a DateTime holds;
            // an eighth is refused rather than rounded.
            var digits = Digits(at + 1);
            if (digits is 0 or > 7)
            {
                Fail();
                return default;
            }
            var fraction = Field(at + 1, digits);
            // Scales the fraction to seven digits: ".5" is multiplied by ten six times and gives
            // 5,000,000 ticks, half a second.
            for (var i = digits; i < 7; i++)
            {
                fraction *= 10;
            }
            ticks += fraction;
            at += 1 + digits;
        }
        // After a fraction the position may be at the very end of the data.
        if (at >= rest.Length)
        {
            Fail();
            return default;
        }
        DateTime value;
        // The ending decides the kind of the date. Each branch leaves the position where the
        // closing quote must be, so the one check after the switch serves them all.
        switch ((char)rest[at])
        {
            case '"':
                value = new DateTime(ticks, DateTimeKind.Unspecified);
                break;
            case 'Z':
                value = new DateTime(ticks, DateTimeKind.Utc);
                at++;
                break;
            case '+' or '-' when at + 6 < rest.Length && rest[at + 3] == ':':
                var sign = rest[at] == '-' ? -1 : 1;
                var offsetHours = Field(at + 1, 2);
                var offsetMinutes = Field(at + 4, 2);
                // Local time minus the offset gives UTC: 07:08:09+02:00 becomes 05:08:09. The
                // offset parts are not yet checked here; a -1 only gives a wrong number, which the
                // next condition throws out before it is used.
                var utc = ticks - (sign * ((offsetHours * TimeSpan.TicksPerHour) + (offsetMinutes * TimeSpan.TicksPerMinute)));
                // Instants within a day of the calendar's ends are left to the library.
                if (offsetHours is < 0 or > 23 || offsetMinutes is < 0 or > 59 || utc < TimeSpan.TicksPerDay || utc > DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay)
                {
                    Fail();
                    return default;
                }
                // The result is in the time zone of the machine that reads, so its clock time can
                // differ from the one written in the file, though the instant is the same.
                value = new DateTime(utc, DateTimeKind.Utc).ToLocalTime();
                at += 6;
                break;
            default:
                Fail();
                return default;
        }
        if (at >= rest.Length || rest[at] != '"')
        {
            Fail();
            return default;
        }
        rest = rest[(at + 1)..];
        return value;
    }

    /// <summary>The decimal digits at <paramref name="at"/>; -1 (out of every range) when one is not a digit.</summary>
    private readonly int Field(int at, int length)
    {
        // Callers ask for at most seven digits, so the value stays within an int. Nothing is
        // consumed; Date moves on only once the whole date has been accepted.
        if (at + length > rest.Length)
        {
            return -1;
        }
        var value = 0;
        for (var i = 0; i < length; i++)
        {
            var c = rest[at + i];
            if (!char.IsAsciiDigit((char)c))
            {
                return -1;
            }
            value = (value * 10) + (c - '0');
        }
        return value;
    }
}
