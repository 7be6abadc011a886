using System.Numerics;
using Raylib_cs;

namespace Tether.Platform.Input;

/// <summary>
/// Turns a pad's frame into the game's input, by the bindings: the left stick and the walking buttons
/// steer, A chooses, B goes back, Start opens the pause menu, the d-pad moves the menus' focus and the
/// shoulder buttons turn pages; every other bound button gives its action. The real pad and a script's
/// go through here alike.
/// </summary>
internal static class PadInput
{
    public static void Read(IPadSource pad, KeyBindings bindings, ref InputFrame input, ref bool left, ref bool right, ref bool up, ref bool down)
    {
        if (!pad.IsConnected)
        {
            return;
        }

        var all = BoundAction.All;
        for (var a = 0; a < all.Count; a++)
        {
            var buttons = bindings.Pad(a);
            for (var b = 0; b < buttons.Length; b++)
            {
                var button = buttons[b];
                switch (all[a].Walk)
                {
                    case WalkDirection.Up:
                        up |= pad.IsDown(button);
                        break;
                    case WalkDirection.Down:
                        down |= pad.IsDown(button);
                        break;
                    case WalkDirection.Left:
                        left |= pad.IsDown(button);
                        break;
                    case WalkDirection.Right:
                        right |= pad.IsDown(button);
                        break;
                    default:
                        if (all[a].IsHeld)
                        {
                            input.Held |= pad.IsDown(button) ? all[a].Command : InputActions.None;
                        }
                        else if (!all[a].IsFixed && pad.WasPressed(button))
                        {
                            input.Actions |= all[a].Command;
                        }

                        break;
                }
            }
        }

        // The pad's y axis grows downward; the joystick's grows upward.
        var stick = pad.LeftStick;
        input.Pad = new Vector2(stick.X, -stick.Y);
        input.Actions |= Fixed(pad, GamepadButton.RightFaceDown, InputActions.Confirm)
            | Fixed(pad, GamepadButton.RightFaceRight, InputActions.Cancel)
            | Fixed(pad, GamepadButton.MiddleRight, InputActions.Pause)
            | Fixed(pad, GamepadButton.LeftFaceLeft, InputActions.FocusLeft)
            | Fixed(pad, GamepadButton.LeftFaceRight, InputActions.FocusRight)
            | Fixed(pad, GamepadButton.LeftFaceUp, InputActions.FocusUp)
            | Fixed(pad, GamepadButton.LeftFaceDown, InputActions.FocusDown)
            | Fixed(pad, GamepadButton.LeftTrigger1, InputActions.PagePrevious)
            | Fixed(pad, GamepadButton.RightTrigger1, InputActions.PageNext);

        foreach (var button in InputNames.AllPadButtons)
        {
            if (pad.WasPressed(button))
            {
                input.PadPressed = button;
                break;
            }
        }

        if (input.PadPressed != GamepadButton.Unknown || StickMath.RadialDeadZone(input.Pad, StickMath.PadDeadZone) != Vector2.Zero)
        {
            input.Devices |= InputDevices.Pad;
        }
    }

    private static InputActions Fixed(IPadSource pad, GamepadButton button, InputActions action) => pad.WasPressed(button) ? action : InputActions.None;
}
