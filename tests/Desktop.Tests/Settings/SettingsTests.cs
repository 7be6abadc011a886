/*
 * Checks how settings are merged, reported, saved and located, using a real file in a temporary
 * folder. Reading goes through the Read helper, which can write the file first, calls
 * SettingsReader.Read with a made-up environment and returns the settings with the problems found.
 * Saving goes through SettingsWriter.SaveChanges, which compares the settings at the start with
 * those of now, puts the difference in the file and returns null or a message. Some tests save and
 * then read again, to see what the next start would get.
 */
using System.Text.Json.Nodes;
using Tether.Desktop.Settings;

namespace Tether.Desktop.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each starts with an empty
    /// folder and Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tether-desk-settings-").FullName;

    private string FilePath => Path.Combine(_folder, "settings.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Null text leaves the disk alone: with no earlier write the reader meets a missing file, and
    /// after a save it reads what was saved. Variables come from a dictionary, so those of the
    /// machine cannot change a result; a name not listed gives null.
    /// </summary>
    private (DesktopSettings Settings, List<string> Problems) Read(string? fileText, params (string Name, string Value)[] variables)
    {
        if (fileText is not null)
        {
            File.WriteAllText(FilePath, fileText);
        }

        var env = variables.ToDictionary(static v => v.Name, static v => v.Value);
        var problems = new List<string>();
        return (SettingsReader.Read(FilePath, name => env.GetValueOrDefault(name), problems).Desktop, problems);
    }

    [Fact]
    public void The_environment_goes_over_the_file_which_goes_over_the_defaults()
    {
        var (settings, problems) = Read(
            """{ "windowWidth": 1600, "windowHeight": 900, "masterVolume": 0.4, "muted": true, "analyticsApiKey": "0123456789abcdef0123456789abcdef", "futureKey": "not ours" }""",
            ("TETHER_WINDOW_WIDTH", "1024"),
            ("TETHER_COLOR_BLIND_MODE", "yes"));

        // No problems at all means that the unknown futureKey is passed over in silence.
        Assert.Empty(problems);
        // The width has three candidates and the variable's 1024 beats the file's 1600. The height
        // has no variable, so the file's 900 stands, and vsync is in neither place, so it keeps
        // its default.
        Assert.Equal(1024, settings.WindowWidth);
        Assert.Equal(900, settings.WindowHeight);
        Assert.Equal(0.4f, settings.MasterVolume);
        Assert.True(settings.Muted);
        Assert.True(settings.ColorBlindMode);
        Assert.Equal(new DesktopSettings().VSync, settings.VSync);
        // Muting does not touch the stored volume: MasterVolume is still 0.4 while the effective
        // volume is 0.
        Assert.Equal(0f, settings.EffectiveVolume);
    }

    /// <summary>
    /// A value out of range is replaced by the default and not moved to the nearest limit: a width
    /// of 100 gives 1280, not 640. The word "yes" is refused here although a variable may use it,
    /// because the file has to hold a JSON true or false. The last two rows spoil the whole file,
    /// which still yields one problem.
    /// </summary>
    [Theory]
    [InlineData("""{ "masterVolume": 1.5 }""", "\"masterVolume\" is 1.5, expected a number from 0 to 1; using the default 1")]
    [InlineData("""{ "windowWidth": 100 }""", "\"windowWidth\" is 100, expected a whole number from 640 to 16384; using the default 1280")]
    [InlineData("""{ "windowHeight": 700.5 }""", "\"windowHeight\" is 700.5, expected a whole number")]
    [InlineData("""{ "fullscreen": "yes" }""", "\"fullscreen\" is \"yes\", expected true or false; using the default false")]
    [InlineData("""{ "vsync": 1 }""", "\"vsync\" is 1, expected true or false; using the default true")]
    [InlineData("""{ "muted": """, "is not valid JSON")]
    [InlineData("""[ 1, 2 ]""", "does not hold a JSON object")]
    public void A_bad_file_value_names_the_file_and_key_and_falls_back_to_the_default(string fileText, string expected)
    {
        var (settings, problems) = Read(fileText);

        var problem = Assert.Single(problems);
        Assert.Contains(FilePath, problem, StringComparison.Ordinal);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        // Comparing the whole object shows that the bad value did not disturb any other setting.
        Assert.Equal(new DesktopSettings(), settings);
    }

    /// <summary>
    /// What lies beneath is the file's value if there is one, else the default: "loud" leaves 1
    /// without a file and 0.25 with one, and the message has to say which of the two was used.
    /// </summary>
    [Theory]
    [InlineData(null, "Environment variable TETHER_MASTER_VOLUME=\"loud\" is not usable: expected a number from 0 to 1; using the default 1.")]
    [InlineData("""{ "masterVolume": 0.25 }""", "Environment variable TETHER_MASTER_VOLUME=\"loud\" is not usable: expected a number from 0 to 1; using 0.25 from the settings file.")]
    public void A_bad_environment_value_keeps_what_lies_beneath_it(string? fileText, string expected)
    {
        var (settings, problems) = Read(fileText, ("TETHER_MASTER_VOLUME", "loud"));

        Assert.Equal(expected, Assert.Single(problems));
        Assert.Equal(fileText is null ? 1f : 0.25f, settings.MasterVolume);
    }

    [Fact]
    public void Saving_writes_only_what_the_player_changed_and_keeps_every_other_key()
    {
        File.WriteAllText(FilePath, """{ "analyticsApiKey": "0123456789abcdef0123456789abcdef", "futureKey": "abc", "masterVolume": 0.5, "windowWidth": 1280 }""");
        // The volume agrees with the file, while the height of 600 is not in it. Between atStart
        // and now only the width and fullscreen differ, so only those two may be written.
        var atStart = new DesktopSettings { MasterVolume = 0.5f, WindowHeight = 600 };
        var now = atStart with { WindowWidth = 1440, Fullscreen = true };

        Assert.Null(SettingsWriter.SaveChanges(FilePath, atStart, now));

        var saved = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        // These keys survive only if the writer changes the JSON already there instead of writing
        // a new object from the settings.
        Assert.Equal("0123456789abcdef0123456789abcdef", (string?)saved["analyticsApiKey"]);
        Assert.Equal("abc", (string?)saved["futureKey"]);
        Assert.Equal(1440, (int?)saved["windowWidth"]);
        Assert.True((bool?)saved["fullscreen"]);
        Assert.Equal(0.5f, (float?)saved["masterVolume"]);

        // The height came from elsewhere (the command line, say) and was not changed: it is not written.
        Assert.False(saved.ContainsKey("windowHeight"));
        var (reread, problems) = Read(null);
        Assert.Empty(problems);
        Assert.Equal(1440, reread.WindowWidth);
        Assert.True(reread.Fullscreen);
    }

    [Fact]
    public void A_key_given_twice_is_read_with_a_warning_last_value_first_place_and_written_back_once()
    {
        File.WriteAllText(FilePath, """{ "musicVolume": 0.2, "muted": true, "futureKey": { "a": 1, "a": 2 }, "musicVolume": 0.6, "muted": false, "masterVolume": 0.9 }""");

        var (settings, problems) = Read(null);
        Assert.Equal(0.6f, settings.MusicVolume);
        Assert.False(settings.Muted);
        // Two warnings and not three: the doubled "a" inside futureKey belongs to no known setting
        // and draws none.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("\"musicVolume\" is given 2 times; using the last, 0.6", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("\"muted\" is given 2 times; using the last, false", StringComparison.Ordinal));

        // A change made in the game is written over a file with doubled keys, at the top and deeper down.
        Assert.Null(SettingsWriter.SaveChanges(FilePath, settings, settings with { MusicVolume = 0.3f }));
        var text = File.ReadAllText(FilePath);
        var saved = JsonNode.Parse(text)!.AsObject();
        // A JsonObject holds a key only once, so a double left in the text would fail the test
        // here. Each key keeps its first place and takes its last value: muted stays second and is
        // false, as in its later entry.
        Assert.Equal(["musicVolume", "muted", "futureKey", "masterVolume"], saved.Select(static p => p.Key));
        Assert.Equal(0.3f, (float?)saved["musicVolume"]);
        Assert.False((bool?)saved["muted"]);
        Assert.Equal(2, (int?)saved["futureKey"]!["a"]);
        var (reread, again) = Read(null);
        Assert.Empty(again);
        Assert.Equal(0.3f, reread.MusicVolume);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_overwritten()
    {
        // The text stops before a value, so it does not parse. The writer must then report the
        // problem and leave the half-finished edit for the player to complete.
        const string halfEdited = """{ "windowWidth": 1600, "analyticsApiKey": """;
        File.WriteAllText(FilePath, halfEdited);
        var atStart = new DesktopSettings();

        var problem = SettingsWriter.SaveChanges(FilePath, atStart, atStart with { Muted = true });

        Assert.Contains("was not updated", problem, StringComparison.Ordinal);
        Assert.Equal(halfEdited, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_first_save_creates_the_folder_and_a_run_without_changes_writes_nothing()
    {
        var nested = Path.Combine(_folder, "config", "tether", "settings.json");
        var atStart = new DesktopSettings();

        // Equal settings return null, as a successful save does, so only the missing file shows
        // that nothing was written. The later call has one change and must create the folders
        // config and tether on its way.
        Assert.Null(SettingsWriter.SaveChanges(nested, atStart, atStart));
        Assert.False(File.Exists(nested));
        Assert.Null(SettingsWriter.SaveChanges(nested, atStart, atStart with { ShowFrameRate = true }));
        Assert.True((bool?)JsonNode.Parse(File.ReadAllText(nested))!["showFrameRate"]);
    }

    /// <summary>
    /// A relative XDG_CONFIG_HOME is ignored just like a missing one, and the path falls back to
    /// .config under the home folder. A data folder wins over both and holds the file directly,
    /// with no tether folder between.
    /// </summary>
    [Theory]
    [InlineData("/x/config", null, "/x/config/tether/settings.json")]
    [InlineData("relative/config", null, "/home/p/.config/tether/settings.json")]
    [InlineData(null, null, "/home/p/.config/tether/settings.json")]
    [InlineData("/x/config", "/tmp/run", "/tmp/run/settings.json")]
    public void The_settings_file_follows_the_desktop_conventions(string? xdgConfig, string? dataDir, string expected)
    {
        // The expected paths hold only on Linux; elsewhere the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdgConfig, ["HOME"] = "/home/p" };
        // The result is compared with the real profile folder, not with the HOME given through the
        // lookup, so /home/p in the expected path is swapped for it. Rows without that prefix stay
        // as written.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected.Replace("/home/p", home, StringComparison.Ordinal), SettingsLocation.Resolve(dataDir, name => env.GetValueOrDefault(name)));
    }
}
