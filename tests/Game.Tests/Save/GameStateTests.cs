/*
 * Checks how the game state moves between memory, its JSON text and the preference store. Tests
 * about stored text put it under SaveManager.GameStateSaveKey before they create the GameRun, then
 * read AssetsManager.GameState and look at the record, the store and the run's log. Others change
 * or force the state and check what a save writes.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Save;

/// <summary>
/// The state is reached through static members, so these tests must not overlap with others that
/// start a run; xunit runs the tests of one collection one after another.
/// </summary>
[Collection("GameRun")]
public sealed class GameStateTests
{
    /// <summary>
    /// Pins the member order as well, and that nulls, zeros and false are written out, not omitted.
    /// </summary>
    private const string FreshText =
        "{\"MapSwitchState\":{\"CurrentScene\":null,\"LaunchCount\":null},\"StatisticState\":{\"CurrentLevelState\":{\"LevelName\":null,\"LevelId\":0,\"LaunchCount\":0}},\"GeneralState\":{\"isTutorialCompleted\":false}}";

    [Fact]
    public void A_fresh_state_writes_the_exact_text_and_a_first_launch_leaves_the_store_empty()
    {
        using var run = new GameRun();
        Assert.Equal(FreshText, JsonText.Write(AssetsManager.GameState));
        // Reading the state above must not store anything; the key appears only with SaveAll.
        Assert.False(run.Store.HasKey(SaveManager.GameStateSaveKey));

        SaveManager.SaveAll();
        Assert.Equal(FreshText, run.Store.GetString(SaveManager.GameStateSaveKey));
        Assert.Contains(run.LogSink.Entries, e => e.Level == LogLevel.Info && e.Message == "Save GameState by path = game_state_save");
    }

    [Fact]
    public void Any_state_round_trips_through_its_text_including_escapes()
    {
        var state = new GameState();
        state.MapSwitchState.CurrentScene = "Level \"7\" \\ \n\t\u0001 é 木 \u2028\u2029";
        state.MapSwitchState.LaunchCount = "carried";
        state.StatisticState.CurrentLevelState.UpdateState("A");
        state.GeneralState.isTutorialCompleted = true;
        var text = JsonText.Write(state);
        Assert.Contains("\"Level \\\"7\\\" \\\\ \\n\\t\\u0001 é 木 \u2028\u2029\"", text, StringComparison.Ordinal);

        var back = JsonText.Read<GameState>(text)!;
        // Comparing the two texts covers every written member at once, not just those checked
        // below.
        Assert.Equal(text, JsonText.Write(back));
        Assert.Equal(state.MapSwitchState.CurrentScene, back.MapSwitchState.CurrentScene);
        Assert.True(back.GeneralState.isTutorialCompleted);
    }

    [Fact]
    public void Level_statistics_count_starts_per_level_change()
    {
        var stats = new LevelStatisticState();
        var seen = new List<(string?, int, int)>();
        foreach (var level in new[] { "A", "A", "B", "A" })
        {
            stats.UpdateState(level);
            seen.Add((stats.LevelName, stats.LevelId, stats.LaunchCount));
        }

        // LevelId counts changes of level, not distinct levels: the repeated A raises only
        // LaunchCount to 2, B gives id 2 with the count back at 1, and the return to A gives 3,
        // not 1.
        Assert.Equal([("A", 1, 1), ("A", 1, 2), ("B", 2, 1), ("A", 3, 1)], seen);
    }

    [Fact]
    public void Level_statistics_stop_at_the_largest_count_instead_of_wrapping_negative()
    {
        // LaunchCount starts one below the limit, so the first update reaches int.MaxValue and the
        // second must stay there. The change to B then holds LevelId at its limit but still
        // restarts LaunchCount at 1.
        var stats = new LevelStatisticState { LevelName = "A", LevelId = int.MaxValue, LaunchCount = int.MaxValue - 1 };
        stats.UpdateState("A");
        stats.UpdateState("A");
        Assert.Equal(int.MaxValue, stats.LaunchCount);

        stats.UpdateState("B");
        Assert.Equal((int.MaxValue, 1), (stats.LevelId, stats.LaunchCount));
    }

    /// <summary>
    /// Unknown members, $type among them, are passed over without a warning. A name in the wrong
    /// case counts as unknown, so in the last row levelId 4 leaves LevelId at 0.
    /// </summary>
    [Theory]
    [InlineData("{\"MapSwitchState\":{\"CurrentScene\":\"L3\"}}", "L3", 0, false)] // missing members keep defaults
    [InlineData("{\"GeneralState\":{\"isTutorialCompleted\":true},\"Future\":{\"x\":[1,2]},\"MapSwitchState\":{\"Extra\":1,\"CurrentScene\":\"L2\"}}", "L2", 0, true)]
    [InlineData("{\"StatisticState\":{\"CurrentLevelState\":{\"LevelId\":5}},\"$type\":\"System.IO.FileInfo, System.IO\"}", null, 5, false)]
    [InlineData("{\"mapSwitchState\":{\"CurrentScene\":\"L9\"},\"GeneralState\":{\"IsTutorialCompleted\":true},\"statisticState\":{\"currentLevelState\":{\"levelId\":4}}}", null, 0, false)] // names match exactly
    public void A_stored_text_fills_a_fresh_record_in_place(string text, string? scene, int levelId, bool tutorialDone)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(SaveManager.GameStateSaveKey, text);
        using var run = new GameRun(store);
        var state = AssetsManager.GameState;
        Assert.Equal(scene, state.MapSwitchState.CurrentScene);
        Assert.Equal(levelId, state.StatisticState.CurrentLevelState.LevelId);
        Assert.Equal(tutorialDone, state.GeneralState.isTutorialCompleted);
        Assert.NotNull(state.StatisticState.CurrentLevelState);
        Assert.DoesNotContain(run.LogSink.Entries, e => e.Level >= LogLevel.Warning);

        // The extra members are gone at the next save; nothing else changes.
        SaveManager.SaveAll();
        // The save writes from the record's own members, so whatever the read passed over has no
        // way back into the text.
        Assert.DoesNotContain("Future", store.GetString(SaveManager.GameStateSaveKey), StringComparison.Ordinal);
    }

    /// <summary>
    /// Values are not coerced: "5" is no number and 1 is no boolean. Comments, trailing commas,
    /// single quotes, bare names, hex numbers and a second top-level value are refused too. Refusal
    /// covers the whole text: a CurrentScene of L1 that stands before the faulty piece must not
    /// survive in the fresh state.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"MapSwitchState\":{\"CurrentScene\":\"L1\"")]
    [InlineData("{\"StatisticState\":{\"CurrentLevelState\":{\"LevelId\":\"many\"}}}")]
    [InlineData("[1,2,3]")]
    [InlineData("{'MapSwitchState':{'CurrentScene':'L1'}}")]
    [InlineData("{MapSwitchState:{CurrentScene:\"L1\"}}")]
    [InlineData("{\"MapSwitchState\":{\"CurrentScene\":\"L1\"}, // last played\n\"GeneralState\":{\"isTutorialCompleted\":true}}")]
    [InlineData("{\"MapSwitchState\":{\"CurrentScene\":\"L1\",},}")]
    [InlineData("{\"StatisticState\":{\"CurrentLevelState\":{\"LevelId\":\"5\"}}}")]
    [InlineData("{\"GeneralState\":{\"isTutorialCompleted\":1}}")]
    [InlineData("{\"StatisticState\":{\"CurrentLevelState\":{\"LevelId\":0x10}}}")]
    [InlineData("{\"MapSwitchState\":{\"CurrentScene\":\"L1\"}}{\"MapSwitchState\":{\"CurrentScene\":\"L2\"}}")]
    [InlineData("null")]
    [InlineData("")]
    public void An_unreadable_text_starts_afresh_and_is_kept_with_a_warning(string text)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(SaveManager.GameStateSaveKey, text);
        using var run = new GameRun(store);

        var state = AssetsManager.GameState;
        Assert.Equal(FreshText, JsonText.Write(state));
        // A second read must give the same record; a new one each time would lose changes made
        // through the first.
        Assert.Same(state, AssetsManager.GameState);
        // Single throws unless exactly one key has the prefix, so the text must be kept once, not
        // at each of the reads above.
        var kept = store.Keys.Single(k => k.StartsWith(AssetsManager.UnreadableKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(text, store.GetString(kept));
        // The test never calls SaveAll, so this Save must come from keeping the unreadable text.
        Assert.True(store.SaveCount > 0);
        var warning = Assert.Single(run.LogSink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(kept, warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_that_nulls_a_part_still_gives_every_part()
    {
        var store = new MemoryPreferenceStore();
        // Unlike a missing member, an explicit null can overwrite the part a new GameState comes
        // with, so this needs its own case, the nested CurrentLevelState included.
        store.SetString(SaveManager.GameStateSaveKey, "{\"MapSwitchState\":null,\"StatisticState\":{\"CurrentLevelState\":null},\"GeneralState\":null}");
        using var run = new GameRun(store);
        var state = AssetsManager.GameState;
        Assert.NotNull(state.MapSwitchState);
        Assert.NotNull(state.StatisticState.CurrentLevelState);
        Assert.NotNull(state.GeneralState);
    }

    [Fact]
    public void The_switcher_links_the_very_record_of_the_game_state()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(SaveManager.GameStateSaveKey, "{\"MapSwitchState\":{\"CurrentScene\":\"S\"}}");
        using var run = new GameRun(store);
        Assert.Same(AssetsManager.GameState.MapSwitchState, MapSwitchManager.mapSwitchState);
        Assert.Equal("S", MapSwitchManager.mapSwitchState!.CurrentScene);
        // Loading a stored CurrentScene must not set the switch name by itself.
        Assert.Null(MapSwitchManager.MapSwitchName);

        // The change goes in through the switcher's reference only. Were that a copy, SaveAll
        // would still write S.
        MapSwitchManager.mapSwitchState.CurrentScene = "T";
        SaveManager.SaveAll();
        Assert.Contains("\"CurrentScene\":\"T\"", store.GetString(SaveManager.GameStateSaveKey), StringComparison.Ordinal);
    }

    [Fact]
    public void Forcing_a_state_replaces_it_and_saves_at_once()
    {
        using var run = new GameRun();
        var forced = new GameState();
        forced.GeneralState.isTutorialCompleted = true;
        AssetsManager.ForceGameState(forced);
        Assert.Same(forced, AssetsManager.GameState);
        // No SaveAll is called here, so the stored text can only come from ForceGameState.
        Assert.Contains("\"isTutorialCompleted\":true", run.Store.GetString(SaveManager.GameStateSaveKey), StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps values in memory as usual but reports every Save as failed, so the false result is the
    /// only sign of trouble the caller gets.
    /// </summary>
    private sealed class FailingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();

        public IReadOnlyCollection<string> Keys => _inner.Keys;

        public bool HasKey(string key) => _inner.HasKey(key);

        public string? GetString(string key, string? defaultValue = null) => _inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public bool Save() => false;
    }

    [Fact]
    public void A_save_that_does_not_reach_the_disk_is_not_reported_as_saved()
    {
        using var run = new GameRun(new FailingStore());
        SaveManager.SaveAll();
        // This check covers entries of every level, so the warning expected below must begin with
        // the same words and then say more.
        Assert.DoesNotContain(run.LogSink.Entries, e => e.Message == "Save GameState by path = game_state_save");
        Assert.Contains(run.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Save GameState by path = game_state_save", StringComparison.Ordinal));
    }
}
