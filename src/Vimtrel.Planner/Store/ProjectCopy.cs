using System.Globalization;
using System.Text;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Store;

/// <summary>
/// Copies projects, byte for byte with their data of our own, between a data folder and a store, or between
/// two of either. A project already at the destination is overwritten only when the destination's revision is
/// the one the copy came from (or the bytes are the same): a newer revision there is never overwritten. A
/// folder remembers the store revision each copied project came from in its "store" blob.
/// </summary>
internal static class ProjectCopy
{
    internal const string OriginBlob = "store";

    internal readonly record struct Outcome(int Copied, int Unchanged, int Refused, List<string> Lines);

    /// <summary>A folder or a store, as named on the command line: a postgresql:// address, else a folder path.</summary>
    internal abstract class End : IDisposable
    {
        public abstract string Name { get; }

        public abstract List<Item> Read(IReadOnlyCollection<string>? only);

        /// <summary>
        /// The project's revision here and its bytes (null: none). A folder's is the store revision it was copied
        /// from, or <see cref="long.MaxValue"/> when it was changed since (or never came from a store).
        /// </summary>
        public abstract (long Revision, byte[]? Bytes) Find(string guid);

        /// <summary>Writes the items, each over the revision <c>Base</c> found here; returns the revision each has now.</summary>
        public abstract List<long> Write(List<(Item Item, long Base)> items);

        /// <summary>The item now stands at <paramref name="revision"/> of the other end.</summary>
        public virtual void Copied(Item item, long revision)
        {
        }

        public abstract void Dispose();
    }

    /// <summary>A project to copy; <c>Revision</c> is the store revision its bytes stem from (0: none known).</summary>
    internal sealed record Item(string Guid, byte[] Bytes, long Revision, List<(string Name, byte[] Content)> Data, string Label);

    public static End Open(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        if (location.Contains("://", StringComparison.Ordinal) || location.Contains('=', StringComparison.Ordinal))
        {
            var address = StoreAddress.TryParse(location, out var problem) ?? throw new ArgumentException(problem ?? "not a store address", nameof(location));
            // The end owns the store from here and closes it with itself.
#pragma warning disable CA2000
            return new StoreEnd(ServerStore.Open(address));
#pragma warning restore CA2000
        }
        return new FolderEnd(Path.GetFullPath(location));
    }

    /// <summary>Copies every project of <paramref name="from"/> (or those of <paramref name="only"/>) to <paramref name="to"/>.</summary>
    public static Outcome Copy(End from, End to, IReadOnlyCollection<string>? only)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var lines = new List<string>();
        var writes = new List<(Item, long)>();
        int unchanged = 0, refused = 0;
        foreach (var item in from.Read(only))
        {
            var (revision, bytes) = to.Find(item.Guid);
            if (bytes is not null && bytes.AsSpan().SequenceEqual(item.Bytes))
            {
                unchanged++;
                lines.Add("same: " + item.Label);
                continue;
            }
            // The destination is overwritten only while it is still at (or before) the revision this copy stems from.
            if (bytes is not null && revision > item.Revision)
            {
                refused++;
                lines.Add("not copied, " + to.Name + " has a newer revision: " + item.Label);
                continue;
            }
            writes.Add((item, revision));
            lines.Add("copied: " + item.Label);
        }
        if (writes.Count > 0)
        {
            var revisions = to.Write(writes);
            for (var i = 0; i < writes.Count; i++)
            {
                from.Copied(writes[i].Item1, revisions[i]);
            }
        }
        return new Outcome(writes.Count, unchanged, refused, lines);
    }

    /// <summary>The command line's --copy-projects: prints a line per project and a total; exit code 0, or 1 when one was refused.</summary>
    public static int Run(string fromText, string toText, IReadOnlyCollection<string>? only, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        using var world = new World();
        try
        {
            using var from = Open(fromText);
            using var to = Open(toText);
            var outcome = Copy(from, to, only);
            foreach (var line in outcome.Lines)
            {
                output.WriteLine(line);
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{outcome.Copied} copied, {outcome.Unchanged} already the same, {outcome.Refused} not copied from {from.Name} to {to.Name}"));
            return outcome.Refused > 0 ? 1 : 0;
        }
        catch (Exception e) when (e is StoreUnavailableException or StoreRefusedException or ArgumentException or Npgsql.PostgresException || StorageErrors.IsStorageError(e))
        {
            error.WriteLine("--copy-projects: " + (e is Npgsql.PostgresException p ? p.MessageText : e.Message));
            return 1;
        }
    }

    private sealed class StoreEnd(ServerStore store) : End
    {
        private readonly string program = "copy-" + Guid.NewGuid().ToString("N")[..8];

        public override string Name => store.address.Masked;

        public override List<Item> Read(IReadOnlyCollection<string>? only)
        {
            var items = new List<Item>();
            foreach (var row in store.LoadAll())
            {
                if (only is not null && !only.Contains(row.Guid))
                {
                    continue;
                }
                var data = store.ListData(row.Guid).Select(n => (n, store.ReadData(row.Guid, n)!)).ToList();
                items.Add(new Item(row.Guid, row.Record, row.Revision, data, Label(row.Record)));
            }
            return items;
        }

        public override (long Revision, byte[]? Bytes) Find(string guid) =>
            store.Load(guid) is { } row ? (row.Revision, row.Record) : (0, null);

        public override List<long> Write(List<(Item Item, long Base)> items)
        {
            var revisions = new List<long>();
            if (store.readOnly)
            {
                throw new StoreRefusedException("The store " + store.address.Masked + " is read-only for " + store.user);
            }
            foreach (var (item, baseRevision) in items)
            {
                var result = store.Save(item.Guid, item.Bytes, baseRevision, Guid.NewGuid(), program);
                if (result.Outcome != SaveOutcome.Saved)
                {
                    throw new StoreRefusedException(item.Label + " was changed on " + store.address.Masked + " while it was copied");
                }
                revisions.Add(result.Revision);
                foreach (var (name, content) in item.Data)
                {
                    if (name != OriginBlob)
                    {
                        store.WriteData(item.Guid, name, content, program);
                    }
                }
            }
            return revisions;
        }

        public override void Dispose() => store.Dispose();
    }

    /// <summary>A data folder: its list file, each project's JSON and CSV, and the files of our own beside them; locked while copied.</summary>
    private sealed class FolderEnd : End
    {
        private readonly string folder;
        private readonly DataFolderLock folderLock;

        public FolderEnd(string folder)
        {
            this.folder = folder;
            Directory.CreateDirectory(folder);
            folderLock = DataFolderLock.TryAcquire(folder) ??
                throw new StoreRefusedException(PlannerProduct.Name + " is running on the data folder " + folder + ": close it first");
            StorageFolder.overridePath = folder;
        }

        public override string Name => folder;

        private ProjectListJson List()
        {
            StorageFolder.overridePath = folder;
            return ProjectListFile.Load() ?? new ProjectListJson();
        }

        public override List<Item> Read(IReadOnlyCollection<string>? only)
        {
            StorageFolder.overridePath = folder;
            var data = new FolderProjectData(() => folder);
            var items = new List<Item>();
            foreach (var project in List().projects ?? [])
            {
                if (project?.GUID is not { } guid || (only is not null && !only.Contains(guid)))
                {
                    continue;
                }
                var blobs = data.List(guid).Where(n => n != OriginBlob).Select(n => (n, data.Read(guid, n)!)).ToList();
                items.Add(new Item(guid, ProjectFiles.ProjectFileBytes(project), Origin(guid).Revision, blobs, ProjectNames.Label(project)));
            }
            return items;
        }

        public override (long Revision, byte[]? Bytes) Find(string guid)
        {
            var project = List().projects?.Find(p => p?.GUID == guid);
            if (project is null)
            {
                return (0, null);
            }
            var bytes = ProjectFiles.ProjectFileBytes(project);
            var (revision, hash) = Origin(guid);
            // A folder keeps no revisions: it is as new as the store revision it came from while unchanged since, else newer than any.
            return (revision > 0 && hash == Hash(bytes) ? revision : long.MaxValue, bytes);
        }

        /// <summary>The store revision the folder's copy came from and the hash of its bytes then; (0, "") when none.</summary>
        private (long Revision, string Hash) Origin(string guid)
        {
            var blob = new FolderProjectData(() => folder).Read(guid, OriginBlob);
            var parts = blob is null ? [] : Encoding.UTF8.GetString(blob).Split(' ');
            return parts.Length == 2 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var revision) ? (revision, parts[1]) : (0, "");
        }

        private void WriteOrigin(string guid, long revision, byte[] bytes) =>
            new FolderProjectData(() => folder).Write(guid, OriginBlob, Encoding.UTF8.GetBytes(revision.ToString(CultureInfo.InvariantCulture) + " " + Hash(bytes)));

        private static string Hash(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

        public override void Copied(Item item, long revision)
        {
            if (revision > 0)
            {
                WriteOrigin(item.Guid, revision, item.Bytes);
            }
        }

        public override List<long> Write(List<(Item Item, long Base)> items)
        {
            StorageFolder.overridePath = folder;
            var list = List();
            list.projects ??= [];
            var data = new FolderProjectData(() => folder);
            var culture = CultureInfo.CurrentCulture;
            foreach (var (item, _) in items)
            {
                var record = JsonConvertBytes.DeserializeObject<ProjectJson>(item.Bytes, Encoding.UTF8) ?? new ProjectJson();
                record.GUID = item.Guid;
                record.Locations ??= [];
                var at = list.projects.FindIndex(p => p?.GUID == item.Guid);
                if (at >= 0)
                {
                    list.projects[at] = record;
                }
                else
                {
                    list.projects.Add(record);
                }
                SafeFile.WriteAllBytes(Path.Combine(folder, ProjectFiles.JsonFileName(item.Guid)), item.Bytes);
                SafeFile.WriteAllBytes(Path.Combine(folder, ProjectFiles.CsvFileName(item.Guid)), ProjectFiles.CsvFileBytes(record, new LocationJson(), culture));
                foreach (var (name, content) in item.Data)
                {
                    data.Write(item.Guid, name, content);
                }
                if (item.Revision > 0)
                {
                    WriteOrigin(item.Guid, item.Revision, item.Bytes);
                }
            }
            ProjectListFile.Save(list, DateTime.UtcNow);
            return [.. items.Select(i => i.Item.Revision)];
        }

        public override void Dispose() => folderLock.Dispose();
    }

    private static string Label(byte[] record)
    {
        try
        {
            return ProjectNames.Label(JsonConvertBytes.DeserializeObject<ProjectJson>(record, Encoding.UTF8));
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return "(unreadable record)";
        }
    }
}
