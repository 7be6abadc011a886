using System.Numerics;
using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>A gamepad as the input layer reads it once a frame: the real first pad, or a script's.</summary>
internal interface IPadSource
{
    /// <summary>False while no pad is connected; then nothing else is asked.</summary>
    bool IsConnected { get; }

    /// <summary>The left stick as the device reports it (no dead zone), x right, y down.</summary>
    Vector2 LeftStick { get; }

    bool IsDown(GamepadButton button);

    /// <summary>Whether the button went down since the frame before.</summary>
    bool WasPressed(GamepadButton button);
}
