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
        return Commands.CommandLine.Run(args);
    }
}
