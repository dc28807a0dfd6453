/*
 * Covers the named blobs kept for a project, from the naming rule up to a running scene.
 * ProjectDataStoreContract holds the tests a store must pass and reaches it through Store;
 * FolderProjectDataTests supplies a folder store and so runs those tests with its own. The scene
 * test goes through ProjectData's JSON methods on a disk that can be made to refuse writes, to
 * show that a lost blob leaves the project itself listed.
 */
using System.Text;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class ProjectDataNameTests
{
    /// <summary>
    /// The json ending is dropped and other endings stay, so demand and demand.json are one name
    /// while a jpg keeps its full name. The length limit lies between 64 and 65 letters. Capitals,
    /// spaces, slashes, a leading hyphen, a bare or second dot and a ten-letter ending are refused.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        // name, as listed (null: refused)
        { "demand", "demand" },
        { "hall", "hall" },
        { "demand.json", "demand" },
        { "photo-9d8c7b6a5f4e4d3c8b2a1f0e9d8c7b6a.jpg", "photo-9d8c7b6a5f4e4d3c8b2a1f0e9d8c7b6a.jpg" },
        { "a1-b2", "a1-b2" },
        { new string('a', 64), new string('a', 64) },
        { new string('a', 65), null },
        { "", null },
        { "-demand", null },
        { "Demand", null },
        { "demand.", null },
        { "demand.json.bak", null },
        { "demand.toolongext", null },
        { "../demand", null },
        { "a/b", null },
        { "de mand", null },
        { ".json", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_taken_in_its_listed_form_or_refused(string name, string? listed)
    {
        Assert.Equal(listed is not null, ProjectData.IsName(name));
        if (listed is null)
        {
            Assert.Throws<ArgumentException>(() => ProjectData.Canonical(name));
            // The identifier is a good one, so only the name can cause the refusal.
            Assert.Throws<ArgumentException>(() => FolderProjectData.FileName(Guid.NewGuid().ToString("N"), name));
        }
        else
        {
            Assert.Equal(listed, ProjectData.Canonical(name));
        }
    }
}

/// <summary>What every store of project data keeps to; each store's tests derive from it.</summary>
public abstract class ProjectDataStoreContract
{
    /// <summary>
    /// Has to lead to the same storage on each access, because the tests write through one access
    /// and read through another.
    /// </summary>
    private protected abstract IProjectDataStore Store { get; }

    /// <summary>
    /// Holds a zero and bytes that are not valid UTF-8, so a store that passed blobs through text
    /// would change them.
    /// </summary>
    private static readonly byte[] Photo = [0xFF, 0xD8, 0x00, 0x01, 0xFE, 0x0A, 0x0D, 0xFF, 0xD9];

    /// <summary>
    /// The N format gives 32 lowercase hexadecimal digits without hyphens; the same digits in
    /// capitals are refused below.
    /// </summary>
    protected static string NewGuid() => Guid.NewGuid().ToString("N");

    [Fact]
    public void Blobs_come_back_byte_for_byte_and_a_write_replaces_the_old_bytes()
    {
        var guid = NewGuid();
        // A blob that was never written reads as null, whereas one written with no bytes reads as
        // an empty array.
        Assert.Null(Store.Read(guid, "demand"));
        Store.Write(guid, "demand", Encoding.UTF8.GetBytes("{\"a\":1}"));
        Store.Write(guid, "photo-a.jpg", Photo);
        Store.Write(guid, "demand", Encoding.UTF8.GetBytes("{\"a\":2}"));

        Assert.Equal("{\"a\":2}", Encoding.UTF8.GetString(Store.Read(guid, "demand")!));
        // Both spellings lead to the same blob, so the second write under one is seen under the
        // other.
        Assert.Equal("{\"a\":2}", Encoding.UTF8.GetString(Store.Read(guid, "demand.json")!));
        Assert.Equal(Photo, Store.Read(guid, "photo-a.jpg")!);
        Store.Write(guid, "empty", []);
        Assert.Equal([], Store.Read(guid, "empty")!);
    }

    [Fact]
    public void Listing_and_deleting_keep_to_one_project()
    {
        var guid = NewGuid();
        var other = NewGuid();
        Store.Write(guid, "photo-a.jpg", Photo);
        Store.Write(guid, "hall", [1]);
        Store.Write(guid, "demand.json", [2]);
        Store.Write(other, "demand", [3]);

        // Names come back sorted and in their listed form: written as photo, hall, demand.json,
        // they are listed as demand, hall, photo.
        Assert.Equal(["demand", "hall", "photo-a.jpg"], Store.List(guid));
        Assert.True(Store.Delete(guid, "hall"));
        // Deleting a blob that is already gone returns false and does not throw.
        Assert.False(Store.Delete(guid, "hall"));
        Assert.Equal(["demand", "photo-a.jpg"], Store.List(guid));

        Store.DeleteAll(guid);
        Assert.Empty(Store.List(guid));
        Assert.Null(Store.Read(guid, "demand"));
        Assert.Equal([3], Store.Read(other, "demand")!);
    }

    /// <summary>
    /// Covers a path, hexadecimal digits in capitals and an empty text. The blob name is valid
    /// throughout, so the identifier alone is at fault.
    /// </summary>
    [Theory]
    [InlineData("../../etc")]
    [InlineData("3F2A9C0E5B7D4E1FA0C2D4E6F8A0B1C3")]
    [InlineData("")]
    public void An_identifier_the_program_does_not_give_is_refused(string guid)
    {
        Assert.Throws<ArgumentException>(() => Store.Write(guid, "demand", [1]));
        Assert.Throws<ArgumentException>(() => Store.Read(guid, "demand"));
        Assert.Throws<ArgumentException>(() => Store.List(guid));
    }
}

public sealed class FolderProjectDataTests : ProjectDataStoreContract, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-data-").FullName;
    private readonly FolderProjectData store;

    public FolderProjectDataTests() => store = new FolderProjectData(() => folder);

    private protected override IProjectDataStore Store => store;

    [Fact]
    public void Blobs_are_files_beside_the_project_json_which_the_store_never_lists_or_deletes()
    {
        var guid = NewGuid();
        File.WriteAllText(Path.Combine(folder, "project-" + guid + ".json"), "{}");
        File.WriteAllText(Path.Combine(folder, "project-" + guid + ".csv"), "x");
        // Looks like a write that stopped halfway: the name contains the project and blob, but the
        // leading dot and tmp ending must keep it out of List and DeleteAll.
        File.WriteAllText(Path.Combine(folder, ".project-" + guid + ".demand.json." + NewGuid() + ".tmp"), "half");
        store.Write(guid, "demand", [1]);
        store.Write(guid, "photo-a.jpg", [2]);

        Assert.True(File.Exists(Path.Combine(folder, "project-" + guid + ".demand.json")));
        Assert.True(File.Exists(Path.Combine(folder, "project-" + guid + ".photo-a.jpg")));
        Assert.Equal(["demand", "photo-a.jpg"], store.List(guid));

        store.DeleteAll(guid);
        // The temporary name contains a random identifier, so it is reduced to its prefix for the
        // comparison; the dot sorts before the letter p.
        Assert.Equal(
            [".project-", "project-" + guid + ".csv", "project-" + guid + ".json"],
            Directory.GetFiles(folder).Select(f => Path.GetFileName(f) is var n && n.StartsWith('.') ? ".project-" : n).Order(StringComparer.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

public sealed class ProjectDataSceneTests
{
    [Fact]
    public void A_damaged_or_unwritable_blob_costs_only_itself()
    {
        var disk = new FullDisk();
        // The writer is swapped in the start callback, so the file names that disk.full refuses
        // can be chosen later in the test.
        using var run = new ProjectRun(_ => SafeFile.current = new SafeFileWriter(disk));
        var guid = run.CreateProject("L1", "P1", "W1").aRProject.value!.GUID!;
        ProjectData.WriteJson(guid, "demand", new Dictionary<string, int> { ["A-01"] = 4 });
        Assert.Equal(4, ProjectData.ReadJson<Dictionary<string, int>>(guid, "demand")!["A-01"]);

        // From here a write to the demand file fails. The refused 5 must leave the earlier 4
        // readable, so the old file may not be touched before the new one is complete.
        disk.full = name => name.EndsWith(".demand.json", StringComparison.Ordinal);
        Assert.ThrowsAny<IOException>(() => ProjectData.WriteJson(guid, "demand", new Dictionary<string, int> { ["A-01"] = 5 }));
        Assert.Equal(4, ProjectData.ReadJson<Dictionary<string, int>>(guid, "demand")!["A-01"]);

        // Written past the SafeFile writer, which would refuse this name now. The object breaks
        // off after its key, so reading gives null and a log line, not an exception.
        File.WriteAllText(Path.Combine(ProjectRun.Folder, "project-" + guid + ".demand.json"), "{\"A-01\":");
        Assert.Null(ProjectData.ReadJson<Dictionary<string, int>>(guid, "demand"));
        Assert.Contains(run.Log, l => l.Message.StartsWith("Project data demand of " + guid + " is damaged", StringComparison.Ordinal));

        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        Assert.Equal(["L1"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        Assert.Equal(["L1"], ProjectRun.Projects().Select(p => p.aRProject.value!.Line_ID));
    }
}
