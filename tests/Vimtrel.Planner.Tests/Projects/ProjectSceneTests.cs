using System.Globalization;
using System.Text;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class ProjectSceneTests
{
    [Fact]
    public void First_start_without_a_list_file_warns_once_and_shows_an_empty_list()
    {
        using var run = new ProjectRun();

        Assert.Single(run.Log, l => l.Message == "There is no project list saved on device");
        Assert.Empty(ProjectRun.ProjectItems());
        Assert.Equal(ScreenMode.MainScreen, ProjectRun.Screen);
    }

    [Fact]
    public void Saving_a_new_project_writes_its_files_and_list_then_updates_in_place()
    {
        using var run = new ProjectRun();

        var project = run.CreateProject("L12", "Brackets", "WS4");

        var record = project.aRProject.value!;
        Assert.True(Identifiers.IsGuid(record.GUID!));
        Assert.True(project.isARCurrentProject);
        Assert.True(run.Notified("Project save", "Your project has been saved to device"));
        Assert.Equal(ProjectFiles.ProjectFileBytes(record), ProjectRun.FileBytes("project-" + record.GUID + ".json"));
        Assert.Equal(ProjectFiles.WriteCsv(record, new LocationJson(), CultureInfo.CurrentCulture), ProjectRun.FileText("project-" + record.GUID + ".csv"));
        Assert.Equal(ProjectFiles.ListFileBytes(new ProjectListJson { projects = [record] }), ProjectRun.FileBytes("ProjectsList.json"));
        Assert.Equal(["L12"], ProjectRun.ProjectItems().Select(i => i.lineID!.text));

        ProjectRun.Type("PFEP_Name", "Brackets 2");
        ProjectRun.Press("ConfirmProjectButton");
        run.Frames();

        Assert.True(run.Notified("Project updated", "Your project has been updated on device"));
        var list = ProjectRun.ListFile();
        var saved = Assert.Single(list.projects!);
        Assert.Equal((record.GUID, "Brackets 2"), (saved.GUID, saved.PFEP_Name));
        Assert.Single(ProjectRun.ProjectItems());
        Assert.Single(Directory.GetFiles(ProjectRun.Folder, "*.csv"));
        Assert.True(ProjectRun.Project("L12").isARCurrentProject);
    }
}
