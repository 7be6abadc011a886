using System.Numerics;
using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>What the input devices say in one frame, before any of it is interpreted.</summary>
internal struct InputFrame
{
    /// <summary>Mouse or first touch, window pixels, y down.</summary>
    public Vector2 Pointer;

    public bool PointerDown;

    /// <summary>
    /// Presses and releases of the pointer during the frame, when the device reports events: a press and
    /// a release both inside one frame leave <see cref="PointerDown"/> unchanged but still make a click.
    /// Zero for both when the device knows only states; then the change of state is the event.
    /// </summary>
    public byte PointerPresses;

    public byte PointerReleases;

    /// <summary>A touch has no hover: only a mouse lights buttons up without pressing.</summary>
    public bool PointerIsTouch;

    /// <summary>The mouse wheel's turn in the frame, in notches: positive away from the player (up).</summary>
    public float Wheel;

    /// <summary>Keyboard arrows and WASD (and the pad's d-pad), x right, y up, each -1..1.</summary>
    public Vector2 Keys;

    /// <summary>The pad's left stick as the device reports it (no dead zone), x right, y up.</summary>
    public Vector2 Pad;

    public InputActions Actions;

    /// <summary>The held commands (<see cref="InputActions.Overview"/>) whose key or pad button is down in this frame.</summary>
    public InputActions Held;

    /// <summary>The first key pressed in the frame, whatever it is bound to; for rebinding.</summary>
    public KeyboardKey KeyPressed;

    /// <summary>The first pad button pressed in the frame; for rebinding.</summary>
    public GamepadButton PadPressed;

    /// <summary>The devices the player used in the frame (moved, pressed or held).</summary>
    public InputDevices Devices;
}
