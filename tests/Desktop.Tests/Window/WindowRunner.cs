using System.Globalization;

namespace Tether.Desktop.Tests.Window;

/// <summary>
/// Starts the real game window on the test display for scripted runs of the test level and keeps each
/// run's screenshot, so tests that compare runs share them.
/// </summary>
public sealed class WindowRunner : IDisposable
{
    public const int Width = 1024;
    public const int Height = 576;

    private readonly FixtureContent _content = new();
    private readonly string _root = Directory.CreateTempSubdirectory("tether-window-").FullName;
    private readonly Dictionary<string, Screenshot> _shots = [];

    /// <summary>Window pixels per reference pixel of the interface at the test size.</summary>
    public static float Scale => Height / 720f;

    /// <param name="dataFolder">Name of a data folder (saves, settings) shared by the runs that give it; each run has its own otherwise.</param>
    /// <param name="size">Window size options; the test size when left out.</param>
    internal Screenshot Shoot(XvfbDisplay display, string name, int frames, string script, string? dataFolder = null, params string[] size) =>
        ShootIn(_content.Root, display, name, frames, script, dataFolder, size);

    /// <summary>As <see cref="Shoot"/>, on the shipped content: its level list and levels.</summary>
    internal Screenshot ShootShipped(XvfbDisplay display, string name, int frames, string script, string? dataFolder = null) =>
        ShootIn(Path.Combine(AppContext.BaseDirectory, "content"), display, name, frames, script, dataFolder, []);

    /// <summary>A file of the data folder of the runs that name <paramref name="dataFolder"/>, as the last of them left it.</summary>
    internal string ReadData(string dataFolder, string fileName) => File.ReadAllText(Path.Combine(_root, dataFolder, "data", fileName));

    private Screenshot ShootIn(string content, XvfbDisplay display, string name, int frames, string script, string? dataFolder, string[] size)
    {
        lock (_shots)
        {
            if (_shots.TryGetValue(name, out var cached))
            {
                return cached;
            }

            var folder = Path.Combine(_root, name);
            Directory.CreateDirectory(folder);
            var scriptPath = Path.Combine(folder, "input.txt");
            File.WriteAllText(scriptPath, script);
            var shot = Path.Combine(folder, "shot.png");
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name,
                ["WAYLAND_DISPLAY"] = null,
                ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
            };
            List<string> args =
            [
                "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", scriptPath,
                "--content", content, "--data-dir", Path.Combine(_root, dataFolder ?? name, "data"),
            ];
            args.AddRange(size.Length > 0 ? size : ["--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture)]);
            var (code, output, error) = TetherProcess.Run(env, [.. args]);
            Assert.True(code == 0, $"tether exited with {code}\n{output}\n{error}");
            Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
            var screenshot = new Screenshot(shot);
            _shots[name] = screenshot;
            return screenshot;
        }
    }

    /// <summary>Where a file of the data folder of the runs that name <paramref name="dataFolder"/> lives.</summary>
    internal string DataPath(string dataFolder, string fileName) => Path.Combine(_root, dataFolder, "data", fileName);

    /// <summary>Writes a file into the data folder of the runs that name <paramref name="dataFolder"/>, before they start.</summary>
    internal void Seed(string dataFolder, string fileName, string text)
    {
        var data = Path.Combine(_root, dataFolder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, fileName), text);
    }

    /// <summary>Runs the window on the test level with a script, in the data folder of <paramref name="dataFolder"/>, at the size given; returns what it printed.</summary>
    internal string PlayIn(XvfbDisplay display, string name, int frames, string script, string dataFolder, params string[] size)
    {
        var folder = Path.Combine(_root, name);
        Directory.CreateDirectory(folder);
        var scriptPath = Path.Combine(folder, "input.txt");
        File.WriteAllText(scriptPath, script);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        };
        var (code, output, error) = TetherProcess.Run(env,
        [
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", scriptPath, "--content", _content.Root,
            "--data-dir", Path.Combine(_root, dataFolder, "data"), .. size,
        ]);
        Assert.True(code == 0, $"tether exited with {code}\n{output}\n{error}");
        return output;
    }

    /// <summary>Runs the window on <paramref name="content"/> with a script and no screenshot; returns what it printed.</summary>
    /// <param name="home">A home folder of the test's for the run, where it reads the user's folders (Downloads).</param>
    internal string Play(XvfbDisplay display, string name, int frames, string script, string content, bool colorBlind = false, string? home = null)
    {
        var folder = Path.Combine(_root, name);
        Directory.CreateDirectory(folder);
        var scriptPath = Path.Combine(folder, "input.txt");
        File.WriteAllText(scriptPath, script);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
            ["TETHER_COLOR_BLIND_MODE"] = colorBlind ? "true" : null,
        };
        if (home is not null)
        {
            env["HOME"] = home;
        }

        var (code, output, error) = TetherProcess.Run(env,
        [
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", scriptPath, "--content", content,
            "--data-dir", Path.Combine(folder, "data"), "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture),
        ]);
        Assert.True(code == 0, $"tether exited with {code}\n{output}\n{error}");
        return output;
    }

    public void Dispose()
    {
        _content.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
