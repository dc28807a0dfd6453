/*
 * Runs the whole desktop program from short scripts and checks its exit code, its stderr and the
 * files it leaves. Headless cases mostly call DesktopProgram.Run inside the test process, with a
 * StringWriter for stderr. Cases that need a window or a changed environment go through
 * ProgramProcess, which starts a separate process. Each test has its own temporary folder for the
 * script, the data and the screenshots, and Dispose deletes it.
 */
using System.Diagnostics;
using Vimtrel.Engine;

namespace Vimtrel.Planner.Desktop.Tests;

public sealed class ProgramRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-run-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The file name is fixed, so a second call in the same test would overwrite the first script.
    /// </summary>
    private string WriteScript(string text)
    {
        var path = Path.Combine(folder, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    // The tests that open a window inside their process live in a test project of their own.
    private static bool RaylibIsLoaded()
    {
        using var process = Process.GetCurrentProcess();
        foreach (ProcessModule module in process.Modules)
        {
            // The native library, not the managed binding (which may be mapped without loading it).
            if (module.ModuleName.StartsWith("libraylib", StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void A_headless_script_runs_in_process_without_the_native_library()
    {
        // Goes through frames, waiting, the pointer and a key, so that a native call on any of
        // these paths would load the library and show up in the check below.
        var script = WriteScript("# a short headless run\nframes 3\nwait 0.25\npointer down 10 10\npointer up 10 10\nkey Escape\nquit\n");
        var error = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = script, DataDirectory = folder };

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        Assert.Equal("", error.ToString());
        Assert.Equal(ExitCodes.Done, code);
        Assert.False(RaylibIsLoaded());
    }

    /// <summary>
    /// Both scripts start with a command that asks about the screen on the first frame, when none
    /// is up. The tap and the text check that follow succeed only if the runner waits for the
    /// screen.
    /// </summary>
    [Theory]
    [InlineData("expect-screen none\ntap GoToNewProject\nframes 2\nexpect-screen ProjectScreen\n")]
    [InlineData("list-elements\nexpect-text GoToNewProject New project\n")]
    public void A_script_may_begin_before_the_first_screen_is_up_and_its_commands_wait_for_it(string text)
    {
        var script = WriteScript(text + "quit\n");
        var error = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = script, DataDirectory = folder };

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        // Failed script lines are reported with the prefix script: and their number, so its
        // absence means that no line failed.
        Assert.DoesNotContain("script:", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(ExitCodes.Done, code);
    }

    [Fact]
    public void A_run_clears_stale_save_leftovers_and_logs_to_the_data_folder_and_problems_to_stderr()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Has the shape of a leftover temporary save: a leading dot, the target's name, a fresh
        // identifier and .tmp. The other file shares only the extension and must survive, which
        // shows that the clean-up does not go by .tmp alone.
        var stale = Path.Combine(data, ".projects.json." + Guid.NewGuid().ToString("N") + ".tmp");
        var unrelated = Path.Combine(data, "notes.tmp");
        File.WriteAllText(stale, "half a save");
        File.WriteAllText(unrelated, "the planner's own");
        var script = WriteScript("frames 2\nquit\n");
        var error = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = script, DataDirectory = data };

        // This callback takes the place of the application's own scene builder, so the two
        // messages logged here are the ones to look for afterwards.
        var code = DesktopProgram.Run(options, error, _ =>
        {
            Log.Warning("<color=yellow>careful</color>");
            Log.Message("all is well");
        });

        Assert.Equal(ExitCodes.Done, code);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(unrelated));
        var log = File.ReadAllText(Path.Combine(data, "vimtrel.log"));
        // The colour tags are gone from the file: the marked-up warning arrives as plain text
        // behind its level.
        Assert.Contains("Warning: careful", log, StringComparison.Ordinal);
        Assert.Contains("Log: all is well", log, StringComparison.Ordinal);
        // Plain messages stay out of stderr; a redirected stream gets no colour escapes.
        Assert.Equal("Warning: careful", error.ToString().Trim());
    }

    [Fact]
    public void A_headless_run_needs_no_display_and_reports_a_failed_line_with_exit_1()
    {
        var script = WriteScript("frames 2\nscreenshot shot.png\nquit\n");

        // DISPLAY is removed from the child's environment only; the test process keeps its own.
        var (code, _, error) = ProgramProcess.Run(
            ["--headless", "--script", script, "--data-dir", folder],
            environment => environment.Remove("DISPLAY"));

        Assert.Equal(ExitCodes.ExpectationFailed, code);
        // The whole of stderr is compared, so the run may report nothing besides the failed second
        // line.
        Assert.Equal("script:2: screenshot needs a window, and this run is headless", error.Trim());
    }

    [Fact]
    public void A_bad_script_line_is_a_usage_error_before_any_frame()
    {
        var script = WriteScript("frames 2\nfrobnicate\n");
        var error = new StringWriter();

        // The first line is valid, but the script is parsed as a whole before it runs, so the
        // error on the second line wins. That is why neither a data folder nor a scene builder is
        // needed here.
        var code = DesktopProgram.Run(new DesktopOptions { Headless = true, ScriptPath = script }, error, buildScenes: null);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal("script:2: unknown command 'frobnicate'", error.ToString().Trim());
    }

    [Fact]
    public void Without_a_display_the_window_fails_with_a_message_instead_of_crashing()
    {
        var (code, _, error) = ProgramProcess.Run(["--data-dir", folder], environment => environment.Remove("DISPLAY"));

        // StartFailed keeps a window that cannot open apart from a script that fails.
        Assert.Equal(DesktopProgram.StartFailed, code);
        Assert.Contains("There is no display", error, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_window_takes_a_screenshot_of_its_own_size_that_is_not_blank()
    {
        // The shots folder does not exist yet, so the program has to create it when it saves the
        // picture.
        var shot = Path.Combine(folder, "shots", "window.png");
        // The application's loader shows first; drawing it again and again must not allocate.
        var script = WriteScript($"frames 20\nexpect-steady-draw 30\nscreenshot {shot}\nquit\n");

        var (code, _, error) = ProgramProcess.Run(["--script", script, "--size", "1024x700", "--data-dir", folder]);

        // Puts the child's stderr in the message, since the exit code alone would not tell which
        // script line failed.
        Assert.True(code == 0, $"exit {code}: {error}");
        var png = Png.Read(shot);
        Assert.Equal((1024, 700), (png.width, png.height));
        // A cleared frame has one or two colours, so more than 16 means that something was really
        // drawn.
        Assert.True(png.CountColours() > 16, $"the screenshot has only {png.CountColours()} colours");
    }

    [WindowFact]
    public void The_main_screen_draws_without_allocating_once_it_has_settled()
    {
        var shot = Path.Combine(folder, "main.png");
        // Waits out the loader first, then gives the main screen 30 frames to settle, because work
        // done on its first frames may still allocate.
        var script = WriteScript($"wait 3.5\nframes 30\nexpect-steady-draw 60\nscreenshot {shot}\nquit\n");

        var (code, _, error) = ProgramProcess.Run(["--script", script, "--data-dir", folder]);

        Assert.True(code == 0, $"exit {code}: {error}");
        var png = Png.Read(shot);
        // No --size is passed, so this also pins the default window size.
        Assert.Equal((1280, 800), (png.width, png.height));
        Assert.True(png.CountColours() > 16, $"the screenshot has only {png.CountColours()} colours");
    }
}
