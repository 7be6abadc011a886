/*
 * Checks the catalogue's levels and reports on them through LevelChecker, whose result is the exit
 * code once checking starts. Run first refuses an unusable content folder or a --frames-dir
 * without --rendered. It then takes one of two paths: a plain check that needs no window, or one
 * that also hands LevelChecker an open drawing window.
 */
using System.CommandLine;
using Tether.Desktop.Window;
using Tether.Tools.Checking;

namespace Tether.Desktop.Commands;

/// <summary><c>tether check</c>: proves every level of the catalogue and reports it.</summary>
internal sealed class CheckCommand : TetherCommand
{
    /// <summary>The exit code when the drawn check was asked for and no window could be opened.</summary>
    public const int NoWindow = 3;

    private readonly Option<string?> _content;
    private readonly Option<string?> _json;
    private readonly Option<bool> _solution;
    private readonly Option<string?> _map;
    private readonly Option<bool> _rendered;
    private readonly Option<string?> _frames;

    public CheckCommand()
        : base("check", "Load every level of the catalogue, report content errors, and prove each winnable, reachable and in view; exit code 1 if any fails.")
    {
        _content = Add(CommandOptions.Content());
        _json = Add(CommandOptions.Text("--json", "FILE", "Also write each level's figures, verdict and reasons to FILE as JSON.", "a file name"));
        _solution = Add(new Option<bool>("--solution") { Description = "Print each level's shortest plan, take by take and give by give." });
        _map = Add(CommandOptions.Text("--map", "DIR", "Draw each level seen from above (walls, tables in their rope's colour, items, reachable floor, the shortest plan) as an SVG file in DIR.", "a folder"));
        _rendered = Add(new Option<bool>("--rendered") { Description = "Also draw each level's start in a window and check its ropes by the colours they come out in on screen (needs a display)." });
        _frames = Add(CommandOptions.Text("--frames-dir", "DIR", "With --rendered, keep each level's drawn start as a PNG file in DIR.", "a folder"));
    }

    protected override int Run(ParseResult result)
    {
        var content = result.GetValue(_content) ?? GameLauncher.DefaultContentDirectory;

        // The checker reads the catalogue and the scenes itself, level by level, and names what fails.
        if (GameLauncher.ContentProblem(content, readThem: false) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return Program.ExitRefused;
        }

        var frames = result.GetValue(_frames);
        // Refused rather than ignored, since the plain path never uses the folder and the caller
        // would wait for pictures that do not come.
        if (frames is not null && !result.GetValue(_rendered))
        {
            Console.Error.WriteLine("--frames-dir keeps the frames that --rendered draws: give --rendered too.");
            return Program.ExitRefused;
        }

        // Returning before the window is opened keeps the plain check usable on a machine without
        // a display.
        if (!result.GetValue(_rendered))
        {
            return LevelChecker.Run(content, Console.Out, result.GetValue(_json), result.GetValue(_solution), result.GetValue(_map));
        }

        // Open gives null when there is no window and puts the reason in noWindow. The using keeps
        // the window alive through the whole LevelChecker.Run below and disposes it afterwards; on
        // null it does nothing.
        using var drawing = RopeDrawingWindow.Open(content, frames, out var noWindow);
        if (drawing is null)
        {
            Console.Error.WriteLine(noWindow);
            return NoWindow;
        }

        return LevelChecker.Run(content, Console.Out, result.GetValue(_json), result.GetValue(_solution), result.GetValue(_map), drawing);
    }
}
