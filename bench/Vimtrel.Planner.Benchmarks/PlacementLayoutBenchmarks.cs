using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// Laying out 100,000 objects in rows against a bare loop that fills a list of the same size with the
/// same offsets from the cell formulas, written inline with no checks and no log.
/// </summary>
[MemoryDiagnoser]
public class PlacementLayoutBenchmarks
{
    private const int Count = 100_000;
    private static readonly Vector3 Box = new(0.40f, 0.50f, 0.30f);
    private static readonly Vector2 Size = new(19.90f, 11.10f);
    private static readonly Vector2 Border = new(0.05f, 0.05f);
    private static readonly Vector2 Spacing = new(0.10f, 0.10f);
    private Transform frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new World();
        frame = new SceneObject("frame").transform;
        frame.eulerAngles = new Vector3(0f, 30f, 0f);
    }

    [Benchmark(Baseline = true)]
    public List<Vector3> BareLoop()
    {
        var maxX = (int)((Size.X - (2f * Border.X)) / (Box.X + Spacing.X));
        var maxZ = (int)((Size.Y - (2f * Border.Y)) / (Box.Z + Spacing.Y));
        var right = frame.right;
        var forward = frame.forward;
        var result = new List<Vector3>(Count);
        for (var i = 0; i < Count; i++)
        {
            var column = i % maxX;
            var row = i / maxX % maxZ;
            var layer = i / (maxX * maxZ);
            result.Add((right * (Border.X + (Box.X / 2f) + (column * (Box.X + Spacing.X))))
                + (forward * (Border.Y + Size.Y - (Box.Z / 2f) - (row * (Box.Z + Spacing.Y))))
                + new Vector3(0f, layer * (Box.Y + 0.01f), 0f));
        }

        return result;
    }

    [Benchmark]
    public List<Vector3> Layout() =>
        Global.Utils.GetPlacementObjectPostions(PlacementMode.FromFrontToBack, Box, Count, Size, Border, Spacing, frame);
}
