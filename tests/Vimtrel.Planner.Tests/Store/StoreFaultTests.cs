using Vimtrel.Planner.Store;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Store;

/// <summary>A server of the test's own, stopped and started again while a program works on it.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly PostgresServer server = new();

    public void Dispose() => server.Dispose();

    private static string Status() => ProjectRun.Find("StoreStatus").GetBehaviour<Engine.Ui.Text>()!.text;

    [Fact]
    public void Saves_made_while_the_server_is_down_are_kept_told_as_kept_and_land_once_when_it_is_back()
    {
        var url = server.Address("postgres");
        string guid;
        using (var run = new ProjectRun(store: url))
        {
            guid = run.CreateProject("L12", "Brackets", "WS4").aRProject.value!.GUID!;
            var store = StoreSession.active!.store;
            Assert.Equal(1L, store.Load(guid)!.Revision);

            server.Stop();
            ProjectRun.Type("WorkStation_Name", "WS5");
            ProjectRun.Press("ConfirmProjectButton");
            run.Frames();
            var kept = Assert.Single(SaveFailureTests.Shown(), n => n.Title == StoreSession.NotSavedTitle);
            Assert.Equal("The store cannot be reached: the save is kept and sent when it is back", kept.Description);
            Assert.DoesNotContain(SaveFailureTests.Shown(), n => n.Title == "Project updated");
            Assert.EndsWith(" · not reachable: 1 saves kept", Status(), StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(ProjectRun.Folder, StoreSession.JournalFile)));
            AssertNoPassword(run);
            // The planner still sees what was typed.
            Assert.Equal("WS5", ProjectRun.Project("L12").aRProject.value!.WorkStation_Name);

            ProjectRun.Type("WorkStation_Name", "WS6");
            ProjectRun.Press("ConfirmProjectButton");
            run.Frames();

            server.Start();
            StoreSceneTests.Until(run, () => !StoreSession.active!.offline, "the kept saves to land");
            run.Frames();
            Assert.Contains(SaveFailureTests.Shown(), n => n.Title == StoreSession.SavedTitle);
            var row = store.Load(guid)!;
            Assert.Equal(2L, row.Revision);
            Assert.Contains("\"WorkStation_Name\":\"WS6\"", System.Text.Encoding.UTF8.GetString(row.Record), StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, StoreSession.JournalFile)));
            Assert.Equal("Store: " + StoreAddress.TryParse(url, out _)!.Masked, Status());
            AssertNoPassword(run);
        }
    }

    /// <summary>The password is on no text of the screens, in no notice, no log line and no file of the data folder.</summary>
    private void AssertNoPassword(ProjectRun run)
    {
        var password = server.Password;
        Assert.DoesNotContain(Engine.SceneObject.FindObjectsOfType<Engine.Ui.Text>(true), t => (t.text ?? "").Contains(password, StringComparison.Ordinal));
        Assert.DoesNotContain(Engine.SceneObject.FindObjectsOfType<Engine.Ui.InputField>(true), t => (t.text ?? "").Contains(password, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Notifications, n => (n.Title + n.Description).Contains(password, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Log, l => l.Message.Contains(password, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(ProjectRun.Folder))
        {
            Assert.DoesNotContain(password, File.ReadAllText(file), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_save_kept_by_a_program_that_was_killed_is_sent_by_the_next_start_on_the_same_folder()
    {
        var url = server.Address("postgres");
        var folder = Directory.CreateTempSubdirectory("vimtrel-journal-").FullName;
        try
        {
            string guid;
            using (var run = new ProjectRun(store: url))
            {
                guid = run.CreateProject("L12", "Brackets", "WS4").aRProject.value!.GUID!;
                server.Stop();
                ProjectRun.Type("WorkStation_Name", "WS5");
                ProjectRun.Press("ConfirmProjectButton");
                run.Frames();
                // What a killed program leaves: its journal, nothing else.
                File.Copy(Path.Combine(ProjectRun.Folder, StoreSession.JournalFile), Path.Combine(folder, StoreSession.JournalFile));
            }
            server.Start();
            using var next = new ProjectRun(prepare => File.Copy(Path.Combine(folder, StoreSession.JournalFile), Path.Combine(prepare, StoreSession.JournalFile)), url);
            next.Frames();
            var row = StoreSession.active!.store.Load(guid)!;
            Assert.Equal(2L, row.Revision);
            Assert.Equal("WS5", ProjectRun.Project("L12").aRProject.value!.WorkStation_Name);
            Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, StoreSession.JournalFile)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_server_down_at_start_is_said_and_the_local_folder_offered()
    {
        var url = server.Address("postgres");
        server.Stop();
        using var run = new ProjectRun(store: url);
        run.Frames();
        Assert.True(ProjectRun.Find("StoreUnreachablePanel").activeSelf);
        var message = ProjectRun.Find("StoreUnreachableMessage").GetBehaviour<Engine.Ui.Text>()!.text;
        Assert.StartsWith("The store " + StoreAddress.TryParse(url, out _)!.Masked + " cannot be reached", message, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Password, message, StringComparison.Ordinal);

        ProjectRun.Press("StoreUseLocalFolder");
        run.Frames();
        Assert.False(ProjectRun.Find("StoreUnreachablePanel").activeSelf);
        run.CreateProject("L1", "P1", "W1");
        Assert.Equal(["L1"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        AssertNoPassword(run);
    }
}
