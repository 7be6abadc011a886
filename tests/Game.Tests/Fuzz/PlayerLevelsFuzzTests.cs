/*
 * Writes a small folder of two levels to disk 120 times, each time with one file damaged, and lets
 * a fresh GameRun read it. The intact texts stay in memory, so damage never carries over from one
 * round to the next. Each round refreshes the level list, starts every level listed, and then
 * checks the error log and the notices shown to the player.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Engine.UI;
using Tether.Game.Tests.Level;

namespace Tether.Game.Tests.Fuzz;

/// <summary>
/// The player's own levels folder, damaged on disk: the level screen's reading of it never throws, says
/// what it left out naming the file, and every level it does list can be asked for without harm.
/// </summary>
[Collection("GameRun")]
public sealed class PlayerLevelsFuzzTests : IDisposable
{
    private static readonly string[] Names = ["Mine", "Other"];

    /// <summary>
    /// Parent of the levels folder, handed to each run as its data path. xUnit disposes the test
    /// object after the test, which removes the whole tree.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tether-own-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string Own => Path.Combine(_data, PlayerLevels.FolderName);

    [Fact]
    public void A_damaged_own_level_folder_is_read_as_far_as_it_goes_and_says_what_it_left_out()
    {
        var fixture = LevelFixture.Files(Names);
        var files = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["assets/MapAssetDB.json"] = """{"type":"MapAssetDB","fields":{"DefaultSceneName":"Mine","MapAssets":["Mine","Other"]}}""",
        };
        // The fixture keeps its files under other paths, so each is moved to the layout of the
        // levels folder: scenes/Mine.json becomes scenes/levels/Mine.json.
        foreach (var level in Names)
        {
            files[$"scenes/levels/{level}.json"] = fixture[$"scenes/{level}.json"];
            files[$"assets/levels/{level}.json"] = fixture[$"assets/{level}Record.json"];
        }

        // Sorting ties each round number to a fixed file, and the fixed seed below repeats the
        // same damage, so a reported case can be replayed.
        var paths = files.Keys.Order(StringComparer.Ordinal).ToArray();
        var random = new Random(61);
        for (var i = 0; i < 120; i++)
        {
            // A round may leave a directory where a file belongs, and writing that file would then
            // fail, so everything is removed first.
            if (Directory.Exists(Own))
            {
                Directory.Delete(Own, recursive: true);
            }

            var target = paths[i % paths.Length];
            foreach (var (path, text) in files)
            {
                var full = Path.Combine(Own, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (path != target)
                {
                    File.WriteAllText(full, text);
                    continue;
                }

                // With five files, i % 5 picks the file and (i / 5) % 4 the damage. Round 7 takes
                // index 2, assets/levels/Other.json, and pads it with 17 MiB of blanks. Values 2
                // and 3 both mutate bytes, so half of the rounds do that.
                switch ((i / paths.Length) % 4)
                {
                    case 0:
                        // A folder where the file should be.
                        Directory.CreateDirectory(full);
                        break;
                    case 1:
                        // Far larger than any level.
                        File.WriteAllText(full, text + new string(' ', 17 << 20));
                        break;
                    default:
                        File.WriteAllBytes(full, ByteMutator.Mutate(random, System.Text.Encoding.UTF8.GetBytes(text)));
                        break;
                }
            }

            using var run = new GameRun(new MemoryPreferenceStore(), LevelFixture.Files(["L1"]), "Boot", dataPath: _data);
            run.Frames();
            MapSwitchManager.LoadStartScene();
            run.Frames(10);
            IReadOnlyList<MapAsset> listed;
            try
            {
                listed = [.. PlayerLevels.Refresh()];
                foreach (var level in listed)
                {
                    MapSwitchManager.StartLoadScene(level.SceneName!, false);
                    run.Frames(5);
                }
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"case {i} ({target}) threw {e}");
                // The compiler does not treat Assert.Fail as leaving the method, so without this
                // return `listed` would count as unassigned below.
                return;
            }

            Assert.DoesNotContain(run.LogSink.Messages(LogLevel.Error), static m => !m.Contains(" could not be opened", StringComparison.Ordinal));
            var said = Notices.All.Select(static n => n.Text).ToList();
            // Silence is accepted only when both levels are listed, as can happen when the damage
            // did no harm.
            Assert.True(listed.Count == Names.Length || said.Count > 0, $"case {i} ({target}): {listed.Count} levels listed and nothing said");
            Assert.All(said, text => Assert.True(text.Contains(Own, StringComparison.Ordinal) || text.Contains("could not be opened", StringComparison.Ordinal), $"case {i}: {text}"));
        }
    }
}
