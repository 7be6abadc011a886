namespace Tether.Desktop.Input;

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
}
