/*
 * Times two kinds of JSON work: building a content library from text already in memory and reading
 * its scenes, and a round trip of one filled-in GameState. The files are found and loaded before
 * the clock starts, so disk access stays out of the figures. Both loops add to one sink that is
 * kept alive at the end, so their results count as used.
 */
using Tether.Engine;

namespace Tether.Bench;

/// <summary>Reading the shipped content from its text, and the game-state text written and read back.</summary>
internal static class JsonBench
{
    [BenchSuite("json")]
    public static void Run(List<Measure.Result> results)
    {
        var root = ContentRoot();
        // Keys are relative paths with forward slashes, such as scenes/Boot.json, so they come out
        // alike on each platform.
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText, StringComparer.Ordinal);
        var types = TypeRegistry.FromAssemblies(typeof(Common.GameManager).Assembly);
        var sink = 0;
        // One operation is a pass over all scenes, so 100 means five warm-up rounds of 10 passes
        // and five timed rounds of 100.
        results.Add(Measure.Run($"shipped content, every scene read ({files.Count} files)", 100, n =>
        {
            for (long i = 0; i < n; i++)
            {
                var library = ContentLibrary.FromFiles(files, types);
                foreach (var scene in library.SceneNames)
                {
                    sink += library.ReadScene(scene).Name.Length;
                }
            }
        }));

        var state = new GameState();
        state.MapSwitchState.CurrentScene = "Level12";
        state.StatisticState.CurrentLevelState.UpdateState("Level12");
        state.GeneralState.isTutorialCompleted = true;
        results.Add(Measure.Run("game-state text written and read back", 200_000, n =>
        {
            for (long i = 0; i < n; i++)
            {
                sink += JsonText.Read<GameState>(JsonText.Write(state))!.StatisticState.CurrentLevelState.LevelId;
            }
        }));
        GC.KeepAlive(sink);
    }

    private static string ContentRoot()
    {
        // Climbs from the program's own folder towards the root; asking for scenes/Boot.json
        // passes over an unrelated folder that happens to be called content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "Boot.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }
}
