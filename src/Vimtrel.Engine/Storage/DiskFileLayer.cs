/*
 * Carries out on the real disk the steps SafeFileWriter.Write asks for: create a temporary file,
 * flush it, rename it over the target, then flush the folder. It keeps no state, so the order of
 * calls is the writer's to keep.
 */
using System.Runtime.InteropServices;

namespace Vimtrel.Engine.Storage;

/// <summary>The real file system.</summary>
public sealed partial class DiskFileLayer : IFileLayer
{
    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);

    public void FlushToDisk(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream is FileStream file)
        {
            // A plain Flush only empties the stream's buffer into the operating system; true also
            // makes the system write its own cache out.
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    /// <summary>
    /// The writer's temporary file shares the target's folder, so this is a rename, not a copy
    /// between volumes.
    /// </summary>
    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void FlushFolder(string folder)
    {
        // Only POSIX systems need (and allow) syncing a directory; elsewhere the rename is already durable.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var fd = Open(folder, 0);
        if (fd < 0)
        {
            // The writer calls this after the rename, so the caller gets the exception with the
            // new file already in place.
            throw new IOException("Cannot open the folder to flush it: " + folder + " (errno " + Marshal.GetLastPInvokeError() + ")");
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException("Cannot flush the folder: " + folder + " (errno " + Marshal.GetLastPInvokeError() + ")");
            }
        }
        finally
        {
            // Runs after the message above has read errno, which this call may overwrite.
            _ = Close(fd);
        }
    }

    public void Delete(string path) => File.Delete(path);

    public void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    /// <summary>
    /// A missing folder gives an empty array, so stale-file removal returns 0 there.
    /// </summary>
    public string[] GetFiles(string folder, string searchPattern) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, searchPattern) : [];

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
