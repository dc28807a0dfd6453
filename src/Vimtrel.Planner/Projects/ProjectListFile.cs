using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Store;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// Reading and writing the list file. A file that could not be read is never overwritten: the next save
/// keeps it beside the new one first and says so once.
/// </summary>
internal static class ProjectListFile
{
    internal const string UnreadableSuffix = ".unreadable-";
    internal const string UnreadableNotice = "ProjectsList.json cannot be read, so no projects are shown; the file is kept as a copy at the next save";

    // Set by a failed load, cleared by a good load or by the save that kept the copy.
    internal static bool unreadable
    {
        get => ProjectStoreState.Current.listUnreadable;
        set => ProjectStoreState.Current.listUnreadable = value;
    }

    internal static string Name => Global.Values.STREAMING_ASSETS_LOCAL_PROJECTS_LIST_FILE;

    /// <summary>The stored list, or null when there is no file yet.</summary>
    internal static ProjectListJson? Load() => Load(out _, new ListMends());

    /// <summary>
    /// As <see cref="Load()"/>; <paramref name="identifiersFixed"/> tells that an entry's identifier was not one
    /// the program gives (a hand-edited list) and was replaced, so the list should be written back;
    /// <paramref name="mends"/> gets what had to be mended or left out to read the rest.
    /// </summary>
    internal static ProjectListJson? Load(out bool identifiersFixed, ListMends mends)
    {
        ArgumentNullException.ThrowIfNull(mends);
        identifiersFixed = false;
        if (Store.StoreSession.active is { } store)
        {
            return store.Load();
        }
        if (!ProjectStorage.Exists(Name))
        {
            unreadable = false;
            Log.Warning("There is no project list saved on device");
            return new ProjectListJson();
        }
        if (Written() is { } copy)
        {
            // Our own last write, untouched since: the records it holds, without reading them back.
            unreadable = false;
            identifiersFixed = FixIdentifiers(copy);
            return copy;
        }
        var bytes = ProjectStorage.Read(Name);
        ProjectStoreState.Current.listReads++;
        ProjectListJson? list;
        if (Blank(bytes))
        {
            Log.Warning("ProjectsList.json is empty");
            mends.Empty = true;
            list = new ProjectListJson();
        }
        else
        {
            try
            {
                // A file in the writer's own form is read directly; any other goes to the JSON library.
                list = ListFileReader.TryRead(bytes) ?? JsonConvertBytes.DeserializeObject<ProjectListJson>(bytes, Encoding.UTF8);
            }
            catch (Exception e) when (ListFileMender.Unfit(e))
            {
                // One bad value must not hide every project: what can be read is, record by record.
                Log.Warning("ProjectsList.json cannot be read whole, so it is read record by record: " + e.Message);
                list = ListFileMender.Read(bytes, File.GetLastWriteTime(ProjectStorage.PathOf(Name)), mends, static guid => ProjectStorage.Exists(ProjectFiles.JsonFileName(guid)));
            }
            LocationBounds.Refuse(list, mends);
        }
        // The file as it was is kept aside before the next save replaces it.
        unreadable = mends.Any && !mends.Empty;
        identifiersFixed = list is not null && FixIdentifiers(list);
        return list;
    }

    private static bool Blank(byte[] bytes)
    {
        var text = bytes.AsSpan();
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            text = text[3..];
        }
        return text.Trim(" \t\r\n"u8).IsEmpty;
    }

    /// <summary>
    /// The import's rule for identifiers: a project's that is not 32 lowercase hex digits gets a fresh one (it
    /// could never be saved or deleted, and projects without one would fold into one at the next write); a
    /// location's is dropped, as an imported location has none until it is saved. A null project or location
    /// (a hand-edited list) is dropped: left in, it stopped the load half way, and the next save wrote the
    /// list without the projects after it.
    /// </summary>
    private static bool FixIdentifiers(ProjectListJson list)
    {
        if (list.projects is not { } projects)
        {
            return false;
        }
        var changed = DropNulls(projects, "project");
        // A second project with an identifier already listed would be left out of the next save.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var project in projects)
        {
            changed |= project.Locations is { } held && DropNulls(held, "location");
            if (project.GUID is null || !Identifiers.IsGuid(project.GUID) || !listed.Add(project.GUID))
            {
                var fresh = Global.Utils.GetGuid();
                Log.Warning("Project list entry with GUID '" + project.GUID + "' given the GUID " + fresh);
                project.GUID = fresh;
                listed.Add(fresh);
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
            changed |= Identifiers.DropSharedLocationGuids(project);
        }
        return changed;
    }

    /// <summary>Removes the null entries of <paramref name="records"/>; true when there were any.</summary>
    internal static bool DropNulls<T>(List<T> records, string kind)
        where T : class
    {
        var dropped = records.RemoveAll(static r => r is null);
        if (dropped > 0)
        {
            Log.Warning("Project list: " + dropped.ToString(System.Globalization.CultureInfo.InvariantCulture) + " empty " + kind + " entries dropped");
        }
        return dropped > 0;
    }

    internal static void Save(ProjectListJson list, DateTime utcNow)
    {
        if (Store.StoreSession.active is { } store)
        {
            store.Save(list);
            return;
        }
        if (unreadable && ProjectStorage.Exists(Name))
        {
            var kept = KeptName(utcNow, ProjectStorage.Exists);
            ProjectStorage.Write(kept, ProjectStorage.Read(Name));
            ProjectFeedback.Notification("Project list", "The unreadable project list was kept as " + kept, 0f, 4f, 2f);
        }
        unreadable = false;
        var state = ProjectStoreState.Current;
        state.written = null;
        // The copy only reads the records, as the write does; both are done before the records can change again.
        var copy = Task.Run(() => RecordCopy.AsReadBack(list));
        ProjectListJson? copied;
        try
        {
            ProjectStorage.Write(Name, stream => ProjectFiles.WriteListFile(stream, list));
        }
        finally
        {
            copied = Finished(copy);
        }
        state.written = WrittenList.Of(copied, ProjectStorage.PathOf(Name));
    }

    // A copy that failed only means the next load reads the file.
    private static ProjectListJson? Finished(Task<ProjectListJson?> copy)
    {
        try
        {
            return copy.Result;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    /// <summary>
    /// The records of the list file as reading it would give them, when the file is still the one the last save
    /// wrote (same length and time of writing); null when it may have changed, and it must be read.
    /// </summary>
    private static ProjectListJson? Written()
    {
        var written = ProjectStoreState.Current.written;
        if (written is null)
        {
            return null;
        }
        if (!written.Matches(ProjectStorage.PathOf(Name)))
        {
            ProjectStoreState.Current.written = null;
            return null;
        }
        return written.Copy();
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
    internal static void Forget()
    {
        unreadable = false;
        ProjectStoreState.Current.written = null;
    }
}

/// <summary>
/// What the last list save wrote: a copy of its records taken as reading the file back would make them, and
/// the file's length and time of writing just after, which tell whether the file is still that one.
/// </summary>
internal sealed class WrittenList
{
    private readonly ProjectListJson records;
    private readonly long length;
    private readonly DateTime writtenUtc;

    private WrittenList(ProjectListJson records, long length, DateTime writtenUtc)
    {
        this.records = records;
        this.length = length;
        this.writtenUtc = writtenUtc;
    }

    /// <summary>The list just written to <paramref name="path"/>, by its read-back copy; null without one (a record that would not read back).</summary>
    internal static WrittenList? Of(ProjectListJson? copy, string path)
    {
        if (copy is null)
        {
            return null;
        }
        var file = new FileInfo(path);
        return file.Exists ? new WrittenList(copy, file.Length, file.LastWriteTimeUtc) : null;
    }

    internal bool Matches(string path)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == length && file.LastWriteTimeUtc == writtenUtc;
    }

    /// <summary>Fresh records for one load, shared with nothing, as a read of the file gives them.</summary>
    internal ProjectListJson Copy() => RecordCopy.AsReadBack(records)!;
}

/// <summary>
/// Copies of records as writing them to a JSON file and reading that back would give: a decimal without
/// fractional digits gains one (3 is written 3.0), a zero loses its sign, a local time comes back through the
/// offset written with it, a lone surrogate in a text comes back as U+FFFD.
/// </summary>
internal static class RecordCopy
{
    /// <summary>The copy, or null when a value would not read back at all (a local time whose UTC instant is out of range).</summary>
    internal static ProjectListJson? AsReadBack(ProjectListJson list)
    {
        try
        {
            return new ProjectListJson { count = list.count, projects = list.projects is { } projects ? Projects(projects) : null };
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static List<ProjectJson> Projects(List<ProjectJson> projects)
    {
        var copy = new List<ProjectJson>(projects.Count);
        for (var i = 0; i < projects.Count; i++)
        {
            copy.Add(projects[i] is { } p ? Project(p) : null!);
        }
        return copy;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ProjectJson Project(ProjectJson p)
    {
        List<LocationJson>? locations = null;
        if (p.Locations is { } source)
        {
            locations = new List<LocationJson>(source.Count);
            for (var i = 0; i < source.Count; i++)
            {
                locations.Add(source[i] is { } l ? Location(l) : null!);
            }
        }
        return new ProjectJson
        {
            GUID = Text(p.GUID),
            Line_ID = Text(p.Line_ID),
            PFEP_Name = Text(p.PFEP_Name),
            WorkStation_Name = Text(p.WorkStation_Name),
            Locations = locations,
            Created = Date(p.Created),
            Updated = Date(p.Updated),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static LocationJson Location(LocationJson l) => new()
    {
        GUID = Text(l.GUID),
        Location_ID = Text(l.Location_ID),
        Part_ID = Text(l.Part_ID),
        Capacity = l.Capacity,
        Fill = l.Fill,
        Empty = l.Empty,
        Position = l.Position,
        Border = Number(l.Border),
        LeftRightMargin = Number(l.LeftRightMargin),
        TopBottomMargin = Number(l.TopBottomMargin),
        Created = Date(l.Created),
        Updated = Date(l.Updated),
        LocationWidth = Number(l.LocationWidth),
        LocationHeight = Number(l.LocationHeight),
        PlacedObject = Text(l.PlacedObject),
    };

    internal static string? Text(string? value)
    {
        if (value is null || value.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0)
        {
            return value;
        }
        return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(value));
    }

    internal static decimal Number(decimal value)
    {
        if (value == 0m)
        {
            return new decimal(0, 0, 0, false, Math.Max(value.Scale, (byte)1));
        }
        // 3 is written 3.0 and read with that digit; a value too long for it keeps its scale of 0.
        return value.Scale == 0 ? value * 1.0m : value;
    }

    internal static DateTime Date(DateTime value)
    {
        if (value.Kind != DateTimeKind.Local)
        {
            return value;
        }
        // The offset is written to the minute; the reader turns the instant it names back into local time.
        var offset = TimeZoneInfo.Local.GetUtcOffset(value);
        var written = new TimeSpan(offset.Hours, offset.Minutes, 0);
        return new DateTime(value.Ticks - written.Ticks, DateTimeKind.Utc).ToLocalTime();
    }
}
