/*
 * Feeds queues of pressed keys, with the modifiers held, to EditorKeys.Read and compares the chord
 * names it adds to an empty list, in order.
 */
using Raylib_cs;
using Tether.Desktop.Editor;

namespace Tether.Desktop.Tests.Editor;

public sealed class EditorKeysTests
{
    /// <summary>
    /// Each row holds the queue in press order, Ctrl held, Shift held and the chords expected. A
    /// modifier counts only for keys after it: S before RightControl stays a plain "s". Shift is
    /// dropped from a lone letter, and F9 adds nothing.
    /// </summary>
    public static TheoryData<KeyboardKey[], bool, bool, string[]> Queues() => new()
    {
        // Ctrl and S pressed and let go between two frames: only the queue knows Ctrl came first.
        { [KeyboardKey.LeftControl, KeyboardKey.S], false, false, ["ctrl+s"] },
        { [KeyboardKey.S], true, false, ["ctrl+s"] },
        { [KeyboardKey.S, KeyboardKey.RightControl], false, false, ["s"] },
        { [KeyboardKey.LeftControl, KeyboardKey.LeftShift, KeyboardKey.Z], false, false, ["ctrl+shift+z"] },
        { [KeyboardKey.Z], true, true, ["ctrl+shift+z"] },
        { [KeyboardKey.LeftShift, KeyboardKey.Left], false, false, ["shift+left"] },
        { [KeyboardKey.LeftShift, KeyboardKey.A], false, false, ["a"] },
        { [KeyboardKey.T, KeyboardKey.F9, KeyboardKey.Seven, KeyboardKey.KpEnter], false, false, ["t", "7", "enter"] },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void A_frame_of_key_presses_reads_as_the_chords_pressed(KeyboardKey[] queue, bool ctrl, bool shift, string[] expected)
    {
        var keys = new List<string>();
        EditorKeys.Read(queue, new EditorKeys.Modifiers(ctrl, shift), keys);
        Assert.Equal(expected, keys);
    }
}
