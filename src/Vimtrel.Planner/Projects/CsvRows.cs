namespace Vimtrel.Planner;

/// <summary>
/// Splits a CSV text into rows of cells as the program writes them and as spreadsheets save them. The
/// file has one separator, ';' when its first row holds one and ',' otherwise, so a decimal comma or a
/// comma in a name stays inside its cell. Cells keep their positions (an empty cell is a value left out).
/// A cell that begins with a double quote runs to its closing quote, separators and line breaks
/// included, with "" standing for one quote; elsewhere a quote is an ordinary character. Blank lines
/// are no rows.
/// </summary>
internal static class CsvRows
{
    internal static List<string[]> Read(string text)
    {
        var rows = new List<string[]>();
        var cells = new List<string>();
        var separator = Separator(text);
        var quoted = new System.Text.StringBuilder();
        var position = 0;
        while (position < text.Length)
        {
            var c = text[position];
            if (c is '\r' or '\n')
            {
                position = SkipLineBreak(text, position);
                continue;
            }

            // One row: cells until a line break outside quotes or the end of the text.
            cells.Clear();
            while (true)
            {
                position = ReadCell(text, position, separator, quoted, out var cell);
                cells.Add(cell);
                if (position < text.Length && text[position] == separator)
                {
                    position++;
                    continue;
                }
                break;
            }
            rows.Add([.. cells]);
        }
        return rows;
    }

    /// <summary>The number of cells that hold a value.</summary>
    internal static int CountValues(string[] cells)
    {
        var count = 0;
        foreach (var cell in cells)
        {
            if (cell.Length > 0)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>';' when the first row holds one outside quotes, ',' otherwise.</summary>
    private static char Separator(string text)
    {
        var i = 0;
        while (i < text.Length && text[i] is '\r' or '\n')
        {
            i++;
        }
        var inQuotes = false;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '"')
            {
                inQuotes = !inQuotes;
            }
            else if (!inQuotes && c == ';')
            {
                return ';';
            }
            else if (!inQuotes && c is '\r' or '\n')
            {
                break;
            }
        }
        return ',';
    }

    private static int SkipLineBreak(string text, int position) =>
        text[position] == '\r' && position + 1 < text.Length && text[position + 1] == '\n' ? position + 2 : position + 1;

    /// <summary>Reads the cell at <paramref name="position"/> and returns where it ends: at its separator, a line break or the end.</summary>
    private static int ReadCell(string text, int position, char separator, System.Text.StringBuilder quoted, out string cell)
    {
        if (position < text.Length && text[position] == '"')
        {
            quoted.Clear();
            position++;
            while (position < text.Length)
            {
                var c = text[position];
                if (c == '"')
                {
                    if (position + 1 < text.Length && text[position + 1] == '"')
                    {
                        quoted.Append('"');
                        position += 2;
                        continue;
                    }
                    position++;
                    break;
                }
                quoted.Append(c);
                position++;
            }

            // Whatever follows the closing quote up to the separator belongs to the cell as written.
            var rest = EndOfCell(text, position, separator);
            quoted.Append(text, position, rest - position);
            cell = quoted.ToString();
            return rest;
        }

        var end = EndOfCell(text, position, separator);
        cell = text.Substring(position, end - position);
        return end;
    }

    private static int EndOfCell(string text, int position, char separator)
    {
        while (position < text.Length && text[position] != separator && text[position] is not ('\r' or '\n'))
        {
            position++;
        }
        return position;
    }
}
