using System.CommandLine;
using Tether.Engine;

namespace Tether.Desktop;

/// <summary>The <c>tether</c> program: parses the command line and runs the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: fixed steps of 1/60 s, as fast as the machine goes." };
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames with a normal quit.", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save store, logs and queues (default: the OS's data folder).", HelpName = "DIR" };
        var editor = new Option<bool>("--editor") { Description = "Run as inside the authoring editor." };
        var content = new Option<string?>("--content") { Description = "Folder of scenes, templates and assets (default: the one shipped with the game).", HelpName = "DIR" };
        frames.Validators.Add(static result =>
        {
            if (result.GetValueOrDefault<long?>() is <= 0)
            {
                result.AddError("--frames must be a positive number of frames.");
            }
        });

        var root = new RootCommand("Tether: carry the items to the tables that accept them.") { headless, frames, dataDir, editor, content };
        root.SetAction(result => Run(new RunRequest(
            result.GetValue(headless),
            result.GetValue(frames),
            result.GetValue(dataDir),
            result.GetValue(editor),
            result.GetValue(content))));
        return root.Parse(args).Invoke();
    }

    internal static int Run(RunRequest request)
    {
        if (!request.Headless)
        {
            Console.Error.WriteLine("The game window is not there yet; run with --headless.");
            return 2;
        }

        var folders = DataFolders.Resolve(request.DataDir, Environment.GetEnvironmentVariable);
        using var fileSink = TextLogSink.File(Path.Combine(folders.Logs, "tether.log"));
        var consoleSink = TextLogSink.Console();
        var options = GameLauncher.CreateOptions(folders, request.ContentDir ?? GameLauncher.DefaultContentDirectory, request.Editor, [consoleSink, fileSink]);
        return HeadlessHost.Run(options, request.Frames);
    }
}
