using System.Globalization;
using Tmds.DBus.Protocol;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// The desktop's file dialog through xdg-desktop-portal (org.freedesktop.portal.FileChooser.OpenFile on
/// the session bus). The answer arrives as a Response signal on a bus thread; it is kept until the main
/// thread polls it, so the completion runs where every other handler does.
/// </summary>
internal sealed class PortalFileDialog : INativeFileDialog, IDisposable
{
    internal const string Service = "org.freedesktop.portal.Desktop";
    internal const string ObjectPath = "/org/freedesktop/portal/desktop";
    internal const string FileChooser = "org.freedesktop.portal.FileChooser";
    internal const string Request = "org.freedesktop.portal.Request";

    private readonly DBusConnection connection;
    private readonly Lock gate = new();
    private IDisposable? subscription;
    private bool finished;
    private string? chosen;
    private int tokens;

    private PortalFileDialog(DBusConnection connection) => this.connection = connection;

    private bool IsOpen { get; set; }

    /// <summary>How long the start waits for a bus that does not answer before it goes on without the portal.</summary>
    internal static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(2);

    /// <summary>A connection to the session bus when it offers the portal's file chooser; null otherwise.</summary>
    internal static PortalFileDialog? Connect(string? address) => Connect(address, AnswerTime);

    /// <summary>As <see cref="Connect(string?)"/>, waiting at most <paramref name="answerTime"/> for the bus.</summary>
    internal static PortalFileDialog? Connect(string? address, TimeSpan answerTime)
    {
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }
        // On the pool, so no synchronization context of the caller can hold the bus's continuations.
        return Task.Run(() => ConnectOnPool(address, answerTime)).GetAwaiter().GetResult();
    }

    private static PortalFileDialog? ConnectOnPool(string address, TimeSpan answerTime)
    {
        var connection = new DBusConnection(address);
        try
        {
            var timeout = Task.Delay(answerTime);
            var connect = connection.ConnectAsync().AsTask();
            if (Task.WhenAny(connect, timeout).GetAwaiter().GetResult() != connect || connect.IsFaulted)
            {
                connection.Dispose();
                return null;
            }
            // The portal may be running already, or started by the bus on the first call.
            var running = connection.ListServicesAsync();
            var activatable = connection.ListActivatableServicesAsync();
            var both = Task.WhenAll(running, activatable);
            if (Task.WhenAny(both, timeout).GetAwaiter().GetResult() != both || both.IsFaulted ||
                (Array.IndexOf(running.Result, Service) < 0 && Array.IndexOf(activatable.Result, Service) < 0))
            {
                connection.Dispose();
                return null;
            }
            return new PortalFileDialog(connection);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException)
        {
            connection.Dispose();
            return null;
        }
    }

    public bool Open(string title, string extension) => Task.Run(() => OpenOnPool(title, extension)).GetAwaiter().GetResult();

    private bool OpenOnPool(string title, string extension)
    {
        var sender = (connection.UniqueName ?? "").TrimStart(':').Replace('.', '_');
        var token = "vimtrel" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "_" +
            (++tokens).ToString(CultureInfo.InvariantCulture);
        var handle = ObjectPath + "/request/" + sender + "/" + token;
        lock (gate)
        {
            finished = false;
            chosen = null;
        }
        try
        {
            // Listen before asking, so an answer that comes at once is not missed.
            var rule = new MatchRule { Type = MessageType.Signal, Interface = Request, Member = "Response", Path = handle };
            subscription = connection.AddMatchAsync(rule, static (Message message, object? _) => ReadResponse(message),
                (Notification<string?> answer) =>
                {
                    if (answer.HasValue)
                    {
                        Finish(answer.Value);
                    }
                },
                emitOnCapturedContext: false, ObserverFlags.None, null).AsTask().GetAwaiter().GetResult();
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, ObjectPath, FileChooser, "OpenFile", "ssa{sv}", MessageFlags.None);
            writer.WriteString("");
            writer.WriteString(title);
            var options = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("handle_token");
            writer.WriteVariantString(token);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("modal");
            writer.WriteVariantBool(true);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("filters");
            writer.WriteSignature("a(sa(us))");
            var filters = writer.WriteArrayStart(DBusType.Struct);
            writer.WriteStructureStart();
            // One kind ("csv") or several separated by ';' ("jpg;jpeg;png").
            var kinds = extension.Split(';', StringSplitOptions.RemoveEmptyEntries);
            writer.WriteString(string.Join(", ", kinds).ToUpperInvariant() + " files");
            var patterns = writer.WriteArrayStart(DBusType.Struct);
            foreach (var kind in kinds)
            {
                writer.WriteStructureStart();
                writer.WriteUInt32(0);
                writer.WriteString("*." + kind);
            }

            writer.WriteArrayEnd(patterns);
            writer.WriteArrayEnd(filters);
            writer.WriteDictionaryEnd(options);
            connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) => message.GetBodyReader().ReadObjectPathAsString(), null)
                .GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException)
        {
            Close();
            return false;
        }
        IsOpen = true;
        return true;
    }

    public bool TryFinish(out string? path)
    {
        lock (gate)
        {
            path = chosen;
            if (!IsOpen || !finished)
            {
                return false;
            }
        }
        Close();
        return true;
    }

    public void Dispose()
    {
        Close();
        connection.Dispose();
    }

    // Response (u code, a{sv} results): code 0 with results["uris"] = the chosen file's URI.
    private static string? ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        var code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        if (code != 0 || !results.TryGetValue("uris", out var uris) || uris.Count == 0)
        {
            return null;
        }
        var uri = uris.GetItem(0).GetString();
        return Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.IsFile ? parsed.LocalPath : null;
    }

    private void Finish(string? path)
    {
        lock (gate)
        {
            chosen = path;
            finished = true;
        }
    }

    private void Close()
    {
        IsOpen = false;
        subscription?.Dispose();
        subscription = null;
    }
}
