using System.Text.Json.Nodes;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// Real X events sent to the real window: a click and a key tap whose press and release both arrive
/// between two frames, as a touchpad tap or a quick finger gives them.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class QuickInputTests(XvfbDisplay display)
{
    private static bool IsPanel(Raylib_cs.Color c) => c.R > 228 && c.G > 225 && c.B > 215;

    [XdotoolFact]
    public void A_click_and_a_key_tap_inside_one_frame_each_count_once()
    {
        var root = Directory.CreateTempSubdirectory("tether-quick-").FullName;
        using var content = new FixtureContent();
        try
        {
            var shot = Path.Combine(root, "shot.png");
            using (var game = new XdotoolGame(display, content.Root, Path.Combine(root, "data"), frames: 420, "--screenshot", shot))
            {
                // xdotool's click and key send the press and the release back to back, far inside one frame.
                game.Click(1180, 44);
                game.Key("F3");
                game.WaitForExit();
            }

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
}
