using System.Data;
using System.Globalization;
using System.Net.Sockets;
using Npgsql;
using NpgsqlTypes;

namespace Vimtrel.Planner.Store;

/// <summary>A project as the server holds it: the stored record's bytes (the per-project JSON file's), its revision, who saved it and when.</summary>
internal sealed record StoredProject(string Guid, long Revision, byte[] Record, string SavedBy, DateTime SavedAtUtc);

internal enum SaveOutcome
{
    Saved,

    /// <summary>Someone saved or deleted the project since the revision the save started from; nothing was written.</summary>
    Conflict,
}

internal readonly record struct SaveResult(SaveOutcome Outcome, long Revision, StoredProject? Theirs);

/// <summary>The server cannot be reached (or went away mid-statement); what was asked may be retried.</summary>
internal sealed class StoreUnavailableException : IOException
{
    public StoreUnavailableException()
    {
    }

    public StoreUnavailableException(string message)
        : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>The server answered, but this program cannot work with it (a newer schema, no rights to create the tables).</summary>
internal sealed class StoreRefusedException : InvalidOperationException
{
    public StoreRefusedException()
    {
    }

    public StoreRefusedException(string message)
        : base(message)
    {
    }

    public StoreRefusedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The projects on a PostgreSQL server: one row per project holding the stored record byte for byte, the data
/// of our own beside it (name -> base64), a revision, who saved it and when. Saves and deletes name the
/// revision they started from and write nothing when it is no longer the row's. Every statement is
/// parameterised; each save is one transaction, and its notice reaches the other programs when it commits.
/// </summary>
internal sealed class ServerStore : IDisposable
{
    internal const string Channel = "vimtrel_projects";

    /// <summary>The schema version this program knows; each step up is one migration in <see cref="Migrations"/>.</summary>
    internal static int KnownVersion => Migrations.Length;

    // Numbered from 1; each runs in a transaction of its own, with the version row, under an advisory lock.
    internal static readonly string[] Migrations =
    [
        """
        CREATE TABLE vimtrel_projects (
            guid text PRIMARY KEY CHECK (guid ~ '^[0-9a-f]{32}$'),
            position bigserial NOT NULL,
            record bytea NOT NULL,
            data jsonb NOT NULL DEFAULT '{}'::jsonb,
            revision bigint NOT NULL,
            saved_by text NOT NULL DEFAULT session_user,
            saved_at timestamptz NOT NULL DEFAULT now(),
            save_id uuid
        )
        """,
    ];

    private const long LockKey = 0x56696d7472656c;

    private readonly NpgsqlDataSource source;

    private ServerStore(StoreAddress address, NpgsqlDataSource source)
    {
        this.address = address;
        this.source = source;
    }

    public StoreAddress address { get; }

    /// <summary>The role may read the projects but not change them.</summary>
    public bool readOnly { get; private set; }

    /// <summary>The role the server knows us by, the "who" of every save.</summary>
    public string user { get; private set; } = "";

    /// <summary>Connects, creates or migrates the tables, and finds out whether the role may write.</summary>
    public static ServerStore Open(StoreAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var source = NpgsqlDataSource.Create(address.connection);
        var store = new ServerStore(address, source);
        try
        {
            store.Prepare();
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    private void Prepare()
    {
        Run(connection =>
        {
            using (var who = Command(connection, "SELECT session_user, to_regclass('vimtrel_schema') IS NOT NULL"))
            using (var reader = who.ExecuteReader())
            {
                reader.Read();
                user = reader.GetString(0);
            }
            Migrate(connection);
            using var rights = Command(connection, "SELECT has_table_privilege('vimtrel_projects', 'UPDATE') AND has_table_privilege('vimtrel_projects', 'INSERT') AND has_table_privilege('vimtrel_projects', 'DELETE')");
            readOnly = !(bool)rights.ExecuteScalar()!;
            return 0;
        });
    }

    private static void Migrate(NpgsqlConnection connection)
    {
        var version = Version(connection);
        if (version > KnownVersion)
        {
            throw new StoreRefusedException("The store's tables are of version " + version.ToString(CultureInfo.InvariantCulture) +
                ", newer than this program knows (" + KnownVersion.ToString(CultureInfo.InvariantCulture) + "): update the program to work on it");
        }
        while (version < KnownVersion)
        {
            try
            {
                using var transaction = connection.BeginTransaction();
                using (var locked = Command(connection, "SELECT pg_advisory_xact_lock(@key)", transaction))
                {
                    locked.Parameters.AddWithValue("key", LockKey);
                    locked.ExecuteNonQuery();
                }
                using (var create = Command(connection, "CREATE TABLE IF NOT EXISTS vimtrel_schema (version integer NOT NULL)", transaction))
                {
                    create.ExecuteNonQuery();
                }
                // Another program may have migrated while this one waited for the lock.
                using (var read = Command(connection, "SELECT max(version) FROM vimtrel_schema", transaction))
                {
                    version = read.ExecuteScalar() is int v ? v : 0;
                }
                if (version >= KnownVersion)
                {
                    transaction.Commit();
                    break;
                }
                using (var step = Command(connection, Migrations[version], transaction))
                {
                    step.ExecuteNonQuery();
                }
                using (var mark = Command(connection, "DELETE FROM vimtrel_schema; INSERT INTO vimtrel_schema (version) VALUES (@version)", transaction))
                {
                    mark.Parameters.AddWithValue("version", version + 1);
                    mark.ExecuteNonQuery();
                }
                transaction.Commit();
                version++;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege)
            {
                throw new StoreRefusedException("The store has no tables of version " + KnownVersion.ToString(CultureInfo.InvariantCulture) +
                    " yet, and this role may not create them: start the program once as a planner role", e);
            }
        }
    }

    private static int Version(NpgsqlConnection connection)
    {
        using var exists = Command(connection, "SELECT to_regclass('vimtrel_schema') IS NOT NULL");
        if (!(bool)exists.ExecuteScalar()!)
        {
            return 0;
        }
        using var read = Command(connection, "SELECT max(version) FROM vimtrel_schema");
        return read.ExecuteScalar() is int v ? v : 0;
    }

    /// <summary>Every project, in the order they were first saved.</summary>
    public List<StoredProject> LoadAll() => Run(connection =>
    {
        using var command = Command(connection, "SELECT guid, revision, record, saved_by, saved_at FROM vimtrel_projects ORDER BY position");
        return ReadProjects(command);
    });

    /// <summary>Each project's identifier and revision, in list order: what a refresh compares with what it holds.</summary>
    public List<(string Guid, long Revision)> Revisions() => Run(connection =>
    {
        using var command = Command(connection, "SELECT guid, revision FROM vimtrel_projects ORDER BY position");
        using var reader = command.ExecuteReader();
        var list = new List<(string, long)>();
        while (reader.Read())
        {
            list.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        return list;
    });

    /// <summary>The projects named, in no particular order; those gone meanwhile are missing.</summary>
    public List<StoredProject> Load(IReadOnlyCollection<string> guids) => Run(connection =>
    {
        using var command = Command(connection, "SELECT guid, revision, record, saved_by, saved_at FROM vimtrel_projects WHERE guid = ANY(@guids)");
        command.Parameters.Add(new NpgsqlParameter("guids", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = guids.ToArray() });
        return ReadProjects(command);
    });

    public StoredProject? Load(string guid) => Load([guid]) is [var one] ? one : null;

    /// <summary>
    /// Writes <paramref name="record"/> when the row is still at <paramref name="baseRevision"/> (0: a project
    /// the server has never had). <paramref name="saveId"/> names this save: one whose answer was lost and that is
    /// sent again is found already written, not taken for a conflict.
    /// </summary>
    public SaveResult Save(string guid, byte[] record, long baseRevision, Guid saveId, string program) => Run(connection =>
    {
        using var transaction = connection.BeginTransaction();
        using var write = baseRevision == 0
            ? Command(connection, "INSERT INTO vimtrel_projects (guid, record, revision, save_id) VALUES (@guid, @record, 1, @save) ON CONFLICT (guid) DO NOTHING RETURNING revision", transaction)
            : Command(connection, "UPDATE vimtrel_projects SET record = @record, revision = revision + 1, saved_by = session_user, saved_at = now(), save_id = @save WHERE guid = @guid AND revision = @base RETURNING revision", transaction);
        write.Parameters.AddWithValue("guid", guid);
        write.Parameters.AddWithValue("record", record);
        write.Parameters.AddWithValue("save", saveId);
        write.Parameters.AddWithValue("base", baseRevision);
        if (write.ExecuteScalar() is long revision)
        {
            Notify(connection, transaction, "saved " + guid + " " + revision.ToString(CultureInfo.InvariantCulture) + " " + program);
            transaction.Commit();
            return new SaveResult(SaveOutcome.Saved, revision, null);
        }
        var theirs = Current(connection, transaction, guid, out var lastSave);
        transaction.Commit();
        return theirs is not null && lastSave == saveId
            ? new SaveResult(SaveOutcome.Saved, theirs.Revision, null)
            : new SaveResult(SaveOutcome.Conflict, 0, theirs);
    });

    /// <summary>Deletes the project when it is still at <paramref name="baseRevision"/>; one already gone counts as deleted.</summary>
    public SaveResult Delete(string guid, long baseRevision, string program) => Run(connection =>
    {
        using var transaction = connection.BeginTransaction();
        using var delete = Command(connection, "DELETE FROM vimtrel_projects WHERE guid = @guid AND revision = @base", transaction);
        delete.Parameters.AddWithValue("guid", guid);
        delete.Parameters.AddWithValue("base", baseRevision);
        if (delete.ExecuteNonQuery() == 1)
        {
            Notify(connection, transaction, "deleted " + guid + " 0 " + program);
            transaction.Commit();
            return new SaveResult(SaveOutcome.Saved, 0, null);
        }
        var theirs = Current(connection, transaction, guid, out _);
        transaction.Commit();
        return theirs is null ? new SaveResult(SaveOutcome.Saved, 0, null) : new SaveResult(SaveOutcome.Conflict, 0, theirs);
    });

    /// <summary>Tells every listening program something that lasts no longer than the notice (a location opened for editing).</summary>
    public void Announce(string payload) => Run(connection =>
    {
        using var command = Command(connection, "SELECT pg_notify(@channel, @payload)");
        command.Parameters.AddWithValue("channel", Channel);
        command.Parameters.AddWithValue("payload", payload);
        command.ExecuteNonQuery();
        return 0;
    });

    public byte[]? ReadData(string guid, string name) => Run(connection =>
    {
        using var command = Command(connection, "SELECT data ->> @name FROM vimtrel_projects WHERE guid = @guid");
        command.Parameters.AddWithValue("guid", guid);
        command.Parameters.AddWithValue("name", name);
        return command.ExecuteScalar() is string base64 ? Convert.FromBase64String(base64) : null;
    });

    /// <summary>Replaces one blob in the project's row; false when the server has no such project.</summary>
    public bool WriteData(string guid, string name, byte[] content, string program) => Run(connection =>
    {
        using var transaction = connection.BeginTransaction();
        using var command = Command(connection, "UPDATE vimtrel_projects SET data = jsonb_set(data, ARRAY[@name], to_jsonb(@content::text)) WHERE guid = @guid", transaction);
        command.Parameters.AddWithValue("guid", guid);
        command.Parameters.AddWithValue("name", name);
        command.Parameters.AddWithValue("content", Convert.ToBase64String(content));
        var written = command.ExecuteNonQuery() == 1;
        if (written)
        {
            Notify(connection, transaction, "data " + guid + " 0 " + program);
        }
        transaction.Commit();
        return written;
    });

    public List<string> ListData(string guid) => Run(connection =>
    {
        using var command = Command(connection, "SELECT jsonb_object_keys(data) FROM vimtrel_projects WHERE guid = @guid");
        command.Parameters.AddWithValue("guid", guid);
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    });

    /// <summary>Removes one blob (<paramref name="name"/>) or all of them (null); true when the row held the one named.</summary>
    public bool DeleteData(string guid, string? name) => Run(connection =>
    {
        using var command = name is null
            ? Command(connection, "UPDATE vimtrel_projects SET data = '{}'::jsonb WHERE guid = @guid")
            : Command(connection, "UPDATE vimtrel_projects SET data = data - @name WHERE guid = @guid AND data ? @name");
        command.Parameters.AddWithValue("guid", guid);
        if (name is not null)
        {
            command.Parameters.AddWithValue("name", name);
        }
        return command.ExecuteNonQuery() == 1;
    });

    /// <summary>A connection of its own for listening; the caller owns it.</summary>
    internal NpgsqlConnection OpenListener()
    {
        var connection = source.CreateConnection();
        try
        {
            connection.Open();
            using var listen = Command(connection, "LISTEN " + Channel);
            listen.ExecuteNonQuery();
            return connection;
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            connection.Dispose();
            throw Unavailable(e);
        }
    }

    public void Dispose() => source.Dispose();

    private static StoredProject? Current(NpgsqlConnection connection, NpgsqlTransaction transaction, string guid, out Guid? lastSave)
    {
        using var command = Command(connection, "SELECT guid, revision, record, saved_by, saved_at, save_id FROM vimtrel_projects WHERE guid = @guid", transaction);
        command.Parameters.AddWithValue("guid", guid);
        using var reader = command.ExecuteReader();
        lastSave = null;
        if (!reader.Read())
        {
            return null;
        }
        lastSave = reader.IsDBNull(5) ? null : reader.GetGuid(5);
        return Project(reader);
    }

    private static void Notify(NpgsqlConnection connection, NpgsqlTransaction transaction, string payload)
    {
        // Delivered when the transaction commits, never for one rolled back.
        using var command = Command(connection, "SELECT pg_notify(@channel, @payload)", transaction);
        command.Parameters.AddWithValue("channel", Channel);
        command.Parameters.AddWithValue("payload", payload);
        command.ExecuteNonQuery();
    }

    private static List<StoredProject> ReadProjects(NpgsqlCommand command)
    {
        using var reader = command.ExecuteReader();
        var list = new List<StoredProject>();
        while (reader.Read())
        {
            list.Add(Project(reader));
        }
        return list;
    }

    private static StoredProject Project(NpgsqlDataReader reader) =>
        new(reader.GetString(0), reader.GetInt64(1), (byte[])reader[2], reader.GetString(3), reader.GetDateTime(4));

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100:Review SQL queries for security vulnerabilities", Justification = "Every statement is a constant of this class; values travel as parameters")]
    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql, NpgsqlTransaction? transaction = null) =>
        new(sql, connection, transaction);

    /// <summary>Runs <paramref name="work"/> on a pooled connection; a connection the server dropped (a restart) is tried once more on a fresh one.</summary>
    private T Run<T>(Func<NpgsqlConnection, T> work)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var connection = source.OpenConnection();
                return work(connection);
            }
            catch (Exception e) when (IsUnavailable(e))
            {
                if (attempt == 0 && e is not TimeoutException)
                {
                    // A pooled connection from before a server restart fails on first use.
                    NpgsqlConnection.ClearAllPools();
                    continue;
                }
                throw Unavailable(e);
            }
        }
    }

    internal static bool IsUnavailable(Exception e) => e switch
    {
        PostgresException p => p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
            or PostgresErrorCodes.TooManyConnections || p.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException n => n.IsTransient || n.InnerException is IOException or SocketException or TimeoutException,
        IOException or SocketException or TimeoutException => true,
        InvalidOperationException i => i.InnerException is not null && IsUnavailable(i.InnerException),
        _ => false,
    };

    // The driver's own message may name the host, never the password (the connection keeps no security info).
    private StoreUnavailableException Unavailable(Exception e) =>
        new("The store " + address.Masked + " cannot be reached: " + Reason(e), e);

    private static string Reason(Exception e) => e switch
    {
        PostgresException p => p.MessageText,
        NpgsqlException { InnerException: SocketException s } => s.SocketErrorCode == SocketError.ConnectionRefused ? "connection refused" : s.Message,
        NpgsqlException { InnerException: TimeoutException } or TimeoutException => "no answer in time",
        _ => e.Message,
    };
}
