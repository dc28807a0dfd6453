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

    private static byte[] Record(string guid, string workstation) =>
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
    public void A_role_that_may_only_read_opens_read_only_and_cannot_change_anything()
    {
        var database = postgres.NewDatabase();
        var planner = Open(database);
        var guid = Global.Utils.GetGuid();
        planner.Save(guid, Record(guid, "WS4"), 0, Guid.NewGuid(), "a");
        planner.WriteData(guid, "demand", [1, 2], "a");
        // The statements of docs/store.md, with a password of the test's own.
        var password = Guid.NewGuid().ToString("N");
        postgres.Execute(database, "DO $$ BEGIN IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'vimtrel_viewer') THEN CREATE ROLE vimtrel_viewer NOLOGIN; END IF; END $$");
        postgres.Execute(database, "GRANT SELECT ON vimtrel_schema, vimtrel_projects TO vimtrel_viewer");
        postgres.Execute(database, "GRANT CONNECT ON DATABASE " + database + " TO vimtrel_viewer");
        var login = "viewer_" + database;
        postgres.Execute(database, "CREATE ROLE " + login + " LOGIN IN ROLE vimtrel_viewer PASSWORD '" + password + "'");

        var viewer = Open(database, login, password);
        Assert.True(viewer.readOnly);
        Assert.False(planner.readOnly);
        Assert.Equal(Record(guid, "WS4"), Assert.Single(viewer.LoadAll()).Record);
        Assert.Equal([1, 2], viewer.ReadData(guid, "demand")!);

        Assert.Throws<PostgresException>(() => viewer.Save(guid, Record(guid, "changed"), 1, Guid.NewGuid(), "v"));
        Assert.Throws<PostgresException>(() => viewer.Save(Global.Utils.GetGuid(), Record(guid, "new"), 0, Guid.NewGuid(), "v"));
        Assert.Throws<PostgresException>(() => viewer.Delete(guid, 1, "v"));
        Assert.Throws<PostgresException>(() => viewer.WriteData(guid, "demand", [9], "v"));
        Assert.Throws<PostgresException>(() => viewer.DeleteData(guid, null));
        Assert.Equal(Record(guid, "WS4"), planner.Load(guid)!.Record);
        Assert.Equal(1L, planner.Load(guid)!.Revision);
        Assert.Equal([1, 2], planner.ReadData(guid, "demand")!);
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
