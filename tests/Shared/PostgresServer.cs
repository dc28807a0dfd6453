/*
 * Sets up, runs and removes a throwaway PostgreSQL cluster that tests reach over loopback TCP. The
 * constructor does the whole setup in a fixed order (binaries, folder, password file, ownership,
 * initdb) and returns only once Start has seen the server take connections. Stop and Start may
 * then alternate on the same data folder and port, and Dispose stops the server before it deletes
 * the folder. Short-lived helper programs go through Run, which blocks until they exit, while the
 * server process itself is held in a field between Start and Stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Vimtrel.Tests;

/// <summary>
/// A private PostgreSQL server for one test run: initdb into a fresh temporary folder, a free loopback port,
/// a generated password, stopped and removed at the end. It never touches another server. initdb and
/// postgres refuse to run as root, so under root (CI) both run as the unprivileged user "nobody".
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string Superuser = "vimtrel_admin";

    /// <summary>
    /// Holds the data folder, the server's Unix socket and, until initdb has run, the password
    /// file, so deleting it removes them together.
    /// </summary>
    private readonly string root;
    private readonly string data;
    private readonly string bin;
    private readonly bool asNobody;
    /// <summary>
    /// Null before the first Start and after Stop, which is how a repeated Stop knows there is
    /// nothing to do.
    /// </summary>
    private Process? server;

    public PostgresServer()
    {
        bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL's initdb was not found (/usr/lib/postgresql/*/bin): install the Debian package postgresql (.ci/run does)");
        asNobody = Environment.UserName == "root";
        root = Directory.CreateTempSubdirectory("vimtrel-pg-").FullName;
        data = Path.Combine(root, "data");
        // 16 random bytes become 32 hex digits, which fit into the key=value connection text
        // without quoting.
        Password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(root, "pw");
        File.WriteAllText(passwordFile, Password);
        // Comes after the password file is written, so that the recursive chown covers it too and
        // initdb, running as nobody, can read it.
        if (asNobody)
        {
            Run("chown", "-R", "nobody:nogroup", root);
        }
        // --no-locale gives the cluster the C locale, so sort order does not depend on the
        // machine's settings.
        RunAs(Path.Combine(bin, "initdb"), "-D", data, "-U", Superuser, "--pwfile=" + passwordFile, "--auth=scram-sha-256",
            "-E", "UTF8", "--no-locale", "--no-sync");
        File.Delete(passwordFile);
        Start();
    }

    public string Password { get; }

    /// <summary>
    /// 0 until the first Start, then unchanged, so addresses handed out earlier still work after a
    /// restart.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>The superuser's connection, key=value form.</summary>
    public string AdminConnection(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username={Superuser};Password={Password};Database={database};Pooling=false;Timeout=5";

    /// <summary>A store address for <paramref name="database"/> as <paramref name="user"/>.</summary>
    public string Address(string database, string user = Superuser, string? password = null) =>
        $"postgresql://{user}:{Uri.EscapeDataString(password ?? Password)}@127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/{database}";

    /// <summary>Starts the server (again, after <see cref="Stop"/>) on its port, a fresh free one the first time.</summary>
    public void Start()
    {
        if (Port == 0)
        {
            Port = FreePort();
        }
        var log = Path.Combine(root, "server.log");
        // setpriv replaces itself with postgres instead of starting a child, so the process id
        // kept here is the server's own and Stop's signal reaches it.
        var start = asNobody
            ? new ProcessStartInfo("setpriv", ["--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", Path.Combine(bin, "postgres")])
            : new ProcessStartInfo(Path.Combine(bin, "postgres"));
        // With the logging collector off, the log stays on stderr, where the handlers below pick
        // it up for the failure message.
        foreach (var argument in new[]
        {
            "-D", data, "-p", Port.ToString(CultureInfo.InvariantCulture), "-k", root, "-c", "listen_addresses=127.0.0.1",
            "-c", "fsync=off", "-c", "max_connections=200", "-c", "logging_collector=off",
        })
        {
            start.ArgumentList.Add(argument);
        }
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        server = Process.Start(start)!;
        // The handlers run on other threads, hence the concurrent queue. They also keep emptying
        // the pipes, which would otherwise fill and block the server.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.ErrorDataReceived += (_, e) => { if (e.Data is { } l) { lines.Enqueue(l); } };
        server.OutputDataReceived += (_, e) => { if (e.Data is { } l) { lines.Enqueue(l); } };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var until = Stopwatch.StartNew();
        while (!Accepts())
        {
            // A server that exits early fails at once instead of using up the 60 seconds.
            if (server.HasExited || until.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException("The test PostgreSQL server did not start: " + string.Join("\n", lines));
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Stops the server (fast shutdown: open connections are cut) and waits for it.</summary>
    public void Stop()
    {
        if (server is null)
        {
            return;
        }
        if (!server.HasExited)
        {
            // SIGINT is PostgreSQL's fast shutdown.
            _ = Run("kill", "-INT", server.Id.ToString(CultureInfo.InvariantCulture));
            if (!server.WaitForExit(30_000))
            {
                server.Kill();
                server.WaitForExit();
            }
        }
        server.Dispose();
        server = null;
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The cheap TCP connect comes first, so pg_isready is started only once something listens on
    /// the port.
    /// </summary>
    private bool Accepts()
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, Port);
        }
        catch (SocketException)
        {
            return false;
        }
        // The port opens a moment before the server takes logins.
        return Run(Path.Combine(bin, "pg_isready"), "-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-q") == 0;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the listener closes on return so that postgres
    /// can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindBin()
    {
        const string Installed = "/usr/lib/postgresql";
        if (!Directory.Exists(Installed))
        {
            return null;
        }
        // Versions compare as numbers: 16 comes before 9, which text order would reverse. A name
        // that is not a whole number, such as 9.6, counts as 0 and comes last.
        return Directory.GetDirectories(Installed)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0)
            .FirstOrDefault();
    }

    private void RunAs(string program, params string[] arguments)
    {
        var code = asNobody
            ? Run("setpriv", ["--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", program, .. arguments])
            : Run(program, arguments);
        if (code != 0)
        {
            throw new InvalidOperationException(Path.GetFileName(program) + " failed with exit code " + code.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static int Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs, because a full pipe would block it and
        // WaitForExit would never return. The text is dropped; callers get only the exit code.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        _ = output.Result;
        _ = errors.Result;
        return process.ExitCode;
    }

}
