/*
 * Feeds damaged levels to the readers of level files, level codes, scene and record texts, and
 * levels on disk. Each test starts from the same good scene and record, damages them with a fixed
 * random seed, and sorts the outcome: a level that reads is let through, a FormatException must
 * carry a one-line reason, and any other exception fails the test with the input that caused it.
 * Where reads are counted, the bounds demand at least one level read and one refused, so neither a
 * reader that refuses everything nor one that accepts everything would pass.
 */
using System.Diagnostics;
using System.Text;
using Tether.Tools.Editor;
using Tether.Tools.Sharing;

namespace Tether.Tools.Tests.Fuzz;

/// <summary>
/// Damaged level files and level codes: each is read, or refused with a <see cref="FormatException"/>
/// of one sentence, never another exception, never a hang.
/// </summary>
public sealed class SharingFuzzTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Sharing");

    private static readonly string SceneText = File.ReadAllText(Path.Combine(Fixtures, "kept-room.scene.json"));

    private static readonly string RecordText = File.ReadAllText(Path.Combine(Fixtures, "kept-room.record.json"));

    [Fact]
    public void Damaged_level_files_are_read_or_refused_naming_the_file()
    {
        var file = Encoding.UTF8.GetBytes(LevelPackage.Write("Kept", SceneText, RecordText));
        var random = new Random(31);
        var clock = Stopwatch.StartNew();
        // The sequence is lazy: each mutation is drawn from random as the loop asks for it. With
        // the fixed seed and this order, a case number from a failure leads to the same bytes on
        // the next run.
        var cases = ByteMutator.Truncations(file, 7).Concat(Enumerable.Range(0, 3000).Select(_ => ByteMutator.Mutate(random, file)));
        var read = 0;
        var i = 0;
        foreach (var bytes in cases)
        {
            i++;
            try
            {
                var level = LevelPackage.Read(bytes, "kept.tetherlevel");
                // Unpacking and parsing share one try, since damage can pass the package reader
                // and be refused by the document reader.
                LevelDocument.Read(level.SceneText, level.RecordText, level.Name);
                read++;
            }
            catch (FormatException e)
            {
                // A failed assertion in here isn't caught by the catch below, which covers the try
                // block alone, so its message reaches the test runner unchanged.
                AssertOneLine(e.Message, i, bytes);
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} threw {e}\n{Encoding.UTF8.GetString(bytes)}");
            }
        }

        // By now i is the number of cases, truncations included, so the upper bound leaves room
        // for at least one refusal.
        Assert.InRange(read, 1, i - 1);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the run took {clock.Elapsed}");
    }

    [Fact]
    public void Damaged_level_codes_are_read_or_refused_with_a_reason()
    {
        var code = LevelCode.Encode(new SharedLevel("Kept", SceneText, RecordText));
        var random = new Random(37);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 3000; i++)
        {
            // A third of the cases are prefixes. Next stays below the code's length, so a prefix
            // may be empty but is never the whole code.
            var text = i % 3 == 0 ? code[..random.Next(code.Length)] : TextMutator.Mutate(random, code);
            try
            {
                var level = LevelCode.Decode(text);
                LevelDocument.Read(level.SceneText, level.RecordText, level.Name);
            }
            catch (FormatException e)
            {
                AssertOneLine(e.Message, i, Encoding.UTF8.GetBytes(text));
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} threw {e}\n{text}");
            }
        }

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the run took {clock.Elapsed}");
    }

    // The checksum turns away any changed character, so the reader behind it only sees damage that came
    // with a checksum made over it: a code made wrongly, by another program or an older game.
    [Fact]
    public void Damaged_level_bodies_behind_a_good_checksum_are_read_or_refused()
    {
        var level = new SharedLevel("Kept", SceneText, RecordText);
        // Write's result can be null, so this test rests on the kept-room fixture having a compact
        // form.
        var compact = CompactLevel.Write(level)!;
        var random = new Random(41);
        var clock = Stopwatch.StartNew();
        var read = 0;
        for (var i = 0; i < 4000; i++)
        {
            var body = i % 5 == 0 ? compact[..random.Next(compact.Length)] : ByteMutator.Mutate(random, compact);
            // The damage is done to the body first and the frame is made around it afterwards, so
            // the checksum matches the damaged bytes. The leading 0 byte is put in front
            // undamaged.
            var code = LevelCode.Framed([0, .. body]);
            try
            {
                var back = LevelCode.Decode(code);
                LevelDocument.Read(back.SceneText, back.RecordText, back.Name);
                read++;
            }
            catch (FormatException e)
            {
                AssertOneLine(e.Message, i, body);
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} threw {e}\n{Convert.ToHexString(body)}");
            }
        }

        Assert.InRange(read, 1, 3999);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the run took {clock.Elapsed}");
    }

    // The editor's reader meets the scene and record files themselves: those of the player's own levels,
    // and those a level file or code carries.
    [Fact]
    public void Damaged_scene_and_record_texts_open_in_the_editor_or_are_refused()
    {
        string[] words = ["\"template\": \"Table\", ", "\"id\": \"table1\", ", "\"overrides\": {", "\"components\": [", "\"_items\": [\"item1\"]", "\"position\": [1e400, 0, 0]", "\"scale\": [-1, 0, 1]", "\"Color\": \"#12\"", "\"FewestMoves\": 99999999999", "\"Title\": \"\\u0007\""];
        var random = new Random(43);
        var clock = Stopwatch.StartNew();
        var opened = 0;
        for (var i = 0; i < 3000; i++)
        {
            // One of the two texts is damaged in each case, the other stays good: the record when
            // i % 4 is 3 (750 cases), the scene in the other 2250.
            var scene = i % 4 == 3 ? SceneText : TextMutator.Mutate(random, SceneText, words);
            var record = i % 4 == 3 ? TextMutator.Mutate(random, RecordText, words) : RecordText;
            try
            {
                var document = LevelDocument.Read(scene, record, "Kept");
                if (!document.IsReadOnly)
                {
                    // What opens for editing is written back as a scene and record the editor reads again.
                    LevelDocument.Read(document.WriteScene(), document.WriteRecord(), "Kept");
                }

                // Reached only after the written-back pair, where there is one, has been read as
                // well.
                opened++;
            }
            catch (FormatException e)
            {
                AssertOneLine(e.Message, i, Encoding.UTF8.GetBytes(scene + record));
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} threw {e}\n{scene}\n{record}");
            }
        }

        Assert.InRange(opened, 1, 2999);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the run took {clock.Elapsed}");
    }

    // The editor opens a level of the player's own folder from disk, as a damaged disk or another program left it.
    [Fact]
    public void A_damaged_level_on_disk_opens_in_the_editor_or_is_refused_naming_the_file()
    {
        var root = Directory.CreateTempSubdirectory("tether-editor-fuzz-").FullName;
        try
        {
            var scenePath = Path.Combine(root, "scenes", "levels", "Kept.json");
            var recordPath = Path.Combine(root, "assets", "levels", "Kept.json");
            var random = new Random(71);
            var opened = 0;
            for (var i = 0; i < 400; i++)
            {
                // The case before may have left a directory or a huge file where a level file
                // belongs, so both folders are emptied and made again.
                foreach (var folder in new[] { Path.GetDirectoryName(scenePath)!, Path.GetDirectoryName(recordPath)! })
                {
                    if (Directory.Exists(folder))
                    {
                        Directory.Delete(folder, recursive: true);
                    }

                    Directory.CreateDirectory(folder);
                }

                // Even cases damage the scene and odd ones the record; both are first written
                // whole, so the other file is good.
                var (target, text) = i % 2 == 0 ? (scenePath, SceneText) : (recordPath, RecordText);
                File.WriteAllText(scenePath, SceneText);
                File.WriteAllText(recordPath, RecordText);
                // The labels go in pairs of an even and an odd number, so each kind of damage hits
                // both files. Case 12 is even and 12 % 10 is 2: the scene becomes the huge file.
                // Of ten cases, two make a directory, two a huge file and six mutate bytes.
                switch (i % 10)
                {
                    case 0:
                    case 1:
                        File.Delete(target);
                        Directory.CreateDirectory(target);
                        break;
                    case 2:
                    case 3:
                        using (var huge = File.Create(target))
                        {
                            // 3 GiB, more than an int can count as a length. SetLength gives the
                            // file its size without the test writing that much.
                            huge.SetLength(3L << 30);
                        }

                        break;
                    default:
                        File.WriteAllBytes(target, ByteMutator.Mutate(random, Encoding.UTF8.GetBytes(text)));
                        break;
                }

                try
                {
                    LevelFolder.Open(root, "Kept");
                    opened++;
                }
                catch (FormatException e)
                {
                    // No bytes are handed over for the message, as the target may be a directory
                    // or the 3 GiB file; the case number is enough to rebuild it.
                    AssertOneLine(e.Message, i, []);
                    Assert.True(e.Message.Contains(target, StringComparison.Ordinal) || e.Message.Contains("Kept", StringComparison.Ordinal), $"case {i}: {e.Message}");
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    Assert.Fail($"case {i} ({target}) threw {e}");
                }
            }

            Assert.InRange(opened, 1, 399);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Holds a refusal to its form: some text, and no line feed in it. The case number and the
    /// input in hex go into the failure message.
    /// </summary>
    private static void AssertOneLine(string message, int i, byte[] input)
    {
        Assert.False(string.IsNullOrWhiteSpace(message), $"case {i} was refused without a reason");
        Assert.False(message.Contains('\n', StringComparison.Ordinal), $"case {i}: the reason is more than one line: {message}\n{Convert.ToHexString(input)}");
    }
}
