using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vimtrel.Engine.Ui;

/// <summary>One image of a screen canvas to draw, in screen pixels (origin bottom-left, y up).</summary>
public readonly record struct UiQuad(
    Image image,
    Rect screenRect,
    Color color,
    bool hasClip,
    Rect clip);

/// <summary>One styled stretch of a text line to draw. <see cref="topLeft"/> is the upper-left corner of its line box in screen pixels (origin bottom-left, y up).</summary>
public readonly record struct UiTextRun(
    Text label,
    int start,
    int length,
    Vector2 topLeft,
    float fontSize,
    bool bold,
    Color color,
    bool hasClip,
    Rect clip)
{
    public ReadOnlySpan<char> text => label.displayedText.AsSpan(start, length);
}

/// <summary>An image of a world-space canvas to draw in the 3D view: its corners in world space, lower-left first, counter-clockwise.</summary>
public readonly record struct UiWorldQuad(Image image, Vector3 lowerLeft, Vector3 lowerRight, Vector3 upperRight, Vector3 upperLeft, Color color);

/// <summary>What a backend draws the UI with; <see cref="UiPainting"/> calls it in drawing order.</summary>
public interface IUiPainter
{
    void DrawQuad(in UiQuad quad);

    void DrawTextRun(in UiTextRun run);

    /// <summary>The selection highlight or the caret of the focused input (the caret is a thin quad the painter may blink).</summary>
    void DrawCaret(Rect screenRect, Color color, bool isSelection, bool hasClip, Rect clip);

    void DrawWorldQuad(in UiWorldQuad quad);
}

/// <summary>
/// Walks the canvases in drawing order and hands a painter what is visible: screen canvases from the
/// lowest sorting order up (then in the order they were enabled), each graphic in its canvas's order,
/// fully transparent, zero-sized and wholly clipped ones skipped, each with the clip area it must be cut
/// to. Positions already include the scale and text positions the measurer's advances, so the backend
/// only draws: nothing else decides order or clipping. Allocates nothing.
/// </summary>
public static class UiPainting
{
    /// <summary>Selection highlight colour over the focused input's text.</summary>
    public static Color selectionColor
    {
        get => UiRun.current.selectionColor;
        set => UiRun.running.selectionColor = value;
    }

    private static Canvas[] order
    {
        get => UiRun.current.paintOrder;
        set => UiRun.running.paintOrder = value;
    }

    /// <summary>Lays the canvases out and paints every screen canvas.</summary>
    public static void PaintScreen(IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        Canvas.UpdateAllLayouts();
        var count = SortedScreenCanvases();
        for (var i = 0; i < count; i++)
        {
            PaintCanvas(order[i], Vector2.Zero, order[i].scaleFactor, painter);
            order[i] = null!;
        }
    }

    /// <summary>
    /// Paints one canvas (as of its last layout) into a target of the painter's: the canvas point p lands
    /// on the target pixel (p - <paramref name="origin"/>) × <paramref name="pixelsPerUnit"/>, y up. A
    /// world-space canvas is painted so into a texture of its own.
    /// </summary>
    public static void PaintCanvas(Canvas canvas, Vector2 origin, float pixelsPerUnit, IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(painter);
        var target = new Target(origin, pixelsPerUnit);
        var graphics = canvas.graphics;
        for (var i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (!Drawable(g, canvas) || g.rectTransform is not { } rt)
            {
                continue;
            }

            var clip = g.isClipped ? target.Map(g.clipRect) : default;
            if (g is Image image)
            {
                painter.DrawQuad(new UiQuad(image, target.Map(rt.rect), image.color, g.isClipped, clip));
            }
            else if (g is Text label)
            {
                PaintText(label, rt.rect, target, clip, painter);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="canvas"/> has anything to draw, and a fingerprint of what it draws now
    /// (rectangles, colours, texts, pictures, a held button, the caret of an input on it): equal
    /// fingerprints mean a texture painted earlier still shows the canvas, so a backend need not paint it again.
    /// </summary>
    public static bool Survey(Canvas canvas, out int fingerprint)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var hash = default(HashCode);
        hash.Add(canvas.layoutPassCount);
        hash.Add(canvas.rect);
        var any = false;
        var focused = EventSystem.current.focused;
        var graphics = canvas.graphics;
        for (var i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (!Drawable(g, canvas))
            {
                continue;
            }

            any = true;
            hash.Add(RuntimeHelpers.GetHashCode(g));
            hash.Add(g.color);
            if (g is Image image)
            {
                hash.Add(image.sprite is { } sprite ? RuntimeHelpers.GetHashCode(sprite) : 0);
                hash.Add(image.sprite?.source is Rendering.Picture picture ? picture.version : 0);
                hash.Add(image.type);
                hash.Add(image.fillMethod);
                hash.Add(image.fillAmount);
                hash.Add(image.fillClockwise);
                hash.Add(LayoutNode.Of(image.sceneObject).button is { isPressed: true });
                hash.Add(LayoutNode.Of(image.sceneObject).button is { isHovered: true });
            }
            else if (g is Text label)
            {
                hash.Add(label.displayedText);
                hash.Add(label.fontSize);
                if (focused != null && ReferenceEquals(focused.textComponent, label))
                {
                    hash.Add(focused.caretPosition);
                    hash.Add(focused.selectionStart);
                    hash.Add(focused.selectionEnd);
                }
            }
        }

        fingerprint = hash.ToHashCode();
        return any;
    }

    /// <summary>Paints the images of every world-space canvas (as of the last layout) as world quads.</summary>
    public static void PaintWorld(IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        Span<Vector3> corners = stackalloc Vector3[4];
        var canvases = Canvas.all;
        for (var c = 0; c < canvases.Length; c++)
        {
            if (canvases[c].renderMode != RenderMode.WorldSpace)
            {
                continue;
            }

            var graphics = canvases[c].graphics;
            for (var i = 0; i < graphics.Length; i++)
            {
                if (graphics[i] is Image image && Drawable(image, canvases[c]) && image.rectTransform is { } rt)
                {
                    rt.GetWorldCorners(corners);
                    painter.DrawWorldQuad(new UiWorldQuad(image, corners[0], corners[1], corners[2], corners[3], image.color));
                }
            }
        }
    }

    private static void PaintText(Text label, Rect rect, in Target target, Rect clip, IUiPainter painter)
    {
        var measurer = TextMetrics.measurer;
        var shown = label.displayedText;
        var lines = label.lines;
        var runs = label.runs;
        var lineHeight = measurer.LineHeight(label.fontSize);
        PaintSelection(label, rect, target, clip, lines, lineHeight, painter);
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            var x = rect.x + line.x;
            var top = rect.yMax - line.y;
            for (var r = 0; r < runs.Length; r++)
            {
                var run = runs[r];
                var s = Math.Max(line.start, run.start);
                var e = Math.Min(line.start + line.length, run.start + run.length);
                if (e <= s)
                {
                    continue;
                }

                painter.DrawTextRun(new UiTextRun(label, s, e - s, target.Map(new Vector2(x, top)), label.fontSize * target.scale, run.bold, label.RunColor(run), label.isClipped, clip));
                // Only a run after this one needs to know where it ends.
                if (e < line.start + line.length)
                {
                    x += measurer.MeasureWidth(shown.AsSpan(s, e - s), label.fontSize, run.bold);
                }
            }
        }
    }

    /// <summary>Caret and selection of the focused input whose label this is.</summary>
    private static void PaintSelection(Text label, Rect rect, in Target target, Rect clip, ReadOnlySpan<TextLine> lines, float lineHeight, IUiPainter painter)
    {
        if (EventSystem.current.focused is not { } field || !ReferenceEquals(field.textComponent, label))
        {
            return;
        }

        // layout always yields a line, an empty one for an empty text
        var top = rect.yMax - (lines.Length > 0 ? lines[0].y : 0f);
        var left = rect.x + field.CharacterOffset(field.selectionStart);
        if (field.selectionEnd > field.selectionStart)
        {
            var right = rect.x + field.CharacterOffset(field.selectionEnd);
            painter.DrawCaret(target.Map(new Rect(left, top - lineHeight, right - left, lineHeight)), selectionColor, true, label.isClipped, clip);
        }

        var caretX = rect.x + field.CharacterOffset(field.caretPosition);
        painter.DrawCaret(target.Map(new Rect(caretX, top - lineHeight, 0f, lineHeight)) with { width = Math.Max(1f, target.scale) }, label.color, false, label.isClipped, clip);
    }

    // Drawn where someone could see it: on, not see-through, of some size, on its canvas and inside its clip area.
    private static bool Drawable(Graphic g, Canvas canvas)
    {
        if (!g.enabled || !g.sceneObject.activeInHierarchy || g.color.a <= 0f || g.rectTransform is not { } rt)
        {
            return false;
        }

        var r = rt.rect;
        return r.width > 0f && r.height > 0f && r.Overlaps(canvas.rect) && (!g.isClipped || r.Overlaps(g.clipRect));
    }

    private static int SortedScreenCanvases()
    {
        var canvases = Canvas.all;
        if (order.Length < canvases.Length)
        {
            order = new Canvas[canvases.Length * 2];
        }

        var count = 0;
        for (var i = 0; i < canvases.Length; i++)
        {
            if (canvases[i].renderMode == RenderMode.ScreenSpaceOverlay)
            {
                // lowest first: the reverse of the hit order
                var c = canvases[i];
                var j = count - 1;
                while (j >= 0 && RaycastOrder.IsAbove(order[j], c))
                {
                    order[j + 1] = order[j];
                    j--;
                }

                order[j + 1] = c;
                count++;
            }
        }

        return count;
    }

    /// <summary>Canvas units to target pixels.</summary>
    private readonly record struct Target(Vector2 origin, float scale)
    {
        public Vector2 Map(Vector2 p) => (p - origin) * scale;

        public Rect Map(Rect r) => new Rect((r.x - origin.X) * scale, (r.y - origin.Y) * scale, r.width * scale, r.height * scale);
    }
}
