/*
 * Drives the project list through saves and through an edited ProjectsList.json, then compares row
 * items, project entities and the file. Rows are matched by GUID: a project still listed keeps its
 * scene object and its state, an unlisted one loses row and entity, and the file's order decides
 * the order of the rows.
 */
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>A reload brings the rows in line with the list file: what is listed again keeps its row, in the file's order.</summary>
public sealed class ListReloadTests
{
    private static void Create(ProjectRun run, string line)
    {
        run.CreateProject(line, "P", "W");
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
    }

    [Fact]
    public void A_save_keeps_the_rows_of_the_listed_projects_and_makes_only_the_new_one()
    {
        using var run = ProjectRun.WithProject("A-01");
        run.Frames();
        Create(run, "L2");
        var before = ProjectRun.ProjectItems();
        // Scene objects are remembered by GUID before the save, so the later check can tell a kept
        // row from one rebuilt with the same text.
        var rows = before.ToDictionary(item => item.GUID, item => item.sceneObject);

        Create(run, "L3");

        var after = ProjectRun.ProjectItems();
        Assert.Equal(3, after.Count);
        Assert.Equal(ProjectRun.ListFile().projects!.Select(p => p.GUID), after.Select(item => item.GUID));
        // L3 has no earlier row and is skipped here; the two older rows must be the same
        // instances.
        foreach (var item in after.Where(item => rows.ContainsKey(item.GUID)))
        {
            Assert.Same(rows[item.GUID], item.sceneObject);
        }
        // One entity and one row a project, each row the view of its project's entity.
        Assert.Equal(3, ProjectRun.Projects().Length);
        Assert.All(ProjectRun.Projects(), p => Assert.Same(p.view.value, after.Single(item => item.GUID == p.aRProject.value!.GUID).sceneObject));
    }

    [Fact]
    public void A_list_changed_outside_the_planner_drops_reorders_and_renames_rows_and_keeps_the_current_flag()
    {
        using var run = ProjectRun.WithProject("A-01");
        run.Frames();
        Create(run, "L2");
        Create(run, "L3");
        var first = ProjectRun.Project("L12");
        first.isARCurrentProject = true;
        var list = ProjectRun.ListFile();
        var kept = list.projects![0];
        var renamed = list.projects[2];
        // The GUID stays while the name changes, so the reload has to match by GUID: L12, L2, L3
        // becomes L3b, L12.
        renamed.Line_ID = "L3b";
        // The second project goes, the last moves to the front.
        list.projects = [renamed, kept];
        File.WriteAllBytes(Path.Combine(ProjectRun.Folder, "ProjectsList.json"), ProjectFiles.ListFileBytes(list));

        // The reload is asked for by a request entity and carried out while the frames run.
        ProjectRun.Core.CreateEntity().isARLoadProjectListRequest = true;
        run.Frames();

        var items = ProjectRun.ProjectItems();
        Assert.Equal([renamed.GUID, kept.GUID], items.Select(item => item.GUID));
        Assert.Equal("L3b", items[0].lineID!.text);
        Assert.Equal(2, ProjectRun.Projects().Length);
        // The flag must stay with L12's entity although L12 moved from index 0 to 1 and L3b took
        // its place.
        Assert.True(ProjectRun.Project("L12").isARCurrentProject);
        Assert.False(ProjectRun.Project("L3b").isARCurrentProject);
    }
}
