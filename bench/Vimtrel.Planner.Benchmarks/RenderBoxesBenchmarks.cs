using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vimtrel.Engine.Raylib.Internal;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// Our shaded box drawing against raylib's own DrawCube for the same boxes, one frame per operation.
/// Needs a display: run under xvfb-run. vsync is off so that frames are not paced.
/// </summary>
[MemoryDiagnoser]
public class RenderBoxesBenchmarks
{
    Matrix4x4[] boxes = [];
    Camera3D camera;

    [Params(100, 1000)]
    public int BoxCount { get; set; }

    [GlobalSetup]
    public void OpenWindow()
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        InitWindow(1280, 800, "Vimtrel Planner benchmark");
        SetTargetFPS(0);
        camera = new Camera3D(new Vector3(0, 12, 25), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        var random = new Random(5);
        boxes = new Matrix4x4[BoxCount];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = Matrix4x4.CreateRotationY(random.NextSingle() * 6.28f)
                * Matrix4x4.CreateTranslation((random.NextSingle() * 30) - 15, 0.5f, (random.NextSingle() * 20) - 10);
        }
    }

#pragma warning disable CA1822 // BenchmarkDotNet calls set-up and clean-up on the instance.
    [GlobalCleanup]
    public void CloseIt() => CloseWindow();
#pragma warning restore CA1822

    [Benchmark(Baseline = true)]
    public void BareRaylibCubes()
    {
        BeginDrawing();
        ClearBackground(RlColor.DarkGray);
        BeginMode3D(camera);
        foreach (var box in boxes)
            DrawCube(new Vector3(box.M41, box.M42, -box.M43), 1, 1, 1, RlColor.Orange);
        EndMode3D();
        EndDrawing();
    }

    [Benchmark]
    public void ShadedPainterBoxes()
    {
        BeginDrawing();
        ClearBackground(RlColor.DarkGray);
        BeginMode3D(camera);
        foreach (var box in boxes)
            ScenePainter.Box(box, Vector3.Zero, Vector3.One, RlColor.Orange);
        EndMode3D();
        EndDrawing();
    }
}
