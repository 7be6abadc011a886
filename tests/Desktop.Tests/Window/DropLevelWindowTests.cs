/*
 * Exports a shipped level, cuts a second file short, and has a scripted game receive both as drops
 * on its window. The test follows the game's output until the import and the refusal have both
 * been reported, ends the process, and only then looks at the level folder on disk.
 */
namespace Tether.Desktop.Tests.Window;

/// <summary>A level file dropped on the game's window joins the player's own levels.</summary>
[Collection(WindowCollection.Name)]
public sealed class DropLevelWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-window-drop-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void A_level_file_dropped_on_the_window_is_imported_and_a_damaged_one_is_refused_with_a_notice()
    {
        var data = Path.Combine(_root, "data");
        var good = Path.Combine(_root, "Level05.tetherlevel");
        var damaged = Path.Combine(_root, "damaged.tetherlevel");
        var (exported, exportOut, exportErr) = TetherProcess.Run(TetherProcess.Displayless, "export", "Level05", good);
        Assert.True(exported == 0, exportOut + exportErr);
        // The first 200 characters are kept, so the file starts like a real export but breaks off;
        // a shorter export would throw here.
        File.WriteAllText(damaged, File.ReadAllText(good)[..200]);

        // The script drops both files early on; the game plays on while the imports run beside it.
        var script = Path.Combine(_root, "drop.txt");
        File.WriteAllText(script, $"20 drop {good}\n21 drop {damaged}\n");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config") };
        // The frame count is far more than the test can last, so the game ends by the signal below
        // and not by itself in the middle of an import.
        using var game = RunningTether.Start(env, "--data-dir", data, "--script", script, "--frames", "100000000", "--width", "640", "--height", "360");
        game.WaitFor("Added Level05 to My levels", seconds: 120);
        game.WaitFor("The level was not added: ", seconds: 120);
        // Signal 15 is SIGTERM, and the game must answer it with exit code 0.
        game.Signal(15);
        Assert.Equal(0, game.WaitForExit(120));

        Assert.True(File.Exists(Path.Combine(data, "levels", "scenes", "levels", "Level05.json")), game.Output);
        // Export and import together must give back the shipped scene text unchanged.
        Assert.Equal(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "levels", "Level05.json")), File.ReadAllText(Path.Combine(data, "levels", "scenes", "levels", "Level05.json")));
        // One file alone shows that the damaged drop left nothing behind.
        Assert.Single(Directory.GetFiles(Path.Combine(data, "levels", "scenes", "levels")));
    }
}
