/*
 * Feeds damaged settings text to SettingsReader.Read and checks that it does not throw, that the
 * values checked stay in range and that the file on disk is left as it was. Both tests take the
 * same path: a temporary folder holds one settings.json, a seeded Random drives TextMutator, and
 * each pass overwrites the file before reading it. The first test leans on hand-edited text and
 * limits the form of each problem message; the second mixes in noise and runs more cases. The
 * environment lookup answers null to each name, so no variable can hide what the file did.
 */
using System.Diagnostics;
using Tether.Desktop.Settings;
using Tether.Testing;

namespace Tether.Desktop.Tests.Settings;

/// <summary>Random and mutated settings files: the game always starts with usable values and says what it ignored.</summary>
public sealed class SettingsFuzzTests
{
    private const string Good = """
        {"windowWidth":1600,"windowHeight":900,"fullscreen":false,"vsync":true,"masterVolume":0.6,"muted":false,
         "colorBlindMode":true,"showFrameRate":false,"analyticsOptOut":true,"futureKey":{"x":[1,2]}}
        """;

    // A file the player edited by hand: values of every type, nested junk, repeated keys, huge numbers, and
    // the controls screen's bindings with a key and a pad button per action.
    private const string Edited = """
        {"windowWidth":1e400,"windowHeight":-2147483649,"fullscreen":"yes","vsync":[true],"masterVolume":NaN,
         "masterVolume":{"a":[[[[1]]]]},"muted":null,"analyticsApiKey":"k","analyticsServerUrl":"http://127.0.0.1:1/",
         "bindings":{"walkUp":{"keys":["W","Up"],"pad":["D-pad up"]},"undo":{"keys":["Z"],"pad":["LT"]},
          "hint":{"keys":["H","H"],"pad":[]},"pause":{"keys":["P"]},"nothing":{"keys":["Q"]},"mute":{"keys":"M"}},
         "interfaceScale":1.5}
        """;

    /// <summary>
    /// Fragments handed to the mutator along with the text: keys and openings of bindings, numbers
    /// that JSON or a double cannot hold, and values that would spoil a one-line message if echoed
    /// raw, such as the array with line breaks, the 5000-character string and the escaped control
    /// character.
    /// </summary>
    private static readonly string[] SettingsWords =
    [
        "\"bindings\":", "{\"keys\":[", "\"pad\":[", "\"walkDown\":", "\"masterVolume\":", "\"windowWidth\":", "\"fullscreen\":",
        "[\n1,\n2\n]", "\"" + new string('x', 5000) + "\"", "1e309", "NaN", "-Infinity", "\"\\u001b[2J\"",
    ];

    // Each thing the reader says is one line a person reads at start-up, not a copy of what the file holds.
    [Fact]
    public void Hand_edited_settings_and_bindings_give_usable_settings_and_one_short_line_per_problem()
    {
        var folder = Directory.CreateTempSubdirectory("tether-settings-fuzz-").FullName;
        try
        {
            // The fixed seed gives the same cases on each run, so the case number in a failure can
            // be reached again.
            var random = new Random(17);
            var path = Path.Combine(folder, "settings.json");
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < 5_000; i++)
            {
                // Case 0 is the edited text untouched; after it, even cases mutate Edited and odd
                // ones mutate Good.
                var text = i == 0 ? Edited : TextMutator.Mutate(random, i % 2 == 0 ? Edited : Good, SettingsWords);
                File.WriteAllText(path, text);
                var problems = new List<string>();
                try
                {
                    var settings = SettingsReader.Read(path, static _ => null, problems).Desktop;
                    Assert.InRange(settings.WindowWidth, DesktopSettings.MinWindowWidth, DesktopSettings.MaxWindowSide);
                    Assert.InRange(settings.MasterVolume, 0f, 1f);
                    Assert.NotNull(settings.Bindings);
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    // The filter lets failed assertions through as they are, so this reports only
                    // real exceptions, with the text that caused them.
                    Assert.Fail($"case {i} threw {e}\n{text}");
                }

                foreach (var problem in problems)
                {
                    Assert.False(problem.Contains('\n', StringComparison.Ordinal), $"case {i}: a problem of more than one line: {problem}");
                    // The limit grows with the path because a message may name the file, and the
                    // temporary folder's length differs between machines. The message argument is
                    // built even when the check passes, so without Math.Min a short problem would
                    // throw on the slice.
                    Assert.True(problem.Length < path.Length + 400, $"case {i}: a problem of {problem.Length} characters: {problem[..Math.Min(problem.Length, 400)]}");
                }

                Assert.Equal(text, File.ReadAllText(path));
            }

            // 5,000 cases in 30 s allow 6 ms each on average, file access included, which catches
            // a reader that slows down badly on long or nested input.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the run took {clock.Elapsed}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Ten_thousand_damaged_settings_files_give_usable_settings()
    {
        var folder = Directory.CreateTempSubdirectory("tether-settings-fuzz-").FullName;
        try
        {
            var random = new Random(5);
            var path = Path.Combine(folder, "settings.json");
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < 10_000; i++)
            {
                // Cases 0, 10, 20 and so on, 1,000 of the 10,000, start from noise, which is then
                // mutated too.
                var text = TextMutator.Mutate(random, i % 10 == 0 ? TextMutator.Noise(random) : Good);
                File.WriteAllText(path, text);
                var problems = new List<string>();
                DesktopSettings settings;
                try
                {
                    settings = SettingsReader.Read(path, static _ => null, problems).Desktop;
                }
                catch (Exception e)
                {
                    Assert.Fail($"case {i} threw {e.GetType().Name}: {e.Message}\n{text}");
                    // Assert.Fail has thrown by now, but the compiler does not count on that:
                    // without the return, settings would be unassigned below.
                    return;
                }

                Assert.InRange(settings.WindowWidth, DesktopSettings.MinWindowWidth, DesktopSettings.MaxWindowSide);
                Assert.InRange(settings.WindowHeight, DesktopSettings.MinWindowHeight, DesktopSettings.MaxWindowSide);
                Assert.InRange(settings.MasterVolume, 0f, 1f);
                // An empty list passes, since a mutation can leave a file with nothing to complain
                // about.
                Assert.All(problems, p => Assert.False(string.IsNullOrWhiteSpace(p)));
                Assert.Equal(text, File.ReadAllText(path));
            }

            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the run took {clock.Elapsed}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
