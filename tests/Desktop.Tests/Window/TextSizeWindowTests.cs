using System.Globalization;
using Tether.Desktop.Window;

namespace Tether.Desktop.Tests.Window;

/// <summary>The smallest window the game opens at still shows every text at a readable size, at the smallest interface scale too.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextSizeWindowTests(XvfbDisplay display, WindowRunner runner) : IClassFixture<WindowRunner>
{
    private static readonly string[] Smallest = ["--width", "640", "--height", "360"];

    // The size the run reports for the smallest text it drew, pixels.
    private static float SmallestReported(string log)
    {
        var line = log.Split('\n').Last(static l => l.Contains(DesktopHost.SmallestTextReportStart, StringComparison.Ordinal));
        var figure = line[(line.IndexOf(DesktopHost.SmallestTextReportStart, StringComparison.Ordinal) + DesktopHost.SmallestTextReportStart.Length)..].Trim().Split(' ')[0];
        return float.Parse(figure, CultureInfo.InvariantCulture);
    }

    [WindowFact]
    public void At_640_by_360_the_capitals_of_the_smallest_text_stand_at_least_9_pixels_tall()
    {
        // The Restart button's word has the interface's smallest letters in play (the HUD's 26 reference
        // pixels): its capital R is measured as drawn, from the rows of light pixels in the button.
        var shot = runner.Shoot(display, "small-text", 100, string.Empty, "small-text", Smallest);
        var (left, top, width, height) = (640 - 92, 8, 84, 28);
        int? first = null, last = null;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var c = shot[x, y];
                if (c.R > 150 && c.G > 150 && c.B > 150)
                {
                    first ??= y;
                    last = y;
                    break;
                }
            }
        }

        Assert.True(first is not null, "no text found in the Restart button");
        var glyph = last!.Value - first!.Value + 1;
        Assert.True(glyph >= 9, $"the Restart button's letters are {glyph} px tall at 640x360");
    }

    [WindowFact]
    public void No_screen_draws_text_under_the_smallest_readable_size_at_640_by_360_and_75_percent()
    {
        runner.Seed("small-menus", "settings.json", """{ "uiScale": 0.75 }""");

        // The level screen, its Import panel (Import is at 143, 277 on this screen), then the pause
        // menu's Settings and Controls, each in its run; a screen that says when it opens is checked to have.
        foreach (var (name, script, opened) in new (string, string, string?)[]
        {
            ("small-levels", "70 key l\n", "Level screen opened"),
            ("small-import", "70 key l\n80 click 143 277\n", "Import panel opened"),
            ("small-settings", "70 key escape\n75 key down\n80 key down\n85 key down\n90 key enter\n", null),
            ("small-controls", "70 key escape\n75 key down\n80 key down\n85 key down\n90 key down\n95 key enter\n", null),
        })
        {
            var log = runner.PlayIn(display, name, 110, script, "small-menus", Smallest);
            Assert.True(opened is null || log.Contains(opened, StringComparison.Ordinal), $"{name}: the screen did not open:\n{log}");
            var smallest = SmallestReported(log);
            Assert.True(smallest >= 15f, $"{name}: text drawn at {smallest} px (capitals under 9 px)");
        }
    }
}
