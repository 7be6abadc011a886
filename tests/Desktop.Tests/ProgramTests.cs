using System.Diagnostics;

namespace Tether.Desktop.Tests;

public sealed class ProgramTests
{
    private static (int ExitCode, string Output, string Error) RunTether(params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "tether.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("tether did not exit within 60 s");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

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

    [Theory]
    [InlineData(2, "window is not there yet")]
    [InlineData(1, "--frames", "--headless", "--frames", "0")]
    [InlineData(0, "--data-dir", "--help")]
    public void The_command_line_refuses_what_it_cannot_do(int expectedCode, string expectedText, params string[] args)
    {
        var (code, output, error) = RunTether(args);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedText, output + error, StringComparison.Ordinal);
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
