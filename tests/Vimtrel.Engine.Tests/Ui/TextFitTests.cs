/*
 * Checks how text too wide for a given width is cut to fit, with the ellipsis counted in that
 * width.
 */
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
}
