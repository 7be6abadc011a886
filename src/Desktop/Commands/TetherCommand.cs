using System.CommandLine;
using System.CommandLine.Parsing;

namespace Tether.Desktop.Commands;

/// <summary>
/// One command of the <c>tether</c> program: its name, the options that belong to it, a check of what it
/// was given and its run. Plain <c>tether</c> (playing) is the command without a name.
/// </summary>
internal abstract class TetherCommand
{
    protected TetherCommand(string name, string description)
    {
        Name = name;
        Command = name.Length == 0 ? new RootCommand(description) : new Command(name, description);
        Command.Validators.Add(result =>
        {
            if (Check(result) is { } problem)
            {
                result.AddError(problem);
            }
        });
        Command.SetAction(Run);
    }

    /// <summary>The word after <c>tether</c>; empty for playing.</summary>
    public string Name { get; }

    /// <summary>How a player types it: <c>tether</c> or <c>tether check</c>.</summary>
    public string Title => Name.Length == 0 ? "tether" : "tether " + Name;

    public Command Command { get; }

    /// <summary>What this command was given that it cannot use, in one sentence; null when all is well.</summary>
    protected virtual string? Check(CommandResult result) => null;

    protected abstract int Run(ParseResult result);

    protected T Add<T>(T option)
        where T : Option
    {
        Command.Options.Add(option);
        return option;
    }
}
