/*
 * Runs the planner through ProjectRun, presses its buttons by scene name and reads the texts that
 * appear. Most steps call run.Frames before they look, so the screens can follow the change. The
 * last test checks the file name that ProjectNames gives a copy.
 */
using System.ComponentModel;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>What the planner reads: names in headers and questions, confirmations, how to begin.</summary>
public sealed class FeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own run,
    /// and Dispose ends it.
    /// </summary>
    private readonly ProjectRun run = new();

    public void Dispose() => run.Dispose();

    private static Text Header(ScreenMode screen) => ProjectRun.Find("Title", screen).GetBehaviour<Text>()!;

    private static string Hint() => ProjectRun.Find("ProjectListHint", ScreenMode.MainScreen).GetBehaviour<Text>()!.text;

    [Fact]
    public void The_list_says_how_to_begin_and_the_project_screen_names_its_project()
    {
        Assert.Equal("No projects yet: New project or Import CSV", Hint());

        ProjectRun.Press("GoToNewProject", ScreenMode.MainScreen);
        run.Frames();
        Assert.Equal("New project", Header(ScreenMode.ProjectScreen).text);
        ProjectRun.Type("Line_ID", "L12");
        ProjectRun.Type("PFEP_Name", "Brackets");
        ProjectRun.Type("WorkStation_Name", "WS4");
        ProjectRun.Press("ConfirmProjectButton");
        run.Frames();
        Assert.Equal("L12 · Brackets · WS4", Header(ScreenMode.ProjectScreen).text);

        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        // The hint depends on the list: with one project stored it no longer explains how to
        // begin.
        Assert.Equal("Open a project to see its locations.", Hint());
    }

    [Fact]
    public void The_delete_question_names_the_project_and_a_short_confirmation_follows()
    {
        run.CreateProject("L12", "Brackets", "WS4");
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        // Read after CreateProject and the change of screen, when the controller is in place.
        var controller = ApplicationController.instance!;
        var detail = ProjectRun.Find("confirmationPanelDetail").GetBehaviour<Text>()!;

        ProjectRun.Press(ProjectRun.ProjectItems().Single().deleteButton!.sceneObject);
        // The question is the same for any project; the name stands in the separate detail text.
        Assert.Equal("Do you really want to delete your project?", controller.confirmationPanelText!.text);
        Assert.Equal("L12 · Brackets · WS4", detail.text);
        ProjectRun.Press(controller.confirmationPanelConfirmButton!.sceneObject);
        run.Frames();

        Assert.True(run.Notified("Project deleted", "L12 · Brackets · WS4 was deleted"));
        // The detail is cleared after the answer, so the deleted project's name does not linger in
        // the panel.
        Assert.Equal("", detail.text);
        Assert.Equal("No projects yet: New project or Import CSV", Hint());
    }

    [Fact]
    public void A_desktop_without_a_file_opener_is_told_so_and_the_share_panel_stays()
    {
        // openFile is static and outlives this run. Without the restore in the finally block,
        // later tests would get the opener that throws.
        var previous = SharePanel.openFile;
        // Win32Exception is what Process.Start throws when a program cannot be started; code 2
        // means the file was not found.
        SharePanel.openFile = _ => throw new Win32Exception(2, "No such file or directory");
        try
        {
            PlatformPanels.Install(PlatformServices.current);
            run.CreateProject("L12", "Brackets", "WS4");
            ProjectRun.Press("ExportProjectButton");
            run.Frames();
            ProjectRun.Press(ProjectRun.Find("ShareOpen"));
            run.Frames();

            var panel = PlatformPanels.Share!;
            Assert.True(panel.isOpen);
            Assert.Equal("No program to open files is set up on this desktop; save a copy instead.", panel.message!.text);
            // A failed opening must not also be reported as shared.
            Assert.DoesNotContain(run.Notifications, n => n.Description == "Share result: Shared");
        }
        finally
        {
            SharePanel.openFile = previous;
        }
    }

    [Fact]
    public void A_copy_is_named_after_its_project_and_made_safe_for_file_names()
    {
        var project = run.CreateProject("L12/3", "Brackets: left?", "WS4").aRProject.value!;
        var stored = Path.Combine(ProjectRun.Folder, "project-" + project.GUID + ".csv");

        // Slash, colon and question mark each become a dash while spaces stay. The "--" is the
        // replaced question mark followed by the dash that joins the names.
        Assert.Equal("L12-3-Brackets- left--WS4.csv", ProjectNames.CopyFileName(stored));
        // A file that is not a stored project keeps its own name, without the folder.
        Assert.Equal("notes.csv", ProjectNames.CopyFileName("/somewhere/notes.csv"));
    }
}
