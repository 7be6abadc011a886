using System.Runtime.InteropServices;

namespace Tether.Platform.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes connections, before the window layer tries: when
/// it does not, raylib's window layer fails in a way that can take the process down, so the game says
/// so itself and exits like any run without a display.
/// </summary>
/// <remarks>
/// The probe's connection is held until the window is open. An X server with no other client resets
/// when its last client leaves (a bare virtual display does), and a window opened during that reset is
/// refused; holding the connection means the window is never the first client after a reset.
/// </remarks>
internal sealed unsafe class X11Probe : IDisposable
{
    private readonly nint _library;
    private nint _connection;

    private X11Probe(nint library, nint connection)
    {
        _library = library;
        _connection = connection;
    }

    /// <summary>
    /// Connects to the display, or returns null with the reason when it cannot. The result is null with
    /// no problem when no X11 is involved; otherwise dispose it once the window is open.
    /// </summary>
    public static X11Probe? Connect(out string problem)
    {
        problem = string.Empty;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            problem = $"The game window cannot be opened on display {display}: the X11 client library (libX11.so.6) is not installed. Run with --headless to play without a window.";
            return null;
        }

        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var connection = open(null);
        if (connection == 0)
        {
            NativeLibrary.Free(library);
            problem = $"The game window cannot be opened: the X display {display} does not answer. Run with --headless to play without a window.";
            return null;
        }

        return new X11Probe(library, connection);
    }

    public void Dispose()
    {
        if (_connection == 0)
        {
            return;
        }

        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_library, "XCloseDisplay");
        close(_connection);
        _connection = 0;
        NativeLibrary.Free(_library);
    }
}
