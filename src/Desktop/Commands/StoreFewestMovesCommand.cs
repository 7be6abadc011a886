/*
 * Checks the chosen content folder, then has LevelChecker work out the fewest moves and write them
 * into the level records there.
 */
using System.CommandLine;
using Tether.Tools.Checking;

namespace Tether.Desktop.Commands;

/// <summary><c>tether store-fewest-moves</c>: writes each level's proven fewest moves into its level record.</summary>
internal sealed class StoreFewestMovesCommand : TetherCommand
{
    private readonly Option<string?> _content;

    public StoreFewestMovesCommand()
        : base("store-fewest-moves", "Work out the fewest moves of every level of the catalogue with the solver and store each in its level record (of --content, default the shipped content), for the win screen.")
    {
        _content = Add(CommandOptions.Content());
    }

    protected override int Run(ParseResult result)
    {
        // Without --content the shipped records themselves are rewritten.
        var content = result.GetValue(_content) ?? GameLauncher.DefaultContentDirectory;
        if (GameLauncher.ContentProblem(content) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return Program.ExitRefused;
        }

        // The checker reports to standard output, and its return value becomes the exit code as it
        // is.
        return LevelChecker.StoreFewestMoves(content, Console.Out);
    }
}
