using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Store;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// Finishes saves a kill cut short. A save writes a project's JSON and CSV files before the list, and a delete
/// removes the files before it writes the list, so a project file the list does not name can only be a save
/// that never reached the list: it is taken back into the list. A listed project whose files are gone gets
/// them again from the list.
/// </summary>
internal static class ProjectRecovery
{
    internal const string Title = "Project list";

    internal static string Message(int count) =>
        count == 1 ? "Recovered 1 project from an interrupted save" : "Recovered " + count.ToString(CultureInfo.InvariantCulture) + " projects from an interrupted save";

    /// <summary>
    /// Brings <paramref name="list"/> (as just read) and the folder back in step; writes the list when it
    /// changed. What the read mended (<paramref name="mends"/>) and the projects taken from their files are
    /// told in one notice.
    /// </summary>
    internal static void Recover(ProjectListJson list, bool listChanged, ListMends mends)
    {
        ArgumentNullException.ThrowIfNull(mends);
        // A store's projects are its rows; the data folder holds none of them.
        if (Store.StoreSession.active is not null)
        {
            return;
        }
        list.projects ??= [];
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var project in list.projects)
        {
            if (project?.GUID is { } guid)
            {
                listed.Add(guid);
            }
        }

        var found = Unlisted(listed);
        found.Sort(static (a, b) => a.Written.CompareTo(b.Written));
        foreach (var (record, _) in found)
        {
            record.Locations ??= [];
            list.projects.Add(record);
            Log.Message("Project recovered from an interrupted save: " + record.GUID);
        }

        var rewritten = 0;
        try
        {
            foreach (var project in list.projects)
            {
                if (project?.GUID is { } guid && Identifiers.IsGuid(guid))
                {
                    rewritten += WriteMissing(project, guid, forceCsv: !listed.Contains(guid));
                }
            }
            if (found.Count > 0 || listChanged)
            {
                ProjectListFile.Save(list, DateTime.UtcNow);
            }
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            SaveFailure.Report(ProjectListFile.Name, e);
        }
        if (rewritten > 0)
        {
            Log.Message("Project files written again from the list: " + rewritten.ToString(CultureInfo.InvariantCulture));
        }
        if (mends.Describe(found.Count) is { } mended)
        {
            var nothingShown = mends.Unreadable && found.Count == 0;
            ProjectFeedback.Notification(Title, nothingShown ? ProjectListFile.UnreadableNotice : mended, 0f, 6f, 2f);
            var line = "Project list: " + mended + (mends.Values.Count > 3 ? " (" + string.Join(", ", mends.Values) + ")" : "");
            if (mends.Unreadable)
            {
                Log.Error(line);
            }
            else
            {
                Log.Warning(line);
            }
        }
        else if (found.Count > 0)
        {
            ProjectFeedback.Notification(Title, Message(found.Count), 0f, 4f, 2f);
        }
    }

    /// <summary>The newest readable project file for each identifier the list does not name.</summary>
    private static List<(ProjectJson Record, DateTime Written)> Unlisted(HashSet<string> listed)
    {
        var newest = new Dictionary<string, (ProjectJson Record, DateTime Written)>(StringComparer.Ordinal);
        var folder = Global.Utils.GetStoragePath();
        if (!Directory.Exists(folder))
        {
            return [];
        }
        foreach (var path in Directory.GetFiles(folder, ProjectFiles.ProjectFilePrefix + "*.json"))
        {
            var name = Path.GetFileName(path);
            var nameGuid = name.Substring(ProjectFiles.ProjectFilePrefix.Length, name.Length - ProjectFiles.ProjectFilePrefix.Length - ".json".Length);
            // A file named for a listed project is that project's own copy (saves name files by the record's
            // identifier): the list holds it already, and reading it would cost a start its size again.
            if (!Identifiers.IsGuid(nameGuid) || listed.Contains(nameGuid))
            {
                continue;
            }
            ProjectJson? record;
            DateTime written;
            try
            {
                written = File.GetLastWriteTimeUtc(path);
                record = JsonConvertBytes.DeserializeObject<ProjectJson>(File.ReadAllBytes(path), Encoding.UTF8);
            }
            catch (Exception e) when (e is JsonException || StorageErrors.IsStorageError(e))
            {
                Log.Warning("Project file not recovered, it cannot be read: " + name + " (" + e.Message + ")");
                continue;
            }
            if (record is null)
            {
                continue;
            }
            if (record.Locations is { } held)
            {
                ProjectListFile.DropNulls(held, "location");
            }
            if (record.GUID is null || !Identifiers.IsGuid(record.GUID))
            {
                record.GUID = nameGuid;
            }
            if (listed.Contains(record.GUID))
            {
                continue;
            }
            if (!newest.TryGetValue(record.GUID, out var known) || written > known.Written)
            {
                newest[record.GUID] = (record, written);
            }
        }
        return [.. newest.Values];
    }

    /// <summary>Writes the project's files that are missing (the CSV always for a recovered one); returns how many.</summary>
    private static int WriteMissing(ProjectJson project, string guid, bool forceCsv)
    {
        var count = 0;
        var json = ProjectFiles.JsonFileName(guid);
        if (!ProjectStorage.Exists(json))
        {
            ProjectStorage.Write(json, stream => ProjectFiles.WriteProjectFile(stream, project));
            count++;
        }
        var csv = ProjectFiles.CsvFileName(guid);
        if (forceCsv || !ProjectStorage.Exists(csv))
        {
            var culture = CultureInfo.CurrentCulture;
            ProjectStorage.Write(csv, stream => ProjectFiles.WriteCsvFile(stream, project, new LocationJson(), culture));
            count++;
        }
        return count;
    }
}
