namespace Tether.Platform.Window;

/// <summary>How the window opens: its size in window pixels, fullscreen or not, and whether frames wait for the display.</summary>
internal readonly record struct WindowOptions(int Width, int Height, bool Fullscreen, bool VSync)
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>
    /// On X11 the window's class, by which the desktop ties the window to its menu entry and icon (the
    /// application's id); the title when null.
    /// </summary>
    public string? ClassName { get; init; }
}
