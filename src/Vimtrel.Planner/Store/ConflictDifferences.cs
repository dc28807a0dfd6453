/*
 * Compares two versions of a project and returns readable lines about what differs. The three
 * naming fields of the project are compared first, then the locations, which are keyed by GUID or
 * list position and sorted into added, removed and changed. The result holds at least one line,
 * even when nothing was found.
 */
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Store;

/// <summary>What two versions of a project differ in, told by location: added, removed, changed (theirs against mine).</summary>
internal static class ConflictDifferences
{
    public static IReadOnlyList<string> Of(ProjectJson mine, ProjectJson? theirs)
    {
        ArgumentNullException.ThrowIfNull(mine);
        if (theirs is null)
        {
            return ["Theirs: the project was deleted"];
        }
        var lines = new List<string>();
        if (mine.Line_ID != theirs.Line_ID || mine.PFEP_Name != theirs.PFEP_Name || mine.WorkStation_Name != theirs.WorkStation_Name)
        {
            lines.Add("Project: yours " + ProjectNames.Label(mine) + ", theirs " + ProjectNames.Label(theirs));
        }
        var mineByKey = ByKey(mine);
        var theirsByKey = ByKey(theirs);
        var added = theirsByKey.Keys.Where(k => !mineByKey.ContainsKey(k)).Select(k => Name(theirsByKey[k])).ToList();
        var removed = mineByKey.Keys.Where(k => !theirsByKey.ContainsKey(k)).Select(k => Name(mineByKey[k])).ToList();
        // A changed location is listed under my name for it, so one renamed in theirs appears with
        // the old identifier.
        var changed = mineByKey.Keys.Where(k => theirsByKey.TryGetValue(k, out var t) && !Same(mineByKey[k], t)).Select(k => Name(mineByKey[k])).ToList();
        Add(lines, "Locations only in theirs: ", added);
        Add(lines, "Locations only in yours: ", removed);
        Add(lines, "Locations changed: ", changed);
        if (lines.Count == 0)
        {
            lines.Add("No location differs");
        }
        return lines;
    }

    /// <summary>
    /// An empty group adds no line, which lets the caller's count tell whether anything differed.
    /// </summary>
    private static void Add(List<string> lines, string caption, List<string> names)
    {
        if (names.Count > 0)
        {
            lines.Add(caption + string.Join(", ", names));
        }
    }

    private static string Name(LocationJson location) => string.IsNullOrEmpty(location.Location_ID) ? "(no identifier)" : location.Location_ID;

    // A location is matched by its identifier, else by its place in the list.
    private static Dictionary<string, LocationJson> ByKey(ProjectJson project)
    {
        var map = new Dictionary<string, LocationJson>(StringComparer.Ordinal);
        var locations = project.Locations ?? [];
        for (var i = 0; i < locations.Count; i++)
        {
            if (locations[i] is { } location)
            {
                // Position keys use the index in the full list, null entries included: two
                // locations without a GUID around a null get "#0" and "#2". When a GUID repeats,
                // the first location keeps the key.
                map.TryAdd(string.IsNullOrEmpty(location.GUID) ? "#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) : location.GUID, location);
            }
        }
        return map;
    }

    /// <summary>
    /// Comparing the serialized text covers whatever the serializer writes, nested values included,
    /// with no field list to maintain here.
    /// </summary>
    private static bool Same(LocationJson a, LocationJson b) =>
        ProjectFiles.SerializeCompact(a) == ProjectFiles.SerializeCompact(b);
}
