/*
 * Runs the real program as a child process on the test display and judges it by what it leaves
 * behind: a screenshot, its log and its settings.json. Run does the work for each test. It starts
 * the game in a folder of its own under the shared root, finds the window, waits for the log to
 * say the level is ready, sends the key steps through xdotool, and returns once the game has
 * stopped after its set number of frames. The tests read the files only after that, when the game
 * no longer writes to them.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Tether.Desktop.Window;

namespace Tether.Desktop.Tests.Window;

/// <summary>The pause menu, the Settings screen and the Controls screen worked with real X key events sent to the real window.</summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-menus-").FullName;
    /// <summary>
    /// The content folder the game is started on in place of the shipped one, shared by the runs of
    /// one test.
    /// </summary>
    private readonly FixtureContent _content = new();

    public void Dispose()
    {
        _content.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    // The menu's navy panel, under or beside its lighter rows.
    private static bool IsPanel(Raylib_cs.Color c) => c.R is > 15 and < 45 && c.G is > 25 and < 60 && c.B is > 50 and < 95;

    /// <summary>
    /// Three Downs from the menu's first row reach Settings, where Return opens it. One more Down
    /// moves to the music row, and two Lefts bring the volume to 0.5.
    /// </summary>
    [XdotoolFact]
    public void Esc_pauses_under_the_menu_and_Settings_turns_the_music_down_into_the_file()
    {
        var (shot, log) = Run("pause", ["Escape", "Down", "Down", "Down", "Return", "Down", "Left", "Left"]);

        Assert.Contains("Paused on level", log, StringComparison.Ordinal);
        // A rectangle of 600 by 400 in the middle, which starts at 340, 160 in a 1280 by 720
        // picture. The limit is only a fifth because the lighter rows and the text cover part of
        // the navy.
        var panel = shot.Share(IsPanel, (shot.Width / 2) - 300, (shot.Height / 2) - 200, 600, 400);
        Assert.True(panel > 0.2, $"the menu's panel covers only {panel:P0} of the middle");
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(_root, "pause", "data", "settings.json")))!;
        // A missing key gives null here, which fails the comparison just as a wrong volume does.
        // 0.5 is exact in binary, so no tolerance is needed.
        Assert.Equal(0.5f, (float?)settings["musicVolume"]);
    }

    [XdotoolFact]
    public void A_key_bound_on_the_Controls_screen_walks_the_character()
    {
        // Pause, Controls, choose Walk up, press I, back out twice; then one run holds I and one does not.
        string[] rebind = ["Escape", "Down", "Down", "Down", "Down", "Return", "Return", "i", "Escape", "Escape"];
        // The key goes down only after both Escapes have closed the screens, so that it reaches
        // the level and not a menu. It is held for two seconds to make the walk long enough to
        // see.
        var (held, _) = Run("walked", [.. rebind, "keydown i", "sleep 2", "keyup i"]);
        // Rebinds in the same way but never holds the key, so that the walk is the intended
        // difference between the two pictures.
        var (still, _) = Run("stood", rebind);

        var bindings = JsonNode.Parse(File.ReadAllText(Path.Combine(_root, "walked", "data", "settings.json")))!["bindings"]!;
        // The file holds the key's name as a capital, although the step sent to xdotool is "i".
        Assert.Equal("I", (string?)bindings["walkUp"]!["keys"]![0]);
        var differ = 0;
        for (var y = 0; y < held.Height; y += 2)
        {
            for (var x = 0; x < held.Width; x += 2)
            {
                var (a, b) = (held[x, y], still[x, y]);
                // The three channel differences are added up, and a pixel counts only above 60, so
                // that slight changes of shade are ignored.
                differ += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60 ? 1 : 0;
            }
        }

        // Every second column of every second row was compared, a quarter of the pixels: 640 x 360
        // = 230,400 at this size. One percent means more than 2,304 of them must differ.
        var share = differ / (double)(held.Width * held.Height / 4);
        Assert.True(share > 0.01, $"holding the bound key changed only {share:P2} of the picture: the character did not walk");
    }

    [XdotoolFact]
    public void The_restart_dialog_answers_Enter_with_the_button_the_arrows_chose()
    {
        // R opens the dialog with Yes chosen; Left chooses No, Right Yes again.
        _ = Run("no", ["r", "Left", "Return"]);
        _ = Run("yes", ["r", "Left", "Right", "Return"]);

        // The level's start writes the first ready line. No leaves it at one, and Yes restarts the
        // level, which writes a second.
        Assert.Equal(1, LevelsReady("no"));
        Assert.Equal(2, LevelsReady("yes"));
    }

    /// <summary>
    /// Counts the lines of a finished run's log that hold the ready text; the name must be one
    /// already given to Run.
    /// </summary>
    private int LevelsReady(string name)
    {
        var log = File.ReadAllText(Path.Combine(_root, name, "data", "logs", "tether.log"));
        return log.Split('\n').Count(static l => l.Contains(DesktopHost.LevelReadyLine, StringComparison.Ordinal));
    }

    // Starts the game on the test level, waits until it takes input, sends the steps ("sleep N" waits N
    // seconds, "keydown K" and "keyup K" hold a key, anything else is one key tap), and lets it run out.
    private (Screenshot Shot, string Log) Run(string name, string[] steps)
    {
        var xdotool = XdotoolFactAttribute.Program!;
        var folder = Path.Combine(_root, name);
        var shot = Path.Combine(folder, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // The frame limit is what ends the game, so all the steps have to fit into the frames left
        // once the level is ready. The fixed size is what the picture measurements rely on.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tether.dll"), "--frames", "900", "--screenshot", shot, "--content", _content.Root, "--data-dir", Path.Combine(folder, "data"), "--width", "1280", "--height", "720" })
        {
            start.ArgumentList.Add(arg);
        }

        // The window must open on the test's X display, where xdotool looks for it. Without
        // WAYLAND_DISPLAY the game cannot pick up the desktop session of whoever runs the tests,
        // and the config folder keeps its files inside this run's own.
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(start)!;
        game.StandardInput.Close();
        // Both streams are read from the start, because a child that fills a pipe nobody reads
        // would stop there and never reach its last frame.
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();

        var window = string.Empty;
        var clock = Stopwatch.StartNew();
        while (window.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
        {
            // The search prints one window id per line, and nothing until the window exists; the
            // first id is used for all the steps. The loop also ends when the game exits early, so
            // a crash does not cost the full 30 seconds.
            window = Xdotool(xdotool, "search", "--name", "Tether").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
            Thread.Sleep(100);
        }

        Assert.False(window.Length == 0, "the game window never appeared");

        // The program logs when the level's fade has uncovered the screen and input reaches the level.
        var log = Path.Combine(folder, "data", "logs", "tether.log");
        // Gives the level its own 60 seconds, however long the window took to appear.
        clock.Restart();
        while (!LogHas(log, DesktopHost.LevelReadyLine) && clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            Thread.Sleep(100);
        }

        // The loop above also ends on a timeout or an early exit, so the log is looked at once
        // more to tell these from success.
        Assert.True(LogHas(log, DesktopHost.LevelReadyLine), "the level never said it was ready");
        foreach (var step in steps)
        {
            var parts = step.Split(' ');
            if (parts[0] == "sleep")
            {
                // The number is read with the invariant culture, so "0.5" means half a second on a
                // machine that writes decimals with a comma.
                Thread.Sleep(TimeSpan.FromSeconds(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
                continue;
            }

            if (parts[0] is "keydown" or "keyup")
            {
                // Down and up are separate steps, so the key stays held through whatever steps
                // stand between them.
                Xdotool(xdotool, parts[0], "--window", window, parts[1]);
            }
            else
            {
                Xdotool(xdotool, "key", "--window", window, step);
            }

            // One frame or more apart, as a person's presses are.
            Thread.Sleep(120);
        }

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not stop after its frames");
        // A bad exit shows all the game printed. Result can be waited for here because the streams
        // end with the process.
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{output.Result}\n{error.Result}");
        return (new Screenshot(shot), output.Result + error.Result);
    }

    private static bool LogHas(string path, string text)
    {
        // The waiting loop asks before the game has made its log, which counts as "not yet" and
        // not as an error.
        if (!File.Exists(path))
        {
            return false;
        }

        // The game may still have the log open for writing, so the sharing flags let this reader
        // open it beside the writer.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    private string Xdotool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start)!;
        // Reading to the end comes before the wait, so that a long answer cannot fill the pipe and
        // hold xdotool up.
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return text;
    }
}
