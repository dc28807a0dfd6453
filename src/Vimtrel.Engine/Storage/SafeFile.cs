using System.Buffers;
using System.Text;

namespace Vimtrel.Engine.Storage;

/// <summary>
/// The one writer for every file the program writes. The bytes go to a temporary file with a unique
/// name in the same folder, which is flushed to disk and then renamed over the old file, and the
/// folder is flushed; a crash at any point leaves either the old file or the new one. Temporary
/// files a crash left behind are removed by <see cref="RemoveStaleTemporaryFiles"/> at start.
/// </summary>
public sealed class SafeFileWriter
{
    private const string TemporarySuffix = ".tmp";
    private static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdef");

    public SafeFileWriter(IFileLayer files) => this.files = files ?? throw new ArgumentNullException(nameof(files));

    public IFileLayer files { get; }

    /// <summary>Replaces (or creates) <paramref name="path"/> with <paramref name="bytes"/>; creates the folder when missing.</summary>
    public void Write(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes));
    }

    /// <summary>As <see cref="Write(string, byte[])"/>, for bytes that are not an array of their own.</summary>
    public void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes.ToArray());

    /// <summary>
    /// As <see cref="Write(string, byte[])"/>, with the bytes written by <paramref name="content"/>
    /// straight into the temporary file, so a large file never has to exist whole in memory. The old file stays
    /// until <paramref name="content"/> has returned and its bytes are on disk.
    /// </summary>
    public void Write(string path, Action<Stream> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var temporary = Begin(path, out var fullPath, out var folder);
        try
        {
            using (var stream = files.CreateNew(temporary))
            {
                content(stream);
                files.FlushToDisk(stream);
            }

            files.Replace(temporary, fullPath);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        files.FlushFolder(folder);
    }

    private string Begin(string path, out string fullPath, out string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        fullPath = Path.GetFullPath(path);
        folder = Path.GetDirectoryName(fullPath) ?? throw new ArgumentException("The path has no folder: " + path, nameof(path));
        var fileName = Path.GetFileName(fullPath);
        if (fileName.Length == 0)
        {
            throw new ArgumentException("The path names a folder, not a file: " + path, nameof(path));
        }

        files.CreateFolder(folder);
        return Path.Combine(folder, "." + fileName + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);
    }

    public void WriteText(string path, string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        var preamble = encoding.GetPreamble();
        var body = encoding.GetBytes(text);
        var all = new byte[preamble.Length + body.Length];
        preamble.CopyTo(all, 0);
        body.CopyTo(all, preamble.Length);
        Write(path, all);
    }

    /// <summary>Deletes the temporary files this writer leaves when a write is cut short; returns how many.</summary>
    public int RemoveStaleTemporaryFiles(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var removed = 0;
        foreach (var file in files.GetFiles(folder, "*" + TemporarySuffix))
        {
            if (IsTemporaryName(Path.GetFileName(file)))
            {
                files.Delete(file);
                removed++;
            }
        }

        return removed;
    }

    internal static bool IsTemporaryName(string name)
    {
        // "." + file name + "." + 32 hex digits + ".tmp"
        const int Tail = 1 + 32 + 4;
        if (name.Length < 1 + 1 + Tail || name[0] != '.' || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal))
        {
            return false;
        }

        var id = name.AsSpan(name.Length - Tail + 1, 32);
        return name[name.Length - Tail] == '.' && !id.ContainsAnyExcept(HexDigits);
    }

    private void TryDelete(string path)
    {
        try
        {
            files.Delete(path);
        }
        catch (IOException)
        {
            // Left for the clean-up at the next start.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// The running world's crash-safe writer, on the real file system unless the world was handed another
/// (a test's fault-injecting file layer); outside any world, one on the real file system.
/// </summary>
public static class SafeFile
{
    /// <summary>The writer in use.</summary>
    public static SafeFileWriter current
    {
        get => World.currentOrNull?.files.writer ?? new SafeFileWriter(new DiskFileLayer());
        set => World.current.files.writer = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static SafeFileWriter writer => current;

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        writer.Write(path, bytes);
    }

    public static void WriteAllText(string path, string text, Encoding encoding) => writer.WriteText(path, text, encoding);

    public static int RemoveStaleTemporaryFiles(string folder) => writer.RemoveStaleTemporaryFiles(folder);
}
