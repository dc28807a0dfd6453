using Vimtrel.Engine;
using Vimtrel.Engine.Logging;
using Vimtrel.Engine.Storage;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// The start of a run in the data folder: the temporary files an interrupted save left behind are
/// removed, every log line goes to "vimtrel.log" there (rotating at a bound), and what went wrong
/// (warnings, errors, exceptions) also reaches the error stream, where a developer sees it.
/// </summary>
internal sealed class RunLog : IDisposable
{
    public const string FileName = "vimtrel.log";
    private const long MaxFileBytes = 1024 * 1024;

    private readonly ConsoleLogSink console;
    private readonly FileLogSink? file;

    private RunLog(ConsoleLogSink console, FileLogSink? file)
    {
        this.console = console;
        this.file = file;
    }

    /// <summary>Call in the new world, before anything in it writes a file or logs.</summary>
    public static RunLog Start(string folder, TextWriter error)
    {
        // Colours only on a real terminal, and not when the user asked for none.
        var colours = ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));
        var console = new ConsoleLogSink(error, colours, problemsOnly: true);
        console.Attach();

        FileLogSink? file = null;
        try
        {
            Directory.CreateDirectory(folder);
            SafeFile.RemoveStaleTemporaryFiles(folder);
            file = new FileLogSink(Path.Combine(folder, FileName), MaxFileBytes, fallback: error);
            file.Attach();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run goes on; saving will report its own failures to the planner.
            Log.Warning($"The data folder {folder} cannot be prepared: {e.Message}");
        }
        return new RunLog(console, file);
    }

    public void Dispose()
    {
        file?.Dispose();
        console.Dispose();
    }
}
