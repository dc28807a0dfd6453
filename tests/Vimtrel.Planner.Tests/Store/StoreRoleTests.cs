/*
 * Runs the SQL blocks of docs/store.md on a private PostgreSQL server and checks, through
 * ServerStore, what the users they create may do. Statements takes the blocks from the repository
 * and fills in a password, Run executes them over the admin connection, and Open connects as one
 * of the users. The order counts: the database has to exist before statements can run inside it,
 * and the second block runs after anna has opened the store. Opened stores are collected so that
 * Dispose can close them before the server goes.
 */
using System.Text.RegularExpressions;
using Npgsql;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Store;

namespace Vimtrel.Planner.Tests.Store;

/// <summary>The roles of docs/store.md, made by its own statements on a server of the test's own (roles are the whole server's).</summary>
public sealed partial class StoreRoleTests : IDisposable
{
    private readonly PostgresServer server = new();
    private readonly List<ServerStore> opened = [];

    public void Dispose()
    {
        foreach (var store in opened)
        {
            store.Dispose();
        }
        server.Dispose();
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the first closing
    /// fence, so two blocks never merge into one. The opening fence has to be followed directly by
    /// \n.
    /// </summary>
    [GeneratedRegex("```sql\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex SqlBlock();

    /// <summary>The documented statements, block by block, with a password of the test's own for each person.</summary>
    private static List<List<string>> Statements(string password)
    {
        var doc = File.ReadAllText(Path.Combine(Repository(), "docs", "store.md"));
        // A line is taken as one whole statement, so a statement in the document may not be broken
        // over two lines.
        return [.. SqlBlock().Matches(doc).Select(m => m.Groups[1].Value.Split('\n')
            .Where(l => l.Length > 0 && !l.StartsWith("--", StringComparison.Ordinal))
            .Select(l => l.Replace("'…'", "'" + password + "'", StringComparison.Ordinal).TrimEnd(';'))
            .ToList())];
    }

    private static string Repository()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "VimtrelPlanner.slnx")))
        {
            // Climbs one folder at a time from the test binaries; above the root GetDirectoryName
            // gives null, which ends the search with the exception.
            folder = Path.GetDirectoryName(folder) ?? throw new DirectoryNotFoundException("the repository");
        }
        return folder;
    }

    private void Run(string database, IEnumerable<string> statements)
    {
        using var connection = new NpgsqlConnection(server.AdminConnection(database));
        connection.Open();
        foreach (var sql in statements)
        {
#pragma warning disable CA2100 // The documentation's own statements.
            // One command per statement and no transaction around them: PostgreSQL refuses CREATE
            // DATABASE inside a transaction block.
            using var command = new NpgsqlCommand(sql, connection);
#pragma warning restore CA2100
            command.ExecuteNonQuery();
        }
    }

    private ServerStore Open(string user, string password)
    {
        var store = ServerStore.Open(StoreAddress.TryParse(server.Address("planning", user, password), out _)!);
        opened.Add(store);
        return store;
    }

    private static byte[] Record(string guid, string workstation) => ServerStoreTests.Record(guid, workstation);

    [Fact]
    public void The_documented_roles_let_planners_save_each_others_projects_and_a_viewer_change_nothing()
    {
        // The "N" form is 32 hex digits, so no quote can end the SQL literal it is put into.
        var password = Guid.NewGuid().ToString("N");
        var blocks = Statements(password);
        Assert.Equal(2, blocks.Count);
        // The first block makes the database; the rest of it runs inside it.
        var create = blocks[0].FindIndex(s => s.StartsWith("CREATE DATABASE", StringComparison.Ordinal));
        // Take includes CREATE DATABASE itself: were it at index 2, three statements would run in
        // postgres and the rest in planning.
        Run("postgres", blocks[0].Take(create + 1));
        Run("planning", blocks[0].Skip(create + 1));

        var anna = Open("anna", password);
        Assert.False(anna.readOnly);
        Run("planning", blocks[1]);
        // Ben is not in the document; membership of vimtrel_planner has to be enough to let him
        // write.
        Run("planning", ["CREATE ROLE ben LOGIN PASSWORD '" + password + "' IN ROLE vimtrel_planner"]);

        var guid = Global.Utils.GetGuid();
        Assert.Equal(SaveOutcome.Saved, anna.Save(guid, Record(guid, "WS4"), 0, Guid.NewGuid(), "a").Outcome);
        Assert.True(anna.WriteData(guid, "demand", [1, 2], "a"));
        var ben = Open("ben", password);
        Assert.False(ben.readOnly);
        // Anna's save from 0 left revision 1, so naming 1 here is no stale save.
        var saved = ben.Save(guid, Record(guid, "WS5"), 1, Guid.NewGuid(), "b");
        Assert.Equal(SaveOutcome.Saved, saved.Outcome);
        // The argument passed was "b", yet "ben" is stored: the name comes from the login.
        Assert.Equal("ben", ben.Load(guid)!.SavedBy);

        var tom = Open("tom", password);
        Assert.True(tom.readOnly);
        Assert.Equal(Record(guid, "WS5"), Assert.Single(tom.LoadAll()).Record);
        Assert.Equal([1, 2], tom.ReadData(guid, "demand")!);
        // Revision 2 is the current one, so what stops tom is the server's error and not a
        // conflict outcome.
        Assert.Throws<PostgresException>(() => tom.Save(guid, Record(guid, "changed"), 2, Guid.NewGuid(), "t"));
        Assert.Throws<PostgresException>(() => tom.Save(Global.Utils.GetGuid(), Record(guid, "new"), 0, Guid.NewGuid(), "t"));
        Assert.Throws<PostgresException>(() => tom.Delete(guid, 2, "t"));
        Assert.Throws<PostgresException>(() => tom.WriteData(guid, "demand", [9], "t"));
        Assert.Throws<PostgresException>(() => tom.DeleteData(guid, null));
        // Read back through anna: revision 2, WS5 and [1, 2] show that none of tom's five attempts
        // left a trace.
        var row = anna.Load(guid)!;
        Assert.Equal(2L, row.Revision);
        Assert.Equal(Record(guid, "WS5"), row.Record);
        Assert.Equal([1, 2], anna.ReadData(guid, "demand")!);
    }
}
