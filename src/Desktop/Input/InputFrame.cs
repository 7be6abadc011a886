using System.Numerics;

namespace Tether.Desktop.Input;

/// <summary>What the input devices say in one frame, before any of it is interpreted.</summary>
internal struct InputFrame
{
    /// <summary>Mouse or first touch, window pixels, y down.</summary>
    public Vector2 Pointer;

    public bool PointerDown;

    /// <summary>A touch has no hover: only a mouse lights buttons up without pressing.</summary>
    public bool PointerIsTouch;

    /// <summary>Keyboard arrows and WASD (and the pad's d-pad), x right, y up, each -1..1.</summary>
    public Vector2 Keys;

    /// <summary>The pad's left stick as the device reports it (no dead zone), x right, y up.</summary>
    public Vector2 Pad;

    public InputActions Actions;
}
