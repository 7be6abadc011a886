using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Tether.Desktop.Commands;

/// <summary>
/// The program's commands and how a command line is refused: every refusal is one message and exit code
/// 1, never a stack trace or the whole help text. An option given to a command it does not belong to, or
/// a mode flag of older versions, is named with the command to use instead.
/// </summary>
internal static class CommandLine
{
    /// <summary>The mode flags of older versions, and what a player types now.</summary>
    private static readonly Dictionary<string, string> Replaced = new(StringComparer.Ordinal)
    {
        ["--check-levels"] = "--check-levels is a command now: tether check",
        ["--store-fewest-moves"] = "--store-fewest-moves is a command now: tether store-fewest-moves",
        ["--generate"] = "--generate is a command now: tether generate DIR",
        ["--edit"] = "--edit is a command now: tether edit [LEVEL]",
        ["--autoplay"] = "--autoplay is a command now: tether autoplay",
        ["--bench"] = "--bench is a command now: tether bench",
        ["--bench-render"] = "--bench-render is a command now: tether bench-render",
        ["--bench-json"] = "--bench-json is now the --json option of tether bench",
        ["--editor"] = "--editor is now --authoring (the level editor is tether edit)",
    };

    public static IReadOnlyList<TetherCommand> CreateCommands() =>
    [
        new PlayCommand(),
        new CheckCommand(),
        new StoreFewestMovesCommand(),
        new GenerateCommand(),
        new EditCommand(),
        new AutoplayCommand(),
        new BenchCommand(),
        new BenchRenderCommand(),
        new ExportCommand(),
        new ImportCommand(),
        new DailyCommand(),
    ];

    public static int Run(string[] args)
    {
        var commands = CreateCommands();
        var root = commands[0].Command;
        foreach (var command in commands.Skip(1))
        {
            root.Subcommands.Add(command.Command);
        }

        var parsed = root.Parse(args);
        if (Misplaced(parsed, commands) is { } misplaced)
        {
            Console.Error.WriteLine(misplaced);
            return Program.ExitRefused;
        }

        if (parsed.Errors.Count > 0)
        {
            foreach (var message in parsed.Errors.Select(static e => e.Message).Distinct(StringComparer.Ordinal))
            {
                Console.Error.WriteLine(message);
            }

            var title = commands.First(c => c.Command == parsed.CommandResult.Command).Title;
            Console.Error.WriteLine($"Run {title} --help to see the options.");
            return Program.ExitRefused;
        }

        return parsed.Invoke();
    }

    /// <summary>
    /// The one message for an old mode flag or an option of another command; null when every option
    /// stands with its own command.
    /// </summary>
    internal static string? Misplaced(ParseResult parsed, IReadOnlyList<TetherCommand> commands)
    {
        var used = commands.First(c => c.Command == parsed.CommandResult.Command);

        // A word the command did not take, or one it took for its level or folder argument, in the order written.
        var loose = new HashSet<string>(parsed.UnmatchedTokens, StringComparer.Ordinal);
        foreach (var argument in parsed.CommandResult.Children.OfType<ArgumentResult>())
        {
            loose.UnionWith(argument.Tokens.Select(static t => t.Value));
        }

        foreach (var token in parsed.Tokens.Select(static t => t.Value))
        {
            if (!token.StartsWith('-') || !loose.Contains(token))
            {
                continue;
            }

            var name = token.Split('=', 2)[0];
            if (Replaced.TryGetValue(name, out var instead))
            {
                return instead;
            }

            var owners = commands.Where(c => c != used && Names(c.Command).Contains(name)).Select(static c => c.Title).ToList();
            if (owners.Count > 0)
            {
                return $"{name} is an option of {string.Join(" and ", owners)}, not of {used.Title}.";
            }
        }

        // Options written before the command's name are the plain game's, and would be dropped unseen.
        if (used != commands[0])
        {
            foreach (var option in parsed.RootCommandResult.Children.OfType<OptionResult>())
            {
                if (option.Implicit || option.Option is HelpOption or VersionOption)
                {
                    continue;
                }

                var name = option.Option.Name;
                return Names(used.Command).Contains(name)
                    ? $"{name} goes after the command's name: {used.Title} {name} ..."
                    : $"{name} is an option of {string.Join(" and ", commands.Where(c => Names(c.Command).Contains(name)).Select(static c => c.Title))}, not of {used.Title}.";
            }
        }

        return null;
    }

    private static HashSet<string> Names(Command command)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var option in command.Options)
        {
            names.Add(option.Name);
            names.UnionWith(option.Aliases);
        }

        return names;
    }
}
