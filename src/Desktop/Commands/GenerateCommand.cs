/*
 * Builds a generator target from the command line and has LevelGenerator make a level that meets
 * it. Check settles what the option definitions leave open, namely that DIR is there and that
 * --greedy is one of its two words. Run then checks the template content, fills the target and
 * translates the generator's result: 0 stays 0, 2 becomes the program's refusal code, and other
 * codes, such as 1 when no level met the target, pass through unchanged.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Tether.Tools.Generation;

namespace Tether.Desktop.Commands;

/// <summary><c>tether generate DIR</c>: makes a new level to a target, proven by the checker.</summary>
internal sealed class GenerateCommand : TetherCommand
{
    private readonly Argument<string?> _dir;
    private readonly Option<string?> _content;
    private readonly Option<string?> _layout;
    private readonly Option<int?> _tables;
    private readonly Option<int?> _ropes;
    private readonly Option<int?> _items;
    private readonly Option<int?> _bulbs;
    private readonly Option<int?> _moves;
    private readonly Option<int?> _parkings;
    private readonly Option<string?> _greedy;
    private readonly Option<int?> _seed;
    private readonly Option<string?> _name;

    public GenerateCommand()
        : base("generate", "Make a new level to the target below, proven by the level checker, and add it to the content folder DIR (a new folder gets the shipped templates and a catalogue of that level); exit code 1 when no level met the target.")
    {
        // Marked optional for the parser although it is required, so that a missing DIR reaches
        // Check and gets the sentence written there.
        _dir = new Argument<string?>("DIR") { Description = "The content folder to add the level to (required).", Arity = ArgumentArity.ZeroOrOne };
        Command.Arguments.Add(_dir);
        _content = Add(CommandOptions.Text("--content", "DIR", "Where the templates of a new folder come from (default: the shipped content).", "a folder"));
        _layout = Add(CommandOptions.Text("--layout", "FILE", "The room layout file (rooms, walls, furniture, tables, start); default: a hall of --tables tables.", "a file name"));
        _tables = Add(CommandOptions.Number("--tables", "N", "With no --layout: the tables of the hall (default: the items plus two).", 2, 400, "a number of tables from 2 to 400"));
        // The upper limit and the wording both take LevelGenerator.MaxRopes, so they follow the
        // generator when that constant changes; --items does the same with its own constant.
        _ropes = Add(CommandOptions.Number("--ropes", "N", "The ropes (default 3).", 1, LevelGenerator.MaxRopes, $"a number of ropes from 1 to {LevelGenerator.MaxRopes}"));
        _items = Add(CommandOptions.Number("--items", "N", "The items on each rope (default 2).", 1, LevelGenerator.MaxItemsPerRope, $"a number of items from 1 to {LevelGenerator.MaxItemsPerRope}"));
        _bulbs = Add(CommandOptions.Number("--bulbs", "N", "The bulb tables (default: one per rope).", 0, 400, "a number of bulbs from 0"));
        _moves = Add(CommandOptions.Number("--moves", "N", "The fewest moves that win the level (default: any).", 2, 2000, "an even number of moves from 2"));
        _parkings = Add(CommandOptions.Number("--parkings", "N", "How many times an item must be parked on the way (default: any).", 0, 1000, "a number of parkings from 0"));
        _greedy = Add(CommandOptions.Text("--greedy", "fails|wins", "Whether carrying each item straight to a free table that wants it must get stuck or must win (default: either).", "fails or wins"));
        _seed = Add(CommandOptions.Number("--seed", "N", "The seed; the same seed and target give the same level (default 1).", 0, int.MaxValue, "a number from 0"));
        _name = Add(CommandOptions.Text("--name", "NAME", "The new scene's name (default: the first free LevelNN).", "a scene name"));
    }

    protected override string? Check(CommandResult result)
    {
        // The pattern fails for null as well as for an empty string, so DIR given as "" is refused
        // like a missing one.
        if (result.GetValue(_dir) is not { Length: > 0 })
        {
            return "tether generate needs DIR: the content folder to add the new level to.";
        }

        // The words are matched exactly, so "Fails" is refused. Run depends on this, since it
        // reads whatever is not "fails" as "wins".
        return result.GetValue(_greedy) is { } greedy && greedy is not ("fails" or "wins") ? $"--greedy must be fails or wins, not '{greedy}'." : null;
    }

    protected override int Run(ParseResult result)
    {
        var content = result.GetValue(_content) ?? GameLauncher.DefaultContentDirectory;
        // The template content must pass this check on each run, even when DIR already exists, and
        // nothing is generated if it does not.
        if (GameLauncher.ContentProblem(content) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return Program.ExitRefused;
        }

        // Ropes, items and seed get their defaults here (3, 2 and 1), and these must agree with
        // the help texts above. The other values stay null when not given, which tells the
        // generator that the player set no wish. GreedyFails has three states: "fails" gives true,
        // "wins" gives false, and no option gives null, meaning either will do.
        var target = new GeneratorTarget
        {
            LayoutPath = result.GetValue(_layout),
            Tables = result.GetValue(_tables),
            Ropes = result.GetValue(_ropes) ?? 3,
            ItemsPerRope = result.GetValue(_items) ?? 2,
            Bulbs = result.GetValue(_bulbs),
            Moves = result.GetValue(_moves),
            Parkings = result.GetValue(_parkings),
            GreedyFails = result.GetValue(_greedy) is { } g ? g == "fails" : null,
            Seed = result.GetValue(_seed) ?? 1,
            Name = result.GetValue(_name),
        };

        // The generator's own "cannot start on this target" is a refused command line here.
        return LevelGenerator.Run(target, content, result.GetValue(_dir)!, Console.Out, Console.Error) switch
        {
            0 => 0,
            2 => Program.ExitRefused,
            var failed => failed,
        };
    }
}
