/*
 * Runs zenity as a child process and turns what it prints into a chosen path. FindExecutable looks
 * up the program, Open starts it and begins reading its output, and TryFinish is called repeatedly
 * until it returns true. That last call also drops the process, after which Open can be used
 * again.
 */
using System.Diagnostics;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// The desktop's own file dialog through zenity, when it is installed. The dialog runs as a child process
/// and is polled once a frame, so the window keeps drawing while it is open.
/// </summary>
internal sealed class ZenityFileDialog(string executable) : INativeFileDialog
{
    /// <summary>
    /// Set together by Open and cleared together by Close; a null process means no dialog is open.
    /// </summary>
    private Process? process;
    private Task<string>? output;

    /// <summary>
    /// Walks the PATH folders in order, so the first match wins; null when no folder holds the
    /// program.
    /// </summary>
    internal static string? FindExecutable()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, "zenity");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public bool Open(string title, string extension)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--file-selection");
        start.ArgumentList.Add("--title=" + title);
        // One kind ("csv") or several separated by ';' ("jpg;jpeg;png").
        var kinds = extension.Split(';', StringSplitOptions.RemoveEmptyEntries);
        // For "jpg;jpeg;png" this gives "JPG, JPEG, PNG files | *.jpg *.jpeg *.png".
        start.ArgumentList.Add("--file-filter=" + string.Join(", ", kinds).ToUpperInvariant() + " files | *." + string.Join(" *.", kinds));
        start.ArgumentList.Add("--file-filter=All files | *");
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program could not be started; the caller learns it from the false below, not
            // from an exception.
            process = null;
        }
        if (process is null)
        {
            return false;
        }
        output = process.StandardOutput.ReadToEndAsync();
        // Standard error is redirected too, so it must be drained: a full pipe would block the
        // child, and HasExited would never turn true.
        _ = process.StandardError.ReadToEndAsync();
        return true;
    }

    public bool TryFinish(out string? path)
    {
        path = null;
        if (process is null || !process.HasExited || output is null)
        {
            return false;
        }
        // The process has already exited, so this waits only for the rest of its output. The line
        // end is not part of the path.
        var text = output.GetAwaiter().GetResult().TrimEnd('\n', '\r');
        // Otherwise path stays null while the method still returns true: finished, with nothing
        // chosen.
        if (process.ExitCode == 0 && text.Length > 0)
        {
            path = text;
        }
        Close();
        return true;
    }

    private void Close()
    {
        process?.Dispose();
        process = null;
        output = null;
    }
}
