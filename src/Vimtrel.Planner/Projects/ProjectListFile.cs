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
    private static bool unreadable;

    internal static string Name => Global.Values.STREAMING_ASSETS_LOCAL_PROJECTS_LIST_FILE;

    /// <summary>The stored list, or null when there is no file yet. Reader errors propagate.</summary>
    internal static ProjectListJson? Load()
    {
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
            return list;
        }
        catch (Exception)
        {
            unreadable = true;
            throw;
        }
    }

    internal static void Save(ProjectListJson list, DateTime utcNow)
    {
        using var bytes = ProjectFiles.ListFileStream(list);
        if (unreadable && ProjectStorage.Exists(Name))
        {
            var kept = Name + UnreadableSuffix + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            ProjectStorage.Write(kept, ProjectStorage.Read(Name));
            ProjectFeedback.Notification("Project list", "The unreadable project list was kept as " + kept, 0f, 4f, 2f);
        }
        unreadable = false;
        ProjectStorage.Write(Name, bytes);
    }

    /// <summary>A fresh scene starts with no knowledge of the file.</summary>
    internal static void Forget() => unreadable = false;
}
