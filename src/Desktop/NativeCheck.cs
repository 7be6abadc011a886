using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tether.Desktop;

/// <summary>
/// Loads the native graphics library before any window code touches it. When it cannot be loaded, the
/// runtime's own failure is a page of search paths and a stack trace; the player gets one sentence
/// naming the library and what to do instead.
/// </summary>
internal static class NativeCheck
{
    /// <summary>The exit code of a run that could not open its window.</summary>
    public const int ExitNoWindow = 3;

    /// <summary>The name the bindings import the library by.</summary>
    private const string ImportName = "raylib";

    /// <summary>The file the archive ships for this system.</summary>
    public static string FileName =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>Why the window cannot be drawn with the libraries here, in one sentence; null when it can.</summary>
    public static string? WindowProblem() => GraphicsLibraryProblem(typeof(Raylib).Assembly) ?? OpenGlProblem();

    internal static string? GraphicsLibraryProblem(Assembly bindings)
    {
        try
        {
            NativeLibrary.Load(ImportName, bindings, null);
            return null;
        }
        catch (DllNotFoundException e)
        {
            return Explain(e.Message);
        }
        catch (BadImageFormatException e)
        {
            return $"The graphics library {FileName} beside the game is not built for this computer ({e.Message.Split('\n')[0].Trim()}): download the archive made for your system. Or run with --headless to play without a window.";
        }
    }

    /// <summary>
    /// Turns the loader's list of tried paths into the one reason that matters: the file that exists and
    /// failed (a missing dependency, an old C library, a damaged file), or that no copy was found at all.
    /// </summary>
    internal static string Explain(string loaderMessage)
    {
        foreach (var line in loaderMessage.Split('\n'))
        {
            var colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }

            var path = line[..colon].Trim();
            var reason = line[(colon + 2)..].Trim();
            if (!Path.IsPathFullyQualified(path) || !File.Exists(path))
            {
                continue;
            }

            var name = Path.GetFileName(path);
            if (reason.Contains("GLIBC_", StringComparison.Ordinal))
            {
                return $"The graphics library {name} cannot be loaded: it needs a newer C library (glibc 2.35 or newer: Ubuntu 22.04, Debian 12, Fedora 36 or later) than this system has ({reason}). Or run with --headless to play without a window.";
            }

            return $"The graphics library {name} cannot be loaded ({reason}): unpack the whole download again, and install the system's graphics drivers if a library it names is missing. Or run with --headless to play without a window.";
        }

        return $"The graphics library {FileName} is missing from {AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)}: unpack the whole download again (the game's folder must keep every file it came with). Or run with --headless to play without a window.";
    }

    // The window layer opens OpenGL itself, at run time; without it the window would fail with no word of why.
    private static string? OpenGlProblem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        foreach (var name in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1", "libGL.so"])
        {
            if (NativeLibrary.TryLoad(name, out var handle))
            {
                NativeLibrary.Free(handle);
                return null;
            }
        }

        return "The game window cannot be opened: OpenGL (libGL.so.1) is not installed. Install the system's graphics drivers (on Debian or Ubuntu: sudo apt install libgl1 libglx-mesa0), or run with --headless to play without a window.";
    }
}
