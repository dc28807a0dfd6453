/*
 * Runs short text scripts through DesktopProgram.Run without a window and judges the exit code,
 * the error text and what was printed. ScriptUiTests builds TestScene, so its expected texts and
 * element names must match that scene. HelpTruthTests starts the real application with the script
 * cut out of the README, and compares the --help text with the registered commands. Both classes
 * write into a temporary folder that belongs to one test case, because xUnit makes a new instance
 * for each case and disposes it afterwards.
 */
namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>The UI commands of scripts, run headless against <see cref="TestScene"/>.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScriptUiTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-ui-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Writes the script to disk, since the program takes a path, and runs it to its end on the
    /// calling thread. The error text is trimmed, so a clean run yields an empty string and a
    /// failure yields its message without the final line break.
    /// </summary>
    private (int code, string error) Run(string script)
    {
        var path = Path.Combine(folder, "script.txt");
        File.WriteAllText(path, script);
        var error = new StringWriter();
        var code = DesktopProgram.Run(new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = folder }, error, TestScene.Build);
        return (code, error.ToString().Trim());
    }

    [Fact]
    public void Taps_typing_keys_and_expectations_drive_the_scene()
    {
        // The two taps reach the same button, once by element name and once by its label, hence 2
        // clicks. Typing replaces the field's content, keeps quotes and a # inside the line, and
        // "" empties it; a, B, c and Backspace then leave aB. An element that does not exist
        // passes expect-hidden just as an inactive one does.
        var (code, error) = Run("""
            frames 2
            expect-text TitleText Projekte — Übersicht: Łódź, Ørsted, café…
            tap CountButton
            tap-text Count
            expect-text StatusText Clicked 2 times
            expect-log Count button clicked 2 times
            type NameInput Zoë “quoted” # kept
            expect-text EchoText Name: Zoë “quoted” # kept
            type NameInput ""
            expect-text NameInput ""
            tap NameInput
            key a
            key B
            key c
            key Backspace
            expect-text NameInput aB
            tap DeleteButton within Location 2
            expect-log Deleted Location 2
            expect-visible ListView
            expect-hidden HiddenPanel
            expect-hidden NoSuchElement
            wheel -2
            frames 1
            quit
            """);

        Assert.Equal("", error);
        Assert.Equal(ExitCodes.Done, code);
    }

    /// <summary>
    /// Pairs of a script line and the message it must produce, without the script:2: prefix. The
    /// texts depend on TestScene: the status shows without its bold tags, a container such as
    /// ListView answers with the first text inside it, and the repeated DeleteButton is named once
    /// among the candidates.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "expect-text StatusText Clicked 5 times", "StatusText shows \"Clicked 0 times\", expected \"Clicked 5 times\"" },
        { "tap NoSuchThing", "no visible element named NoSuchThing (visible buttons and inputs: CountButton, NameInput, DeleteButton)" },
        { "tap HiddenPanel", "no visible element named HiddenPanel (visible buttons and inputs: CountButton, NameInput, DeleteButton)" },
        { "tap DeleteButton within Location 99", "no visible element named DeleteButton within an item showing \"Location 99\"" },
        { "tap-text Nothing shows this", "no visible element shows \"Nothing shows this\"" },
        { "type StatusText abc", "StatusText is not an input" },
        { "expect-text ListView x", "ListView shows \"Location 1\", expected \"x\"" },
        { "expect-visible HiddenPanel", "HiddenPanel is not visible" },
        { "expect-hidden ListView", "ListView is visible" },
        { "expect-log Deleted Location 1", "no log line contains \"Deleted Location 1\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_expectation_or_a_missing_element_exits_1_with_its_line(string line, string message)
    {
        // The tested line stands second, after one frame that lets the scene appear, so the
        // reported position is script:2.
        var (code, error) = Run($"frames 1\n{line}\nquit\n");

        Assert.Equal(ExitCodes.ExpectationFailed, code);
        Assert.Equal($"script:2: {message}", error);
    }
}

/// <summary>What the README and --help promise a new user, tried as written.</summary>
public sealed class HelpTruthTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-readme-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Climbs from the test's output folder towards the drive root until a folder holds both
    /// README.md and the solution file. Asking for both keeps a README.md lying in some folder on
    /// the way from being taken for the repository's own.
    /// </summary>
    private static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "VimtrelPlanner.slnx")))
            {
                return File.ReadAllText(path);
            }
        }
        throw new InvalidOperationException("README.md not found above the test's folder");
    }

    /// <summary>The script the README shows: its indented lines after "For example", up to the blank line.</summary>
    private static string ReadmeScript()
    {
        var lines = Readme().Split('\n');
        var start = Array.FindIndex(lines, l => l.Contains("For example, a script", StringComparison.Ordinal));
        Assert.True(start >= 0, "the README shows no example script");
        var script = new List<string>();
        var i = start + 1;
        // Skips the blank lines between the introducing sentence and the script; without this the
        // loop below would stop at once and return an empty script.
        while (i < lines.Length && lines[i].Trim().Length == 0)
        {
            i++;
        }

        for (; i < lines.Length && lines[i].Trim().Length > 0; i++)
        {
            // Trim takes off the indentation and also the carriage return that splitting at line
            // feeds leaves in a file with Windows line ends.
            script.Add(lines[i].Trim());
        }

        return string.Join('\n', script) + "\n";
    }

    [Fact]
    public void The_readme_example_runs_as_written_and_list_elements_names_what_tap_takes()
    {
        var path = Path.Combine(folder, "new-project.txt");
        File.WriteAllText(path, ReadmeScript());
        var error = new StringWriter();
        var output = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = Path.Combine(folder, "data") };
        // The element list is read from Console.Out, which belongs to the whole process, so the
        // previous writer is kept and put back even when the run throws.
        var before = Console.Out;
        int code;
        Console.SetOut(output);
        try
        {
            code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));
        }
        finally
        {
            Console.SetOut(before);
        }

        Assert.Equal(ExitCodes.Done, code);
        // Script failures begin with script: and a line number, so only these are ruled out; other
        // text on the error writer does not fail the test.
        Assert.DoesNotContain("script:", error.ToString(), StringComparison.Ordinal);
        var listed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("button GoToNewProject \"New project\"", listed);
        Assert.Contains("button PickFile \"Import CSV\"", listed);
        Assert.Contains(listed, l => l.StartsWith("button deleteButton ", StringComparison.Ordinal));
    }

    [Fact]
    public void Help_lists_every_registered_script_command_with_its_arguments()
    {
        var output = new StringWriter();
        // The last argument stands for starting the program. Had --help gone on to start it, 42
        // would come back in place of Done.
        Assert.Equal(ExitCodes.Done, DesktopCommandLine.Run(["--help"], output, new StringWriter(), _ => 42));

        var help = output.ToString();
        var commands = DesktopProgram.CreateScriptCommands().help;
        // Naming one known command first keeps the loop below from passing on an empty command
        // list.
        Assert.Contains(commands, c => c.usage == "list-elements");
        foreach (var (usage, _) in commands)
        {
            Assert.Contains("  " + usage, help, StringComparison.Ordinal);
        }

        Assert.Contains("64 a usage error", help, StringComparison.Ordinal);
    }
}
