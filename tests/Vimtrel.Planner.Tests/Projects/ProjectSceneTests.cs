/*
 * Plays through saving, reopening, deleting, exporting and scrolling projects in the headless
 * scene, and compares entities, list items, files and notifications with what is expected. The
 * tests each build a ProjectRun first, since its static helpers read the world of the live run,
 * and release it through using. They press named objects or raise request components, run frames
 * so that the systems handle them, and then check. After CreateProject the form can still be typed
 * into, so a test that needs the list or a second project goes to the main screen first.
 */
using System.Globalization;
using System.Text;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class ProjectSceneTests
{
    [Fact]
    public void First_start_without_a_list_file_warns_once_and_shows_an_empty_list()
    {
        using var run = new ProjectRun();

        // Fails on zero matches as well as on two, so it also covers a warning repeated over the
        // start-up frames.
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
        // The expected bytes come from running the same writers over the record in memory. This
        // checks that disk and memory agree, not that the format has a fixed shape.
        Assert.Equal(ProjectFiles.ProjectFileBytes(record), ProjectRun.FileBytes("project-" + record.GUID + ".json"));
        Assert.Equal(ProjectFiles.WriteCsv(record, new LocationJson(), CultureInfo.CurrentCulture), ProjectRun.FileText("project-" + record.GUID + ".csv"));
        Assert.Equal(ProjectFiles.ListFileBytes(new ProjectListJson { projects = [record] }), ProjectRun.FileBytes("ProjectsList.json"));
        Assert.Equal(["L12"], ProjectRun.ProjectItems().Select(i => i.lineID!.text));

        // No navigation comes before this, so the second confirmation acts on the project that is
        // still current. That is why the next notification says updated and not saved.
        ProjectRun.Type("PFEP_Name", "Brackets 2");
        ProjectRun.Press("ConfirmProjectButton");
        run.Frames();

        Assert.True(run.Notified("Project updated", "Your project has been updated on device"));
        var list = ProjectRun.ListFile();
        var saved = Assert.Single(list.projects!);
        // The same GUID with the new name shows that the entry was changed in place. The single
        // list item and single CSV below rule out a second project having been created beside it.
        Assert.Equal((record.GUID, "Brackets 2"), (saved.GUID, saved.PFEP_Name));
        Assert.Single(ProjectRun.ProjectItems());
        Assert.Single(Directory.GetFiles(ProjectRun.Folder, "*.csv"));
        Assert.True(ProjectRun.Project("L12").isARCurrentProject);
    }
}

public sealed class ProjectListSceneTests
{
    [Fact]
    public void The_current_project_survives_the_reload_that_follows_its_save()
    {
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        var second = run.CreateProject("L2", "P2", "W2");

        // The entity was looked up after the frames that follow the save, so the flag is read once
        // the list has been through its reload. The next check makes sure that the mark has also
        // left the first project.
        Assert.True(second.isARCurrentProject);
        Assert.Single(ProjectRun.Projects(), p => p.isARCurrentProject);
        Assert.Equal(["L1", "L2"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        Assert.Equal(2, ProjectRun.ProjectItems().Count);
    }

    [Fact]
    public void Leaving_an_unsaved_project_leaves_nothing_in_the_list_file()
    {
        using var run = new ProjectRun();
        ProjectRun.Press("GoToNewProject", ScreenMode.MainScreen);
        run.Frames();
        // Only the line is typed and nothing is confirmed, so this project never gets a GUID.
        ProjectRun.Type("Line_ID", "Draft");
        ProjectRun.Press("GoToMainScreen", ScreenMode.ProjectScreen);
        run.Frames();

        // A later save writes the list from the projects in memory. If the abandoned draft were
        // still among them, it would show up in the file next to L1.
        run.CreateProject("L1", "P1", "W1");

        Assert.Equal(["L1"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        Assert.DoesNotContain(ProjectRun.Projects(), p => p.aRProject.value!.GUID is null);
    }

    [Fact]
    public void Opening_a_project_from_its_item_shows_it_with_its_locations()
    {
        using var run = new ProjectRun();
        var project = run.CreateProject("L1", "P1", "W1");
        // Puts the location straight into the record, bypassing the form, so a save has to be
        // requested by hand on the next line before the screen changes.
        project.aRProject.value!.Locations!.Add(new LocationJson { GUID = Global.Utils.GetGuid(), Location_ID = "A-01", Part_ID = "X", Capacity = 12 });
        ProjectRun.Core.CreateEntity().isARSaveProjectRequest = true;
        run.Frames();
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();

        // The row itself is the target here, passed as an object, because pressing by name would
        // only reach the first row with that name.
        ProjectRun.Press(ProjectRun.ProjectItems().Single().sceneObject);
        run.Frames();

        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
        Assert.True(ApplicationController.instance!.canvasUILocationsContainer!.activeSelf);
        Assert.Equal("L1", ProjectRun.Input("Line_ID").text);
        var item = Assert.Single(ProjectRun.LocationItems());
        // The capacity is the number 12 in the record and the text 12 in the row.
        Assert.Equal(("A-01", "X", "12"), (item.locationID!.text, item.partID!.text, item.capacity!.text));
    }

    [Fact]
    public void Deleting_a_project_asks_first_and_removes_only_that_project()
    {
        using var run = new ProjectRun();
        var keep = run.CreateProject("L1", "P1", "W1").aRProject.value!.GUID!;
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        var gone = run.CreateProject("L2", "P2", "W2").aRProject.value!.GUID!;
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        // Both projects get stored data, with different bytes, so the end of the test can tell
        // deleting one project's data from deleting all of it.
        ProjectData.current.Write(keep, "demand", [1]);
        ProjectData.current.Write(gone, "demand", [2]);
        ProjectData.current.Write(gone, "photo-a.jpg", [3]);
        var controller = ApplicationController.instance!;
        // Finds the row anew on each call, so a press after the list has been rebuilt does not go
        // to an old item.
        ProjectUIItem Item(string guid) => ProjectRun.ProjectItems().Single(i => i.GUID == guid);

        ProjectRun.Press(Item(gone).deleteButton!.sceneObject);
        Assert.True(controller.confirmationPanel!.activeSelf);
        Assert.Equal("Do you really want to delete your project?", controller.confirmationPanelText!.text);
        ProjectRun.Press(controller.confirmationPanelCancelButton!.sceneObject);
        run.Frames();

        // Cancelling must leave two projects in the file and also clear the delete mark; a mark
        // left behind would keep that project out of the next list save.
        Assert.Equal(2, ProjectRun.ListFile().projects!.Count);
        Assert.DoesNotContain(ProjectRun.Projects(), p => p.isARDeleteProject);

        ProjectRun.Press(Item(gone).deleteButton!.sceneObject);
        ProjectRun.Press(controller.confirmationPanelConfirmButton!.sceneObject);
        run.Frames();

        // After the confirmation the file and the visible list are checked separately, since one
        // could be updated without the other.
        Assert.Equal([keep], ProjectRun.ListFile().projects!.Select(p => p.GUID));
        Assert.Equal([keep], ProjectRun.ProjectItems().Select(i => i.GUID));
        Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, "project-" + gone + ".json")));
        Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, "project-" + gone + ".csv")));
        Assert.True(File.Exists(Path.Combine(ProjectRun.Folder, "project-" + keep + ".csv")));
        Assert.Empty(ProjectData.current.List(gone));
        Assert.Equal([1], ProjectData.current.Read(keep, "demand")!);
    }

    [Fact]
    public void A_list_save_while_a_deletion_awaits_its_answer_leaves_that_project_out()
    {
        using var run = new ProjectRun();
        var keep = run.CreateProject("L1", "P1", "W1").aRProject.value!.GUID!;
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        var gone = run.CreateProject("L2", "P2", "W2").aRProject.value!.GUID!;
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();

        ProjectRun.Press(ProjectRun.ProjectItems().Single(i => i.GUID == gone).deleteButton!.sceneObject);
        // Requests a list save while the question is still unanswered. The delete mark alone is
        // enough to leave the project out of the file.
        ProjectRun.Core.CreateEntity().isARSaveProjectListRequest = true;
        run.Frames();

        // Shows that the question is still open at this point, so the missing entry below is not
        // the result of a confirmed deletion.
        Assert.True(ApplicationController.instance!.confirmationPanel!.activeSelf);
        Assert.Equal([keep], ProjectRun.ListFile().projects!.Select(p => p.GUID));
    }

    [Fact]
    public void An_unreadable_list_file_is_kept_beside_the_next_save_and_named_once()
    {
        // Starts like JSON but cannot be parsed, so reading the list fails instead of giving an
        // empty one.
        var garbage = Encoding.UTF8.GetBytes("{ not json");
        using var run = new ProjectRun(folder => File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), garbage));
        Assert.Empty(ProjectRun.ProjectItems());
        Assert.Contains(run.Log, l => l.Type == Engine.LogType.Exception || l.Type == Engine.LogType.Error);

        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        // Saves a second time on purpose: the checks below expect one kept copy and one
        // notification, so a repeat of either on the second save would fail them.
        run.CreateProject("L2", "P2", "W2");

        var kept = Directory.GetFiles(ProjectRun.Folder, "ProjectsList.json.unreadable-*");
        Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(kept)));
        // The notification has to end with the name of the kept file, so the planner can find it.
        Assert.Single(run.Notifications, n => n.Title == "Project list" && n.Description.EndsWith(Path.GetFileName(kept[0]), StringComparison.Ordinal));
        Assert.Equal(["L1", "L2"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
    }
}

public sealed class ProjectExportSceneTests
{
    [Fact]
    public void The_export_target_shares_the_csv_and_reports_the_result()
    {
        using var run = new ProjectRun();
        var guid = run.CreateProject("L1", "P1", "W1").aRProject.value!.GUID!;
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();

        ProjectRun.Press(ProjectRun.ProjectItems().Single().exportButton!.sceneObject);
        run.Frames();

        var request = Assert.Single(run.ShareSheet.requests);
        var path = Path.Combine(ProjectRun.Folder, "project-" + guid + ".csv");
        // The tuple compares path, subject, text and link in that order. The text is the whole
        // content of the CSV file, and the link repeats the subject.
        Assert.Equal((path, "Export to Vimtrel.csv", ProjectRun.FileText("project-" + guid + ".csv"), "Export to Vimtrel.csv"),
            (request.filePath, request.subject, request.text, request.link));
        Assert.True(run.Notified("Share location", "Share result: NotShared"));
    }

    [Fact]
    public void Exporting_from_the_form_shares_the_values_just_typed()
    {
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        // Typed but not confirmed, so the record saved by CreateProject still says P1. The export
        // has to pick up the form's values itself.
        ProjectRun.Type("PFEP_Name", "Typed now");

        ProjectRun.Press("ExportProjectButton");
        run.Frames();

        // The semicolons on both sides make this match a complete CSV field and not just part of
        // one.
        Assert.Contains(";Typed now;", Assert.Single(run.ShareSheet.requests).text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_csv_file_is_reported_and_nothing_is_shared()
    {
        using var run = new ProjectRun();
        var guid = run.CreateProject("L1", "P1", "W1").aRProject.value!.GUID!;
        // Removes the file behind the planner's back, while the project and its list entry stay.
        File.Delete(Path.Combine(ProjectRun.Folder, "project-" + guid + ".csv"));

        // Sets the request on the entity directly, without the form's export button, which would
        // take the typed values along as well.
        ProjectRun.Project("L1").isARExportProjectRequest = true;
        run.Frames();

        Assert.Empty(run.ShareSheet.requests);
        Assert.True(run.Notified("Share location", "File not exists error"));
        // Only the start of the log line is compared; what follows the colon is left open.
        Assert.Contains(run.Log, l => l.Message.StartsWith("File not exists error: ", StringComparison.Ordinal));
    }
}

public sealed class ProjectListScrollTests
{
    [Fact]
    public void The_wheel_scrolls_a_long_project_list()
    {
        var list = new ProjectListJson { projects = [] };
        // Makes projects L0 to L29, written to the list file before the first frame, so the scene
        // starts with a long list and no form has to be filled in.
        for (var i = 0; i < 30; i++)
        {
            list.projects.Add(new ProjectJson { GUID = Global.Utils.GetGuid(), Line_ID = "L" + i.ToString(CultureInfo.InvariantCulture), PFEP_Name = "P", WorkStation_Name = "W", Locations = [] });
        }
        using var run = new ProjectRun(folder => File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), ProjectFiles.ListFileBytes(list)));
        // This list has one item per project even when they do not all fit, unlike the location
        // list with its pool of rows.
        Assert.Equal(30, ProjectRun.ProjectItems().Count);
        var scroll = ProjectRun.Find("ProjectList").GetBehaviour<Engine.Ui.ScrollRect>()!;
        var view = ProjectRun.Find("ProjectList").GetBehaviour<Engine.Ui.RectTransform>()!.screenRect;
        // A precondition: with nothing to scroll, the offset could not move and the last check
        // would say nothing about the wheel.
        Assert.True(scroll.scrollRange > 0f);

        var input = Engine.Input.InputSnapshot.current;
        // The pointer has to be over the list before the frame runs, because the wheel should act
        // on what lies under it. A negative amount moves the list down, which gives a positive
        // offset.
        input.MovePointerTo(view.center);
        input.AddWheel(-3f);
        run.Frames(1);

        Assert.True(scroll.scrollOffset > 0f);
    }
}
