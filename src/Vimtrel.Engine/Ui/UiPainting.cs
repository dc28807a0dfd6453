using System.Numerics;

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
/// fully transparent and zero-sized ones skipped. Positions already include the UI scale and text
/// positions the measurer's advances, so the backend only draws. Allocates nothing.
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
        int count = SortedScreenCanvases();
        for (int i = 0; i < count; i++)
        {
            PaintCanvas(order[i], painter);
            order[i] = null!;
        }
    }

    /// <summary>Paints the images of every world-space canvas (as of the last layout) as world quads.</summary>
    public static void PaintWorld(IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        Span<Vector3> corners = stackalloc Vector3[4];
        ReadOnlySpan<Canvas> canvases = Canvas.all;
        for (int c = 0; c < canvases.Length; c++)
        {
            if (canvases[c].renderMode != RenderMode.WorldSpace)
            {
                continue;
            }

            ReadOnlySpan<Graphic> graphics = canvases[c].graphics;
            for (int i = 0; i < graphics.Length; i++)
            {
                if (graphics[i] is Image image && Drawable(image) && image.rectTransform is { } rt)
                {
                    rt.GetWorldCorners(corners);
                    painter.DrawWorldQuad(new UiWorldQuad(image, corners[0], corners[1], corners[2], corners[3], image.color));
                }
            }
        }
    }

    private static void PaintCanvas(Canvas canvas, IUiPainter painter)
    {
        float scale = canvas.scaleFactor;
        ReadOnlySpan<Graphic> graphics = canvas.graphics;
        for (int i = 0; i < graphics.Length; i++)
        {
            Graphic g = graphics[i];
            if (!Drawable(g) || g.rectTransform is not { } rt)
            {
                continue;
            }

            Rect clip = g.isClipped ? g.clipRect.Scaled(scale) : default;
            if (g is Image image)
            {
                painter.DrawQuad(new UiQuad(image, rt.screenRect, image.color, g.isClipped, clip));
            }
            else if (g is Text label)
            {
                PaintText(label, rt.rect, scale, clip, painter);
            }
        }
    }

    private static void PaintText(Text label, Rect rect, float scale, Rect clip, IUiPainter painter)
    {
        ITextMeasurer measurer = TextMetrics.measurer;
        string shown = label.displayedText;
        ReadOnlySpan<TextLine> lines = label.lines;
        ReadOnlySpan<TextRun> runs = label.runs;
        float lineHeight = measurer.LineHeight(label.fontSize);
        PaintSelection(label, rect, scale, clip, lines, lineHeight, painter);
        for (int l = 0; l < lines.Length; l++)
        {
            TextLine line = lines[l];
            float x = rect.x + line.x;
            float top = rect.yMax - line.y;
            for (int r = 0; r < runs.Length; r++)
            {
                TextRun run = runs[r];
                int s = Math.Max(line.start, run.start);
                int e = Math.Min(line.start + line.length, run.start + run.length);
                if (e <= s)
                {
                    continue;
                }

                painter.DrawTextRun(new UiTextRun(label, s, e - s, new Vector2(x, top) * scale, label.fontSize * scale, run.bold, label.RunColor(run), label.isClipped, clip));
                x += measurer.MeasureWidth(shown.AsSpan(s, e - s), label.fontSize, run.bold);
            }
        }
    }

    /// <summary>Caret and selection of the focused input whose label this is.</summary>
    private static void PaintSelection(Text label, Rect rect, float scale, Rect clip, ReadOnlySpan<TextLine> lines, float lineHeight, IUiPainter painter)
    {
        if (EventSystem.current.focused is not { } field || !ReferenceEquals(field.textComponent, label))
        {
            return;
        }

        // layout always yields a line, an empty one for an empty text
        float top = rect.yMax - (lines.Length > 0 ? lines[0].y : 0f);
        float left = rect.x + field.CharacterOffset(field.selectionStart);
        if (field.selectionEnd > field.selectionStart)
        {
            float right = rect.x + field.CharacterOffset(field.selectionEnd);
            painter.DrawCaret(new Rect(left, top - lineHeight, right - left, lineHeight).Scaled(scale), selectionColor, true, label.isClipped, clip);
        }

        float caretX = rect.x + field.CharacterOffset(field.caretPosition);
        painter.DrawCaret(new Rect(caretX, top - lineHeight, 0f, lineHeight).Scaled(scale) with { width = Math.Max(1f, scale) }, label.color, false, label.isClipped, clip);
    }

    private static bool Drawable(Graphic g) =>
        g.enabled && g.sceneObject.activeInHierarchy && g.color.a > 0f && g.rectTransform is { } rt && rt.rect.width > 0f && rt.rect.height > 0f;

    private static int SortedScreenCanvases()
    {
        ReadOnlySpan<Canvas> canvases = Canvas.all;
        if (order.Length < canvases.Length)
        {
            order = new Canvas[canvases.Length * 2];
        }

        int count = 0;
        for (int i = 0; i < canvases.Length; i++)
        {
            if (canvases[i].renderMode == RenderMode.ScreenSpaceOverlay)
            {
                // lowest first: the reverse of the hit order
                Canvas c = canvases[i];
                int j = count - 1;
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
}
