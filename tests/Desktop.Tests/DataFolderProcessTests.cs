using Tether.Testing;

namespace Tether.Desktop.Tests;

/// <summary>
/// The game as a process on a real desktop: stopped by the system, run twice on one data folder, kept
/// on a disk that fills up or turns read-only. Whatever happens, it quits with 0 and loses no progress.
/// </summary>
public sealed class DataFolderProcessTests : IDisposable
{
    private const string LevelStarted = "Send event:start_level";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "tether-folder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private string Store => Path.Combine(_data, "preferences.json");

    private static (int ExitCode, string Output) Headless(string data, int frames = 300)
    {
        var (code, output, error) = TetherProcess.Run(TetherProcess.Displayless, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data);
        return (code, output + error);
    }

    private static void AssertSavedAtLevel01(string store, string output)
    {
        Assert.True(File.Exists(store), "nothing was saved; the output:\n" + output);
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(store));
        Assert.Contains("\"CurrentScene\":\"Level01\"", saved.RootElement.GetProperty("game_state_save").GetString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)] // SIGHUP: the terminal closed
    [InlineData(2)] // SIGINT: Ctrl+C
    [InlineData(3)] // SIGQUIT: Ctrl+\
    [InlineData(15)] // SIGTERM: the system or a process manager
    public void A_stop_signal_saves_and_exits_with_0(int signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var game = RunningTether.Start("--headless", "--data-dir", _data);
        game.WaitFor(LevelStarted);
        game.Signal(signal);

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("quitting normally", game.Output, StringComparison.Ordinal);
        AssertSavedAtLevel01(Store, game.Output);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_it_will_not_save_and_leaves_the_saves_alone()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.Equal(0, Headless(_data).ExitCode);

        // The first copy keeps the level it starts, as it keeps every move, over the arrangement the run
        // above left; the saves are read once that write is on disk and the file has stayed as it is for a while.
        var leftBefore = File.GetLastWriteTimeUtc(Store);
        using var first = RunningTether.Start("--headless", "--data-dir", _data);
        first.WaitFor(LevelStarted);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (File.GetLastWriteTimeUtc(Store) == leftBefore && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(20);
        }

        var settled = File.GetLastWriteTimeUtc(Store);
        var still = System.Diagnostics.Stopwatch.StartNew();
        while (still.Elapsed < TimeSpan.FromMilliseconds(500) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(20);
            if (File.GetLastWriteTimeUtc(Store) != settled)
            {
                settled = File.GetLastWriteTimeUtc(Store);
                still.Restart();
            }
        }

        Assert.NotEqual(leftBefore, settled);
        var before = File.ReadAllBytes(Store);
        var backupBefore = File.Exists(Store + ".bak") ? File.ReadAllBytes(Store + ".bak") : null;
        var (code, output) = Headless(_data, frames: 600);

        Assert.Equal(0, code);
        Assert.Contains(GameLauncher.AnotherCopyNotice, output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Store));
        Assert.Equal(backupBefore, File.Exists(Store + ".bak") ? File.ReadAllBytes(Store + ".bak") : null);

        // The first copy still owns the folder and saves when it quits.
        first.Signal(15);
        Assert.Equal(0, first.WaitForExit());
        Assert.Contains("Save GameState by path", first.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(GameLauncher.AnotherCopyNotice, first.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_bot_does_not_resume_in_a_folder_a_copy_of_the_game_is_playing_in()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.Equal(0, Headless(_data).ExitCode);
        var before = File.ReadAllBytes(Store);
        using var game = RunningTether.Start("--headless", "--data-dir", _data);
        game.WaitFor(LevelStarted);

        var (code, output, error) = TetherProcess.Run(TetherProcess.Displayless, "autoplay", "--headless", "--data-dir", _data, "--resume", "--levels", "1");

        Assert.Equal(1, code);
        Assert.Contains("Another copy of Tether is running on " + _data, output + error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Store));
        game.Signal(15);
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public async Task Three_copies_started_at_once_all_quit_cleanly_and_one_of_them_saves()
    {
        var runs = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => Headless(_data, frames: 400))));

        foreach (var (exitCode, output) in runs)
        {
            Assert.True(exitCode == 0, output);
            Assert.DoesNotContain("already exists", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        }

        Assert.Contains(runs, static r => !r.Output.Contains(GameLauncher.AnotherCopyNotice, StringComparison.Ordinal));
        AssertSavedAtLevel01(Store, string.Join("\n", runs.Select(static r => r.Output)));
    }

    [Fact]
    public void The_lock_of_a_killed_copy_is_gone_with_it()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using (var killed = RunningTether.Start("--headless", "--data-dir", _data))
        {
            killed.WaitFor(LevelStarted);
            killed.Signal(9);
            killed.WaitForExit();
        }

        var (code, output) = Headless(_data);
        Assert.Equal(0, code);
        Assert.DoesNotContain(GameLauncher.AnotherCopyNotice, output, StringComparison.Ordinal);
        AssertSavedAtLevel01(Store, output);
    }

    [SmallDiskFact]
    public void A_full_disk_at_start_up_is_said_once_and_play_goes_on_and_the_save_at_the_quit_lands_once_there_is_room()
    {
        using var disk = SmallDisk.Mount();
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        Directory.CreateDirectory(Path.Combine(data, "cache"));
        disk.Fill();

        var (code, output) = Headless(data);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        Assert.Contains("Progress cannot be saved: the disk is full", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data, "preferences.json")) && new FileInfo(Path.Combine(data, "preferences.json")).Length == 0, "an empty store was left behind");

        // Room again while a copy runs: its save at the quit reaches the disk.
        using var game = RunningTether.Start("--headless", "--data-dir", data);
        game.WaitFor(LevelStarted);
        disk.MakeRoom();
        game.Signal(15);
        Assert.Equal(0, game.WaitForExit());
        AssertSavedAtLevel01(Path.Combine(data, "preferences.json"), game.Output);
    }

    [SmallDiskFact]
    public void A_read_only_data_folder_is_said_and_play_goes_on_with_the_saves_untouched()
    {
        using var disk = SmallDisk.Mount();
        var data = Path.Combine(disk.Path, "data");
        Assert.Equal(0, Headless(data).ExitCode);
        var before = File.ReadAllBytes(Path.Combine(data, "preferences.json"));
        disk.MakeReadOnly();

        var (code, output) = Headless(data);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        Assert.Contains("Progress cannot be saved: the disk is read-only", output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "preferences.json")));
    }
}
