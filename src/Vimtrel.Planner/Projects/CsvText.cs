using System.Buffers;
using System.Runtime.CompilerServices;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// The rows and cells of a CSV text as the program writes them and as spreadsheets save them, walked in place.
/// The file has one separator, ';' when its first row holds one, else a tab when it holds one (a spreadsheet's
/// "Unicode text"), else ',', so a decimal comma or a comma in a name stays inside its cell. Cells keep their positions (an empty cell is a value left out).
/// A cell that begins with a double quote runs to its closing quote, separators and line breaks included,
/// with "" standing for one quote; what follows the closing quote up to the separator belongs to the cell as
/// written; elsewhere a quote is an ordinary character. Blank lines are no rows.
/// </summary>
internal ref struct CsvText : IImportRows
{
    private ReadOnlySpan<char> rest;
    private readonly char separator;
    private readonly SearchValues<char> ends;
    private bool inRow;
    private char[] quoted;

    public CsvText(ReadOnlySpan<char> text)
    {
        rest = text;
        separator = Separator(text);
        ends = separator switch
        {
            ';' => SemicolonEnds,
            '\t' => TabEnds,
            _ => CommaEnds,
        };
        quoted = [];
    }

    private static readonly SearchValues<char> SemicolonEnds = SearchValues.Create(";\r\n");
    private static readonly SearchValues<char> CommaEnds = SearchValues.Create(",\r\n");
    private static readonly SearchValues<char> TabEnds = SearchValues.Create("\t\r\n");
    private static readonly SearchValues<char> QuoteOrBreak = SearchValues.Create("\"\r\n;\t");

    /// <summary>How many rows <paramref name="text"/> holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int CountRows(ReadOnlySpan<char> text)
    {
        var rows = new CsvText(text);
        var count = 0;
        while (rows.NextRow())
        {
            count++;
            while (rows.SkipCell())
            {
            }
        }
        return count;
    }

    /// <summary>Moves to the next row; false at the end of the text. Cells a row left unread are skipped.</summary>
    public bool NextRow()
    {
        while (inRow && SkipCell())
        {
        }
        var start = rest.IndexOfAnyExcept('\r', '\n');
        if (start < 0)
        {
            rest = default;
            return false;
        }
        rest = rest[start..];
        inRow = true;
        return true;
    }

    /// <summary>The row's next cell (empty for a value left out); false after its last. A quoted cell's text lives until the next call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool NextCell(out ReadOnlySpan<char> cell)
    {
        if (!inRow)
        {
            cell = default;
            return false;
        }
        if (rest.Length > 0 && rest[0] == '"')
        {
            cell = Quoted();
        }
        else
        {
            var end = rest.IndexOfAny(ends);
            if (end < 0)
            {
                end = rest.Length;
            }
            cell = rest[..end];
            rest = rest[end..];
        }
        EndCell();
        return true;
    }

    /// <summary>The next cell; a CSV's cells are all texts.</summary>
    public bool NextCell(out ReadOnlySpan<char> cell, out bool typed)
    {
        typed = false;
        return NextCell(out cell);
    }

    private bool SkipCell() => NextCell(out _);

    private void EndCell()
    {
        if (rest.Length > 0 && rest[0] == separator)
        {
            rest = rest[1..];
            return;
        }
        // A line break or the end of the text closes the row.
        inRow = false;
    }

    private ReadOnlySpan<char> Quoted()
    {
        var length = 0;
        var at = 1;
        while (at < rest.Length)
        {
            var close = rest[at..].IndexOf('"');
            var upTo = close < 0 ? rest.Length : at + close;
            Append(ref length, rest[at..upTo]);
            if (close < 0)
            {
                at = rest.Length;
                break;
            }
            if (upTo + 1 < rest.Length && rest[upTo + 1] == '"')
            {
                Append(ref length, "\"");
                at = upTo + 2;
                continue;
            }
            at = upTo + 1;
            break;
        }
        rest = rest[at..];
        var end = rest.IndexOfAny(ends);
        if (end < 0)
        {
            end = rest.Length;
        }
        Append(ref length, rest[..end]);
        rest = rest[end..];
        return quoted.AsSpan(0, length);
    }

    private void Append(ref int length, ReadOnlySpan<char> part)
    {
        if (length + part.Length > quoted.Length)
        {
            Array.Resize(ref quoted, Math.Max(length + part.Length, Math.Max(64, quoted.Length * 2)));
        }
        part.CopyTo(quoted.AsSpan(length));
        length += part.Length;
    }

    /// <summary>';' when the first row holds one outside quotes, else a tab when it holds one, else ','.</summary>
    private static char Separator(ReadOnlySpan<char> text)
    {
        var tab = false;
        var start = text.IndexOfAnyExcept('\r', '\n');
        if (start < 0)
        {
            return ',';
        }
        text = text[start..];
        var inQuotes = false;
        while (true)
        {
            var at = text.IndexOfAny(QuoteOrBreak);
            if (at < 0)
            {
                return tab ? '\t' : ',';
            }
            var c = text[at];
            if (c == '"')
            {
                inQuotes = !inQuotes;
            }
            else if (!inQuotes && c == '\t')
            {
                tab = true;
            }
            else if (!inQuotes)
            {
                return c == ';' ? ';' : tab ? '\t' : ',';
            }
            text = text[(at + 1)..];
        }
    }
}
