using System.CommandLine;
using Tether.Desktop.Bench;
using Tether.Desktop.Settings;
using Tether.Desktop.Window;
using Tether.Engine;
using Tether.Engine.Hosting;
using Tether.Engine.Logging;
using Tether.Engine.Storage;
using Tether.Platform.Input;
using Tether.Platform.Window;

namespace Tether.Desktop.Commands;

/// <summary>Plain <c>tether</c>: plays the game, in the window or headless.</summary>
internal sealed class PlayCommand : TetherCommand
{
    /// <summary>Frames of a screenshot run that does not say how many.</summary>
    public const long DefaultScreenshotFrames = 120;

    private readonly Option<bool> _headless;
    private readonly Option<long?> _frames;
    private readonly Option<string?> _dataDir;
    private readonly Option<string?> _content;
    private readonly Option<bool> _authoring;
    private readonly Option<string?> _screenshot;
    private readonly Option<string?> _script;
    private readonly Option<int?> _width;
    private readonly Option<int?> _height;
    private readonly Option<bool> _fullscreen;
    private readonly Option<bool> _plainDrawing;

    public PlayCommand()
        : base(string.Empty, "Tether: carry the items to the tables that accept them. Without a command, plays the game.")
    {
        _headless = Add(CommandOptions.Headless("Run without a window: fixed steps of 1/60 s, as fast as the machine goes."));
        _frames = Add(CommandOptions.Frames("Stop after N frames with a normal quit."));
        _dataDir = Add(CommandOptions.DataDir());
        _content = Add(CommandOptions.Content());
        _authoring = Add(new Option<bool>("--authoring") { Description = "Run as inside the authoring tool: the game's editor-or-device flag reads editor." });
        _screenshot = Add(CommandOptions.Screenshot($"Write the last frame to a PNG file and quit (after --frames, default {DefaultScreenshotFrames})."));
        _script = Add(CommandOptions.Script("Read scripted input (pointer, keys) from a file instead of the devices; the game then steps 1/60 s per frame."));
        _width = Add(CommandOptions.Width());
        _height = Add(CommandOptions.Height());
        _fullscreen = Add(CommandOptions.Fullscreen());
        _plainDrawing = Add(new Option<bool>("--plain-drawing") { Description = "Draw every object on its own, in full detail, leaving nothing out of view (to compare with the default drawing)." });
    }

    protected override int Run(ParseResult result)
    {
        // Checked before any window opens: a blank window that stays open helps nobody. The quick checks
        // come first; the boot scene and catalogue are read while the run gets ready and the window
        // opens, and judged before anything is drawn.
        var contentDir = result.GetValue(_content);
        if (GameLauncher.BeginContentCheck(contentDir ?? GameLauncher.DefaultContentDirectory, out var contentProblem) is not { } content)
        {
            Console.Error.WriteLine(LogText.Escape(contentProblem!));
            return Program.ExitRefused;
        }

        var request = new RunRequest(result.GetValue(_headless), result.GetValue(_frames), result.GetValue(_dataDir), result.GetValue(_authoring), contentDir)
        {
            ScreenshotPath = result.GetValue(_screenshot),
            ScriptPath = result.GetValue(_script),
            Width = result.GetValue(_width),
            Height = result.GetValue(_height),
            Fullscreen = CommandOptions.Given(result, _fullscreen),
            PlainDrawing = result.GetValue(_plainDrawing),
        };

        return Launch(request, content);
    }

    /// <summary>A game run in the window or headless, or the render bench in the window, of content that passed the quick checks.</summary>
    internal static int Launch(RunRequest request, ContentCheck content)
    {
        // One reading of the settings serves the window and analytics, on a worker while the data folder
        // is made ready; what could not be used goes to the run's log once it has started. Without a key
        // analytics stays off and silent on the network.
        Func<string, string?> env = Environment.GetEnvironmentVariable;
        var settingsPath = SettingsLocation.Resolve(request.DataDir, env);
        var settingsProblems = new List<string>();
        var reading = Task.Run(() => SettingsReader.Read(settingsPath, env, settingsProblems));

        if (!request.Headless && NativeCheck.WindowProblem() is { } nativeProblem)
        {
            Console.Error.WriteLine(nativeProblem);
            return NativeCheck.ExitNoWindow;
        }

        if (request.Headless || request.BenchRender)
        {
            using var ready = DataFolderRun.Prepare(request, content, env, reading, settingsProblems);
            if (ready.Start.Options is not { } options)
            {
                Console.Error.WriteLine(ready.Start.Problem);
                return Program.ExitRefused;
            }

            if (request.Headless)
            {
                return content.Refused() ? Program.ExitRefused : HeadlessHost.Run(options, request.Frames, ready.Start.Notes);
            }

            return RenderBench.Run(options, content, WindowSettings(request, reading.GetAwaiter().GetResult()), request.Frames, request.Level, request.ScreenshotPath);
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
                return Program.ExitRefused;
            }
        }

        // The window waits only for the settings: the data folder is made ready, its lock taken and its
        // save read on a worker while the window opens.
        var settings = WindowSettings(request, reading.GetAwaiter().GetResult());
        var preparing = Task.Run(() => DataFolderRun.Prepare(request, content, env, reading, settingsProblems));
        var run = new WindowRun
        {
            Frames = request.Frames ?? (request.ScreenshotPath is not null ? DefaultScreenshotFrames : null),
            ScreenshotPath = request.ScreenshotPath,
            Script = scripted,
            PlainDrawing = request.PlainDrawing,
        };
        try
        {
            return DesktopHost.Run(preparing.ContinueWith(static p => p.Result.Start, TaskScheduler.Default), request.ContentDir ?? GameLauncher.DefaultContentDirectory, settings, settingsPath, run, content);
        }
        finally
        {
            preparing.GetAwaiter().GetResult().Dispose();
        }
    }

    private static DesktopSettings WindowSettings(RunRequest request, ProgramSettings read) => read.Desktop with
    {
        WindowWidth = request.Width ?? read.Desktop.WindowWidth,
        WindowHeight = request.Height ?? read.Desktop.WindowHeight,
        Fullscreen = request.Fullscreen ?? read.Desktop.Fullscreen,
    };

    /// <summary>
    /// The data folder of a run, made ready: its lock (against a second copy of the game) and its log
    /// file, held until the run ends, and the engine's options, which read the save.
    /// </summary>
    private sealed class DataFolderRun : IDisposable
    {
        private FolderLock? _lock;
        private TextLogSink? _fileSink;

        private DataFolderRun(GameStart start) => Start = start;

        public GameStart Start { get; }

        public static DataFolderRun Prepare(RunRequest request, ContentCheck content, Func<string, string?> env, Task<ProgramSettings> reading, List<string> settingsProblems)
        {
            var folders = DataFolders.Resolve(request.DataDir, env);
            if (folders.Prepare() is { } folderProblem)
            {
                return new DataFolderRun(new GameStart(null, [], folderProblem));
            }

            // One copy of the game writes a data folder at a time; the OS lets go of the lock however this process ends.
            var folderLock = FolderLock.Take(folders.Data);
            var fileSink = TextLogSink.File(Path.Combine(folders.Logs, "tether.log"));
            var consoleSink = TextLogSink.Console();
            var options = GameLauncher.CreateOptions(folders, content.Library, request.Authoring, [consoleSink, fileSink]);
            var notes = new List<string>();
            if (folderLock.State == FolderLockState.TakenByAnother && options.Preferences is FilePreferenceStore store)
            {
                store.HoldBackWrites(GameLauncher.AnotherCopyNotice);
                notes.Add(GameLauncher.AnotherCopyNotice + " (" + Path.Combine(folders.Data, FolderLock.FileName) + " is locked).");
            }
            else if (folderLock.Problem is { } lockProblem)
            {
                notes.Add("The data folder could not be locked against a second copy of the game: " + lockProblem);
            }

            var read = reading.GetAwaiter().GetResult();
            notes.AddRange(settingsProblems);
            AnalyticsSetup.Configure(folders.Data, read.Analytics);
            return new DataFolderRun(new GameStart(options, notes)) { _lock = folderLock, _fileSink = fileSink };
        }

        public void Dispose()
        {
            _fileSink?.Dispose();
            _lock?.Dispose();
        }
    }
}
