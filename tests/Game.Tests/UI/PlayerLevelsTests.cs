/*
 * Checks how levels from the player's own folder on disk join the level screen beside the
 * campaign, and what happens when that folder is damaged, linked elsewhere or very full. WriteOwn
 * lays the folder out under the test's temporary data path, and Start boots a campaign of a chosen
 * size on the same path, so the folder must be written first. The tests then open the screen and
 * compare tile groups, captions and pages, scene names and logged warnings. The player's scenes
 * and records carry the prefix "my:", which keeps them apart from campaign levels of the same
 * name. PlaceItem wins the level being played without the hero.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Game.Tests.Level;

namespace Tether.Game.Tests.Ui;

/// <summary>The player's own levels on the level screen: a folder beside the campaign, read from disk.</summary>
[Collection("GameRun")]
public sealed class PlayerLevelsTests : IDisposable
{
    /// <summary>
    /// The data path of the run, fresh for each test since xUnit creates the class anew, and
    /// deleted with everything in it by Dispose.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tether-own-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string Own => Path.Combine(_data, PlayerLevels.FolderName);

    private static void Click(Component element) => Assert.True(UiInput.Click(element, Screen.Size), "nothing caught the click on " + element.SceneObject.Name);

    /// <summary>
    /// Hands the item over directly, so a win made this way has 0 moves, which is what the captions
    /// below show.
    /// </summary>
    private static void PlaceItem()
    {
        var from = SceneObject.Find("from")!.GetComponent<TableInteractBlock>()!;
        Assert.True(from.TryGetItem(out var item));
        Assert.True(SceneObject.Find("to")!.GetComponent<TableInteractBlock>()!.TryGiveItem(item));
    }

    // The player's folder as the editor leaves it: scenes under scenes/levels/, records and a catalogue under assets/.
    private void WriteOwn(string[] levels, string? catalogue = null)
    {
        // The fixture's paths are flat, as in "scenes/L1.json", while the player's folder keeps
        // scenes and records one level deeper under "levels".
        var fixture = LevelFixture.Files(levels);
        Directory.CreateDirectory(Path.Combine(Own, "scenes", "levels"));
        Directory.CreateDirectory(Path.Combine(Own, "assets", "levels"));
        foreach (var level in levels)
        {
            File.WriteAllText(Path.Combine(Own, "scenes", "levels", level + ".json"), fixture[$"scenes/{level}.json"]);
            File.WriteAllText(Path.Combine(Own, "assets", "levels", level + ".json"), fixture[$"assets/{level}Record.json"]);
        }

        var list = string.Join(", ", levels.Select(static l => $"\"{l}\""));
        // A given catalogue is written as it is, broken or not. Otherwise ["L1", "Mine"] gives a
        // DefaultSceneName of L1 and both names in MapAssets; three braces mark the filled-in
        // parts, so single ones stay JSON. At least one level is needed, because levels[0] is
        // read.
        File.WriteAllText(Path.Combine(Own, "assets", "MapAssetDB.json"), catalogue ?? $$$"""{"type":"MapAssetDB","fields":{"DefaultSceneName":"{{{levels[0]}}}","MapAssets":[{{{list}}}]}}""");
    }

    /// <summary>
    /// Builds a campaign of L1 up to the given number and runs until the start level is playing and
    /// the screen can be opened. The caller disposes the run.
    /// </summary>
    private GameRun Start(IPreferenceStore store, int campaign)
    {
        var run = new GameRun(store, LevelFixture.Files([.. Enumerable.Range(1, campaign).Select(static i => "L" + i)]), "Boot", dataPath: _data);
        run.Frames();
        MapSwitchManager.LoadStartScene();
        run.Frames(30);
        return run;
    }

    // What a click at the element's centre reaches is the element or a part of it.
    private static bool IsUnder(Component element)
    {
        var hit = UiInput.HitTest(element.SceneObject.GetComponent<UiRect>()!.GetScreenRect(Screen.Size).Center, Screen.Size);
        // Climbs from the object that was hit towards the root, so a label inside a button counts
        // as the button. If nothing was hit the loop does not run and the answer is false.
        for (var at = hit?.Transform; at is not null; at = at.Parent)
        {
            if (at.SceneObject == element.SceneObject)
            {
                return true;
            }
        }

        return false;
    }

    private static LevelSelectUI OpenScreen()
    {
        var screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        screen.Open();
        Assert.True(screen.IsOpen);
        return screen;
    }

    [Fact]
    public void My_levels_are_an_open_group_after_the_campaign_keep_records_of_their_own_and_never_move_the_campaign()
    {
        // Both catalogues have an "L1": the player's is another level with another record.
        WriteOwn(["L1", "Mine"]);
        var store = new MemoryPreferenceStore();
        using var run = Start(store, campaign: 3);
        var screen = OpenScreen();
        // None of these levels has been won, yet only the campaign locks those after its first;
        // the player's levels are open from the start.
        Assert.Equal(
            [("Campaign", false), ("Campaign", true), ("Campaign", true), ("My levels", false), ("My levels", false)],
            Enumerable.Range(0, screen.TileCount).Select(i => (screen.TileGroup(i), screen.IsTileLocked(i))));
        Assert.Equal(1, screen.PageCount);

        Click(screen.TileButton(3));
        run.Frames(60);
        Assert.Equal("my:L1", SceneManager.ActiveScene.Name);
        PlaceItem();
        run.Frames();
        Assert.Equal(LevelProgressType.Win, LevelProgressManager.CurrentLevelProgressType);
        // The same level name in both catalogues leads to two records, and winning one leaves the
        // other alone.
        Assert.True(LevelRecords.Get("my:L1").IsWon);
        Assert.False(LevelRecords.Get("L1").IsWon);

        // The win's Next goes on with the player's next level; the campaign's place is where it was.
        Click(WinLevelUI.Instance.SceneObject.GetComponentInChildren<Button>()!);
        run.Frames(60);
        Assert.Equal("my:Mine", SceneManager.ActiveScene.Name);
        Assert.Equal("L1", AssetsManager.GameState.MapSwitchState.CurrentScene);
        // Index 0 is the campaign's L1: two scenes of the player's have been played without moving
        // the furthest level.
        Assert.Equal(0, LevelRecords.FurthestIndex(AssetsManager.MapAssetDB!));
        screen = OpenScreen();
        // The campaign's L1 is no longer "playing" but "not won", and the player's L1 shows its
        // win by hand as "0 moves".
        Assert.Equal(["not won", "locked", "locked", "0 moves", "playing"], Enumerable.Range(0, screen.TileCount).Select(screen.TileCaption));

        // After the player's last level the win goes back to the campaign where it was left.
        screen.Close();
        PlaceItem();
        run.Frames();
        Click(WinLevelUI.Instance.SceneObject.GetComponentInChildren<Button>()!);
        run.Frames(60);
        Assert.Equal("L1", SceneManager.ActiveScene.Name);

        SaveManager.SaveAll();
        var saved = store.GetString(LevelRecords.SaveKey);
        // The saved text has to keep the prefix too, or the two records would be mixed up when it
        // is read again.
        Assert.Contains("\"my:L1\":{\"IsWon\":true", saved, StringComparison.Ordinal);
        Assert.Contains("\"FurthestScene\":\"L1\"", saved, StringComparison.Ordinal);
    }

    [Fact]
    public void Links_out_of_my_levels_folder_are_left_out_by_name_and_a_link_to_the_root_is_not_walked()
    {
        WriteOwn(["A", "B"]);
        var scenes = Path.Combine(Own, "scenes", "levels");
        var outside = Directory.CreateTempSubdirectory("tether-outside-").FullName;
        try
        {
            // B is still complete and readable through the link, so the only reason to leave it
            // out is that its real file lies outside the folder.
            File.Move(Path.Combine(scenes, "B.json"), Path.Combine(outside, "B.json"));
            File.CreateSymbolicLink(Path.Combine(scenes, "B.json"), Path.Combine(outside, "B.json"));
            // Following this link would walk the whole file system. Deleting the test folder
            // removes the link and not what it points to.
            Directory.CreateSymbolicLink(Path.Combine(scenes, "everything"), "/");

            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var run = Start(new MemoryPreferenceStore(), campaign: 1);
            var screen = OpenScreen();
            screen.Close();
            // The screen is opened twice so that the checks for a single warning below also cover
            // repeated openings.
            screen = OpenScreen();

            // The limit is wide, meant to catch a walk through the root and not to measure speed.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the level screen took {clock.Elapsed} to read the folder");
            Assert.Equal(["Campaign", "My levels"], Enumerable.Range(0, screen.TileCount).Select(screen.TileGroup));
            var warnings = run.LogSink.Messages(LogLevel.Warning);
            Assert.Single(warnings, m => m.Contains(Path.Combine(scenes, "everything") + " is a link to /", StringComparison.Ordinal));
            Assert.Single(warnings, m => m.Contains(Path.Combine(scenes, "B.json") + " is a link to " + Path.Combine(outside, "B.json"), StringComparison.Ordinal));
        }
        finally
        {
            // The run is disposed when the try block ends, so the game is gone before the linked
            // file is deleted.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_level_of_mine_naming_a_scene_of_ten_thousand_characters_is_left_off_with_a_short_message()
    {
        WriteOwn(["A"]);
        var name = new string('n', 10_000);
        // The record itself is valid JSON and only its scene name is too long, so this tests the
        // handling of the name and not of a broken file.
        File.WriteAllText(Path.Combine(Own, "assets", "levels", "Long.json"), $$$"""{"type":"MapAsset","fields":{"SceneName":"{{{name}}}"}}""");
        File.WriteAllText(Path.Combine(Own, "assets", "MapAssetDB.json"), """{"type":"MapAssetDB","fields":{"DefaultSceneName":"A","MapAssets":["A","Long"]}}""");

        using var run = Start(new MemoryPreferenceStore(), campaign: 1);
        var screen = OpenScreen();

        Assert.Equal(["Campaign", "My levels"], Enumerable.Range(0, screen.TileCount).Select(screen.TileGroup));
        // The warning gives the length of the name, and the limit of 400 shows that the 10,000
        // letters are not quoted in it.
        var warning = Assert.Single(run.LogSink.Messages(LogLevel.Warning), static m => m.Contains("10000 characters", StringComparison.Ordinal));
        Assert.True(warning.Length < 400, warning);
        // Notices reach the player on screen, so they have a limit of their own that holds for
        // each one.
        Assert.All(Notices.All, static n => Assert.True(n.Text.Length <= Notices.MaxLength, n.Text));
    }

    /// <summary>
    /// "missing" is a marker for the test and not a catalogue: the usual file is written and then
    /// deleted. The other rows are JSON cut off before its end and a catalogue naming a level
    /// without a record.
    /// </summary>
    [Theory]
    [InlineData("missing", "MapAssetDB.json is missing")]
    [InlineData("""{"type":"MapAssetDB","fields":{"MapAssets":["L1"]""", "MapAssetDB.json")]
    [InlineData("""{"type":"MapAssetDB","fields":{"MapAssets":["Nobody"]}}""", "Nobody")]
    public void A_damaged_or_missing_catalogue_of_my_levels_is_a_warning_naming_the_file_and_no_group(string catalogue, string named)
    {
        WriteOwn(["A"], catalogue == "missing" ? null : catalogue);
        if (catalogue == "missing")
        {
            File.Delete(Path.Combine(Own, "assets", "MapAssetDB.json"));
        }

        using var run = Start(new MemoryPreferenceStore(), campaign: 2);
        var screen = OpenScreen();
        Assert.Equal(["Campaign", "Campaign"], Enumerable.Range(0, screen.TileCount).Select(screen.TileGroup));
        // Searching for the folder's path finds warnings about the player's levels only, and
        // exactly one is allowed however much is wrong.
        var warning = Assert.Single(run.LogSink.Messages(LogLevel.Warning), m => m.Contains(Own, StringComparison.Ordinal));
        Assert.Contains(named, warning, StringComparison.Ordinal);
        // Trouble in the player's folder must stay a warning, since the campaign can still be
        // played.
        Assert.DoesNotContain(run.LogSink.Entries, static e => e.Level is LogLevel.Exception or LogLevel.Error);
    }

    [Fact]
    public void A_level_naming_a_scene_outside_my_folder_is_left_off_and_no_name_reaches_a_campaign_scene()
    {
        // One good level; one naming a campaign scene, one naming a path out of the folder.
        WriteOwn(["A"], """{"type":"MapAssetDB","fields":{"MapAssets":["A","Outside","Escape"]}}""");
        // L2 is a real scene of the campaign, so a lookup that fell back to campaign scenes would
        // find it. The player's levels may only name scenes of their own folder.
        File.WriteAllText(Path.Combine(Own, "assets", "levels", "Outside.json"), """{"type":"MapAsset","fields":{"SceneName":"L2","WinConditions":[],"LoseConditions":[]}}""");
        File.WriteAllText(Path.Combine(Own, "assets", "levels", "Escape.json"), """{"type":"MapAsset","fields":{"SceneName":"../../scenes/L2","WinConditions":[],"LoseConditions":[]}}""");
        using var run = Start(new MemoryPreferenceStore(), campaign: 2);
        var screen = OpenScreen();
        Assert.Equal(["my:A"], PlayerLevels.All.Select(static l => l.SceneName));
        // Two campaign levels and A make three tiles; the two refused levels leave no empty ones
        // behind.
        Assert.Equal(3, screen.TileCount);
        Assert.Equal(2, run.LogSink.Messages(LogLevel.Warning).Count(static m => m.Contains("left off", StringComparison.Ordinal)));
        // The refused name must not be registered under the prefix either, or the scene could
        // still be loaded by name.
        Assert.False(SceneManager.HasScene("my:../../scenes/L2"));
    }

    [Fact]
    public void Played_as_the_campaign_itself_my_folder_is_not_shown_a_second_time()
    {
        // The folder of the player's levels given as the content: its levels are the campaign.
        foreach (var (path, text) in LevelFixture.Files(["L1", "L2"]))
        {
            // Level scenes move into "levels", so "scenes/L1.json" becomes
            // "scenes/levels/L1.json". Other paths, such as "assets/L1Record.json", stay as they
            // are.
            var at = Path.Combine(Own, path.StartsWith("scenes/L", StringComparison.Ordinal) ? "scenes/levels/" + path["scenes/".Length..] : path);
            Directory.CreateDirectory(Path.GetDirectoryName(at)!);
            File.WriteAllText(at, text);
        }

        // Puts the catalogue under the name looked for in the player's folder as well. The folder
        // would then pass as both campaign and player's levels, which is the case under test.
        File.Copy(Path.Combine(Own, "assets", "Catalogue.json"), Path.Combine(Own, "assets", "MapAssetDB.json"));
        using var run = new GameRun(new MemoryPreferenceStore(), firstScene: "Boot", dataPath: _data, contentDirectory: Own);
        run.Frames();
        MapSwitchManager.LoadStartScene();
        run.Frames(30);
        var screen = OpenScreen();
        Assert.Equal(["Campaign", "Campaign"], Enumerable.Range(0, screen.TileCount).Select(screen.TileGroup));
        Assert.Empty(PlayerLevels.All);
    }

    [Fact]
    public void Many_levels_go_over_pages_and_the_arrows_and_page_buttons_reach_every_tile()
    {
        // Two digits, Own01 to Own30, keep the names the same length. With the 26 campaign levels
        // this makes the 56 tiles expected below.
        WriteOwn([.. Enumerable.Range(1, 30).Select(static i => "Own" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture))]);
        using var run = Start(new MemoryPreferenceStore(), campaign: 26);
        var screen = OpenScreen();
        Assert.Equal(56, screen.TileCount);
        Assert.True(screen.PageCount >= 2, $"{screen.PageCount} pages");
        for (var i = 0; i < screen.TileCount; i++)
        {
            // The width comes from the rectangle's offsets, in the canvas's own units, so the
            // minimum of 80 does not depend on the window.
            var rect = screen.TileButton(i).GetComponent<UiRect>()!;
            Assert.True(rect.OffsetMax.X - rect.OffsetMin.X >= 80f, $"tile {i} is {rect.OffsetMax.X - rect.OffsetMin.X} wide");
        }

        // Right from the first tile walks every tile in order, turning the pages; each is where a click lands.
        screen.MoveFocus(-30, 0);
        for (var i = 0; i < screen.TileCount; i++)
        {
            Assert.Same(screen.TileButton(i), screen.FocusedButton);
            // The page has to follow the focus, so that the focused tile is the one on show.
            Assert.Equal(screen.TilePage(i), screen.CurrentPage);
            Assert.True(IsUnder(screen.TileButton(i)), $"tile {i} is not what its centre catches");
            screen.MoveFocus(1, 0);
        }

        // Down from the first tile goes row by row, over the groups, to the row of buttons, first of which is Import.
        screen.MoveFocus(-60, 0);
        var downs = 0;
        // The bound of 20 ends the loop if the focus never reaches Import; the count below then
        // fails instead of the test hanging.
        while (screen.FocusedButton != SceneObject.Find("ImportButton")!.GetComponent<Button>() && downs < 20)
        {
            screen.MoveFocus(0, 1);
            downs++;
        }

        // One press for each row of tiles, the last of them stepping onto the buttons: eight rows
        // over both groups, with no row skipped where the page or the group changes.
        Assert.Equal(8, downs);

        // Opened again, the screen shows the level being played; the mouse turns the pages with the
        // buttons, and the first page's Previous does nothing.
        screen.Close();
        screen.Open();
        // L1 is being played, so the screen opens on its page and not on the one last looked at.
        Assert.Equal(0, screen.CurrentPage);
        Assert.False(screen.PreviousPageButton!.Interactable);
        Click(screen.NextPageButton!);
        Assert.Equal(1, screen.CurrentPage);
        // Pages count from 0, so this is the first tile of the second page, where turning the page
        // is expected to put the focus.
        var own = Enumerable.Range(0, screen.TileCount).First(i => screen.TilePage(i) == 1);
        Assert.Same(screen.TileButton(own), screen.FocusedButton);
        Click(screen.TileButton(own));
        run.Frames(60);
        // That tile belongs to the player's group, so it is open to play although nothing has been
        // won, and its scene has the prefix.
        Assert.StartsWith("my:", SceneManager.ActiveScene.Name, StringComparison.Ordinal);
    }
}
