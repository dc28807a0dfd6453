/*
 * Runs the repository's test.sh and .ci/totals under a real bash and checks their exit codes and
 * printed text. The dry-run tests steer the script through environment variables: ToolPath builds
 * the PATH, and the VIMTREL_TEST_PRETEND_ variables set the missing packages and the user id. The
 * totals test instead writes results files with Trx into the temporary folder and compares the
 * closing line word for word. Both kinds go through Bash, which finds the scripts from Root, and
 * the expected package reasons and project names are read from the repository's own lists. The
 * temporary folder is the only state the helpers share, and Dispose deletes it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// The README's test command (test.sh) on a machine that lacks packages, told so through its probe seam
/// and tried in its dry run, and its closing line over results files planted as test hosts leave them.
/// </summary>
public sealed partial class TestCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own empty folder and
    /// planted files or links cannot leak into the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-testcmd-").FullName;

    /// <summary>
    /// A recursive delete removes the symbolic links made by ToolPath themselves and leaves the
    /// system tools they point to.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest parent holding both the solution
    /// and test.sh, so the tests do not depend on the working directory or the build configuration.
    /// Past the topmost folder Parent is null and the loop ends in the exception.
    /// </summary>
    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VimtrelPlanner.slnx")) && File.Exists(Path.Combine(dir.FullName, "test.sh")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("test.sh not found above the test's folder");
    }

    /// <summary>The package list's reasons, by package.</summary>
    private static Dictionary<string, string> Reasons() =>
        File.ReadAllLines(Path.Combine(Root(), ".ci", "system-packages"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => PackageLine().Match(l))
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value.Trim(), StringComparer.Ordinal);

    /// <summary>
    /// A PATH of only the tools the script uses, so that whether sudo exists is the test's choice and not
    /// the machine's.
    /// </summary>
    private string ToolPath(bool sudo)
    {
        // The two variants get separate folders, so a sudo planted for one cannot show up in the
        // other. A second call with the same argument in one test would throw, because the links
        // already exist.
        var bin = Path.Combine(folder, sudo ? "bin-sudo" : "bin");
        Directory.CreateDirectory(bin);
        var system = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':');
        foreach (var tool in new[] { "bash", "sed", "grep", "awk", "id", "dpkg-query", "mktemp", "rm", "dirname", "head", "cat", "env" })
        {
            // Takes the first hit in PATH order, as a shell would. A tool the machine does not
            // have is left out without an error, so the script then meets a PATH lacking it.
            var found = system.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (found is not null)
            {
                File.CreateSymbolicLink(Path.Combine(bin, tool), found);
            }
        }
        if (sudo)
        {
            // Never run in a dry run; it fails loudly if it were.
            File.WriteAllText(Path.Combine(bin, "sudo"), "#!/bin/sh\necho 'sudo ran' >&2\nexit 99\n");
            if (!OperatingSystem.IsWindows())
            {
                // The owner needs read as well as execute, since the kernel hands the file to
                // /bin/sh, which has to open it. Unix file modes are not supported on Windows,
                // hence the check.
                File.SetUnixFileMode(Path.Combine(bin, "sudo"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
        }
        return bin;
    }

    /// <summary>
    /// Runs a script of the repository to its end and returns its exit code with both streams. The
    /// given variables are laid over the inherited environment, so whatever a test does not set
    /// still comes from the machine. Bash itself is started by absolute path, which keeps it
    /// independent of the PATH under test.
    /// </summary>
    private static (int code, string output, string error) Bash(string script, IEnumerable<string> args, IDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("/bin/bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(Root(), script));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // Fixes the locale so that messages and character handling do not vary by machine. It is
        // set before the caller's variables, which could therefore override it.
        start.Environment["LC_ALL"] = "C.UTF-8";
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start.");
        // With the input closed, a prompt reads end of file at once instead of waiting for an
        // answer until the timeout.
        process.StandardInput.Close();
        // Both streams are drained while the process runs. Waiting first could hang, because a
        // child that fills one pipe's buffer blocks until somebody reads it.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("test.sh --dry-run did not end within a minute.");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Root must never get a sudo prefix, whether or not sudo exists, so user id 0 appears with
    /// both values. The other rows are an ordinary user with sudo, once with two packages to check
    /// that the names stay together and in order.
    /// </summary>
    public static TheoryData<string, string, bool> MissingCases => new()
    {
        // missing packages, user id, sudo on the PATH
        { "libgtk-3-0", "0", false },
        { "libgtk-3-0", "0", true },
        { "libgtk-3-0 postgresql", "1000", true },
        { "python3-ezdxf", "1000", true },
    };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_missing_package_is_named_with_its_reason_and_installed_asking_for_sudo_only_when_not_root(string missing, string uid, bool sudo)
    {
        var (code, output, error) = Bash("test.sh", ["--dry-run"], new Dictionary<string, string>
        {
            ["PATH"] = ToolPath(sudo),
            ["VIMTREL_TEST_PRETEND_MISSING"] = missing,
            ["VIMTREL_TEST_PRETEND_UID"] = uid,
        });

        Assert.True(code == 0, error);
        var reasons = Reasons();
        foreach (var package in missing.Split(' '))
        {
            // Expects a line of two spaces, the package, at least one space and its reason from
            // the list. Names and reasons are escaped because they may hold characters with a
            // meaning in a regex, and (?m) lets ^ and $ match at each line. A package not on the
            // list fails at the dictionary lookup.
            Assert.Matches("(?m)^  " + Regex.Escape(package) + " +" + Regex.Escape(reasons[package]) + "$", output);
        }
        var elevate = uid == "0" ? "" : "sudo ";
        // Checks both directions: the sentence must appear for an ordinary user and must be absent
        // for root.
        Assert.Equal(uid != "0", output.Contains("needs administrator rights", StringComparison.Ordinal));
        Assert.Contains($"would run: {elevate}apt-get update -qq\n", output, StringComparison.Ordinal);
        // The packages must close the line in the order given. For the third case it ends in
        // "libgtk-3-0 postgresql" and begins with "would run: sudo env".
        Assert.Matches("(?m)^would run: " + Regex.Escape(elevate) + "env DEBIAN_FRONTEND=noninteractive apt-get install .* " + Regex.Escape(missing) + "$", output);
        Assert.Matches("(?m)^would run: .*dotnet test VimtrelPlanner\\.slnx", output);
    }

    /// <summary>
    /// The refusal is expected on the error stream with exit code 1, while the normal output must
    /// not reach the point of announcing a test run.
    /// </summary>
    [Fact]
    public void Without_root_and_without_sudo_it_says_what_to_run_as_root_and_runs_no_test()
    {
        var (code, output, error) = Bash("test.sh", ["--dry-run"], new Dictionary<string, string>
        {
            ["PATH"] = ToolPath(sudo: false),
            ["VIMTREL_TEST_PRETEND_MISSING"] = "libgtk-3-0",
            ["VIMTREL_TEST_PRETEND_UID"] = "1000",
        });

        Assert.Equal(1, code);
        Assert.Contains("installing them needs root, and there is no sudo here", error, StringComparison.Ordinal);
        Assert.Contains("apt-get install --no-install-recommends libgtk-3-0", error, StringComparison.Ordinal);
        Assert.DoesNotContain("dotnet test", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Sudo_is_asked_for_only_when_a_package_is_missing()
    {
        // No missing package is pretended here, so the script looks at the real machine and either
        // outcome is possible.
        var (code, output, error) = Bash("test.sh", ["--dry-run"], new Dictionary<string, string>
        {
            ["PATH"] = ToolPath(sudo: true),
            ["VIMTREL_TEST_PRETEND_UID"] = "1000",
        });

        Assert.True(code == 0, error);
        var lacks = output.Contains("which this machine lacks", StringComparison.Ordinal);
        // Compares the two findings instead of fixing one, so the test holds on a complete machine
        // (neither text appears) and on an incomplete one (both do).
        Assert.Equal(lacks, output.Contains("sudo", StringComparison.Ordinal));
        Assert.Matches("(?m)^would run: .*dotnet test VimtrelPlanner\\.slnx", output);
    }

    /// <summary>
    /// Project names in the order the solution lists them; the totals test relies on that order
    /// when it treats the last one specially.
    /// </summary>
    private static IEnumerable<string> TestProjects() =>
        SlnxTestProject().Matches(File.ReadAllText(Path.Combine(Root(), "VimtrelPlanner.slnx"))).Select(m => m.Groups[1].Value);

    /// <summary>
    /// Builds a results file with the given counters. Skipped tests are the gap between total and
    /// executed, so 10 and 9 mean one skipped. The error text goes in unescaped and must therefore
    /// be valid XML as it stands.
    /// </summary>
    private static string Trx(string outcome, int total, int executed, int passed, int failed, string? runError = null)
    {
        // As the test host writes it: the run's error text on the line after its RunInfo.
        var runInfo = runError is null ? "" : $"""
            <RunInfo computerName="vm" outcome="Error" timestamp="2027-01-05T03:55:06.8430910+00:00">
                    <Text>{runError}</Text>
                  </RunInfo>
            """;
        return $"""
            <?xml version="1.0" encoding="utf-8"?>
            <TestRun xmlns="http://microsoft.com/schemas/VisualStudio/TeamTest/2010">
              <ResultSummary outcome="{outcome}">
                <Counters total="{total}" executed="{executed}" passed="{passed}" failed="{failed}" error="0" timeout="0" aborted="0" />
                <RunInfos>
                  {runInfo}
                </RunInfos>
              </ResultSummary>
            </TestRun>
            """;
    }

    /// <summary>What the last project of the solution left: its results file's text, or null for none.</summary>
    public static TheoryData<string?, string> LastProjectCases => new()
    {
        { Trx("Completed", 10, 9, 9, 0), "49 passed, 0 failed, 6 skipped" },
        { Trx("Failed", 10, 10, 8, 2), "48 passed, 2 failed, 5 skipped" },
        // The host crashed: what it counted before, and the run itself, failed.
        { Trx("Failed", 0, 0, 0, 0, "The active test run was aborted. Reason: Test host process crashed : Process terminated."), "aborted: {0} (The active test run was aborted. Reason: Test host process crashed : Process terminated.)\n40 passed, 1 failed, 5 skipped" },
        { Trx("Failed", 4, 4, 4, 0, "Die aktive Testausführung wurde abgebrochen."), "aborted: {0} (Die aktive Testausführung wurde abgebrochen.)\n44 passed, 1 failed, 5 skipped" },
        { Trx("Aborted", 3, 3, 3, 0), "aborted: {0} (its run did not complete)\n43 passed, 1 failed, 5 skipped" },
        { "", "aborted: {0} (it left no results)\n40 passed, 1 failed, 5 skipped" },
        { null, "aborted: {0} (it left no results)\n40 passed, 1 failed, 5 skipped" },
    };

    [Theory]
    [MemberData(nameof(LastProjectCases))]
    public void The_totals_line_counts_a_project_whose_run_was_aborted_as_failed_and_names_it(string? last, string expected)
    {
        var projects = TestProjects().ToList();
        // The last project plays the case under test and the rest share the fixed counts. With a
        // single project the divisions below would divide by zero.
        Assert.True(projects.Count >= 2, "the solution lists test projects");
        // The others passed 40 tests between them and skipped 5.
        var others = projects.Count - 1;
        for (var i = 0; i < others; i++)
        {
            // Spreads the remainder over the first projects so the sums stay exact. With three
            // others, 40 becomes 14, 13 and 13, and the 5 skipped become 2, 2 and 1.
            var passed = (40 / others) + (i < 40 % others ? 1 : 0);
            var skipped = (5 / others) + (i < 5 % others ? 1 : 0);
            File.WriteAllText(Path.Combine(folder, projects[i] + ".trx"), Trx("Completed", passed + skipped, passed, passed, 0));
        }
        // Null leaves no file at all, while an empty string writes an empty one; both are expected
        // to be reported as having left no results.
        if (last is not null)
        {
            File.WriteAllText(Path.Combine(folder, projects[^1] + ".trx"), last);
        }

        var (code, output, error) = Bash(Path.Combine(".ci", "totals"), [folder], new Dictionary<string, string>());

        // The totals script is expected to exit with 0 even when it reports failures or an aborted
        // run.
        Assert.True(code == 0, error);
        // The placeholder in the expected text takes the last project's name. The whole output is
        // compared, so an extra line or a missing final newline fails.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, projects[^1]) + "\n", output);
    }

    /// <summary>
    /// Splits a line of the form "name  # reason" into the name and the reason. At least one space
    /// must stand before the hash.
    /// </summary>
    [GeneratedRegex(@"^(\S+)\s+#\s*(.*)$")]
    private static partial Regex PackageLine();

    /// <summary>
    /// Captures the file name without its extension for projects below tests/ whose name ends in
    /// Tests. Path="tests/A/A.Tests.csproj" gives "A.Tests", to which ".trx" is added for the
    /// results file.
    /// </summary>
    [GeneratedRegex(@"Path=""tests/[^""]*/([^""/]*Tests)\.csproj""")]
    private static partial Regex SlnxTestProject();
}
