using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using ContentLibrary = Tether.Engine.Scenes.ContentLibrary;
using TypeRegistry = Tether.Engine.Scenes.TypeRegistry;

namespace Tether.Desktop.Tests.Window;

[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class LevelScreenWindowTests(XvfbDisplay display, WindowRunner runner) : IClassFixture<WindowRunner>
{
    // The shipped catalogue's scenes in play order, whatever the levels are called today.
    private static readonly string[] Levels = [.. new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"), TypeRegistry.FromAssemblies(typeof(MapAssetDB).Assembly))
        .ReadAsset<MapAssetDB>("MapAssetDB").MapAssets.Select(static a => a.SceneName!)];

    private static bool IsPanel(Color c) => c.R is > 20 and < 45 && c.G is > 30 and < 55 && c.B is > 55 and < 85;

    // A player who has won the first two levels and stands on the third.
    private void SeedThirdLevel(string dataFolder)
    {
        var state = "{\"MapSwitchState\":{\"CurrentScene\":\"" + Levels[2] + "\",\"LaunchCount\":null},\"StatisticState\":{\"CurrentLevelState\":{\"LevelName\":null,\"LevelId\":0,\"LaunchCount\":0}},\"GeneralState\":{\"isTutorialCompleted\":true}}";
        var progress = "{\"Format\":1,\"FurthestScene\":\"" + Levels[2] + "\",\"Levels\":{\"" + Levels[0] + "\":{\"IsWon\":true,\"BestMoves\":9,\"FewestHints\":0},\"" + Levels[1] + "\":{\"IsWon\":true,\"BestMoves\":9,\"FewestHints\":1}}}";
        runner.Seed(dataFolder, "preferences.json", JsonSerializer.Serialize(new Dictionary<string, string> { ["game_state_save"] = state, ["level_progress"] = progress }));
    }

    [WindowFact]
    public void L_opens_the_level_screen_a_tile_replays_an_earlier_level_and_Continue_comes_back()
    {
        Assert.True(Levels.Length >= 3, "the campaign has fewer than three levels");
        SeedThirdLevel("replay");

        // From the third tile two to the left is the first level; from there the focus goes down
        // through the rows of tiles (the Today tile follows the campaign's last) to the row of buttons,
        // and right past Import, Paste level code and Export to Continue.
        var rows = (Levels.Length + 1 + 7) / 8;
        var script = new System.Text.StringBuilder("70 key l\n75 key left\n80 key left\n85 key enter\n150 key l\n");
        for (var row = 0; row < rows; row++)
        {
            script.Append(CultureInfo.InvariantCulture, $"{155 + (5 * row)} key down\n");
        }

        for (var right = 0; right < 3; right++)
        {
            script.Append(CultureInfo.InvariantCulture, $"{158 + (5 * rows) + right} key right\n");
        }

        script.Append(CultureInfo.InvariantCulture, $"{165 + (5 * rows)} key enter\n");
        var shot = runner.ShootShipped(display, "levels-replay", 280, script.ToString(), "replay");

        // Three level starts, each of another level than the one before: the third, the first, the third.
        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(runner.ReadData("replay", "preferences.json"))!;
        var state = JsonSerializer.Deserialize<JsonElement>(saved["game_state_save"]);
        Assert.Equal(Levels[2], state.GetProperty("MapSwitchState").GetProperty("CurrentScene").GetString());
        Assert.Equal(3, state.GetProperty("StatisticState").GetProperty("CurrentLevelState").GetProperty("LevelId").GetInt32());
        Assert.Equal(Levels[2], JsonSerializer.Deserialize<JsonElement>(saved["level_progress"]).GetProperty("FurthestScene").GetString());

        // The screen has closed over the level, which plays on.
        var centre = shot.Share(IsPanel, (WindowRunner.Width / 2) - 200, (WindowRunner.Height / 2) - 100, 400, 200);
        Assert.True(centre < 0.2, $"the level screen still covers {centre:P0} of the middle");
    }

    [WindowFact]
    public void The_level_screen_shows_won_reached_and_locked_tiles_over_the_game()
    {
        SeedThirdLevel("screen");
        var shot = runner.ShootShipped(display, "levels-open", 100, "70 key l\n", "screen");
        var scale = WindowRunner.Scale;
        var left = (WindowRunner.Width / 2f) - (520 * scale);
        var top = (WindowRunner.Height / 2f) - (320 * scale);

        // The panel's navy covers the band along its top, above the title; the first tile's row holds lit
        // marks (yellow) and a locked tile (grey) sits at the end of the row.
        var panel = shot.Share(IsPanel, (int)(left + (40 * scale)), (int)(top + (3 * scale)), (int)(500 * scale), (int)(9 * scale));
        var marks = shot.Share(static c => c.R > 200 && c.G > 190 && c.B < 110, (int)left, (int)top, (int)(1040 * scale), (int)(640 * scale));
        var grey = shot.Share(static c => Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 12 && c.R is > 50 and < 90, (int)left, (int)top, (int)(1040 * scale), (int)(640 * scale));
        Assert.True(panel > 0.8, $"panel band {panel:P0}");
        Assert.True(marks > 0.0003, $"lit marks {marks:P2}");
        Assert.True(grey > 0.05, $"locked tiles {grey:P1}");
    }

    [WindowFact]
    public void H_marks_a_table_with_the_hint_arrow()
    {
        SeedThirdLevel("hint");
        SeedThirdLevel("no-hint");
        var hinted = runner.ShootShipped(display, "hint", 110, "70 key h\n", "hint");
        var plain = runner.ShootShipped(display, "no-hint", 110, "", "no-hint");

        // The two runs differ by the arrow, and by the level's caption, which the hint puts away: the
        // same frames, the same level, no input else.
        var changed = 0;
        var orange = 0;
        for (var y = 0; y < hinted.Height; y++)
        {
            for (var x = 0; x < hinted.Width; x++)
            {
                var (a, b) = (hinted[x, y], plain[x, y]);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                {
                    changed++;
                    orange += a.R > a.B + 60 && a.G > a.B + 30 ? 1 : 0;
                }
            }
        }

        Assert.True(orange > 60, $"{orange} of {changed} changed pixels are the arrow's orange");
    }
}
