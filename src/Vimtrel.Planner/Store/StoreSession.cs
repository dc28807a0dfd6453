using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Store;

/// <summary>
/// A run on a PostgreSQL store: the list load reads the server, the list save sends each changed project
/// (one revision-checked transaction each), deletes are sent the same way, and notices from the other
/// programs refresh the list. A save the server cannot take now is kept in memory and in a crash-safe
/// journal in the data folder, retried until it lands, and never told as saved before it has.
/// </summary>
internal sealed class StoreSession : IDisposable
{
    internal const string JournalFile = "store-journal.json";
    internal const string NotSavedTitle = "Project not saved";
    internal const string SavedTitle = "Project saved to the store";

    private readonly Dictionary<string, Known> known = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly List<Pending> pending = [];
    private readonly Queue<Conflict> conflicts = new();
    private readonly ConcurrentQueue<string> notices = new();
    private readonly Dictionary<string, Editing> editing = new(StringComparer.Ordinal);
    private StoreListener? listener;
    private DateTime nextRetryUtc;

    private StoreSession(ServerStore store)
    {
        this.store = store;
        program = Guid.NewGuid().ToString("N")[..12];
    }

    public ServerStore store { get; }

    /// <summary>This run's name in the notices, so it can tell its own saves from the others'.</summary>
    public string program { get; }

    /// <summary>The last save could not reach the server: saves wait in the journal.</summary>
    public bool offline { get; private set; }

    public int pendingCount => pending.Count;

    /// <summary>The conflict the dialog shows, if any.</summary>
    public Conflict? conflict => conflicts.Count > 0 ? conflicts.Peek() : null;

    /// <summary>Who else edits which location of the open projects ("anna" for location GUID …), from their notices.</summary>
    public IReadOnlyDictionary<string, Editing> editingElsewhere => editing;

    /// <summary>Milliseconds from a save elsewhere to its notice here, for each notice (the refresh figure).</summary>
    public List<double> noticeDelaysMs { get; } = [];

    /// <summary>The running world's session; null when the run works on the data folder.</summary>
    public static StoreSession? active => World.current.GetModule<Holder>().session;

    /// <summary>Makes <paramref name="store"/> the world's store of projects and their data, and replays a journal left by an earlier run.</summary>
    public static StoreSession Start(World world, ServerStore store)
    {
        ArgumentNullException.ThrowIfNull(world);
        var session = new StoreSession(store);
        world.GetModule<Holder>().session = session;
        ProjectData.current = new ServerProjectData(session);
        session.ReadJournal();
        session.listener = new StoreListener(store, session.notices);
        Log.Message("Projects are on the store " + store.address.Masked + (store.readOnly ? " (read-only for " + store.user + ")" : ""));
        return session;
    }

    // ---------- the list load and save of the projects feature ----------

    /// <summary>Every project of the server, with this run's unsent saves over them; throws a storage error when it cannot be reached.</summary>
    public ProjectListJson Load()
    {
        List<(string Guid, long Revision)> rows;
        try
        {
            Flush();
            rows = store.Revisions();
            var missing = new List<string>();
            foreach (var (guid, revision) in rows)
            {
                if (!known.TryGetValue(guid, out var held) || held.revision != revision)
                {
                    missing.Add(guid);
                }
            }
            if (missing.Count > 0)
            {
                foreach (var row in store.Load(missing))
                {
                    known[row.Guid] = new Known(row.Revision, row.Record, Parse(row.Record, row.Guid), row.SavedBy, row.SavedAtUtc);
                }
            }
        }
        catch (StoreUnavailableException)
        {
            // What the last load gave, with this run's kept saves over it, until the server is back.
            GoOffline();
            return Listed();
        }
        order.Clear();
        foreach (var (guid, _) in rows)
        {
            order.Add(guid);
        }
        // Rows gone from the server are gone from here.
        var onServer = new HashSet<string>(order, StringComparer.Ordinal);
        foreach (var guid in known.Keys.Where(g => !onServer.Contains(g)).ToList())
        {
            known.Remove(guid);
        }
        return Listed();
    }

    private ProjectListJson Listed()
    {
        var list = new ProjectListJson { projects = [] };
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var guid in order)
        {
            if (IsPendingDelete(guid) || !known.TryGetValue(guid, out var held) || !listed.Add(guid))
            {
                continue;
            }
            list.projects.Add(PendingSave(guid) is { } mine ? mine.record : held.record);
        }
        foreach (var save in pending)
        {
            if (!save.deleted && listed.Add(save.guid))
            {
                list.projects.Add(save.record);
            }
        }
        return list;
    }

    /// <summary>
    /// Sends every project of <paramref name="list"/> that differs from what the server gave, and the deletes asked
    /// for. Conflicts go to the dialog; throws <see cref="StoreSaveKeptException"/> when saves had to be kept for later.
    /// </summary>
    public void Save(ProjectListJson list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var queued = false;
        foreach (var project in list.projects ?? [])
        {
            if (project is null)
            {
                continue;
            }
            if (project.GUID is null || !Identifiers.IsGuid(project.GUID))
            {
                project.GUID = Global.Utils.GetGuid();
            }
            var bytes = ProjectFiles.ProjectFileBytes(project);
            var guid = project.GUID;
            if (PendingSave(guid) is { } waiting)
            {
                if (!waiting.bytes.AsSpan().SequenceEqual(bytes))
                {
                    pending[pending.IndexOf(waiting)] = waiting with { bytes = bytes, record = project, id = Guid.NewGuid() };
                    queued = true;
                }
                continue;
            }
            var held = known.GetValueOrDefault(guid);
            if (held is not null && held.bytes.AsSpan().SequenceEqual(bytes))
            {
                // The same record, perhaps a fresh instance: later loads hand out this one.
                held.record = project;
                continue;
            }
            if (IsPendingDelete(guid))
            {
                continue;
            }
            pending.Add(new Pending(guid, held?.revision ?? 0, Guid.NewGuid(), bytes, project, deleted: false));
            queued = true;
        }
        if (store.readOnly && pending.Count > 0)
        {
            var refused = pending.Count;
            pending.Clear();
            throw new StoreSaveKeptException("The store is open read-only for " + store.user + ": " +
                (refused == 1 ? "the change was" : "the changes were") + " not saved");
        }
        if (queued)
        {
            WriteJournal();
        }
        var before = conflicts.Count;
        try
        {
            Flush();
            if (conflicts.Count > before)
            {
                // Not saved: the planner chooses in the dialog what to keep.
                SaveFailure.Replace(NotSavedTitle, conflicts.Last().Message);
            }
        }
        catch (StoreUnavailableException e)
        {
            GoOffline();
            throw new StoreSaveKeptException(KeptMessage(), e);
        }
    }

    /// <summary>The project list asks for the delete of a project the planner confirmed; sent with the next list save.</summary>
    public void MarkDeleted(string guid)
    {
        if (store.readOnly || !Identifiers.IsGuid(guid))
        {
            return;
        }
        pending.RemoveAll(p => p.guid == guid);
        if (known.TryGetValue(guid, out var held))
        {
            pending.Add(new Pending(guid, held.revision, Guid.NewGuid(), [], held.record, deleted: true));
        }
        WriteJournal();
    }

    /// <summary>Sends the waiting saves in order; stops at the first that cannot reach the server (thrown).</summary>
    private void Flush()
    {
        var changed = false;
        try
        {
            while (pending.Count > 0)
            {
                var save = pending[0];
                var result = save.deleted ? store.Delete(save.guid, save.baseRevision, program) : store.Save(save.guid, save.bytes, save.baseRevision, save.id, program);
                pending.RemoveAt(0);
                changed = true;
                if (result.Outcome == SaveOutcome.Saved)
                {
                    if (save.deleted)
                    {
                        known.Remove(save.guid);
                    }
                    else
                    {
                        known[save.guid] = new Known(result.Revision, save.bytes, save.record, store.user, DateTime.UtcNow);
                    }
                    continue;
                }
                var theirs = result.Theirs;
                if (theirs is not null)
                {
                    known[save.guid] = new Known(theirs.Revision, theirs.Record, Parse(theirs.Record, theirs.Guid), theirs.SavedBy, theirs.SavedAtUtc);
                }
                else
                {
                    known.Remove(save.guid);
                }
                conflicts.Enqueue(new Conflict(save.record, save.deleted, theirs is null ? null : known[save.guid].record, theirs));
                Log.Warning("Save of " + save.guid + " refused: " + Conflict.Describe(save.record, theirs));
            }
            if (offline)
            {
                offline = false;
                Log.Message("The store " + store.address.Masked + " can be reached again; the kept saves were sent");
            }
        }
        finally
        {
            if (changed)
            {
                WriteJournal();
            }
        }
    }

    private void GoOffline()
    {
        if (!offline)
        {
            Log.Warning("The store " + store.address.Masked + " cannot be reached; saves are kept and sent when it is back");
        }
        offline = true;
        nextRetryUtc = DateTime.UtcNow.AddSeconds(1);
    }

    private string KeptMessage() =>
        "The store cannot be reached: " + (pending.Count == 1 ? "the save is" : pending.Count.ToString(CultureInfo.InvariantCulture) + " saves are") +
        " kept and sent when it is back";

    private Pending? PendingSave(string guid)
    {
        foreach (var save in pending)
        {
            if (save.guid == guid && !save.deleted)
            {
                return save;
            }
        }
        return null;
    }

    private bool IsPendingDelete(string guid) => pending.Exists(p => p.guid == guid && p.deleted);

    private static ProjectJson Parse(byte[] record, string guid)
    {
        var project = JsonConvertBytes.DeserializeObject<ProjectJson>(record, Encoding.UTF8) ?? new ProjectJson();
        project.GUID ??= guid;
        project.Locations ??= [];
        return project;
    }

    // ---------- once a frame ----------

    /// <summary>
    /// Retries kept saves, and turns the other programs' notices into a list refresh (on the main screen), a
    /// banner (for the open project) and the marks of locations edited elsewhere.
    /// </summary>
    public void Update(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (offline && DateTime.UtcNow >= nextRetryUtc)
        {
            Retry(contexts);
        }
        var refresh = listener?.reconnected ?? false;
        while (notices.TryDequeue(out var notice))
        {
            refresh |= Take(notice, contexts);
        }
        if (refresh)
        {
            contexts.core.CreateEntity().isARLoadProjectListRequest = true;
        }
    }

    private void Retry(Contexts contexts)
    {
        try
        {
            Flush();
            store.Revisions();
        }
        catch (StoreUnavailableException)
        {
            nextRetryUtc = DateTime.UtcNow.AddSeconds(1);
            return;
        }
        offline = false;
        ProjectStoreState.Current.unwritten = false;
        ProjectFeedback.Notification(SavedTitle, "The store is back: the kept saves were sent", 0f, 4f, 2f);
        contexts.core.CreateEntity().isARLoadProjectListRequest = true;
    }

    private bool Take(string notice, Contexts contexts)
    {
        // "saved GUID REVISION PROGRAM", "deleted GUID 0 PROGRAM", "data GUID 0 PROGRAM", "editing GUID LOCATION PROGRAM USER", "idle PROGRAM".
        var parts = notice.Split(' ', 5);
        if (parts.Length >= 2 && parts[0] == "idle")
        {
            foreach (var key in editing.Where(e => e.Value.program == parts[1]).Select(e => e.Key).ToList())
            {
                editing.Remove(key);
            }
            return false;
        }
        if (parts.Length < 4 || parts[3] == program)
        {
            return false;
        }
        var guid = parts[1];
        switch (parts[0])
        {
            case "editing" when parts.Length == 5:
                editing[parts[2]] = new Editing(guid, parts[4], parts[3]);
                return false;
            case "saved" or "deleted":
                break;
            default:
                return false;
        }
        var current = contexts.core.aRCurrentProjectEntity?.aRProject.value;
        var onMain = !contexts.core.hasScreenMode || contexts.core.screenMode.value == ScreenMode.MainScreen;
        if (current?.GUID == guid && !onMain)
        {
            ProjectFeedback.Notification("Changed elsewhere", ProjectNames.Label(current) + (parts[0] == "deleted" ? " was deleted elsewhere" : " was changed elsewhere") +
                " since you opened it; your next save asks what to keep", 0f, 6f, 2f);
            return false;
        }
        return onMain;
    }

    /// <summary>Tells the other programs that the planner edits <paramref name="location"/> of <paramref name="project"/> (null: edits nothing now).</summary>
    public void Announce(string? project, string? location)
    {
        try
        {
            store.Announce(project is null || location is null ? "idle " + program : "editing " + project + " " + location + " " + program + " " + store.user);
        }
        catch (StoreUnavailableException)
        {
            // A mark for the others only; the next announcement carries it.
        }
    }

    // ---------- the conflict dialog ----------

    /// <summary>The planner keeps the server's version: the refresh shows it.</summary>
    public void ReloadTheirs(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (conflicts.Count > 0)
        {
            conflicts.Dequeue();
        }
        contexts.core.CreateEntity().isARLoadProjectListRequest = true;
    }

    /// <summary>The planner keeps both: theirs stays, the planner's own becomes a new project beside it.</summary>
    public void SaveMineAsCopy(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (conflicts.Count == 0)
        {
            return;
        }
        var conflict = conflicts.Dequeue();
        var copy = Parse(ProjectFiles.ProjectFileBytes(conflict.mine), conflict.mine.GUID ?? "");
        copy.GUID = Global.Utils.GetGuid();
        var bytes = ProjectFiles.ProjectFileBytes(copy);
        pending.Add(new Pending(copy.GUID, 0, Guid.NewGuid(), bytes, copy, deleted: false));
        WriteJournal();
        try
        {
            Flush();
            ProjectFeedback.Notification(SavedTitle, ProjectNames.Label(copy) + " was saved as a copy", 0f, 4f, 2f);
        }
        catch (StoreUnavailableException)
        {
            GoOffline();
            ProjectFeedback.Notification(NotSavedTitle, KeptMessage(), 0f, 4f, 2f);
        }
        contexts.core.CreateEntity().isARLoadProjectListRequest = true;
    }

    // ---------- the journal ----------

    private string JournalPath => ProjectStorage.PathOf(JournalFile);

    private void WriteJournal()
    {
        try
        {
            if (pending.Count == 0)
            {
                ProjectStorage.DeleteIfExists(JournalFile);
                return;
            }
            var journal = new Journal
            {
                store = store.address.Masked,
                saves = [.. pending.Select(p => new JournalEntry { guid = p.guid, baseRevision = p.baseRevision, id = p.id, deleted = p.deleted, record = Convert.ToBase64String(p.bytes) })],
            };
            ProjectStorage.Write(JournalFile, ProjectFiles.Utf8NoBom.GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(journal)));
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            // Memory still holds them; the next save writes the journal again.
            Log.Warning("The store's journal could not be written: " + StorageErrors.Describe(e));
        }
    }

    private void ReadJournal()
    {
        Journal? journal;
        try
        {
            if (!File.Exists(JournalPath))
            {
                return;
            }
            journal = Newtonsoft.Json.JsonConvert.DeserializeObject<Journal>(File.ReadAllText(JournalPath, Encoding.UTF8));
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e) || e is Newtonsoft.Json.JsonException)
        {
            Log.Warning("The store's journal cannot be read and was left as it is: " + e.Message);
            return;
        }
        if (journal?.saves is null || journal.store != store.address.Masked)
        {
            return;
        }
        foreach (var entry in journal.saves)
        {
            if (entry.guid is null || !Identifiers.IsGuid(entry.guid) || entry.record is null)
            {
                continue;
            }
            var bytes = Convert.FromBase64String(entry.record);
            var record = entry.deleted ? new ProjectJson { GUID = entry.guid } : Parse(bytes, entry.guid);
            pending.Add(new Pending(entry.guid, entry.baseRevision, entry.id, bytes, record, entry.deleted));
        }
        if (pending.Count > 0)
        {
            Log.Message("Saves kept from an earlier run: " + pending.Count.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void Dispose()
    {
        listener?.Dispose();
        listener = null;
        store.Dispose();
    }

    /// <summary>What the server gave for a project, and the record this run handed out for it.</summary>
    private sealed class Known(long revision, byte[] bytes, ProjectJson record, string savedBy, DateTime savedAtUtc)
    {
        public long revision { get; } = revision;
        public byte[] bytes { get; } = bytes;
        public ProjectJson record { get; set; } = record;
        public string savedBy { get; } = savedBy;
        public DateTime savedAtUtc { get; } = savedAtUtc;
    }

    private sealed record Pending(string guid, long baseRevision, Guid id, byte[] bytes, ProjectJson record, bool deleted);

    internal sealed record Editing(string project, string user, string program);

    private sealed class Journal
    {
        public string? store { get; set; }
        public List<JournalEntry>? saves { get; set; }
    }

    private sealed class JournalEntry
    {
        public string? guid { get; set; }
        public long baseRevision { get; set; }
        public Guid id { get; set; }
        public bool deleted { get; set; }
        public string? record { get; set; }
    }

    /// <summary>The world module that holds the run's session.</summary>
    internal sealed class Holder
    {
        public StoreSession? session;
    }
}

/// <summary>A list save that did not reach the store: the records in memory stay the newest, and the planner is told why.</summary>
internal sealed class StoreSaveKeptException : IOException
{
    public StoreSaveKeptException()
    {
    }

    public StoreSaveKeptException(string message)
        : base(message)
    {
    }

    public StoreSaveKeptException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>A save refused because someone saved (or deleted) the project since this run opened it.</summary>
internal sealed class Conflict(ProjectJson mine, bool mineDeleted, ProjectJson? theirs, StoredProject? stored)
{
    public ProjectJson mine { get; } = mine;
    public bool mineDeleted { get; } = mineDeleted;
    public ProjectJson? theirs { get; } = theirs;
    public StoredProject? stored { get; } = stored;

    /// <summary>"L12 · Brackets · WS4 was changed by anna at 10:42 since you opened it".</summary>
    public string Message => Describe(mine, stored);

    internal static string Describe(ProjectJson mine, StoredProject? stored) =>
        stored is null
            ? ProjectNames.Label(mine) + " was deleted elsewhere since you opened it"
            : ProjectNames.Label(mine) + " was changed by " + stored.SavedBy + " at " +
              stored.SavedAtUtc.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture) + " since you opened it";

    /// <summary>What differs, theirs against mine: locations added, removed and changed, by their identifiers.</summary>
    public IReadOnlyList<string> Differences() => ConflictDifferences.Of(mine, theirs);
}
