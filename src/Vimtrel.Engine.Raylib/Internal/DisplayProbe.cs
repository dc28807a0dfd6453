using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// raylib crashes the process when GLFW cannot open the display, so on Linux the program first opens
/// the display named by DISPLAY through Xlib, as GLFW will, and reports a readable error instead. The
/// connection is held until the window has its own: an X server with no client left resets itself
/// (Xvfb does unless started with -noreset), and a connection made while it resets fails, so a probe
/// closed just before GLFW connects would itself make GLFW's connection fail now and then.
/// </summary>
internal static partial class DisplayProbe
{
    private const int TcpPortBase = 6000;
    private static readonly TimeSpan TcpTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Opens the display; null when a window can be opened, else what is missing. Dispose
    /// <paramref name="held"/> once the window is open (or has failed).
    /// </summary>
    public static string? Open(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "There is no display (DISPLAY is not set). Run under a desktop or xvfb-run, or use --headless --script FILE.";
        }

        var cannot = $"The display {display} cannot be opened. Run under a desktop or xvfb-run, or use --headless --script FILE.";
        // Xlib waits minutes for a remote host that does not answer; a bounded check says so sooner.
        if (RemoteHost(display) is { } remote && !RemoteAnswers(remote.host, remote.number))
        {
            return cannot;
        }

        IntPtr connection;
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return "The X11 library (libX11.so.6) is missing; install it or use --headless --script FILE.";
        }

        if (connection == IntPtr.Zero)
        {
            return cannot;
        }

        held = new Connection(connection);
        return null;
    }

    /// <summary>The host and display number of a DISPLAY value ("host:number[.screen]") that names another machine.</summary>
    private static (string host, int number)? RemoteHost(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon <= 0)
        {
            return null;
        }

        var host = display[..colon];
        if (host == "unix" || host.StartsWith('/'))
        {
            return null;
        }

        var numberText = display[(colon + 1)..];
        var dot = numberText.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            numberText = numberText[..dot];
        }

        return int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? (host, number) : null;
    }

    private static bool RemoteAnswers(string host, int number)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, TcpPortBase + number).Wait(TcpTimeout);
        }
        catch (SocketException)
        {
            return false;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display != IntPtr.Zero)
            {
                // Nothing to do about a display that fails to close: the window has its own connection.
                _ = XCloseDisplay(display);
                display = IntPtr.Zero;
            }
        }
    }
}
