using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// Real X events sent to the real window: a click and a key tap whose press and release both arrive
/// between two frames, as a touchpad tap or a quick finger gives them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickInputTests(XvfbDisplay display)
{
    private static bool IsPanel(Raylib_cs.Color c) => c.R > 228 && c.G > 225 && c.B > 215;

    [XdotoolFact]
    public void A_click_and_a_key_tap_inside_one_frame_each_count_once()
    {
        var xdotool = XdotoolFactAttribute.Program!;
        var root = Directory.CreateTempSubdirectory("tether-quick-").FullName;
        using var content = new FixtureContent();
        try
        {
            var shot = Path.Combine(root, "shot.png");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tether.dll"), "--frames", "420", "--screenshot", shot, "--content", content.Root, "--data-dir", Path.Combine(root, "data"), "--width", "1280", "--height", "720" })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["DISPLAY"] = display.Name;
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var game = Process.Start(start)!;
            game.StandardInput.Close();
            var output = game.StandardOutput.ReadToEndAsync();
            var error = game.StandardError.ReadToEndAsync();

            // Wait for the window, then for the level to take clicks (the boot and the fade take about 1.5 s).
            var window = string.Empty;
            var clock = Stopwatch.StartNew();
            while (window.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
            {
                window = Xdotool(xdotool, display, "search", "--name", "Tether").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
                Thread.Sleep(100);
            }

            Assert.False(window.Length == 0, "the game window never appeared");
            Thread.Sleep(3000);

            // xdotool's click and key send the press and the release back to back, far inside one frame.
            Xdotool(xdotool, display, "mousemove", "--window", window, "1180", "44", "click", "1");
            Xdotool(xdotool, display, "key", "--window", window, "F3");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not stop after its frames");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{output.Result}\n{error.Result}");

            var picture = new Screenshot(shot);
            var dialog = picture.Share(IsPanel, 400, 240, 480, 240);
            Assert.True(dialog > 0.5, $"the restart dialog did not open: {dialog:P0} of its place is the panel");
            var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "data", "settings.json")))!;
            Assert.True((bool?)settings["showFrameRate"] == true, "F3 did not switch the frame rate on: " + settings.ToJsonString());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string Xdotool(string program, XvfbDisplay display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return text;
    }
}
