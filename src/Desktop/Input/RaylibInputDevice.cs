/*
 * Turns raylib's polled device state into one InputFrame per call, keeping nothing between calls.
 * Read picks the pointer source, merges held movement keys with the d-pad, and hands the gamepad
 * index it found to ReadActions for the one-shot commands. Movement and the pointer use "is down"
 * queries, while commands use "pressed" queries that hold only for the frame of the press. Read
 * therefore has to run once per raylib input poll: a skipped frame loses a command and a second
 * call repeats it.
 */
using Raylib_cs;

namespace Tether.Desktop.Input;

/// <summary>The real mouse, touch screen, keyboard and first connected gamepad.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private const int MaxGamepads = 4;

    public InputFrame Read(long frame)
    {
        // Fields not set below stay zero or false, so Pad is (0, 0) without a gamepad and
        // PointerIsTouch is false for the mouse.
        var input = default(InputFrame);

        // Desktop GLFW reports no touch points (touch arrives as mouse), but a platform that does gets the first one.
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.Pointer = Raylib.GetTouchPosition(0);
            input.PointerDown = true;
            input.PointerIsTouch = true;
        }
        else
        {
            input.Pointer = Raylib.GetMousePosition();
            input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }

        var left = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left);
        var right = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right);
        var up = Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up);
        var down = Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down);
        var pad = FirstGamepad();
        if (pad >= 0)
        {
            // OR-ed in, so the d-pad adds to the keyboard and never cancels a held key.
            left |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            right |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            up |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
            down |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);

            // The pad's y axis grows downward; the joystick's grows upward.
            input.Pad = new(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }

        input.Keys = StickMath.FromKeys(left, right, up, down);
        input.Actions = ReadActions(pad);
        return input;
    }

    private static InputActions ReadActions(int pad)
    {
        var actions = InputActions.None;
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        // Tested before Confirm, so the Enter of Alt+Enter toggles fullscreen without also
        // answering a dialog.
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && enter))
        {
            actions |= InputActions.ToggleFullscreen;
        }
        else if (enter || (pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown)))
        {
            actions |= InputActions.Confirm;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || (pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)))
        {
            actions |= InputActions.Cancel;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            actions |= InputActions.ToggleFrameRate;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.M))
        {
            actions |= InputActions.ToggleMute;
        }

        return actions;
    }

    /// <summary>
    /// Probes slots 0 to 3 afresh on each call and returns the lowest available: with pads in 1 and
    /// 3 it gives 1. With none it gives -1, which callers must rule out before querying a pad.
    /// </summary>
    private static int FirstGamepad()
    {
        for (var i = 0; i < MaxGamepads; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                return i;
            }
        }

        return -1;
    }
}
