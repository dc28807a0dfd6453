/*
 * Checks what UiPainting hands to a painter, and in what order, without a window. The screen tests
 * build a small UI through UiFixture, call PaintScreen and compare the strings that
 * RecordingPainter logs, one for each draw call, so order, position and clip are compared
 * together. Logged positions are in pixels with y growing upwards. The world-space test draws
 * nothing: it calls Survey after ui.Frame and compares the fingerprints it gives back.
 */
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

public sealed class UiPaintingTests : IDisposable
{
    private readonly UiFixture ui = new UiFixture();
    private readonly RecordingPainter painter = new RecordingPainter();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Canvases_paint_lowest_first_with_scaled_rects_styled_runs_and_clips()
    {
        Canvas.uiScale = 2f;
        var top = ui.ScreenCanvas("Top", sortingOrder: 1);
        UiFixture.Panel("Over", top.sceneObject, 0, 0, 10, 10);
        // Made after Top yet expected first in the log, so sorting order decides and not the order
        // of creation.
        var bottom = ui.ScreenCanvas("Bottom");
        var panel = UiFixture.Panel("Panel", bottom.sceneObject, 10, 20, 100, 50);
        // The mask clips what lies under the panel, not the panel itself: its own quad is logged
        // without a clip, the label's runs with one.
        panel.sceneObject.AddBehaviour<RectMask>();
        UiFixture.Panel("Invisible", bottom.sceneObject, 0, 0, 10, 10).alpha = 0f;
        // Two styles give two runs. "Ab" is 2 x 5.5 = 11 units wide, 22 pixels at scale 2, so "c"
        // starts at 20 + 22 = 42. Both hang from the panel's top edge, 40 + 100 = 140.
        var label = UiFixture.Label("Label", panel.sceneObject, "<b>Ab</b><color=#FF0000>c</color>", 0, 0, 100, 50);
        label.fontSize = 10f;
        label.color = new Color(0, 0, 1, 0.5f);

        UiPainting.PaintScreen(painter);

        // headless metrics at size 10: 5 units a character, 5.5 bold; a line is 12 high
        Assert.Equal(
        [
            "quad Panel (20, 40, 200, 100)",
            "run Ab bold at (20, 140) size 20 clip (20, 40, 200, 100)",
            "run c at (42, 140) size 20 clip (20, 40, 200, 100)",
            "quad Over (0, 0, 20, 20)",
        ], painter.log);
        // The last run is "c": its tag replaces the label's blue, while the label's alpha of 0.5
        // still applies.
        Assert.Equal(new Color(1, 0, 0, 0.5f), painter.colors[^1]);
    }

    [Fact]
    public void The_focused_input_gets_its_selection_and_caret()
    {
        var canvas = ui.ScreenCanvas();
        var field = UiFixture.Input("Field", canvas.sceneObject, 100, 100, 200, 30);
        field.textComponent!.fontSize = 10f;
        field.text = "abcd";
        field.ActivateInputField();
        field.Select(1, 3);

        UiPainting.PaintScreen(painter);
        // Characters 1 to 3 at 5 units each start at 100 + 5 and span 10. The line hangs from the
        // field's top at 130, so its bottom is 130 - 12 = 118. The caret stands at the selection's
        // end, 100 + 3 x 5 = 115.
        Assert.Contains("selection (105, 118, 10, 12)", painter.log);
        Assert.Contains("caret (115, 118, 1, 12)", painter.log);
    }

    [Fact]
    public void A_world_space_canvas_without_visible_content_has_nothing_to_paint_and_an_unchanged_one_keeps_its_fingerprint()
    {
        var obj = new SceneObject("World canvas");
        obj.AddBehaviour<RectTransform>().sizeDelta = new System.Numerics.Vector2(100, 100);
        var canvas = obj.AddBehaviour<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var hidden = UiFixture.Panel("Hidden", obj, 10, 10, 20, 20);
        hidden.alpha = 0f;
        ui.Frame();
        // A fully transparent panel does not count as content, though it is active and has a size.
        Assert.False(UiPainting.Survey(canvas, out _));

        hidden.alpha = 1f;
        var label = UiFixture.Label("Label", obj, "Bay 4", 10, 40, 50, 20);
        ui.Frame();
        Assert.True(UiPainting.Survey(canvas, out var first));
        ui.Frame();
        Assert.True(UiPainting.Survey(canvas, out var still));
        Assert.Equal(first, still);

        // what it shows changed: a colour, a text, a rectangle
        var changes = new List<Action>
        {
            () => hidden.color = Color.red,
            () => label.text = "Bay 5",
            () => hidden.rectTransform!.anchoredPosition += new System.Numerics.Vector2(1, 0),
        };
        // Each change is compared with the state just before it, not with the first one. Otherwise
        // the colour change alone would make the later two comparisons pass.
        var previous = still;
        foreach (var change in changes)
        {
            change();
            ui.Frame();
            UiPainting.Survey(canvas, out var now);
            Assert.NotEqual(previous, now);
            previous = now;
        }
    }

    private sealed class RecordingPainter : IUiPainter
    {
        public List<string> log { get; } = new List<string>();

        /// <summary>
        /// Filled by text runs only, in draw order; quad and caret colours are not recorded.
        /// </summary>
        public List<Color> colors { get; } = new List<Color>();

        /// <summary>
        /// The clip is written only when there is one, so a log line without it asserts an
        /// unclipped quad.
        /// </summary>
        public void DrawQuad(in UiQuad quad) => log.Add($"quad {quad.image.sceneObject.name} {R(quad.screenRect)}" + (quad.hasClip ? $" clip {R(quad.clip)}" : ""));

        public void DrawTextRun(in UiTextRun run)
        {
            log.Add($"run {run.text}{(run.bold ? " bold" : "")} at ({run.topLeft.X:0.##}, {run.topLeft.Y:0.##}) size {run.fontSize:0.##}" + (run.hasClip ? $" clip {R(run.clip)}" : ""));
            colors.Add(run.color);
        }

        public void DrawCaret(Rect screenRect, Color color, bool isSelection, bool hasClip, Rect clip) => log.Add($"{(isSelection ? "selection" : "caret")} {R(screenRect)}");

        public void DrawWorldQuad(in UiWorldQuad quad) => log.Add("world " + quad.image.sceneObject.name);

        private static string R(Rect r) => $"({r.x:0.##}, {r.y:0.##}, {r.width:0.##}, {r.height:0.##})";
    }
}
