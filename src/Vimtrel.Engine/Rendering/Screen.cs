namespace Vimtrel.Engine;

/// <summary>The size of the current world's screen in pixels (the window on the desktop).</summary>
public static class Screen
{
    public static int width => World.current.screenWidth;

    public static int height => World.current.screenHeight;
}
