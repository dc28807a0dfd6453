using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// The files of this subsystem in the storage folder. Writes go through the crash-safe writer, so a crash
/// mid-save leaves the previous file whole.
/// </summary>
internal static class ProjectStorage
{
    internal static string PathOf(string fileName)
    {
        // Names come from identifiers; one that could leave the storage folder is refused outright.
        if (fileName.Length == 0 || fileName.Contains('/', StringComparison.Ordinal) ||
            fileName.Contains('\\', StringComparison.Ordinal) || fileName is "." or "..")
        {
            throw new ArgumentException("Not a file name of the storage folder: " + fileName, nameof(fileName));
        }
        return Global.Utils.GetStoragePath() + "/" + fileName;
    }

    internal static void Write(string fileName, byte[] bytes) => SafeFile.WriteAllBytes(PathOf(fileName), bytes);

    /// <summary>Replaces the file with what <paramref name="content"/> writes, streamed into the temporary file the writer renames over it.</summary>
    internal static void Write(string fileName, Action<Stream> content) => SafeFile.current.Write(PathOf(fileName), content);

    internal static bool Exists(string fileName) => File.Exists(PathOf(fileName));

    internal static byte[] Read(string fileName) => File.ReadAllBytes(PathOf(fileName));

    /// <summary>Deletes the file when it is there; a folder that refuses is left as it is.</summary>
    internal static void TryDelete(string fileName)
    {
        try
        {
            DeleteIfExists(fileName);
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            Engine.Log.Warning("Could not remove " + fileName + ": " + e.Message);
        }
    }

    /// <summary>Deletes the file when it is there, through the writer's file layer; a folder that refuses throws.</summary>
    internal static void DeleteIfExists(string fileName)
    {
        var path = PathOf(fileName);
        if (File.Exists(path))
        {
            SafeFile.current.files.Delete(path);
        }
    }
}
