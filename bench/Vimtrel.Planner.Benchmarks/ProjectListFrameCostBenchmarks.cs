using BenchmarkDotNet.Attributes;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// A steady frame of the main screen with a long project list against the same screen with none: rows
/// out of view and a layout that did not change must cost the frame nothing.
/// </summary>
[MemoryDiagnoser]
public class ProjectListFrameCostBenchmarks
{
    private string folder = null!;
    private ProjectScene scene = null!;

    [GlobalSetup(Target = nameof(NoProjects))]
    public void SetupNone() => Setup(0);

    [GlobalSetup(Target = nameof(Projects1000))]
    public void Setup1000() => Setup(1000);

    [GlobalSetup(Target = nameof(Projects5000))]
    public void Setup5000() => Setup(5000);

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void NoProjects() => scene.Frames(1);

    [Benchmark]
    public void Projects1000() => scene.Frames(1);

    [Benchmark]
    public void Projects5000() => scene.Frames(1);

    private void Setup(int projects)
    {
        folder = Directory.CreateTempSubdirectory("vimtrel-bench-").FullName;
        scene = ProjectScene.Start(folder);
        if (projects > 0)
        {
            scene.LoadProjects(ProjectListData.Create(projects, 1));
        }

        scene.Frames(120);
    }
}
