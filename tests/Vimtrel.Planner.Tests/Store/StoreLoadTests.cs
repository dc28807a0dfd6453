using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Store;
using Xunit.Abstractions;

namespace Vimtrel.Planner.Tests.Store;

/// <summary>
/// Two programs saving 200 edits each to the same few projects as fast as they can, and a third that
/// refreshes its list on every notice: no save told as saved is ever overwritten unseen, every refused save
/// is told to the one who saved second, and the third program's refresh delay is measured.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreLoadTests(PostgresFixture postgres, ITestOutputHelper output)
{
    internal const int Edits = 200;
    internal const int Projects = 3;

    /// <summary>One program: its own world, data folder and session, on a thread of its own.</summary>
    internal sealed class Program : IDisposable
    {
        private readonly World world = new();
        private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-load-").FullName;

        public Program(string url)
        {
            StorageFolder.overridePath = folder;
            session = StoreSession.Start(world, ServerStore.Open(StoreAddress.TryParse(url, out _)!));
        }

        public StoreSession session { get; }

        public void Dispose()
        {
            session.Dispose();
            world.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    internal readonly record struct Landed(string Guid, long Revision, string Workstation, long CommittedAt);

    [Fact]
    public async Task Two_programs_saving_the_same_projects_lose_no_update_and_a_third_sees_each_save()
    {
        var database = postgres.NewDatabase();
        var url = postgres.Server.Address(database);
        using (var seed = new Program(url))
        {
            var list = new ProjectListJson { projects = [] };
            for (var i = 0; i < Projects; i++)
            {
                list.projects.Add(new ProjectJson { GUID = Global.Utils.GetGuid(), Line_ID = "L" + i.ToString(CultureInfo.InvariantCulture), PFEP_Name = "P", WorkStation_Name = "start", Locations = [] });
            }
            seed.session.Save(list);
        }

        var landed = new ConcurrentBag<Landed>();
        var refused = new int[2];
        var delays = new ConcurrentBag<double>();
        using var stop = new CancellationTokenSource();
        using var ready = new ManualResetEventSlim();
        var watcher = Task.Run(() => Watch(url, landed, delays, ready, stop.Token));
        Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the third program did not start listening");
        var writers = Enumerable.Range(0, 2).Select(n => Task.Run(() => refused[n] = Edit(url, n, landed))).ToArray();
        await Task.WhenAll(writers);
        // The last notices are on their way; the watcher ends when it has seen every landed save.
        var seen = Stopwatch.StartNew();
        while (delays.Count < landed.Count && seen.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(10);
        }
        await stop.CancelAsync();
        await watcher;

        // Every save told as saved holds a revision of its own, one after the other, with the bytes it sent.
        Assert.Equal(2 * Edits, landed.Count + refused[0] + refused[1]);
        using var check = new Program(url);
        var final = check.session.store.LoadAll();
        foreach (var project in final)
        {
            var revisions = landed.Where(l => l.Guid == project.Guid).Select(l => l.Revision).Order().ToList();
            Assert.Equal(Enumerable.Range(2, revisions.Count).Select(r => (long)r), revisions);
            Assert.Equal(1 + revisions.Count, project.Revision);
            var last = landed.Single(l => l.Guid == project.Guid && l.Revision == project.Revision);
            Assert.Contains("\"WorkStation_Name\":\"" + last.Workstation + "\"", System.Text.Encoding.UTF8.GetString(project.Record), StringComparison.Ordinal);
        }
        Assert.Equal(landed.Count, delays.Count);

        var sorted = delays.Order().ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"saved {landed.Count}, refused and told {refused[0] + refused[1]} ({refused[0]} + {refused[1]}); third program's refresh after a save: median {sorted[sorted.Count / 2]:F1} ms, 99th {sorted[(int)(sorted.Count * 0.99)]:F1} ms, max {sorted[^1]:F1} ms"));
    }

    /// <summary>Edits a random project of the list <see cref="Edits"/> times; returns how many saves were refused (and told).</summary>
    private static int Edit(string url, int program, ConcurrentBag<Landed> landed)
    {
        using var run = new Program(url);
        var random = new Random(program + 1);
        var refused = 0;
        for (var i = 0; i < Edits; i++)
        {
            var list = run.session.Load();
            var project = list.projects![random.Next(list.projects.Count)];
            var workstation = "p" + program.ToString(CultureInfo.InvariantCulture) + "-" + i.ToString(CultureInfo.InvariantCulture);
            project.WorkStation_Name = workstation;
            run.session.Save(list);
            if (run.session.conflict is { } conflict)
            {
                Assert.Same(project, conflict.mine);
                Assert.Contains(" since you opened it", conflict.Message, StringComparison.Ordinal);
                refused++;
                run.session.ReloadTheirs(Contexts.sharedInstance);
                continue;
            }
            landed.Add(new Landed(project.GUID!, run.session.RevisionOf(project.GUID!), workstation, Stopwatch.GetTimestamp()));
        }
        return refused;
    }

    /// <summary>The third program: on each notice of a save it refreshes its list; the delay is from the save's commit to the refreshed list.</summary>
    private static void Watch(string url, ConcurrentBag<Landed> landed, ConcurrentBag<double> delays, ManualResetEventSlim ready, CancellationToken stop)
    {
        using var run = new Program(url);
        var notices = new ConcurrentQueue<string>();
        using var listener = new StoreListener(run.session.store, notices);
        while (!listener.listening)
        {
            Thread.Sleep(1);
        }
        ready.Set();
        var pending = new List<(string Guid, long Revision, long Arrived)>();
        while (!stop.IsCancellationRequested)
        {
            while (notices.TryDequeue(out var notice))
            {
                var parts = notice.Split(' ');
                if (parts[0] == "saved")
                {
                    pending.Add((parts[1], long.Parse(parts[2], CultureInfo.InvariantCulture), Stopwatch.GetTimestamp()));
                }
            }
            if (pending.Count == 0)
            {
                Thread.Sleep(1);
                continue;
            }
            run.session.Load();
            var refreshed = Stopwatch.GetTimestamp();
            foreach (var (guid, revision, _) in pending)
            {
                // The writer stamps its save just after the commit returns: wait for the stamp, then measure to the refresh.
                var spin = Stopwatch.StartNew();
                Landed? save = null;
                while (save is null && spin.Elapsed < TimeSpan.FromSeconds(5))
                {
                    save = landed.Where(l => l.Guid == guid && l.Revision == revision).Select(l => (Landed?)l).FirstOrDefault();
                }
                if (save is { } s)
                {
                    delays.Add(Math.Max(0, Stopwatch.GetElapsedTime(s.CommittedAt, refreshed).TotalMilliseconds));
                }
            }
            pending.Clear();
        }
    }
}
