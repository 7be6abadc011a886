/*
 * Checks that each move, undo and redo reaches the store through the writer thread, and how those
 * writes are ordered against a save of the whole game. The first test plays on a real file and
 * reopens it after each step, then ends the run without a quit and boots again from the file. The
 * second plays on GatedStore, whose SaveWith blocks until the test opens it, so that a quit meets
 * a write under way. Writes happen on another thread, so LevelInPlay.WaitForWriter has to come
 * before a look at what was written.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Game.Tests.Interaction;

namespace Tether.Game.Tests.Save;

/// <summary>The level in play written at each move by the writer thread, without a save of the game.</summary>
[Collection("GameRun")]
public sealed class LevelInPlayWriterTests : IDisposable
{
    private const string Level = "Level05";
    /// <summary>
    /// The longest a wait on the writer may last, so a stuck writer fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly string _folder = Directory.CreateTempSubdirectory("tether-in-play-").FullName;

    private string StoreFile => Path.Combine(_folder, "preferences.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string GameStateOf(string level)
    {
        var number = int.Parse(level.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
        return $$$"""{"MapSwitchState":{"CurrentScene":"{{{level}}}"},"StatisticState":{"CurrentLevelState":{"LevelName":"{{{level}}}","LevelId":{{{number}}},"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":true}}""";
    }

    private static GameRun Boot(IPreferenceStore store)
    {
        var run = new GameRun(store, contentDirectory: ShippedContent.Root, firstScene: "Boot");
        run.Frames(90);
        Assert.Equal(Level, run.Runtime.ActiveScene.Name);
        // Lets a write begun during the boot finish, so that callers can count writes or read the
        // file from a settled start.
        Assert.True(LevelInPlay.WaitForWriter(Bound));
        return run;
    }

    /// <summary>
    /// Makes exactly one move or fails. Tries that move nothing are repeated up to 50 times, and
    /// the loop stops at the first that counts.
    /// </summary>
    private static void Move(GameRun run, InteractBlockController hands, Transform body, Random random)
    {
        var before = hands.MovesMade;
        for (var attempt = 0; attempt < 50 && hands.MovesMade == before; attempt++)
        {
            Moves.TryMove(run, hands, body, random);
        }

        Assert.Equal(before + 1, hands.MovesMade);
    }

    // What the file says now, read as a new game reads it.
    private (JsonNode? InPlay, string? GameState) OnDisk()
    {
        var warnings = new List<string>();
        // A new store reads the file itself; the running game's store would answer from its own
        // memory and hide a write that never came.
        var disk = new FilePreferenceStore(StoreFile, warnings.Add);
        Assert.Empty(warnings);
        var text = disk.GetString(LevelInPlay.StoreKey);
        return (text is null ? null : JsonNode.Parse(text), disk.GetString(SaveManager.GameStateSaveKey));
    }

    [Fact]
    public void Each_move_undo_and_redo_is_on_disk_at_once_and_a_game_ended_without_a_save_comes_back_at_the_last_one()
    {
        var store = new FilePreferenceStore(StoreFile);
        store.SetString(SaveManager.GameStateSaveKey, GameStateOf(Level));
        Assert.True(store.Save());

        string state;
        Vector3 position;
        using (var run = Boot(store))
        {
            // The boot may itself change the saved game state, so the text to compare with is
            // taken after it.
            var gameStateAtBoot = OnDisk().GameState;
            var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
            var body = SceneObject.FindFirstOfType<Player>()!.Transform;
            var random = new Random(7);
            // Done runs 1, 2, 3, 2, 3, 2 over these steps. Ending on an undo leaves a move for the
            // second boot to redo.
            var steps = new (string What, Func<bool> Step)[]
            {
                ("a move", () => { Move(run, hands, body, random); return true; }),
                ("a move", () => { Move(run, hands, body, random); return true; }),
                ("a move", () => { Move(run, hands, body, random); return true; }),
                ("an undo", hands.Undo),
                ("a redo", hands.Redo),
                ("an undo", hands.Undo),
            };
            foreach (var (what, step) in steps)
            {
                Assert.True(step(), what + " was refused");
                run.Frames();
                // Without this wait the file could still hold the step before.
                Assert.True(LevelInPlay.WaitForWriter(Bound));
                var (kept, gameState) = OnDisk();
                Assert.True(kept is not null, "nothing on disk after " + what);
                // Compares the move reached, the undos used and the length of the history, so a
                // write that lost the undone moves would show.
                Assert.Equal((hands.MovesMade, hands.UndosUsed, hands.Moves.Count), ((int)kept!["Done"]!, (int)kept["Undos"]!, kept["Moves"]!.AsArray().Count));

                // The game state on disk is the one the last save of the game wrote.
                Assert.Equal(gameStateAtBoot, gameState);
            }

            state = Moves.Read(hands);
            position = body.Position;

            // No quit: the run ends as a killed game does, with no save of the game.
        }

        // Opens the file afresh, so the second game knows only what the writer put on disk.
        using (var run = Boot(new FilePreferenceStore(StoreFile)))
        {
            var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
            Assert.Equal(state, Moves.Read(hands));
            Assert.True(Vector3.Distance(position, SceneObject.FindFirstOfType<Player>()!.Transform.Position) < 1e-3f);
            Assert.True(hands.Redo(), "the undone move was not kept for a redo");
            run.Runtime.Quit();
        }
    }

    [Fact]
    public void A_save_of_the_game_waits_for_a_write_under_way_and_supersedes_the_one_waiting_so_the_latest_move_stands()
    {
        var store = new GatedStore();
        store.SetString(SaveManager.GameStateSaveKey, GameStateOf(Level));
        using var run = Boot(store);
        var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
        var body = SceneObject.FindFirstOfType<Player>()!.Transform;
        var random = new Random(3);
        // Writes made during the boot are recorded too, so later counts are taken from here.
        var writesAtBoot = store.Written.Count;

        // The first move's write hangs on the disk; the second move's waits behind it.
        store.Open.Reset();
        // A write during the boot may have set this already; left set, the wait below would return
        // before the first move's write began.
        store.Entered.Reset();
        Move(run, hands, body, random);
        Assert.True(store.Entered.Wait(Bound), "the first move was not handed to the writer");
        // Made only once the first write is known to be inside SaveWith, so this one cannot
        // overtake it.
        Move(run, hands, body, random);

        // The quit below blocks this thread, so another one has to open the gate.
        var release = new Thread(() =>
        {
            Thread.Sleep(300);
            store.Open.Set();
        });
        release.Start();
        var clock = Stopwatch.StartNew();
        run.Runtime.Quit();
        clock.Stop();
        release.Join();

        // The gate opens after 300 ms; the 50 ms of slack allow for the clock starting a little
        // after the thread.
        Assert.True(clock.ElapsedMilliseconds >= 250, $"the quit's save went on after {clock.ElapsedMilliseconds} ms, while the write under way still hung");
        Assert.True(LevelInPlay.WaitForWriter(Bound));
        // Gives a wrongly kept second write time to show up before the writes are counted.
        Thread.Sleep(100);

        // The hung write of the first move ended before the quit's save; the second move's was never written after it.
        Assert.Equal(writesAtBoot + 1, store.Written.Count);
        // Written records only what came through SaveWith, so its last entry is move 1, while the
        // store holds move 2 from the quit's own save.
        Assert.Equal(1, (int)JsonNode.Parse(store.Written[^1]!)!["Done"]!);
        Assert.Equal(2, (int)JsonNode.Parse(store.GetString(LevelInPlay.StoreKey)!)!["Done"]!);
    }

    // A store whose writes of one key wait until the test lets them through, as a slow disk does.
    private sealed class GatedStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();

        /// <summary>
        /// Open from the start, so the writes of the boot pass through.
        /// </summary>
        public ManualResetEventSlim Open { get; } = new(initialState: true);

        /// <summary>
        /// Tells the test that a write has begun, though not that it has ended.
        /// </summary>
        public ManualResetEventSlim Entered { get; } = new();

        /// <summary>
        /// Locked when added to, because SaveWith runs on the writer thread.
        /// </summary>
        public List<string?> Written { get; } = [];

        public IReadOnlyCollection<string> Keys => _inner.Keys;

        public bool HasKey(string key) => _inner.HasKey(key);

        public string? GetString(string key, string? defaultValue = null) => _inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        /// <summary>
        /// Neither gated nor recorded, which is how the test tells a save of the game from a write
        /// of the writer.
        /// </summary>
        public bool Save() => _inner.Save();

        public bool SaveWith(string key, string? value)
        {
            // Set before the wait on Open; the other way round, the test would wait for a signal
            // that the closed gate holds back.
            Entered.Set();
            Assert.True(Open.Wait(Bound));
            lock (Written)
            {
                Written.Add(value);
            }

            return _inner.SaveWith(key, value);
        }
    }
}
