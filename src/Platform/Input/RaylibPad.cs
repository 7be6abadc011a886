/*
 * Reads the gamepad in the lowest connected slot. IsConnected does the search and stores the slot,
 * and the other members use what it last found, so it has to be read first in each frame, as
 * PadInput.Read does.
 */
using System.Numerics;
using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>The first connected gamepad, looked for again each frame so a pad plugged in during play works.</summary>
internal sealed class RaylibPad : IPadSource
{
    private const int MaxGamepads = 4;

    private int _pad = -1;

    public bool IsConnected
    {
        get
        {
            // Forgets the old slot first, so an unplugged pad reads as absent.
            _pad = -1;
            for (var i = 0; i < MaxGamepads; i++)
            {
                if (Raylib.IsGamepadAvailable(i))
                {
                    _pad = i;
                    break;
                }
            }

            return _pad >= 0;
        }
    }

    public Vector2 LeftStick => _pad < 0 ? Vector2.Zero : new(Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY));

    public bool IsDown(GamepadButton button) => _pad >= 0 && Raylib.IsGamepadButtonDown(_pad, button);

    public bool WasPressed(GamepadButton button) => _pad >= 0 && Raylib.IsGamepadButtonPressed(_pad, button);
}
