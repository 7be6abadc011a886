namespace Tether.Platform.Input;

/// <summary>The kinds of device a frame's input came from, so prompts can name the one in the player's hands.</summary>
[Flags]
internal enum InputDevices
{
    None = 0,
    Mouse = 1,
    Keyboard = 2,
    Pad = 4,
}
