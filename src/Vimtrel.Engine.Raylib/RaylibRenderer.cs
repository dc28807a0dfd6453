using Vimtrel.Engine.Raylib.Internal;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Raylib;

/// <summary>Draws one frame of the world into the window.</summary>
public sealed class RaylibRenderer
{
    readonly RaylibWindow window;
    readonly TextPainter painter;

    public RaylibRenderer(RaylibWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.window = window;
        painter = new TextPainter(window.fonts);
        // Layout measures with the font that will draw it.
        TextMetrics.measurer = painter;
    }

    public void DrawFrame()
    {
        painter.SetDpi(window.dpiScale.Y);
        window.BeginFrame(Palette.Background);
        EmptyWorldView.Draw(painter, window.width, window.height);
        window.EndFrame();
    }
}
