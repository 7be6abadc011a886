/*
 * Shares one level as a file or as a line of text. Check makes sure that exactly one of FILE and
 * --code was given, and Run relies on that when it reads FILE without a null test. Run loads the
 * level first, from the player's folder or else from the shipped content, and only then chooses
 * the output. A level that cannot be loaded therefore leaves no file behind.
 */
using System.CommandLine;
using System.Text;
using Tether.Tools.Editor;
using Tether.Tools.Sharing;

namespace Tether.Desktop.Commands;

/// <summary><c>tether export LEVEL FILE</c>: one of the player's own levels (or a shipped one) as a level file, or with <c>--code</c> as a level code.</summary>
internal sealed class ExportCommand : TetherCommand
{
    private readonly Argument<string> _level;
    private readonly Argument<string?> _file;
    private readonly Option<bool> _code;
    private readonly Option<string?> _content;
    private readonly Option<string?> _dataDir;

    public ExportCommand()
        : base("export", "Write LEVEL (one of the player's own levels, or a shipped one) into FILE, a level file another player can import; --code prints it as a level code instead.")
    {
        // Arguments are filled in the order they are added below: the first bare word is LEVEL,
        // the second FILE.
        _level = new Argument<string>("LEVEL") { Description = "The level record or scene to share." };
        _file = new Argument<string?>("FILE") { Description = "The level file to write (" + LevelPackage.Extension + ").", Arity = ArgumentArity.ZeroOrOne };
        Command.Arguments.Add(_level);
        Command.Arguments.Add(_file);
        _code = Add(new Option<bool>("--code") { Description = "Print the level as one line of text to paste instead of writing a file." });
        _content = Add(CommandOptions.Text("--content", "DIR", "The player's levels folder to look in first (default: levels/ under the data folder).", "a folder"));
        _dataDir = Add(CommandOptions.DataDir());
    }

    protected override string? Check(System.CommandLine.Parsing.CommandResult result)
    {
        // FILE is optional to the parser because --code does without it, so the pairing is checked
        // here. Both together are refused, and so is neither.
        var file = result.GetValue(_file);
        var code = result.GetValue(_code);
        return code && file is not null ? "tether export writes a file or, with --code, prints a code: not both"
            : !code && file is null ? "tether export needs a FILE to write, or --code"
            : null;
    }

    protected override int Run(ParseResult result)
    {
        var levelsDir = SharePaths.LevelsDir(result.GetValue(_content), result.GetValue(_dataDir));
        var level = result.GetValue(_level)!;
        SharedLevel shared;
        try
        {
            // The player's own level wins over a shipped one of the same name. What decides is the
            // scene file: for LEVEL "Attic", scenes/levels/Attic.json under the levels folder. If
            // that file or the folder is missing, the shipped content is used.
            shared = Directory.Exists(levelsDir) && File.Exists(Path.Combine(levelsDir, "scenes", "levels", level + ".json"))
                ? LevelImport.Export(levelsDir, level)
                : LevelImport.Export(GameLauncher.DefaultContentDirectory, level);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The level cannot be shared: " + e.Message);
            return Program.ExitRefused;
        }

        if (result.GetValue(_code))
        {
            // The code goes to standard output with nothing else around it, so it can be piped or
            // copied whole.
            Console.WriteLine(LevelCode.Encode(shared));
            return 0;
        }

        var file = Path.GetFullPath(result.GetValue(_file)!);
        try
        {
            // The encoding writes no byte-order mark. A file already at this path is overwritten
            // without asking.
            File.WriteAllText(file, LevelPackage.Write(shared.Name, shared.SceneText, shared.RecordText), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{file} could not be written: {e.Message}");
            return Program.ExitRefused;
        }

        Console.WriteLine($"Wrote {shared.Name} to {file}");
        return 0;
    }
}
