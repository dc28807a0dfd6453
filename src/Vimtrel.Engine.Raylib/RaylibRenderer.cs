using Vimtrel.Engine.Raylib.Internal;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib;

/// <summary>
/// Draws the world into the window once a frame: the 3D scene from the screen camera, then the UI.
/// <see cref="Attach"/> also lets the world's cameras render into pictures through the window.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    readonly RaylibWindow window;
    readonly TextPainter text;
    readonly PictureTextures pictures = new();
    readonly WorldPainter worldPainter;
    readonly UiPainter uiPainter;
    readonly WorldCanvasPainter worldCanvases = new();
    RaylibCameraRenderer? cameraRenderer;

    public RaylibRenderer(RaylibWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.window = window;
        text = new TextPainter(window.fonts);
        worldPainter = new WorldPainter(pictures);
        uiPainter = new UiPainter(text, pictures);
        // Layout measures with the font that will draw it.
        TextMetrics.measurer = text;
    }

    /// <summary>Makes the world's <see cref="Camera.Render"/> draw through this window.</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        cameraRenderer?.Dispose();
        cameraRenderer = new RaylibCameraRenderer(worldPainter, world);
        world.cameraRenderer = cameraRenderer;
    }

    public void DrawFrame(World? world)
    {
        // World-space canvases go into their textures at their own pixel density, before the frame.
        text.SetDpi(1);
        worldCanvases.Prepare(uiPainter);
        text.SetDpi(window.dpiScale.Y);
        var camera = world is null ? null : ScreenCamera(world);
        window.BeginFrame(camera?.backgroundColor.ToRaylib() ?? Palette.Background);
        if (world is not null && camera is not null)
        {
            BeginMode3D(WorldPainter.ToRaylib(camera));
            worldPainter.Draw(world, camera);
            worldCanvases.Draw(camera.cullingMask);
            EndMode3D();
        }
        else if (Canvas.all.Length == 0)
        {
            EmptyWorldView.Draw(text, window.width, window.height);
        }
        uiPainter.Draw(window.height);
        pictures.EndFrame();
        window.EndFrame();
    }

    /// <summary>The camera drawing to the screen; the engine owns the rule so the application can ask it too.</summary>
    static Camera? ScreenCamera(World world) => Camera.ScreenCameraOf(world);

    public void Dispose()
    {
        cameraRenderer?.Dispose();
        worldCanvases.Dispose();
        pictures.Dispose();
    }
}
