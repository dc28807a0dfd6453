using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using static System.FormattableString;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// The screen UI the paint walk hands a backend, written as plain drawing commands, one a line, so that
/// the bare baseline (bench/Vimtrel.Planner.BareWindow, <c>--ui FILE</c>) can draw the same rectangles
/// and texts with plain raylib calls. Coordinates are window pixels from the top-left; colours are bytes:
/// <code>
/// bench ui: clip X Y W H | bench ui: clip none
/// bench ui: rect X Y W H R G B A
/// bench ui: picture X Y W H R G B A
/// bench ui: text X Y SIZE BOLD(0|1) R G B A TEXT
/// </code>
/// A text's X Y is the top-left of its line box. Clip lines come only where the clip changes.
/// </summary>
internal sealed class BenchUiList : IUiPainter
{
    private const string Prefix = "bench ui: ";

    private readonly TextWriter output;
    private readonly float height;
    private bool clipped;
    private Rect clip;

    private BenchUiList(TextWriter output, float height)
    {
        this.output = output;
        this.height = height;
    }

    /// <summary>Writes what the screen canvases draw now.</summary>
    public static void Write(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        UiPainting.PaintScreen(new BenchUiList(output, Screen.height));
    }

    public void DrawQuad(in UiQuad quad)
    {
        Clip(quad.hasClip, quad.clip);
        var kind = quad.image.sprite?.source is not null ? "picture" : "rect";
        Line(Invariant($"{kind} {Box(quad.screenRect)} {Bytes(quad.color)}"));
    }

    public void DrawTextRun(in UiTextRun run)
    {
        Clip(run.hasClip, run.clip);
        var bold = run.bold ? 1 : 0;
        Line(Invariant($"text {run.topLeft.X:0.##} {height - run.topLeft.Y:0.##} {run.fontSize:0.##} {bold} {Bytes(run.color)} {run.text.ToString()}"));
    }

    public void DrawCaret(Rect screenRect, Color color, bool isSelection, bool hasClip, Rect clip)
    {
        Clip(hasClip, clip);
        Line(Invariant($"rect {Box(screenRect)} {Bytes(color)}"));
    }

    /// <summary>World-space canvases are part of the 3D view, not of the screen's UI.</summary>
    public void DrawWorldQuad(in UiWorldQuad quad)
    {
    }

    private void Clip(bool hasClip, Rect area)
    {
        if (hasClip == clipped && (!hasClip || area == clip))
        {
            return;
        }

        (clipped, clip) = (hasClip, area);
        Line(hasClip ? Invariant($"clip {Box(area)}") : "clip none");
    }

    private string Box(Rect r) => Invariant($"{r.x:0.##} {height - r.yMax:0.##} {r.width:0.##} {r.height:0.##}");

    private static string Bytes(Color c)
    {
        var b = Color32.FromColor(c);
        return Invariant($"{b.r} {b.g} {b.b} {b.a}");
    }

    private void Line(string line) => output.WriteLine(Prefix + line);
}
