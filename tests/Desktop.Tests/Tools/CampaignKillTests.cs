using System.Diagnostics;
using Common;
using Tether.Engine;
using Tether.Engine.Json;
using Tether.Engine.Scenes;
using Tether.Engine.Storage;
using Tether.Testing;
using Tether.Tools;
using Tether.Tools.Checking;
using Xunit.Abstractions;

namespace Tether.Desktop.Tests.Tools;

/// <summary>
/// Kills the game at random moments while the bot plays on from its save, and checks what each kill
/// left: a readable store whose level is where the saves put it. Each switch to the next level saves
/// the level just won, so while level n+1 is played the store holds level n: a kill may cost the level
/// being played and the one whose win it followed, never more, and the progress never goes back.
/// </summary>
[Trait("Category", "Slow")]
public sealed class CampaignKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Players = 4;
    private const int KillsPerPlayer = 50;
    private const int MaxLifeMilliseconds = 1500;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(30);
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tether-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public async Task Killing_the_game_mid_play_never_damages_the_save_or_loses_more_than_the_levels_in_hand()
    {
        var catalogue = new ContentLibrary(Shipped, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly))
            .ReadAsset<MapAssetDB>(LevelChecker.CatalogueName);
        var clock = Stopwatch.StartNew();
        var reached = await Task.WhenAll(Enumerable.Range(0, Players)
            .Select(n => Task.Run(() => KillRepeatedly(catalogue, Path.Combine(_root, $"player-{n}")))));
        clock.Stop();

        output.WriteLine($"{Players * KillsPerPlayer} kills in {clock.Elapsed.TotalSeconds:F1} s; levels reached through the kills: {string.Join(", ", reached)}");

        // Some runs live long enough to win two levels, so the campaign moves on despite the kills.
        Assert.True(reached.Sum() > 0, "no player got past the first level in all those runs");
    }

    private static async Task<int> KillRepeatedly(MapAssetDB catalogue, string data)
    {
        Directory.CreateDirectory(data);
        var storeFile = Path.Combine(data, "preferences.json");
        var route = new Route(catalogue);
        int? saved = null;
        for (var kill = 0; kill < KillsPerPlayer; kill++)
        {
            var wins = await PlayUntilKilled(data, Random.Shared.Next(0, MaxLifeMilliseconds + 1));
            var where = $"{data}, kill {kill}";

            var warnings = new List<string>();
            var store = new FilePreferenceStore(storeFile, warnings.Add);
            Assert.True(warnings.Count == 0, $"{where}: {string.Join(" / ", warnings)}");
            var after = ReadSavedLevel(store, where);

            // The run began at the saved level (the first one on a fresh save) and won levels in order from there.
            var start = saved ?? 0;
            for (var i = 0; i < wins.Count; i++)
            {
                Assert.True(wins[i] == route.At(start + i), $"{where}: win {i} was {wins[i]}, expected {route.At(start + i)}");
            }

            // The store holds the level of the last finished switch: the win before the last
            // announced one, or the last one when its button was pressed before the kill.
            int?[] allowed = wins.Count switch
            {
                0 => [saved],
                1 => [saved, start],
                _ => [start + wins.Count - 2, start + wins.Count - 1],
            };
            // A long life can win more than a round, and each name comes back every round: look for
            // the saved level where the wins say it should be before searching the route for it.
            var position = after is null
                ? null
                : allowed.FirstOrDefault(a => a is not null && route.At(a.Value) == after) ?? route.Find(after, saved ?? 0);
            Assert.True(
                allowed.Contains(position),
                $"{where}: the store holds {after ?? "no level"} after {wins.Count} win(s) from {route.At(start)}; expected {string.Join(" or ", allowed.Select(a => a is null ? "no level" : route.At(a.Value)))}");
            Assert.True(saved is null || position >= saved, $"{where}: progress went back from {saved} to {position}");
            saved = position;
        }

        return saved ?? 0;
    }

    private static string? ReadSavedLevel(FilePreferenceStore store, string where)
    {
        if (!store.HasKey(SaveManager.GameStateSaveKey))
        {
            return null;
        }

        var text = store.GetString(SaveManager.GameStateSaveKey);
        var state = JsonText.Read<GameState>(text);
        Assert.True(state?.MapSwitchState is not null, $"{where}: the saved game state does not read: {text}");
        return state!.MapSwitchState.CurrentScene;
    }

    /// <summary>Starts the bot on the folder's save, kills it after the given time and returns the levels it said it won.</summary>
    private static async Task<List<string>> PlayUntilKilled(string data, int lifeMilliseconds)
    {
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tether.dll"), "autoplay", "--headless", "--resume", "--levels", "100000", "--data-dir", data })
        {
            start.ArgumentList.Add(arg);
        }

        using var child = Process.Start(start)!;
        child.StandardInput.Close();
        var lines = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            await Task.Delay(lifeMilliseconds);
            if (child.HasExited)
            {
                Assert.Fail($"the game stopped by itself with exit code {child.ExitCode}: {await lines}{await errors}");
            }
        }
        finally
        {
            // The kill under test; on a failed check too, since the bot plays on for a long time.
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(ChildTimeout), "the killed game did not go away");
        }

        // Whatever the game printed before it died is still in the pipe.
        var text = await lines.WaitAsync(ChildTimeout);
        return text.Split('\n')
            .Select(static l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(static r => r.Length == 6 && r[0].StartsWith("Level", StringComparison.Ordinal))
            .Select(static r => r[0])
            .ToList();
    }

    /// <summary>The levels in the order a player meets them, round after round, numbered from the first.</summary>
    private sealed class Route(MapAssetDB catalogue)
    {
        private readonly List<string> _levels = [catalogue.MapAssets[0].SceneName!];

        public string At(int position)
        {
            while (_levels.Count <= position)
            {
                _levels.Add(catalogue.GetNextMapAsset(_levels[^1])!.SceneName!);
            }

            return _levels[position];
        }

        /// <summary>The first position of the scene at or after <paramref name="from"/>, within a round or so.</summary>
        public int? Find(string scene, int from)
        {
            for (var position = from; position < from + (2 * catalogue.MapAssets.Count); position++)
            {
                if (At(position) == scene)
                {
                    return position;
                }
            }

            return null;
        }
    }
}
