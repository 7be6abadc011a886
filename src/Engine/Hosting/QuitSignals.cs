using System.Runtime.InteropServices;

namespace Tether.Engine.Hosting;

/// <summary>
/// Turns the system's requests to stop into the game's normal quit, so the game saves and exits with 0:
/// SIGTERM (the system or a process manager), SIGINT (Ctrl+C), SIGHUP (the terminal closed) and SIGQUIT
/// (Ctrl+\); on Windows the same registrations stand for Ctrl+C, Ctrl+Break, the console window closing,
/// log-off and shut-down. The frame loop polls <see cref="Asked"/> and quits at the end of its frame.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    // Windows ends the process once the handler of a closing console returns; within this time the
    // loop has quit and saved (a save takes milliseconds; the system allows about five seconds).
    private static readonly TimeSpan WindowsGrace = TimeSpan.FromSeconds(4);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly ManualResetEventSlim _done = new(false);
    private int _asked;

    private QuitSignals()
    {
    }

    /// <summary>True once a stop was asked for.</summary>
    public bool Asked => Volatile.Read(ref _asked) != 0;

    /// <summary>The signal that asked; null before one did.</summary>
    public PosixSignal? Signal { get; private set; }

    /// <summary>Starts listening; dispose to give the signals back their defaults.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system knows every one of them; the others still save.
            }
        }

        return signals;
    }

    /// <summary>The quit has run (the game has saved): a waiting Windows close handler may return.</summary>
    public void QuitDone() => _done.Set();

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
        _done.Set();
    }

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        Signal ??= context.Signal;
        Volatile.Write(ref _asked, 1);
        if (OperatingSystem.IsWindows() && context.Signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM)
        {
            _done.Wait(WindowsGrace);
        }
    }
}
