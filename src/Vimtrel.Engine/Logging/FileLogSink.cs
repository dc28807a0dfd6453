using System.Globalization;
using System.Text;

namespace Vimtrel.Engine.Logging;

/// <summary>
/// Appends log messages to a file in the storage folder. When the file would pass
/// <see cref="maxBytes"/> it becomes "name.1" (replacing the older one) and a new file starts, so the
/// log never takes more than about twice that. Appending does not go through the crash-safe writer:
/// a cut-off last line is all a crash can cost. A file that cannot be opened or written (a read-only or
/// full folder) is given up at the first failure, with one line on the fallback writer: the sink never
/// throws, not from a message and not from <see cref="Dispose"/>.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly Func<DateTime> clock;
    private FileStream? stream;
    private readonly TextWriter? fallback;
    private bool attached;

    public FileLogSink(string path, long maxBytes = 1024 * 1024, Func<DateTime>? clock = null, TextWriter? fallback = null)
    {
        this.fallback = fallback;
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.clock = clock ?? (() => DateTime.Now);
    }

    public string path { get; }

    public long maxBytes { get; }

    public string previousPath => path + ".1";

    /// <summary>The file failed once and is no longer written.</summary>
    public bool failed { get; private set; }

    public void Attach()
    {
        if (!attached)
        {
            Log.messageReceived += Write;
            attached = true;
        }
    }

    public void Write(string message, string stackTrace, LogType type)
    {
        if (failed)
        {
            return;
        }

        var text = new StringBuilder(64 + (message?.Length ?? 0));
        text.Append(clock().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(' ').Append(type.ToString()).Append(": ")
            .Append(ConsoleLogSink.Render(message ?? string.Empty, useColours: false)).Append('\n');
        if (type == LogType.Exception && !string.IsNullOrEmpty(stackTrace))
        {
            text.Append(stackTrace).Append('\n');
        }

        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        if (bytes.Length > maxBytes)
        {
            // A single huge message is cut rather than allowed to blow the bound.
            Array.Resize(ref bytes, (int)maxBytes);
        }

        try
        {
            var file = Open();
            if (file.Length + bytes.Length > maxBytes)
            {
                Rotate();
                file = Open();
            }

            file.Write(bytes);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUp(e);
        }
    }

    public void Dispose()
    {
        if (attached && World.exists)
        {
            Log.messageReceived -= Write;
        }

        attached = false;
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk refuses the last flush; the lines before it are what the file can keep.
            GiveUp(e);
        }

        stream = null;
    }

    private void GiveUp(Exception e)
    {
        if (!failed)
        {
            failed = true;
            try
            {
                fallback?.WriteLine("The log file " + path + " cannot be written (" + e.Message + "); log lines go to the terminal only.");
            }
            catch (IOException)
            {
                // Nowhere left to say it.
            }
        }

        try
        {
            stream?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
        }

        stream = null;
    }

    private FileStream Open()
    {
        if (stream is null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }

        return stream;
    }

    private void Rotate()
    {
        stream?.Dispose();
        stream = null;
        File.Move(path, previousPath, overwrite: true);
    }
}
