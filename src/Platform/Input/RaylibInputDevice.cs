/*
 * Gathers one frame of pointer, keyboard and gamepad state into an InputFrame. Read polls the
 * pointer and adds the clicks counted by PointerEvents since the last call, then polls walking and
 * held keys by state; ReadKeys takes one-shot commands from raylib's key queue, and PadInput.Read
 * merges the pad into the same frame and direction flags. StickMath.FromKeys turns those flags
 * into a deflection last, once both sources have set them. Read empties the click counts and the
 * key queue, so it belongs once in each frame.
 */
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Logging;

namespace Tether.Platform.Input;

/// <summary>The real mouse, touch screen, keyboard and first connected gamepad, read through the player's bindings.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private readonly PointerEvents _clicks = new();
    private bool _hookTried;
    /// <summary>
    /// Starts at (0, 0), so a pointer found anywhere else on the first read counts as mouse use.
    /// </summary>
    private System.Numerics.Vector2 _lastPointer;

    /// <summary>The keys and pad buttons of each action; the Controls screen changes them during play.</summary>
    public KeyBindings Bindings { get; set; } = KeyBindings.Defaults;

    /// <summary>Where the pad is read from.</summary>
    public IPadSource Pad { get; init; } = new RaylibPad();

    /// <summary>Files dropped on the window: raylib keeps their paths until they are taken.</summary>
    public unsafe void TakeDroppedFiles(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!Raylib.IsFileDropped())
        {
            return;
        }

        var files = Raylib.LoadDroppedFiles();
        for (var i = 0; i < files.Count; i++)
        {
            // The string is a managed copy, so it outlives the native list freed below; a null or
            // empty path is skipped.
            if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[i]) is { Length: > 0 } path)
            {
                into.Add(path);
            }
        }

        Raylib.UnloadDroppedFiles(files);
    }

    public InputFrame Read(long frame)
    {
        if (!_hookTried)
        {
            // Set before the attempt, so a failed install is logged once and not retried each
            // frame.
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

        input.Wheel = Raylib.GetMouseWheelMove();
        if (input.Wheel != 0f)
        {
            input.Devices |= InputDevices.Mouse;
        }

        var (presses, releases) = _clicks.Take();
        // Caps at 255 where a bare cast would wrap: 300 presses would otherwise become 44.
        input.PointerPresses = (byte)Math.Min(presses, byte.MaxValue);
        input.PointerReleases = (byte)Math.Min(releases, byte.MaxValue);

        // A click that starts and ends between two reads leaves the button up and the pointer
        // still, so only the counts (1 + 1) reveal it. A touch also lands here as Mouse, through
        // PointerDown.
        if (input.PointerPresses + input.PointerReleases > 0 || input.PointerDown || input.Pointer != _lastPointer)
        {
            input.Devices |= InputDevices.Mouse;
        }

        _lastPointer = input.Pointer;
        bool left = false, right = false, up = false, down = false;
        var all = BoundAction.All;
        for (var a = 0; a < all.Count; a++)
        {
            // One-shot actions are left to ReadKeys; polled here they would repeat in every frame
            // the key stays down.
            if (all[a].Walk == WalkDirection.None && !all[a].IsHeld)
            {
                continue;
            }

            // The index stands for the same action in BoundAction.All and in the bindings, so the
            // two must keep one order.
            var keys = Bindings.Keys(a);
            for (var k = 0; k < keys.Length; k++)
            {
                if (!Raylib.IsKeyDown(keys[k]))
                {
                    continue;
                }

                input.Devices |= InputDevices.Keyboard;
                if (all[a].IsHeld)
                {
                    input.Held |= all[a].Command;
                    continue;
                }

                switch (all[a].Walk)
                {
                    case WalkDirection.Up:
                        up = true;
                        break;
                    case WalkDirection.Down:
                        down = true;
                        break;
                    case WalkDirection.Left:
                        left = true;
                        break;
                    // Only Right can reach this: None without IsHeld was skipped above, and held
                    // actions have already continued.
                    default:
                        right = true;
                        break;
                }
            }
        }

        // Runs before the pad is merged, because ReadKeys may clear Confirm for Alt+Enter and a
        // Confirm from the pad would be lost with it.
        ReadKeys(ref input);
        PadInput.Read(Pad, Bindings, ref input, ref left, ref right, ref up, ref down);
        // Opposite keys cancel, and right with up gives (1, 1) shortened to about (0.71, 0.71).
        input.Keys = StickMath.FromKeys(left, right, up, down);
        return input;
    }

    private void ReadKeys(ref InputFrame input)
    {
        // Keys come from raylib's queue of this frame's key presses, so a key pressed and released
        // between two frames still counts once; the pad's buttons are read as states.
        var pressed = KeyPresses.None;
        // Modifiers are read as they stand now, not as they were at each press, so one state
        // applies to every key in the queue.
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // Each call removes one key and 0 means the queue is empty, so code that calls
        // GetKeyPressed earlier in the frame would take keys away from this loop.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            // Keeps the first key of the frame, whatever it is bound to; later ones don't replace
            // it.
            if (input.KeyPressed == KeyboardKey.Null)
            {
                input.KeyPressed = key;
            }

            input.Devices |= InputDevices.Keyboard;
            // Collected before the Ctrl check below, so these keys act with Ctrl down too:
            // Ctrl+Enter still confirms. Other keys add nothing here and work only through chords
            // or bindings.
            pressed |= key switch
            {
                KeyboardKey.Enter or KeyboardKey.KpEnter => KeyPresses.Enter,
                KeyboardKey.Escape => KeyPresses.Escape,
                KeyboardKey.Left => KeyPresses.Left,
                KeyboardKey.Right => KeyPresses.Right,
                KeyboardKey.Up => KeyPresses.Up,
                KeyboardKey.Down => KeyPresses.Down,
                KeyboardKey.PageUp => KeyPresses.PageUp,
                KeyboardKey.PageDown => KeyPresses.PageDown,
                KeyboardKey.Home => KeyPresses.Home,
                KeyboardKey.End => KeyPresses.End,
                KeyboardKey.Backspace => KeyPresses.Backspace,
                _ => KeyPresses.None,
            };

            // With Ctrl down a key is a chord of play (Ctrl+Z undoes), never the plain key's action.
            if (control)
            {
                input.Actions |= PlayControls.ForKey(key, control, shift);
                continue;
            }

            // Negative means no action has this key. Held actions are skipped since Read has
            // polled them by state.
            var action = Bindings.ActionOfKey(key);
            if (action >= 0 && !BoundAction.All[action].IsFixed && !BoundAction.All[action].IsHeld)
            {
                input.Actions |= BoundAction.All[action].Command;
            }
        }

        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var actions = ActionsFor(pressed, alt);

        // Alt+Enter is the window's, not the dialog's.
        if ((actions & InputActions.ToggleFullscreen) != 0)
        {
            input.Actions &= ~InputActions.Confirm;
        }

        input.Actions |= actions;
    }

    /// <summary>The one-shot commands of a frame from the keys pressed in it (and the pad's two buttons).</summary>
    internal static InputActions ActionsFor(KeyPresses pressed, bool alt, bool confirmPad = false, bool cancelPad = false)
    {
        var actions = InputActions.None;
        var enter = (pressed & KeyPresses.Enter) != 0;
        // F11 or Alt+Enter takes the whole branch, so an Enter in the same frame never gives
        // Confirm as well.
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
        actions |= (pressed & KeyPresses.Home) != 0 ? InputActions.ListStart : InputActions.None;
        actions |= (pressed & KeyPresses.End) != 0 ? InputActions.ListEnd : InputActions.None;
        actions |= (pressed & KeyPresses.Backspace) != 0 ? InputActions.FolderUp : InputActions.None;

        return actions;
    }
}
