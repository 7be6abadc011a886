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
    IReadOnlyList<string> DefaultKeys,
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
        new("walkUp", "Walk up", ["W", "Up"], ["D-pad up"], "Drag", InputActions.None, WalkDirection.Up),
        new("walkDown", "Walk down", ["S", "Down"], ["D-pad down"], "Drag", InputActions.None, WalkDirection.Down),
        new("walkLeft", "Walk left", ["A", "Left"], ["D-pad left"], "Drag", InputActions.None, WalkDirection.Left),
        new("walkRight", "Walk right", ["D", "Right"], ["D-pad right"], "Drag", InputActions.None, WalkDirection.Right),
        new("hint", "Hint", ["H"], ["Y"], "Hint button", InputActions.Hint),
        new("levels", "Level screen", ["L"], [], "Levels button", InputActions.ToggleLevels),
        new("undo", "Undo", ["Z"], ["LT"], "", InputActions.Undo, Chords: "Ctrl+Z"),
        new("redo", "Redo", ["Y"], ["RT"], "", InputActions.Redo, Chords: "Ctrl+Y, Ctrl+Shift+Z"),
        new("restart", "Restart", ["R"], ["Back"], "Restart button", InputActions.Restart),
        new("overview", "Overview (hold)", ["Tab"], ["X"], "", InputActions.Overview, IsHeld: true),
        new("mute", "Mute", ["M"], [], "Settings", InputActions.ToggleMute),
        new("frameRate", "Frame rate", ["F3"], [], "", InputActions.ToggleFrameRate),
        new("fullscreen", "Fullscreen", ["F11"], [], "Settings", InputActions.ToggleFullscreen),
        new("pause", "Pause menu", ["Escape"], ["Start"], "", InputActions.Pause, IsFixed: true),
        new("confirm", "Choose", ["Enter"], ["A"], "Click", InputActions.Confirm, IsFixed: true),
        new("back", "Back", ["Escape"], ["B"], "", InputActions.Cancel, IsFixed: true),
        new("pages", "Turn pages", ["PageUp", "PageDown"], ["LB", "RB"], "Prev, Next", InputActions.None, IsFixed: true),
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
