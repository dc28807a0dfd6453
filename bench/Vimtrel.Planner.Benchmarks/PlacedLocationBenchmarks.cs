/*
 * Times the planner's frame with 1,000 carriers laid out against hand-written raylib frames over
 * the same boxes. Setup opens the window, installs the planner into a world, lets
 * PlacedLocation.LayOut fill in the placement components, and steps the world so that the objects
 * appear. It then copies the camera and the boxes once, in raylib space and in engine space: the
 * hand-written frames draw that snapshot, while the planner's frames work on the live world. The
 * drawing methods therefore need a finished Setup, and Dispose closes the window after releasing
 * what draws through it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Raylib;
using Vimtrel.Engine.Raylib.Internal;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;
using RlColor = Raylib_cs.Color;
using static Raylib_cs.Raylib;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// A location of 1,000 small load carriers on the placement screen, in the 1280 x 800 window: the
/// planner's whole frame (the systems, the UI, the hall and the carriers) against a bare Raylib-cs frame
/// that draws the same boxes from the same camera, and the planner's frame without the carriers. Needs
/// a display: run under xvfb-run. vsync is off so that frames are not paced.
/// </summary>
[MemoryDiagnoser]
public class PlacedLocationBenchmarks : IDisposable
{
    public const int Amount = 1000;
    /// <summary>
    /// A fixed step in seconds: each Step advances the world by the same simulated time, however
    /// long the real frame took.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    private RaylibWindow? window;
    private RaylibRenderer? renderer;
    private World? world;
    private string? folder;
    private Camera3D camera;
    /// <summary>
    /// The boxes with z mirrored, for raylib calls made directly; engineBoxes holds the same boxes
    /// unmirrored, for ScenePainter and BoxBatch.
    /// </summary>
    private (Matrix4x4 Matrix, Vector3 Center, Vector3 Size, RlColor Color)[] boxes = [];
    private (Matrix4x4 Matrix, Vector3 Center, Vector3 Size, RlColor Color)[] engineBoxes = [];
    private BoxBatch? batch;
    private readonly FlatShader flatShader = new();
    private TimeSpan layoutFrame;

    /// <summary>The frame in which the 1,000 objects were laid out and instantiated.</summary>
    public TimeSpan LayoutFrame => layoutFrame;

    [GlobalSetup]
    public void Setup()
    {
        window = RaylibWindow.Open(1280, 800, "Vimtrel benchmark");
        ClearWindowState(ConfigFlags.VSyncHint);
        // A target of 0 lifts raylib's own frame limit; with vsync cleared as well, EndDrawing
        // does not wait and the time measured is work.
        SetTargetFPS(0);
        renderer = new RaylibRenderer(window);
        world = new World();
        world.SetScreenSize(window.width, window.height);
        UiFrame.Install(world);
        renderer.Attach(world);
        folder = Directory.CreateTempSubdirectory("vimtrel-bench-").FullName;
        // The planner stores its data in a temporary folder of its own, which Dispose deletes.
        PlannerApplication.Install(world, new PlannerOptions { FirstScene = MainScene.BuildIndex, StoragePath = folder });
        // The scene has to be up before LayOut, which reads ApplicationController.instance and its
        // container without a null check.
        Steps(10);

        PlacedLocation.LayOut(Amount);
        // Only this one Step is timed, without drawing; it is the first to see the components that
        // LayOut has set.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        world.Step(FrameTime);
        layoutFrame = clock.Elapsed;
        // Thirty more frames, half a simulated second, pass before the count is checked and the
        // camera and boxes are copied.
        Steps(30);
        // A wrong count stops the run here, as timings over fewer or more carriers would not be
        // comparable.
        if (Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARPlaceObject).Length != Amount)
        {
            throw new InvalidOperationException("The location was not laid out");
        }
        camera = WorldPainter.ToRaylib(Camera.ScreenCameraOf(world)!);
        boxes = CollectBoxes(ApplicationController.instance!.projectsContainer!, raylibSpace: true);
        engineBoxes = CollectBoxes(ApplicationController.instance!.projectsContainer!, raylibSpace: false);
        Console.WriteLine("// placed boxes drawn: " + boxes.Length + "; layout frame " + layoutFrame.TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }

    /// <summary>An empty frame: what clearing and presenting the window costs.</summary>
    public static void BareClearOnly()
    {
        BeginDrawing();
        ClearBackground(RlColor.DarkGray);
        EndDrawing();
    }

    /// <summary>The same boxes through the painter that feeds rlgl vertex by vertex.</summary>
    public void ImmediatePainterSameBoxes()
    {
        BeginDrawing();
        ClearBackground(RlColor.DarkGray);
        BeginMode3D(camera);
        foreach (var (matrix, center, size, color) in engineBoxes)
        {
            ScenePainter.Box(matrix, center, size, color);
        }
        EndMode3D();
        EndDrawing();
    }

    /// <summary>The same boxes through the batch the renderer uses.</summary>
    public void BatchedSameBoxes()
    {
        BeginDrawing();
        ClearBackground(RlColor.DarkGray);
        BeginMode3D(camera);
        // Created on the first call and kept, so later frames reuse the batch instead of paying
        // for a new one.
        batch ??= new BoxBatch(flatShader);
        batch.Begin(Camera.ScreenCameraOf(world!)!);
        foreach (var (matrix, center, size, color) in engineBoxes)
        {
            batch.Add(matrix, center, size, color, shaded: true);
        }
        // The flush has to come before EndMode3D, while the 3D camera's matrices are still in
        // force.
        batch.Flush();
        EndMode3D();
        EndDrawing();
    }

    /// <summary>
    /// Serves both as BenchmarkDotNet's cleanup and as IDisposable. The null checks let it run
    /// after a Setup that stopped halfway, and the window goes last because the batch, shader and
    /// renderer depend on its graphics context.
    /// </summary>
    [GlobalCleanup]
    public void Dispose()
    {
        Tweens.KillAll();
        world?.Dispose();
        world = null;
        batch?.Dispose();
        flatShader.Dispose();
        renderer?.Dispose();
        window?.Dispose();
        window = null;
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>What a bare Raylib-cs program does for the same boxes: one cube per box under its matrix.</summary>
    [Benchmark(Baseline = true)]
    public void BareRaylibSameBoxes()
    {
        BeginDrawing();
        ClearBackground(RlColor.DarkGray);
        BeginMode3D(camera);
        foreach (var (matrix, center, size, color) in boxes)
        {
            // Push and pop keep each box's matrix from multiplying into the next one's.
            Rlgl.PushMatrix();
            // System.Numerics keeps the translation in the fourth row, raylib's matrix in the
            // fourth column, hence the transpose.
            Rlgl.MultMatrixf(Matrix4x4.Transpose(matrix));
            DrawCube(center, size.X, size.Y, size.Z, color);
            Rlgl.PopMatrix();
        }
        EndMode3D();
        EndDrawing();
    }

    /// <summary>The planner's frame as the window loop runs it: the world's step, then drawing.</summary>
    [Benchmark]
    public void PlannerFrameWithCarriers()
    {
        world!.Step(FrameTime);
        renderer!.DrawFrame(world);
    }

    [Benchmark]
    public void PlannerStepOnly() => world!.Step(FrameTime);

    /// <summary>
    /// Draws without stepping, so repeated calls draw the same world state and the systems' cost
    /// stays out.
    /// </summary>
    [Benchmark]
    public void PlannerDrawOnly() => renderer!.DrawFrame(world);

    [Benchmark]
    public void PlannerDrawWithoutCarriers()
    {
        // The container is switched off only around the draw and back on afterwards, so the next
        // call starts from the same state. Both switches are part of the measured time.
        var container = ApplicationController.instance!.projectsContainer!;
        container.SetActive(false);
        renderer!.DrawFrame(world);
        container.SetActive(true);
    }

    private void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            world!.Step(FrameTime);
            renderer!.DrawFrame(world);
        }
    }

    /// <summary>Every active box under the container, as raylib's right-handed matrices (z mirrored).</summary>
    private static (Matrix4x4, Vector3, Vector3, RlColor)[] CollectBoxes(SceneObject container, bool raylibSpace)
    {
        var found = new List<BoxRenderer>();
        container.GetBehavioursInChildren(false, found);
        // Mirroring on both sides of the matrix changes handedness without turning the box inside
        // out: a translation of (1, 2, 3) becomes (1, 2, -3), and the two flips cancel in the
        // determinant. In engine space both factors are neutral.
        var mirror = raylibSpace ? Matrix4x4.CreateScale(1f, 1f, -1f) : Matrix4x4.Identity;
        var flip = raylibSpace ? new Vector3(1f, 1f, -1f) : Vector3.One;
        var result = new List<(Matrix4x4, Vector3, Vector3, RlColor)>();
        foreach (var box in found)
        {
            // Disabled renderers are left out, so the hand-written frames do not draw boxes the
            // planner would not show.
            if (box.isActiveAndEnabled)
            {
                var m = mirror * box.transform.localToWorldMatrix * mirror;
                var c = box.color;
                // The center is a position and is mirrored too; the size is an extent and stays
                // positive. Color parts are cut, not rounded, to bytes: 0.16 gives 40.8 and is
                // stored as 40.
                result.Add((m, box.center * flip, box.size,
                    new RlColor((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255))));
            }
        }
        return [.. result];
    }
}

/// <summary>Lays a location of small load carriers out at the printed marker through the placement systems.</summary>
internal static class PlacedLocation
{
    /// <summary>
    /// Sets up what the placement screen would hold for one selected carrier; it creates a single
    /// entity itself, and the rest come from the systems in the next world step. The application
    /// must already be running.
    /// </summary>
    public static void LayOut(int amount)
    {
        var core = Contexts.sharedInstance.core;
        var controller = ApplicationController.instance!;
        var entry = Carrier(controller);
        var marker = ArFramework.current.simulation.site.marker;
        // The corner and the container both take the marker's position, so the layout starts at
        // the marker.
        var corner = new SceneObject("Bench marker").transform;
        corner.position = marker.position;
        var container = controller.projectsContainer!.transform;
        container.position = marker.position;
        core.ReplaceARFloorTrackableCorner(corner);

        core.ReplaceARSelectedWarehouseObject(entry);
        var selected = core.CreateEntity();
        selected.isARPlaceObject = true;
        selected.isARSelectable = true;
        selected.isARSelected = true;
        selected.AddARPlaceObjectID(entry.id ?? "");
        var view = SceneObject.Instantiate(entry.template!, container);
        // Entity and view are tied in both directions, then the view is hidden.
        selected.AddView(view);
        view.Link(selected);
        view.SetActive(false);
        controller.selectedObjectBounds = entry.sizeBounds;

        core.ReplaceARPlacementMode(PlacementMode.FromLeftToRight);
        core.ReplaceARPlacementAmount(amount);
        core.ReplaceARCurrentFloorSize(new Vector2(10f, 6f));
        core.ReplaceARPlacementGap(new Vector2(2f, 2f));
        core.ReplaceARPlacementExternalGap(new Vector2(5f, 5f));
        // The screen is switched last, when the carrier, mode, amount, floor size and gaps are all
        // in place.
        core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
    }

    /// <summary>The catalog's 600 x 400 carrier; a five-box stand-in when the catalog has none.</summary>
    private static WarehouseObject Carrier(ApplicationController controller)
    {
        foreach (var entry in controller.placeModelsTemplates)
        {
            if (entry.id == "klt-6428" && entry.template is not null)
            {
                return entry;
            }
        }
        var size = new Vector3(0.4f, 0.28f, 0.6f);
        var holder = new SceneObject("Bench templates");
        // The holder is inactive, so the template itself is not drawn, while its own active flag
        // is left alone for the copies made from it.
        holder.SetActive(false);
        var root = new SceneObject("Carrier", holder.transform);
        var collider = root.AddBehaviour<BoxCollider>();
        collider.size = size;
        // The carrier's origin lies at the middle of its underside, so the collider's center is
        // half the height up, at 0.14.
        collider.center = new Vector3(0f, size.Y / 2f, 0f);
        Part(root, new Vector3(0f, 0.01f, 0f), new Vector3(size.X, 0.02f, size.Z));
        // Walls are 0.02 thick and end flush with the outer size: 0.4 / 2 - 0.01 = 0.19 across,
        // and 0.6 / 2 - 0.01 = 0.29 along.
        Part(root, new Vector3(-0.19f, 0.14f, 0f), new Vector3(0.02f, 0.28f, size.Z));
        Part(root, new Vector3(0.19f, 0.14f, 0f), new Vector3(0.02f, 0.28f, size.Z));
        Part(root, new Vector3(0f, 0.14f, -0.29f), new Vector3(size.X, 0.28f, 0.02f));
        Part(root, new Vector3(0f, 0.14f, 0.29f), new Vector3(size.X, 0.28f, 0.02f));
        return new WarehouseObject { template = root, id = "klt-6428", name = "Small load carrier", sizeBounds = size };
    }

    /// <summary>
    /// Adds one box as a child of root; center is relative to root, so the part moves with the
    /// carrier.
    /// </summary>
    private static void Part(SceneObject root, Vector3 center, Vector3 size)
    {
        var part = new SceneObject("Part", root.transform);
        part.transform.localPosition = center;
        var box = part.AddBehaviour<BoxRenderer>();
        box.size = size;
        box.color = new Vimtrel.Engine.Color(0.16f, 0.38f, 0.75f);
    }
}
