namespace Tether.Desktop.Tests.Window;

/// <summary>
/// The level screen's Import in the real window, worked with real X events: its panel opens in
/// Downloads, the keys walk into a folder, back out and in again to a level file, and Enter imports it;
/// the level then stands under My levels, focused, and plays.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class ImportPanelWindowTests(XvfbDisplay display) : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    // The level screen's Import button at 1280x720 (its panel stands 120 px in and 40 px down).
    private const int ImportX = 120 + 100;
    private const int ImportY = 40 + 586;

    private readonly string _root = Directory.CreateTempSubdirectory("tether-window-import-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [XdotoolFact]
    public void The_keys_walk_the_import_panel_to_a_level_file_and_it_joins_my_levels_and_plays()
    {
        var home = Path.Combine(_root, "home");
        var downloads = Path.Combine(home, "Downloads");
        var friend = Path.Combine(downloads, "from a friend");
        Directory.CreateDirectory(Path.Combine(downloads, "aaa empty"));
        Directory.CreateDirectory(friend);
        var good = Path.Combine(friend, "Level07.tetherlevel");
        var (exported, output, error) = TetherProcess.Run(TetherProcess.Displayless, "export", "Level07", good);
        Assert.True(exported == 0, output + error);
        File.SetLastWriteTimeUtc(good, DateTime.UtcNow.AddHours(-1));

        // The newest file of the folder, so the first one selected, is one the walk must pass by.
        File.WriteAllText(Path.Combine(friend, "broken.tetherlevel"), File.ReadAllText(good)[..100]);
        File.WriteAllText(Path.Combine(home, ".hidden.tetherlevel"), "x");

        var environment = new Dictionary<string, string> { ["HOME"] = home };
        using var game = new XdotoolGame(display, Shipped, Path.Combine(_root, "data"), 100_000, environment);
        game.Key("l");
        Thread.Sleep(300);
        game.Click(ImportX, ImportY);
        Assert.True(game.WaitForLog("Import panel opened in " + downloads, 30), "Import did not open its panel in Downloads:\n" + game.Log);

        // Downloads lists "aaa empty" then "from a friend"; in there the broken file comes first, newest.
        foreach (var key in new[] { "Down", "Return", "BackSpace", "Return", "End" })
        {
            Thread.Sleep(400);
            game.Key(key);
        }

        Thread.Sleep(400);
        game.Key("Return");
        Assert.True(game.WaitForLog("Added Level07 to My levels", 120), "the chosen file was not imported:\n" + game.Log);
        Assert.True(game.WaitForLog("The level screen shows \"Level07\" under My levels.", 30), "the level screen did not show the new level:\n" + game.Log);
        Assert.DoesNotContain("broken", game.Log, StringComparison.Ordinal);
        Assert.Equal(friend, File.ReadAllText(Path.Combine(game.DataDir, "import-folder.txt")).Trim());

        // The new tile has the focus: Enter plays it.
        Thread.Sleep(300);
        game.Key("Return");
        Assert.True(game.WaitForLog("Level ready: my:Level07", 60), "the imported level did not play from its tile:\n" + game.Log);
    }
}
