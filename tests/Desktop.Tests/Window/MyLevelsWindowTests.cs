using System.Text.Json;
using Tether.Tools.Editor;

namespace Tether.Desktop.Tests.Window;

[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class MyLevelsWindowTests(XvfbDisplay display, WindowRunner runner) : IClassFixture<WindowRunner>
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    [WindowFact]
    public void A_level_saved_by_the_editor_is_played_from_the_level_screens_My_levels_and_the_campaign_stays_put()
    {
        // The editor's model saves a copy of the second level into the player's folder under the name
        // the campaign's first level has, as a player's first level would be called.
        var campaign = LevelFolder.Catalogue(Shipped);
        var document = LevelFolder.Open(Shipped, campaign[1]);
        document.SceneName = campaign[0];
        document.RecordName = campaign[0];
        // A player on the campaign's third level: L opens the screen there; Page Down turns to the page
        // of My levels, whose first level Enter plays.
        var state = "{\"MapSwitchState\":{\"CurrentScene\":\"" + campaign[2] + "\",\"LaunchCount\":null},\"StatisticState\":{\"CurrentLevelState\":{\"LevelName\":null,\"LevelId\":0,\"LaunchCount\":0}},\"GeneralState\":{\"isTutorialCompleted\":true}}";
        runner.Seed("mine", "preferences.json", JsonSerializer.Serialize(new Dictionary<string, string> { ["game_state_save"] = state }));
        LevelFolder.Save(document, Path.Combine(Path.GetDirectoryName(runner.DataPath("mine", "preferences.json"))!, "levels"), Shipped);
        var shot = runner.ShootShipped(display, "my-levels", 200, "70 key l\n75 key pagedown\n80 key enter\n", "mine");

        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(runner.ReadData("mine", "preferences.json"))!;
        var game = JsonSerializer.Deserialize<JsonElement>(saved["game_state_save"]);
        Assert.Equal("my:" + campaign[0], game.GetProperty("StatisticState").GetProperty("CurrentLevelState").GetProperty("LevelName").GetString());
        Assert.Equal(campaign[2], game.GetProperty("MapSwitchState").GetProperty("CurrentScene").GetString());
        Assert.Equal(campaign[2], JsonSerializer.Deserialize<JsonElement>(saved["level_progress"]).GetProperty("FurthestScene").GetString());

        // The screen has closed over the player's level, which plays.
        static bool IsPanel(Raylib_cs.Color c) => c.R is > 20 and < 45 && c.G is > 30 and < 55 && c.B is > 55 and < 85;
        var centre = shot.Share(IsPanel, (WindowRunner.Width / 2) - 200, (WindowRunner.Height / 2) - 100, 400, 200);
        Assert.True(centre < 0.2, $"the level screen still covers {centre:P0} of the middle");
    }
}
