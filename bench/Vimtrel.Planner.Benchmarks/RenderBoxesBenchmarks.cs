/*
 * Compares three ways of drawing one frame of unit boxes at the same random positions. OpenWindow
 * builds each box twice, as a matrix for the two hand-written frames and as a scene object for the
 * renderer, and places a matching camera for each side. The benchmarks only draw, so the scene
 * stays as OpenWindow left it until Dispose.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vimtrel.Engine;
using Vimtrel.Engine.Raylib;
using Vimtrel.Engine.Raylib.Internal;
using Vimtrel.Engine.Rendering;
using Color = Vimtrel.Engine.Color;
using RlColor = Raylib_cs.Color;
using static Raylib_cs.Raylib;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// One frame of the same boxes three ways: raylib's own DrawCube (the baseline), our shaded box
/// painter, and our whole renderer drawing a world of box renderers from its camera. Needs a display:
/// run under xvfb-run. vsync is off so that frames are not paced.
/// </summary>
[MemoryDiagnoser]
public class RenderBoxesBenchmarks : IDisposable
{
    /// <summary>
    /// Poses in engine space; BareRaylibCubes converts the positions itself.
    /// </summary>
    private Matrix4x4[] boxes = [];
    private Camera3D camera;
    private RaylibWindow? window;
    private RaylibRenderer? renderer;
    private World? world;

    [Params(100, 1000)]
    public int BoxCount { get; set; }

    [GlobalSetup]
    public void OpenWindow()
    {
        window = RaylibWindow.Open(1280, 800, "Vimtrel benchmark");
        ClearWindowState(ConfigFlags.VSyncHint);
        SetTargetFPS(0);
        renderer = new RaylibRenderer(window);
        world = new World();
        renderer.Attach(world);

        var eye = new Vector3(0, 12, -25);
        var cameraObject = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddBehaviour<Camera>().backgroundColor = new Color(0.3f, 0.3f, 0.3f);
        cameraObject.transform.position = eye;
        cameraObject.transform.LookAt(Vector3.Zero);
        // Only the eye needs converting to raylib's space: the origin and the up axis have no z
        // part to mirror.
        camera = new Camera3D(ScenePainter.ToRaylib(eye), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);

        // The fixed seed gives the same boxes in each run, so results can be compared.
        var random = new Random(5);
        boxes = new Matrix4x4[BoxCount];
        for (var i = 0; i < boxes.Length; i++)
        {
            var yaw = random.NextSingle() * 6.28f;
            // x runs from -15 to 15 and z from -10 to 10; at a height of 0.5 a unit box stands on
            // the ground plane.
            var position = new Vector3((random.NextSingle() * 30) - 15, 0.5f, (random.NextSingle() * 20) - 10);
            // With row vectors the left factor applies first: the box turns about its own center
            // and then moves. Swapped, it would swing around the world's origin.
            boxes[i] = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(position);
            var box = new SceneObject($"Box {i}");
            box.transform.position = position;
            box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            box.AddBehaviour<BoxRenderer>().color = new Color(1, 0.63f, 0);
        }
        world.SetScreenSize(window.width, window.height);
        // The only step of the world, taken here so that its cost stays out of the renderer's
        // time.
        world.Step(1f / 60);
    }

    /// <summary>
    /// The window closes last, after the renderer that draws through it.
    /// </summary>
    [GlobalCleanup]
    public void Dispose()
    {
        world?.Dispose();
        renderer?.Dispose();
        window?.Dispose();
        window = null;
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibCubes()
    {
        BeginDrawing();
        ClearBackground(RlColor.DarkGray);
        BeginMode3D(camera);
        foreach (var box in boxes)
        {
            // DrawCube takes a position but no rotation, so these cubes stand axis-aligned and the
            // yaw in the matrix is not used.
            DrawCube(ScenePainter.ToRaylib(box.Translation), 1, 1, 1, RlColor.Orange);
        }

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
        {
            // The matrix holds the whole pose, so the box itself is a unit cube centered on zero.
            ScenePainter.Box(box, Vector3.Zero, Vector3.One, RlColor.Orange);
        }

        EndMode3D();
        EndDrawing();
    }

    [Benchmark]
    public void RendererFrameOfTheWorld() => renderer!.DrawFrame(world);
}
