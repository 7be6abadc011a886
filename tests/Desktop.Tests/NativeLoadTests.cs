/*
 * Checks what a player is told when the native graphics library cannot be loaded. The theory
 * copies the build output, removes or replaces the library in the copy, starts the program from
 * there without a display, and expects one line on the error stream and exit code 3. The other
 * test hands a sample of the loader's text straight to NativeCheck.Explain and needs no child
 * process.
 */
namespace Tether.Desktop.Tests;

/// <summary>A copy of the program whose graphics library is missing or broken, as a player may end up with.</summary>
public sealed class NativeLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so a case gets its own folder and Dispose removes
    /// it with the copy inside.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tether-native-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The first value picks the damage, {copy} in the expected text becomes the folder of the
    /// copied program, and an empty command means the plain window run.
    /// </summary>
    [Theory]
    [InlineData("missing", "The graphics library libraylib.so is missing from {copy}: unpack the whole download again", "")]
    [InlineData("missing", "The graphics library libraylib.so is missing from {copy}", "edit")]
    [InlineData("missing", "The graphics library libraylib.so is missing from {copy}", "autoplay", "--levels", "1")]
    [InlineData("missing", "The graphics library libraylib.so is missing from {copy}", "bench-render", "--frames", "2")]
    [InlineData("damaged", "The graphics library libraylib.so cannot be loaded (file too short)", "")]
    [InlineData("foreign", "The graphics library libraylib.so cannot be loaded (invalid ELF header)", "autoplay")]
    public void A_graphics_library_that_cannot_load_ends_a_window_run_with_one_line_and_exit_code_3(string how, string expected, params string[] command)
    {
        // The library name and the loader messages are those of Linux. Elsewhere the case returns
        // early and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The damage is done to a copy, because other tests run the program from the real output
        // folder.
        var copy = Path.Combine(_root, "tether");
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var library = Path.Combine(copy, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), "the build holds no " + library);
        // Done for all three kinds. "missing" has no case in the switch below and stops here.
        File.Delete(library);
        switch (how)
        {
            case "damaged":
                // Seven bytes are less than an ELF header, which gives the loader's "file too
                // short".
                File.WriteAllText(library, "cut off");
                break;
            case "foreign":
                // A library of another system in its place: a Windows DLL starts with "MZ".
                File.WriteAllBytes(library, [.. "MZ"u8, .. new byte[4096]]);
                break;
        }

        // Drops the empty string that stands for no command, since it would otherwise reach the
        // program as an argument.
        string[] args = [.. command.Where(static c => c.Length > 0), "--data-dir", Path.Combine(_root, "data")];
        var (code, output, error) = TetherProcess.RunFrom(copy, TetherProcess.Displayless, args);

        Assert.True(code == 3, $"exit {code}\n{output}\n{error}");
        // Single fails on a second non-empty line, so neither a stack trace nor the loader's raw
        // text may follow the message.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected.Replace("{copy}", copy, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.EndsWith("Or run with --headless to play without a window.", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        // The log folder would lie in the data folder, so its absence shows that the run ended
        // before the game set up its files.
        Assert.False(Directory.Exists(Path.Combine(_root, "data", "logs")), "the run started the game before it knew it had no window");
    }

    [Fact]
    public void An_old_C_library_is_named_with_the_version_the_graphics_library_needs()
    {
        var library = Path.Combine(_root, "libraylib.so");
        File.WriteAllText(library, "present");
        // The loader lists its attempts one after the other. The first complaint is merely a file
        // name that does not exist, and the useful cause, the missing GLIBC_2.35, comes in the
        // last one.
        var loader = $"Unable to load shared library 'raylib' or one of its dependencies.\n{Path.Combine(_root, "raylib.so")}: cannot open shared object file: No such file or directory\n{library}: /lib/x86_64-linux-gnu/libc.so.6: version `GLIBC_2.35' not found (required by {library})\n";
        var message = NativeCheck.Explain(loader);
        Assert.StartsWith("The graphics library libraylib.so cannot be loaded: it needs a newer C library (glibc 2.35 or newer", message, StringComparison.Ordinal);
        // The loader's own words have to stay in the message beside the plain explanation.
        Assert.Contains("GLIBC_2.35' not found", message, StringComparison.Ordinal);
    }
}
