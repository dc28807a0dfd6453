using System.Numerics;
using Raylib_cs;
using Vimtrel.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// World-space canvases: each is drawn flat into a texture of its own with the screen UI's painter,
/// then shown in the 3D view as a quad on the canvas's plane, so text and images look the same in the
/// world as on the screen. A canvas with nothing to draw gets no texture and no quad, and a texture is
/// painted again only when what its canvas shows changed.
/// </summary>
internal sealed class WorldCanvasPainter : IDisposable
{
    private const int LargestSide = 1024;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;
    private const float MostPixelsPerUnit = 4;

    private readonly Dictionary<Canvas, Target> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> gone = [];
    private int frame;

    /// <summary>Renders every world-space canvas into its texture; call outside the frame's drawing.</summary>
    public void Prepare(UiPainter painter)
    {
        frame++;
        foreach (var canvas in Canvas.all)
        {
            if (canvas.renderMode != RenderMode.WorldSpace || !canvas.isActiveAndEnabled)
            {
                continue;
            }

            var rect = canvas.rect;
            if (rect.width <= 0 || rect.height <= 0 || !UiPainting.Survey(canvas, out var fingerprint))
            {
                continue;
            }

            var pixelsPerUnit = MathF.Min(MostPixelsPerUnit, LargestSide / MathF.Max(rect.width, rect.height));
            var width = Math.Max(1, (int)MathF.Ceiling(rect.width * pixelsPerUnit));
            var height = Math.Max(1, (int)MathF.Ceiling(rect.height * pixelsPerUnit));
            var fresh = false;
            if (!targets.TryGetValue(canvas, out var target) || target.texture.Texture.Width != width || target.texture.Texture.Height != height)
            {
                if (target.texture.Id != 0)
                {
                    UnloadRenderTexture(target.texture);
                }

                var texture = LoadRenderTexture(width, height);
                SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
                target = new Target(texture, frame, 0);
                fresh = true;
            }
            var unchanged = !fresh && target.fingerprint == fingerprint;
            targets[canvas] = target with { lastUsed = frame, fingerprint = fingerprint };
            if (unchanged)
            {
                continue;
            }

            BeginTextureMode(target.texture);
            ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            // Colours blend as usual but alpha adds up, which leaves the texture premultiplied;
            // ordinary blending would darken translucent panels twice.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            BeginBlendMode(BlendMode.CustomSeparate);
            painter.DrawCanvas(canvas, rect.min, pixelsPerUnit, height);
            EndBlendMode();
            EndTextureMode();
        }
        FreeUnused();
    }

    /// <summary>Shows the prepared canvases that <paramref name="cullingMask"/> lets through; call inside the 3D view.</summary>
    public void Draw(int cullingMask)
    {
        if (targets.Count == 0)
        {
            return;
        }

        BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (canvas, target) in targets)
        {
            if (target.lastUsed != frame || (cullingMask & (1 << canvas.sceneObject.layer)) == 0)
            {
                continue;
            }

            var rect = canvas.rect;
            var t = canvas.transform;
            // Texture row 0 holds the canvas's bottom edge, so uv (0, 0) sits at its lower-left corner.
            ScenePainter.TexturedQuad(
                t.TransformPoint(new Vector3(rect.xMin, rect.yMin, 0)),
                t.TransformPoint(new Vector3(rect.xMax, rect.yMin, 0)),
                t.TransformPoint(new Vector3(rect.xMax, rect.yMax, 0)),
                t.TransformPoint(new Vector3(rect.xMin, rect.yMax, 0)),
                target.texture.Texture,
                new Raylib_cs.Color(255, 255, 255, 255),
                doubleSided: true);
        }
        EndBlendMode();
    }

    private void FreeUnused()
    {
        foreach (var (canvas, target) in targets)
        {
            if (target.lastUsed != frame)
            {
                UnloadRenderTexture(target.texture);
                gone.Add(canvas);
            }
        }
        foreach (var canvas in gone)
        {
            targets.Remove(canvas);
        }

        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var target in targets.Values)
        {
            UnloadRenderTexture(target.texture);
        }

        targets.Clear();
    }

    private readonly record struct Target(RenderTexture2D texture, int lastUsed, int fingerprint);
}
