namespace Tether.Platform.Window;

/// <summary>How the window opens: its size in window pixels, fullscreen or not, and whether frames wait for the display.</summary>
internal readonly record struct WindowOptions(int Width, int Height, bool Fullscreen, bool VSync)
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;
}
