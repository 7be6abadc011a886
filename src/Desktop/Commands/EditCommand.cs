/*
 * Opens the level editor in a window from the command line. Run first makes sure a window can be
 * had, then packs the options into a RunRequest and hands it to EditorLauncher, whose result
 * becomes the exit code. Options left out stay null in the request, so their defaults are settled
 * further on and not here.
 */
using System.CommandLine;
using Tether.Desktop.Editor;

namespace Tether.Desktop.Commands;

/// <summary><c>tether edit [LEVEL]</c>: the level editor in the window.</summary>
internal sealed class EditCommand : TetherCommand
{
    private readonly Argument<string?> _level;
    private readonly Option<string?> _content;
    private readonly Option<string?> _dataDir;
    private readonly Option<string?> _script;
    private readonly Option<long?> _frames;
    private readonly Option<string?> _screenshot;

    public EditCommand()
        : base("edit", "Open the level editor in the window on LEVEL (a level record or scene of --content or the player's own levels), or on a new empty room; saving goes to the player's own levels folder (levels/ under the data folder, or --content DIR).")
    {
        // ZeroOrOne lets the command run with no LEVEL; GetValue then gives null, which stands for
        // a new empty room.
        _level = new Argument<string?>("LEVEL") { Description = "The level to open (default: a new empty room).", Arity = ArgumentArity.ZeroOrOne };
        Command.Arguments.Add(_level);
        _content = Add(CommandOptions.Text("--content", "DIR", "The levels folder to open from and save into (default: levels/ under the data folder).", "a folder"));
        _dataDir = Add(CommandOptions.DataDir());
        _script = Add(CommandOptions.Script("Read the editor's scripted input from a file instead of the devices."));
        _frames = Add(CommandOptions.Frames("Stop after N frames."));
        _screenshot = Add(CommandOptions.Screenshot("Write the last frame of the level played from the editor to a PNG file."));
    }

    protected override int Run(ParseResult result)
    {
        // This comes before the request is built, so a machine that cannot open a window gets a
        // message and its own exit code, ExitNoWindow, and the editor is not started.
        if (NativeCheck.WindowProblem() is { } nativeProblem)
        {
            Console.Error.WriteLine(nativeProblem);
            return NativeCheck.ExitNoWindow;
        }

        // The editor's --content is the player's own levels folder, which need not exist yet.
        var request = new RunRequest(Headless: false, result.GetValue(_frames), result.GetValue(_dataDir), Authoring: false, result.GetValue(_content))
        {
            ScriptPath = result.GetValue(_script),
            ScreenshotPath = result.GetValue(_screenshot),
            EditLevel = result.GetValue(_level),
        };
        // The environment is passed as a lookup function, so the launcher reads variables through
        // it.
        return Editor.EditorLauncher.Run(request, Environment.GetEnvironmentVariable);
    }
}
