using System.Globalization;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// A decimal cell of an import. It is read in the current culture, digit groups allowed, when its group marks
/// stand where groups go (every group after the first exactly three digits). Otherwise the file was written
/// with the other decimal mark, as by a colleague or spreadsheet in another culture: "2.35" read in German
/// would give 235 and "2,35" read in English 235. Such a cell is read with its last "." or "," as the
/// decimal mark and the other one as digit groups; a cell with the Arabic decimal mark (U+066B, written by
/// Arabic and Persian cultures) is read with it and the Arabic group mark (U+066C).
/// </summary>
internal static class CsvNumbers
{
    private static readonly NumberFormatInfo PointDecimals = CultureInfo.InvariantCulture.NumberFormat;

    private static readonly NumberFormatInfo CommaDecimals = NumberFormatInfo.ReadOnly(new NumberFormatInfo
    {
        NumberDecimalSeparator = ",",
        NumberGroupSeparator = ".",
    });

    private static readonly NumberFormatInfo ArabicDecimals = NumberFormatInfo.ReadOnly(new NumberFormatInfo
    {
        NumberDecimalSeparator = "\u066B",
        NumberGroupSeparator = "\u066C",
    });

    internal static bool TryRead(ReadOnlySpan<char> cell, CultureInfo culture, out decimal value)
    {
        var format = culture.NumberFormat;
        if (GroupsInPlace(cell, format) && decimal.TryParse(cell, NumberStyles.Number, format, out value))
        {
            return true;
        }

        var mark = cell.LastIndexOfAny('.', ',', '\u066B');
        var other = mark < 0 ? null : cell[mark] switch
        {
            '.' => PointDecimals,
            ',' => CommaDecimals,
            _ => ArabicDecimals,
        };
        if (other is not null && !ReferenceEquals(other, format) && GroupsInPlace(cell, other) &&
            decimal.TryParse(cell, NumberStyles.Number, other, out value))
        {
            return true;
        }

        value = 0m;
        return false;
    }

    /// <summary>False when a group mark of <paramref name="format"/> stands where no digit group can end.</summary>
    private static bool GroupsInPlace(ReadOnlySpan<char> cell, NumberFormatInfo format)
    {
        var group = format.NumberGroupSeparator;
        if (string.IsNullOrEmpty(group))
        {
            return true;
        }
        var decimalMark = cell.IndexOf(format.NumberDecimalSeparator.AsSpan(), StringComparison.Ordinal);
        var whole = decimalMark < 0 ? cell : cell[..decimalMark];
        var at = whole.IndexOf(group.AsSpan(), StringComparison.Ordinal);
        if (at < 0)
        {
            return true;
        }
        var lead = 0;
        while (lead < at && char.IsAsciiDigit(whole[at - 1 - lead]))
        {
            lead++;
        }
        if (lead is 0 or > 3)
        {
            return false;
        }
        // After the first group mark, groups of exactly three digits up to the end of the whole part.
        var rest = whole[at..];
        while (rest.StartsWith(group.AsSpan(), StringComparison.Ordinal))
        {
            rest = rest[group.Length..];
            var digits = 0;
            while (digits < rest.Length && char.IsAsciiDigit(rest[digits]))
            {
                digits++;
            }
            if (digits != 3)
            {
                return false;
            }
            rest = rest[digits..];
        }
        return rest.Trim().IsEmpty;
    }
}
