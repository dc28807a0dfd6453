/*
 * Drives one long user story through the program and then inspects what it left on disk. Script
 * prepares the folders and the CSV to import and writes the command file. The headless test runs
 * that file in-process, while the window test runs it in a separate process with screenshots
 * added. Both end in AssertOutcome, so the two ways of running must leave the same files.
 */
using System.Text;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// The planner's project flow driven as a planner drives it, with the pointer and the keyboard only:
/// create a project, edit it, export it through the share panel, import a CSV through the in-app
/// picker and delete a project.
/// </summary>
public sealed class ProjectFlowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-flow-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// An empty shots leaves out the screenshot lines, which a headless run would fail on. The
    /// folder named by shots is not created here, so the program has to make it.
    /// </summary>
    private string Script(string shots)
    {
        var data = Path.Combine(folder, "data");
        var copies = Path.Combine(folder, "copies");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(copies);
        var csv = Path.Combine(folder, "import.csv");
        // The import file is awkward on purpose: a byte order mark, semicolons, CRLF line ends and
        // an empty line between two rows of one project. The script later expects B-01, the first
        // row's location, on the project screen.
        File.WriteAllText(csv, "\uFEFFLine_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\r\nL20;Housings;WS9;B-01;P-100;8\r\n\r\nL20;Housings;WS9;B-02;P-101;16\r\n");
        // The line brings its own newline, so in the script below the next command directly
        // follows the closing brace. With no screenshot nothing is left behind, not even a blank
        // line.
        string Shot(string name) => shots.Length == 0 ? "" : $"screenshot {Path.Combine(shots, name)}\n";
        var script = $"""
            wait 4
            expect-screen MainScreen
            tap GoToNewProject
            frames 3
            tap Line_ID
            type Line_ID L12
            key Tab
            type PFEP_Name Brackets
            key Tab
            type WorkStation_Name WS4
            {Shot("project-new.png")}key Enter
            frames 5
            expect-notification Project save
            tap PFEP_Name
            type PFEP_Name Brackets and clips
            tap ConfirmProjectButton
            frames 5
            expect-notification Project updated
            tap ExportProjectButton
            frames 4
            {Shot("share-panel.png")}share save {copies}
            frames 3
            expect-notification Share location
            key Escape
            frames 3
            expect-screen MainScreen
            tap PickFile
            frames 3
            {Shot("file-picker.png")}pick-file {csv}
            frames 5
            expect-screen ProjectScreen
            expect-text locationID B-01
            {Shot("imported.png")}tap GoToMainScreen
            frames 5
            tap deleteButton within Brackets and clips
            frames 2
            tap confirmationPanelConfirmButton
            frames 5
            {Shot("main.png")}quit

            """;
        var path = Path.Combine(folder, "flow.txt");
        File.WriteAllText(path, script);
        return path;
    }

    /// <summary>
    /// Holds only after the full script: project L12 was created, renamed, exported and deleted,
    /// and L20 came in through the import.
    /// </summary>
    private void AssertOutcome()
    {
        var data = Path.Combine(folder, "data");
        var list = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(data, "ProjectsList.json")));
        Assert.Contains("\"Line_ID\": \"L20\"", list, StringComparison.Ordinal);
        // The deleted project must be gone from the list, though its exported copy outside the
        // data folder stays.
        Assert.DoesNotContain("L12", list, StringComparison.Ordinal);
        // The copy is named after the project; the stored file keeps its identifier's name.
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(folder, "copies")));
        // The name joins line, PFEP name and workstation with dashes. It contains the edited name,
        // so the export must have followed the second save.
        Assert.Equal("L12-Brackets and clips-WS4.csv", Path.GetFileName(copy));
        Assert.Contains(";Brackets and clips;", File.ReadAllText(copy), StringComparison.Ordinal);
        // One stored file is left, that of the import; deleting the project must remove its file
        // as well as its list entry.
        Assert.Single(Directory.GetFiles(data, "project-*.csv"));
    }

    [Fact]
    public void A_planner_creates_edits_exports_imports_and_deletes_headless()
    {
        var error = new StringWriter();
        // Script("") also creates the data folder that DataDirectory names here.
        var options = new DesktopOptions { Headless = true, ScriptPath = Script(""), DataDirectory = Path.Combine(folder, "data") };

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        AssertOutcome();
    }

    [WindowFact]
    public void The_same_flow_runs_in_the_window_and_its_screens_are_drawn()
    {
        var shots = Path.Combine(folder, "shots");
        var script = Script(shots);

        // The data folder must be the one that Script created, since AssertOutcome reads the
        // results from there.
        var (code, _, error) = ProgramProcess.Run(["--script", script, "--data-dir", Path.Combine(folder, "data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        AssertOutcome();
        foreach (var shot in Directory.GetFiles(shots, "*.png"))
        {
            Assert.True(Png.Read(shot).CountColours() > 16, shot + " looks blank");
        }
        // One picture for each Shot call in the script: project-new, share-panel, file-picker,
        // imported and main. The count catches a missing picture, which the loop above would not
        // notice.
        Assert.Equal(5, Directory.GetFiles(shots, "*.png").Length);
    }
}
