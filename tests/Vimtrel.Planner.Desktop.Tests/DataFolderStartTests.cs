/*
 * Checks what the program does with its data folder at the start: a path that cannot be used, a
 * folder another program holds, faulty input beside a held folder, and a marker print that cannot
 * be written. The runs are separate processes, so their exit codes and error output are those a
 * user would get. Where a folder has to be in use, the test takes the lock itself and keeps it for
 * the length of a using block.
 */
using Vimtrel.Engine.Storage;

namespace Vimtrel.Planner.Desktop.Tests;

public sealed class DataFolderStartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-start-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The shortest useful run: two frames, then quit. Success then says that the start went
    /// through and little else.
    /// </summary>
    private string Script()
    {
        var path = Path.Combine(folder, "script.txt");
        File.WriteAllText(path, "frames 2\nquit\n");
        return path;
    }

    /// <summary>
    /// The two cases end in different codes. A setting that names a file is a usage error, while a
    /// folder below a file looks plausible and fails only when it has to be created.
    /// </summary>
    [Fact]
    public void A_data_folder_that_is_a_file_or_cannot_be_made_is_refused_before_the_run()
    {
        var file = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(file, "x");

        // The folder comes from the environment variable here, so the message must name the
        // variable and not the option.
        var (fromVariable, _, variableError) = ProgramProcess.Run(["--headless", "--script", Script()],
            environment => environment["VIMTREL_DATA_DIR"] = file);
        var (under, _, underError) = ProgramProcess.Run(["--headless", "--script", Script(), "--data-dir", Path.Combine(file, "data")]);

        Assert.Equal(ExitCodes.Usage, fromVariable);
        Assert.Equal("VIMTREL_DATA_DIR is a file, not a folder: " + file, variableError.Trim());
        Assert.Equal(DesktopProgram.StartFailed, under);
        Assert.StartsWith("The data folder " + Path.Combine(file, "data") + " cannot be created: ", underError.Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Three runs use the same script: on the held folder, on another folder while the lock is
    /// still held, and on the first folder after its release.
    /// </summary>
    [Fact]
    public void A_second_run_on_a_folder_in_use_is_refused_and_a_run_elsewhere_goes_ahead()
    {
        var shared = Path.Combine(folder, "shared");
        var other = Path.Combine(folder, "other");
        Directory.CreateDirectory(shared);
        var script = Script();

        int refused, elsewhere;
        string refusedError;
        // This process plays the first program; the lock it holds is the operating system's, not a file's presence.
        using (var first = DataFolderLock.TryAcquire(shared))
        {
            Assert.NotNull(first);
            (refused, _, refusedError) = ProgramProcess.Run(["--headless", "--script", script, "--data-dir", shared]);
            (elsewhere, _, _) = ProgramProcess.Run(["--headless", "--script", script, "--data-dir", other]);
        }
        // The using block has ended, so the lock is free again and the same command must now
        // succeed.
        var (afterwards, _, _) = ProgramProcess.Run(["--headless", "--script", script, "--data-dir", shared]);

        Assert.Equal(ExitCodes.ExpectationFailed, refused);
        Assert.StartsWith("Vimtrel Planner is already running on the data folder " + shared + ".", refusedError.Trim(), StringComparison.Ordinal);
        Assert.Equal(ExitCodes.Done, elsewhere);
        Assert.Equal(ExitCodes.Done, afterwards);
        // The lock file is still there after the successful run, which shows that its presence
        // alone does not block a start.
        Assert.True(File.Exists(Path.Combine(shared, DataFolderLock.FileName)));
    }

    // The site file and the script are read beside the start's other steps; their faults, the planner's own, still come first.
    [Theory]
    [InlineData("site", "site.json line 1: ")]
    [InlineData("script", "script:1: ")]
    public void A_faulty_site_file_or_script_is_reported_before_a_data_folder_in_use(string faulty, string message)
    {
        var shared = Path.Combine(folder, "shared");
        Directory.CreateDirectory(shared);
        var site = Path.Combine(folder, "site.json");
        // Only one of the two inputs is faulty in each case; the other stays valid, so the message
        // can be traced to one cause.
        File.WriteAllText(site, faulty == "site" ? "{ floor: }" : "{}");
        var script = faulty == "script" ? Path.Combine(folder, "bad.txt") : Script();
        if (faulty == "script")
        {
            File.WriteAllText(script, "no-such-command\n");
        }

        int code;
        string error;
        using (DataFolderLock.TryAcquire(shared))
        {
            (code, _, error) = ProgramProcess.Run(["--headless", "--script", script, "--site", site, "--data-dir", shared]);
        }

        Assert.Equal(ExitCodes.Usage, code);
        // The error must begin with the input's fault. Had the lock been reported first, the text
        // would start with the message about the running program.
        Assert.StartsWith(message, error.Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A failed print is only a warning: the message goes to the error output, yet the run reaches
    /// its quit command and returns success.
    /// </summary>
    [Fact]
    public void A_printable_marker_that_cannot_be_written_is_reported_and_the_run_goes_on()
    {
        var data = Path.Combine(folder, "data");
        // A folder where the print belongs: the file cannot take its place.
        Directory.CreateDirectory(Path.Combine(data, Vimtrel.Engine.Ar.MarkerPrint.FileName));

        var (code, _, error) = ProgramProcess.Run(["--headless", "--script", Script(), "--data-dir", data]);

        Assert.Equal(ExitCodes.Done, code);
        Assert.Contains("The printable marker could not be written to " + data + ": ", error, StringComparison.Ordinal);
    }
}
