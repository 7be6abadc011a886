/*
 * Feeds 10,000 damaged files through SettingsReader, one after another at the same path, and
 * checks that the result stays within its limits. A case fails on an exception, an out-of-range
 * value, a blank problem text or a changed file.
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

    [Fact]
    public void Ten_thousand_damaged_settings_files_give_usable_settings()
    {
        var folder = Directory.CreateTempSubdirectory("tether-settings-fuzz-").FullName;
        try
        {
            // The fixed seed makes the sequence repeatable, but a case depends on the draws before
            // it, so case 700 cannot be rerun without the 700 earlier ones.
            var random = new Random(5);
            var path = Path.Combine(folder, "settings.json");
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < 10_000; i++)
            {
                // Cases 0, 10, 20 and so on, 1,000 in all, start from noise; the rest start from
                // Good. Both kinds are then mutated.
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
                    return;
                }

                Assert.InRange(settings.WindowWidth, DesktopSettings.MinWindowWidth, DesktopSettings.MaxWindowSide);
                Assert.InRange(settings.WindowHeight, DesktopSettings.MinWindowHeight, DesktopSettings.MaxWindowSide);
                // NaN fails here too, because it sorts below zero.
                Assert.InRange(settings.MasterVolume, 0f, 1f);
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
