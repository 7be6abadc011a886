/*
 * Plays whole levels through the level switch and checks the progress states, the analytics
 * events, the saved game and the screens. Except for the start-scene test, the tests work in a
 * Session, which runs the Boot scene, attaches the listeners and loads the start scene. They then
 * move the item with PlaceItem, press buttons with Click and let frames pass. Frame counts matter,
 * because a load behind a fade takes effect some frames after the press. Disposing the Session
 * disposes its GameRun.
 */
using Common;
using Common.Analytics;
using Common.Analytics.Providers;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Level;

[Collection("GameRun")]
public sealed class LevelLoopTests
{
    /// <summary>
    /// Turns each event into one line of text, so that a test can compare name, values and order at
    /// once.
    /// </summary>
    private sealed class EventLog : IAnalyticProvider
    {
        public readonly List<string> Events = [];

        /// <summary>
        /// The type name is part of the text, as in level_id=1:Int32, so a value sent as a long
        /// instead of an int would fail the comparison. Entries keep the order in which data lists
        /// them.
        /// </summary>
        public void Send(string eventName, Dictionary<string, object> data, int importanceCode) =>
            Events.Add(eventName + "(" + string.Join(",", data.Select(p => $"{p.Key}={p.Value}:{p.Value.GetType().Name}")) + ")");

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

    private sealed class Session : IDisposable
    {
        /// <summary>
        /// The order matters: the provider and the state listener are attached after Boot has run
        /// and before the start scene loads, so the first level's events are recorded. Store,
        /// Analytics and States are set by their initialisers before this body runs.
        /// </summary>
        public Session(Dictionary<string, string> files)
        {
            Run = new GameRun(Store, files, "Boot");
            Run.Frames();
            AnalyticsController.AddProvider(Analytics);
            LevelProgressManager.OnLevelProgressTypeChanged += States.Add;
            MapSwitchManager.LoadStartScene();
            Settle();
        }

        public MemoryPreferenceStore Store { get; } = new();

        public GameRun Run { get; }

        public EventLog Analytics { get; } = new();

        public List<LevelProgressType> States { get; } = [];

        public string Scene => SceneManager.ActiveScene.Name;

        /// <summary>
        /// Read from the store instead of the live GameState, so it shows what was last written
        /// there; null when no state can be read.
        /// </summary>
        public string? SavedScene => JsonText.Read<GameState>(Store.GetString(SaveManager.GameStateSaveKey))?.MapSwitchState.CurrentScene;

        /// <summary>Carries the level's item from its first table to the one that needs it.</summary>
        public void PlaceItem()
        {
            var from = SceneObject.Find("from")!.GetComponent<TableInteractBlock>()!;
            var to = SceneObject.Find("to")!.GetComponent<TableInteractBlock>()!;
            Assert.True(from.TryGetItem(out var item));
            Assert.True(to.TryGiveItem(item));
        }

        public void Click(Component element) => UiInput.Click(element, Screen.Size);

        /// <summary>Lets a load take effect and its fade-out uncover the screen, which takes clicks until then.</summary>
        public void Settle() => Run.Frames(30);

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void A_catalogue_is_played_through_with_saves_fades_reloads_and_the_cycle()
    {
        using var s = new Session(LevelFixture.Files(["L1", "L2", "L3"], startAssetForNewCycle: "L2"));

        // The first level of a run starts without a None event.
        Assert.Equal("L1", s.Scene);
        Assert.Equal([LevelProgressType.StartMenu, LevelProgressType.Play], s.States);
        Assert.Equal(["start_level(level_id=1:Int32,count=1:Int32)"], s.Analytics.Events);
        Assert.Equal("L1", AssetsManager.GameState.MapSwitchState.CurrentScene);
        Assert.False(WinLevelUI.Instance.SceneObject.ActiveSelf);

        // Win: every Win listener runs before the level is finished and "end_level" goes out.
        var seenAtWin = new List<string>();
        void AtWin(LevelProgressType type)
        {
            if (type == LevelProgressType.Win)
            {
                seenAtWin.Add($"finished={LevelProgressManager.CurrentLevelProgressState.IsLevelFinished},events={s.Analytics.Events.Count}");
            }
        }

        LevelProgressManager.OnLevelProgressTypeChanged += AtWin;
        s.PlaceItem();
        LevelProgressManager.OnLevelProgressTypeChanged -= AtWin;
        Assert.Equal(["finished=False,events=1"], seenAtWin);
        Assert.Equal("end_level(level_id=1:Int32,count=1:Int32)", s.Analytics.Events[^1]);
        Assert.True(WinLevelUI.Instance.SceneObject.ActiveSelf);
        Assert.False(SceneObject.FindFirstOfType<ReloadLevelButtonUI>().IsAlive());

        // The win button saves the old scene, then loads the next level only once the fade covers the screen.
        s.Click(WinLevelUI.Instance.SceneObject.GetComponentInChildren<Button>()!);
        Assert.Equal("L1", s.SavedScene);
        // Ten frames after the press the fade does not yet cover the screen and L1 is still
        // active; after thirty, L2 has been loaded.
        s.Run.Frames(10);
        Assert.Equal("L1", s.Scene);
        s.Run.Frames(20);
        Assert.Equal("L2", s.Scene);
        Assert.Equal("L2", AssetsManager.GameState.MapSwitchState.CurrentScene);
        s.Settle();
        Assert.Equal("start_level(level_id=2:Int32,count=1:Int32)", s.Analytics.Events[^1]);

        // Reload: through the dialog, no save and no fade; the same level counts one more launch.
        var saves = s.Store.SaveCount;
        s.Click(SceneObject.FindFirstOfType<ReloadLevelButtonUI>()!);
        Assert.True(ReloadAreSureWindowUI.Instance.SceneObject.ActiveSelf);
        s.Click(SceneObject.Find("YesButton")!.GetComponent<Button>()!);
        s.Settle();
        Assert.Equal("L2", s.Scene);
        Assert.Equal(saves, s.Store.SaveCount);
        Assert.False(ReloadAreSureWindowUI.Instance.SceneObject.ActiveSelf);
        Assert.Equal("start_level(level_id=2:Int32,count=2:Int32)", s.Analytics.Events[^1]);

        // After the last level play goes on with the level the catalogue names for a new cycle.
        s.PlaceItem();
        s.Click(WinLevelUI.Instance.SceneObject.GetComponentInChildren<Button>()!);
        s.Run.Frames(30);
        Assert.Equal("L3", s.Scene);
        s.Settle();
        s.PlaceItem();
        s.Click(WinLevelUI.Instance.SceneObject.GetComponentInChildren<Button>()!);
        s.Run.Frames(30);
        Assert.Equal("L2", s.Scene);
        s.Settle();

        // The win screen acts once: a second press during the fade does nothing.
        s.PlaceItem();
        var savesBefore = s.Store.SaveCount;
        s.Click(WinLevelUI.Instance.SceneObject.GetComponentInChildren<Button>()!);
        s.Run.Frames(3);
        s.Click(WinLevelUI.Instance.SceneObject.GetComponentInChildren<Button>()!);
        Assert.Equal(savesBefore + 1, s.Store.SaveCount);
        s.Run.Frames(40);
        Assert.Equal("L3", s.Scene);
        s.Settle();
        // The level id counts the levels played in the run, not the scenes: L1, L2, L3, L2, L3
        // gives 5. L3 has a new id, so its count starts at 1 again, while the reload of L2 above
        // kept id 2 and went to count 2.
        Assert.Equal("start_level(level_id=5:Int32,count=1:Int32)", s.Analytics.Events[^1]);

        // The level switch itself keeps its behaviour for callers: a second call during the fade saves
        // again and skips a level; the load happens once per call.
        s.PlaceItem();
        // From L3 the first call moves the switch on to L2, and the second, made before that load,
        // moves it on to L3. Both loads then open L3, which keeps id 5 and raises the count from 1
        // to 2 and then 3.
        MapSwitchManager.LoadNextLevel();
        s.Run.Frames(3);
        MapSwitchManager.LoadNextLevel();
        Assert.Equal("L3", s.SavedScene);
        s.Run.Frames(40);
        Assert.Equal("L3", s.Scene);
        Assert.Equal("L3", MapSwitchManager.MapSwitchName);
        Assert.Equal(["start_level(level_id=5:Int32,count=2:Int32)", "start_level(level_id=5:Int32,count=3:Int32)"], s.Analytics.Events.TakeLast(2));
    }

    [Fact]
    public void The_reload_dialog_yes_pressed_twice_in_one_frame_reloads_once()
    {
        using var s = new Session(LevelFixture.Files(["L1"]));
        s.Click(SceneObject.FindFirstOfType<ReloadLevelButtonUI>()!);
        var yes = SceneObject.Find("YesButton")!.GetComponent<Button>()!;
        // No frame is run between the presses, so the second arrives before the first reload has
        // settled. A single reload takes the count from 1 to 2 and no further.
        s.Click(yes);
        s.Click(yes);
        s.Settle();
        Assert.Equal(["start_level(level_id=1:Int32,count=1:Int32)", "start_level(level_id=1:Int32,count=2:Int32)"], s.Analytics.Events.Where(static e => e.StartsWith("start_level", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_reload_dialog_no_button_closes_it_and_the_level_goes_on()
    {
        using var s = new Session(LevelFixture.Files(["L1"]));
        s.Click(SceneObject.FindFirstOfType<ReloadLevelButtonUI>()!);
        s.Click(SceneObject.Find("NoButton")!.GetComponent<Button>()!);
        s.Run.Frames();
        Assert.False(ReloadAreSureWindowUI.Instance.SceneObject.ActiveSelf);
        Assert.Equal(LevelProgressType.Play, LevelProgressManager.CurrentLevelProgressType);
        // The start_level event of the first launch stands alone, so closing the dialog caused no
        // reload.
        Assert.Single(s.Analytics.Events);
    }

    [Fact]
    public void Lose_is_tried_before_win()
    {
        // Lose and win get the same condition, so placing the item meets both and the outcome
        // shows which list is tried first.
        using var s = new Session(LevelFixture.Files(["L1"], loseConditions: """[{"typeCondition":"AllItemsConnected"}]"""));
        s.PlaceItem();
        Assert.Equal(LevelProgressType.Lose, LevelProgressManager.CurrentLevelProgressType);
        Assert.DoesNotContain(s.Analytics.Events, e => e.StartsWith("end_level", StringComparison.Ordinal));
        Assert.False(WinLevelUI.Instance.SceneObject.ActiveSelf);
        Assert.False(SceneObject.FindFirstOfType<ReloadLevelButtonUI>().IsAlive());
    }

    [Fact]
    public void A_level_without_a_catalogue_record_is_played_but_never_won()
    {
        var files = LevelFixture.Files(["L1"]);
        // Stray gets a copy of L1's scene but no record in the catalogue, so the level can be
        // played but has no win conditions to meet.
        files["scenes/Stray.json"] = files["scenes/L1.json"];
        using var s = new Session(files);
        MapSwitchManager.StartLoadScene("Stray", false);
        s.Run.Frames();
        Assert.Single(s.Run.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Stray' has no record", StringComparison.Ordinal));
        s.PlaceItem();
        Assert.Equal(LevelProgressType.Play, LevelProgressManager.CurrentLevelProgressType);
    }

    /// <summary>
    /// An empty name falls back to the default L1 without a warning. A name with no scene to load
    /// also falls back to L1 but warns, whether it is a plain name or a path.
    /// </summary>
    [Theory]
    [InlineData("", "L1", false)]
    [InlineData("L2", "L2", false)]
    [InlineData("Gone", "L1", true)]
    [InlineData("../../etc/passwd", "L1", true)]
    public void The_start_scene_is_the_saved_one_when_it_exists(string saved, string expected, bool warns)
    {
        var store = new MemoryPreferenceStore();
        // The state has to be stored before GameRun starts, since the run takes its saved scene
        // from this store.
        store.SetString(SaveManager.GameStateSaveKey, "{\"MapSwitchState\":{\"CurrentScene\":\"" + saved + "\"}}");
        using var run = new GameRun(store, LevelFixture.Files(["L1", "L2"]), "Boot");
        run.Frames();
        MapSwitchManager.LoadStartScene();
        run.Frames();
        Assert.Equal(expected, SceneManager.ActiveScene.Name);
        Assert.Equal(warns, run.LogSink.Entries.Any(e => e.Level == LogLevel.Warning));
    }
}
