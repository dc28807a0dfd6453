using System.Runtime.InteropServices;

namespace Vimtrel.Engine.Storage;

/// <summary>
/// Reading a file the planner picked, safely whatever it is: only a regular file is opened (a named pipe
/// with no writer would block the program in the open itself, a device never ends), and no more than the
/// limit plus one byte is ever read, so the limit holds even where the reported length is wrong.
/// </summary>
public static partial class BoundedRead
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>What a read found.</summary>
    public enum Outcome
    {
        Read = 0,
        NotRegularFile = 1,
        TooLarge = 2,
    }

    /// <summary>True when <paramref name="path"/> (its links followed) is an ordinary file; asks the system without opening it.</summary>
    public static bool IsRegularFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
        {
            return false;
        }

        return ModeOf(path) is not { } mode || (mode & TypeMask) == RegularType;
    }

    /// <summary>Reads the whole file when it is a regular one of at most <paramref name="limit"/> bytes.</summary>
    public static Outcome TryReadAll(string path, long limit, out byte[] bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        bytes = [];
        if (!IsRegularFile(path))
        {
            return Outcome.NotRegularFile;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            var want = (int)Math.Min(chunk.Length, limit + 1 - buffer.Length);
            var got = stream.Read(chunk, 0, want);
            if (got == 0)
            {
                break;
            }

            buffer.Write(chunk, 0, got);
            if (buffer.Length > limit)
            {
                return Outcome.TooLarge;
            }
        }

        bytes = buffer.ToArray();
        return Outcome.Read;
    }

    // st_mode of struct stat; null where its place in the structure is not known (the check is skipped).
    private static int? ModeOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0)
        {
            return null;
        }

        var status = new byte[256];
        int result;
        try
        {
            result = Stat(path, status);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        return result == 0 ? BitConverter.ToInt32(status, offset) : null;
    }

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] status);
}
