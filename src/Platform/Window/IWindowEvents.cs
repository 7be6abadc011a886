namespace Tether.Platform.Window;

/// <summary>
/// What happens to the window between frames, as the game must hear it. The desktop backend feeds it
/// from the real window; tests call it directly, since a bare X server has no window manager to focus or
/// minimise anything.
/// </summary>
internal interface IWindowEvents
{
    void FocusChanged(bool focused);

    void MinimizedChanged(bool minimized);

    /// <summary>The player closed the window (or the system asked it to close).</summary>
    void CloseRequested();
}
