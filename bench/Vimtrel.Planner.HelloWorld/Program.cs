// The baseline of the headless memory figure (bench/memory-bench.sh): the least a .NET program costs.
#pragma warning disable CA1303 // A greeting of a benchmark, never shown to a planner: nothing to translate.
Console.WriteLine("Hello, World!");
#pragma warning restore CA1303
