namespace Vimtrel.Engine.Storage;

/// <summary>Telling file-system failures apart from faults, and naming them in words a planner reads.</summary>
public static class StorageErrors
{
    // errno values on Linux and the Windows error codes the runtime puts into HResult.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceeded = 122;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>True for what a full, read-only or missing folder throws; anything else is a fault to let through.</summary>
    public static bool IsStorageError(Exception exception) => exception is IOException or UnauthorizedAccessException;

    /// <summary>"no space left", "permission denied", "the folder is read-only", or the system's own words.</summary>
    public static string Describe(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception is UnauthorizedAccessException)
        {
            return "permission denied";
        }

        if (exception is PathTooLongException)
        {
            return "the name is too long for this folder";
        }

        var code = exception.HResult;
        var message = exception.Message;
        if (code is NoSpace or QuotaExceeded or WindowsDiskFull or WindowsHandleDiskFull ||
            message.Contains("No space left", StringComparison.OrdinalIgnoreCase) ||
            message.Contains("quota", StringComparison.OrdinalIgnoreCase))
        {
            return "no space left";
        }

        if (code == ReadOnlyFileSystem || message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
        {
            return "the folder is read-only";
        }

        // The runtime's messages end in " : 'path'"; the planner already knows which file.
        var pathPart = message.IndexOf(" : '", StringComparison.Ordinal);
        var words = (pathPart > 0 ? message[..pathPart] : message).Trim().TrimEnd('.');
        return words.Length == 0 ? exception.GetType().Name : char.ToLowerInvariant(words[0]) + words[1..];
    }
}
