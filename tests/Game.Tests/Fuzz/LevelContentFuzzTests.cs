using System.Diagnostics;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Fuzz;

/// <summary>
/// The game's own content, damaged: a level's scene, the templates it uses and its level record, read
/// by the engine with the game's types and played for a moment. Each damaged file is refused with a
/// content error naming it, or the level plays; no component of the game throws on what was read.
/// </summary>
[Collection("GameRun")]
public sealed class LevelContentFuzzTests
{
    private const string Level = "Level05";

    private static readonly Dictionary<string, string> Shipped = Directory
        .GetFiles(ShippedContent.Root, "*.json", SearchOption.AllDirectories)
        .ToDictionary(static p => Path.GetRelativePath(ShippedContent.Root, p).Replace('\\', '/'), File.ReadAllText);

    private static readonly string[] Words =
    [
        "\"template\":\"Table\",", "\"id\":\"table1\",", "\"overrides\":{", "\"components\":[", "\"fields\":{", "\"CurrentItem\":\"nowhere\"",
        "\"_needConnection\":\"item1\"", "\"position\":[1e39,0,0]", "\"scale\":[0,0,0]", "\"Color\":\"#1\"", "\"_items\":[]", "\"_connections\":[\"ropeA\",\"ropeA\"]",
        "\"Mesh\":\"Nothing\"", "\"enabled\":false", "-1", "2147483648", "null", "[]", "{}",
    ];

    private static MemoryPreferenceStore SavedAt()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("game_state_save", """{"MapSwitchState":{"CurrentScene":"Level05"},"StatisticState":{"CurrentLevelState":{"LevelName":"Level05","LevelId":5,"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":true}}""");
        return store;
    }

    [Fact]
    public void A_damaged_level_scene_template_or_record_is_refused_naming_it_or_plays()
    {
        string[] targets = ["scenes/levels/Level05.json", "templates/Table.json", "templates/Item.json", "templates/BulbTable.json", "templates/Player.json", "templates/LevelUI.json", "templates/WaypointArrow.json", "assets/levels/Level05.json"];
        var random = new Random(53);
        var clock = Stopwatch.StartNew();
        var refused = 0;
        var played = 0;
        for (var i = 0; i < 1000; i++)
        {
            var target = targets[i % targets.Length];
            var files = new Dictionary<string, string>(Shipped) { [target] = TextMutator.Mutate(random, Shipped[target], Words) };
            List<string> errors;
            string scene;
            try
            {
                using var run = new GameRun(SavedAt(), contentFiles: files, firstScene: "Boot");
                run.Frames(120);
                errors = [.. run.LogSink.Messages(LogLevel.Error)];
                scene = run.Runtime.ActiveScene.Name;
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"case {i} ({target}) threw {e}\n{files[target]}");
                return;
            }

            // A record whose scene name was changed leaves the level without a record, which the game says so.
            // A damaged record takes the boot scene with it, whose catalogue names it (the program refuses
            // such a folder before its window opens); a damaged scene or template is found before its level starts.
            var unexplained = errors.Where(static m => !m.StartsWith("Level \"Level05\" could not be opened (", StringComparison.Ordinal)
                && !m.StartsWith("Scene 'Boot' was not loaded: ", StringComparison.Ordinal)
                && !m.StartsWith("Level 'Level05' has no record in the level catalogue", StringComparison.Ordinal)).ToList();
            Assert.True(unexplained.Count == 0, $"case {i} ({target}): {string.Join("\n", unexplained)}\n{files[target]}");
            if (errors.Count > 0 && !errors[0].StartsWith("Level '", StringComparison.Ordinal))
            {
                // The damaged file by its path, or a template by its name where a scene meets what it lacks.
                var named = errors[0].Contains(target, StringComparison.Ordinal)
                    || (target.StartsWith("templates/", StringComparison.Ordinal) && errors[0].Contains($"template '{Path.GetFileNameWithoutExtension(target)}'", StringComparison.Ordinal));
                Assert.True(named, $"case {i}: {errors[0]}\n{files[target]}");
                refused++;
            }
            else
            {
                Assert.Equal(Level, scene);
                played++;
            }
        }

        Assert.True(refused > 0 && played > 0, $"refused {refused}, played {played}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"the run took {clock.Elapsed}");
    }
}
