using System.Diagnostics;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// A virtual X display for the window tests: <c>Xvfb :N -screen 0 1280x720x24</c> on the first free
/// display number, started once for the window collection and stopped after it. Mesa draws into it in
/// software, so the tests need no graphics card.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private const int FirstDisplay = 71;
    private const int LastDisplay = 140;

    private readonly Process? _server;

    public XvfbDisplay()
    {
        if (Program is null)
        {
            return;
        }

        for (var number = FirstDisplay; number <= LastDisplay && _server is null; number++)
        {
            if (IsTaken(number))
            {
                continue;
            }

            var start = new ProcessStartInfo(Program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            var server = Process.Start(start)!;
            server.StandardError.ReadToEndAsync();
            server.StandardOutput.ReadToEndAsync();
            var socket = $"/tmp/.X11-unix/X{number}";
            var clock = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists(socket) && clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                Thread.Sleep(50);
            }

            if (!server.HasExited && File.Exists(socket))
            {
                _server = server;
                Name = $":{number}";
            }
            else
            {
                // Another server took the number first; try the next one.
                if (!server.HasExited)
                {
                    server.Kill();
                }

                server.Dispose();
            }
        }

        if (_server is null)
        {
            throw new InvalidOperationException($"Xvfb is installed but no display from :{FirstDisplay} to :{LastDisplay} could be started.");
        }
    }

    /// <summary>The Xvfb program on PATH, or null when it is not installed.</summary>
    public static string? Program { get; } = FindOnPath("Xvfb");

    public const string NotInstalled = "Xvfb is not installed, so the window cannot be tested here (on Debian: apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0; CI installs it).";

    /// <summary>The value of DISPLAY for a child process, such as ":71".</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }

        // Asked to stop, the server removes its lock file and socket; killed, it would leave them behind
        // and use up the display numbers of later runs.
        if (!_server.HasExited)
        {
            _ = Terminate(_server.Id, SigTerm);
            if (!_server.WaitForExit(5000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }

        _server.Dispose();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);

    // A display number is in use while the server named in its lock file runs; a lock left by one that
    // died is stale, and Xvfb clears it when it starts on that number.
    private static bool IsTaken(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile))
        {
            return File.Exists($"/tmp/.X11-unix/X{number}");
        }

        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
