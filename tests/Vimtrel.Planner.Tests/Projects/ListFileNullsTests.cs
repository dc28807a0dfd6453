/*
 * Starts the planner on a list file holding a null project and a null location, has it save by
 * creating another project, and checks what the list file then holds.
 */
namespace Vimtrel.Planner.Tests.Projects;

/// <summary>A hand-edited list file with a null project or location: the rest of the list loads, and no save loses it.</summary>
public sealed class ListFileNullsTests
{
    private const string List = """
        {"projects":[
          {"GUID":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","Line_ID":"A","PFEP_Name":"A","WorkStation_Name":"A","Locations":[]},
          null,
          {"GUID":"bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb","Line_ID":"B","PFEP_Name":"B","WorkStation_Name":"B","Locations":[{"Location_ID":"X","Part_ID":"Y"},null]}
        ]}
        """;

    [Fact]
    public void Null_entries_are_dropped_and_every_project_stays_listed_through_a_save()
    {
        // The callback puts the list into the project folder while the run is being set up, so the
        // planner loads it as its own.
        using var run = new ProjectRun(folder => File.WriteAllText(Path.Combine(folder, "ProjectsList.json"), List));
        run.Frames(3);

        // Both sides of the null entry must be listed; sorting keeps the order of the items out of
        // the check.
        Assert.Equal(["A", "B"], ProjectRun.ProjectItems().Select(i => i.lineID!.text).Order());
        run.CreateProject("N", "N", "N");
        run.Frames(3);

        var saved = ProjectRun.ListFile().projects!;
        Assert.Equal(["A", "B", "N"], saved.Select(p => p!.Line_ID).Order());
        Assert.Equal(["X"], saved.Single(p => p!.Line_ID == "B")!.Locations!.Select(l => l!.Location_ID));
        // B's own CSV file, named by its GUID, must exist as well.
        Assert.True(File.Exists(Path.Combine(ProjectRun.Folder, "project-bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb.csv")));
    }
}
