using System.Globalization;
using System.Net.Sockets;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// raylib crashes the process when GLFW finds no display, so on Linux the program first checks that
/// the X server named by DISPLAY answers on its socket, and reports a readable error instead. It does
/// not open the display through Xlib: an Xlib connection made and closed before GLFW's own
/// sometimes leaves GLFW without a usable OpenGL context.
/// </summary>
static class DisplayProbe
{
    const int TcpPortBase = 6000;
    static readonly TimeSpan TcpTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Null when a window can be opened, else what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "There is no display (DISPLAY is not set). Run under a desktop or xvfb-run, or use --headless --script FILE.";
        return Answers(display) ? null : $"The display {display} cannot be opened. Run under a desktop or xvfb-run, or use --headless --script FILE.";
    }

    /// <summary>Whether the X server of a DISPLAY value ("[host]:number[.screen]") takes connections.</summary>
    static bool Answers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        var host = display[..colon];
        var numberText = display[(colon + 1)..];
        var dot = numberText.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
            numberText = numberText[..dot];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
                return true;
            }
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
}
