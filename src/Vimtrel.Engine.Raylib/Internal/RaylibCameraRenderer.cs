/*
 * Keeps one GPU target per engine render texture, matched by reference, draws the world into it
 * and copies the pixels back to processor memory. Each Render first frees targets whose texture
 * has been released; Dispose frees the rest. These are GL calls, so they need the window's context
 * to be current.
 */
using Raylib_cs;
using Vimtrel.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// Renders a camera into an off-screen target and reads the pixels back into the engine's render
/// texture (row 0 at the bottom, as OpenGL reads them), for thumbnails and other pictures.
/// </summary>
internal sealed unsafe class RaylibCameraRenderer(WorldPainter painter, World world) : ICameraRenderer, IDisposable
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for FreeReleased, empty between calls.
    /// </summary>
    private readonly List<RenderTexture> released = [];

    public void Render(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        FreeReleased();
        if (!targets.TryGetValue(target, out var gpu))
        {
            gpu = LoadRenderTexture(target.width, target.height);
            targets.Add(target, gpu);
        }

        BeginTextureMode(gpu);
        ClearBackground(camera.backgroundColor.ToRaylib());
        BeginMode3D(WorldPainter.ToRaylib(camera));
        painter.Draw(world, camera);
        EndMode3D();
        // Flushes the batched drawing into the target, so it has to come before the read-back.
        EndTextureMode();

        var image = LoadImageFromTexture(gpu.Texture);
        try
        {
            // Converting may replace the pixel buffer, so the span is taken only afterwards.
            ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            // Four bytes per pixel: a 256 × 256 target copies 65,536 pixels, or 262,144 bytes.
            var source = new ReadOnlySpan<Color32>(image.Data, target.width * target.height);
            source.CopyTo(target.pixelData);
        }
        finally
        {
            // Runs even when the copy throws, so the read-back buffer does not leak.
            UnloadImage(image);
        }
    }

    private void FreeReleased()
    {
        foreach (var (texture, gpu) in targets)
        {
            if (texture.isReleased)
            {
                UnloadRenderTexture(gpu);
                released.Add(texture);
            }
        }
        foreach (var texture in released)
        {
            targets.Remove(texture);
        }

        released.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in targets.Values)
        {
            UnloadRenderTexture(gpu);
        }

        targets.Clear();
    }
}
