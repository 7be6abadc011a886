/*
 * Feeds thousands of damaged inputs to the scene reader and the preference store and checks how
 * each case ends. The scene test mutates a valid scene, and now and then its template or asset,
 * and accepts only a successful read or a ContentException that names a file. The store test
 * writes damaged bytes to disk and, if the store warns, checks that it opens empty with the old
 * file set aside byte for byte. Fixed random seeds make a failing case number repeatable, and a
 * time limit catches runs that crawl.
 */
using System.Diagnostics;
using System.Text;
using Tether.Engine.Storage;
using Tether.Engine.Tests.Scenes;
using Tether.Engine.Tests.Storage;
using Tether.Testing;

namespace Tether.Engine.Tests.Fuzz;

/// <summary>
/// Random and mutated inputs for the store file reader and the scene loader: every case ends with the
/// documented error or fallback, never an unhandled exception and never a hang.
/// </summary>
[Collection("EngineRun")]
public sealed class ReaderFuzzTests
{
    private const int Cases = 10_000;

    /// <summary>
    /// A valid scene that uses many kinds of field, a child object, references by id and a template
    /// with an override, so that mutations can reach many branches of the reader.
    /// </summary>
    private const string Scene = """
        {"objects":[
          {"id":"a","name":"A","position":[1,2,3],"rotation":[0,90,0],"scale":2,
           "components":[{"type":"SceneProbe","id":"probe","fields":{"Count":3,"Text":"hi","Mood":"Calm","V3":[1,2,3],"Tint":"#FF8800","Numbers":[1,2],"Settings":{"Label":"x","Steps":[1]},"Peer":"probe","TargetObject":"b","Data":"data"}}],
           "children":[{"id":"b","components":[{"type":"SceneMarker","fields":{"Tag":"t"}}]}]},
          {"template":"Crate","id":"crate","overrides":{"lid":{"SceneMarker":{"Tag":"open"}}}}
        ]}
        """;

    private const string Crate = """{"components":[{"type":"SceneMarker"}],"children":[{"id":"lid","components":[{"type":"SceneMarker"}]}]}""";

    private const string Data = """{"type":"ProbeData","fields":{"Gravity":9.8,"Tags":["a"]}}""";

    /// <summary>
    /// Fragments handed to the mutator that are meaningful to the reader: a type name from outside
    /// the content, a template named Scene, a repeated id, a reference to nothing and unclosed
    /// openings.
    /// </summary>
    private static readonly string[] SceneWords =
        ["\"type\":\"System.IO.File\"", "\"template\":\"Scene\"", "\"id\":\"a\"", "\"children\":[", "\"components\":[", "\"fields\":{", "\"Peer\":\"nowhere\"", "\"template\":\"Crate\""];

    [Fact]
    public void Damaged_scene_files_fail_with_a_content_error_or_load()
    {
        var random = new Random(7);
        var clock = Stopwatch.StartNew();
        var loaded = 0;
        for (var i = 0; i < Cases; i++)
        {
            // Every tenth case starts from noise instead of the valid scene. The template is
            // damaged in every seventh case and the asset in every eleventh, so most cases test
            // the scene text alone.
            var scene = TextMutator.Mutate(random, i % 10 == 0 ? TextMutator.Noise(random) : Scene, SceneWords);
            var files = new Dictionary<string, string>
            {
                ["scenes/s.json"] = scene,
                ["templates/Crate.json"] = i % 7 == 0 ? TextMutator.Mutate(random, Crate, SceneWords) : Crate,
                ["assets/data.json"] = i % 11 == 0 ? TextMutator.Mutate(random, Data) : Data,
            };
            try
            {
                ContentLibrary.FromFiles(files, SceneContent.Types).ReadScene("s");
                loaded++;
            }
            catch (ContentException e)
            {
                // The error may name any of the three files, so the other two names are replaced
                // by the scene's before the start of the message is checked.
                Assert.StartsWith("scenes/s.json", e.Message.Replace("templates/Crate.json", "scenes/s.json", StringComparison.Ordinal).Replace("assets/data.json", "scenes/s.json", StringComparison.Ordinal), StringComparison.Ordinal);
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} threw {e.GetType().Name}: {e.Message}\n{scene}");
            }
        }

        // At least one case must load and at least one must fail; otherwise the mutations would be
        // too harsh or too mild to test both outcomes.
        Assert.InRange(loaded, 1, Cases - 1);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"the run took {clock.Elapsed}");
    }

    [Fact]
    public void Damaged_store_files_open_as_a_store_and_are_kept_aside_unchanged()
    {
        var random = new Random(11);
        using var folder = new TempFolder();
        // One value is itself JSON held in a string, so mutations can also hit nested escapes.
        var good = "{\"game_state_save\":\"{\\\"MapSwitchState\\\":{\\\"CurrentScene\\\":\\\"Level03\\\"}}\",\"analytics_device_id\":\"0f6c-R\"}";
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Cases; i++)
        {
            // A folder per hundred cases: each open sweeps its folder for stale temporaries.
            var caseFolder = Directory.CreateDirectory(folder.PathOf($"batch{i / 100}")).FullName;
            var path = Path.Combine(caseFolder, $"p{i}.json");
            // Every third case is raw bytes, which need not even be valid UTF-8; the others are
            // mutations of the good text.
            var bytes = i % 3 == 0 ? RandomBytes(random) : Encoding.UTF8.GetBytes(TextMutator.Mutate(random, good));
            File.WriteAllBytes(path, bytes);
            var warnings = new List<string>();
            try
            {
                var store = new FilePreferenceStore(path, warnings.Add);
                // No warning means the mutated text was still readable as a store, and then
                // opening without an exception is all that is asked.
                if (warnings.Count > 0)
                {
                    Assert.Empty(store.Keys);
                    Assert.Contains(path, warnings[0], StringComparison.Ordinal);
                    var aside = Directory.GetFiles(caseFolder, $"p{i}.json.damaged-*");
                    Assert.Single(aside);
                    Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
                    // The damaged file has been moved and not copied, so nothing is left at the
                    // old path.
                    Assert.False(File.Exists(path));
                }
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                // The filter above leaves failed assertions alone, so they keep their own message;
                // only exceptions from the code under test are reported here with the case number.
                Assert.Fail($"case {i} threw {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"the run took {clock.Elapsed}");
    }

    private static byte[] RandomBytes(Random random)
    {
        // The length runs from 0 to 95, so empty files occur as well.
        var bytes = new byte[random.Next(0, 96)];
        random.NextBytes(bytes);
        return bytes;
    }
}
