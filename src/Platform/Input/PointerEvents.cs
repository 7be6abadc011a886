namespace Tether.Platform.Input;

/// <summary>
/// Counts the primary button's presses and releases as the window system reports them, between two
/// reads. A quick click, or a touchpad tap, presses and releases within one frame: the button's state
/// at the frame's start and end is "up" both times, and only the events show that it was clicked.
/// Written from the window's event callback and read by the device, both on the main thread.
/// </summary>
internal sealed class PointerEvents
{
    private int _presses;
    private int _releases;

    /// <summary>True once something feeds this with real events; without them only state changes count.</summary>
    public bool IsFed { get; private set; }

    public void Press()
    {
        IsFed = true;
        _presses++;
    }

    public void Release()
    {
        IsFed = true;
        _releases++;
    }

    /// <summary>The counts since the last take, then starts counting afresh.</summary>
    public (int Presses, int Releases) Take()
    {
        var counts = (_presses, _releases);
        _presses = 0;
        _releases = 0;
        return counts;
    }
}
