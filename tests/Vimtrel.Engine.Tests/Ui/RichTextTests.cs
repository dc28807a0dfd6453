/*
 * Checks rich text in two independent stages. Parsing turns a tagged source into plain text plus
 * runs that index into that text, and layout breaks text and runs into positioned lines. Both
 * tests flatten the resulting list into one string, so a wrong order, count, range or position
 * shows up in a single comparison.
 */
using System.Text;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

public sealed class RichTextTests
{
    /// <summary>
    /// A tag that is not understood, such as an unknown colour name, or a closing tag with nothing
    /// open stays in the text as typed. An opening tag left unclosed styles everything up to the
    /// end.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new TheoryData<string, string, string>
    {
        // source, displayed text, runs as "text:style" (b = bold, #RRGGBB = colour)
        { "<b>Marker found</b>\nLocation marker", "Marker found\nLocation marker", "Marker found:b|\nLocation marker:" },
        { "<color=red>Error</color> done", "Error done", "Error:#FF0000| done:" },
        { "<color=#00FF0080><b>x</b>y</color>", "xy", "x:b#00FF00|y:#00FF00" },
        { "<color=\"yellow\">w</color>", "w", "w:#FFFF00" },
        { "a < b and c > d", "a < b and c > d", "a < b and c > d:" },
        { "</b>stray<i>kept</i>", "</b>stray<i>kept</i>", "</b>stray<i>kept</i>:" },
        { "<color=nonsense>x</color>", "<color=nonsense>x</color>", "<color=nonsense>x</color>:" },
        { "<b>open", "open", "open:b" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_become_styled_runs_and_everything_else_stays_text(string source, string displayed, string expectedRuns)
    {
        var plain = new StringBuilder();
        var runs = new List<TextRun>();
        RichText.Parse(source, true, plain, runs);
        Assert.Equal(displayed, plain.ToString());
        var text = plain.ToString();
        // Slices the displayed text, not the source, by each run's start and length; a run with
        // neither bold nor colour ends in a bare colon.
        Assert.Equal(expectedRuns, string.Join("|", runs.Select(r => $"{text.AsSpan(r.start, r.length)}:{(r.bold ? "b" : "")}{(r.hasColor ? Hex(r.color) : "")}")));
    }

    [Fact]
    public void Without_rich_text_the_tags_are_shown()
    {
        var plain = new StringBuilder();
        var runs = new List<TextRun>();
        RichText.Parse("<b>x</b>", false, plain, runs);
        Assert.Equal("<b>x</b>", plain.ToString());
    }

    public static TheoryData<string, bool, float, TextAnchor, string> Layouts => new TheoryData<string, bool, float, TextAnchor, string>
    {
        // headless metrics at size 10: 5 units per character, lines 12 high; rect 60 x 48
        { "one two three four", true, 60f, TextAnchor.UpperLeft, "one two@0,0|three four@0,12" },
        { "one two three four", false, 60f, TextAnchor.UpperLeft, "one two three four@0,0" },
        { "ab\ncd", true, 60f, TextAnchor.MiddleCenter, "ab@25,12|cd@25,24" },
        // A word wider than the line breaks inside it, after a separator where one fits (a path in a notice).
        { "abcdefghijklmnop", true, 60f, TextAnchor.LowerRight, "abcdefghijkl@0,24|mnop@40,36" },
        { "abcdefghijklmnop", false, 60f, TextAnchor.LowerRight, "abcdefghijklmnop@-20,36" },
        { "/tmp/a/report.pdf", true, 60f, TextAnchor.UpperLeft, "/tmp/a/@0,0|report.pdf@0,12" },
        { "Saved to /home/planner/reports/x.pdf", true, 60f, TextAnchor.UpperLeft, "Saved to@0,0|/home/@0,12|planner/@0,24|reports/@0,36|x.pdf@0,48" },
        { "C:\\Data\\plan-2027_01.png", true, 60f, TextAnchor.UpperLeft, "C:\\Data\\@0,0|plan-2027_@0,12|01.png@0,24" },
        { "a  b", true, 60f, TextAnchor.UpperRight, "a  b@40,0" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Lines_wrap_at_spaces_and_follow_the_alignment(string text, bool wrap, float width, TextAnchor alignment, string expected)
    {
        // One plain run over the whole text, since the layouter takes its styles from the runs.
        var runs = new List<TextRun> { new TextRun(0, text.Length, false, false, default) };
        var lines = new List<TextLine>();
        TextLayouter.Layout(text, runs, 10f, wrap, new Rect(0, 0, width, 48), alignment, new HeadlessTextMeasurer(), lines);
        Assert.Equal(expected, string.Join("|", lines.Select(l => $"{text.AsSpan(l.start, l.length)}@{l.x:0.##},{l.y:0.##}")));
    }

    /// <summary>
    /// Leaves alpha out, so #00FF0080 is expected as #00FF00.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)(c.r * 255):X2}{(int)(c.g * 255):X2}{(int)(c.b * 255):X2}";
}
