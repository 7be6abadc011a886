/*
 * Drives the level screen through its names, parking marks, level of the day and sharing buttons
 * in a headless GameRun over a small campaign built from strings. Campaign supplies three levels,
 * L1 to L3, and a test that needs a sharing host puts a FakeHost in LevelSharing.Host before the
 * start scene loads. Tests then run frames, open the screen, click tiles or buttons, and read back
 * captions, notices, scene names and the calls that FakeHost wrote down. FakeHost writes the day's
 * level to disk itself, so the game loads it as it would a real one, and EventLog keeps the names
 * of analytics events. PlaceItem wins a level without moving the hero.
 */
using Common;
using Common.Analytics;
using Common.Analytics.Providers;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Game.Tests.Level;

namespace Tether.Game.Tests.Ui;

/// <summary>The level screen's names, parking marks, the level of the day and its sharing buttons.</summary>
[Collection("GameRun")]
public sealed class LevelScreenSharingTests : IDisposable
{
    // The day the test runs have as their clock (GameRun's LocalNow).
    private const string Day = "2026-12-23";

    /// <summary>
    /// Given to GameRun as its data path, so the day's level and the player's own levels land under
    /// it. xUnit makes a new instance of the class for each test, so no test sees another's folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tether-today-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Clicks at the current window size and fails at once if nothing catches it. It does not prove
    /// that the element itself was hit, so callers check the effect afterwards.
    /// </summary>
    private static void Click(Component element) => Assert.True(UiInput.Click(element, Screen.Size), "nothing caught the click on " + element.SceneObject.Name);

    /// <summary>
    /// Takes the item off one table and gives it to the other directly, which meets the level's win
    /// condition without a counted move. Callers run a frame afterwards so that the game notices
    /// the win.
    /// </summary>
    private static void PlaceItem()
    {
        var from = SceneObject.Find("from")!.GetComponent<TableInteractBlock>()!;
        Assert.True(from.TryGetItem(out var item));
        Assert.True(SceneObject.Find("to")!.GetComponent<TableInteractBlock>()!.TryGiveItem(item));
    }

    /// <summary>
    /// The assertion matters because Open leaves the screen shut while a level switch is running,
    /// so callers first run enough frames to finish the switch. Tests call this again after a scene
    /// change instead of keeping the old screen.
    /// </summary>
    private static LevelSelectUI OpenScreen()
    {
        var screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        screen.Open();
        Assert.True(screen.IsOpen);
        return screen;
    }

    /// <summary>
    /// Joins the win panel's labels with bars so that a test can tell a whole label from a part: "|
    /// Round the wall |" matches only a label with exactly those words and a neighbour on either
    /// side.
    /// </summary>
    private static string WinTitle()
    {
        var texts = new List<string>();
        Collect(WinLevelUI.Instance.SceneObject.Transform, texts);
        return string.Join(" | ", texts);
    }

    /// <summary>
    /// Walks depth first, a parent before its children, so the texts come out in hierarchy order.
    /// Objects without a label and labels with empty text add nothing.
    /// </summary>
    private static void Collect(Transform node, List<string> texts)
    {
        if (node.SceneObject.GetComponent<TextLabel>() is { Text.Length: > 0 } label)
        {
            texts.Add(label.Text);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), texts);
        }
    }

    // Campaign levels with a record each: L1 named and needing a parking, L2 named, L3 neither.
    private static Dictionary<string, string> Campaign()
    {
        var files = LevelFixture.Files(["L1", "L2", "L3"]);
        // The new fields are spliced in right after the opening of "fields". Replace leaves the
        // text as it was if that exact spelling is absent, so a change in how the fixture writes
        // JSON would show up as missing titles.
        files["assets/L1Record.json"] = files["assets/L1Record.json"].Replace("\"fields\":{", "\"fields\":{\"Title\":\"Round the wall\",\"Parkings\":1,\"FewestMoves\":2,", StringComparison.Ordinal);
        // The doubled backslash leaves an escape for the JSON reader, so the loaded title holds a
        // control character between "Ring" and "bell". The tests expect it to be gone from what is
        // shown.
        files["assets/L2Record.json"] = files["assets/L2Record.json"].Replace("\"fields\":{", "\"fields\":{\"Title\":\"Ring\\u0007bell\",\"Parkings\":0,", StringComparison.Ordinal);
        return files;
    }

    /// <summary>
    /// The expected break keeps the longer line as short as it can be: "Round the wall" gives 5 and
    /// 8 letters, not 9 and 4. "Ring the bell" would have a longer line of 8 either way, and the
    /// earlier space is taken. A single word stays whole, null and blanks give two empty lines, and
    /// control characters are dropped.
    /// </summary>
    [Theory]
    [InlineData("Two rooms, one door", "Two rooms,", "one door")]
    [InlineData("Round the wall", "Round", "the wall")]
    [InlineData("Door", "Door", "")]
    [InlineData("Unbreakablelongname", "Unbreakablelongname", "")]
    [InlineData(null, "", "")]
    [InlineData("   ", "", "")]
    [InlineData("Ring\u0007 the bell\n", "Ring", "the bell")]
    public void A_name_goes_on_a_tile_in_one_or_two_lines_broken_near_its_middle(string? title, string first, string second) =>
        Assert.Equal((first, second), LevelSelectUI.TitleLines(title));

    [Fact]
    public void A_name_longer_than_a_tile_takes_is_cut_to_the_longest_name()
    {
        // Forty letters have to reach past the limit for the cut to be tested; with MaxTitleLength
        // above 40 the lengths would differ and the test would fail.
        var shown = LevelSelectUI.Shown(new string('a', 40));
        Assert.Equal(MapAsset.MaxTitleLength, shown.Length);
    }

    [Fact]
    public void Tiles_show_names_and_parking_marks_and_the_win_panel_names_the_level()
    {
        using var run = new GameRun(new MemoryPreferenceStore(), Campaign(), "Boot", dataPath: _data);
        run.Frames();
        MapSwitchManager.LoadStartScene();
        // Thirty frames see the switch to L1 through; before that the screen would refuse to open.
        run.Frames(30);
        var screen = OpenScreen();

        // TileTitle joins the two lines with " / ", and L3, which has no title in its record,
        // gives an empty string.
        Assert.Equal(
            [("Round / the wall", true), ("Ringbell", false), (string.Empty, false)],
            Enumerable.Range(0, screen.TileCount).Select(i => (screen.TileTitle(i), screen.TileNeedsParking(i))));

        // The line under the grid says the focused level in full, and the legend again off the tiles.
        Assert.Equal("Level 1: Round the wall (needs a parking)", screen.FocusLine);
        screen.MoveFocus(1, 0);
        Assert.Equal("Level 2: Ringbell", screen.FocusLine);
        // Without a host there is only one row of tiles, so one step down leaves the grid for the
        // buttons, and the line goes back to the legend.
        screen.MoveFocus(0, 1);
        Assert.StartsWith("Tiles: best / fewest", screen.FocusLine, StringComparison.Ordinal);
        // The open screen holds Time.TimeScale at 0, so it is closed before play goes on.
        screen.Close();

        PlaceItem();
        run.Frames();
        Assert.Contains("Level 1: Round the wall", WinTitle(), StringComparison.Ordinal);
        // The 2 is the FewestMoves that Campaign put into L1's record.
        Assert.Contains("Fewest possible: 2", WinTitle(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_editors_playtest_names_its_level_on_the_win_panel_not_its_place()
    {
        using var run = new GameRun(new MemoryPreferenceStore(), Campaign(), "Boot", dataPath: _data);
        run.Frames();
        // Set before the level loads, so the whole of the level is played as a playtest.
        LevelSharing.IsPlaytest = true;
        MapSwitchManager.LoadStartScene();
        run.Frames(30);
        PlaceItem();
        run.Frames();
        // The bars on both sides show that the title stands as a label of its own, with no level
        // number before it.
        Assert.Contains("| Round the wall |", WinTitle(), StringComparison.Ordinal);
        Assert.DoesNotContain("Level 1", WinTitle(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_today_tile_makes_and_opens_the_level_of_the_day_keeps_its_own_best_and_leaves_the_campaign_where_it_was()
    {
        var store = new MemoryPreferenceStore();
        var events = new EventLog();
        using var run = new GameRun(store, Campaign(), "Boot", dataPath: _data);
        run.Frames();
        var host = new FakeHost(LevelFixture.Files(["L3"]));
        // The day's tile is there only when a host is, and the host is in place before the level
        // and its screen are loaded.
        LevelSharing.Host = host;
        AnalyticsController.AddProvider(events);
        MapSwitchManager.LoadStartScene();
        run.Frames(30);
        var screen = OpenScreen();
        // With three campaign levels the day's tile has index 3, which the rest of the test uses.
        Assert.Equal(["Campaign", "Campaign", "Campaign", "Today"], Enumerable.Range(0, screen.TileCount).Select(screen.TileGroup));
        Assert.Equal(["playing", "locked", "locked", "not won"], Enumerable.Range(0, screen.TileCount).Select(screen.TileCaption));

        // The focus starts on the level being played; the day's tile is right of the campaign's last.
        Assert.Same(screen.TileButton(0), screen.FocusedButton);
        screen.MoveFocus(3, 0);
        Assert.Same(screen.TileButton(3), screen.FocusedButton);
        Click(screen.TileButton(3));
        // The host gets the bare date as the name and a folder of that date under "daily". The
        // "daily:" prefix appears only in the scene name and the record key, which keeps them
        // apart from the campaign's.
        Assert.Equal([(Day, Path.Combine(_data, "daily", Day))], host.Made);
        Assert.Contains(Notices.All, static n => n.Text.StartsWith("Making today's level", StringComparison.Ordinal));
        run.Frames(60);
        Assert.Equal("daily:" + Day, SceneManager.ActiveScene.Name);
        // Only the last event is compared, so events sent earlier, such as those for L1, do not
        // matter.
        Assert.Equal("start_level", events.Names[^1]);

        PlaceItem();
        run.Frames();
        Assert.Equal(LevelProgressType.Win, LevelProgressManager.CurrentLevelProgressType);
        Assert.Contains("Today's level", WinTitle(), StringComparison.Ordinal);
        Assert.Equal("end_level", events.Names[^1]);
        Assert.True(LevelRecords.Get("daily:" + Day).IsWon);
        Assert.False(LevelRecords.Get("L1").IsWon);
        // The campaign's place is still L1 although the active scene is the day's level.
        Assert.Equal("L1", AssetsManager.GameState.MapSwitchState.CurrentScene);

        // Next goes back to the campaign where it was; the tile then shows the day's best (the item was
        // put over by hand, not by the character, so no move was counted) against its fewest, made once.
        Click(WinLevelUI.Instance.SceneObject.GetComponentInChildren<Button>()!);
        run.Frames(60);
        Assert.Equal("L1", SceneManager.ActiveScene.Name);
        screen = OpenScreen();
        Assert.Equal("0 / 2", screen.TileCaption(3));
        Click(screen.TileButton(3));
        run.Frames(60);
        Assert.Equal("daily:" + Day, SceneManager.ActiveScene.Name);
        // Opening the tile a second time plays the files already in the folder: Made still has the
        // one entry from the first click.
        Assert.Single(host.Made);

        // Records reach the preference store on saving, so the stored text is read only after this
        // call.
        SaveManager.SaveAll();
        Assert.Contains("\"FurthestScene\":\"L1\"", store.GetString(LevelRecords.SaveKey), StringComparison.Ordinal);
    }

    [Fact]
    public void A_day_whose_level_cannot_be_made_says_why_and_stays_where_it_was()
    {
        using var run = new GameRun(new MemoryPreferenceStore(), Campaign(), "Boot", dataPath: _data);
        run.Frames();
        // Without a level to copy, FakeHost answers with "no room today", and the notice is
        // expected to carry that reason after its own words.
        LevelSharing.Host = new FakeHost(null);
        MapSwitchManager.LoadStartScene();
        run.Frames(30);
        var screen = OpenScreen();
        Click(screen.TileButton(3));
        run.Frames(60);

        Assert.Equal("L1", SceneManager.ActiveScene.Name);
        Assert.Contains(Notices.All, static n => n.Text == "Today's level could not be made: no room today");

        // The screen can be opened and the tile tried again.
        screen = OpenScreen();
        Assert.True(screen.IsOpen);
    }

    [Fact]
    public void Import_paste_and_export_go_to_the_host_and_export_writes_the_focused_level_of_my_own()
    {
        // The player's folder has to be complete before GameRun starts. The fixture keeps scenes
        // and records flat, so both are written to new paths under "levels".
        var own = Path.Combine(_data, PlayerLevels.FolderName);
        var fixture = LevelFixture.Files(["Mine", "Other"]);
        Directory.CreateDirectory(Path.Combine(own, "scenes", "levels"));
        Directory.CreateDirectory(Path.Combine(own, "assets", "levels"));
        foreach (var level in new[] { "Mine", "Other" })
        {
            File.WriteAllText(Path.Combine(own, "scenes", "levels", level + ".json"), fixture[$"scenes/{level}.json"]);
            File.WriteAllText(Path.Combine(own, "assets", "levels", level + ".json"), fixture[$"assets/{level}Record.json"]);
        }

        // The catalogue's order decides the order of the tiles: Mine comes first and Other is the
        // last tile on the screen.
        File.WriteAllText(Path.Combine(own, "assets", "MapAssetDB.json"), """{"type":"MapAssetDB","fields":{"DefaultSceneName":"Mine","MapAssets":["Mine","Other"]}}""");
        using var run = new GameRun(new MemoryPreferenceStore(), Campaign(), "Boot", dataPath: _data);
        run.Frames();
        var host = new FakeHost(null);
        LevelSharing.Host = host;
        MapSwitchManager.LoadStartScene();
        run.Frames(30);
        var screen = OpenScreen();

        // Until the focus has been on a level of the player's, Export has nothing to write. Import
        // opens its panel over the screen, which takes the clicks until it is closed.
        Assert.False(screen.ExportButton!.Interactable);
        Click(screen.ImportButton!);
        Assert.True(screen.Chooser is { IsOpen: true });
        // Click succeeds because the chooser's panel catches it; the empty list of calls is what
        // proves that Paste was not reached.
        Click(screen.PasteButton!);
        Assert.Empty(host.Calls);
        Click(screen.Chooser!.CloseButton!);
        Click(screen.PasteButton!);
        Assert.Equal(["paste"], host.Calls);

        // Single fails unless exactly one tile fits, which here means that the very last tile
        // belongs to the player and has an export button.
        var other = Enumerable.Range(0, screen.TileCount).Single(i => screen.TileGroup(i) == "My levels" && screen.TileExportButton(i) is not null && i == screen.TileCount - 1);
        Assert.All(Enumerable.Range(0, screen.TileCount).Where(i => screen.TileGroup(i) != "My levels"), i => Assert.Null(screen.TileExportButton(i)));
        // A step of the full tile count overshoots from any tile, and the focus stops at the last
        // one.
        screen.MoveFocus(screen.TileCount, 0);
        Assert.Same(screen.TileButton(other), screen.FocusedButton);
        // Moving down to the buttons keeps the last focused level of the player's as the one to
        // export, so Export writes Other.
        screen.MoveFocus(0, 1);
        Assert.True(screen.ExportButton.Interactable);
        Click(screen.ExportButton);
        // The button on a tile exports that tile's level whatever has the focus, so this one gives
        // Mine.
        Click(screen.TileExportButton(other - 1)!);
        Assert.Equal(["paste", "export Other", "export Mine"], host.Calls);

        // The corner button exports without playing the level.
        Assert.True(screen.IsOpen);
        Assert.Equal("L1", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Without_a_host_there_is_no_today_tile_and_the_sharing_buttons_say_they_cannot()
    {
        // No host is set here, and the test depends on that: the day's tile must be absent, and
        // Paste must answer with a notice.
        using var run = new GameRun(new MemoryPreferenceStore(), Campaign(), "Boot", dataPath: _data);
        run.Frames();
        MapSwitchManager.LoadStartScene();
        run.Frames(30);
        var screen = OpenScreen();
        Assert.DoesNotContain("Today", Enumerable.Range(0, screen.TileCount).Select(screen.TileGroup));
        Click(screen.PasteButton!);
        Assert.Contains(Notices.All, static n => n.Text.Contains("cannot be imported or exported", StringComparison.Ordinal));
    }

    // Makes the day's level from a fixture level (or fails when it has none) and writes down what it was asked.
    private sealed class FakeHost(Dictionary<string, string>? level) : ILevelSharing
    {
        /// <summary>
        /// One entry for each request for a day's level, failed ones included, so a test can tell
        /// whether the level was made again.
        /// </summary>
        public List<(string Name, string Folder)> Made { get; } = [];

        /// <summary>
        /// Paste, import and export in the order they came, each with its argument, so tests
        /// compare order and target together.
        /// </summary>
        public List<string> Calls { get; } = [];

        public void PasteCode() => Calls.Add("paste");

        public ILevelFolders Folders { get; } = new FakeFolders("/home/pat/Downloads");

        public void ImportFile(string path) => Calls.Add("import " + path);

        public void Export(string recordName) => Calls.Add("export " + recordName);

        /// <summary>
        /// Calls done before returning, with null for success or the reason for a failure. The
        /// request is written down first, so it counts either way.
        /// </summary>
        public void MakeDaily(DateOnly date, string folder, string name, Action<string?> done)
        {
            Made.Add((name, folder));
            if (level is null)
            {
                done("no room today");
                return;
            }

            Directory.CreateDirectory(Path.Combine(folder, "scenes", "levels"));
            Directory.CreateDirectory(Path.Combine(folder, "assets", "levels"));
            // The level must be a fixture that contains L3; the lookup throws if it does not.
            File.WriteAllText(Path.Combine(folder, "scenes", "levels", name + ".json"), level["scenes/L3.json"]);
            // The record gets a FewestMoves of 2, which is the second number in the tile's caption
            // "0 / 2".
            File.WriteAllText(Path.Combine(folder, "assets", "levels", name + ".json"), level["assets/L3Record.json"].Replace("\"fields\":{", "\"fields\":{\"FewestMoves\":2,", StringComparison.Ordinal));
            // Success is reported only after both files are written, because the game goes on to
            // open the level from them.
            done(null);
        }
    }

    /// <summary>
    /// Keeps event names alone and ignores purchases, subscriptions, properties and pauses, which
    /// no test here reads.
    /// </summary>
    private sealed class EventLog : IAnalyticProvider
    {
        public List<string> Names { get; } = [];

        public void Send(string eventName, Dictionary<string, object> data, int importanceCode) => Names.Add(eventName);

        public void SendPurchase(PurchaseAnalyticsData purchaseAnalyticsData)
        {
        }

        public void SendSubscription(SubscriptionAnalyticsData subscriptionAnalyticsData)
        {
        }

        public void SetUserProperty(string name, object property)
        {
        }

        public void OnPauseChanged(bool pauseStatus)
        {
        }
    }
}
