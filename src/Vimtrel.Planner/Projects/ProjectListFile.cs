using System.Globalization;
using System.Text;
using Vimtrel.Engine;

namespace Vimtrel.Planner;

/// <summary>
/// Reading and writing the list file. A file that could not be read is never overwritten: the next save
/// keeps it beside the new one first and says so once.
/// </summary>
internal static class ProjectListFile
{
    internal const string UnreadableSuffix = ".unreadable-";

    // Set by a failed load, cleared by a good load or by the save that kept the copy.
    private static bool unreadable
    {
        get => ProjectStoreState.Current.listUnreadable;
        set => ProjectStoreState.Current.listUnreadable = value;
    }

    internal static string Name => Global.Values.STREAMING_ASSETS_LOCAL_PROJECTS_LIST_FILE;

    /// <summary>The stored list, or null when there is no file yet. Reader errors propagate.</summary>
    internal static ProjectListJson? Load() => Load(out _);

    /// <summary>
    /// As <see cref="Load()"/>; <paramref name="identifiersFixed"/> tells that an entry's identifier was not one
    /// the program gives (a hand-edited list) and was replaced, so the list should be written back.
    /// </summary>
    internal static ProjectListJson? Load(out bool identifiersFixed)
    {
        identifiersFixed = false;
        if (!ProjectStorage.Exists(Name))
        {
            unreadable = false;
            Log.Warning("There is no project list saved on device");
            return new ProjectListJson();
        }
        var bytes = ProjectStorage.Read(Name);
        try
        {
            var list = JsonConvertBytes.DeserializeObject<ProjectListJson>(bytes, Encoding.UTF8);
            unreadable = false;
            identifiersFixed = list is not null && FixIdentifiers(list);
            return list;
        }
        catch (Exception)
        {
            unreadable = true;
            throw;
        }
    }

    /// <summary>
    /// The import's rule for identifiers: a project's that is not 32 lowercase hex digits gets a fresh one (it
    /// could never be saved or deleted, and projects without one would fold into one at the next write); a
    /// location's is dropped, as an imported location has none until it is saved.
    /// </summary>
    private static bool FixIdentifiers(ProjectListJson list)
    {
        var changed = false;
        if (list.projects is not { } projects)
        {
            return false;
        }
        foreach (var project in projects)
        {
            if (project is null)
            {
                continue;
            }
            if (project.GUID is null || !Identifiers.IsGuid(project.GUID))
            {
                var fresh = Global.Utils.GetGuid();
                Log.Warning("Project list entry with GUID '" + project.GUID + "' given the GUID " + fresh);
                project.GUID = fresh;
                changed = true;
            }
            if (project.Locations is not { } locations)
            {
                continue;
            }
            foreach (var location in locations)
            {
                if (location?.GUID is { } guid && !Identifiers.IsGuid(guid))
                {
                    Log.Warning("Location GUID dropped: " + guid);
                    location.GUID = null;
                    changed = true;
                }
            }
        }
        return changed;
    }

    internal static void Save(ProjectListJson list, DateTime utcNow)
    {
        using var bytes = ProjectFiles.ListFileStream(list);
        if (unreadable && ProjectStorage.Exists(Name))
        {
            var kept = KeptName(utcNow, ProjectStorage.Exists);
            ProjectStorage.Write(kept, ProjectStorage.Read(Name));
            ProjectFeedback.Notification("Project list", "The unreadable project list was kept as " + kept, 0f, 4f, 2f);
        }
        unreadable = false;
        ProjectStorage.Write(Name, bytes);
    }

    /// <summary>The name of a kept unreadable list: to the second, with "-2", "-3", … when that name is taken.</summary>
    internal static string KeptName(DateTime utcNow, Func<string, bool> exists)
    {
        var stem = Name + UnreadableSuffix + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = stem;
        for (var n = 2; exists(name); n++)
        {
            name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return name;
    }

    /// <summary>A fresh scene starts with no knowledge of the file.</summary>
    internal static void Forget() => unreadable = false;
}
