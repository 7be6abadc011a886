namespace Tether.Desktop.Tests;

public sealed class ProgramTests
{
    private static (int ExitCode, string Output, string Error) RunTether(params string[] args) => TetherProcess.Run(TetherProcess.Displayless, args);

    [Fact]
    public void A_headless_run_of_sixty_frames_exits_cleanly_and_logs_both_data_folders()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tether-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, error) = RunTether("--headless", "--frames", "60", "--data-dir", dir);
            Assert.True(code == 0, $"exit {code}: {error}");
            Assert.Contains("PersistentDataPath: " + dir, output, StringComparison.Ordinal);
            Assert.Contains("TemporaryCachePath: " + Path.Combine(dir, "cache"), output, StringComparison.Ordinal);
            var log = File.ReadAllText(Path.Combine(dir, "logs", "tether.log"));
            Assert.Contains("PersistentDataPath: " + dir, log, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void Ten_seconds_headless_boot_into_the_first_level_and_save_its_start_at_the_quit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tether-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = RunTether("--headless", "--frames", "600", "--data-dir", dir);
            Assert.True(code == 0, $"exit {code}: {error}");
            var store = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
            Assert.Equal(
                "{\"MapSwitchState\":{\"CurrentScene\":\"Level01\",\"LaunchCount\":null},\"StatisticState\":{\"CurrentLevelState\":{\"LevelName\":\"Level01\",\"LevelId\":1,\"LaunchCount\":1}},\"GeneralState\":{\"isTutorialCompleted\":false}}",
                (string?)store["game_state_save"]);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData(3, "no display to open the game window on", "--data-dir", "{tmp}")]
    [InlineData(1, "--frames", "--headless", "--frames", "0")]
    [InlineData(1, "--width must be from 640", "--width", "200")]
    [InlineData(1, "line 1: unknown command 'fly'", "--script", "{script}", "--data-dir", "{tmp}")]
    [InlineData(1, "'0' in '1,0' is not one", "--bench", "--stress", "1,0")]
    [InlineData(1, "'x' in '4,x' is not one", "--bench", "--stress", "4,x")]
    [InlineData(1, "'65' in '65' is not one", "--bench", "--stress", "65")]
    [InlineData(0, "--data-dir", "--help")]
    public void The_command_line_refuses_what_it_cannot_do(int expectedCode, string expectedText, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("tether-test-").FullName;
        try
        {
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, "1 fly 2 3\n");
            var expanded = args.Select(a => a.Replace("{tmp}", dir, StringComparison.Ordinal).Replace("{script}", script, StringComparison.Ordinal)).ToArray();
            var (code, output, error) = RunTether(expanded);
            Assert.Equal(expectedCode, code);
            Assert.Contains(expectedText, output + error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("/x/data", null, "/x/data/tether")]
    [InlineData("relative/data", null, "/home/p/.local/share/tether")]
    [InlineData(null, null, "/home/p/.local/share/tether")]
    [InlineData(null, "/tmp/over", "/tmp/over")]
    public void Data_folders_follow_the_desktop_conventions(string? xdgData, string? overrideDir, string expectedData)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgData, ["HOME"] = "/home/p" };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folders = DataFolders.Resolve(overrideDir, name => env.GetValueOrDefault(name));
        Assert.Equal(expectedData.Replace("/home/p", home, StringComparison.Ordinal), folders.Data);
    }
}
