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

    /// <summary>Every command by the word that names it, in the order the help lists them; playing first.</summary>
    internal static readonly (string Name, Func<TetherCommand> Make)[] Factories =
    [
        (string.Empty, static () => new PlayCommand()),
        ("check", static () => new CheckCommand()),
        ("store-fewest-moves", static () => new StoreFewestMovesCommand()),
        ("generate", static () => new GenerateCommand()),
        ("edit", static () => new EditCommand()),
        ("autoplay", static () => new AutoplayCommand()),
        ("bench", static () => new BenchCommand()),
        ("bench-render", static () => new BenchRenderCommand()),
        ("export", static () => new ExportCommand()),
        ("import", static () => new ImportCommand()),
        ("daily", static () => new DailyCommand()),
    ];

    public static IReadOnlyList<TetherCommand> CreateCommands() => [.. Factories.Select(static f => f.Make())];

    public static int Run(string[] args)
    {
        // Only the commands the line names are built: a game started without a command need not make
        // every other command's options first. A line that is refused, asks for help, or has an option
        // that another command may own is read again with every command, so its answer is the same.
        var (commands, parsed) = Parse(args, Named(args));
        if (commands.Count < Factories.Length && NeedsAll(parsed, commands))
        {
            (commands, parsed) = Parse(args, [.. Factories.Select(static f => f.Make)]);
        }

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

    private static (IReadOnlyList<TetherCommand> Commands, ParseResult Parsed) Parse(string[] args, IReadOnlyList<Func<TetherCommand>> makers)
    {
        var commands = makers.Select(static make => make()).ToList();
        var root = commands[0].Command;
        foreach (var command in commands.Skip(1))
        {
            root.Subcommands.Add(command.Command);
        }

        return (commands, root.Parse(args));
    }

    // Playing, and every command whose name is a word of the line (a word may also be an option's value).
    private static List<Func<TetherCommand>> Named(string[] args)
    {
        var makers = new List<Func<TetherCommand>> { Factories[0].Make };
        foreach (var (name, make) in Factories.Skip(1))
        {
            if (Array.IndexOf(args, name) >= 0)
            {
                makers.Add(make);
            }
        }

        return makers;
    }

    private static bool NeedsAll(ParseResult parsed, IReadOnlyList<TetherCommand> commands)
    {
        if (parsed.Errors.Count > 0 || parsed.Action is HelpAction || LooseOptions(parsed).Any())
        {
            return true;
        }

        // An option written before a command's name is named with the commands that own it.
        return parsed.CommandResult.Command != commands[0].Command
            && parsed.RootCommandResult.Children.OfType<OptionResult>().Any(static o => !o.Implicit);
    }

    // The words that look like options and that the command did not take as one: a word it did not take,
    // or one it took for its level or folder argument, in the order written.
    private static IEnumerable<string> LooseOptions(ParseResult parsed)
    {
        var loose = new HashSet<string>(parsed.UnmatchedTokens, StringComparer.Ordinal);
        foreach (var argument in parsed.CommandResult.Children.OfType<ArgumentResult>())
        {
            loose.UnionWith(argument.Tokens.Select(static t => t.Value));
        }

        return parsed.Tokens.Select(static t => t.Value).Where(t => t.StartsWith('-') && loose.Contains(t));
    }

    /// <summary>
    /// The one message for an old mode flag or an option of another command; null when every option
    /// stands with its own command.
    /// </summary>
    internal static string? Misplaced(ParseResult parsed, IReadOnlyList<TetherCommand> commands)
    {
        var used = commands.First(c => c.Command == parsed.CommandResult.Command);

        foreach (var token in LooseOptions(parsed))
        {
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
