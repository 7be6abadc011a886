using System.Runtime.InteropServices;

namespace Tether.Desktop.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes connections, before the window layer tries: when
/// it does not, raylib's window layer fails in a way that can take the process down, so the game says
/// so itself and exits like any run without a display.
/// </summary>
internal static unsafe class X11Probe
{
    /// <summary>True when a connection to the display could be opened (and was closed again), or when no X11 is involved.</summary>
    public static bool CanConnect(out string problem)
    {
        problem = string.Empty;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return true;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            problem = $"The game window cannot be opened on display {display}: the X11 client library (libX11.so.6) is not installed. Run with --headless to play without a window.";
            return false;
        }

        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            var connection = open(null);
            if (connection == 0)
            {
                problem = $"The game window cannot be opened: the X display {display} does not answer. Run with --headless to play without a window.";
                return false;
            }

            close(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
