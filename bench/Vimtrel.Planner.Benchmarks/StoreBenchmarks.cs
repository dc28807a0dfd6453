using BenchmarkDotNet.Attributes;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Store;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// Opening and saving one project among 1,000 (20 locations each) through the real scene, on the data folder
/// (the baseline) and on a PostgreSQL store of the benchmark's own (initdb into a temporary folder, stopped at
/// the end). Open: the refresh after another program saved one project (on the folder: the list read back).
/// Save: one project changed and saved, with the list reload that follows it.
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "BenchmarkDotNet ends it through GlobalCleanup")]
public class StoreBenchmarks
{
    private const int Projects = 1000;

    private PostgresServer? server;
    private ServerStore? other;
    private string folder = null!;
    private ProjectScene scene = null!;
    private ProjectListJson list = null!;
    private int edit;

    [Params("folder", "store")]
    public string Where { get; set; } = "folder";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vimtrel-bench-store-").FullName;
        list = ProjectListData.Create(Projects, 20);
        if (Where == "store")
        {
            server = new PostgresServer();
            var url = server.Address("postgres");
            other = ServerStore.Open(StoreAddress.TryParse(url, out _)!);
            foreach (var project in list.projects!)
            {
                other.Save(project.GUID!, ProjectFiles.ProjectFileBytes(project), 0, Guid.NewGuid(), "seed");
            }
            scene = ProjectScene.Start(folder, url);
        }
        else
        {
            scene = ProjectScene.Start(folder);
            scene.LoadProjects(list);
        }
        scene.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (folder is null)
        {
            return;
        }
        scene.Dispose();
        other?.Dispose();
        server?.Dispose();
        server = null;
        Directory.Delete(folder, recursive: true);
        folder = null!;
    }

    [IterationSetup(Target = nameof(Open))]
    public void ChangedElsewhere()
    {
        if (other is not null)
        {
            var guid = list.projects![0].GUID!;
            var row = other.Load(guid)!;
            var project = JsonConvertBytes.DeserializeObject<ProjectJson>(row.Record, System.Text.Encoding.UTF8)!;
            project.WorkStation_Name = "elsewhere " + (++edit).ToString(System.Globalization.CultureInfo.InvariantCulture);
            other.Save(guid, ProjectFiles.ProjectFileBytes(project), row.Revision, Guid.NewGuid(), "other");
        }
    }

    [Benchmark(Baseline = true)]
    public int Open() => scene.Reload();

    [Benchmark]
    public int Save() => scene.SaveFirstProject("WS " + (++edit).ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>
/// The store's own part of an open and a save among 1,000 projects (20 locations each), without the scene's
/// rebuild of the list: the refresh after another program saved one project, and one changed project sent
/// (the list compared with what the server gave, one revision-checked transaction).
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "BenchmarkDotNet ends it through GlobalCleanup")]
public class StoreSessionBenchmarks
{
    private PostgresServer server = null!;
    private ServerStore other = null!;
    private World world = null!;
    private StoreSession session = null!;
    private string folder = null!;
    private ProjectListJson list = null!;
    private int edit;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vimtrel-bench-session-").FullName;
        server = new PostgresServer();
        var address = StoreAddress.TryParse(server.Address("postgres"), out _)!;
        other = ServerStore.Open(address);
        foreach (var project in ProjectListData.Create(1000, 20).projects!)
        {
            other.Save(project.GUID!, ProjectFiles.ProjectFileBytes(project), 0, Guid.NewGuid(), "seed");
        }
        world = new World();
        StorageFolder.overridePath = folder;
        session = StoreSession.Start(world, ServerStore.Open(address));
        list = session.Load();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        session.Dispose();
        world.Dispose();
        other.Dispose();
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [IterationSetup(Target = nameof(Open))]
    public void ChangedElsewhere()
    {
        var guid = list.projects![0].GUID!;
        var row = other.Load(guid)!;
        var project = JsonConvertBytes.DeserializeObject<ProjectJson>(row.Record, System.Text.Encoding.UTF8)!;
        project.WorkStation_Name = "elsewhere " + (++edit).ToString(System.Globalization.CultureInfo.InvariantCulture);
        other.Save(guid, ProjectFiles.ProjectFileBytes(project), row.Revision, Guid.NewGuid(), "other");
    }

    [Benchmark(Baseline = true)]
    public int Open()
    {
        list = session.Load();
        return list.projects!.Count;
    }

    [Benchmark]
    public long Save()
    {
        var project = list.projects![1];
        project.WorkStation_Name = "WS " + (++edit).ToString(System.Globalization.CultureInfo.InvariantCulture);
        session.Save(list);
        return session.RevisionOf(project.GUID!);
    }
}
