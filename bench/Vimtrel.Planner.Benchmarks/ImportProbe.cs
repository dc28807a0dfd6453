using System.Diagnostics;
using System.Globalization;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// "import-probe [N ...]": a first import of N locations (1,000 and 10,000 when none are given) into a
/// fresh main scene, a second import of the same file and the reopening of the project, each timed once
/// with a stopwatch (quicker than the full <see cref="ImportScalingBenchmarks"/> run; prints milliseconds).
/// </summary>
internal static class ImportProbe
{
    public static void Run(string[] args)
    {
        var sizes = new int[Math.Max(0, args.Length - 1)];
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        if (sizes.Length == 0)
        {
            sizes = [1000, 10000];
        }
        for (var s = 0; s < sizes.Length; s++)
        {
            var bench = new ImportScalingBenchmarks { Locations = sizes[s] };
            bench.Setup();
            var clock = Stopwatch.StartNew();
            bench.Import();
            var first = clock.Elapsed.TotalMilliseconds;
            bench.ToMainScreen();
            clock.Restart();
            bench.Import();
            var second = clock.Elapsed.TotalMilliseconds;
            bench.ToMainScreen();
            clock.Restart();
            bench.Reopen();
            var reopen = clock.Elapsed.TotalMilliseconds;
            bench.Cleanup();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"import-probe: {sizes[s]} locations: first import {first:F0} ms, second import {second:F0} ms, reopen {reopen:F0} ms"));
        }
    }
}
