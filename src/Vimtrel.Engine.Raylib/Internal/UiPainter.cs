using System.Numerics;
using Raylib_cs;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using UiImage = Vimtrel.Engine.Ui.Image;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// Draws the screen canvases over the 3D view: canvases by sorting order (then the order they were
/// enabled), each canvas's graphics in its drawing order, clipped by the scissor where a mask clips
/// them. Everything is in window units with raylib's origin at the top-left, so y flips here.
/// </summary>
sealed class UiPainter(TextPainter text, PictureTextures pictures)
{
    // Degrees per segment of a radial fill; fine enough that the rectangle's corners stay sharp.
    const float RadialStepDegrees = 4f;
    static readonly RlColor selectionColor = new(80, 140, 230, 110);

    readonly List<Canvas> ordered = new(8);

    // Where the canvas being drawn goes: target = (canvas point - origin) * scale, y flipped within height.
    Vector2 origin;
    float scale = 1;
    float targetHeight;
    bool screen;
    Rect scissor;
    bool scissorOn;

    /// <summary>The screen canvases, over whatever was drawn before.</summary>
    public void Draw(float windowHeight)
    {
        SortScreenCanvases();
        foreach (var canvas in ordered)
            DrawCanvas(canvas, Vector2.Zero, canvas.scaleFactor, windowHeight, isScreen: true);
    }

    /// <summary>
    /// One canvas into the current target, <paramref name="pixelsPerUnit"/> target pixels per canvas
    /// unit from <paramref name="canvasOrigin"/> (world-space canvases render into their own texture).
    /// </summary>
    public void DrawCanvas(Canvas canvas, Vector2 canvasOrigin, float pixelsPerUnit, float height, bool isScreen)
    {
        origin = canvasOrigin;
        scale = pixelsPerUnit;
        targetHeight = height;
        screen = isScreen;
        foreach (var graphic in canvas.graphics)
        {
            if (!graphic.isVisible || graphic.rectTransform is not { } rt)
                continue;
            Clip(graphic);
            var rect = ToTarget(rt.rect);
            switch (graphic)
            {
                case UiImage image:
                    DrawImage(image, rect);
                    break;
                case Text label:
                    DrawText(label, rect, scale);
                    break;
            }
        }
        EndClip();
    }

    /// <summary>A canvas rectangle in target pixels, still with y up from the target's bottom.</summary>
    Rect ToTarget(Rect r) => new((r.x - origin.X) * scale, (r.y - origin.Y) * scale, r.width * scale, r.height * scale);

    void SortScreenCanvases()
    {
        ordered.Clear();
        foreach (var canvas in Canvas.all)
        {
            if (canvas.renderMode != RenderMode.ScreenSpaceOverlay || !canvas.isActiveAndEnabled)
                continue;
            // Insertion keeps the enabling order among equal sorting orders.
            var at = ordered.Count;
            while (at > 0 && ordered[at - 1].sortingOrder > canvas.sortingOrder)
                at--;
            ordered.Insert(at, canvas);
        }
    }

    void Clip(Graphic graphic)
    {
        if (!graphic.isClipped)
        {
            EndClip();
            return;
        }
        var clip = screen ? graphic.screenClipRect : ToTarget(graphic.clipRect);
        if (scissorOn && clip == scissor)
            return;
        EndClip();
        scissor = clip;
        scissorOn = true;
        var top = targetHeight - clip.yMax;
        BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(top), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
    }

    void EndClip()
    {
        if (!scissorOn)
            return;
        scissorOn = false;
        EndScissorMode();
    }

    /// <summary>A screen rectangle (origin bottom-left) as raylib's (origin top-left).</summary>
    Rectangle ToRaylib(Rect r) => new(r.x, targetHeight - r.yMax, r.width, r.height);

    void DrawImage(UiImage image, Rect rect)
    {
        var tint = image.color.ToRaylib();
        if (image.sceneObject.GetBehaviour<Button>() is { isPressed: true })
            tint = Darker(tint);
        Texture2D? texture = image.sprite?.source is Picture picture ? pictures.Get(picture) : null;
        if (image.type == ImageType.Filled)
        {
            var fill = image.fillAmount;
            if (fill <= 0)
                return;
            switch (image.fillMethod)
            {
                case FillMethod.Horizontal:
                    DrawPart(texture, rect with { width = rect.width * fill }, new Rect(0, 0, fill, 1), tint);
                    return;
                case FillMethod.Vertical:
                    DrawPart(texture, rect with { height = rect.height * fill }, new Rect(0, 0, 1, fill), tint);
                    return;
                default:
                    if (fill < 1)
                    {
                        DrawRadial(texture, rect, fill, image.fillClockwise, tint);
                        return;
                    }
                    break;
            }
        }
        DrawPart(texture, rect, new Rect(0, 0, 1, 1), tint);
    }

    // A held button shows it is held.
    static RlColor Darker(RlColor c) => new((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);

    /// <summary>The part <paramref name="uv"/> of the texture (uv origin at the picture's bottom-left) into <paramref name="rect"/>.</summary>
    void DrawPart(Texture2D? texture, Rect rect, Rect uv, RlColor tint)
    {
        if (texture is not { } t)
        {
            DrawRectangleRec(ToRaylib(rect), tint);
            return;
        }
        // Texture rows run from the picture's bottom, so a negative height turns it upright; raylib then
        // starts the flipped source at y - height, so y is the part's lower edge.
        var source = new Rectangle(uv.x * t.Width, uv.y * t.Height, uv.width * t.Width, -uv.height * t.Height);
        DrawTexturePro(t, source, ToRaylib(rect), Vector2.Zero, 0, tint);
    }

    /// <summary>A pie of the rectangle from the top, as countdown rings sweep.</summary>
    void DrawRadial(Texture2D? texture, Rect rect, float fill, bool clockwise, RlColor tint)
    {
        var centre = rect.center;
        var half = rect.size / 2;
        var sweep = fill * 360f;
        var steps = Math.Max(1, (int)MathF.Ceiling(sweep / RadialStepDegrees));
        // Without a picture the fan must sample the one white texel raylib's shapes use: the shapes
        // texture is the font atlas, and spreading the fan over all of it draws scattered glyph dots.
        Vector2? flat = null;
        uint textureId;
        if (texture is { } picture)
        {
            textureId = picture.Id;
        }
        else
        {
            var shapes = GetShapesTexture();
            var white = GetShapesTextureRectangle();
            textureId = shapes.Id;
            flat = new Vector2((white.X + (white.Width / 2)) / shapes.Width, (white.Y + (white.Height / 2)) / shapes.Height);
        }
        // The fan's winding follows the sweep direction; neither may be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var previous = EdgePoint(0, half, clockwise);
        for (var i = 1; i <= steps; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            var next = EdgePoint(sweep * i / steps, half, clockwise);
            // Triangles of the fan as quads with a repeated corner: rlgl keeps textures only for quads.
            FanVertex(centre, Vector2.Zero, half, flat);
            FanVertex(centre, previous, half, flat);
            FanVertex(centre, next, half, flat);
            FanVertex(centre, next, half, flat);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> from the top leaves the rectangle, as an offset.</summary>
    static Vector2 EdgePoint(float degrees, Vector2 half, bool clockwise)
    {
        var radians = degrees * MathF.PI / 180f;
        var direction = new Vector2(MathF.Sin(radians) * (clockwise ? 1 : -1), MathF.Cos(radians));
        var tx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        var ty = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        return direction * MathF.Min(tx, ty);
    }

    /// <summary>One fan corner; <paramref name="flat"/> pins every corner to one texel, else the picture maps across the rectangle.</summary>
    void FanVertex(Vector2 centre, Vector2 offset, Vector2 half, Vector2? flat)
    {
        if (flat is { } texel)
        {
            Rlgl.TexCoord2f(texel.X, texel.Y);
        }
        else
        {
            var u = half.X > 0 ? 0.5f + (offset.X / (2 * half.X)) : 0.5f;
            var v = half.Y > 0 ? 0.5f + (offset.Y / (2 * half.Y)) : 0.5f;
            Rlgl.TexCoord2f(u, v);
        }
        var point = centre + offset;
        Rlgl.Vertex2f(point.X, targetHeight - point.Y);
    }

    void DrawText(Text label, Rect rect, float scale)
    {
        var plain = label.displayedText;
        var runs = label.runs;
        var lines = label.lines;
        var fontSize = label.fontSize * scale;
        var field = EventSystem.current.focused;
        var editing = field is not null && ReferenceEquals(field.textComponent, label);
        var top = targetHeight - rect.yMax;
        if (editing && field!.selectionStart != field.selectionEnd)
            DrawSelection(label, field.selectionStart, field.selectionEnd, rect, top, scale);

        foreach (ref readonly var line in lines)
        {
            var x = rect.x + (line.x * scale);
            var y = top + (line.y * scale);
            var end = line.start + line.length;
            foreach (ref readonly var run in runs)
            {
                var from = Math.Max(line.start, run.start);
                var to = Math.Min(end, run.start + run.length);
                if (to <= from)
                    continue;
                x = text.Draw(plain.AsSpan(from, to - from), new Vector2(x, y), fontSize, run.bold, label.RunColor(run).ToRaylib());
            }
        }

        if (editing && field!.selectionStart == field.selectionEnd && GetTime() % 1.0 < 0.55)
        {
            var (caretX, caretTop) = PositionOf(label, field.caretPosition, rect, top, scale);
            var lineHeight = text.LineHeight(fontSize);
            DrawRectangleRec(new Rectangle(caretX, caretTop + (lineHeight * 0.08f), Math.Max(1, scale * 1.5f), lineHeight * 0.84f), label.color.ToRaylib());
        }
    }

    void DrawSelection(Text label, int start, int end, Rect rect, float top, float scale)
    {
        var lineHeight = text.LineHeight(label.fontSize * scale);
        foreach (ref readonly var line in label.lines)
        {
            var from = Math.Max(start, line.start);
            var to = Math.Min(end, line.start + line.length);
            if (to <= from)
                continue;
            var (x0, y) = PositionOf(label, from, rect, top, scale);
            var (x1, _) = PositionOf(label, to, rect, top, scale);
            DrawRectangleRec(new Rectangle(x0, y, x1 - x0, lineHeight), selectionColor);
        }
    }

    /// <summary>The window position (x, line top) before character <paramref name="index"/> of the displayed text.</summary>
    (float x, float top) PositionOf(Text label, int index, Rect rect, float top, float scale)
    {
        var lines = label.lines;
        if (lines.Length == 0)
            return (rect.x, top);
        var which = lines.Length - 1;
        for (var i = 0; i < lines.Length; i++)
        {
            if (index <= lines[i].start + lines[i].length)
            {
                which = i;
                break;
            }
        }
        var line = lines[which];
        var plain = label.displayedText;
        var width = 0f;
        var to = Math.Clamp(index, line.start, line.start + line.length);
        foreach (ref readonly var run in label.runs)
        {
            var s = Math.Max(line.start, run.start);
            var e = Math.Min(to, run.start + run.length);
            if (e > s)
                width += text.MeasureWidth(plain.AsSpan(s, e - s), label.fontSize, run.bold);
        }
        return (rect.x + ((line.x + width) * scale), top + (line.y * scale));
    }
}
