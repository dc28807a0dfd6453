using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Planner.Input;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Benchmarks.Input;

/// <summary>
/// One frame of the touch system with two fingers moving (positions, drags, directions, the two-finger
/// values and the zoom ratio all change) against a bare copy of the same two touches into plain structs:
/// what keeping the touch state in components costs per frame.
/// </summary>
[MemoryDiagnoser]
public class TouchBenchmarks : IDisposable
{
    private readonly (Vector2 position, TouchPhase phase)[] bare = new (Vector2, TouchPhase)[2];
    private World? world;
    private InputSnapshot input = new();
    private UpdateTouchComponentsSystem? system;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        InputSnapshot.current = input = new InputSnapshot();
        system = new UpdateTouchComponentsSystem(new Contexts());
        system.Initialize();
        input.AddTouch(0, TouchPhase.Began, new Vector2(300f, 300f));
        input.AddTouch(1, TouchPhase.Began, new Vector2(800f, 400f));
        system.Execute();
        system.Cleanup();
        input.EndFrame();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        world?.Dispose();
        world = null;
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public float BareCopy()
    {
        Feed();
        var touches = input.touches;
        for (var i = 0; i < touches.Length && i < bare.Length; i++)
        {
            bare[i] = (touches[i].position, touches[i].phase);
        }

        input.EndFrame();
        return Vector2.Distance(bare[0].position, bare[1].position);
    }

    [Benchmark]
    public void TouchSystemFrame()
    {
        Feed();
        system!.Execute();
        system.Cleanup();
        input.EndFrame();
    }

    private void Feed()
    {
        var step = frame++ % 50;
        input.AddTouch(0, TouchPhase.Moved, new Vector2(300f + step, 300f));
        input.AddTouch(1, TouchPhase.Moved, new Vector2(800f - step, 400f));
    }
}
