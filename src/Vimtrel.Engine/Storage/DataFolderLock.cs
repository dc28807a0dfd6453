namespace Vimtrel.Engine.Storage;

/// <summary>
/// An exclusive lock on a data folder for as long as a run keeps it: two runs on one folder would each
/// rewrite the whole list from their own records and lose each other's projects. The lock is the
/// operating system's own on an open file (flock on Linux, a sharing lock on Windows), so it ends with
/// the process however it ends; the file left behind holds nothing and stops no later run.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".vimtrel.lock";

    // EWOULDBLOCK/EAGAIN on Linux; ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    private FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>False when the folder could not be locked because it is read-only: nothing can be written there, so nothing can be lost.</summary>
    public bool locked => stream is not null;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (which must exist); null when another run holds it.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation or LockViolation)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: saves will fail and say so; there is nothing to guard.
            return new DataFolderLock(null);
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
