/*
 * Checks that projects survive failed writes, refused deletions, interrupted saves, damaged list
 * files and odd import files. FullDisk stands between the planner and the real disk and fails for
 * the names a test chooses, and SaveFailureTests installs it and switches the failures on and off
 * during a run. StartRecoveryTests instead fills the storage folder before the first frames, so
 * that ProjectRun's constructor plays the part of a start after trouble. PickedFileImportTests
 * hands the planner a named pipe. The checks compare the list file, the entities in memory and the
 * notifications, which can differ after a failure.
 */
using System.Globalization;
using System.Text;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>A disk that is full for the files a test names; every other file is written as usual.</summary>
internal sealed class FullDisk : IFileLayer
{
    /// <summary>
    /// Does the real work for each call that is not made to fail, so files that did get written can
    /// be read back from the folder.
    /// </summary>
    private readonly DiskFileLayer disk = new();

    /// <summary>
    /// Asked with the final file name, not the temporary one, each time a file is created. By
    /// default nothing fails.
    /// </summary>
    public Func<string, bool> full { get; set; } = _ => false;

    /// <summary>Called with the name of each file about to be written, before it is.</summary>
    public Action<string>? writing { get; set; }

    // Temporary names are "." + the file's name + "." + 32 hex digits + ".tmp".
    private static string Target(string temporary)
    {
        // Takes off the leading dot and the last 37 characters: a dot, 32 digits and the four of
        // .tmp. For ProjectsList.json the temporary name has 55 characters, and 55 - 1 - 37 leaves
        // its 17. A shorter name that does not follow the pattern makes Substring throw.
        var name = Path.GetFileName(temporary);
        return name.Substring(1, name.Length - 1 - 37);
    }

    public Stream CreateNew(string path)
    {
        var target = Target(path);
        // Comes before the check for a full disk, so a test also hears of writes that then fail.
        writing?.Invoke(target);
        if (full(target))
        {
            // Thrown before anything is created, so no temporary file appears and the earlier
            // version of the target stays as it was. The number becomes the exception's HResult.
            throw new IOException("No space left on device : '" + path + "'", 28);
        }
        return disk.CreateNew(path);
    }

    public void FlushToDisk(Stream stream) => disk.FlushToDisk(stream);

    public void Replace(string source, string destination) => disk.Replace(source, destination);

    public void FlushFolder(string folder) => disk.FlushFolder(folder);

    /// <summary>Names of files whose deletion the folder refuses, as a read-only folder does.</summary>
    public Func<string, bool> refused { get; set; } = _ => false;

    public void Delete(string path)
    {
        // Compares the name as given, without turning a temporary name into its target. Replace is
        // not affected, so saving still works while deletions are refused.
        if (refused(Path.GetFileName(path)))
        {
            throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
        }
        disk.Delete(path);
    }

    public void CreateFolder(string folder) => disk.CreateFolder(folder);

    public string[] GetFiles(string folder, string searchPattern) => disk.GetFiles(folder, searchPattern);
}

public sealed class SaveFailureTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so a failure switched on in one does not
    /// reach the next. Run installs the disk through prepareFolder, which ProjectRun calls ahead of
    /// its first frames, and the tests can change its switches while the run is alive.
    /// </summary>
    private readonly FullDisk disk = new();

    /// <summary>A run whose world writes through the full disk from its first frame.</summary>
    private ProjectRun Run() => new ProjectRun(_ => SafeFile.current = new SafeFileWriter(disk));

    /// <summary>The notifications on screen now, as the planner reads them.</summary>
    internal static List<(string Title, string Description)> Shown()
    {
        var shown = new List<(string, string)>();
        foreach (var entity in ProjectRun.Core.GetEntities(CoreMatcher.ARNotification))
        {
            // An entity without a view is not on screen and is left out. This makes Shown differ
            // from ProjectRun.Notifications, which keeps what was raised earlier.
            if (entity.hasView)
            {
                shown.Add((entity.aRNotification.title ?? "", entity.aRNotification.description ?? ""));
            }
        }
        return shown;
    }

    /// <summary>
    /// Prefix and extension are given apart because a GUID, unknown in advance, stands between them
    /// in a project's file names.
    /// </summary>
    public static TheoryData<string, string> FailingFiles => new()
    {
        { "project-", "json" },
        { "project-", "csv" },
        { "ProjectsList", "json" },
    };

    [Theory]
    [MemberData(nameof(FailingFiles))]
    public void A_failed_write_says_which_file_once_and_a_later_save_writes_everything(string prefix, string extension)
    {
        using var run = Run();
        // The comparison respects case, so the prefix project- does not match ProjectsList.json,
        // and each row fails just one kind of file.
        disk.full = name => name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith("." + extension, StringComparison.Ordinal);
        ProjectRun.Press("GoToNewProject", ScreenMode.MainScreen);
        run.Frames();
        ProjectRun.Type("Line_ID", "L12");
        ProjectRun.Type("PFEP_Name", "Brackets");
        ProjectRun.Type("WorkStation_Name", "WS4");
        ProjectRun.Press("ConfirmProjectButton");
        run.Frames();

        var failure = Assert.Single(Shown(), n => n.Title == "Project not saved");
        Assert.DoesNotContain(Shown(), n => n.Title == "Project save");
        // Start and end are checked separately because the GUID in the middle is generated during
        // the run.
        Assert.StartsWith("Could not write " + prefix, failure.Description, StringComparison.Ordinal);
        Assert.EndsWith("." + extension + ": no space left", failure.Description, StringComparison.Ordinal);
        Assert.DoesNotContain(Shown(), n => n.Description == "Your project has been saved to device");
        // The main controller's coloured copy of each line aside, the failure is logged once.
        Assert.Single(run.Log, l => l.Message.StartsWith("Project save failed. Could not write", StringComparison.Ordinal));
        // A full disk has to be handled and reported; an entry of type Exception would mean that
        // it surfaced as an unhandled error.
        Assert.DoesNotContain(run.Log, l => l.Type == LogType.Exception);

        disk.full = _ => false;
        // Confirms the same form again without retyping, so the input must have outlived the
        // failure.
        ProjectRun.Press("ConfirmProjectButton");
        run.Frames();

        var listed = Assert.Single(ProjectRun.ListFile().projects!);
        Assert.Equal("L12", listed.Line_ID);
        // Lists the whole folder, so a leftover temporary file or a second set of project files
        // would fail here. Ordinal order puts the capital P of ProjectsList first, then .csv
        // before .json for the same GUID.
        Assert.Equal(
            ["ProjectsList.json", "project-" + listed.GUID + ".csv", "project-" + listed.GUID + ".json"],
            Directory.GetFiles(ProjectRun.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    public static TheoryData<string> SecondActions => new() { "update", "delete" };

    [Theory]
    [MemberData(nameof(SecondActions))]
    public void A_failed_list_write_closes_a_success_still_on_screen(string action)
    {
        using var run = Run();
        var guid = run.CreateProject("L12", "Brackets", "WS4").aRProject.value!.GUID!;
        // A precondition: the success must be visible before the failure, or its absence
        // afterwards would prove nothing.
        Assert.Contains(Shown(), n => n.Title == "Project save");

        // Only the list fails from here on; the project's own files can still be written or
        // deleted.
        disk.full = name => name == "ProjectsList.json";
        if (action == "update")
        {
            ProjectRun.Press("ConfirmProjectButton");
        }
        else
        {
            ProjectRun.Handlers.GoToMainScreen();
            run.Frames(1);
            ProjectRun.Press(ProjectRun.ProjectItems().Single(i => i.GUID == guid).deleteButton!.sceneObject);
            ProjectRun.Press(ApplicationController.instance!.confirmationPanelConfirmButton!.sceneObject);
        }
        run.Frames();

        // The prefix with its space catches the titles for saved, updated and deleted projects
        // alike. Equality with one failure therefore means that the old success is gone and no new
        // one has appeared.
        var shown = Shown().Where(n => n.Title.StartsWith("Project ", StringComparison.Ordinal)).ToList();
        Assert.Equal([("Project not saved", "Could not write ProjectsList.json: no space left")], shown);
    }

    [Fact]
    public void A_delete_the_folder_refuses_says_so_and_keeps_the_project()
    {
        using var run = Run();
        var guid = run.CreateProject("L12", "Brackets", "WS4").aRProject.value!.GUID!;
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        // Set after the project has been created, so its files are on disk when the deletion is
        // refused.
        disk.refused = _ => true;

        ProjectRun.Press(ProjectRun.ProjectItems().Single(i => i.GUID == guid).deleteButton!.sceneObject);
        ProjectRun.Press(ApplicationController.instance!.confirmationPanelConfirmButton!.sceneObject);
        run.Frames();

        // The JSON file is the one named, although the CSV would be refused as well, so the
        // deletion reports a single file.
        Assert.Contains(("Project not deleted", "Could not delete project-" + guid + ".json: permission denied"), Shown());
        Assert.DoesNotContain(Shown(), n => n.Title == "Project deleted");
        // After a refusal the row, the list entry and the file must all still be there, so that
        // the planner can try again.
        Assert.Equal([guid], ProjectRun.ProjectItems().Select(i => i.GUID));
        Assert.Equal([guid], ProjectRun.ListFile().projects!.Select(p => p.GUID));
        Assert.True(File.Exists(Path.Combine(ProjectRun.Folder, "project-" + guid + ".json")));
        Assert.DoesNotContain(run.Log, l => l.Type == LogType.Exception);

        // Once the folder lets it, the same button deletes it.
        disk.refused = _ => false;
        ProjectRun.Press(ProjectRun.ProjectItems().Single(i => i.GUID == guid).deleteButton!.sceneObject);
        ProjectRun.Press(ApplicationController.instance!.confirmationPanelConfirmButton!.sceneObject);
        run.Frames();
        Assert.Empty(ProjectRun.ListFile().projects!);
    }

    [Fact]
    public void After_a_failed_list_write_the_projects_in_memory_outlive_the_reload()
    {
        using var run = Run();
        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        // L2's own files are still written; only the list stays behind, with L1 as its last good
        // content.
        disk.full = name => name == "ProjectsList.json";
        run.CreateProject("L2", "P2", "W2");
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();

        Assert.Equal(["L1"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        // Sorted because the order of the entities is not what is being tested. Going to the main
        // screen must not replace the projects in memory with the shorter list on disk.
        Assert.Equal(["L1", "L2"], ProjectRun.Projects().Select(p => p.aRProject.value!.Line_ID).Order());

        disk.full = _ => false;
        // The next good save writes the list from memory, which brings L2 in along with L3.
        run.CreateProject("L3", "P3", "W3");
        Assert.Equal(["L1", "L2", "L3"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID).Order());
    }

    /// <summary>
    /// The order matters because a start takes back project files that the list does not mention.
    /// If the list were written first and the program stopped there, the deleted project would
    /// return.
    /// </summary>
    [Fact]
    public void A_delete_removes_the_project_files_before_it_writes_the_list()
    {
        using var run = Run();
        var guid = run.CreateProject("L1", "P1", "W1").aRProject.value!.GUID!;
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        var filesAtListWrite = new List<bool>();
        // Attached after the project was created, so only list writes caused by the deletion are
        // recorded.
        disk.writing = name =>
        {
            if (name == "ProjectsList.json")
            {
                // True if either of the two files still exists at the moment the list is about to
                // be written.
                filesAtListWrite.Add(File.Exists(Path.Combine(ProjectRun.Folder, "project-" + guid + ".json")) ||
                    File.Exists(Path.Combine(ProjectRun.Folder, "project-" + guid + ".csv")));
            }
        };

        ProjectRun.Press(ProjectRun.ProjectItems().Single().deleteButton!.sceneObject);
        ProjectRun.Press(ApplicationController.instance!.confirmationPanelConfirmButton!.sceneObject);
        run.Frames();

        // One entry that is false means exactly one list write, with both files already gone.
        Assert.Equal([false], filesAtListWrite);
        Assert.Empty(ProjectRun.ListFile().projects!);
    }
}

/// <summary>
/// These tests arrange the folder inside prepareFolder, so the start has already happened by the
/// time the constructor returns and the checks can follow at once.
/// </summary>
public sealed class StartRecoveryTests
{
    /// <summary>
    /// Takes the identifier as it is, valid or not, so tests can also plant broken ones.
    /// </summary>
    private static ProjectJson Record(string guid, string line) => new()
    {
        GUID = guid,
        Line_ID = line,
        PFEP_Name = "P",
        WorkStation_Name = "W",
        Locations = [new LocationJson { GUID = Guid.NewGuid().ToString("N"), Location_ID = "A" + line, Part_ID = "X", Capacity = 4 }],
    };

    private static void WriteList(string folder, params ProjectJson[] projects) =>
        File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), ProjectFiles.ListFileBytes(new ProjectListJson { projects = [.. projects] }));

    private static void WriteProjectFile(string folder, ProjectJson project, DateTime written)
    {
        var path = Path.Combine(folder, "project-" + project.GUID + ".json");
        File.WriteAllBytes(path, ProjectFiles.ProjectFileBytes(project));
        // Set after writing, since the write itself would stamp the file with the current time.
        // The recovery test relies on these times to decide which file is newer.
        File.SetLastWriteTimeUtc(path, written);
    }

    [Fact]
    public void Projects_a_kill_left_outside_the_list_are_taken_back_once_with_their_files()
    {
        // This project is in the list but has no file of its own; the start is expected to write
        // one, which is checked further down.
        var listed = Record(Guid.NewGuid().ToString("N"), "L1");
        var cut = Record(Guid.NewGuid().ToString("N"), "L2");
        var cutToo = Record(Guid.NewGuid().ToString("N"), "L3");
        // A file named for one identifier that holds another: the newest file for an identifier wins.
        var older = Record(cutToo.GUID!, "L3-old");
        using var run = new ProjectRun(folder =>
        {
            WriteList(folder, listed);
            WriteProjectFile(folder, cut, new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc));
            WriteProjectFile(folder, cutToo, new DateTime(2026, 1, 3, 0, 0, 0, DateTimeKind.Utc));
            // The stray file has a fresh GUID in its name but cutToo's GUID inside. It is dated
            // two days before cutToo's own file, so L3 must win over L3-old, and three files count
            // as two recovered projects.
            var stray = Path.Combine(folder, "project-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllBytes(stray, ProjectFiles.ProjectFileBytes(older));
            File.SetLastWriteTimeUtc(stray, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            // A CSV from before the interruption, which must not survive: the loop below compares
            // it with one written from the record.
            File.WriteAllText(Path.Combine(folder, "project-" + cut.GUID + ".csv"), "stale");
        });

        Assert.Equal(["L1", "L2", "L3"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        // Goes from each row's GUID to the entity and from there to its line, so a row pointing at
        // a project that is not loaded would fail.
        Assert.Equal(["L1", "L2", "L3"], ProjectRun.ProjectItems().Select(i => i.GUID).Select(g => ProjectRun.Projects().Single(p => p.aRProject.value!.GUID == g).aRProject.value!.Line_ID).Order());
        Assert.Single(run.Notifications, n => n == ("Project list", "Recovered 2 projects from an interrupted save"));
        // Each CSV is written from the record as the list now holds it.
        foreach (var project in ProjectRun.ListFile().projects!)
        {
            Assert.Equal(ProjectFiles.CsvFileBytes(project, new LocationJson(), CultureInfo.CurrentCulture),
                ProjectRun.FileBytes("project-" + project.GUID + ".csv"));
        }
        Assert.True(File.Exists(Path.Combine(ProjectRun.Folder, "project-" + listed.GUID + ".json")));

        // The next list read of the same run looks no further.
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        // Still a single notification after the list has been read again, so recovery has not been
        // announced twice.
        Assert.Single(run.Notifications, n => n.Title == "Project list");
    }

    [Fact]
    public void A_deleted_project_stays_deleted_at_the_next_start()
    {
        // Not under using, because this run has to end before the second one starts; both would
        // share the same context.
        var first = new ProjectRun();
        // Carries the files from one run to the other, as each run has its own storage folder.
        var folder = Directory.CreateTempSubdirectory("vimtrel-restart-").FullName;
        var gone = first.CreateProject("L1", "P1", "W1").aRProject.value!.GUID!;
        ProjectRun.Handlers.GoToMainScreen();
        first.Frames();
        first.CreateProject("L2", "P2", "W2");
        ProjectRun.Handlers.GoToMainScreen();
        first.Frames();
        ProjectRun.Press(ProjectRun.ProjectItems().Single(i => i.GUID == gone).deleteButton!.sceneObject);
        ProjectRun.Press(ApplicationController.instance!.confirmationPanelConfirmButton!.sceneObject);
        first.Frames();
        // Copied before Dispose, while ProjectRun.Folder still refers to the first run.
        foreach (var file in Directory.GetFiles(ProjectRun.Folder))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
        first.Dispose();

        using var again = new ProjectRun(next =>
        {
            foreach (var file in Directory.GetFiles(folder))
            {
                File.Copy(file, Path.Combine(next, Path.GetFileName(file)));
            }
        });

        // The copies were made inside the constructor above, so the folder between the runs is no
        // longer needed.
        Directory.Delete(folder, recursive: true);
        Assert.Equal(["L2"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        // A notification under this title would mean that the start had found files of the deleted
        // project and taken it back.
        Assert.DoesNotContain(again.Notifications, n => n.Title == "Project list");
    }

    /// <summary>
    /// The first value is 32 hex digits in capitals, where ToString("N") gives small letters; the
    /// second is no identifier at all and the third is empty.
    /// </summary>
    [Theory]
    [InlineData("ABCDEF0123456789ABCDEF0123456789")]
    [InlineData("not-an-identifier")]
    [InlineData("")]
    public void A_hand_edited_identifier_is_replaced_so_the_project_can_be_saved_and_deleted(string handWritten)
    {
        var edited = Record(handWritten, "L1");
        // A location's identifier is treated differently from a project's: the check below expects
        // it to be cleared to null and not replaced.
        edited.Locations![0].GUID = "A1";
        using var run = new ProjectRun(folder => WriteList(folder, edited, Record(Guid.NewGuid().ToString("N"), "L2")));

        // Index 0 works because the edited project keeps its place in the list; its GUID can no
        // longer be used to find it.
        var fixedRecord = ProjectRun.ListFile().projects![0];
        Assert.True(Identifiers.IsGuid(fixedRecord.GUID!));
        Assert.Null(fixedRecord.Locations![0].GUID);

        ProjectRun.Press(ProjectRun.ProjectItems().Single(i => i.GUID == fixedRecord.GUID).deleteButton!.sceneObject);
        ProjectRun.Press(ApplicationController.instance!.confirmationPanelConfirmButton!.sceneObject);
        run.Frames();

        // Deleting through the new identifier removes this project and leaves the other one alone.
        Assert.Equal(["L2"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        Assert.DoesNotContain(run.Log, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void A_kept_unreadable_list_never_replaces_an_earlier_copy()
    {
        var garbage = Encoding.UTF8.GetBytes("{ still not json");
        // Taken before the run is built, so the planted names start no later than the first moment
        // at which the save could run.
        var now = DateTime.UtcNow;
        var planted = new List<string>();
        using var run = new ProjectRun(folder =>
        {
            File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), garbage);
            // Every name the save could take within the next seconds is already a kept copy.
            for (var s = 0; s < 30; s++)
            {
                // The stamp is exact to the second, so 30 seconds with two names each give 60
                // planted files.
                var stem = "ProjectsList.json.unreadable-" + now.AddSeconds(s).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
                foreach (var name in new[] { stem, stem + "-2" })
                {
                    // Each file contains its own name, which lets the loop further down notice if
                    // any of them was overwritten.
                    File.WriteAllText(Path.Combine(folder, name), name);
                    planted.Add(name);
                }
            }
        });

        // Reading the damaged list leaves it in place; the copy is needed once a save is about to
        // write over it.
        run.CreateProject("L1", "P1", "W1");

        foreach (var name in planted)
        {
            Assert.Equal(name, ProjectRun.FileText(name));
        }
        var kept = Directory.GetFiles(ProjectRun.Folder, "ProjectsList.json.unreadable-*").Select(Path.GetFileName).Except(planted);
        // The plain name and the one ending in -2 are taken for that second, so the next free
        // ending is -3. Leaving out the planted names must give exactly one new file.
        Assert.EndsWith("-3", Assert.Single(kept), StringComparison.Ordinal);
        Assert.Equal(garbage, ProjectRun.FileBytes(kept.Single()!));
    }
}

public sealed class PickedFileImportTests
{
    [Fact]
    public void A_named_pipe_is_refused_with_the_import_error_and_nothing_waits_for_it()
    {
        // Elsewhere the test ends here and passes without checking anything, as it depends on the
        // mkfifo command.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var run = new ProjectRun();
        var pipe = Path.Combine(ProjectRun.Folder, "export.csv");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe))
        {
            // The pipe must exist before its path is handed over, or the planner would meet a
            // missing file instead.
            mkfifo.WaitForExit();
        }

        // Calls the handler directly, without the file picker. Opening a pipe for reading blocks
        // until something writes to it, so if the import tried, the test would hang instead of
        // failing.
        UIMainScreen.OnFilePicked(pipe);
        run.Frames();

        // Compares the whole list, so the refusal must be the only notification of the run.
        Assert.Equal([("Import error", "Import error - export.csv is not a regular file")], run.Notifications);
        Assert.Empty(ProjectRun.Projects());
    }
}
