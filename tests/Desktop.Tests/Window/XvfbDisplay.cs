using System.Diagnostics;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// A virtual X display for the window tests: <c>Xvfb -screen 0 1280x720x24</c> on a display number the
/// server picks itself, started once for the window collection and stopped after it. Mesa draws into it
/// in software, so the tests need no graphics card.
/// </summary>
/// <remarks>
/// The server writes its display number to standard output once it takes connections (-displayfd), so
/// no test starts before it is ready and no two runs race for a number. It does not reset when its last
/// client leaves (-noreset): the tests' programs come and go, and one that connected during a reset
/// would be refused (one test starts a display that does, to show the game copes).
/// </remarks>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    public XvfbDisplay()
        : this([], resets: false)
    {
    }

    private XvfbDisplay(string[] extraArguments, bool resets)
    {
        if (Program is null)
        {
            return;
        }

        var start = new ProcessStartInfo(Program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(resets ? [] : ["-noreset"]).Concat(extraArguments))
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(number.Result?.Trim(), out var display))
        {
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.WaitForExit(5000);
            var said = errors.IsCompleted ? errors.Result.Trim() : "";
            server.Dispose();
            throw new InvalidOperationException($"Xvfb is installed but did not start a display within 20 s. {said}");
        }

        _ = server.StandardOutput.ReadToEndAsync();
        _server = server;
        Name = $":{display}";
    }

    /// <summary>A display of its own with more server options, such as <c>-extension GLX</c> for one without OpenGL.</summary>
    public static XvfbDisplay StartWith(params string[] extraArguments) => new(extraArguments, resets: false);

    /// <summary>A display of its own that starts over whenever its last client leaves, as a bare X server does.</summary>
    public static XvfbDisplay StartResetting() => new([], resets: true);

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
