using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Tether.Platform.Input;

/// <summary>
/// Hears the mouse button events of the window system as they arrive, so that a press and a release
/// within one frame still make a click. This is the one place that reaches past raylib for input.
/// <para>
/// Why a hook: raylib keeps only the button's state per frame and offers no event callback, and the
/// native libraries the Raylib-cs package ships export none of the window layer's own functions
/// (glfwSetMouseButtonCallback and its kin are local symbols in the Linux, Windows and macOS builds
/// alike), so there is no supported way to be told of each press. Polling faster does not help either:
/// the window layer takes its events on the main thread, once a frame. On Linux the library keeps its
/// full symbol table, so we find the "set mouse button callback" function there, check the address
/// against an exported function, install our callback and chain to the one it replaces, so raylib sees
/// every event as before.
/// </para>
/// <para>
/// The fallback: where any of that is not possible (Windows, macOS, a stripped or unmapped library, a
/// symbol table that does not match the loaded code, no window yet), nothing is installed, the
/// program logs once that clicks are read once a frame, and the device reports the button's state
/// alone: the desktop input counts a state change as a press or a release, so every click that spans
/// a frame still counts, and only one that begins and ends between two frames is missed.
/// </para>
/// </summary>
internal static unsafe class GlfwMouseHook
{
    private const string LibraryName = "libraylib.so";
    private const int LeftButton = 0;
    private const int ActionRelease = 0;
    private const int ActionPress = 1;

    private static PointerEvents? _events;
    private static delegate* unmanaged<nint, int, int, int, void> _previous;

    /// <summary>Installs the hook for the window that is current on this thread; false, with why, when it cannot.</summary>
    public static bool TryInstall(PointerEvents events, out string why)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (_events is not null)
        {
            _events = events;
            why = string.Empty;
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            why = "only found on Linux";
            return false;
        }

        return TryInstall(events, File.ReadLines("/proc/self/maps"), out why);
    }

    /// <summary>The hook's work once the OS is known to keep the symbols: <paramref name="maps"/> lists the process's mappings as /proc/self/maps does.</summary>
    internal static bool TryInstall(PointerEvents events, IEnumerable<string> maps, out string why)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(maps);
        try
        {
            if (!TryFindLibrary(maps, out var path, out var loadBase))
            {
                why = "the raylib library is not mapped";
                return false;
            }

            var symbols = ReadSymbols(path, ["GetKeyPressed", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"]);
            if (symbols.Count < 3)
            {
                why = "the library's symbol table does not name the window layer's functions";
                return false;
            }

            // The exported function must sit where the symbol table says; otherwise the sums below are wrong.
            var exported = NativeLibrary.GetExport(NativeLibrary.Load(path), "GetKeyPressed");
            if (exported != loadBase + (nint)symbols["GetKeyPressed"])
            {
                why = "the symbol table does not match the loaded library";
                return false;
            }

            var getContext = (delegate* unmanaged<nint>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getContext();
            if (window == 0)
            {
                why = "no window is open";
                return false;
            }

            _events = events;
            _previous = setCallback(window, &OnMouseButton);
            why = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && _events is { } events)
        {
            if (action == ActionPress)
            {
                events.Press();
            }
            else if (action == ActionRelease)
            {
                events.Release();
            }
        }

        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }
    }

    private static bool TryFindLibrary(IEnumerable<string> maps, out string path, out nint loadBase)
    {
        foreach (var line in maps)
        {
            // start-end perms offset dev inode path; the mapping at file offset 0 is the load base.
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 6 && fields[5].EndsWith("/" + LibraryName, StringComparison.Ordinal)
                && long.Parse(fields[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture) == 0)
            {
                path = fields[5];
                loadBase = (nint)long.Parse(fields[0].AsSpan(0, fields[0].IndexOf('-')), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                return true;
            }
        }

        path = string.Empty;
        loadBase = 0;
        return false;
    }

    // The values of the named symbols from an ELF64 little-endian file's full symbol table.
    private static Dictionary<string, ulong> ReadSymbols(string path, IReadOnlyList<string> names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        if (span.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || span[4] != 2 || span[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }

        var sectionOffset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice(sectionOffset + (i * sectionSize), sectionSize);
            const uint symbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != symbolTable)
            {
                continue;
            }

            var offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
            var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]));
            var strings = span.Slice(sectionOffset + (link * sectionSize), sectionSize);
            var stringsOffset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var symbol = span.Slice(at, entrySize);
                var nameAt = stringsOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var end = span[nameAt..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value != 0 && names.Contains(name))
                {
                    found[name] = value;
                }
            }
        }

        return found;
    }
}
