/*
 * Plays two planners on one database: a save in one run must appear in the other, and a save based
 * on an outdated project must open the conflict dialog, answered once by keeping a copy and once
 * by reloading. The finders and presses of ProjectRun are static and take no run, so a frame of
 * the wanted run is stepped before they are used. Keep that step when adding actions, or they may
 * land in the other program. Until bridges the time a notice needs to cross the server.
 */
using System.Diagnostics;
using Vimtrel.Planner.Store;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Store;

/// <summary>Two planners' programs (two headless runs of the real scene) on one private server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreSceneTests(PostgresFixture postgres)
{
    /// <summary>Runs frames of <paramref name="run"/> until <paramref name="condition"/> holds (a notice crosses the server on its own time).</summary>
    internal static void Until(ProjectRun run, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // A frame comes before the first check, and the time limit is looked at only after a
            // failed check, so a condition met late still passes.
            run.Frames(1);
            if (condition())
            {
                return;
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("Still waiting for " + what);
            }
            // Leaves the server time to deliver between frames instead of spinning.
            Thread.Sleep(5);
        }
    }

    private static void OpenProject(ProjectRun run, string guid)
    {
        run.Frames(1);
        // Single fails when the project is missing or listed twice, so the run has to be on its
        // main screen with the list up to date.
        ProjectRun.Press(ProjectRun.ProjectItems().Single(i => i.GUID == guid).sceneObject);
        run.Frames();
    }

    /// <summary>
    /// Needs the project open in this run. Whether the save went through is left to the caller,
    /// since a stale one ends in the conflict dialog.
    /// </summary>
    private static void ChangeWorkstation(ProjectRun run, string workstation)
    {
        run.Frames(1);
        ProjectRun.Type("WorkStation_Name", workstation);
        ProjectRun.Press("ConfirmProjectButton");
        run.Frames();
    }

    /// <summary>
    /// A snapshot of the moment; a waiting condition has to call it again for each check.
    /// </summary>
    private static SceneObjectState Panel(string name) => new(ProjectRun.Find(name).activeSelf);

    private readonly record struct SceneObjectState(bool Active);

    [Fact]
    public void A_save_reaches_the_other_program_and_a_stale_save_asks_which_to_keep()
    {
        var url = postgres.Server.Address(postgres.NewDatabase());
        using var anna = new ProjectRun(store: url);
        using var ben = new ProjectRun(store: url);

        anna.Frames(1);
        Assert.Equal("Store: " + StoreAddress.TryParse(url, out _)!.Masked, ProjectRun.Find("StoreStatus").GetBehaviour<Engine.Ui.Text>()!.text);
        var guid = anna.CreateProject("L12", "Brackets", "WS4").aRProject.value!.GUID!;
        ProjectRun.Handlers.GoToMainScreen();
        anna.Frames();
        // With a store address, neither the list nor the project may be written to the local
        // folder.
        Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, "ProjectsList.json")));
        Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, "project-" + guid + ".json")));

        Until(ben, () => ProjectRun.ProjectItems().Any(i => i.GUID == guid), "the project saved by the other program");
        // Both open the project before either changes it, so they start from the same revision and
        // whoever confirms second is stale.
        OpenProject(ben, guid);
        OpenProject(anna, guid);
        ChangeWorkstation(anna, "WS5");
        Assert.True(anna.Notified("Project updated", "Your project has been updated on device"));

        ChangeWorkstation(ben, "WS6");
        Until(ben, () => Panel("ConflictPanel").Active, "the conflict dialog");
        var message = ProjectRun.Find("ConflictMessage").GetBehaviour<Engine.Ui.Text>()!.text;
        // The address names no user, so the change is credited to the server's superuser.
        Assert.StartsWith("L12 · Brackets · WS6 was changed by " + PostgresServer.Superuser + " at ", message, StringComparison.Ordinal);
        Assert.EndsWith(" since you opened it", message, StringComparison.Ordinal);
        // "Yours" is ben's refused WS6, "theirs" the WS5 that anna saved just before.
        Assert.Equal("Project: yours L12 · Brackets · WS6, theirs L12 · Brackets · WS5", ProjectRun.Find("ConflictDifference0").GetBehaviour<Engine.Ui.Text>()!.text);
        Assert.Contains((StoreSession.NotSavedTitle, message), SaveFailureTests.Shown());
        // A refused save may not also be announced as done.
        Assert.DoesNotContain(SaveFailureTests.Shown(), n => n.Title == "Project updated");

        ProjectRun.Press("ConflictSaveMineAsCopy");
        ben.Frames();
        Assert.False(Panel("ConflictPanel").Active);
        // The copy is a second project: the original keeps anna's WS5 and ben's WS6 gets a GUID of
        // its own.
        Assert.Equal(["WS5", "WS6"], Workstations(ben));
        // Brings anna's run to the front again before the static handler is called; ben's frames
        // were the last ones stepped.
        anna.Frames(1);
        ProjectRun.Handlers.GoToMainScreen();
        Until(anna, () => Workstations(anna).Count == 2, "the copy in the other program's list");

        // A project open in both: reloading theirs keeps the other planner's save, and the open project shows it.
        var copy = ProjectRun.Projects().Single(p => p.aRProject.value!.WorkStation_Name == "WS6").aRProject.value!.GUID!;
        OpenProject(anna, copy);
        ben.Frames(1);
        ProjectRun.Handlers.GoToMainScreen();
        ben.Frames();
        OpenProject(ben, copy);
        // Ben confirms first this time, which makes anna's WS8 the stale save.
        ChangeWorkstation(ben, "WS7");
        ChangeWorkstation(anna, "WS8");
        Until(anna, () => Panel("ConflictPanel").Active, "the second conflict dialog");
        ProjectRun.Press("ConflictReloadTheirs");
        anna.Frames();
        Assert.False(Panel("ConflictPanel").Active);
        Assert.Equal(["WS5", "WS7"], Workstations(anna));
        // WS8 is gone from both the list and the open form; reloading gives up one's own change.
        Assert.Equal("WS7", ProjectRun.Input("WorkStation_Name").text);
    }

    /// <summary>
    /// Sorted ordinally, so the expectations do not hang on the list's order. It steps a frame
    /// itself, which brings the given run forward even inside a waiting condition.
    /// </summary>
    private static List<string> Workstations(ProjectRun run)
    {
        run.Frames(1);
        return [.. ProjectRun.Projects().Select(p => p.aRProject.value!.WorkStation_Name!).Order(StringComparer.Ordinal)];
    }
}
