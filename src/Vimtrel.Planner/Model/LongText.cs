using System.Text;

namespace Vimtrel.Planner.Model;

/// <summary>
/// What is derived from a name (a file name, a page title, a table cell, a notice) holds at most a safe
/// length of it; the name itself keeps what was typed. Cutting looks at no more of the text than it keeps,
/// so a name of millions of characters costs what a short one does.
/// </summary>
public static class LongText
{
    /// <summary>The most characters of a name a title, a cell or a notice shows.</summary>
    public const int Shown = 200;

    /// <summary>The most UTF-8 bytes of a name a file name holds: room is left for the rest of the name within 255.</summary>
    public const int FileNameBytes = 120;

    /// <summary><paramref name="text"/>, or its first characters and "…" when it is longer than <paramref name="most"/>; a pair of surrogates is never split.</summary>
    public static string Cut(string? text, int most = Shown)
    {
        if (text is null || text.Length <= most)
        {
            return text ?? "";
        }
        var keep = Math.Max(0, most - 1);
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1]))
        {
            keep--;
        }
        return string.Concat(text.AsSpan(0, keep), "…");
    }

    /// <summary>The longest start of <paramref name="text"/> of at most <paramref name="bytes"/> UTF-8 bytes, ending between two characters.</summary>
    public static string CutToBytes(string text, int bytes = FileNameBytes)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length * 3 <= bytes)
        {
            return text;
        }
        var used = 0;
        var at = 0;
        while (at < text.Length)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(at), out var rune, out var units) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
            }
            var length = rune.Utf8SequenceLength;
            if (used + length > bytes)
            {
                break;
            }
            used += length;
            at += units;
        }
        return at == text.Length ? text : text[..at];
    }
}
