using Npgsql;

namespace Vimtrel.Tests;

/// <summary>One private server for the tests of a collection; each test takes a fresh database of its own.</summary>
public sealed class PostgresFixture : IDisposable
{
    private int databases;

    public PostgresServer Server { get; } = new();

    /// <summary>A new empty database; its name.</summary>
    public string NewDatabase()
    {
        var name = "t" + Interlocked.Increment(ref databases).ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8];
        Execute("postgres", "CREATE DATABASE " + name);
        return name;
    }

    /// <summary>Runs <paramref name="sql"/> (the tests' own constants) as the superuser in <paramref name="database"/>.</summary>
    public void Execute(string database, string sql)
    {
        using var connection = new NpgsqlConnection(Server.AdminConnection(database));
        connection.Open();
#pragma warning disable CA2100 // The tests' own statements.
        using var command = new NpgsqlCommand(sql, connection);
#pragma warning restore CA2100
        command.ExecuteNonQuery();
    }

    public object? Scalar(string database, string sql)
    {
        using var connection = new NpgsqlConnection(Server.AdminConnection(database));
        connection.Open();
#pragma warning disable CA2100
        using var command = new NpgsqlCommand(sql, connection);
#pragma warning restore CA2100
        return command.ExecuteScalar();
    }

    public void Dispose() => Server.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}
