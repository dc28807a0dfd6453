using System.Runtime.InteropServices;
using System.Text;

namespace Vimtrel.Engine.Ui;

/// <summary>
/// A text label. With <see cref="supportRichText"/> the source may carry &lt;b&gt; and &lt;color=…&gt;
/// tags; <see cref="displayedText"/> is what shows, split into styled <see cref="runs"/> and laid out
/// in <see cref="lines"/> with the measurer of <see cref="TextMetrics"/>. Layout is redone only when
/// the text, its style, its rectangle or the measurer changed.
/// </summary>
public sealed class Text : Graphic
{
    private string source = string.Empty;
    private bool richText = true;

    // Parse and layout caches belong to this instance; a template's copy rebuilds its own.
    [NonSerialized]
    private readonly StringBuilder plainBuilder = new StringBuilder();
    [NonSerialized]
    private readonly List<TextRun> runList = new List<TextRun>();
    [NonSerialized]
    private readonly List<TextLine> lineList = new List<TextLine>();
    [NonSerialized]
    private string plain = string.Empty;
    [NonSerialized]
    private bool parsed;
    [NonSerialized]
    private bool parsedBold;
    [NonSerialized]
    private bool layoutValid;
    [NonSerialized]
    private LayoutKey laidOut;
    [NonSerialized]
    private float textHeight;

    private string? whole;

    public string text
    {
        get => source;
        set
        {
            value ??= string.Empty;
            whole = null;
            if (!string.Equals(source, value, StringComparison.Ordinal))
            {
                source = value;
                parsed = false;
            }
        }
    }

    /// <summary>
    /// The whole value when <see cref="text"/> shows it cut to fit (set with <see cref="CutText"/>); null
    /// otherwise. Finders match it too, so an item is found by the name it stands for.
    /// </summary>
    public string? wholeText => whole;

    /// <summary>Shows <paramref name="shown"/>, a cut form of <paramref name="wholeValue"/>.</summary>
    public void CutText(string shown, string? wholeValue)
    {
        text = shown;
        whole = string.Equals(shown, wholeValue, StringComparison.Ordinal) ? null : wholeValue;
    }

    public bool supportRichText
    {
        get => richText;
        set
        {
            if (richText != value)
            {
                richText = value;
                parsed = false;
            }
        }
    }

    public float fontSize { get; set; } = 14f;

    /// <summary>Whole label in bold, on top of any &lt;b&gt; tags.</summary>
    public bool bold { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at spaces to fit the width; otherwise lines run past the rectangle.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>The text as shown: the source without its tags.</summary>
    public string displayedText
    {
        get
        {
            Parse();
            return plain;
        }
    }

    /// <summary>Styled stretches of <see cref="displayedText"/>; bold includes <see cref="bold"/>.</summary>
    public ReadOnlySpan<TextRun> runs
    {
        get
        {
            Parse();
            return CollectionsMarshal.AsSpan(runList);
        }
    }

    /// <summary>Lines as laid out in the current rectangle.</summary>
    public ReadOnlySpan<TextLine> lines
    {
        get
        {
            EnsureLayout();
            return CollectionsMarshal.AsSpan(lineList);
        }
    }

    /// <summary>Height of the laid-out lines, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureLayout();
            return textHeight;
        }
    }

    /// <summary>Width of the widest laid-out line, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            EnsureLayout();
            var width = 0f;
            foreach (var line in lineList)
            {
                width = Math.Max(width, line.width);
            }

            return width;
        }
    }

    /// <summary>Colour a run is drawn in: its tag colour (or the label colour), times the label's alpha.</summary>
    public Color RunColor(in TextRun run)
    {
        var c = color;
        return run.hasColor ? run.color with { a = run.color.a * c.a } : c;
    }

    private void Parse()
    {
        if (parsed && parsedBold == bold)
        {
            return;
        }

        RichText.Parse(source, richText, plainBuilder, runList);
        // A text without tags shows as it is: no copy, so a list row bound again allocates nothing.
        plain = plainBuilder.Equals(source.AsSpan()) ? source : plainBuilder.ToString();
        if (bold)
        {
            for (var i = 0; i < runList.Count; i++)
            {
                runList[i] = runList[i] with { bold = true };
            }
        }

        parsed = true;
        parsedBold = bold;
        layoutValid = false;
    }

    private void EnsureLayout()
    {
        Parse();
        var area = rectTransform?.rect ?? default;
        var key = new LayoutKey(fontSize, wrap, alignment, area.width, area.height, TextMetrics.version);
        if (layoutValid && laidOut == key)
        {
            return;
        }

        textHeight = TextLayouter.Layout(plain, runList, fontSize, wrap, new Rect(0f, 0f, area.width, area.height), alignment, TextMetrics.measurer, lineList);
        laidOut = key;
        layoutValid = true;
    }

    private readonly record struct LayoutKey(float fontSize, bool wrap, TextAnchor alignment, float width, float height, int measurer);
}
