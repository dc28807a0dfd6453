using System.Runtime.InteropServices;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// raylib crashes the process when GLFW finds no display, so on Linux the program first opens the X
/// display itself and reports a readable error instead.
/// </summary>
static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be opened, else what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "There is no display (DISPLAY is not set). Run under a desktop or xvfb-run, or use --headless --script FILE.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "The X11 client library (libX11.so.6) is missing, so no window can be opened.";
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(0);
            if (connection == 0)
                return $"The display {display} cannot be opened. Run under a desktop or xvfb-run, or use --headless --script FILE.";
            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
