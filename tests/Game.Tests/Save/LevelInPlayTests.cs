/*
 * Plays four moves and an undo on an in-memory store, quits, and boots a second game from what the
 * quit left under LevelInPlay.StoreKey. SavedIn builds the store, Boot runs the game until the
 * level is up, and PlayAndQuit leaves the kept text behind. The tests then hand that text to a new
 * boot as written, with one fault put in, or mutated at random. It must either be resumed, or be
 * copied to LevelInPlay.SetAsideKey with a warning while the level starts fresh. Scene objects are
 * found through a static lookup, so they are fetched anew after each boot.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Game.Tests.Interaction;

namespace Tether.Game.Tests.Save;

/// <summary>A level left mid-way, taken up again by the next game, booted as the game boots.</summary>
[Collection("GameRun")]
public sealed class LevelInPlayTests
{
    /// <summary>
    /// Boot checks for this scene, and SavedIn needs the shape of the name: five letters, then the
    /// number.
    /// </summary>
    private const string Level = "Level05";

    private static MemoryPreferenceStore SavedIn(string level)
    {
        var store = new MemoryPreferenceStore();
        // Skips the five letters, so "Level05" leaves "05", which parses to 5.
        var number = int.Parse(level.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
        // With three dollar signs only triple braces are filled in, so the single and double
        // braces of the JSON stand as text.
        store.SetString(SaveManager.GameStateSaveKey, $$$"""{"MapSwitchState":{"CurrentScene":"{{{level}}}"},"StatisticState":{"CurrentLevelState":{"LevelName":"{{{level}}}","LevelId":{{{number}}},"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":true}}""");
        return store;
    }

    private static GameRun Boot(MemoryPreferenceStore store)
    {
        var run = new GameRun(store, contentDirectory: ShippedContent.Root, firstScene: "Boot");
        // The scene changes from Boot to the level within these frames; the check below stops a
        // test that would otherwise go on in the wrong scene.
        run.Frames(90);
        Assert.Equal(Level, run.Runtime.ActiveScene.Name);
        return run;
    }

    // Four moves and an undo, then the game is closed.
    private static (string State, Vector3 Position, Quaternion Rotation) PlayAndQuit(MemoryPreferenceStore store)
    {
        using var run = Boot(store);
        var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
        var body = SceneObject.FindFirstOfType<Player>()!.Transform;
        // The fixed seed repeats the same tries on each run.
        var random = new Random(5);
        // A try need not end in a move, so up to 100 are allowed for four moves, and the count is
        // checked after the loop.
        for (var attempt = 0; attempt < 100 && hands.MovesMade < 4; attempt++)
        {
            Moves.TryMove(run, hands, body, random);
        }

        Assert.Equal(4, hands.MovesMade);
        // Leaves three moves done and one that can be redone, so the kept text has both kinds of
        // history to bring back.
        Assert.True(hands.Undo());
        run.Frames(5);
        // Read before the quit, while the scene is still there to be asked.
        var left = (Moves.Read(hands), body.Position, body.Rotation);
        run.Runtime.Quit();
        return left;
    }

    [Fact]
    public void A_level_closed_mid_way_comes_back_as_it_was_with_its_undo_history_and_the_game_state_text_as_without_it()
    {
        var store = SavedIn(Level);
        var (state, position, rotation) = PlayAndQuit(store);
        var gameStateAtQuit = store.GetString(SaveManager.GameStateSaveKey)!;
        Assert.True(store.HasKey(LevelInPlay.StoreKey));
        // "Tables" is a property of the kept level, so finding it here would mean the arrangement
        // had leaked into the game state.
        Assert.DoesNotContain("Tables", gameStateAtQuit, StringComparison.Ordinal);

        string gameStateResumed;
        using (var run = Boot(store))
        {
            var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
            var body = SceneObject.FindFirstOfType<Player>()!.Transform;
            Assert.Equal(state, Moves.Read(hands));
            Assert.True(Vector3.Distance(position, body.Position) < 1e-3f, $"the character stands at {body.Position}, not {position}");
            // A quaternion and its negative are the same rotation, hence the absolute value.
            // 0.9999 allows a turn of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, body.Rotation)) > 0.9999f);

            // Standing still where it was left makes no move; the undone move can be made again, and the others undone.
            run.Frames(30);
            Assert.Equal(state, Moves.Read(hands));
            Assert.Equal(1, hands.UndosUsed);
            Assert.True(hands.Redo());
            Assert.Equal(4, hands.MovesMade);
            // The redo brought the count from 3 to 4, so exactly four undos succeed and the fifth
            // is refused.
            Assert.True(hands.Undo() && hands.Undo() && hands.Undo() && hands.Undo());
            Assert.False(hands.Undo());
            run.Runtime.Quit();
            // Taken after the quit, whose save is the text to compare.
            gameStateResumed = store.GetString(SaveManager.GameStateSaveKey)!;
        }

        // The same boot and quit from the same game state with nothing kept writes the same text.
        var plain = new MemoryPreferenceStore();
        // Starts from the same game state the resumed run started from, but without the kept
        // level, so a difference in the final text could come only from resuming.
        plain.SetString(SaveManager.GameStateSaveKey, gameStateAtQuit);
        using (var run = Boot(plain))
        {
            run.Runtime.Quit();
        }

        Assert.Equal(plain.GetString(SaveManager.GameStateSaveKey), gameStateResumed);
    }

    /// <summary>
    /// Each case names a fault to put into a sound kept text and the words the warning must
    /// contain, so a text refused for some other reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("another level", "it is of Level04, not of Level05")]
    [InlineData("another layout", "the level's file has changed since")]
    [InlineData("damaged text", "its text is damaged")]
    [InlineData("a table out of its moves", "does not follow from its moves")]
    [InlineData("a move out of the level", "move 1 names no table or item of the level")]
    [InlineData("a place far outside the level", "'Position' is far outside any level")]
    [InlineData("a move made far outside the level", "'Position' is far outside any level")]
    [InlineData("a rotation too large to be one", "'Rotation' is no rotation")]
    public void A_kept_level_that_does_not_fit_is_set_aside_with_a_warning_and_the_level_starts_fresh(string fault, string reason)
    {
        var store = SavedIn(Level);
        PlayAndQuit(store);
        var kept = JsonNode.Parse(store.GetString(LevelInPlay.StoreKey)!)!;
        switch (fault)
        {
            case "another level":
                kept["Level"] = "Level04";
                break;
            case "another layout":
                kept["Layout"] = "0123456789ABCDEF";
                break;
            case "a table out of its moves":
                var tables = kept["Tables"]!.AsArray();
                // Finds the first table whose value is not negative: in [-1, 3, -1] that is index
                // 1. Setting it to -1 makes Tables disagree with the moves, which are left alone.
                var full = tables.Select((t, i) => ((int)t!, i)).First(static p => p.Item1 >= 0).i;
                tables[full] = -1;
                break;
            case "a move out of the level":
                kept["Moves"]![0]!["Table"] = 999;
                break;
            case "a place far outside the level":
                // 3e38 still fits a float, whose largest value is about 3.4e38, so the number can
                // be read and has to be refused for its size.
                kept["Position"] = new JsonArray(3e38, 0, 0);
                break;
            case "a move made far outside the level":
                kept["Moves"]![0]!["Position"] = new JsonArray(0, -2e9, 0);
                break;
            case "a rotation too large to be one":
                // Each number fits a float, but its square overflows to infinity, so the length
                // cannot be worked out in floats.
                kept["Rotation"] = new JsonArray(3e38, 3e38, 0, 0);
                break;
        }

        // "damaged text" has no case in the switch because it is no edit of the JSON: the first 40
        // characters are kept and the rest is cut off.
        var text = fault == "damaged text" ? kept.ToJsonString()[..40] : kept.ToJsonString();
        store.SetString(LevelInPlay.StoreKey, text);

        string started;
        using (var run = Boot(store))
        {
            var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
            Assert.Equal(0, hands.MovesMade);
            Assert.False(hands.CanRedo);
            Assert.Equal(text, store.GetString(LevelInPlay.SetAsideKey));

            // What is kept from then on is the fresh start, not the text set aside.
            run.Frames(2);
            // The store is written from another thread; read before that is done, the key could
            // still hold the faulty text.
            Assert.True(LevelInPlay.WaitForWriter(TimeSpan.FromSeconds(10)));
            var now = JsonNode.Parse(store.GetString(LevelInPlay.StoreKey)!)!;
            Assert.Equal((0, 0), ((int)now["Done"]!, now["Moves"]!.AsArray().Count));
            // Gives null when there is no such warning and throws when there are two, so exactly
            // one passes.
            var warning = run.LogSink.Messages(LogLevel.Warning).SingleOrDefault(static m => m.StartsWith("The level kept from the last game was set aside", StringComparison.Ordinal));
            Assert.True(warning is not null && warning.Contains(reason, StringComparison.Ordinal), "warned: " + warning);
            started = Moves.Read(hands);
        }

        // Fresh: what a boot with nothing kept shows.
        using var plain = Boot(SavedIn(Level));
        Assert.Equal(Moves.Read(SceneObject.FindFirstOfType<InteractBlockController>()!), started);
    }

    // Cut, spliced and scribbled over: each kept text is taken up or set aside whole, never thrown.
    [Fact]
    public void Damaged_kept_levels_are_resumed_or_set_aside_never_thrown()
    {
        var store = SavedIn(Level);
        PlayAndQuit(store);
        var good = store.GetString(LevelInPlay.StoreKey)!;
        var random = new Random(23);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var setAside = 0;
        // Round 0 uses the sound text, each later multiple of 4 a random prefix that may be empty,
        // and the other rounds a mutation with awkward numbers and fragments spliced in.
        for (var i = 0; i < 300; i++)
        {
            // The first is the text as written, which is taken up: what the damaged ones are held against.
            var text = i == 0 ? good : i % 4 == 0 ? good[..random.Next(good.Length)] : TextMutator.Mutate(random, good, ["1e39", "-1", "2147483648", "\"Take\":1", "[0,0,0,0]", "null"]);
            // A new store each round, so a text set aside in one round cannot be taken for the
            // next one's.
            var trial = SavedIn(Level);
            trial.SetString(LevelInPlay.StoreKey, text);
            using var run = Boot(trial);
            Assert.Empty(run.LogSink.Messages(LogLevel.Error));
            Assert.True(i > 0 || !trial.HasKey(LevelInPlay.SetAsideKey), "the text as written was set aside");
            // No key set aside means the text was resumed; a mutation may well leave it valid, so
            // both outcomes are accepted.
            if (trial.GetString(LevelInPlay.SetAsideKey) is { } aside)
            {
                Assert.Equal(text, aside);
                Assert.Contains(run.LogSink.Messages(LogLevel.Warning), static m => m.StartsWith("The level kept from the last game was set aside", StringComparison.Ordinal));
                Assert.Equal(0, SceneObject.FindFirstOfType<InteractBlockController>()!.MovesMade);
                setAside++;
            }

            run.Runtime.Quit();
        }

        // Both outcomes must occur. Round 0 is never set aside, so 299 is the most there can be.
        Assert.InRange(setAside, 1, 299);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the run took {clock.Elapsed}");
    }
}
