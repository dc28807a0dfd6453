namespace Vimtrel.Engine;

/// <summary>Levels of log messages; the values are fixed.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every log message: its text, a stack trace (empty unless an exception) and its level.</summary>
public delegate void LogCallback(string message, string stackTrace, LogType type);

/// <summary>
/// The log of the current world. Listeners of <see cref="messageReceived"/> get every message on the
/// calling thread; a listener never receives the messages it emits itself while it runs, so a
/// listener that re-emits cannot loop. Without a world, messages reach only the listeners added
/// without one.
/// </summary>
public static class Log
{
    private static readonly Logger Detached = new Logger();

    public static event LogCallback? messageReceived
    {
        add => Current().Add(value);
        remove => Current().Remove(value);
    }

    /// <summary>A plain message (level <see cref="LogType.Log"/>).</summary>
    public static void Message(object? message) => Current().Emit(Text(message), string.Empty, LogType.Log);

    public static void Warning(object? message) => Current().Emit(Text(message), string.Empty, LogType.Warning);

    public static void Error(object? message) => Current().Emit(Text(message), string.Empty, LogType.Error);

    /// <summary>Emits an assertion message when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
        {
            Current().Emit(message is null ? "Assertion failed" : Text(message), string.Empty, LogType.Assert);
        }
    }

    /// <summary>An exception: "Type: message", with its stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Current().Emit(exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);
    }

    public static void Write(LogType type, object? message) => Current().Emit(Text(message), string.Empty, type);

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static Logger Current() => World.currentOrNull?.logger ?? Detached;
}

internal sealed class Logger
{
    private readonly List<Listener> listeners = new List<Listener>();
    private int dispatching;
    private bool hasHoles;

    public void Add(LogCallback? callback)
    {
        if (callback is not null)
        {
            listeners.Add(new Listener(callback));
        }
    }

    public void Remove(LogCallback? callback)
    {
        if (callback is null)
        {
            return;
        }

        // The last registration goes first, as with a multicast delegate.
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            if (!listeners[i].removed && listeners[i].callback == callback)
            {
                listeners[i].removed = true;
                hasHoles = true;
                break;
            }
        }

        Compact();
    }

    public void Emit(string message, string stackTrace, LogType type)
    {
        dispatching++;
        try
        {
            var count = listeners.Count;
            for (var i = 0; i < count; i++)
            {
                var listener = listeners[i];
                if (listener.removed || listener.running)
                {
                    continue;
                }

                listener.running = true;
                try
                {
                    listener.callback(message, stackTrace, type);
                }
                catch (Exception e)
                {
                    // The failing listener is still marked running, so it does not hear of its own failure.
                    Emit(e.GetType().Name + ": " + e.Message, e.StackTrace ?? string.Empty, LogType.Exception);
                }
                finally
                {
                    listener.running = false;
                }
            }
        }
        finally
        {
            dispatching--;
        }

        Compact();
    }

    private void Compact()
    {
        if (dispatching == 0 && hasHoles)
        {
            listeners.RemoveAll(static l => l.removed);
            hasHoles = false;
        }
    }

    private sealed class Listener
    {
        public Listener(LogCallback callback) => this.callback = callback;

        public LogCallback callback { get; }

        public bool running { get; set; }

        public bool removed { get; set; }
    }
}
