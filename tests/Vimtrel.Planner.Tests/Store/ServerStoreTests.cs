using System.Text;
using Npgsql;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Store;

namespace Vimtrel.Planner.Tests.Store;

public sealed class StoreAddressTests
{
    public static TheoryData<string, string?, string?> Addresses => new()
    {
        // text, as shown (null: refused), database
        { "postgresql://anna:s3cr%40t@db.plant:5433/planning", "postgresql://anna:****@db.plant:5433/planning", "planning" },
        { "postgresql://anna@db.plant/planning?sslmode=require", "postgresql://anna@db.plant:5432/planning", "planning" },
        { "postgres://anna@[::1]:6000/p", "postgresql://anna@[::1]:6000/p", "p" },
        { "Host=db;Username=anna;Password=x;Database=d", "postgresql://anna:****@db:5432/d", "d" },
        { "postgresql://anna:pw@db/p?password=leak", null, null },
        { "postgresql:///nohost", null, null },
        { "  ", null, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_is_shown_without_its_password_or_refused_without_repeating_it(string text, string? shown, string? database)
    {
        var address = StoreAddress.TryParse(text, out var problem);
        Assert.Equal(shown, address?.Masked);
        Assert.Equal(shown, address?.ToString());
        if (address is null)
        {
            Assert.NotNull(problem);
            Assert.DoesNotContain("leak", problem, StringComparison.Ordinal);
            Assert.DoesNotContain("pw", problem, StringComparison.Ordinal);
            return;
        }
        Assert.Equal(database, address.connection.Database);
        // TLS whenever offered; required only when the address says so.
        Assert.Equal(text.Contains("sslmode=require", StringComparison.Ordinal) ? SslMode.Require : SslMode.Prefer, address.connection.SslMode);
        Assert.False(address.connection.PersistSecurityInfo);
    }
}

[Collection(PostgresCollection.Name)]
public sealed class ServerStoreTests(PostgresFixture postgres) : IDisposable
{
    private readonly List<IDisposable> opened = [];

    private ServerStore Open(string database, string? user = null, string? password = null)
    {
        var store = ServerStore.Open(StoreAddress.TryParse(postgres.Server.Address(database, user ?? PostgresServer.Superuser, password), out _)!);
        opened.Add(store);
        return store;
    }

    /// <summary>The stored bytes of L12 · Brackets · <paramref name="workstation"/>.</summary>
    internal static byte[] Record(string guid, string workstation) =>
        ProjectFiles.ProjectFileBytes(new ProjectJson { GUID = guid, Line_ID = "L12", PFEP_Name = "Brackets", WorkStation_Name = workstation, Locations = [] });

    [Fact]
    public void The_tables_are_made_once_and_a_newer_schema_is_refused()
    {
        var database = postgres.NewDatabase();
        Open(database);
        Open(database);
        Assert.Equal(ServerStore.KnownVersion, postgres.Scalar(database, "SELECT max(version) FROM vimtrel_schema"));
        Assert.Equal(1L, postgres.Scalar(database, "SELECT count(*) FROM vimtrel_schema"));

        postgres.Execute(database, "UPDATE vimtrel_schema SET version = 99");
        var refused = Assert.Throws<StoreRefusedException>(() => Open(database));
        Assert.Contains("version 99, newer than this program knows", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_from_an_old_revision_writes_nothing_and_tells_whose_save_came_between()
    {
        var database = postgres.NewDatabase();
        var mine = Open(database);
        var theirs = Open(database);
        var guid = Global.Utils.GetGuid();
        var first = Record(guid, "WS4 \u00fc \u2028 \"quoted\"");

        Assert.Equal(new SaveResult(SaveOutcome.Saved, 1, null), mine.Save(guid, first, 0, Guid.NewGuid(), "a"));
        Assert.Equal(first, mine.Load(guid)!.Record);
        Assert.Equal(SaveOutcome.Saved, theirs.Save(guid, Record(guid, "theirs"), 1, Guid.NewGuid(), "b").Outcome);

        var stale = mine.Save(guid, Record(guid, "mine"), 1, Guid.NewGuid(), "a");
        Assert.Equal(SaveOutcome.Conflict, stale.Outcome);
        Assert.Equal(2, stale.Theirs!.Revision);
        Assert.Equal(PostgresServer.Superuser, stale.Theirs.SavedBy);
        Assert.Equal(Record(guid, "theirs"), mine.Load(guid)!.Record);

        // A new project whose identifier the server has already is no insert either.
        Assert.Equal(SaveOutcome.Conflict, mine.Save(guid, first, 0, Guid.NewGuid(), "a").Outcome);
        Assert.Equal(SaveOutcome.Conflict, mine.Delete(guid, 1, "a").Outcome);
        Assert.NotNull(mine.Load(guid));
        Assert.Equal(SaveOutcome.Saved, mine.Delete(guid, 2, "a").Outcome);
        Assert.Null(mine.Load(guid));
        Assert.Equal(SaveOutcome.Saved, mine.Delete(guid, 2, "a").Outcome);
    }

    [Fact]
    public void A_save_sent_again_after_its_answer_was_lost_lands_once()
    {
        var database = postgres.NewDatabase();
        var store = Open(database);
        var guid = Global.Utils.GetGuid();
        store.Save(guid, Record(guid, "1"), 0, Guid.NewGuid(), "a");
        var id = Guid.NewGuid();

        Assert.Equal(new SaveResult(SaveOutcome.Saved, 2, null), store.Save(guid, Record(guid, "2"), 1, id, "a"));
        Assert.Equal(new SaveResult(SaveOutcome.Saved, 2, null), store.Save(guid, Record(guid, "2"), 1, id, "a"));
        Assert.Equal(2L, store.Load(guid)!.Revision);
    }

    [Fact]
    public void A_server_that_is_not_there_is_said_to_be_unreachable_without_the_password()
    {
        var address = StoreAddress.TryParse("postgresql://anna:hunter2secret@127.0.0.1:1/nothing", out _)!;
        var failure = Assert.Throws<StoreUnavailableException>(() => ServerStore.Open(address));
        Assert.StartsWith("The store postgresql://anna:****@127.0.0.1:1/nothing cannot be reached", failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2secret", failure.ToString(), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        foreach (var store in opened)
        {
            store.Dispose();
        }
    }
}

[Collection(PostgresCollection.Name)]
public sealed class ServerProjectDataTests : Projects.ProjectDataStoreContract, IDisposable
{
    private readonly Engine.World world = new();
    private readonly StoreSession session;
    private readonly IProjectDataStore store;

    public ServerProjectDataTests(PostgresFixture postgres)
    {
        ArgumentNullException.ThrowIfNull(postgres);
        var url = postgres.Server.Address(postgres.NewDatabase());
        session = StoreSession.Start(world, ServerStore.Open(StoreAddress.TryParse(url, out _)!));
        store = ProjectData.current;
    }

    private protected override IProjectDataStore Store => store;

    private protected override void Prepare(string guid) =>
        session.store.Save(guid, ProjectFiles.ProjectFileBytes(new ProjectJson { GUID = guid, Locations = [] }), 0, Guid.NewGuid(), "test");

    [Fact]
    public void A_blob_of_a_project_the_server_does_not_have_is_refused_and_a_deleted_project_takes_its_blobs()
    {
        var absent = Guid.NewGuid().ToString("N");
        Assert.Throws<ProjectDataUnavailableException>(() => store.Write(absent, "demand", [1]));
        Assert.Null(ProjectData.TryRead(absent, "demand"));

        var guid = NewGuid();
        store.Write(guid, "demand", [1]);
        Assert.Equal(SaveOutcome.Saved, session.store.Delete(guid, 1, "test").Outcome);
        Assert.Null(store.Read(guid, "demand"));
        Assert.Empty(store.List(guid));
    }

    public void Dispose()
    {
        session.Dispose();
        world.Dispose();
    }
}
