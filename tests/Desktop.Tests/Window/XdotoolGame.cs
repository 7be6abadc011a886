using System.Diagnostics;
using System.Globalization;
using Tether.Desktop.Window;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// The real game in its window on the test display, played with real X events from xdotool: it starts
/// the program, waits for the window and for the level to take input (the program's "level ready" line),
/// and reads what the game logged.
/// </summary>
internal sealed class XdotoolGame : IDisposable
{
    private readonly Process _game;
    private readonly Task<string> _output;
    private readonly Task<string> _error;
    private readonly XvfbDisplay _display;
    private readonly string _window;

    /// <param name="dataDir">The game's data folder: its save, settings and logs.</param>
    /// <param name="frames">How many frames the game runs before it quits by itself, saving as a closed window does.</param>
    public XdotoolGame(XvfbDisplay display, string content, string dataDir, int frames, params string[] extra)
        : this(display, content, dataDir, frames, null, extra)
    {
    }

    /// <param name="environment">Variables set for the game beside the display's (a home folder of the test's).</param>
    public XdotoolGame(XvfbDisplay display, string content, string dataDir, int frames, IReadOnlyDictionary<string, string>? environment, params string[] extra)
    {
        _display = display;
        DataDir = dataDir;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tether.dll"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--content", content, "--data-dir", dataDir, "--width", "1280", "--height", "720" }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Name;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        _game = Process.Start(start)!;
        _game.StandardInput.Close();
        _output = _game.StandardOutput.ReadToEndAsync();
        _error = _game.StandardError.ReadToEndAsync();

        var clock = Stopwatch.StartNew();
        _window = string.Empty;
        while (_window.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(30) && !_game.HasExited)
        {
            _window = Run("search", "--name", "Tether").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
            Thread.Sleep(100);
        }

        Assert.False(_window.Length == 0, "the game window never appeared");

        // The program logs when the level's fade has uncovered the screen and clicks reach the level.
        Assert.True(WaitForLog(DesktopHost.LevelReadyLine, 60), "the level never said it was ready:\n" + Log);
    }

    public string DataDir { get; }

    /// <summary>What the game has logged so far.</summary>
    public string Log => File.Exists(LogPath) ? ReadShared(LogPath) : string.Empty;

    private string LogPath => Path.Combine(DataDir, "logs", "tether.log");

    /// <summary>A key tapped: xdotool sends its press and release back to back.</summary>
    public void Key(string key) => Run("key", "--window", _window, key);

    /// <summary>Keys held down together for <paramref name="seconds"/>, then let go.</summary>
    public void Hold(double seconds, params string[] keys)
    {
        foreach (var key in keys)
        {
            Run("keydown", "--window", _window, key);
        }

        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        foreach (var key in keys)
        {
            Run("keyup", "--window", _window, key);
        }
    }

    /// <summary>A left click at a window point.</summary>
    public void Click(int x, int y) => Run("mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");

    /// <summary>Waits until the log holds <paramref name="text"/>; false when it did not come within the time.</summary>
    public bool WaitForLog(string text, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (Log.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    /// <summary>Waits for the game to end by itself after its frames, quitting as a closed window does.</summary>
    public void WaitForExit()
    {
        Assert.True(_game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not stop");
        Assert.True(_game.ExitCode == 0, $"exit {_game.ExitCode}\n{_output.Result}\n{_error.Result}");
    }

    /// <summary>Kills the game at once (SIGKILL): nothing it would do on quitting happens.</summary>
    public void KillNow()
    {
        _game.Kill(entireProcessTree: true);
        Assert.True(_game.WaitForExit(TimeSpan.FromSeconds(30)), "the killed game did not go away");
    }

    public void Dispose()
    {
        if (!_game.HasExited)
        {
            _game.Kill(entireProcessTree: true);
            _game.WaitForExit();
        }

        _game.Dispose();
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private string Run(params string[] args)
    {
        var start = new ProcessStartInfo(XdotoolFactAttribute.Program!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = _display.Name;
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return text;
    }
}
