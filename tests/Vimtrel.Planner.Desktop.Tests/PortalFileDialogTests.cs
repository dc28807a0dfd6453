/*
 * Checks PortalFileDialog and NativeFilePicker over real D-Bus messages, without a desktop. The
 * constructor starts a private dbus-daemon whose socket lies in a temporary folder, and Dispose
 * stops it. Pick puts a FakePortal on that bus under the portal's service name, connects the
 * dialog as a client and polls the picker until its callback runs. The remaining tests cover a
 * missing bus and a bus on which nobody owns the portal's name.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>The portal path against a stand-in portal on a private session bus.</summary>
public sealed class PortalFileDialogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-bus-").FullName;
    private readonly Process? bus;
    private readonly string? address;

    public PortalFileDialogTests()
    {
        // No_bus_offers_no_dialog is a plain Fact and also runs where the daemon is missing, so
        // bus and address stay null here instead of the start throwing.
        if (!File.Exists(BusFactAttribute.Daemon))
        {
            return;
        }
        var start = new ProcessStartInfo(BusFactAttribute.Daemon) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "--session", "--nofork", "--print-address", "--address=unix:path=" + Path.Combine(folder, "bus") })
        {
            start.ArgumentList.Add(argument);
        }
        bus = Process.Start(start);
        // Waits until the daemon has printed its address. With --nofork the daemon stays the
        // started process, so Dispose can kill it through bus.
        address = bus?.StandardOutput.ReadLine();
    }

    public void Dispose()
    {
        // The daemon goes first because its socket is inside the folder deleted next.
        if (bus is not null)
        {
            bus.Kill();
            bus.Dispose();
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Answers OpenFile with <paramref name="code"/> and, when 0, the URI of <paramref name="file"/>.</summary>
    private sealed class FakePortal(uint code, string file) : IPathMethodHandler
    {
        /// <summary>
        /// HandleMethodAsync fills title and filter from the request, and the test reads them once
        /// Pick has returned.
        /// </summary>
        public string? title;
        public string? filter;

        public string Path => PortalFileDialog.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            // The arguments are read in their order on the wire: the parent window, which is
            // skipped, then the title, then the options.
            reader.ReadString();
            title = reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            // Takes the first filter, its list of patterns, the first pattern and that pattern's
            // text, for example *.csv.
            filter = options["filters"].GetItem(0).GetItem(1).GetItem(0).GetItem(1).GetString();
            // The request path is built from the caller's bus name and its token: a sender :1.5
            // becomes 1_5, giving /request/1_5/ and the token at the end.
            var sender = request.SenderAsString!.TrimStart(':').Replace('.', '_');
            var handle = PortalFileDialog.ObjectPath + "/request/" + sender + "/" + options["handle_token"].GetString();
            // The method reply carries only the request's path. The user's answer follows as a
            // Response signal sent from that same path.
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(handle);
                context.Reply(reply.CreateMessage());
            }
            using var signal = context.Connection.GetMessageWriter();
            signal.WriteSignalHeader(null, handle, PortalFileDialog.Request, "Response", "ua{sv}");
            signal.WriteUInt32(code);
            var results = signal.WriteDictionaryStart();
            signal.WriteDictionaryEntryStart();
            signal.WriteString("uris");
            // The URI is sent with a non-zero code too, so the cancel test proves that the code
            // decides and not an empty list. The space in the path travels as %20 and must be
            // decoded by the receiver.
            signal.WriteVariant(VariantValue.Array(new[] { new Uri(file).AbsoluteUri }));
            signal.WriteDictionaryEnd(results);
            context.Connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    private (string? Path, bool Called, FakePortal Portal) Pick(uint code)
    {
        using var service = new DBusConnection(address!);
        var portal = new FakePortal(code, "/data/plan file.csv");
        // The handler is added before the name is requested, so a client that sees the name finds
        // the object behind it.
        Task.Run(async () =>
        {
            await service.ConnectAsync();
            service.AddMethodHandler(portal);
            await service.RequestNameAsync(PortalFileDialog.Service);
        }).Wait(TimeSpan.FromSeconds(10));

        // A loaded machine may take longer than a planner's start waits; the test is about the answer, not the wait.
        using var dialog = PortalFileDialog.Connect(address, TimeSpan.FromSeconds(30));
        Assert.NotNull(dialog);
        var picker = new NativeFilePicker(dialog, new HeadlessFilePicker());
        string? chosen = null;
        var called = false;
        using var world = new World();
        // PickFile returns Granted before there is an answer. The callback sets called as well as
        // the path, which tells a null answer from no answer.
        Assert.Equal(Permission.Granted, picker.PickFile(p => (chosen, called) = (p, true), "csv"));
        // Polls for about three seconds at most, 300 rounds of 10 ms, and leaves the verdict on
        // called to the tests.
        for (var i = 0; i < 300 && !called; i++)
        {
            Thread.Sleep(10);
            picker.OnFrame(world, FramePhase.Input);
        }
        return (chosen, called, portal);
    }

    [BusFact]
    public void The_portal_answer_reaches_the_handler_on_the_main_thread_poll()
    {
        var (path, called, portal) = Pick(0);

        Assert.True(called);
        Assert.Equal("/data/plan file.csv", path);
        Assert.Equal(("Import CSV file", "*.csv"), (portal.title, portal.filter));
    }

    [BusFact]
    public void A_cancelled_portal_dialog_answers_nothing()
    {
        var (path, called, _) = Pick(1);

        Assert.True(called);
        Assert.Null(path);
    }

    [Fact]
    public void No_bus_offers_no_dialog() => Assert.Null(PortalFileDialog.Connect(null));

    [BusFact]
    public void A_bus_without_the_portal_offers_no_dialog()
    {
        Assert.Null(PortalFileDialog.Connect(address, TimeSpan.FromSeconds(30)));
    }
}

/// <summary>A test that talks to a private session bus; skipped, with the reason, where dbus-daemon is not installed.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public const string Daemon = "/usr/bin/dbus-daemon";

    public BusFactAttribute()
    {
        // Skip is set as the attribute is constructed, so the test is reported as skipped and its
        // body does not run.
        if (!File.Exists(Daemon))
        {
            Skip = "needs " + Daemon + " (package dbus) for a private session bus";
        }
    }
}
