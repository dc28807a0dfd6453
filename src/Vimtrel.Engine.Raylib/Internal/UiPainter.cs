using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using UiImage = Vimtrel.Engine.Ui.Image;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// Draws what the engine's paint walk (<see cref="UiPainting"/>) hands it, cut to the clip area handed:
/// the screen canvases over the 3D view, or one world-space canvas into its texture. Positions arrive in
/// target pixels with y up from the bottom; raylib's origin is the top-left, so y flips here.
/// <para>
/// What is handed is collected first and drawn at the end in batches: an element may be drawn earlier
/// than handed, together with earlier ones of its kind (plain fill, or text of one face and size, or one
/// picture) under the same clip, but only past elements it does not overlap, so every pixel sees the
/// same elements in the same order. A list's rows alternate rectangles and text; drawn as handed, each
/// change of kind is a batch of its own.
/// </para>
/// </summary>
internal sealed class UiPainter(TextPainter text, PictureTextures pictures, FlatShader flatShader) : IUiPainter
{
    // Degrees per segment of a radial fill; fine enough that the rectangle's corners stay sharp.
    private const float RadialStepDegrees = 4f;

    // How far ahead an element is looked for to join a batch, and how many elements it may pass at most:
    // bounds the per-frame cost of batching whatever the number of elements.
    private const int LookAhead = 48;
    private const int MostPassed = 24;

    private float targetHeight;
    private Rect scissor;
    private bool scissorOn;
    private Pending[] pending = new Pending[64];
    private bool[] drawn = new bool[64];
    private readonly int[] passed = new int[MostPassed];
    private int count;

    /// <summary>The screen canvases, over whatever was drawn before.</summary>
    public void Draw(float windowHeight)
    {
        targetHeight = windowHeight;
        count = 0;
        UiPainting.PaintScreen(this);
        DrawPending();
        EndClip();
        Textured();
    }

    /// <summary>
    /// One canvas into the current target, <paramref name="pixelsPerUnit"/> target pixels per canvas
    /// unit from <paramref name="canvasOrigin"/> (world-space canvases render into their own texture).
    /// </summary>
    public void DrawCanvas(Canvas canvas, Vector2 canvasOrigin, float pixelsPerUnit, float height)
    {
        targetHeight = height;
        count = 0;
        UiPainting.PaintCanvas(canvas, canvasOrigin, pixelsPerUnit, this);
        DrawPending();
        EndClip();
        Textured();
    }

    public void DrawQuad(in UiQuad quad)
    {
        var image = quad.image;
        var picture = image.sprite?.source as Picture;
        var radial = image.type == ImageType.Filled && image.fillMethod is not (FillMethod.Horizontal or FillMethod.Vertical) && image.fillAmount < 1;
        // A radial fill draws itself with batches of its own: nothing moves past it.
        var batch = radial ? Batch.Alone : picture is null ? Batch.Plain : Batch.Picture;
        Add(new Pending(PendingKind.Quad, batch, picture is null ? 0 : RuntimeHelpers.GetHashCode(picture), quad.screenRect, quad.hasClip, quad.clip) { quad = quad });
    }

    public void DrawTextRun(in UiTextRun run)
    {
        // Glyphs may reach a little beyond the advances and the line box.
        var width = run.hasClip
            ? text.MeasureWidthUpTo(run.text, run.fontSize, run.bold, MathF.Max(0f, run.clip.xMax - run.topLeft.X))
            : text.MeasureWidth(run.text, run.fontSize, run.bold);
        var lineHeight = text.LineHeight(run.fontSize);
        var pad = (run.fontSize * 0.3f) + 2f;
        var bounds = new Rect(run.topLeft.X - pad, run.topLeft.Y - lineHeight - pad, width + (2 * pad), lineHeight + (2 * pad));
        var face = ((int)MathF.Round(run.fontSize * 8) * 2) + (run.bold ? 1 : 0);
        Add(new Pending(PendingKind.Text, Batch.Text, face, bounds, run.hasClip, run.clip) { run = run });
    }

    public void DrawCaret(Rect screenRect, Color color, bool isSelection, bool hasClip, Rect clip)
    {
        // The caret blinks; the selection stays.
        if (!isSelection && GetTime() % 1.0 >= 0.55)
        {
            return;
        }

        var rect = isSelection ? screenRect : screenRect with { width = MathF.Max(screenRect.width, 1.5f) };
        Add(new Pending(PendingKind.Caret, Batch.Plain, 0, rect, hasClip, clip) { color = color });
    }

    private void Add(in Pending item)
    {
        if (count == pending.Length)
        {
            Array.Resize(ref pending, count * 2);
            Array.Resize(ref drawn, count * 2);
        }

        pending[count] = item;
        drawn[count] = false;
        count++;
    }

    /// <summary>
    /// Draws the collected elements: each not yet drawn in turn, then the later ones that can join its
    /// batch — same kind and clip, overlapping none of the elements they would pass.
    /// </summary>
    private void DrawPending()
    {
        for (var i = 0; i < count; i++)
        {
            if (drawn[i])
            {
                continue;
            }

            DrawOne(i);
            ref readonly var first = ref pending[i];
            if (first.batch == Batch.Alone)
            {
                continue;
            }

            var passedCount = 0;
            var end = Math.Min(count, i + 1 + LookAhead);
            for (var j = i + 1; j < end; j++)
            {
                if (drawn[j])
                {
                    continue;
                }

                ref readonly var next = ref pending[j];
                if (next.SameBatch(first) && !OverlapsPassed(next.bounds, passedCount))
                {
                    DrawOne(j);
                    continue;
                }
                if (next.batch == Batch.Alone || passedCount == MostPassed)
                {
                    break;
                }

                passed[passedCount++] = j;
            }
        }
        // The elements hold scene objects; do not keep them past the frame.
        Array.Clear(pending, 0, count);
        count = 0;
    }

    private bool OverlapsPassed(Rect bounds, int passedCount)
    {
        for (var k = 0; k < passedCount; k++)
        {
            if (Touch(bounds, pending[passed[k]].bounds))
            {
                return true;
            }
        }
        return false;
    }

    // Touching counts: a shared edge pixel must keep its order.
    private static bool Touch(Rect a, Rect b) => a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;

    private void DrawOne(int index)
    {
        drawn[index] = true;
        ref readonly var item = ref pending[index];
        Clip(item.hasClip, item.clip);
        switch (item.kind)
        {
            case PendingKind.Quad:
                DrawImage(item.quad.image, item.quad.screenRect, item.quad.color);
                break;
            case PendingKind.Text:
                Textured();
                var run = item.run;
                text.Draw(run.text, new Vector2(run.topLeft.X, targetHeight - run.topLeft.Y), run.fontSize, run.bold, run.color.ToRaylib(),
                    run.hasClip ? run.clip.xMax : float.PositiveInfinity);
                break;
            default:
                Flat();
                DrawRectangleRec(ToRaylib(item.bounds), item.color.ToRaylib());
                break;
        }
    }

    private enum PendingKind : byte
    {
        Quad,
        Text,
        Caret,
    }

    /// <summary>What an element is drawn with: elements of one kind (and face or picture) share a batch.</summary>
    private enum Batch : byte
    {
        Plain,
        Text,
        Picture,
        Alone,
    }

    /// <summary>One element handed by the paint walk, kept until the end of the canvas.</summary>
    private readonly record struct Pending(PendingKind kind, Batch batch, int face, Rect bounds, bool hasClip, Rect clip)
    {
        public UiQuad quad { get; init; }

        public UiTextRun run { get; init; }

        public Color color { get; init; }

        public bool SameBatch(in Pending other) =>
            batch == other.batch && face == other.face && hasClip == other.hasClip && (!hasClip || clip == other.clip);
    }

    /// <summary>World-space canvases reach the 3D view as textures of their own (<see cref="WorldCanvasPainter"/>).</summary>
    public void DrawWorldQuad(in UiWorldQuad quad)
    {
    }

    private void Clip(bool clipped, Rect clip)
    {
        if (!clipped)
        {
            EndClip();
            return;
        }
        if (scissorOn && clip == scissor)
        {
            return;
        }

        EndClip();
        scissor = clip;
        scissorOn = true;
        var top = targetHeight - clip.yMax;
        BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(top), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
    }

    // Plain rectangles (a side panel is a large share of the window) fill with the flat shader; text and pictures need the texture.
    private void Flat() => flatShader.Use();

    private void Textured() => flatShader.Stop();

    private void EndClip()
    {
        if (!scissorOn)
        {
            return;
        }

        scissorOn = false;
        EndScissorMode();
    }

    /// <summary>A screen rectangle (origin bottom-left) as raylib's (origin top-left).</summary>
    private Rectangle ToRaylib(Rect r) => new(r.x, targetHeight - r.yMax, r.width, r.height);

    private void DrawImage(UiImage image, Rect rect, Color color)
    {
        var tint = color.ToRaylib();
        if (image.sceneObject.GetBehaviour<Button>() is { } button && (button.isPressed || button.isHovered))
        {
            tint = button.isPressed ? Darker(tint) : Shade(tint);
        }

        Texture2D? texture = image.sprite?.source is Picture picture ? pictures.Get(picture) : null;
        if (image.type == ImageType.Filled)
        {
            var fill = image.fillAmount;
            if (fill <= 0)
            {
                return;
            }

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

    // A button under the mouse shows it would take the press.
    private static RlColor Shade(RlColor c) => new((byte)(c.R * 0.9f), (byte)(c.G * 0.9f), (byte)(c.B * 0.9f), c.A);

    // A held button shows it is held.
    private static RlColor Darker(RlColor c) => new((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);

    /// <summary>The part <paramref name="uv"/> of the texture (uv origin at the picture's bottom-left) into <paramref name="rect"/>.</summary>
    private void DrawPart(Texture2D? texture, Rect rect, Rect uv, RlColor tint)
    {
        if (texture is not { } t)
        {
            Flat();
            DrawRectangleRec(ToRaylib(rect), tint);
            return;
        }

        Textured();
        // Texture rows run from the picture's bottom, so a negative height turns it upright; raylib then
        // starts the flipped source at y - height, so y is the part's lower edge.
        var source = new Rectangle(uv.x * t.Width, uv.y * t.Height, uv.width * t.Width, -uv.height * t.Height);
        DrawTexturePro(t, source, ToRaylib(rect), Vector2.Zero, 0, tint);
    }

    /// <summary>A pie of the rectangle from the top, as countdown rings sweep.</summary>
    private void DrawRadial(Texture2D? texture, Rect rect, float fill, bool clockwise, RlColor tint)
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
        Textured();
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
    private static Vector2 EdgePoint(float degrees, Vector2 half, bool clockwise)
    {
        var radians = degrees * MathF.PI / 180f;
        var direction = new Vector2(MathF.Sin(radians) * (clockwise ? 1 : -1), MathF.Cos(radians));
        var tx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        var ty = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        return direction * MathF.Min(tx, ty);
    }

    /// <summary>One fan corner; <paramref name="flat"/> pins every corner to one texel, else the picture maps across the rectangle.</summary>
    private void FanVertex(Vector2 centre, Vector2 offset, Vector2 half, Vector2? flat)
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
}
