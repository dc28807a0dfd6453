/*
 * Draws a placeholder scene in two passes: a perspective grid of lines on the y = 0 plane, then a
 * title and subtitle over it, centred in window units and sized from the window height.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>What the window shows while nothing in the scene can be drawn: a floor grid and the program's name.</summary>
internal sealed class EmptyWorldView
{
    private const int GridHalf = 20;
    private const string Subtitle = "Nothing in the scene to show yet — the hall is still empty…";

    public static void Draw(TextPainter painter, string title, int width, int height)
    {
        var camera = new Camera3D(new Vector3(0, 4, 12), new Vector3(0, 0, 2), Vector3.UnitY, 45, CameraProjection.Perspective);
        BeginMode3D(camera);
        // Both ends are included, so 41 lines run each way and the grid's border is closed.
        for (var i = -GridHalf; i <= GridHalf; i++)
        {
            DrawLine3D(new Vector3(i, 0, -GridHalf), new Vector3(i, 0, GridHalf), Palette.Grid);
            DrawLine3D(new Vector3(-GridHalf, 0, i), new Vector3(GridHalf, 0, i), Palette.Grid);
        }
        // The 3D projection must end here, because the text below is placed in window units.
        EndMode3D();

        // A height of 720 gives about 51; the clamp holds 28 below a height of 392 and 72 above
        // 1008.
        var titleSize = Math.Clamp(height / 14f, 28, 72);
        var subtitleSize = titleSize * 0.4f;
        var titleExtent = painter.Measure(title, titleSize, bold: true);
        var subtitleExtent = painter.Measure(Subtitle, subtitleSize, bold: false);
        var top = height * 0.12f;
        painter.Draw(title, new Vector2((width - titleExtent.X) / 2, top), titleSize, bold: true, Palette.Title);
        // The measured Y is the title's line height, so the subtitle starts right under its line
        // box.
        painter.Draw(Subtitle, new Vector2((width - subtitleExtent.X) / 2, top + titleExtent.Y), subtitleSize, bold: false, Palette.Subtitle);
    }
}

internal static class Palette
{
    public static readonly RlColor Background = new(38, 42, 48, 255);
    public static readonly RlColor Title = new(236, 239, 244, 255);
    public static readonly RlColor Subtitle = new(170, 178, 190, 255);
    public static readonly RlColor Grid = new(70, 78, 90, 255);
}
