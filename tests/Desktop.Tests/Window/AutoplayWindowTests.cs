/*
 * Runs the autoplay command in a window on a virtual X display and checks, from what it prints and
 * saves, that three levels are won at the pace of the game. The output is read twice: as table
 * rows for the levels, and through the Summary pattern for the times.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tether.Desktop.Tests.Window;

[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed partial class AutoplayWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-autoplay-window-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void Without_headless_the_bot_plays_the_tutorial_and_two_levels_in_the_window_at_the_game_pace()
    {
        // Removing WAYLAND_DISPLAY keeps the window on the virtual display, and the private config
        // folder keeps out the settings of whoever runs the test.
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config"),
        };
        var (code, output, error) = TetherProcess.Run(env, "autoplay", "--levels", "3", "--data-dir", Path.Combine(_root, "data"), "--width", "800", "--height", "450");
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");

        // Six columns with a level name in front pick out the table rows and drop the summary
        // line.
        var rows = output.Split('\n').Select(static l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(static r => r.Length == 6 && r[0].StartsWith("Level", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Level01", "Level02", "Level03"], rows.Select(static r => r[0]));
        Assert.All(rows, static r => Assert.True(int.Parse(r[3], CultureInfo.InvariantCulture) > 0 && r[3] == r[4], string.Join(' ', r)));

        // A window is paced by its frames: the run takes at least the game time it played, where the
        // headless run would take a fraction of it.
        var summary = Summary().Match(output);
        Assert.True(summary.Success, output);
        var game = double.Parse(summary.Groups["game"].Value, CultureInfo.InvariantCulture);
        var wall = double.Parse(summary.Groups["wall"].Value, CultureInfo.InvariantCulture);
        // The tenth is slack: 60 s of game time need at least 54 s.
        Assert.True(wall >= game * 0.9, $"{wall} s to run {game} s of game time: not paced by a window\n{output}");
        Assert.True(File.Exists(Path.Combine(_root, "data", "preferences.json")), "the run saved nothing");
    }

    /// <summary>
    /// The count of 3 is part of the pattern and has to change together with --levels.
    /// </summary>
    [GeneratedRegex(@"3 level\(s\) won in \d+ frames \((?<game>[0-9.]+) s of game time, (?<wall>[0-9.]+) s to run\)")]
    private static partial Regex Summary();
}
