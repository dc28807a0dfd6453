namespace Vimtrel.Engine.Ui;

/// <summary>
/// Text cut with "…" to fit a width, so a long value never runs under its neighbours or out of its panel.
/// </summary>
public static class TextFit
{
    private const string Ellipsis = "…";

    /// <summary>More characters than any label shows at any size.</summary>
    public const int MostGlyphs = 2048;

    /// <summary>
    /// Shows <paramref name="prefix"/> and <paramref name="value"/> on <paramref name="label"/>, the value cut
    /// to the label's width: its fixed width, or for a label that stretches across its parent the width it
    /// was last laid out at. A path keeps its end (<paramref name="keepEnd"/>). Returns false when the width
    /// is not known yet (a stretched label never laid out): the whole value is shown, and a caller that
    /// keeps the label current fits it again later.
    /// </summary>
    public static bool SetFittedText(Text? label, string? value, string prefix = "", bool keepEnd = false)
    {
        if (label is null)
        {
            return true;
        }

        label.CutText(FittedText(label, value, prefix, keepEnd), prefix + value);
        return label.sceneObject.GetBehaviour<RectTransform>() is not { } rect || Width(rect) is not null;
    }

    /// <summary>The text <see cref="SetFittedText"/> would show on <paramref name="label"/>, without showing it.</summary>
    public static string FittedText(Text label, string? value, string prefix = "", bool keepEnd = false)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.sceneObject.GetBehaviour<RectTransform>() is not { } rect || Width(rect) is not { } width)
        {
            return prefix + Bounded(value ?? string.Empty);
        }

        var room = width - TextMetrics.measurer.MeasureWidth(prefix, label.fontSize, label.bold);
        return prefix + Fit(value ?? string.Empty, room, label.fontSize, label.bold, keepEnd);
    }

    /// <summary>A fixed width, or a stretched label's width as last laid out; none before its first layout.</summary>
    private static float? Width(RectTransform rect)
    {
        if (rect.anchorMin == rect.anchorMax)
        {
            return rect.sizeDelta.X;
        }
        return rect.rect.width > 0f ? rect.rect.width : null;
    }

    /// <summary>
    /// <paramref name="value"/> as it fits <paramref name="width"/>: whole, or cut with "…" at its end (or its start
    /// with <paramref name="keepEnd"/>). No label is wider than <see cref="MostGlyphs"/> characters, so no more of
    /// a value is measured, and the cut is found by halving: a name of millions of characters fits as fast as
    /// a short one.
    /// </summary>
    public static string Fit(string value, float width, float fontSize, bool bold, bool keepEnd = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        var measurer = TextMetrics.measurer;
        var bounded = value.Length > MostGlyphs;
        if (!bounded && measurer.MeasureWidth(value, fontSize, bold) <= width)
        {
            return value;
        }

        var room = width - measurer.MeasureWidth(Ellipsis, fontSize, bold);
        var length = Math.Min(value.Length, MostGlyphs);
        ReadOnlySpan<char> Part(int keep) => keepEnd ? value.AsSpan(value.Length - keep) : value.AsSpan(0, keep);

        // The longest part that fits: widths only grow with the part.
        int fits = 0, over = length + 1;
        while (over - fits > 1)
        {
            var middle = fits + ((over - fits) / 2);
            if (measurer.MeasureWidth(Part(middle), fontSize, bold) <= room)
            {
                fits = middle;
            }
            else
            {
                over = middle;
            }
        }
        var kept = fits;

        if (keepEnd)
        {
            // Never start on the second half of a surrogate pair.
            if (kept > 0 && char.IsLowSurrogate(value[value.Length - kept]))
            {
                kept--;
            }

            return string.Concat(Ellipsis, value.AsSpan(value.Length - kept).TrimStart());
        }

        // Never end on the first half of a surrogate pair.
        if (kept > 0 && char.IsHighSurrogate(value[kept - 1]))
        {
            kept--;
        }

        return string.Concat(value.AsSpan(0, kept).TrimEnd(), Ellipsis);
    }

    /// <summary><paramref name="value"/> cut to what any label could show, for a label whose width is not known yet.</summary>
    private static string Bounded(string value)
    {
        if (value.Length <= MostGlyphs)
        {
            return value;
        }
        var keep = char.IsHighSurrogate(value[MostGlyphs - 1]) ? MostGlyphs - 1 : MostGlyphs;
        return string.Concat(value.AsSpan(0, keep), Ellipsis);
    }
}
