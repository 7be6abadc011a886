using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Common;
using Tether.Engine;
using Tether.Engine.Json;
using Tether.Engine.Storage;
using Tether.Game.Tests.Interaction;
using Xunit.Abstractions;

namespace Tether.Game.Tests.Save;

/// <summary>
/// Kills a game (SIGKILL) right after a move, while the writer thread may still be writing it, and starts
/// the next game on what the kill left: an undamaged store that resumes at that move or the one before.
/// </summary>
[Trait("Category", "Slow")]
[Collection("GameRun")]
public sealed class LevelInPlayKillTests(ITestOutputHelper output) : IDisposable
{
    private const string Level = "Level05";
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);

    private readonly string _root = Directory.CreateTempSubdirectory("tether-in-play-kill-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_game_killed_right_after_a_move_starts_again_at_that_move_or_the_one_before_from_an_undamaged_store()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "PlayKillWriter", "PlayKillWriter.dll");
        Assert.True(File.Exists(writer), $"the kill writer was not copied beside the tests: {writer}");

        // The moves made before the kill, how long after the last one it comes (at once, up to well
        // after its write), and a store made big with other keys, so each write takes long enough for
        // a kill to land inside it.
        var kills = new (int Moves, int AfterMs, int OtherKb)[]
        {
            (1, 0, 0), (2, 0, 0), (3, 1, 0), (4, 30, 0),
            (1, 0, 2048), (2, 0, 2048), (3, 0, 2048), (4, 2, 2048), (2, 5, 2048), (3, 10, 2048), (1, 30, 2048),
        };
        var atTheMove = 0;
        var cutShort = 0;
        foreach (var (moves, afterMs, otherKb) in kills)
        {
            var data = Path.Combine(_root, $"kill-{moves}-{afterMs}-{otherKb}");
            Directory.CreateDirectory(data);
            var file = Path.Combine(data, "preferences.json");
            var seed = new FilePreferenceStore(file);
            seed.SetString(SaveManager.GameStateSaveKey, $$$"""{"MapSwitchState":{"CurrentScene":"{{{Level}}}"},"StatisticState":{"CurrentLevelState":{"LevelName":"{{{Level}}}","LevelId":5,"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":true}}""");
            seed.SetString("other", new string('x', otherKb * 1024));
            Assert.True(seed.Save());

            var states = await PlayAndKill(writer, file, moves, afterMs);
            var where = $"killed {afterMs} ms after move {moves} with {otherKb} KB of other keys";

            // A write cut short leaves its temporary file, which the next start clears away.
            cutShort += Directory.GetFiles(data, "*.tmp").Length;
            var warnings = new List<string>();
            var store = new FilePreferenceStore(file, warnings.Add);
            Assert.True(warnings.Count == 0, $"{where}: {string.Join(" / ", warnings)}");
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
            Assert.Equal(Level, JsonText.Read<GameState>(store.GetString(SaveManager.GameStateSaveKey))?.MapSwitchState.CurrentScene);
            Assert.Equal(otherKb * 1024, store.GetString("other")?.Length);
            var kept = store.GetString(LevelInPlay.StoreKey);
            Assert.True(kept is not null, $"{where}: no level in play on disk");
            var done = (int)JsonNode.Parse(kept)!["Done"]!;
            Assert.True(done == moves || done == moves - 1, $"{where}: the disk holds move {done}");
            atTheMove += done == moves ? 1 : 0;

            using var run = new GameRun(store, contentDirectory: ShippedContent.Root, firstScene: "Boot");
            run.Frames(90);
            Assert.Contains($"Resumed {Level} where it was left: {done.ToString(CultureInfo.InvariantCulture)} moves.", run.LogSink.Messages(LogLevel.Info));
            Assert.Equal(states[done], Moves.Read(SceneObject.FindFirstOfType<InteractBlockController>()!));
            run.Runtime.Quit();
        }

        output.WriteLine($"{kills.Length} kills: {atTheMove} came back at the move itself, {kills.Length - atTheMove} at the one before; {cutShort} cut a write short");
    }

    // Runs the writer until it has made the moves, kills it the given time after the last, and returns
    // the arrangement it printed after each move (the start first).
    private static async Task<List<string>> PlayAndKill(string writer, string file, int moves, int afterMs)
    {
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { writer, file, ShippedContent.Root, moves.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        var errors = new StringBuilder();
        using var child = new Process { StartInfo = start };
        child.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        child.Start();
        child.BeginErrorReadLine();
        var states = new List<string>();
        try
        {
            while (states.Count <= moves)
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(ChildTimeout);
                var expected = "moved " + states.Count.ToString(CultureInfo.InvariantCulture) + " ";
                Assert.True(line is not null && line.StartsWith(expected, StringComparison.Ordinal), $"the writer said '{line}' for '{expected}': {Errors(errors)}");
                states.Add(line[expected.Length..].Replace('|', '\n'));
            }

            await Task.Delay(afterMs);
            Assert.False(child.HasExited, $"the writer stopped by itself: {Errors(errors)}");
        }
        finally
        {
            // The kill under test; on a failed check too, since the writer waits for it.
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(ChildTimeout), "the killed writer did not go away");
        }

        return states;
    }

    private static string Errors(StringBuilder errors)
    {
        lock (errors)
        {
            return errors.Length == 0 ? "(nothing on stderr)" : errors.ToString();
        }
    }
}
