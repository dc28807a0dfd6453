using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// A CSV import of 1,000 and 10,000 locations into the real main scene (parse, entities, save, the list
/// of location rows), then reopening that project from the project list: each must grow no faster than
/// the locations (10 × the locations within 12 × the time). One operation is one whole import or reopen.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class ImportScalingBenchmarks
{
    private string folder = null!;
    private string file = null!;
    private ProjectScene scene = null!;

    [Params(1000, 10000)]
    public int Locations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vimtrel-bench-").FullName;
        file = Path.Combine(folder, "import.csv");
        var text = new StringBuilder("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\n");
        for (var i = 0; i < Locations; i++)
        {
            text.Append("L1;P;W;A").Append(i).Append(";X;10\n");
        }

        File.WriteAllText(file, text.ToString());
        scene = ProjectScene.Start(folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [IterationSetup(Target = nameof(Import))]
    public void ToMainScreen() => scene.ShowMainScreen();

    [Benchmark]
    public void Import() => scene.Import(file);

    [IterationSetup(Target = nameof(Reopen))]
    public void ImportedThenMainScreen()
    {
        scene.ShowMainScreen();
        scene.Import(file);
        scene.ShowMainScreen();
    }

    [Benchmark]
    public void Reopen() => scene.OpenFirstProject();
}
