using System.CommandLine;
using Tether.Desktop.Bench;
using Tether.Desktop.Input;
using Tether.Desktop.Settings;
using Tether.Desktop.Window;
using Tether.Engine;

namespace Tether.Desktop;

/// <summary>The <c>tether</c> program: parses the command line and runs the game.</summary>
public static class Program
{
    /// <summary>Frames of a screenshot run that does not say how many.</summary>
    public const long DefaultScreenshotFrames = 120;

    /// <summary>Where the bench writes its figures unless told otherwise.</summary>
    public const string BenchJsonFile = "tether-bench.json";

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: fixed steps of 1/60 s, as fast as the machine goes." };
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames with a normal quit.", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save store, settings, logs and queues (default: the OS's folders).", HelpName = "DIR" };
        var editor = new Option<bool>("--editor") { Description = "Run as inside the authoring editor." };
        var content = new Option<string?>("--content") { Description = "Folder of scenes, templates and assets (default: the one shipped with the game).", HelpName = "DIR" };
        var screenshot = new Option<string?>("--screenshot") { Description = $"Write the last frame to a PNG file and quit (after --frames, default {DefaultScreenshotFrames}).", HelpName = "FILE" };
        var script = new Option<string?>("--script") { Description = "Read scripted input (pointer, keys) from a file instead of the devices; the game then steps 1/60 s per frame.", HelpName = "FILE" };
        var width = new Option<int?>("--width") { Description = "Window width in pixels, over the settings.", HelpName = "PIXELS" };
        var height = new Option<int?>("--height") { Description = "Window height in pixels, over the settings.", HelpName = "PIXELS" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen (--fullscreen false: in a window), over the settings." };
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure the frames per second of a level beside a bare loop drawing the same meshes, and report both." };
        var plainDrawing = new Option<bool>("--plain-drawing") { Description = "Draw every object on its own, in full detail, leaving nothing out of view (to compare with the default drawing)." };
        var level = new Option<string?>("--level") { Description = "With --bench-render: the level to measure (default: the first of the catalogue).", HelpName = "SCENE" };
        var bench = new Option<bool>("--bench") { Description = "Measure the game's frame logic on every level and on a generated stress level, the start-up and the save; print a table and write it as JSON (headless)." };
        var benchJson = new Option<string?>("--bench-json") { Description = $"With --bench: where to write the JSON (default {BenchJsonFile} in the current folder).", HelpName = "FILE" };
        var stress = new Option<IReadOnlyList<int>?>("--stress")
        {
            Description = "With --bench: the sizes of the stress level to measure, comma-separated multiples of its 1x size (default 1).",
            HelpName = "N,N,...",
            CustomParser = ParseStressSizes,
        };
        var checkLevels = new Option<bool>("--check-levels") { Description = "Load every level of the catalogue, report content errors, and prove each winnable and reachable." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the bot play the levels in catalogue order through the joystick (with --headless)." };
        var levels = new Option<int?>("--levels") { Description = "With --autoplay: how many levels to play (default: up to the end of the catalogue).", HelpName = "K" };
        var resume = new Option<bool>("--resume") { Description = "With --autoplay: go on from the save in --data-dir instead of starting a fresh one." };
        frames.Validators.Add(static result =>
        {
            if (result.GetValueOrDefault<long?>() is <= 0)
            {
                result.AddError("--frames must be a positive number of frames.");
            }
        });
        AddSizeCheck(width, DesktopSettings.MinWindowWidth);
        AddSizeCheck(height, DesktopSettings.MinWindowHeight);

        var root = new RootCommand("Tether: carry the items to the tables that accept them.")
        {
            headless, frames, dataDir, editor, content, screenshot, script, width, height, fullscreen, benchRender, plainDrawing, level, bench, benchJson, stress, checkLevels, autoplay, levels, resume,
        };
        root.SetAction(result => Run(new RunRequest(
            result.GetValue(headless),
            result.GetValue(frames),
            result.GetValue(dataDir),
            result.GetValue(editor),
            result.GetValue(content))
        {
            ScreenshotPath = result.GetValue(screenshot),
            ScriptPath = result.GetValue(script),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Fullscreen = result.GetResult(fullscreen) is { Implicit: false } ? result.GetValue(fullscreen) : null,
            BenchRender = result.GetValue(benchRender),
            PlainDrawing = result.GetValue(plainDrawing),
            Level = result.GetValue(level),
            Bench = result.GetValue(bench),
            BenchJson = result.GetValue(benchJson),
            StressSizes = result.GetValue(stress),
            CheckLevels = result.GetValue(checkLevels),
            Autoplay = result.GetValue(autoplay),
            Levels = result.GetValue(levels),
            Resume = result.GetValue(resume),
        }));
        return root.Parse(args).Invoke();
    }

    internal static int Run(RunRequest request)
    {
        Func<string, string?> env = Environment.GetEnvironmentVariable;
        if (request.CheckLevels)
        {
            return Tools.LevelChecker.Run(request.ContentDir ?? GameLauncher.DefaultContentDirectory, Console.Out);
        }

        if (request.Bench)
        {
            return Bench.GameBench.Run(request.ContentDir ?? GameLauncher.DefaultContentDirectory, request.BenchJson ?? BenchJsonFile, Console.Out, request.StressSizes);
        }

        if (request.Autoplay)
        {
            // The bot plays in a folder of its own: it must never touch a player's save or reach analytics.
            if (request.Resume && request.DataDir is null)
            {
                Console.Out.WriteLine("--resume goes on from the save in --data-dir: name that folder.");
                return 2;
            }

            var botData = request.DataDir ?? Directory.CreateTempSubdirectory("tether-autoplay-").FullName;
            return Tools.Autoplay.Run(request.ContentDir ?? GameLauncher.DefaultContentDirectory, botData, request.Levels, Console.Out, request.Headless, request.Resume);
        }

        var folders = DataFolders.Resolve(request.DataDir, env);
        using var fileSink = TextLogSink.File(Path.Combine(folders.Logs, "tether.log"));
        var consoleSink = TextLogSink.Console();
        var contentDir = request.ContentDir ?? GameLauncher.DefaultContentDirectory;
        var options = GameLauncher.CreateOptions(folders, contentDir, request.Editor, [consoleSink, fileSink]);

        // Analytics reads the same settings file as the window; without a key it stays off and silent on the network.
        AnalyticsSetup.Configure(folders.Data, env, SettingsLocation.Resolve(request.DataDir, env));
        if (request.Headless)
        {
            return HeadlessHost.Run(options, request.Frames);
        }

        var settingsPath = SettingsLocation.Resolve(request.DataDir, env);
        var notes = new List<string>();
        var settings = SettingsReader.Read(settingsPath, env, notes);
        settings = settings with
        {
            WindowWidth = request.Width ?? settings.WindowWidth,
            WindowHeight = request.Height ?? settings.WindowHeight,
            Fullscreen = request.Fullscreen ?? settings.Fullscreen,
        };

        if (request.BenchRender)
        {
            return RenderBench.Run(options, contentDir, settings, request.Frames, request.Level, request.ScreenshotPath);
        }

        IInputDevice? scripted = null;
        if (request.ScriptPath is { } scriptPath)
        {
            try
            {
                scripted = InputScript.Parse(File.ReadAllText(scriptPath), scriptPath);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("The input script could not be used: " + e.Message);
                return 1;
            }
        }

        var run = new WindowRun
        {
            Frames = request.Frames ?? (request.ScreenshotPath is not null ? DefaultScreenshotFrames : null),
            ScreenshotPath = request.ScreenshotPath,
            Script = scripted,
            PlainDrawing = request.PlainDrawing,
        };
        return DesktopHost.Run(options, contentDir, settings, settingsPath, run, notes);
    }

    /// <summary>The largest stress size: 64 times the 1x level is already 70,000 tables.</summary>
    public const int MaxStressSize = 64;

    private static IReadOnlyList<int>? ParseStressSizes(System.CommandLine.Parsing.ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        var sizes = new List<int>();
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size) || size < 1 || size > MaxStressSize)
            {
                result.AddError($"--stress takes sizes from 1 to {MaxStressSize} separated by commas (such as 1,4,16); '{part.Trim()}' in '{text}' is not one.");
                return null;
            }

            sizes.Add(size);
        }

        return sizes;
    }

    private static void AddSizeCheck(Option<int?> option, int min)
    {
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is { } value && (value < min || value > DesktopSettings.MaxWindowSide))
            {
                result.AddError($"{option.Name} must be from {min} to {DesktopSettings.MaxWindowSide} pixels.");
            }
        });
    }
}
