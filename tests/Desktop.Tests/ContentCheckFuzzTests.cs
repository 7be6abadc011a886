using System.Diagnostics;
using Tether.Testing;

namespace Tether.Desktop.Tests;

/// <summary>
/// The level catalogue, the level records it names and the boot scene, damaged: the check before the
/// window opens either passes the folder or refuses it in one sentence naming the folder and the file.
/// </summary>
public sealed class ContentCheckFuzzTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _root = Directory.CreateTempSubdirectory("tether-content-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_damaged_catalogue_record_or_boot_scene_passes_the_check_or_is_refused_in_one_sentence()
    {
        var content = Path.Combine(_root, "content");
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        string[] targets = ["assets/MapAssetDB.json", "assets/levels/Level03.json", "scenes/Boot.json"];
        var originals = targets.ToDictionary(static t => t, t => File.ReadAllText(Path.Combine(content, t)));
        string[] words = ["\"MapAssets\":[", "\"Level03\",", "\"Level99\",", "\"DefaultSceneName\":", "\"SceneName\":", "\"type\":\"MapAsset\",", "\"WinConditions\":[{}]", "{\"typeCondition\":\"Nothing\"}", "\"FewestMoves\":-5,", "\"Title\":\"\",", "\"template\":\"Table\","];
        var random = new Random(59);
        var clock = Stopwatch.StartNew();
        var refused = 0;
        for (var i = 0; i < 600; i++)
        {
            var target = targets[i % targets.Length];
            var path = Path.Combine(content, target);
            var text = TextMutator.Mutate(random, originals[target], words);
            File.WriteAllText(path, text);
            string? problem;
            try
            {
                problem = GameLauncher.ContentProblem(content);
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} ({target}) threw {e}\n{text}");
                return;
            }

            if (problem is not null)
            {
                Assert.StartsWith($"The content folder {content} cannot be used: ", problem, StringComparison.Ordinal);
                Assert.DoesNotContain('\n', problem);
                refused++;
            }

            File.WriteAllText(path, originals[target]);
        }

        Assert.InRange(refused, 1, 599);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the run took {clock.Elapsed}");
    }
}
