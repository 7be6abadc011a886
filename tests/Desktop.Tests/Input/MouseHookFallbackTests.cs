using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Input;

/// <summary>
/// Where the mouse hook cannot be installed it says why and installs nothing, so the device falls back
/// to the button's state once a frame (which the desktop input tests play through with presses and
/// releases on frames of their own). These cases run on every platform: the mappings are given.
/// </summary>
public sealed class MouseHookFallbackTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tether-hook-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("unmapped", "the raylib library is not mapped")]
    [InlineData("not an ELF file", "not a 64-bit little-endian ELF file")]
    [InlineData("stripped", "the library's symbol table does not name the window layer's functions")]
    public void A_library_the_hook_cannot_use_installs_nothing_and_says_why(string library, string reason)
    {
        var path = Path.Combine(_folder, "libraylib.so");
        if (library == "not an ELF file")
        {
            File.WriteAllText(path, "raylib, but not as a library");
        }
        else if (library == "stripped")
        {
            File.WriteAllBytes(path, StrippedElf());
        }

        string[] maps = library == "unmapped"
            ? ["7f0000000000-7f0000001000 r--p 00000000 08:01 42 /usr/lib/libc.so.6"]
            : ["7f0000001000-7f0000002000 r-xp 00001000 08:01 43 " + path, "7f0000000000-7f0000001000 r--p 00000000 08:01 43 " + path];
        var events = new PointerEvents();

        Assert.False(GlfwMouseHook.TryInstall(events, maps, out var why));
        Assert.Equal(reason, why);
        Assert.False(events.IsFed);
        Assert.Equal((0, 0), events.Take());
    }

    // A 64-bit little-endian ELF header and nothing else: no sections, so no symbol table.
    private static byte[] StrippedElf()
    {
        var header = new byte[64];
        "\u007fELF"u8.CopyTo(header);
        header[4] = 2;
        header[5] = 1;
        header[6] = 1;
        header[0x3A] = 64;
        return header;
    }
}
