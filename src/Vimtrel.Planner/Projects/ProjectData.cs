using System.Text;
using Newtonsoft.Json;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// Data of our own that a feature keeps for one project (its demand, the hall poses, a location's photo),
/// by the project's identifier and a name of the feature's choosing. It lives beside the project's stored
/// record, never inside it: the stored records keep their bytes, and a blob lost or damaged loses nothing
/// of them. Deleting a project deletes its blobs.
/// </summary>
internal interface IProjectDataStore
{
    /// <summary>The blob's bytes, or null when there is none. Storage errors reach the caller.</summary>
    byte[]? Read(string projectGuid, string name);

    /// <summary>Replaces (or creates) the blob, crash-safe: a reader finds the old bytes or the new, whole.</summary>
    void Write(string projectGuid, string name, byte[] content);

    /// <summary>The names of the project's blobs, in ordinal order.</summary>
    IReadOnlyList<string> List(string projectGuid);

    /// <summary>Removes the blob; false when there was none.</summary>
    bool Delete(string projectGuid, string name);

    /// <summary>Removes every blob of the project (done by the project's delete).</summary>
    void DeleteAll(string projectGuid);
}

/// <summary>
/// The running world's <see cref="IProjectDataStore"/> (the data folder's unless a store was chosen at start),
/// with the forgiving reads a feature wants: a blob that cannot be read is as if there were none.
/// </summary>
internal static class ProjectData
{
    public static IProjectDataStore current
    {
        get => World.current.GetModule<Choice>().store ??= new FolderProjectData();
        set => World.current.GetModule<Choice>().store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// A blob name: lowercase letters, digits and "-" (at most 64, a letter or digit first), optionally followed
    /// by "." and an extension of 1 to 8 letters or digits; without one the data is JSON. "demand",
    /// "hall", "photo-9d8c….jpg". "x.json" is the same name as "x".
    /// </summary>
    public static bool IsName(string? name) => name is not null && Split(name, out _, out _);

    /// <summary>The name as listed: "x.json" becomes "x"; throws for a name that <see cref="IsName"/> refuses.</summary>
    public static string Canonical(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Split(name, out var stem, out var extension))
        {
            throw new ArgumentException("Not a project data name: " + name, nameof(name));
        }
        return extension == JsonExtension ? stem : name;
    }

    internal const string JsonExtension = "json";

    internal static bool Split(string name, out string stem, out string extension)
    {
        stem = name;
        extension = JsonExtension;
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            stem = name[..dot];
            extension = name[(dot + 1)..];
            if (extension.Length is 0 or > 8 || !IsRun(extension, dashes: false))
            {
                return false;
            }
        }
        return stem.Length is > 0 and <= 64 && stem[0] != '-' && IsRun(stem, dashes: true);
    }

    private static bool IsRun(string text, bool dashes)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterLower(c) && !char.IsAsciiDigit(c) && !(dashes && c == '-'))
            {
                return false;
            }
        }
        return true;
    }

    internal static void CheckGuid(string projectGuid)
    {
        // The identifier becomes part of a file name: only one the program gives is taken.
        if (projectGuid is null || !Identifiers.IsGuid(projectGuid))
        {
            throw new ArgumentException("Not a project identifier: " + projectGuid, nameof(projectGuid));
        }
    }

    /// <summary>The blob, or null when it is missing or cannot be read (said in the log).</summary>
    public static byte[]? TryRead(string projectGuid, string name)
    {
        try
        {
            return current.Read(projectGuid, name);
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            Log.Warning("Project data " + name + " of " + projectGuid + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The blob read as JSON into <typeparamref name="T"/>; default when missing, unreadable or not valid (said in the log).</summary>
    public static T? ReadJson<T>(string projectGuid, string name)
        where T : class
    {
        if (TryRead(projectGuid, name) is not { } bytes)
        {
            return null;
        }
        try
        {
            return JsonConvertBytes.DeserializeObject<T>(bytes, Encoding.UTF8);
        }
        catch (JsonException e)
        {
            Log.Warning("Project data " + name + " of " + projectGuid + " is damaged and was not used: " + e.Message);
            return null;
        }
    }

    /// <summary>Removes every blob of a deleted project; one that stays (a folder that refuses) is said in the log and harms nothing.</summary>
    public static void TryDeleteAll(string projectGuid)
    {
        if (!Identifiers.IsGuid(projectGuid))
        {
            return;
        }
        try
        {
            current.DeleteAll(projectGuid);
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            Log.Warning("Project data of " + projectGuid + " could not be removed: " + e.Message);
        }
    }

    /// <summary>Writes <paramref name="value"/> as compact JSON (UTF-8, no byte order mark). Storage errors reach the caller.</summary>
    public static void WriteJson<T>(string projectGuid, string name, T value) =>
        current.Write(projectGuid, name, ProjectFiles.Utf8NoBom.GetBytes(ProjectFiles.SerializeCompact(value)));

    /// <summary>The world module that holds the run's store.</summary>
    internal sealed class Choice
    {
        public IProjectDataStore? store;
    }
}

/// <summary>The store that holds the project's blobs cannot be reached now (a server store offline); a storage error like a full disk.</summary>
internal sealed class ProjectDataUnavailableException : IOException
{
    public ProjectDataUnavailableException()
    {
    }

    public ProjectDataUnavailableException(string message)
        : base(message)
    {
    }

    public ProjectDataUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Blobs as files beside the project's JSON in the data folder: "project-" + GUID + "." + name, with ".json"
/// added to a name without extension ("project-3f2a….demand.json"), written by the crash-safe writer.
/// </summary>
internal sealed class FolderProjectData : IProjectDataStore
{
    private readonly Func<string> folder;

    public FolderProjectData()
        : this(static () => Global.Utils.GetStoragePath())
    {
    }

    public FolderProjectData(Func<string> folder) => this.folder = folder;

    internal static string FileName(string projectGuid, string name)
    {
        ProjectData.CheckGuid(projectGuid);
        if (!ProjectData.Split(name, out var stem, out var extension))
        {
            throw new ArgumentException("Not a project data name: " + name, nameof(name));
        }
        return ProjectFiles.ProjectFilePrefix + projectGuid + "." + stem + "." + extension;
    }

    private string PathOf(string projectGuid, string name) => Path.Combine(folder(), FileName(projectGuid, name));

    public byte[]? Read(string projectGuid, string name)
    {
        var path = PathOf(projectGuid, name);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Write(string projectGuid, string name, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        SafeFile.WriteAllBytes(PathOf(projectGuid, name), content);
    }

    public IReadOnlyList<string> List(string projectGuid)
    {
        ProjectData.CheckGuid(projectGuid);
        var directory = folder();
        if (!Directory.Exists(directory))
        {
            return [];
        }
        var prefix = ProjectFiles.ProjectFilePrefix + projectGuid + ".";
        var names = new List<string>();
        foreach (var path in Directory.GetFiles(directory, prefix + "*.*"))
        {
            // The project's own JSON and CSV have no name between the identifier and the extension.
            var rest = Path.GetFileName(path)[prefix.Length..];
            if (rest.Contains('.', StringComparison.Ordinal) && ProjectData.IsName(rest))
            {
                names.Add(ProjectData.Canonical(rest));
            }
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public bool Delete(string projectGuid, string name)
    {
        var path = PathOf(projectGuid, name);
        if (!File.Exists(path))
        {
            return false;
        }
        File.Delete(path);
        return true;
    }

    public void DeleteAll(string projectGuid)
    {
        foreach (var name in List(projectGuid))
        {
            Delete(projectGuid, name);
        }
    }
}
