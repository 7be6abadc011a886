using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Logging;

namespace Tether.Platform.Window;

/// <summary>Routes raylib's own messages (warnings and worse) into the game's log.</summary>
/// <remarks>
/// When raylib cannot bring up its window layer or the window (no GLX on the display, no usable OpenGL),
/// it says so and then carries on into GL calls that take the process down. While the window opens, such
/// a message therefore ends the run at once, with the reason and the exit code of a run without a display.
/// </remarks>
internal static unsafe class RaylibLog
{
    /// <summary>The exit code of a run whose window could not be opened.</summary>
    public const int WindowFailedExitCode = 3;

    private static volatile bool s_opening;
    private static string? s_lastError;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Set while <c>InitWindow</c> runs: a failure reported then ends the process.</summary>
    public static bool Opening
    {
        get => s_opening;
        set => s_opening = value;
    }

    /// <summary>What the player is told when the window cannot be opened; <paramref name="reason"/> is raylib's last error.</summary>
    public static string WindowFailure(string? reason) =>
        "The game window could not be opened" + (string.IsNullOrWhiteSpace(reason) ? "" : $": {reason.Trim().TrimEnd('.')}") + ". Run with --headless to play without a window.";

    // The window layer's error codes that leave no window or no context behind: out of memory, API,
    // version, pixel format or context unavailable, no platform. Others (a feature the platform lacks)
    // are harmless while the window opens.
    private static readonly string[] FatalErrors = ["65541", "65542", "65543", "65545", "65546", "65550"];

    /// <summary>True for raylib's words when its window layer or its window did not come up.</summary>
    internal static bool IsOpenFailure(string message)
    {
        if (message.Contains("Failed to initialize GLFW", StringComparison.Ordinal) ||
            message.Contains("Failed to initialize Window", StringComparison.Ordinal) ||
            message.Contains("Failed to initialize Platform", StringComparison.Ordinal))
        {
            return true;
        }

        const string Marker = "GLFW: Error: ";
        var at = message.IndexOf(Marker, StringComparison.Ordinal);
        if (at < 0)
        {
            return false;
        }

        var code = message.AsSpan(at + Marker.Length);
        var end = code.IndexOf(' ');
        code = end < 0 ? code : code[..end];
        foreach (var fatal in FatalErrors)
        {
            if (code.SequenceEqual(fatal))
            {
                return true;
            }
        }

        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + ((TraceLogLevel)level == TraceLogLevel.Warning ? "warning: " : "") + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error(message);
                    break;
                default:
                    // The game's warnings carry a stack trace, which says nothing about raylib's.
                    Log.Info(message);
                    break;
            }

            if (s_opening)
            {
                var description = message.IndexOf("Description: ", StringComparison.Ordinal);
                if (description >= 0)
                {
                    s_lastError = message[(description + "Description: ".Length)..];
                }

                if (IsOpenFailure(message))
                {
                    // raylib goes on into GL calls on a context that is not there, so this process cannot
                    // carry on past this point. A loaded machine now and then fails to make the context
                    // where the next try makes it: the program starts itself anew, a few times, first.
                    if (WindowRetry.TryAgain(s_lastError))
                    {
                        return;
                    }

                    Log.Error(WindowFailure(s_lastError));
                    Environment.Exit(WindowFailedExitCode);
                }
            }
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine("raylib log: " + e.Message);
        }
    }
}
