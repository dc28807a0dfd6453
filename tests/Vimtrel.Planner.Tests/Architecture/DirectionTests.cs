using Vimtrel.Ecs.Generator;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Tests.Architecture;

/// <summary>The application's folders keep the direction docs/architecture.md draws: no room uses one above it.</summary>
public sealed class DirectionTests
{
    /// <summary>Each room and the rooms it may use; the shell alone knows every feature.</summary>
    internal static readonly Dictionary<string, string[]> MayUse = new(StringComparer.Ordinal)
    {
        ["Model"] = [],
        ["Ui"] = ["Model"],
        ["Catalog"] = ["Model", "Ui"],
        ["Reports"] = ["Model", "Ui", "Catalog"],
        ["Input"] = ["Model", "Ui"],
        ["Tracking"] = ["Model", "Ui"],
        ["Projects"] = ["Model", "Ui", "Catalog", "Reports"],
        ["Store"] = ["Model", "Ui", "Projects"],
        ["Demand"] = ["Model", "Ui", "Catalog", "Reports", "Projects"],
        ["Measure"] = ["Model", "Ui", "Tracking", "Projects"],
        ["Placement"] = ["Model", "Ui", "Catalog", "Reports", "Input", "Projects"],
        ["Photo"] = ["Model", "Ui", "Catalog", "Reports", "Projects", "Measure", "Placement"],
        ["Hall"] = ["Model", "Ui", "Catalog", "Reports", "Tracking", "Projects", "Export"],
        ["Export"] = ["Model", "Ui", "Catalog", "Reports", "Projects", "Placement", "Photo"],
        ["Shell"] = ["Model", "Ui", "Catalog", "Reports", "Input", "Tracking", "Projects", "Measure", "Placement", "Photo", "Hall", "Store", "Export", "Demand"],
    };

    /// <summary>
    /// Uses against the direction that stay for now, each "From -> To in File" with why. One that no longer
    /// occurs fails the test, so the list only shrinks.
    /// </summary>
    internal static readonly (string use, string why)[] Allowed =
    [
        // The shared store stands in for the data folder under the project files, and builds on their
        // records and writers: until the projects reach it through a seam of their own (an interface the
        // store registers), their list, save, delete and recovery paths ask the store's session directly.
        ("Projects -> Store in Projects/ARProjectSaveSystem.cs", "store session"),
        ("Projects -> Store in Projects/ProjectDeleteExportSystems.cs", "store session"),
        ("Projects -> Store in Projects/ProjectListFile.cs", "store session"),
        ("Projects -> Store in Projects/ProjectListSystems.cs", "store session"),
        ("Projects -> Store in Projects/ProjectRecovery.cs", "store session"),

        // The planner's own catalog is edited above the projects (a changed model rewrites the projects
        // that use it, its sheet reads cells as the CSV import does) while its sizes sit below them (the
        // location rows, the plans and the report read them): until the editing moves into a feature of
        // its own above the projects, these files reach up.
        ("Catalog -> Projects in Catalog/ModelUse.cs", "rewrites the projects a model change touches"),
        ("Catalog -> Store in Catalog/ModelUse.cs", "rewrites the projects a model change touches"),
        ("Catalog -> Projects in Catalog/CatalogSheet.cs", "reads cells as the CSV import does"),
        ("Catalog -> Projects in Catalog/OwnModel.cs", "reads numbers as the CSV import does"),
        ("Catalog -> Placement in Catalog/OwnCatalog.cs", "rebuilds the selection window"),
    ];

    private static readonly Lazy<List<FolderUse>> Uses = new(() =>
        FolderUses.Of("Vimtrel.Planner", typeof(MainScene).Assembly, "Model", new ComponentGenerator()));

    [Fact]
    public void The_written_direction_has_no_cycle()
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var room in MayUse.Keys)
        {
            Visit(room);
        }

        void Visit(string room)
        {
            Assert.False(path.Contains(room), "The direction goes round: " + string.Join(" -> ", path) + " -> " + room);
            if (!done.Add(room))
            {
                return;
            }

            path.Add(room);
            foreach (var used in MayUse[room])
            {
                Assert.True(MayUse.ContainsKey(used), room + " may use " + used + ", which is no room of the direction");
                Visit(used);
            }

            path.RemoveAt(path.Count - 1);
        }
    }

    [Fact]
    public void Every_folder_of_the_application_has_its_place_in_the_direction()
    {
        var folder = Path.Combine(FolderUses.RepositoryRoot, "src", "Vimtrel.Planner");
        var rooms = Directory.EnumerateDirectories(folder)
            .Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj"))
            .Where(name => Directory.EnumerateFiles(Path.Combine(folder, name!), "*.cs", SearchOption.AllDirectories).Any())
            .Order(StringComparer.Ordinal);
        Assert.All(rooms, room => Assert.True(MayUse.ContainsKey(room!),
            "src/Vimtrel.Planner/" + room + " is not in the direction: give it its place in DirectionTests.MayUse and in docs/architecture.md"));
    }

    [Fact]
    public void No_use_between_the_application_s_folders_runs_against_the_direction()
    {
        var against = Uses.Value
            .Where(use => MayUse.TryGetValue(use.From, out var may) && !may.Contains(use.To))
            .ToList();
        var kept = against.Where(IsAllowed).ToList();
        var wrong = against.Except(kept).Select(use => use.From + " -> " + use.To + ": " + use.Where).Distinct().ToList();
        Assert.True(wrong.Count == 0, "Uses against the direction:\n" + string.Join("\n", wrong));
        Assert.All(Allowed, allowed => Assert.True(kept.Any(use => Matches(use, allowed.use)),
            "Allowed use no longer occurs; take it off the list: " + allowed.use));
    }

    private static bool IsAllowed(FolderUse use) => Allowed.Any(allowed => Matches(use, allowed.use));

    private static bool Matches(FolderUse use, string allowed) =>
        string.Equals(use.From + " -> " + use.To + " in " + use.Where[..use.Where.IndexOf(':', StringComparison.Ordinal)], allowed, StringComparison.Ordinal);
}
