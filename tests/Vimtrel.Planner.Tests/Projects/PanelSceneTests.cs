/*
 * Exercises the in-app share and file picker panels in a running scene, both by pressing their
 * buttons and by calling Save, Choose and Submit for their results. The run is made by a field
 * initialiser, so it exists before the constructor installs the panels into
 * PlatformServices.current. Remembered folders and the open action are static state shared between
 * tests and must be set or put back. Results are read from the notices, the log and the files in a
 * folder apart from the project folder.
 */
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class PanelSceneTests : IDisposable
{
    private readonly ProjectRun run = new();
    private readonly string outside = Directory.CreateTempSubdirectory("vimtrel-share-").FullName;

    /// <summary>
    /// The remembered folders are static and would carry over from an earlier test. The picker is
    /// pointed at the outside folder, which is why its entries are the ones listed later.
    /// </summary>
    public PanelSceneTests()
    {
        PlatformPanels.Install(PlatformServices.current);
        SharePanel.lastFolder = null;
        FilePickerPanel.lastFolder = outside;
    }

    /// <summary>
    /// The run ends before its outside folder goes; the delete is recursive because the picker test
    /// puts a subfolder there.
    /// </summary>
    public void Dispose()
    {
        run.Dispose();
        Directory.Delete(outside, recursive: true);
    }

    /// <summary>
    /// Creates L1, presses export and hands back the open share panel, so callers begin with a
    /// share that is still undecided.
    /// </summary>
    private SharePanel Export()
    {
        var guid = run.CreateProject("L1", "P1", "W1").aRProject.value!.GUID!;
        ProjectRun.Press("ExportProjectButton");
        run.Frames();
        var panel = PlatformPanels.Share!;
        Assert.True(panel.isOpen);
        // The shared text is the whole stored CSV followed by a space and a fixed ending, which
        // the clipboard receives as well.
        Assert.Equal(ProjectRun.FileText("project-" + guid + ".csv") + " https://Export to Vimtrel.csv", panel.sharedTextForTests);
        return panel;
    }

    [Fact]
    public void Saving_a_copy_through_the_share_panel_reports_shared()
    {
        var panel = Export();

        ProjectRun.Input("ShareFolder").text = outside;
        ProjectRun.Press(ProjectRun.Find("ShareSave"));
        run.Frames();

        Assert.False(panel.isOpen);
        // Exactly one file may appear. Its name joins line, PFEP and workstation with hyphens,
        // while the stored file is named by GUID; only the bytes are the same.
        var copy = Assert.Single(Directory.GetFiles(outside));
        Assert.Equal("L1-P1-W1.csv", Path.GetFileName(copy));
        var stored = Assert.Single(Directory.GetFiles(ProjectRun.Folder, "project-*.csv"));
        Assert.Equal(File.ReadAllBytes(stored), File.ReadAllBytes(copy));
        Assert.True(run.Notified("Share location", "Share result: Shared"));
        Assert.True(run.Notified("Copy saved", "Saved as " + copy));
    }

    [Fact]
    public void A_missing_folder_keeps_the_panel_open_and_closing_it_shares_nothing()
    {
        var panel = Export();

        // Save is called directly for its result: false leaves the panel open, so the share is
        // decided only when the panel is closed.
        Assert.False(panel.Save(Path.Combine(outside, "missing")));
        Assert.True(panel.isOpen);
        ProjectRun.Press(ProjectRun.Find("ShareClose"));
        run.Frames();

        Assert.False(panel.isOpen);
        Assert.True(run.Notified("Share location", "Share result: NotShared"));
        Assert.DoesNotContain(run.Notifications, n => n.Description == "Share result: Shared");
    }

    [Fact]
    public void Copying_the_text_and_opening_the_file_share_it()
    {
        var opened = new List<string>();
        var previous = SharePanel.openFile;
        // Records the path instead of opening the file; the static action is put back in the
        // finally block even when an assertion fails.
        SharePanel.openFile = opened.Add;
        try
        {
            var panel = Export();
            ProjectRun.Press(ProjectRun.Find("ShareClipboard"));
            Assert.Equal(panel.sharedTextForTests, PlatformServices.current.clipboard.GetText());
            Assert.StartsWith("Line_ID;PFEP_Name;", PlatformServices.current.clipboard.GetText(), StringComparison.Ordinal);

            // The clipboard has used up the first share, so a second export is requested through
            // the entity and picked up in the next frame.
            ProjectRun.Project("L1").isARExportProjectRequest = true;
            run.Frames();
            ProjectRun.Press(ProjectRun.Find("ShareOpen"));
            run.Frames();

            Assert.EndsWith(".csv", Assert.Single(opened), StringComparison.Ordinal);
            // One result comes from the clipboard and one from opening the file.
            Assert.Equal(2, run.Notifications.Count(n => n.Description == "Share result: Shared"));
        }
        finally
        {
            SharePanel.openFile = previous;
        }
    }

    [Fact]
    public void The_in_app_picker_imports_the_chosen_file_and_cancels_cleanly()
    {
        var file = Path.Combine(outside, "plan.csv");
        // Five columns are enough for an import; the numbers, dates and placed object are absent.
        File.WriteAllText(file, "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\nL7;P;W;A1;X");
        Directory.CreateDirectory(Path.Combine(outside, "sub"));

        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        var panel = PlatformPanels.Picker!;
        Assert.True(panel.isOpen);
        Assert.True(PlatformServices.current.filePicker.isBusy);
        // Folders carry a trailing slash and come before files.
        Assert.Equal(["sub/", "plan.csv"], panel.Browser!.Entries.Select(e => e.Name));
        ProjectRun.Press(ProjectRun.Find("PickerCancel"));
        run.Frames();
        Assert.Contains(run.Log, l => l.Message == "Operation cancelled");

        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        // A path that does not exist is refused with false and the panel stays open, so the same
        // pick can go on with the right file.
        Assert.False(panel.Choose(Path.Combine(outside, "nothing.csv")));
        Assert.True(panel.isOpen);
        Assert.True(panel.Choose(file));
        run.Frames();

        Assert.Contains(run.Log, l => l.Message == "Picked file: " + file);
        Assert.Equal("L7", Assert.Single(ProjectRun.ListFile().projects!).Line_ID);
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
    }

    [Fact]
    public void The_picker_keeps_a_refused_long_path_in_view()
    {
        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        run.Frames(2);
        var panel = PlatformPanels.Picker!;
        var input = ProjectRun.Input("PickerPath");
        var typed = Path.Combine(outside, "Übergabe an die Planung", "Halle Süd — Regalzeilen", "Ebene Ø 2", "missing-file-with-a-long-name.csv");
        input.ActivateInputField();
        // Clears whatever the field holds, so that typing leaves exactly the path compared below.
        input.SetTextWithoutNotify("");
        input.Type(typed);
        run.Frames(2);
        panel.Submit();
        run.Frames(2);

        var scroll = input.sceneObject.GetBehaviour<InputScroll>()!;
        var visible = input.textComponent!.sceneObject.GetBehaviour<Engine.Ui.RectTransform>()!.rect.width - scroll.shift;
        Assert.Equal(typed, input.text);
        // The caret stands at the end of the refused path, so it is in view only if the text is
        // still slid after Submit.
        Assert.InRange(input.CharacterOffset(input.caretPosition) - scroll.shift, 0f, visible);
        Assert.StartsWith("No such file or folder: ", ProjectRun.Find("PickerMessage").GetBehaviour<Engine.Ui.Text>()!.text, StringComparison.Ordinal);
        panel.Cancel();
    }
}
