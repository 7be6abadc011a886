namespace Tether.Platform.Input;

/// <summary>The keys of the game's commands that were pressed during one frame.</summary>
[Flags]
internal enum KeyPresses
{
    None = 0,
    Enter = 1,
    Escape = 2,
    F3 = 4,
    F11 = 8,
    M = 16,
    L = 32,
    H = 64,
    Left = 128,
    Right = 256,
    Up = 512,
    Down = 1024,
    PageUp = 2048,
    PageDown = 4096,
    Home = 8192,
    End = 16384,
    Backspace = 32768,
}
