using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Logging;

namespace Tether.Platform.Input;

/// <summary>The real mouse, touch screen, keyboard and first connected gamepad.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private const int MaxGamepads = 4;

    private readonly PointerEvents _clicks = new();
    private bool _hookTried;

    public InputFrame Read(long frame)
    {
        if (!_hookTried)
        {
            _hookTried = true;
            if (!GlfwMouseHook.TryInstall(_clicks, out var why))
            {
                Log.Info("Mouse clicks are read once a frame (" + why + "); a click quicker than a frame may be missed.");
            }
        }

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

        var (presses, releases) = _clicks.Take();
        input.PointerPresses = (byte)Math.Min(presses, byte.MaxValue);
        input.PointerReleases = (byte)Math.Min(releases, byte.MaxValue);

        var left = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left);
        var right = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right);
        var up = Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up);
        var down = Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down);
        var pad = FirstGamepad();
        if (pad >= 0)
        {
            left |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            right |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            up |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
            down |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);

            // The pad's y axis grows downward; the joystick's grows upward.
            input.Pad = new(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }

        input.Keys = StickMath.FromKeys(left, right, up, down);
        input.Actions = ReadActions(pad);
        input.Held = ReadHeld(pad);
        return input;
    }

    private static InputActions ReadActions(int pad)
    {
        // Keys come from raylib's queue of this frame's key presses, so a key pressed and released
        // between two frames still counts once; the pad's buttons are read as states.
        var pressed = KeyPresses.None;
        var play = InputActions.None;
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            play |= PlayControls.ForKey((KeyboardKey)key, control, shift);
            pressed |= (KeyboardKey)key switch
            {
                KeyboardKey.Enter or KeyboardKey.KpEnter => KeyPresses.Enter,
                KeyboardKey.Escape => KeyPresses.Escape,
                KeyboardKey.F3 => KeyPresses.F3,
                KeyboardKey.F11 => KeyPresses.F11,
                KeyboardKey.M => KeyPresses.M,
                KeyboardKey.L => KeyPresses.L,
                KeyboardKey.H => KeyPresses.H,
                KeyboardKey.Left => KeyPresses.Left,
                KeyboardKey.Right => KeyPresses.Right,
                KeyboardKey.Up => KeyPresses.Up,
                KeyboardKey.Down => KeyPresses.Down,
                KeyboardKey.PageUp => KeyPresses.PageUp,
                KeyboardKey.PageDown => KeyPresses.PageDown,
                _ => KeyPresses.None,
            };
        }

        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var confirmPad = pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown);
        var cancelPad = pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight);
        if (pad >= 0)
        {
            // Start opens the level screen, the top face button asks for a hint, the d-pad moves the focus,
            // the shoulder buttons turn its pages.
            pressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight) ? KeyPresses.L : KeyPresses.None;
            pressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceUp) ? KeyPresses.H : KeyPresses.None;
            pressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceLeft) ? KeyPresses.Left : KeyPresses.None;
            pressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceRight) ? KeyPresses.Right : KeyPresses.None;
            pressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceUp) ? KeyPresses.Up : KeyPresses.None;
            pressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceDown) ? KeyPresses.Down : KeyPresses.None;
            pressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftTrigger1) ? KeyPresses.PageUp : KeyPresses.None;
            pressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightTrigger1) ? KeyPresses.PageDown : KeyPresses.None;
        }

        if (pad >= 0)
        {
            for (var c = 0; c < PlayControls.All.Count; c++)
            {
                var command = PlayControls.All[c];
                if (!command.IsHeld && Raylib.IsGamepadButtonPressed(pad, command.PadButton))
                {
                    play |= command.Action;
                }
            }
        }

        return ActionsFor(pressed, alt, confirmPad, cancelPad) | play;
    }

    // A held command lasts while any of its keys (whatever the modifiers) or its pad button is down.
    private static InputActions ReadHeld(int pad)
    {
        var held = InputActions.None;
        for (var c = 0; c < PlayControls.All.Count; c++)
        {
            var command = PlayControls.All[c];
            if (!command.IsHeld)
            {
                continue;
            }

            var down = pad >= 0 && Raylib.IsGamepadButtonDown(pad, command.PadButton);
            for (var k = 0; k < command.Keys.Count; k++)
            {
                var chord = command.Keys[k];
                down |= Raylib.IsKeyDown(chord.Key);
            }

            held |= down ? command.Action : InputActions.None;
        }

        return held;
    }

    /// <summary>The one-shot commands of a frame from the keys pressed in it (and the pad's two buttons).</summary>
    internal static InputActions ActionsFor(KeyPresses pressed, bool alt, bool confirmPad = false, bool cancelPad = false)
    {
        var actions = InputActions.None;
        var enter = (pressed & KeyPresses.Enter) != 0;
        if ((pressed & KeyPresses.F11) != 0 || (alt && enter))
        {
            actions |= InputActions.ToggleFullscreen;
        }
        else if (enter || confirmPad)
        {
            actions |= InputActions.Confirm;
        }

        if ((pressed & KeyPresses.Escape) != 0 || cancelPad)
        {
            actions |= InputActions.Cancel;
        }

        if ((pressed & KeyPresses.F3) != 0)
        {
            actions |= InputActions.ToggleFrameRate;
        }

        if ((pressed & KeyPresses.M) != 0)
        {
            actions |= InputActions.ToggleMute;
        }

        actions |= (pressed & KeyPresses.L) != 0 ? InputActions.ToggleLevels : InputActions.None;
        actions |= (pressed & KeyPresses.H) != 0 ? InputActions.Hint : InputActions.None;
        actions |= (pressed & KeyPresses.Left) != 0 ? InputActions.FocusLeft : InputActions.None;
        actions |= (pressed & KeyPresses.Right) != 0 ? InputActions.FocusRight : InputActions.None;
        actions |= (pressed & KeyPresses.Up) != 0 ? InputActions.FocusUp : InputActions.None;
        actions |= (pressed & KeyPresses.Down) != 0 ? InputActions.FocusDown : InputActions.None;
        actions |= (pressed & KeyPresses.PageUp) != 0 ? InputActions.PagePrevious : InputActions.None;
        actions |= (pressed & KeyPresses.PageDown) != 0 ? InputActions.PageNext : InputActions.None;

        return actions;
    }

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
