using System.CommandLine;
using System.Globalization;
using System.Text;
using Tether.Tools.Editor;
using Tether.Tools.Sharing;

namespace Tether.Desktop.Commands;

/// <summary><c>tether import FILE</c> (or <c>--code CODE</c>): adds a shared level to the player's own levels once the checker proves it.</summary>
internal sealed class ImportCommand : TetherCommand
{
    private readonly Argument<string?> _file;
    private readonly Option<string?> _code;
    private readonly Option<string?> _content;
    private readonly Option<string?> _dataDir;

    public ImportCommand()
        : base("import", "Add the level in FILE (a level file, or a text file holding a level code), or the level code given with --code, to the player's own levels under a free name; a damaged, unsafe or unwinnable level is refused and nothing is added.")
    {
        _file = new Argument<string?>("FILE") { Description = "The level file to read.", Arity = ArgumentArity.ZeroOrOne };
        Command.Arguments.Add(_file);
        _code = Add(CommandOptions.Text("--code", "CODE", "A level code to import instead of a file.", "a level code"));
        _content = Add(CommandOptions.Text("--content", "DIR", "The player's levels folder to add to (default: levels/ under the data folder).", "a folder"));
        _dataDir = Add(CommandOptions.DataDir());
    }

    protected override string? Check(System.CommandLine.Parsing.CommandResult result) =>
        (result.GetValue(_file) is null) == (result.GetValue(_code) is null) ? "tether import takes a FILE or --code CODE: one of them" : null;

    protected override int Run(ParseResult result)
    {
        var levelsDir = SharePaths.LevelsDir(result.GetValue(_content), result.GetValue(_dataDir));
        try
        {
            var (level, isFile) = Read(result.GetValue(_file), result.GetValue(_code));
            var imported = LevelImport.Import(level, levelsDir, GameLauncher.DefaultContentDirectory, keepSceneText: isFile);
            // The first line is what a notice in the window shows; the file's place follows for the terminal.
            Console.WriteLine(imported.AlreadyThere ? $"{imported.Name} is in My levels already; nothing was added." : $"Added {imported.Name} to My levels.");
            Console.WriteLine("  " + imported.ScenePath);
            return 0;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The level was not added: " + e.Message);
            return Program.ExitRefused;
        }
    }

    // A file holds a level file, or a code saved as text; a code travels in the scene as the editor writes it.
    private static (SharedLevel Level, bool IsFile) Read(string? file, string? code)
    {
        if (code is not null)
        {
            return (LevelCode.Decode(code), false);
        }

        var path = Path.GetFullPath(file!);
        var info = new FileInfo(path);
        if (Directory.Exists(path))
        {
            throw new FormatException($"{path} is a folder, not a level file");
        }

        if (!info.Exists)
        {
            throw new FormatException($"{path} does not exist");
        }

        if (info.Length > LevelPackage.MaxBytes)
        {
            throw new FormatException($"{path} is {info.Length / 1024} KB; a level file is at most {LevelPackage.MaxBytes / 1024} KB");
        }

        var bytes = File.ReadAllBytes(path);
        // A code saved by a text editor may come with a byte-order mark in front, one copied from a chat
        // with a zero-width space: what is invisible before it is no part of it.
        var text = Encoding.UTF8.GetString(bytes);
        var start = 0;
        while (start < text.Length && (char.IsWhiteSpace(text[start]) || char.GetUnicodeCategory(text[start]) == UnicodeCategory.Format))
        {
            start++;
        }

        return text.AsSpan(start).StartsWith("TL", StringComparison.Ordinal) ? (LevelCode.Decode(text), false) : (LevelPackage.Read(bytes, path), true);
    }
}
