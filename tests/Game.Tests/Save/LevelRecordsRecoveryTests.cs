/*
 * Writes a store file and its ".bak" by hand, one damaged and the other sound, boots a game on
 * them and checks which copy each value came from. Run does this for damaged level records, and
 * the last test does it for a damaged game state. The values in the two copies differ where it
 * matters, so a result shows its source. The tests also check that the damaged text is kept under
 * a key of its own and that the sound backup is not overwritten by it.
 */
using System.Text.Json;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Game.Tests.Level;
using Tether.Testing;

namespace Tether.Game.Tests.Save;

/// <summary>Damaged level records recover like the store: from the backup's copy, and one bad entry costs only itself.</summary>
[Collection("GameRun")]
public sealed class LevelRecordsRecoveryTests : IDisposable
{
    // What the backup holds: three wins and the furthest level L4.
    private const string Good = """{"Format":1,"FurthestScene":"L4","Levels":{"L1":{"IsWon":true,"BestMoves":4,"FewestHints":0},"L2":{"IsWon":true,"BestMoves":6,"FewestHints":1},"L3":{"IsWon":true,"BestMoves":8,"FewestHints":0}}}""";

    /// <summary>
    /// Sound in both copies, except in the last test, which cuts it short in the main file.
    /// </summary>
    private const string GameState = """{"MapSwitchState":{"CurrentScene":"L2"}}""";

    private readonly string _folder = Directory.CreateTempSubdirectory("tether-records-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string StorePath => Path.Combine(_folder, "preferences.json");

    /// <summary>
    /// The store file is one JSON object of strings, so the records are JSON text escaped inside
    /// JSON. Damage to them leaves the file around them readable.
    /// </summary>
    private static string StoreText(string records) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { [LevelRecords.SaveKey] = records, [SaveManager.GameStateSaveKey] = GameState });

    /// <summary>
    /// Nested(3) gives "[[[]]]": well-formed, so only its depth can be the trouble.
    /// </summary>
    private static string Nested(int depth) => string.Concat(Enumerable.Repeat("[", depth)) + string.Concat(Enumerable.Repeat("]", depth));

    /// <summary>
    /// Both files must be in place before the store is made from them; the frame then lets the game
    /// load.
    /// </summary>
    private GameRun Run(string main)
    {
        File.WriteAllText(StorePath + ".bak", StoreText(Good));
        File.WriteAllText(StorePath, StoreText(main));
        var run = new GameRun(new FilePreferenceStore(StorePath), LevelFixture.Files(["L1", "L2", "L3", "L4", "L5"]), "Boot");
        run.Frames();
        return run;
    }

    /// <summary>
    /// The first two are valid JSON and fail only on Format; the others fail as text or by depth.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "a later Format", """{"Format":2,"FurthestScene":"L5","Levels":{}}""" },
        { "no Format", """{"FurthestScene":"L4","Levels":{"L1":{"IsWon":true,"BestMoves":4,"FewestHints":0}}}""" },
        { "cut short", Good[..40] },
        { "nesting deeper than any reader goes", """{"Format":1,"Levels":{"L1":""" + Nested(5000) + "}}" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_record_is_taken_from_the_backup_and_the_next_save_keeps_that_backup(string what, string damaged)
    {
        using var run = Run(damaged);

        // The backup's level, although the "later Format" case names L5.
        Assert.Equal("L4", LevelRecords.FurthestScene);
        Assert.True(LevelRecords.Get("L3").IsWon, what);
        Assert.Equal(6, LevelRecords.Get("L2").BestMoves);
        // Exactly one key may be added, and it holds the damaged text unchanged.
        var kept = Assert.Single(run.Store.Keys, static k => k.StartsWith(LevelRecords.UnreadableKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(damaged, run.Store.GetString(kept));
        Assert.Contains(run.LogSink.Messages(LogLevel.Warning), static m => m.Contains("backup", StringComparison.Ordinal));

        // The save that keeps the damaged text aside leaves the backup it recovered from; the save after
        // that turns over a main file that already holds the recovered records, never the damaged one.
        Assert.Equal(StoreText(Good), File.ReadAllText(StorePath + ".bak"));
        Assert.Contains("\"FurthestScene\":\"L4\"", StoredRecords(StorePath), StringComparison.Ordinal);
        // This save turns the main file into the backup, which is harmless only because the main
        // file already holds the recovered records.
        SaveManager.SaveAll();
        Assert.Contains("\"FurthestScene\":\"L4\"", StoredRecords(StorePath + ".bak"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the file directly, since going through a store could bring recovery in and hide what
    /// was written.
    /// </summary>
    private static string StoredRecords(string path) => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))![LevelRecords.SaveKey];

    /// <summary>
    /// All three spoil L3, whose best of 8 moves stands only in the backup.
    /// </summary>
    public static TheoryData<string, string, string> OneBadEntry() => new()
    {
        // what is wrong, the entry, and the level it spoils
        { "a negative best", "\"L3\":{\"IsWon\":true,\"BestMoves\":-4,\"FewestHints\":0}", "L3" },
        { "a text for a flag", "\"L3\":{\"IsWon\":\"yes\",\"BestMoves\":4,\"FewestHints\":0}", "L3" },
        { "deep nesting", "\"L3\":" + Nested(300), "L3" },
    };

    [Theory]
    [MemberData(nameof(OneBadEntry))]
    public void One_bad_level_entry_costs_only_itself_and_the_backup_fills_it_in(string what, string entry, string spoilt)
    {
        // Differs from the backup on purpose: L1 has a best of 3 against 4, L4 is won only here,
        // and the furthest level is L5 against L4.
        var damaged = """{"Format":1,"FurthestScene":"L5","Levels":{"L1":{"IsWon":true,"BestMoves":3,"FewestHints":0},"L4":{"IsWon":true,"BestMoves":9,"FewestHints":2},""" + entry + "}}";
        using var run = Run(damaged);

        // The newer main file's entries and furthest level stand; the spoilt entry comes from the backup.
        Assert.Equal("L5", LevelRecords.FurthestScene);
        // 3 is the main file's value; 4 would mean the whole record had been replaced by the
        // backup.
        Assert.Equal(3, LevelRecords.Get("L1").BestMoves);
        Assert.True(LevelRecords.Get("L4").IsWon, what);
        // 8 can only have come from the backup.
        Assert.Equal(8, LevelRecords.Get(spoilt).BestMoves);
        var kept = Assert.Single(run.Store.Keys, static k => k.StartsWith(LevelRecords.UnreadableKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(damaged, run.Store.GetString(kept));
        // The level's name in quotes must appear in one warning only, so the loss is reported
        // once.
        Assert.Single(run.LogSink.Messages(LogLevel.Warning), m => m.Contains("\"" + spoilt + "\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_furthest_level_of_fifty_megabytes_is_said_and_taken_from_the_backup_not_reset()
    {
        // 52,428,800 characters, all of them valid in a JSON string, so only the length is out of
        // the ordinary.
        var huge = new string('x', 50 * 1024 * 1024);
        // The quotes are part of what is replaced, so no other H in the text could be hit.
        var damaged = """{"Format":1,"FurthestScene":"H","Levels":{"L1":{"IsWon":true,"BestMoves":4,"FewestHints":0}}}""".Replace("\"H\"", "\"" + huge + "\"", StringComparison.Ordinal);
        using var run = Run(damaged);

        Assert.Equal("L4", LevelRecords.FurthestScene);
        // Positions count from 0, so L4 of L1 to L5 is 3.
        Assert.Equal(3, LevelRecords.FurthestIndex(AssetsManager.MapAssetDB!));
        var warning = Assert.Single(run.LogSink.Messages(LogLevel.Warning), static m => m.Contains("FurthestScene", StringComparison.Ordinal));
        // The warning may name the value but not carry megabytes of it into the log.
        Assert.True(warning.Length < 1000, "the warning quotes the whole text");
    }

    [Fact]
    public void A_damaged_game_state_is_taken_from_the_backup_before_starting_afresh()
    {
        File.WriteAllText(StorePath + ".bak", StoreText(Good));
        // Here the records are sound and only the game state is cut short, the reverse of what Run
        // writes.
        File.WriteAllText(StorePath, JsonSerializer.Serialize(new Dictionary<string, string> { [LevelRecords.SaveKey] = Good, [SaveManager.GameStateSaveKey] = "{\"MapSwitchState\":" }));
        using var run = new GameRun(new FilePreferenceStore(StorePath), LevelFixture.Files(["L1", "L2", "L3", "L4", "L5"]), "Boot");
        run.Frames();

        Assert.Equal("L2", AssetsManager.GameState.MapSwitchState.CurrentScene);
        Assert.Single(run.Store.Keys, static k => k.StartsWith(AssetsManager.UnreadableKeyPrefix, StringComparison.Ordinal));
        // Recovering must not turn the damaged main file over into the backup.
        Assert.Equal(StoreText(Good), File.ReadAllText(StorePath + ".bak"));
    }
}
