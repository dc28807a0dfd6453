using System.Reflection;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>The form of the identifiers the system gives (see Global.Utils.GetGuid).</summary>
internal static class Identifiers
{
    /// <summary>
    /// Drops a location identifier that the project or an earlier location of it already has (a file's GUID
    /// column holding the project's on every line, a hand-edited list): a save finds an edited location by
    /// its identifier, so two sharing one would let an edit replace the other. True when one was dropped.
    /// </summary>
    internal static bool DropSharedLocationGuids(ProjectJson project)
    {
        if (project.Locations is not { Count: > 0 } locations)
        {
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (project.GUID is { } own)
        {
            seen.Add(own);
        }
        var dropped = false;
        foreach (var location in locations)
        {
            if (location?.GUID is { } guid && !seen.Add(guid))
            {
                Vimtrel.Engine.Log.Warning("Location GUID dropped, another record has it: " + guid);
                location.GUID = null;
                dropped = true;
            }
        }
        return dropped;
    }

    internal static bool IsGuid(string value)
    {
        if (value.Length != 32)
        {
            return false;
        }
        foreach (var c in value)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>Record fields addressed by their persisted names (the forms' keys and the CSV columns).</summary>
internal static class RecordFields
{
    internal static FieldInfo? Find(Type record, string name, bool ignoreCase)
    {
        var flags = BindingFlags.Public | BindingFlags.Instance;
        if (ignoreCase)
        {
            flags |= BindingFlags.IgnoreCase;
        }
        return record.GetField(name, flags);
    }
}
