/*
 * Runs PlacedLocationBenchmarks without BenchmarkDotNet: it calls Setup, cycles through six frame
 * variants for the given number of rounds, and disposes the bench at the end. Samples are kept per
 * variant, and each median is printed with its ratio to the first variant. A separate run of 100
 * planner frames then gives the allocation figure.
 */
using System.Diagnostics;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// "placed-location-window": the placed-location frames measured interleaved, round after round, in one
/// window, so that a busy machine slows every variant alike; prints the median milliseconds per frame.
/// </summary>
internal static class PlacedLocationProbe
{
    public static void Run(int rounds)
    {
        var bench = new PlacedLocationBenchmarks();
        bench.Setup();
        (string Name, Action Frame)[] variants =
        [
            ("bare Raylib-cs, the same boxes", bench.BareRaylibSameBoxes),
            ("planner frame (step + draw)", bench.PlannerFrameWithCarriers),
            ("planner frame without the carriers", () => { bench.PlannerStepOnly(); bench.PlannerDrawWithoutCarriers(); }),
            ("vertex-by-vertex painter, the same boxes", bench.ImmediatePainterSameBoxes),
            ("batched painter, the same boxes", bench.BatchedSameBoxes),
            ("bare Raylib-cs, clear only", PlacedLocationBenchmarks.BareClearOnly),
        ];
        // Indexed like variants. Entry 0 is the baseline of the ratios, so the bare Raylib-cs
        // variant has to stay first.
        var samples = new List<double>[variants.Length];
        for (var v = 0; v < variants.Length; v++)
        {
            samples[v] = [];
        }
        var clock = new Stopwatch();
        for (var round = 0; round < rounds; round++)
        {
            for (var v = 0; v < variants.Length; v++)
            {
                // Each turn keeps 10 of its 12 frames, so the default 20 rounds give 200 samples
                // per variant.
                for (var frame = 0; frame < 12; frame++)
                {
                    clock.Restart();
                    variants[v].Frame();
                    clock.Stop();
                    // The first frames of a variant pay for the switch; they are not its cost.
                    if (frame >= 2)
                    {
                        samples[v].Add(clock.Elapsed.TotalMilliseconds);
                    }
                }
            }
        }
        // Counts this thread's allocations only, after the rounds have warmed the planner frame
        // up.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            bench.PlannerFrameWithCarriers();
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var baseline = Median(samples[0]);
        for (var v = 0; v < variants.Length; v++)
        {
            var median = Median(samples[v]);
            Console.WriteLine($"{variants[v].Name,-44} {median,8:0.00} ms  ratio {median / baseline:0.00}");
        }
        Console.WriteLine($"layout and instantiation of {PlacedLocationBenchmarks.Amount} objects: one frame of {bench.LayoutFrame.TotalMilliseconds:0.0} ms");
        Console.WriteLine($"allocated over 100 steady planner frames: {allocated} B");
        bench.Dispose();
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place and takes the upper middle value: index 100 of 200. The
        // list must not be empty, so Run needs at least one round.
        values.Sort();
        return values[values.Count / 2];
    }
}
