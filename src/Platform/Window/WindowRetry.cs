using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Tether.Engine.Logging;

namespace Tether.Platform.Window;

/// <summary>
/// Starts the program anew in place when its window's context could not be made: the same process id,
/// the same arguments and console, nothing of this attempt kept (files opened by the runtime close on
/// the new start, so a lock this attempt took is free again). Linux and macOS; a few attempts at most,
/// counted in the environment the program hands on to itself.
/// </summary>
internal static partial class WindowRetry
{
    /// <summary>Attempts in all, this one included.</summary>
    public const int MaxAttempts = 3;

    /// <summary>How many attempts came before this one, for the program's next start.</summary>
    public const string AttemptVariable = "TETHER_WINDOW_ATTEMPT";

    /// <summary>The words of the warning written before each new start, followed by the attempt's number.</summary>
    public const string StartingAgain = "starting again (attempt ";

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(300);

    /// <summary>Starts the program again when attempts are left; returns false when none are (or it cannot).</summary>
    public static bool TryAgain(string? reason)
    {
        var before = int.TryParse(Environment.GetEnvironmentVariable(AttemptVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (before + 1 >= MaxAttempts || OperatingSystem.IsWindows() || Environment.ProcessPath is not { } program)
        {
            return false;
        }

        Log.Warning($"The game window's graphics context could not be made ({(string.IsNullOrWhiteSpace(reason) ? "no reason given" : reason.Trim())}); {StartingAgain}{before + 2} of {MaxAttempts}).");
        Console.Out.Flush();
        Console.Error.Flush();
        Thread.Sleep(Pause);

        var args = Environment.GetCommandLineArgs();
        var argv = new List<string?> { program };
        if (Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && args.Length > 0)
        {
            argv.Add(args[0]);
        }

        argv.AddRange(args.Skip(1));
        argv.Add(null);
        var env = new List<string?>();
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if ((string)entry.Key != AttemptVariable)
            {
                env.Add($"{entry.Key}={entry.Value}");
            }
        }

        env.Add($"{AttemptVariable}={(before + 1).ToString(CultureInfo.InvariantCulture)}");
        env.Add(null);
        Execve(program, [.. argv], [.. env]);

        // Only a failed start comes back here.
        Log.Warning($"The game could not start itself again ({Marshal.GetLastPInvokeErrorMessage()}).");
        return false;
    }

    [LibraryImport("libc", EntryPoint = "execve", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Execve(string path, string?[] argv, string?[] envp);
}
