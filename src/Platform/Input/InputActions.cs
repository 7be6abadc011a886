namespace Tether.Platform.Input;

/// <summary>One-shot commands of a frame, from keys or pad buttons.</summary>
[Flags]
internal enum InputActions
{
    None = 0,
    ToggleFullscreen = 1,
    ToggleFrameRate = 2,
    ToggleMute = 4,

    /// <summary>Esc: closes the open dialog; never quits.</summary>
    Cancel = 8,

    /// <summary>Enter: answers the open dialog with yes.</summary>
    Confirm = 16,

    /// <summary>L: opens the level screen, or closes it.</summary>
    ToggleLevels = 32,

    /// <summary>H: asks for a hint.</summary>
    Hint = 64,

    /// <summary>Arrow presses (and the pad's d-pad): move the focus on the level screen.</summary>
    FocusLeft = 128,
    FocusRight = 256,
    FocusUp = 512,
    FocusDown = 1024,

    /// <summary>Page Up and Page Down (and the pad's shoulder buttons): turn the level screen's pages.</summary>
    PagePrevious = 2048,
    PageNext = 4096,

    /// <summary>Z or Ctrl+Z: takes back the last take or give.</summary>
    Undo = 8192,

    /// <summary>Y or Ctrl+Shift+Z: makes the last undone move again.</summary>
    Redo = 16384,

    /// <summary>R: opens the restart dialog.</summary>
    Restart = 32768,

    /// <summary>Held, not pressed: while Tab is down the camera shows the whole room.</summary>
    Overview = 65536,

    /// <summary>The pad's Start: opens the pause menu, or closes it. (Esc pauses as the cancel of last resort.)</summary>
    Pause = 131072,

    /// <summary>Home and End: the first and the last row of a list (the Import panel's).</summary>
    ListStart = 262144,
    ListEnd = 524288,

    /// <summary>Backspace: up a folder in the Import panel.</summary>
    FolderUp = 1048576,
}
