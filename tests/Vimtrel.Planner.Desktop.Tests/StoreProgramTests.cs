using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// The real program on a private server: started with --store, killed mid-save, copying projects. A hundred
/// program starts are a load of their own: the class runs alone, after the others.
/// </summary>
[Collection(StoreProgramCollection.Name)]
public sealed class StoreProgramTests(PostgresFixture postgres) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-store-program-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static byte[]? Row(string connection, string guid)
    {
        using var db = new NpgsqlConnection(connection);
        db.Open();
        using var command = new NpgsqlCommand("SELECT record FROM vimtrel_projects WHERE guid = @guid", db);
        command.Parameters.AddWithValue("guid", guid);
        return command.ExecuteScalar() as byte[];
    }

    [Fact]
    public void The_program_saves_to_the_store_it_is_started_on_and_its_password_is_in_no_output_or_log()
    {
        var database = postgres.NewDatabase();
        var url = postgres.Server.Address(database);
        var script = Path.Combine(folder, "new-project.txt");
        File.WriteAllText(script, """
            wait 3.5
            expect-screen MainScreen
            tap GoToNewProject
            type Line_ID L12
            type PFEP_Name Brackets
            type WorkStation_Name WS4
            tap ConfirmProjectButton
            frames 5
            expect-notification Project save
            tap GoToMainScreen
            frames 5
            list-elements
            quit
            """);
        var data = Path.Combine(folder, "data");
        var (code, output, error) = ProgramProcess.Run(["--headless", "--script", script, "--data-dir", data, "--store", url]);

        Assert.True(code == 0, output + error);
        using (var db = new NpgsqlConnection(postgres.Server.AdminConnection(database)))
        {
            db.Open();
            using var command = new NpgsqlCommand("SELECT convert_from(record, 'UTF8') FROM vimtrel_projects", db);
            Assert.Contains("\"Line_ID\":\"L12\"", (string)command.ExecuteScalar()!, StringComparison.Ordinal);
        }
        Assert.False(File.Exists(Path.Combine(data, "ProjectsList.json")));
        var texts = new List<string> { output, error };
        texts.AddRange(Directory.GetFiles(data, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".png", StringComparison.Ordinal)).Select(File.ReadAllText));
        Assert.Contains(texts, t => t.Contains("Projects are on the store postgresql://" + PostgresServer.Superuser + ":****@", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.Contains(postgres.Server.Password, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> BadStores => new()
    {
        // what is given, what the program says
        { "--store=postgresql://anna:pw4leak@db/p?colour=red", "--store: the store address cannot be read" },
        { "settings", "holds a password: keep it in a PGPASSFILE" },
    };

    [Theory]
    [MemberData(nameof(BadStores))]
    public void A_store_that_cannot_be_used_is_a_usage_error_that_repeats_no_password(string given, string said)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var args = new List<string> { "--headless", "--bench-frames", "1", "--data-dir", data };
        if (given == "settings")
        {
            File.WriteAllText(Path.Combine(data, "settings.txt"), "# the team's server\nstore = postgresql://anna:pw4leak@db.plant/planning\n");
        }
        else
        {
            args.Add(given);
        }
        var (code, output, error) = ProgramProcess.Run(args);
        Assert.Equal(64, code);
        Assert.Contains(said, error, StringComparison.Ordinal);
        Assert.DoesNotContain("pw4leak", output + error, StringComparison.Ordinal);
    }

    /// <summary>A folder holding one large project (so that its save takes a while), at <paramref name="version"/>, copied from store revision <paramref name="revision"/>.</summary>
    private static byte[] WriteFolder(string data, string guid, int version, long revision)
    {
        var project = new ProjectJson
        {
            GUID = guid,
            Line_ID = "L12",
            PFEP_Name = "Brackets",
            WorkStation_Name = "v" + version.ToString(CultureInfo.InvariantCulture),
            Locations = [.. Enumerable.Range(0, 1500).Select(i => new LocationJson
            {
                GUID = guid[..24] + i.ToString("x8", CultureInfo.InvariantCulture),
                Location_ID = "A-" + i.ToString(CultureInfo.InvariantCulture),
                Part_ID = "P-" + version.ToString(CultureInfo.InvariantCulture),
                Capacity = 12,
                Fill = 8,
                Empty = 4,
                Position = 2,
                Border = 5.0m,
                LeftRightMargin = 10.0m,
                TopBottomMargin = 10.0m,
                LocationWidth = 2.35m,
                LocationHeight = 1.2m,
                PlacedObject = "Euro pallet",
            })],
        };
        Directory.CreateDirectory(data);
        // The library's default output is the stored format: indented with a byte order mark for the list, compact for a project.
        var list = Newtonsoft.Json.JsonConvert.SerializeObject(new ProjectListJson { projects = [project] }, Newtonsoft.Json.Formatting.Indented);
        File.WriteAllText(Path.Combine(data, "ProjectsList.json"), list, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var bytes = Encoding.UTF8.GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(project));
        File.WriteAllText(Path.Combine(data, "project-" + guid + ".store.json"), revision.ToString(CultureInfo.InvariantCulture) + " -");
        return bytes;
    }

    [Fact]
    public void A_program_killed_mid_save_a_hundred_times_leaves_the_old_project_or_the_new_one_every_time()
    {
        var database = postgres.NewDatabase();
        var url = postgres.Server.Address(database);
        var connection = postgres.Server.AdminConnection(database);
        var data = Path.Combine(folder, "copy");
        var guid = Guid.NewGuid().ToString("N");
        var current = WriteFolder(data, guid, 0, 0);
        Assert.Equal(0, ProgramProcess.Run(["--copy-projects", data, url]).code);
        Assert.Equal(current, Row(connection, guid));

        // How long a whole copy takes here; the kills fall anywhere in it.
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, ProgramProcess.Run(["--copy-projects", data, url]).code);
        var whole = clock.Elapsed.TotalMilliseconds;

        var random = new Random(31);
        int old = 0, @new = 0;
        long revision = 1;
        for (var kill = 1; kill <= 100; kill++)
        {
            var next = WriteFolder(data, guid, kill, revision);
            var process = Start(["--copy-projects", data, url]);
            // Most of a run is the start; the kills fall in its last part, where the save is.
            Thread.Sleep(TimeSpan.FromMilliseconds((0.6 + (random.NextDouble() * 0.45)) * whole));
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
                // It had finished.
            }
            process.WaitForExit();
            process.Dispose();
            var row = Row(connection, guid)!;
            if (row.AsSpan().SequenceEqual(next))
            {
                @new++;
                current = next;
                revision++;
            }
            else
            {
                Assert.True(row.AsSpan().SequenceEqual(current), "kill " + kill.ToString(CultureInfo.InvariantCulture) + " left a project that is neither the old nor the new");
                old++;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kill -9 mid-save x100 (a whole copy took {whole:F0} ms): old {old}, new {@new}, other 0"));
        Assert.Equal(100, old + @new);
    }

    private static Process Start(IEnumerable<string> args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vimtrel-planner.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreProgramCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "store programs";
}
