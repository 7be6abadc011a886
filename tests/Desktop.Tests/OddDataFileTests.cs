namespace Tether.Desktop.Tests;

/// <summary>
/// A settings or progress file grown to gigabytes (a disk fault, a runaway program), or a folder in its
/// place: the game starts, says which file it did not read, keeps the file, and plays. The large files
/// are sparse, so they cost no disk; the game runs with a small heap, as a machine with less memory would.
/// </summary>
public sealed class OddDataFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tether-huge-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_folder_in_the_settings_files_place_is_named_and_the_game_plays()
    {
        var data = Path.Combine(_root, "data");
        var path = Path.Combine(data, "settings.json");
        Directory.CreateDirectory(path);
        var (exit, output, error) = TetherProcess.Run(TetherProcess.Displayless, "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(exit == 0, $"exit {exit}: {output}{error}");
        Assert.Single((output + error).Split('\n'), l => l.Contains($"Settings file {path} is a folder, not a file; using the defaults.", StringComparison.Ordinal));
        Assert.True(Directory.Exists(path));
    }

    [Theory]
    [InlineData("settings.json", "far larger than settings ever are")]
    [InlineData("preferences.json", "far larger than the game ever writes one")]
    public void A_file_of_gigabytes_is_named_kept_and_the_game_plays(string name, string said)
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, name);
        using (var file = File.Create(path))
        {
            file.SetLength(3L << 30);
        }

        var env = new Dictionary<string, string?>(TetherProcess.Displayless) { ["DOTNET_GCHeapHardLimit"] = "0x20000000" };
        var (exit, output, error) = TetherProcess.Run(env, "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(exit == 0, $"exit {exit}: {output}{error}");
        var line = Assert.Single((output + error).Split('\n'), l => l.Contains(said, StringComparison.Ordinal));
        Assert.Contains(path, line, StringComparison.Ordinal);

        // The settings file stays as it is; the progress file is kept aside whole, beside a fresh one.
        var kept = name == "settings.json" ? path : Assert.Single(Directory.GetFiles(data, name + ".damaged-*"));
        Assert.Equal(3L << 30, new FileInfo(kept).Length);
    }
}
