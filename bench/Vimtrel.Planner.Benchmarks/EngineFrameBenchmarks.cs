/*
 * Compares the engine's per-frame and ray-cast costs with hand-written loops over the same number
 * of items. Setup fills a world with a grid of objects and copies their positions into an array,
 * so both ray tests see the same layout. The frame benchmarks keep turning the state left by the
 * previous call, while the ray benchmarks only read theirs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Planner.Benchmarks.Engine;

/// <summary>
/// One engine frame of 1,000 objects whose behaviour turns its transform (plus fixed, late and
/// renderer bookkeeping) against a bare loop that turns 1,000 rotations held in an array; and a ray
/// cast against 1,000 box colliders against the bare slab test of the same 1,000 boxes.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class EngineFrameBenchmarks : IDisposable
{
    private const int Count = 1000;
    private readonly Quaternion[] bareRotations = new Quaternion[Count];
    private readonly Vector3[] bareCentres = new Vector3[Count];
    private readonly Ray ray = new Ray(new Vector3(20, 5, -5), new Vector3(0.01f, -0.2f, 1f));
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Created first, because neither SceneObject nor Physics.Raycast is handed a world.
        world = new World();
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("o" + i);
            // A grid of 40 columns by 25 rows: object 85 stands at (5, 0, 2).
            o.transform.position = new Vector3(i % 40, 0, i / 40);
            o.AddBehaviour<Spinner>();
            o.AddBehaviour<BoxRenderer>();
            o.AddBehaviour<BoxCollider>();
            bareRotations[i] = Quaternion.Identity;
            bareCentres[i] = o.transform.position;
        }

        // One step before measuring keeps first-step work out of the timings.
        world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        world.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Frame")]
    public float BareRotations()
    {
        var sum = 0f;
        for (var i = 0; i < bareRotations.Length; i++)
        {
            // The same turn each behaviour computes from its frame time.
            var turn = Rotations.Euler(0f, 90f * (1f / 60f), 0f);
            // Normalizing stops rounding errors from building up, since the rotations carry over
            // between calls. Each turn is 1.5 degrees.
            bareRotations[i] = Quaternion.Normalize(bareRotations[i] * turn);
            sum += bareRotations[i].Y;
        }

        // Returning the sum keeps the loop's work from being optimized away.
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Frame")]
    public void EngineFrame() => world.Step(1f / 60f);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Raycast")]
    public bool BareSlabTests()
    {
        var origin = ray.origin;
        var direction = ray.direction;
        var best = float.PositiveInfinity;
        for (var i = 0; i < bareCentres.Length; i++)
        {
            var min = bareCentres[i] - new Vector3(0.5f);
            var max = bareCentres[i] + new Vector3(0.5f);
            // No component of the direction is zero, so these divisions stay finite. The ray falls
            // to the boxes' top, y = 0.5, at about x = 20.2, z = 17.5, inside the grid.
            var t1 = (min - origin) / direction;
            var t2 = (max - origin) / direction;
            var near = Vector3.Min(t1, t2);
            var far = Vector3.Max(t1, t2);
            var tNear = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
            var tFar = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
            // The ray hits when it enters the last slab before leaving the first. Boxes entered
            // behind the origin are dropped, and only the nearest hit is kept.
            if (tNear <= tFar && tNear >= 0f && tNear < best)
            {
                best = tNear;
            }
        }

        return best < float.PositiveInfinity;
    }

    [Benchmark]
    [BenchmarkCategory("Raycast")]
    public bool EngineRaycast() => Physics.Raycast(ray, out _);

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Turns 90 degrees a second, which is the bare loop's 1.5 degrees at a step of 1/60 s.
        /// </summary>
        protected override void Update() => transform.Rotate(0f, 90f * Time.deltaTime, 0f);
    }
}
