using System.Numerics;
using Raylib_cs;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using UiImage = Vimtrel.Engine.Ui.Image;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// Draws what the engine's paint walk (<see cref="UiPainting"/>) hands it, in the order handed and cut
/// to the clip area handed: the screen canvases over the 3D view, or one world-space canvas into its
/// texture. Positions arrive in target pixels with y up from the bottom; raylib's origin is the
/// top-left, so y flips here.
/// </summary>
internal sealed class UiPainter(TextPainter text, PictureTextures pictures, FlatShader flatShader) : IUiPainter
{
    // Degrees per segment of a radial fill; fine enough that the rectangle's corners stay sharp.
    private const float RadialStepDegrees = 4f;

    private float targetHeight;
    private Rect scissor;
    private bool scissorOn;

    /// <summary>The screen canvases, over whatever was drawn before.</summary>
    public void Draw(float windowHeight)
    {
        targetHeight = windowHeight;
        UiPainting.PaintScreen(this);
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
        UiPainting.PaintCanvas(canvas, canvasOrigin, pixelsPerUnit, this);
        EndClip();
        Textured();
    }

    public void DrawQuad(in UiQuad quad)
    {
        Clip(quad.hasClip, quad.clip);
        DrawImage(quad.image, quad.screenRect, quad.color);
    }

    public void DrawTextRun(in UiTextRun run)
    {
        Clip(run.hasClip, run.clip);
        Textured();
        text.Draw(run.text, new Vector2(run.topLeft.X, targetHeight - run.topLeft.Y), run.fontSize, run.bold, run.color.ToRaylib());
    }

    public void DrawCaret(Rect screenRect, Color color, bool isSelection, bool hasClip, Rect clip)
    {
        // The caret blinks; the selection stays.
        if (!isSelection && GetTime() % 1.0 >= 0.55)
        {
            return;
        }

        Clip(hasClip, clip);
        var rect = isSelection ? screenRect : screenRect with { width = MathF.Max(screenRect.width, 1.5f) };
        Flat();
        DrawRectangleRec(ToRaylib(rect), color.ToRaylib());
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
