using System.Text;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// A list save followed by the reload it asks for, through the real systems (entities, list items, the
/// crash-safe writer), against a bare Newtonsoft.Json serialize, write, read and deserialize of the same
/// records.
/// </summary>
[MemoryDiagnoser]
public class ProjectListBenchmarks
{
    private const int Projects = 1000;
    private const int LocationsPerProject = 20;

    private ProjectListJson list = null!;
    private string folder = null!;
    private string barePath = null!;
    private ProjectScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        list = ProjectListData.Create(Projects, LocationsPerProject);
        folder = Directory.CreateTempSubdirectory("vimtrel-bench-").FullName;
        barePath = Path.Combine(folder, "bare.json");
        scene = ProjectScene.Start(folder);
        scene.LoadProjects(list);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public ProjectListJson? BareNewtonsoft()
    {
        var text = JsonConvert.SerializeObject(list, Formatting.Indented);
        File.WriteAllText(barePath, text, new UTF8Encoding(true));
        var read = File.ReadAllText(barePath, Encoding.UTF8);
        return JsonConvert.DeserializeObject<ProjectListJson>(read);
    }

    [Benchmark]
    public int SaveAndReload() => scene.SaveAndReload();
}

/// <summary>
/// The two frames a list save takes, each on its own: the frame that writes the file and the frame that
/// reads it back and rebuilds 1,000 project entities and list items. Max is the longest frame.
/// </summary>
[MaxColumn]
[MemoryDiagnoser]
[InvocationCount(1)]
public class ProjectListFrameBenchmarks
{
    private string folder = null!;
    private ProjectScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vimtrel-bench-").FullName;
        scene = ProjectScene.Start(folder);
        scene.LoadProjects(ProjectListData.Create(1000, 20));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [IterationSetup(Target = nameof(SaveFrame))]
    public void BeforeSave()
    {
        scene.Frames(1);
        ProjectScene.RequestListSave();
    }

    [Benchmark]
    public void SaveFrame() => scene.Frames(1);

    [IterationSetup(Target = nameof(ReloadFrame))]
    public void BeforeReload()
    {
        ProjectScene.RequestListSave();
        scene.Frames(1);
    }

    [Benchmark]
    public void ReloadFrame() => scene.Frames(1);
}
