using System.Runtime.InteropServices;

namespace Tether.Desktop;

/// <summary>
/// The Windows program is a windowed one, which starts with no console: started from a command prompt,
/// it borrows that prompt's console so that its help, version and refusals are seen there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;
    private const int StandardOutput = -11;

    /// <summary>Attaches to the parent's console unless the output already goes somewhere (a file, a pipe).</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        var output = GetStdHandle(StandardOutput);
        if (output == 0 || output == -1)
        {
            // Nothing to do when there is no parent console (a double-click): the game needs none.
            _ = AttachConsole(ParentProcess);
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
