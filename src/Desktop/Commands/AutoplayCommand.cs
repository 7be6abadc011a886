/*
 * Runs the bot over the level catalogue, in a window or headless, on a data folder kept apart from
 * the player's. The constructor registers the options, Check turns down a --resume without a
 * folder, and Run works through its refusals in order: content, native window support, data
 * folder, folder lock. Once these pass it builds the window stage, if one is wanted, and hands
 * everything to Autoplay.Run, whose result becomes the exit code. The lock lasts until that call
 * has returned.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Tether.Desktop.Settings;
using Tether.Desktop.Window;
using Tether.Engine.Storage;
using Tether.Tools;
using Tether.Tools.Bots;

namespace Tether.Desktop.Commands;

/// <summary><c>tether autoplay</c>: the bot plays the catalogue through the joystick.</summary>
internal sealed class AutoplayCommand : TetherCommand
{
    private readonly Option<bool> _headless;
    private readonly Option<int?> _levels;
    private readonly Option<bool> _resume;
    private readonly Option<string?> _dataDir;
    private readonly Option<string?> _content;
    private readonly Option<long?> _frames;
    private readonly Option<string?> _screenshot;
    private readonly Option<int?> _width;
    private readonly Option<int?> _height;
    private readonly Option<bool> _fullscreen;

    public AutoplayCommand()
        : base("autoplay", "Let the bot play the levels in catalogue order through the joystick: in the window for a person to watch, or with --headless as fast as the machine goes; exit code 1 if it does not win a level.")
    {
        _headless = Add(CommandOptions.Headless("Play without a window, as fast as the machine goes."));
        _levels = Add(CommandOptions.Number("--levels", "K", "How many levels to play (default: up to the end of the catalogue).", 1, int.MaxValue, "a positive number of levels"));
        _resume = Add(new Option<bool>("--resume") { Description = "Go on from the save in --data-dir instead of starting a fresh one." });
        _dataDir = Add(CommandOptions.Text("--data-dir", "DIR", "The bot's data folder: an empty one, or one with a save for --resume (default: a new temporary folder).", "a folder"));
        _content = Add(CommandOptions.Content());
        _frames = Add(CommandOptions.Frames("In the window: stop after N frames."));
        _screenshot = Add(CommandOptions.Screenshot("In the window: write the last frame to a PNG file (the bot's steps are fixed, so a frame number shows the same moment every time)."));
        _width = Add(CommandOptions.Width());
        _height = Add(CommandOptions.Height());
        _fullscreen = Add(CommandOptions.Fullscreen());
    }

    /// <summary>
    /// The test is whether --resume was written, not its value, so `--resume false` without
    /// --data-dir gets the same message. Null means there is nothing to object to.
    /// </summary>
    protected override string? Check(CommandResult result) =>
        result.GetResult(_resume) is { Implicit: false } && result.GetResult(_dataDir) is null ? "--resume goes on from the save in --data-dir: name that folder." : null;

    protected override int Run(ParseResult result)
    {
        var content = result.GetValue(_content) ?? GameLauncher.DefaultContentDirectory;
        if (GameLauncher.ContentProblem(content) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return Program.ExitRefused;
        }

        var headless = result.GetValue(_headless);
        // Skipped for a headless run, so that one can go ahead where no window could open.
        if (!headless && NativeCheck.WindowProblem() is { } nativeProblem)
        {
            Console.Error.WriteLine(nativeProblem);
            return NativeCheck.ExitNoWindow;
        }

        // The bot plays in a folder of its own: it must never touch a player's save or reach analytics.
        Func<string, string?> env = Environment.GetEnvironmentVariable;
        // Without --data-dir each run creates a fresh, uniquely named folder, so two such runs do
        // not meet in the same save.
        var botData = result.GetValue(_dataDir) ?? Directory.CreateTempSubdirectory("tether-autoplay-").FullName;
        if (DataFolders.Resolve(botData, env).Prepare() is { } botFolderProblem)
        {
            Console.Error.WriteLine(botFolderProblem);
            return Program.ExitRefused;
        }

        // A folder a copy of the game is playing in is its alone: the bot's saves would lower its progress.
        using var folderLock = FolderLock.Take(Path.GetFullPath(botData));
        // Only this state stops the run; any other state Take reports lets it go on.
        if (folderLock.State == FolderLockState.TakenByAnother)
        {
            Console.Error.WriteLine($"Another copy of Tether is running on {Path.GetFullPath(botData)}, so the bot does not play there while it runs.");
            return Program.ExitRefused;
        }

        // Stays null for a headless run, and Autoplay.Run receives it that way.
        Tools.IGameWindow? stage = null;
        if (!headless)
        {
            // The window's settings come from the bot's folder too, so a demo never changes the player's.
            var botSettings = SettingsLocation.Resolve(botData, env);
            var botNotes = new List<string>();
            var botRead = SettingsReader.Read(botSettings, env, botNotes);
            // An option wins over the setting read from the bot's folder, field by field: --width
            // alone leaves the stored height in force. Fullscreen goes through Given because an
            // unwritten switch reads as false, which would override a stored true.
            var shown = botRead.Desktop with
            {
                WindowWidth = result.GetValue(_width) ?? botRead.Desktop.WindowWidth,
                WindowHeight = result.GetValue(_height) ?? botRead.Desktop.WindowHeight,
                Fullscreen = CommandOptions.Given(result, _fullscreen) ?? botRead.Desktop.Fullscreen,
            };
            // --frames and --screenshot are read only here, so they have no effect on a headless
            // run.
            stage = new AutoplayWindow(content, shown, botSettings, botNotes, result.GetValue(_frames), result.GetValue(_screenshot));
        }

        return Autoplay.Run(content, botData, result.GetValue(_levels), Console.Out, headless, result.GetValue(_resume), stage);
    }
}
