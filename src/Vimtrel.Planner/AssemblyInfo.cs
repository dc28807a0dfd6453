using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vimtrel.Planner.Tests")]
[assembly: InternalsVisibleTo("Vimtrel.Planner.Benchmarks")]
[assembly: InternalsVisibleTo("Vimtrel.Planner.Desktop")]
