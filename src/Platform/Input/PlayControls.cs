using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>
/// The commands of play beyond walking: undo, redo, restart and the overview of the room, each with the
/// key chords and the pad button that give it. One list, so a screen of controls can show and rebind them
/// and the device reads them all the same way.
/// </summary>
internal static class PlayControls
{
    /// <summary>Z or Ctrl+Z; the pad's left trigger.</summary>
    public static readonly PlayControl Undo = new("Undo", InputActions.Undo, [new(KeyboardKey.Z), new(KeyboardKey.Z, Control: true)], GamepadButton.LeftTrigger2);

    /// <summary>Y, Ctrl+Y or Ctrl+Shift+Z; the pad's right trigger.</summary>
    public static readonly PlayControl Redo = new("Redo", InputActions.Redo, [new(KeyboardKey.Y), new(KeyboardKey.Y, Control: true), new(KeyboardKey.Z, Control: true, Shift: true)], GamepadButton.RightTrigger2);

    /// <summary>R opens the restart dialog; the pad's Back (Select) button.</summary>
    public static readonly PlayControl Restart = new("Restart", InputActions.Restart, [new(KeyboardKey.R)], GamepadButton.MiddleLeft);

    /// <summary>Tab, held, shows the whole room; the pad's left face button, held.</summary>
    public static readonly PlayControl Overview = new("Overview", InputActions.Overview, [new(KeyboardKey.Tab)], GamepadButton.RightFaceLeft, IsHeld: true);

    public static readonly IReadOnlyList<PlayControl> All = [Undo, Redo, Restart, Overview];

    /// <summary>The one-shot commands a key pressed with these modifiers gives: a chord matches only with exactly its modifiers.</summary>
    public static InputActions ForKey(KeyboardKey key, bool control, bool shift)
    {
        var actions = InputActions.None;
        for (var c = 0; c < All.Count; c++)
        {
            var command = All[c];
            if (command.IsHeld)
            {
                continue;
            }

            for (var k = 0; k < command.Keys.Count; k++)
            {
                var chord = command.Keys[k];
                if (chord.Key == key && chord.Control == control && chord.Shift == shift)
                {
                    actions |= command.Action;
                }
            }
        }

        return actions;
    }
}
