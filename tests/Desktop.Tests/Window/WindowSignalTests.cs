/*
 * Starts the real game on the test display, waits until the level has begun, sends it one stop
 * signal and then checks the exit code and the save left in a temporary data folder.
 */
namespace Tether.Desktop.Tests.Window;

/// <summary>The window quits the normal way, saving, on every signal that asks a program to stop.</summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class WindowSignalTests(XvfbDisplay display) : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-window-signal-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowTheory]
    [InlineData(1)] // SIGHUP: the terminal it was started from closed
    [InlineData(2)] // SIGINT
    [InlineData(3)] // SIGQUIT
    [InlineData(15)] // SIGTERM
    public void A_stop_signal_closes_the_window_with_a_save_and_exit_code_0(int signal)
    {
        var data = Path.Combine(_root, "data");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config"),
        };
        using var game = RunningTether.Start(env, "--data-dir", data, "--width", "640", "--height", "360");
        // The signal has to wait for the level, because the save is expected to name Level01 as
        // its current scene.
        game.WaitFor("Send event:start_level", seconds: 120);
        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit(120));
        using var store = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        // The save is JSON text stored inside a JSON string, so GetString undoes the escaping and
        // the match is on exact text, without spaces.
        Assert.Contains("\"CurrentScene\":\"Level01\"", store.RootElement.GetProperty("game_state_save").GetString(), StringComparison.Ordinal);
    }
}
