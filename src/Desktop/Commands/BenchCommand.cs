/*
 * Measures the game's frame logic from the command line without opening a window. Run settles the
 * content folder, refuses with one message on standard error if that folder has a problem, and
 * otherwise leaves the work to GameBench.Run, whose return value is the exit code.
 */
using System.CommandLine;
using Tether.Tools.Bench;

namespace Tether.Desktop.Commands;

/// <summary><c>tether bench</c>: the game's own figures, headless.</summary>
internal sealed class BenchCommand : TetherCommand
{
    /// <summary>Where the bench writes its figures unless told otherwise.</summary>
    public const string DefaultJsonFile = "tether-bench.json";

    private readonly Option<string?> _content;
    private readonly Option<IReadOnlyList<int>?> _stress;
    private readonly Option<string?> _json;

    public BenchCommand()
        : base("bench", "Measure the game's frame logic on every level and on a generated stress level, the start-up and the save; print a table and write it as JSON (headless).")
    {
        _content = Add(CommandOptions.Content());
        _stress = Add(CommandOptions.Stress());
        _json = Add(CommandOptions.Text("--json", "FILE", $"Where to write the figures as JSON (default {DefaultJsonFile} in the current folder).", "a file name"));
    }

    protected override int Run(ParseResult result)
    {
        var content = result.GetValue(_content) ?? GameLauncher.DefaultContentDirectory;
        if (GameLauncher.ContentProblem(content) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return Program.ExitRefused;
        }

        // A --json left out becomes a bare file name, resolved against the current folder, while a
        // --stress left out goes on as null.
        return Tools.Bench.GameBench.Run(content, result.GetValue(_json) ?? DefaultJsonFile, Console.Out, result.GetValue(_stress));
    }
}
