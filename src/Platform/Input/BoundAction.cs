using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>
/// One action the player can press, as the Controls screen lists it: its name in the settings file, its
/// label, the keys and pad buttons it starts with, what the mouse does for it, and the command it gives.
/// A held action lasts while its key or button is down. Chords with Ctrl are the play commands' own
/// (<see cref="PlayControls"/>) and stay as they are. A fixed action keeps its keys, so the menus always answer to Enter, Esc, the arrows and the pad's A,
/// B and Start whatever the player has changed.
/// </summary>
internal sealed record BoundAction(
    string Name,
    string Label,
    IReadOnlyList<KeyboardKey> DefaultKeys,
    IReadOnlyList<string> DefaultPad,
    string Mouse,
    InputActions Command,
    WalkDirection Walk = WalkDirection.None,
    bool IsFixed = false,
    bool IsHeld = false,
    string Chords = "")
{
    /// <summary>Every action in the order the Controls screen lists them.</summary>
    public static IReadOnlyList<BoundAction> All { get; } =
    [
        new("walkUp", "Walk up", [KeyboardKey.W, KeyboardKey.Up], ["D-pad up"], "Drag", InputActions.None, WalkDirection.Up),
        new("walkDown", "Walk down", [KeyboardKey.S, KeyboardKey.Down], ["D-pad down"], "Drag", InputActions.None, WalkDirection.Down),
        new("walkLeft", "Walk left", [KeyboardKey.A, KeyboardKey.Left], ["D-pad left"], "Drag", InputActions.None, WalkDirection.Left),
        new("walkRight", "Walk right", [KeyboardKey.D, KeyboardKey.Right], ["D-pad right"], "Drag", InputActions.None, WalkDirection.Right),
        new("hint", "Hint", [KeyboardKey.H], ["Y"], "Hint button", InputActions.Hint),
        new("levels", "Level screen", [KeyboardKey.L], [], "Levels button", InputActions.ToggleLevels),
        new("undo", "Undo", [KeyboardKey.Z], ["LT"], "", InputActions.Undo, Chords: "Ctrl+Z"),
        new("redo", "Redo", [KeyboardKey.Y], ["RT"], "", InputActions.Redo, Chords: "Ctrl+Y, Ctrl+Shift+Z"),
        new("restart", "Restart", [KeyboardKey.R], ["Back"], "Restart button", InputActions.Restart),
        new("overview", "Overview (hold)", [KeyboardKey.Tab], ["X"], "", InputActions.Overview, IsHeld: true),
        new("mute", "Mute", [KeyboardKey.M], [], "Settings", InputActions.ToggleMute),
        new("frameRate", "Frame rate", [KeyboardKey.F3], [], "", InputActions.ToggleFrameRate),
        new("fullscreen", "Fullscreen", [KeyboardKey.F11], [], "Settings", InputActions.ToggleFullscreen),
        new("pause", "Pause menu", [KeyboardKey.Escape], ["Start"], "", InputActions.Pause, IsFixed: true),
        new("confirm", "Choose", [KeyboardKey.Enter], ["A"], "Click", InputActions.Confirm, IsFixed: true),
        new("back", "Back", [KeyboardKey.Escape], ["B"], "", InputActions.Cancel, IsFixed: true),
        new("pages", "Turn pages", [KeyboardKey.PageUp, KeyboardKey.PageDown], ["LB", "RB"], "Prev, Next", InputActions.None, IsFixed: true),
    ];

    public static BoundAction? Named(string name)
    {
        foreach (var action in All)
        {
            if (string.Equals(action.Name, name, StringComparison.Ordinal))
            {
                return action;
            }
        }

        return null;
    }
}
