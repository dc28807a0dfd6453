using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

public sealed class TextFitTests
{
    /// <summary>
    /// Ten characters fit in 100. A space before the ellipsis is dropped, and the ellipsis stays
    /// even where it doesn't fit.
    /// </summary>
    [Theory]
    [InlineData("L12", 100f, "L12")]
    [InlineData("Très long line identifier", 100f, "Très long…")]
    [InlineData("ab cdefgh", 40f, "ab…")]
    [InlineData("Øresund", 4f, "…")]
    public void A_list_label_too_wide_for_its_column_ends_in_an_ellipsis(string value, float width, string shown)
    {
        // The headless measurer: 10 units a character at size 20.
        Assert.Equal(shown, TextFit.Fit(value, width, 20f, bold: false));
    }

    /// <summary>
    /// The cut never leaves half a surrogate pair, so the emoji goes whole.
    /// </summary>
    [Theory]
    [InlineData("/tmp/qa", 100f, "/tmp/qa")]
    [InlineData("/home/planner/Übergabe/Halle Süd", 100f, "…Halle Süd")]
    [InlineData("/a/\U0001F600b", 30f, "…b")]
    public void A_path_too_wide_for_its_line_keeps_its_end(string value, float width, string shown)
    {
        Assert.Equal(shown, TextFit.Fit(value, width, 20f, bold: false, keepEnd: true));
    }

    /// <summary>10 units a character at size 20, as the headless one, counting what it is asked to measure.</summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public long measured;

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            measured += text.Length;
            return text.Length * fontSize / 2f;
        }

        public float LineHeight(float fontSize) => fontSize;
    }

    [Theory]
    [InlineData(false, "aaaaaaaaa…")]
    [InlineData(true, "…aaaaaaaaa")]
    public void A_name_of_millions_of_characters_is_cut_measuring_no_more_than_a_label_shows(bool keepEnd, string shown)
    {
        using var world = new World();
        var measurer = new CountingMeasurer();
        TextMetrics.measurer = measurer;

        Assert.Equal(shown, TextFit.Fit(new string('a', 5_000_000), 100f, 20f, bold: false, keepEnd));
        // Halving over the most a label shows: a few dozen measures of at most that many characters.
        Assert.InRange(measurer.measured, 1, 16L * TextFit.MostGlyphs);
    }
}
