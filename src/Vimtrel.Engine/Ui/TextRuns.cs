/*
 * Turns marked-up source into displayed text with style runs, then breaks that text into lines and
 * places them in a rectangle. Parse fills the text and the runs, and Layout reads both, so they
 * must come from the same parse: a run's indexes count displayed characters, not source ones.
 * Parse leaves the runs in ascending order, without gaps or overlaps, which is what lets a line's
 * width be summed run by run. Both steps clear the caller's lists before filling them and keep
 * nothing between calls.
 */
using System.Text;

namespace Vimtrel.Engine.Ui;

/// <summary>A stretch of displayed text with one style. <see cref="start"/> indexes the displayed text.</summary>
public readonly record struct TextRun(int start, int length, bool bold, bool hasColor, Color color);

/// <summary>One laid-out line: a range of the displayed text, its width, and its offset from the rectangle's upper-left corner (y down).</summary>
public readonly record struct TextLine(int start, int length, float width, float x, float y);

/// <summary>
/// Rich text: &lt;b&gt;…&lt;/b&gt; and &lt;color=…&gt;…&lt;/color&gt; (a name or #RRGGBB[AA], optionally quoted),
/// nestable. Anything else that looks like a tag, and a closing tag without its opening, stays as text.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// Tags only change the depth counters; each character kept is compared with the style of the
    /// open run. "&lt;b&gt;Hi&lt;/b&gt; you" gives the text "Hi you" with a bold run (0, 2) and a
    /// plain run (2, 4).
    /// </summary>
    public static void Parse(string source, bool richText, StringBuilder plain, List<TextRun> runs)
    {
        plain.Clear();
        runs.Clear();
        if (!richText)
        {
            plain.Append(source);
            // An empty source gets no run, so a run holds at least one character.
            if (source.Length > 0)
            {
                runs.Add(new TextRun(0, source.Length, false, false, default));
            }

            return;
        }

        var boldDepth = 0;
        Span<Color> colors = stackalloc Color[16];
        var colorDepth = 0;
        var runStart = 0;
        var runBold = false;
        var runHasColor = false;
        Color runColor = default;

        var i = 0;
        while (i < source.Length)
        {
            var tagLength = source[i] == '<' ? TagLength(source, i) : 0;
            // The slice drops both angle brackets. When the tag is refused, only its '<' is
            // appended below and the rest follows character by character.
            if (tagLength > 0 && Apply(source.AsSpan(i + 1, tagLength - 2), ref boldDepth, colors, ref colorDepth))
            {
                i += tagLength;
                continue;
            }

            var bold = boldDepth > 0;
            var hasColor = colorDepth > 0;
            var color = hasColor ? colors[Math.Min(colorDepth, colors.Length) - 1] : default;
            // A run closes when a character of another style arrives, not at the tag, so
            // "<b>a</b><b>b</b>" stays one run and an empty pair of tags leaves none.
            if (plain.Length > runStart && (bold != runBold || hasColor != runHasColor || color != runColor))
            {
                runs.Add(new TextRun(runStart, plain.Length - runStart, runBold, runHasColor, runColor));
                runStart = plain.Length;
            }

            (runBold, runHasColor, runColor) = (bold, hasColor, color);
            plain.Append(source[i]);
            i++;
        }

        if (plain.Length > runStart)
        {
            runs.Add(new TextRun(runStart, plain.Length - runStart, runBold, runHasColor, runColor));
        }
    }

    /// <summary>
    /// Length with both brackets, or 0 when no '&gt;' follows or another '&lt;' comes before it.
    /// The smallest tag, "&lt;&gt;", gives 2, so the caller's slice can't have a negative length.
    /// </summary>
    private static int TagLength(string source, int open)
    {
        var close = source.IndexOf('>', open + 1);
        var nextOpen = source.IndexOf('<', open + 1);
        return close < 0 || (nextOpen >= 0 && nextOpen < close) ? 0 : close - open + 1;
    }

    /// <summary>
    /// Returns true when the tag was consumed. Each false return leaves the depths untouched,
    /// because the tag is then shown as text.
    /// </summary>
    private static bool Apply(ReadOnlySpan<char> tag, ref int boldDepth, Span<Color> colors, ref int colorDepth)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0)
            {
                return false;
            }

            boldDepth--;
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorDepth == 0)
            {
                return false;
            }

            colorDepth--;
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag["color=".Length..].Trim().Trim('"').Trim('\'');
            if (!Color.TryParse(value, out var color))
            {
                return false;
            }

            // Colours nested deeper than the buffer are counted but not stored: their text takes
            // the last stored colour, and closing tags still pair up.
            if (colorDepth < colors.Length)
            {
                colors[colorDepth] = color;
            }

            colorDepth++;
            return true;
        }

        return false;
    }
}

/// <summary>Breaks displayed text into lines and places them by alignment.</summary>
internal static class TextLayouter
{
    /// <summary>
    /// Returns the height of all lines, which may exceed the rectangle; no line is dropped for lack
    /// of room.
    /// </summary>
    public static float Layout(
        string plain,
        List<TextRun> runs,
        float fontSize,
        bool wrap,
        Rect rect,
        TextAnchor alignment,
        ITextMeasurer measurer,
        List<TextLine> lines)
    {
        lines.Clear();
        // No width exceeds infinity, so without wrapping lines break only at '\n'.
        var maxWidth = wrap ? rect.width : float.PositiveInfinity;
        var p0 = 0;
        // The end itself is included, so empty text yields one empty line and "a\n" yields two
        // lines.
        while (p0 <= plain.Length)
        {
            var p1 = plain.IndexOf('\n', p0);
            if (p1 < 0)
            {
                p1 = plain.Length;
            }

            BreakParagraph(plain, runs, fontSize, maxWidth, measurer, p0, p1, lines);
            p0 = p1 + 1;
        }

        var lineHeight = measurer.LineHeight(fontSize);
        var height = lines.Count * lineHeight;
        // The anchor's number is row * 3 + column. For 4 both are 1, so half the spare space goes
        // before the text: a height of 40 in 100 starts at 30. Taller text gets a negative top and
        // overflows evenly.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row == 0 ? 0f : (rect.height - height) * (row * 0.5f);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            lines[i] = line with { x = column == 0 ? 0f : (rect.width - line.width) * (column * 0.5f), y = top + (i * lineHeight) };
        }

        return height;
    }

    /// <summary>
    /// Adds up the part of each run inside the range, since bold changes the advance. Characters
    /// outside the runs would count as zero width.
    /// </summary>
    public static float MeasureRange(string plain, List<TextRun> runs, float fontSize, ITextMeasurer measurer, int start, int end)
    {
        var width = 0f;
        for (var r = 0; r < runs.Count && start < end; r++)
        {
            var run = runs[r];
            var s = Math.Max(start, run.start);
            var e = Math.Min(end, run.start + run.length);
            if (e > s)
            {
                width += measurer.MeasureWidth(plain.AsSpan(s, e - s), fontSize, run.bold);
            }
        }

        return width;
    }

    /// <summary>
    /// Greedy wrapping: i is the start of the current word, lineStart that of the open line. With
    /// room for three equal characters, "ab cd" gives the lines (0, 2) and (3, 2).
    /// </summary>
    private static void BreakParagraph(string plain, List<TextRun> runs, float fontSize, float maxWidth, ITextMeasurer measurer, int p0, int p1, List<TextLine> lines)
    {
        var lineStart = p0;
        var i = p0;
        while (i < p1)
        {
            var wordEnd = i;
            while (wordEnd < p1 && plain[wordEnd] != ' ')
            {
                wordEnd++;
            }

            if (i > lineStart && MeasureRange(plain, runs, fontSize, measurer, lineStart, TrimEnd(plain, lineStart, wordEnd)) > maxWidth)
            {
                Emit(plain, runs, fontSize, measurer, lineStart, i, lines);
                lineStart = i;
            }

            // A word wider than a whole line (a file path) breaks inside, after a separator where one fits.
            while (lineStart == i && wordEnd - i > 1 && MeasureRange(plain, runs, fontSize, measurer, i, wordEnd) > maxWidth)
            {
                // The cut takes at least one character, so the loop advances even when the width
                // is zero or negative.
                var cut = FittingPrefix(plain, runs, fontSize, maxWidth, measurer, i, wordEnd);
                Emit(plain, runs, fontSize, measurer, i, cut, lines);
                // Both move together, so the rest of the word is tested again as a line of its
                // own.
                lineStart = i = cut;
            }

            i = wordEnd;
            while (i < p1 && plain[i] == ' ')
            {
                i++;
            }
        }

        // Runs for an empty paragraph too, which keeps blank lines.
        Emit(plain, runs, fontSize, measurer, lineStart, p1, lines);
    }

    /// <summary>The end of the longest start of the word that fits (one character at least), cut after its last slash, backslash, hyphen or underscore when it has one.</summary>
    private static int FittingPrefix(string plain, List<TextRun> runs, float fontSize, float maxWidth, ITextMeasurer measurer, int start, int end)
    {
        var fits = start + 1;
        while (fits < end && MeasureRange(plain, runs, fontSize, measurer, start, fits + 1) <= maxWidth)
        {
            fits++;
        }

        // Steps back to the last separator that fits: with room for six characters "src/main" is
        // cut after "src/". A separator that is the word's first character is passed over, as it
        // would stand alone on the line.
        for (var k = fits; k > start + 1; k--)
        {
            if (plain[k - 1] is '/' or '\\' or '-' or '_')
            {
                return k;
            }
        }

        return fits;
    }

    /// <summary>
    /// Stops at start, so a range of spaces becomes empty rather than negative.
    /// </summary>
    private static int TrimEnd(string plain, int start, int end)
    {
        while (end > start && plain[end - 1] == ' ')
        {
            end--;
        }

        return end;
    }

    private static void Emit(string plain, List<TextRun> runs, float fontSize, ITextMeasurer measurer, int start, int end, List<TextLine> lines)
    {
        // Trailing spaces leave both the range and the width, so centred and right-aligned lines
        // follow their visible text. The offsets stay zero until Layout places the line.
        end = TrimEnd(plain, start, end);
        lines.Add(new TextLine(start, end - start, MeasureRange(plain, runs, fontSize, measurer, start, end), 0f, 0f));
    }
}
