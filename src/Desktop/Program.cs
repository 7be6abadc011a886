using Tether.Desktop.Commands;

namespace Tether.Desktop;

/// <summary>The <c>tether</c> program: plays the game, or runs one of its commands.</summary>
public static class Program
{
    /// <summary>The command line, the content folder or the input script was refused; one message said why.</summary>
    public const int ExitRefused = 1;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();

        // The render bench starts this program as a bare window to time its first frame against the game's.
        if (Environment.GetEnvironmentVariable(Bench.RenderBench.FirstFrameVariable) == "bare")
        {
            return Bench.RenderBench.BareWindow(Number(args, "--width", 1280), Number(args, "--height", 720));
        }

        // The game's classes are listed while the command line is read; most commands index content with
        // them, most often the default folder, which is indexed meanwhile too. So is the settings' first
        // reading readied: the window waits for it.
        GameLauncher.PrepareGameTypes();
        GameLauncher.PrepareDefaultContent();
        ThreadPool.QueueUserWorkItem(static _ => Settings.SettingsReader.WarmUp());
        return Commands.CommandLine.Run(args);
    }

    private static int Number(string[] args, string option, int fallback)
    {
        var at = Array.IndexOf(args, option);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
