using System.Globalization;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so this class takes
/// turns with the others in it.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-cli-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Passes the arguments through the parser and returns all it produced. The callback's 42
    /// differs from both success and the usage code, so a returned 42 can only have come from the
    /// callback; options stay null if it was not called.
    /// </summary>
    private static (int code, string output, string error, DesktopOptions? options) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        DesktopOptions? seen = null;
        var code = DesktopCommandLine.Run(args, output, error, options =>
        {
            seen = options;
            return 42;
        });
        return (code, output.ToString(), error.ToString(), seen);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0_without_running()
    {
        var (code, output, error, options) = Run("--help");

        Assert.Equal(0, code);
        Assert.Null(options);
        Assert.Empty(error);
        // Options are only looked for somewhere in the text, while the script commands below must
        // stand at the start of their own help line.
        foreach (var option in new[] { "--data-dir", "--headless", "--script", "--size", "--culture", "--noise", "--fps", "--bench-frames", "--help", "--version" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }

        foreach (var command in new[] { "noise FACTOR", "expect-ar-camera on|off", "touch FINGER began|moved|stationary|ended|canceled X Y", "expect-visible NAME", "expect-notification TITLE", "aim X Z" })
        {
            // Escaping matters because commands such as "expect-ar-camera on|off" hold a bar that
            // a pattern would read as a choice. The ending, a blank or the line's end, stops "aim
            // X Z" from matching a longer word that merely begins the same way.
            Assert.Matches("(?m)^  " + System.Text.RegularExpressions.Regex.Escape(command) + "( |$)", output);
        }
    }

    /// <summary>
    /// The factor must arrive unchanged, with 0 accepted as a value of its own. The three factors
    /// have exact float forms, so plain equality is enough.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("1", 1f)]
    [InlineData("2.5", 2.5f)]
    public void Noise_takes_a_factor_of_the_default_figures(string text, float factor)
    {
        var (code, _, error, options) = Run("--noise", text);

        Assert.True(code == 42, error);
        Assert.Equal(factor, options!.NoiseFactor);
    }

    [Fact]
    public void Version_prints_the_program_version_and_exits_0()
    {
        // In-process the library would report the test host's version; the program's own is what counts.
        var (code, output, _) = ProgramProcess.Run(["--version"]);

        Assert.Equal(0, code);
        Assert.Equal("0.1.0", output.Trim());
    }

    /// <summary>
    /// Pairs arguments with a fragment of the expected message. The size rows separate text that is
    /// no size ("1280x") from a well-formed size out of range, and 799x600 and 800x599 each miss
    /// the minimum by one pixel on one side. NaN is listed because it parses as a number and would
    /// slip past a simple comparison with zero.
    /// </summary>
    public static TheoryData<string[], string> UsageErrors => new()
    {
        { ["--bogus"], "--bogus" },
        { ["stray"], "stray" },
        { ["--size"], "--size" },
        { ["--size", "wide"], "WIDTHxHEIGHT" },
        { ["--size", "1280x"], "WIDTHxHEIGHT" },
        { ["--size", "-5x800"], "WIDTHxHEIGHT" },
        { ["--size", "320x200"], "outside" },
        { ["--size", "799x600"], "outside 800x600" },
        { ["--size", "800x599"], "outside 800x600" },
        { ["--size", "99999x800"], "outside" },
        { ["--culture", "no-such-culture-zz"], "Unknown culture" },
        { ["--headless"], "--headless needs --script" },
        { ["--noise", "-1"], "--noise expects" },
        { ["--noise", "loud"], "--noise expects" },
        { ["--noise", "NaN"], "--noise expects" },
        { ["--fps", "-1"], "--fps expects" },
        { ["--fps", "fast"], "--fps" },
        { ["--bench-frames", "0"], "--bench-frames expects" },
        { ["--script", "/no/such/script.txt"], "Script file not found" },
    };

    /// <summary>
    /// Besides the code and the message, the message must stay out of standard output, and the
    /// program must not have been called.
    /// </summary>
    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void Usage_errors_exit_64_with_a_message_on_stderr(string[] args, string message)
    {
        var (code, output, error, options) = Run(args);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Null(options);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain(message, output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The path exists, so a check for existence alone would let it through; it has to be
    /// recognised as a file.
    /// </summary>
    [Fact]
    public void A_data_dir_that_is_a_file_is_a_usage_error()
    {
        var file = Path.Combine(folder, "file.txt");
        File.WriteAllText(file, "");

        var (code, _, error, options) = Run("--data-dir", file);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Null(options);
        Assert.Contains("--data-dir", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Valid_options_reach_the_program_and_its_exit_code_is_returned()
    {
        var script = Path.Combine(folder, "run.txt");
        // The script must exist, or the parser would refuse the arguments. Its content is not run
        // here, because the callback only records the options.
        File.WriteAllText(script, "quit\n");

        var (code, _, error, options) = Run(
            "--data-dir", folder, "--headless", "--script", script, "--size", "1024x700", "--culture", "de-DE");

        Assert.Equal(42, code);
        Assert.Empty(error);
        Assert.NotNull(options);
        Assert.Equal(folder, options.DataDirectory);
        Assert.True(options.Headless);
        Assert.Equal(script, options.ScriptPath);
        Assert.Equal((1024, 700), (options.Width, options.Height));
        Assert.Equal("de-DE", options.Culture?.Name);
    }

    /// <summary>
    /// Null means that the option was not given, which keeps an unset frame rate apart from an
    /// explicit 0.
    /// </summary>
    [Fact]
    public void Defaults_keep_the_machine_culture_and_the_default_window()
    {
        var (_, _, _, options) = Run();

        Assert.NotNull(options);
        Assert.Null(options.Culture);
        Assert.Null(options.DataDirectory);
        Assert.Null(options.ScriptPath);
        Assert.False(options.Headless);
        Assert.Equal((1280, 800), (options.Width, options.Height));
        Assert.Null(options.FramesPerSecond);
        Assert.Null(options.BenchFrames);
    }

    /// <summary>
    /// --headless alone is refused for lack of a script, but a benchmark length takes the script's
    /// place. A frame rate of 0 is valid, unlike a benchmark of 0 frames.
    /// </summary>
    [Fact]
    public void A_benchmark_run_may_go_headless_without_a_script_and_uncapped()
    {
        var (code, _, error, options) = Run("--headless", "--bench-frames", "300", "--fps", "0");

        Assert.True(code == 42, error);
        Assert.Equal((true, 300, 0), (options!.Headless, options.BenchFrames, options.FramesPerSecond));
    }

    /// <summary>
    /// An empty argument must count as a given value, not as a missing one, which would leave the
    /// culture null.
    /// </summary>
    [Fact]
    public void An_empty_culture_name_is_the_invariant_culture()
    {
        var (_, _, _, options) = Run("--culture", "");

        Assert.Same(CultureInfo.InvariantCulture, options?.Culture);
    }
}
