using Raylib_cs;

namespace Tether.Desktop.Editor;

/// <summary>
/// Turns one frame's queue of key presses into the editor's key names with their chords ("s",
/// "ctrl+s", "ctrl+shift+z"). A quick Ctrl+S can press and let go of both keys between two frames, so
/// whether Ctrl is down when the frame is read says little: a modifier counts for a key when it was
/// pressed before that key in the same queue, is still held, or was let go during this frame.
/// </summary>
internal static class EditorKeys
{
    /// <summary>Modifier states read once a frame: held now, or let go since the last frame.</summary>
    public readonly record struct Modifiers(bool CtrlHeld, bool ShiftHeld);

    public static void Read(ReadOnlySpan<KeyboardKey> queue, Modifiers held, List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var ctrl = held.CtrlHeld;
        var shift = held.ShiftHeld;
        foreach (var key in queue)
        {
            switch (key)
            {
                case KeyboardKey.LeftControl or KeyboardKey.RightControl:
                    ctrl = true;
                    continue;
                case KeyboardKey.LeftShift or KeyboardKey.RightShift:
                    shift = true;
                    continue;
            }

            if (Name(key) is not { } name)
            {
                continue;
            }

            // Shift alone matters for the arrows only (they resize); elsewhere it is the chord's.
            var isArrow = name is "left" or "right" or "up" or "down";
            into.Add((ctrl ? "ctrl+" : string.Empty) + (shift && (ctrl || isArrow) ? "shift+" : string.Empty) + name);
        }
    }

    private static string? Name(KeyboardKey key) => key switch
    {
        KeyboardKey.Delete or KeyboardKey.Backspace => "delete",
        KeyboardKey.Left => "left",
        KeyboardKey.Right => "right",
        KeyboardKey.Up => "up",
        KeyboardKey.Down => "down",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "enter",
        KeyboardKey.PageUp => "pageup",
        KeyboardKey.PageDown => "pagedown",
        KeyboardKey.Home => "home",
        KeyboardKey.End => "end",
        KeyboardKey.Escape => "escape",
        KeyboardKey.LeftBracket => "[",
        KeyboardKey.RightBracket => "]",
        KeyboardKey.Minus => "-",
        KeyboardKey.Equal => "=",
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('a' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        _ => null,
    };
}
