/*
 * Checks the rules of LevelRecords on a catalogue of five levels: what a win improves, how far the
 * player has come, and how the record is stored and read back. Run boots a game so that
 * AssetsManager.MapAssetDB is there to give the levels their order. Records change in memory
 * through RecordWin and Reach, and reach the store with SaveManager.SaveAll. A text that cannot be
 * read is moved to a key of its own and the game goes on without it; the last test calls TryRead
 * directly, with no game running.
 */
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Game.Tests.Level;

namespace Tether.Game.Tests.Save;

/// <summary>
/// LevelRecords, AssetsManager and SaveManager are static, so tests that boot a game share a
/// collection, which keeps xunit from running them side by side.
/// </summary>
[Collection("GameRun")]
public sealed class LevelRecordsTests
{
    // A catalogue of five levels, loaded the way the game loads it, so positions are the real ones.
    private static GameRun Run(MemoryPreferenceStore? store = null)
    {
        var run = new GameRun(store, LevelFixture.Files(["L1", "L2", "L3", "L4", "L5"]), "Boot");
        // The catalogue is used by the tests right after this frame.
        run.Frames();
        return run;
    }

    /// <summary>
    /// In the first case the best moves (9) come from the second win and the fewest hints (0) from
    /// the third, which took the most moves. Keeping one best win as a whole would fail it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12, 9, 15 }, new[] { 2, 3, 0 }, 9, 0)]
    [InlineData(new[] { 7 }, new[] { 1 }, 7, 1)]
    [InlineData(new[] { 5, 5, 6 }, new[] { 0, 4, 4 }, 5, 0)]
    public void A_best_only_improves_and_moves_and_hints_improve_apart(int[] moves, int[] hints, int bestMoves, int fewestHints)
    {
        using var run = Run();
        for (var i = 0; i < moves.Length; i++)
        {
            LevelRecords.RecordWin("L2", moves[i], hints[i], AssetsManager.MapAssetDB);
        }

        var record = LevelRecords.Get("L2");
        Assert.True(record.IsWon);
        Assert.Equal((bestMoves, fewestHints), (record.BestMoves, record.FewestHints));
        // The wins were all on L2, so its neighbour must stay untouched.
        Assert.False(LevelRecords.Get("L1").IsWon);
    }

    [Fact]
    public void Replaying_an_earlier_level_keeps_the_furthest_level_and_a_win_opens_the_next()
    {
        var store = new MemoryPreferenceStore();
        using (var run = Run(store))
        {
            var catalogue = AssetsManager.MapAssetDB!;
            LevelRecords.Reach("L1", catalogue);
            LevelRecords.Reach("L3", catalogue);
            LevelRecords.Reach("L2", catalogue);
            // A name outside the catalogue has no position and must change nothing.
            LevelRecords.Reach("not a level", catalogue);
            Assert.Equal("L3", LevelRecords.FurthestScene);
            // L3 is at position 2, counted from 0; reaching L2 afterwards did not lower it.
            Assert.Equal(2, LevelRecords.FurthestIndex(catalogue));

            // Winning level 3 while replaying level 1 opens level 4 although it never loaded.
            LevelRecords.RecordWin("L3", 6, 0, catalogue);
            // A win on L1 opens L2, which lies behind L4, so the furthest position stays 3.
            LevelRecords.RecordWin("L1", 3, 0, catalogue);
            Assert.Equal(3, LevelRecords.FurthestIndex(catalogue));
            AssetsManager.GameState.MapSwitchState.CurrentScene = "L1";
            SaveManager.SaveAll();
            // The records and the game state go out in one save, so the store cannot end up with
            // one of them new and the other old.
            Assert.Equal(1, store.SaveCount);
        }

        // The next run reads both back from the one save; the game state still names the level replayed.
        using (var run = Run(store))
        {
            Assert.Equal("L4", LevelRecords.FurthestScene);
            Assert.Equal((true, 6), (LevelRecords.Get("L3").IsWon, LevelRecords.Get("L3").BestMoves));
            Assert.Equal("L1", AssetsManager.GameState.MapSwitchState.CurrentScene);
            // The game state names L1, the level replayed, yet the furthest position comes from
            // the records.
            Assert.Equal(3, LevelRecords.FurthestIndex(AssetsManager.MapAssetDB!));
        }
    }

    [Fact]
    public void The_records_live_under_their_own_key_and_leave_the_game_state_text_as_it_was()
    {
        using var run = Run();
        LevelRecords.RecordWin("L1", 4, 1, AssetsManager.MapAssetDB);
        SaveManager.SaveAll();
        // Compared as whole text: a property added, dropped or moved in the game state fails here.
        Assert.Equal(
            "{\"MapSwitchState\":{\"CurrentScene\":null,\"LaunchCount\":null},\"StatisticState\":{\"CurrentLevelState\":{\"LevelName\":null,\"LevelId\":0,\"LaunchCount\":0}},\"GeneralState\":{\"isTutorialCompleted\":false}}",
            run.Store.GetString(SaveManager.GameStateSaveKey));
        // Winning L1 made L2 the furthest scene although it was never loaded.
        Assert.Equal(
            "{\"Format\":1,\"FurthestScene\":\"L2\",\"Levels\":{\"L1\":{\"IsWon\":true,\"BestMoves\":4,\"FewestHints\":1}}}",
            run.Store.GetString(LevelRecords.SaveKey));
    }

    /// <summary>
    /// Without a backup to turn to, one bad entry or value is enough for the record to count as
    /// damaged, even when the JSON around it is valid.
    /// </summary>
    [Theory]
    [InlineData("{\"Format\":1,\"FurthestScene\":\"L3\",\"Lev")] // cut short
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"FurthestScene\":\"L3\"}")] // no format
    [InlineData("{\"Format\":2,\"FurthestScene\":\"L3\",\"Levels\":{}}")] // a later form
    [InlineData("{\"Format\":1,\"Levels\":{\"L1\":{\"IsWon\":true,\"BestMoves\":-4,\"FewestHints\":0}}}")]
    [InlineData("{\"Format\":1,\"Levels\":{\"L1\":{\"IsWon\":\"yes\",\"BestMoves\":4,\"FewestHints\":0}}}")]
    [InlineData("{\"Format\":1,\"FurthestScene\":7}")]
    [InlineData("{\"Format\":1,\"FurthestScene\":\"L\\ud800\"}")] // a text of half a character
    public void A_damaged_or_unknown_record_is_kept_aside_with_a_warning_and_the_game_goes_on_afresh(string text)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(LevelRecords.SaveKey, text);
        store.SetString(SaveManager.GameStateSaveKey, "{\"MapSwitchState\":{\"CurrentScene\":\"L2\"}}");
        using var run = Run(store);

        Assert.Null(LevelRecords.FurthestScene);
        Assert.False(LevelRecords.Get("L1").IsWon);
        // One key only, and its name must appear in both the warning and the notice, so the player
        // can be told where the text went.
        var kept = Assert.Single(store.Keys, static k => k.StartsWith(LevelRecords.UnreadableKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(text, store.GetString(kept));
        Assert.Contains(run.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(kept, StringComparison.Ordinal));
        Assert.Contains(Notices.All, n => n.Text.Contains(kept, StringComparison.Ordinal));

        // The game state was sound and is read as it stands; its level still counts as reached.
        Assert.Equal("L2", AssetsManager.GameState.MapSwitchState.CurrentScene);
        // FurthestScene is null, so position 1 comes from L2 in the game state.
        Assert.Equal(1, LevelRecords.FurthestIndex(AssetsManager.MapAssetDB!));
        SaveManager.SaveAll();
        Assert.StartsWith("{\"Format\":1,", store.GetString(LevelRecords.SaveKey), StringComparison.Ordinal);
        // The save wrote a new record under the usual key and must leave the text kept aside
        // alone.
        Assert.Equal(text, store.GetString(kept));
    }

    // Cut, spliced and scribbled over: each record is read (entries it cannot read left out) or kept aside, never thrown.
    [Fact]
    public void Damaged_record_texts_are_read_or_refused_with_a_reason_never_thrown()
    {
        // L2 shows the values of a level not yet won: 0 moves and -1 hints, the lowest the check
        // below allows.
        const string Good = """{"Format":1,"FurthestScene":"L3","Levels":{"L1":{"IsWon":true,"BestMoves":4,"FewestHints":0},"L2":{"IsWon":false,"BestMoves":0,"FewestHints":-1}}}""";
        var random = new Random(67);
        var read = 0;
        for (var i = 0; i < 20_000; i++)
        {
            // The fragments aim at edges: halves of surrogate pairs in values and names,
            // 2147483648, which is one above the largest int, and -2, one below the lowest hint
            // count.
            var text = TextMutator.Mutate(random, Good, ["\"\\ud800\"", "\"\\udc00\":", "\"L\\ud800x\":{", "\"IsWon\":", "2147483648", "-2"]);
            try
            {
                var ok = LevelRecords.TryRead(text, out _, out var levels, out var problem, []);
                Assert.True(ok || problem.Length > 0, $"case {i}: refused without a reason");
                // Checked for refused texts as well, so a bad number may not slip out through the
                // levels either way.
                Assert.All(levels.Values, static r => Assert.True(r.BestMoves >= 0 && r.FewestHints >= -1));
                read += ok ? 1 : 0;
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                // Assertion failures pass the filter above and keep their own message; other
                // exceptions are reported with the text that caused them.
                Assert.Fail($"case {i} threw {e}\n{text}");
            }
        }

        // At least one text must be read and one refused, or the mutations would be testing only
        // one side.
        Assert.InRange(read, 1, 19_999);
    }
}
