using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tether.Engine.Logging;

namespace Tether.Platform.Window;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes connections, before the window layer tries: when
/// it does not, raylib's window layer fails in a way that can take the process down, so the game says
/// so itself and exits like any run without a display.
/// </summary>
/// <remarks>
/// The probe's connection is held until the window is open. An X server with no other client resets
/// when its last client leaves (a bare virtual display does), and a window opened during that reset is
/// refused; holding the connection means the window is never the first client after a reset. The reset
/// takes a few hundred milliseconds on a busy machine, and the probe's own connection can meet one: a
/// display that refuses a connection that way (the connection dropped, or no room to take it yet) is
/// asked again for a while, where one that has no server behind it is given up at once.
/// </remarks>
internal sealed unsafe partial class X11Probe : IDisposable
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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }

        return Connect(Environment.GetEnvironmentVariable("DISPLAY"), out problem);
    }

    /// <summary>Connects to the display of that name (as DISPLAY names it), as <see cref="Connect(out string)"/> does.</summary>
    public static X11Probe? Connect(string? display, out string problem)
    {
        problem = string.Empty;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            problem = $"The game window cannot be opened on display {display}: the X11 client library (libX11.so.6) is not installed. Run with --headless to play without a window.";
            return null;
        }

        var clock = Stopwatch.StartNew();
        var connection = OpenDisplay(display);
        var refused = 0;
        while (connection == 0 && IsStartingOver(Marshal.GetLastPInvokeError()) && clock.Elapsed < ResetWait)
        {
            refused++;
            Thread.Sleep(RetryPause);
            connection = OpenDisplay(display);
        }

        if (connection == 0)
        {
            NativeLibrary.Free(library);
            problem = $"The game window cannot be opened: the X display {display} does not answer. Run with --headless to play without a window.";
            return null;
        }

        if (connection != 0 && refused > 0)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"The X display {display} took the connection after refusing it for {clock.Elapsed.TotalMilliseconds:F0} ms, as a display does while it starts over after its last client left."));
        }

        return new X11Probe(library, connection);
    }

    /// <summary>How long a display that is starting over is waited for.</summary>
    internal static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(20);

    // The connection was dropped by a server in its reset (ECONNRESET), or could not be taken yet
    // (EAGAIN: the server's queue of new connections is full while it is busy); a display with no
    // server refuses (ECONNREFUSED) or has no socket (ENOENT), which no wait mends.
    private static bool IsStartingOver(int error) => error is 11 or 104;

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint OpenDisplay(string name);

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
