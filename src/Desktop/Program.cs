using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Tether.Desktop.Bench;
using Tether.Desktop.Input;
using Tether.Desktop.Settings;
using Tether.Desktop.Window;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Desktop;

/// <summary>The <c>tether</c> program: parses the command line and runs the game.</summary>
public static class Program
{
    /// <summary>Frames of a screenshot run that does not say how many.</summary>
    public const long DefaultScreenshotFrames = 120;

    /// <summary>Where the bench writes its figures unless told otherwise.</summary>
    public const string BenchJsonFile = "tether-bench.json";

    /// <summary>The command line, the content folder or the input script was refused; one message said why.</summary>
    public const int ExitRefused = 1;

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: fixed steps of 1/60 s, as fast as the machine goes." };
        var frames = Number<long>("--frames", "N", "Stop after N frames with a normal quit.", 1, long.MaxValue, "a positive number of frames");
        var dataDir = Text("--data-dir", "DIR", "Folder for the save store, settings, logs and queues (default: the OS's folders).", "a folder");
        var editor = new Option<bool>("--editor") { Description = "Run as inside the authoring editor." };
        var content = Text("--content", "DIR", "Folder of scenes, templates and assets (default: the one shipped with the game).", "a folder");
        var screenshot = Text("--screenshot", "FILE", $"Write the last frame to a PNG file and quit (after --frames, default {DefaultScreenshotFrames}).", "a file name");
        var script = Text("--script", "FILE", "Read scripted input (pointer, keys) from a file instead of the devices; the game then steps 1/60 s per frame.", "a file name");
        var width = Number("--width", "PIXELS", "Window width in pixels, over the settings.", DesktopSettings.MinWindowWidth, DesktopSettings.MaxWindowSide, $"a width in pixels from {DesktopSettings.MinWindowWidth} to {DesktopSettings.MaxWindowSide}");
        var height = Number("--height", "PIXELS", "Window height in pixels, over the settings.", DesktopSettings.MinWindowHeight, DesktopSettings.MaxWindowSide, $"a height in pixels from {DesktopSettings.MinWindowHeight} to {DesktopSettings.MaxWindowSide}");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen (--fullscreen false: in a window), over the settings." };
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure the frames per second of a level beside a bare loop drawing the same meshes, and report both." };
        var plainDrawing = new Option<bool>("--plain-drawing") { Description = "Draw every object on its own, in full detail, leaving nothing out of view (to compare with the default drawing)." };
        var level = Text("--level", "SCENE", "With --bench-render: the level to measure (default: the first of the catalogue).", "a scene name");
        var bench = new Option<bool>("--bench") { Description = "Measure the game's frame logic on every level and on a generated stress level, the start-up and the save; print a table and write it as JSON (headless)." };
        var benchJson = Text("--bench-json", "FILE", $"With --bench: where to write the JSON (default {BenchJsonFile} in the current folder).", "a file name");
        var stress = new Option<IReadOnlyList<int>?>("--stress")
        {
            Description = "With --bench: the sizes of the stress level to measure, comma-separated multiples of its 1x size (default 1).",
            HelpName = "N,N,...",
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = ParseStressSizes,
        };
        var checkLevels = new Option<bool>("--check-levels") { Description = "Load every level of the catalogue, report content errors, and prove each winnable and reachable." };
        var checkJson = Text("--json", "FILE", "With --check-levels: also write each level's figures, verdict and reasons to FILE as JSON.", "a file name");
        var storeFewest = new Option<bool>("--store-fewest-moves") { Description = "Work out the fewest moves of every level of the catalogue with the solver and store each in its level record (of --content, default the shipped content), for the win screen." };
        var solution = new Option<bool>("--solution") { Description = "With --check-levels: print each level's shortest plan, take by take and give by give." };
        var mapDir = Text("--map", "DIR", "With --check-levels: draw each level seen from above (walls, tables in their rope's colour, items, reachable floor, the shortest plan) as an SVG file in DIR.", "a folder");
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the bot play the levels in catalogue order through the joystick: in the window for a person to watch, or with --headless as fast as the machine goes." };
        var levels = Number("--levels", "K", "With --autoplay: how many levels to play (default: up to the end of the catalogue).", 1, int.MaxValue, "a positive number of levels");
        var resume = new Option<bool>("--resume") { Description = "With --autoplay: go on from the save in --data-dir instead of starting a fresh one." };
        var generate = Text("--generate", "DIR", "Make a new level to the target below, proven by the level checker, and add it to the content folder DIR (a new folder gets the shipped templates and a catalogue of that level).", "a folder");
        var layout = Text("--layout", "FILE", "With --generate: the room layout file (rooms, walls, furniture, tables, start); default: a hall of --tables tables.", "a file name");
        var tables = Number("--tables", "N", "With --generate and no --layout: the tables of the hall (default: the items plus two).", 2, 400, "a number of tables from 2 to 400");
        var ropes = Number("--ropes", "N", "With --generate: the ropes (default 3).", 1, Tools.LevelGenerator.MaxRopes, $"a number of ropes from 1 to {Tools.LevelGenerator.MaxRopes}");
        var items = Number("--items", "N", "With --generate: the items on each rope (default 2).", 1, Tools.LevelGenerator.MaxItemsPerRope, $"a number of items from 1 to {Tools.LevelGenerator.MaxItemsPerRope}");
        var bulbs = Number("--bulbs", "N", "With --generate: the bulb tables (default: one per rope).", 0, 400, "a number of bulbs from 0");
        var moves = Number("--moves", "N", "With --generate: the fewest moves that win the level (default: any).", 2, 2000, "an even number of moves from 2");
        var parkings = Number("--parkings", "N", "With --generate: how many times an item must be parked on the way (default: any).", 0, 1000, "a number of parkings from 0");
        var greedy = Text("--greedy", "fails|wins", "With --generate: whether carrying each item straight to a free table that wants it must get stuck or must win (default: either).", "fails or wins");
        var seed = Number("--seed", "N", "With --generate: the seed; the same seed and target give the same level (default 1).", 0, int.MaxValue, "a number from 0");
        var edit = new Option<string?>("--edit")
        {
            Description = "Open the level editor in the window on LEVEL (a level record or scene of --content or the player's own levels), or on a new empty room; saving goes to the player's own levels folder (levels/ under the data folder, or --content DIR).",
            HelpName = "LEVEL",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var name = Text("--name", "NAME", "With --generate: the new scene's name (default: the first free LevelNN).", "a scene name");

        var root = new RootCommand("Tether: carry the items to the tables that accept them.")
        {
            headless, frames, dataDir, editor, content, screenshot, script, width, height, fullscreen, benchRender, plainDrawing, level, bench, benchJson, stress, checkLevels, checkJson, storeFewest, solution, mapDir, autoplay, levels, resume,
            generate, layout, tables, ropes, items, bulbs, moves, parkings, greedy, seed, name, edit,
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
            StoreFewestMoves = result.GetValue(storeFewest),
            CheckJson = result.GetValue(checkJson),
            Solution = result.GetValue(solution),
            MapDir = result.GetValue(mapDir),
            Autoplay = result.GetValue(autoplay),
            Levels = result.GetValue(levels),
            Resume = result.GetValue(resume),
            GenerateDir = result.GetValue(generate),
            Edit = result.GetResult(edit) is { Implicit: false },
            EditLevel = result.GetValue(edit),
            Generate = new Tools.GeneratorTarget
            {
                LayoutPath = result.GetValue(layout),
                Tables = result.GetValue(tables),
                Ropes = result.GetValue(ropes) ?? 3,
                ItemsPerRope = result.GetValue(items) ?? 2,
                Bulbs = result.GetValue(bulbs),
                Moves = result.GetValue(moves),
                Parkings = result.GetValue(parkings),
                GreedyFails = result.GetValue(greedy) is { } g ? g == "fails" : null,
                Seed = result.GetValue(seed) ?? 1,
                Name = result.GetValue(name),
            },
        }));
        root.Validators.Add(result =>
        {
            if (result.GetResult(resume) is { Implicit: false } && result.GetResult(dataDir) is null)
            {
                result.AddError("--resume goes on from the save in --data-dir: name that folder.");
            }

            if (result.GetValue(greedy) is { } g && g is not ("fails" or "wins"))
            {
                result.AddError($"--greedy must be fails or wins, not '{g}'.");
            }
        });

        // Every refusal is one message and exit code 1, never a stack trace or the whole help text.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var message in parsed.Errors.Select(static e => e.Message).Distinct(StringComparer.Ordinal))
            {
                Console.Error.WriteLine(message);
            }

            Console.Error.WriteLine("Run tether --help to see the options.");
            return ExitRefused;
        }

        return parsed.Invoke();
    }

    internal static int Run(RunRequest request)
    {
        Func<string, string?> env = Environment.GetEnvironmentVariable;

        // The editor's --content is the player's own levels folder, which need not exist yet.
        if (request.Edit)
        {
            return Editor.EditorLauncher.Run(request, env);
        }

        // Checked before any window opens or any tool starts: a blank window that stays open helps nobody.
        if (GameLauncher.ContentProblem(request.ContentDir ?? GameLauncher.DefaultContentDirectory, readThem: !request.CheckLevels) is { } contentProblem)
        {
            Console.Error.WriteLine(contentProblem);
            return ExitRefused;
        }

        if (request.CheckLevels)
        {
            return Tools.LevelChecker.Run(request.ContentDir ?? GameLauncher.DefaultContentDirectory, Console.Out, request.CheckJson, request.Solution, request.MapDir);
        }

        if (request.StoreFewestMoves)
        {
            return Tools.LevelChecker.StoreFewestMoves(request.ContentDir ?? GameLauncher.DefaultContentDirectory, Console.Out);
        }

        if (request.GenerateDir is { } generateDir)
        {
            return Tools.LevelGenerator.Run(request.Generate ?? new Tools.GeneratorTarget(), request.ContentDir ?? GameLauncher.DefaultContentDirectory, generateDir, Console.Out, Console.Error) switch
            {
                0 => 0,
                2 => ExitRefused,
                var failed => failed,
            };
        }

        if (request.Bench)
        {
            return Tether.Tools.Bench.GameBench.Run(request.ContentDir ?? GameLauncher.DefaultContentDirectory, request.BenchJson ?? BenchJsonFile, Console.Out, request.StressSizes);
        }

        if (request.Autoplay)
        {
            // The bot plays in a folder of its own: it must never touch a player's save or reach analytics.
            var botData = request.DataDir ?? Directory.CreateTempSubdirectory("tether-autoplay-").FullName;
            if (DataFolders.Resolve(botData, env).Prepare() is { } botFolderProblem)
            {
                Console.Error.WriteLine(botFolderProblem);
                return ExitRefused;
            }

            var playContent = request.ContentDir ?? GameLauncher.DefaultContentDirectory;
            Tools.IGameWindow? stage = null;
            if (!request.Headless)
            {
                // The window's settings come from the bot's folder too, so a demo never changes the player's.
                var botSettings = SettingsLocation.Resolve(botData, env);
                var botNotes = new List<string>();
                var botRead = SettingsReader.Read(botSettings, env, botNotes);
                var shown = botRead.Desktop with
                {
                    WindowWidth = request.Width ?? botRead.Desktop.WindowWidth,
                    WindowHeight = request.Height ?? botRead.Desktop.WindowHeight,
                    Fullscreen = request.Fullscreen ?? botRead.Desktop.Fullscreen,
                };
                stage = new AutoplayWindow(playContent, shown, botSettings, botNotes, request.Frames, request.ScreenshotPath);
            }

            return Tools.Autoplay.Run(playContent, botData, request.Levels, Console.Out, request.Headless, request.Resume, stage);
        }

        if (request.BenchRender && request.DataDir is null)
        {
            // Measuring plays a level, which would save it as the player's place: the bench gets a folder of its own.
            request = request with { DataDir = Directory.CreateTempSubdirectory("tether-bench-render-").FullName };
        }

        var folders = DataFolders.Resolve(request.DataDir, env);
        if (folders.Prepare() is { } folderProblem)
        {
            Console.Error.WriteLine(folderProblem);
            return ExitRefused;
        }

        // One copy of the game writes a data folder at a time; the OS lets go of the lock however this process ends.
        using var folderLock = FolderLock.Take(folders.Data);
        using var fileSink = TextLogSink.File(Path.Combine(folders.Logs, "tether.log"));
        var consoleSink = TextLogSink.Console();
        var contentDir = request.ContentDir ?? GameLauncher.DefaultContentDirectory;
        var options = GameLauncher.CreateOptions(folders, contentDir, request.Editor, [consoleSink, fileSink]);
        var startNotes = new List<string>();
        if (folderLock.State == FolderLockState.TakenByAnother && options.Preferences is FilePreferenceStore store)
        {
            store.HoldBackWrites(GameLauncher.AnotherCopyNotice);
            startNotes.Add(GameLauncher.AnotherCopyNotice + " (" + Path.Combine(folders.Data, FolderLock.FileName) + " is locked).");
        }
        else if (folderLock.Problem is { } lockProblem)
        {
            startNotes.Add("The data folder could not be locked against a second copy of the game: " + lockProblem);
        }

        // One reading of the settings serves the window and analytics; what could not be used goes to
        // the run's log once it has started. Without a key analytics stays off and silent on the network.
        var settingsPath = SettingsLocation.Resolve(request.DataDir, env);
        var notes = startNotes;
        var read = SettingsReader.Read(settingsPath, env, notes);
        AnalyticsSetup.Configure(folders.Data, read.Analytics);
        if (request.Headless)
        {
            return HeadlessHost.Run(options, request.Frames, notes);
        }

        var settings = read.Desktop with
        {
            WindowWidth = request.Width ?? read.Desktop.WindowWidth,
            WindowHeight = request.Height ?? read.Desktop.WindowHeight,
            Fullscreen = request.Fullscreen ?? read.Desktop.Fullscreen,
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
                return ExitRefused;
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
        if (result.Tokens.Count != 1)
        {
            result.AddError(result.Tokens.Count == 0 ? "--stress needs a value: sizes such as 1,4,16." : $"--stress takes one value (sizes such as 1,4,16), not {result.Tokens.Count}.");
            return null;
        }

        var text = result.Tokens[0].Value;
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

    // A path or name; like the numbers, a missing or repeated value is named in the message.
    private static Option<string?> Text(string name, string helpName, string description, string what)
    {
        return new Option<string?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = result =>
            {
                if (result.Tokens.Count != 1 || result.Tokens[0].Value.Length == 0)
                {
                    result.AddError(result.Tokens.Count <= 1 ? $"{name} needs a value: {what}." : $"{name} takes one value ({what}), not {result.Tokens.Count}.");
                    return null;
                }

                return result.Tokens[0].Value;
            },
        };
    }

    // A whole number in a range; the message names the option and the rule, whatever was wrong with the value.
    private static Option<T?> Number<T>(string name, string helpName, string description, T min, T max, string rule)
        where T : struct, IBinaryInteger<T>
    {
        return new Option<T?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = result =>
            {
                if (result.Tokens.Count == 0)
                {
                    result.AddError($"{name} needs a value: {rule}.");
                    return null;
                }

                if (result.Tokens.Count > 1)
                {
                    result.AddError($"{name} takes one value ({rule}), not {result.Tokens.Count}: {string.Join(' ', result.Tokens.Select(static t => t.Value))}.");
                    return null;
                }

                var text = result.Tokens[0].Value;
                if (!T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                {
                    result.AddError($"{name} must be {rule}, not '{text}'.");
                    return null;
                }

                return value;
            },
        };
    }
}
