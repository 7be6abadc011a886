/*
 * Measures how fast one level draws in a window by starting the game in a special mode. Run does
 * no measuring itself: it checks the content folder, picks a data folder and describes the job in
 * a RunRequest with BenchRender set. PlayCommand.Launch then carries it out and supplies the exit
 * code.
 */
using System.CommandLine;

namespace Tether.Desktop.Commands;

/// <summary><c>tether bench-render</c>: the frame rate of a level in the window, drawn three ways.</summary>
internal sealed class BenchRenderCommand : TetherCommand
{
    private readonly Option<string?> _level;
    private readonly Option<long?> _frames;
    private readonly Option<string?> _screenshot;
    private readonly Option<string?> _dataDir;
    private readonly Option<string?> _content;
    private readonly Option<int?> _width;
    private readonly Option<int?> _height;

    public BenchRenderCommand()
        : base("bench-render", "Measure a level in the window, standing, three ways in turn: the default drawing, the plain drawing and a bare loop replaying the plain drawing's draws; report frames per second, lit draw calls, vertices and bytes allocated per frame of each.")
    {
        _level = Add(CommandOptions.Text("--level", "SCENE", "The level to measure (default: the first of the catalogue).", "a scene name"));
        _frames = Add(CommandOptions.Frames("How many frames to measure each way."));
        _screenshot = Add(CommandOptions.Screenshot("Also write FILE-default.png and FILE-plain.png."));
        _dataDir = Add(CommandOptions.Text("--data-dir", "DIR", "The data folder to play in (default: a new temporary folder, so the player's save is untouched).", "a folder"));
        _content = Add(CommandOptions.Content());
        _width = Add(CommandOptions.Width());
        _height = Add(CommandOptions.Height());
    }

    protected override int Run(ParseResult result)
    {
        // Kept null when the option is absent: the check below fills in the default folder for
        // itself, while the request passes on what was actually given.
        var content = result.GetValue(_content);
        // A null result means refusal, with the reason in problem. Otherwise the check object has
        // to reach Launch along with the request, so it is kept in a variable for the call at the
        // end.
        if (GameLauncher.BeginContentCheck(content ?? GameLauncher.DefaultContentDirectory, out var problem) is not { } check)
        {
            Console.Error.WriteLine(problem);
            return Program.ExitRefused;
        }

        // Measuring plays a level, which would save it as the player's place: the bench gets a folder of its own.
        var dataDir = result.GetValue(_dataDir) ?? Directory.CreateTempSubdirectory("tether-bench-render-").FullName;
        return PlayCommand.Launch(new RunRequest(Headless: false, result.GetValue(_frames), dataDir, Authoring: false, content)
        {
            BenchRender = true,
            Level = result.GetValue(_level),
            ScreenshotPath = result.GetValue(_screenshot),
            Width = result.GetValue(_width),
            Height = result.GetValue(_height),
        }, check);
    }
}
