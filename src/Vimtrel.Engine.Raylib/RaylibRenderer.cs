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
    private readonly RaylibWindow window;
    private readonly TextPainter text;
    private readonly PictureTextures pictures = new();
    private readonly WorldPainter worldPainter;
    private readonly UiPainter uiPainter;
    private readonly WorldCanvasPainter worldCanvases = new();
    private RaylibCameraRenderer? cameraRenderer;
    private readonly HashSet<string> reported = [];
    private readonly CpuGlyphs glyphs;
    private readonly FlatShader flatShader = new();

    public RaylibRenderer(RaylibWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.window = window;
        text = new TextPainter(window.fonts);
        worldPainter = new WorldPainter(pictures, flatShader);
        uiPainter = new UiPainter(text, pictures, flatShader);
        glyphs = new CpuGlyphs(window.fonts);
    }

    /// <summary>Makes the world's <see cref="Camera.Render"/> draw through this window.</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        cameraRenderer?.Dispose();
        cameraRenderer = new RaylibCameraRenderer(worldPainter, world);
        world.cameraRenderer = cameraRenderer;
        world.GetModule<GlyphRasterizers>().current = glyphs;
        // Layout measures with the font that will draw it.
        TextMetrics.measurer = text;
    }

    public void DrawFrame(World? world)
    {
        // World-space canvases go into their textures at their own pixel density, before the frame.
        text.SetDpi(1);
        worldCanvases.Prepare(uiPainter);
        text.SetDpi(window.dpiScale.Y);
        var camera = world is null ? null : ScreenCamera(world);
        window.BeginFrame(camera?.backgroundColor.ToRaylib() ?? Palette.Background);
        var in3D = false;
        try
        {
            if (world is not null && camera is not null)
            {
                BeginMode3D(WorldPainter.ToRaylib(camera));
                in3D = true;
                worldPainter.Draw(world, camera);
                worldCanvases.Draw(camera.cullingMask);
                EndMode3D();
                in3D = false;
            }
            else if (Canvas.all.Length == 0)
            {
                EmptyWorldView.Draw(text, window.title, window.width, window.height);
            }
            uiPainter.Draw(window.height);
        }
#pragma warning disable CA1031 // One faulty element must not end the program; the frame is finished and the fault logged.
        catch (Exception e)
#pragma warning restore CA1031
        {
            if (in3D)
            {
                EndMode3D();
            }

            EndScissorMode();
            flatShader.Stop();
            ReportOnce(e);
        }
        pictures.EndFrame();
        window.EndFrame();
    }

    // A fault that repeats every frame is logged the first time only.
    private void ReportOnce(Exception e)
    {
        if (reported.Add(e.GetType().FullName + ": " + e.Message) && World.exists)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The camera drawing to the screen; the engine owns the rule so the application can ask it too.</summary>
    private static Camera? ScreenCamera(World world) => Camera.ScreenCameraOf(world);

    public void Dispose()
    {
        cameraRenderer?.Dispose();
        worldPainter.Dispose();
        glyphs.Dispose();
        worldCanvases.Dispose();
        pictures.Dispose();
        flatShader.Dispose();
    }
}
