using System.Numerics;
using System.Reflection;
using Common;
using Tether.Engine;
using Tether.Engine.Input;
using Tether.Engine.Objects;
using Tether.Engine.Rendering;
using Tether.Engine.Runtime;
using Tether.Engine.Timing;
using Tether.Engine.UI;
using Tether.Platform.Input;

namespace Tether.Look.Input;

/// <summary>
/// Interprets a frame of raw input for the game. A press on an interface element is a click when it is
/// released over the same element; a press anywhere else on the left two thirds of the window places the
/// on-screen joystick there and dragging deflects it; keys and the pad's stick deflect it too, so the
/// game sees one joystick. Every active <see cref="Joystick"/> of the scene reads it as its source. Esc
/// closes the reload dialog and Enter answers it with yes; L opens and closes the level screen, whose
/// focus the arrows move and Enter presses (Page Up and Page Down turn its pages), H asks for a hint,
/// the undo and redo commands take back and make again the last moves and the restart command opens
/// the restart dialog (see <see cref="PlayControls"/>). A click (a press let go where it was made) on a
/// table walks the character there and up to it, on the floor walks it there (<see cref="ClickWalk"/>);
/// any drag, key or pad steering takes over from such a walk at once. While the level screen is open
/// the keys and the pad do not steer the character. Over the level screen, its Import panel takes the
/// keys first: the arrows, Page Up and Down, Home and End walk its list (held, or with the pad's stick
/// leaned, after a pause), Enter opens or imports, Backspace or left goes up a folder, the wheel scrolls.
/// </summary>
internal sealed class DesktopInput : IJoystickSource
{
    /// <summary>Share of the window, from the left, where a press places the joystick.</summary>
    public const float StickAreaFraction = 2f / 3f;

    private const float DefaultReach = 100f;

    // Two clicks in one frame is already more than a hand does; beyond that, events are noise.
    private const int MaxTransitionsPerFrame = 4;

    // The dialog keeps its buttons to itself; these are its authored fields, named in every level's content.
    private static readonly FieldInfo? NextButtonField = typeof(WinLevelUI).GetField("_button", BindingFlags.Instance | BindingFlags.NonPublic);

    // A press that moves farther than this, reference pixels, is a drag of the joystick, not a click.
    private const float ClickSlop = 10f;

    private readonly List<Joystick> _joysticks = new(4);
    private readonly ClickWalk _walk = new();
    private bool _scenePress;
    private bool _pressDragged;
    private Vector2 _pressPoint;
    private bool _wasDown;
    private SceneObject? _pressTarget;
    private Vector2 _deflection;
    private LevelSelectUI? _levels;
    private PauseMenuUI? _pause;

    // A held arrow, d-pad or stick walks the Import panel's list after a pause, a row at a time.
    private const float RepeatDelay = 0.4f;
    private const float RepeatEvery = 0.07f;
    private int _heldDirection;
    private float _repeatIn;
    private float _wheel;

    /// <summary>An interactable button was pressed (by pointer or key).</summary>
    public event Action? ButtonPressed;

    /// <summary>Whether a window point lies on a notice drawn over the game; a press there dismisses the notices.</summary>
    public Func<Vector2, bool>? NoticeHit { get; set; }

    /// <summary>The element under the mouse, for the hover look; none for touches.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>The element being pressed while the pointer is still over it, for the pressed look.</summary>
    public SceneObject? Pressed { get; private set; }

    /// <summary>True while a press on the window holds the on-screen joystick.</summary>
    public bool StickHeld { get; private set; }

    /// <summary>Where the joystick's base was placed, window pixels.</summary>
    public Vector2 StickBase { get; private set; }

    /// <summary>Radius of the joystick's base on this screen, window pixels.</summary>
    public float StickRadius { get; private set; } = DefaultReach;

    /// <summary>Where its handle is drawn, window pixels.</summary>
    public Vector2 StickHandle => StickBase + (new Vector2(_deflection.X, -_deflection.Y) * StickRadius);

    public Vector2 ReadDeflection() => _deflection;

    /// <summary>The walk a click started, while it goes on.</summary>
    public ClickWalk ClickWalk => _walk;

    /// <summary>Takes this frame's input; call before the game steps.</summary>
    public void Update(in InputFrame input, Vector2 screenSize)
    {
        var scale = screenSize.Y > 0f ? screenSize.Y / 720f : 1f;
        _joysticks.Clear();
        SceneObject.FindAllOfType(_joysticks);
        StickRadius = (_joysticks.Count > 0 ? _joysticks[0].Radius * _joysticks[0].HandleRange : DefaultReach) * scale;

        NoteDevice(input.Devices);
        var under = UiInput.HitTest(input.Pointer, screenSize);
        Hovered = input.PointerIsTouch && !input.PointerDown ? null : under;

        // Replays the frame's presses and releases in order (they alternate, from the state the frame
        // began in), so a click that began and ended between two frames still counts once.
        var events = input.PointerPresses + input.PointerReleases;
        if (events == 0 && input.PointerDown != _wasDown)
        {
            events = 1;
        }

        if ((events % 2 == 0) != (input.PointerDown == _wasDown))
        {
            // A lost event: trust the state the device reports now.
            events++;
        }

        if (events > MaxTransitionsPerFrame)
        {
            events = MaxTransitionsPerFrame + ((events - MaxTransitionsPerFrame) % 2);
        }

        for (var i = 0; i < events; i++)
        {
            if (_wasDown)
            {
                OnRelease(input.Pointer, under, screenSize);
            }
            else
            {
                OnPress(input.Pointer, under, screenSize);
            }

            _wasDown = !_wasDown;
        }

        _wasDown = input.PointerDown;
        Pressed = _pressTarget is not null && ReferenceEquals(under, _pressTarget) ? _pressTarget : null;
        if (_scenePress && input.PointerDown && Vector2.Distance(input.Pointer, _pressPoint) > ClickSlop * scale)
        {
            _pressDragged = true;
        }

        if (StickHeld)
        {
            var offset = (input.Pointer - StickBase) / MathF.Max(1f, StickRadius);
            _deflection = StickMath.ClampLength(new Vector2(offset.X, -offset.Y));
        }
        else
        {
            _deflection = StickMath.ClampLength(input.Keys + StickMath.RadialDeadZone(input.Pad, StickMath.PadDeadZone));
        }

        // Any steering of the player's own takes over from a walk a click started.
        if (_deflection != Vector2.Zero || (StickHeld && _pressDragged))
        {
            _walk.Stop();
        }
        else if (_walk.IsWalking)
        {
            _deflection = StickMath.ClampLength(_walk.Steer(Time.DeltaTime > 0f ? Time.DeltaTime : 1f / 60f));
        }

        // The arrows move the level screen's focus while it is open; the character waits under it.
        _levels = SceneObject.FindFirstOfType<LevelSelectUI>();
        _pause = SceneObject.FindFirstOfType<PauseMenuUI>();
        if (_levels is { IsOpen: true } || _pause is { IsOpen: true })
        {
            _deflection = Vector2.Zero;
            _walk.Stop();
        }

        if (_levels?.Chooser is { IsOpen: true } chooser)
        {
            WalkChooser(input, chooser);
        }
        else
        {
            _heldDirection = 0;
            _wheel = 0f;
        }

        // The overview lasts while its key or button is held, and not under a screen over the game.
        if (SceneObject.FindFirstOfType<CameraFollow>() is { } follow)
        {
            follow.IsOverviewHeld = (input.Held & InputActions.Overview) != 0 && _levels is not { IsOpen: true } && _pause is not { IsOpen: true };
        }

        foreach (var joystick in _joysticks)
        {
            if (!ReferenceEquals(joystick.Source, this))
            {
                joystick.Source = this;
            }

            if (StickHeld)
            {
                joystick.Center = StickBase;
            }
        }

        // A page that waits for a key to bind takes the frame's keys itself.
        if (_pause is { IsCapturing: true })
        {
            return;
        }

        if ((input.Actions & InputActions.Pause) != 0)
        {
            TogglePause();
        }

        HandleDialogKeys(input.Actions & ~InputActions.Pause, screenSize);
    }

    // The wheel scrolls the list (three rows a notch); a held direction repeats after a pause. A key's
    // press has moved the selection already, so only the stick's first lean moves it here.
    private void WalkChooser(in InputFrame input, LevelFileChooserUI chooser)
    {
        _wheel += input.Wheel * 3f;
        var rows = (int)_wheel;
        if (rows != 0)
        {
            _wheel -= rows;
            chooser.ScrollBy(-rows);
        }

        var y = input.Keys.Y + StickMath.RadialDeadZone(input.Pad, StickMath.PadDeadZone).Y;
        var direction = y > 0.5f ? -1 : y < -0.5f ? 1 : 0;
        if (direction == 0)
        {
            _heldDirection = 0;
            return;
        }

        if (direction != _heldDirection)
        {
            _heldDirection = direction;
            _repeatIn = RepeatDelay;
            if ((input.Actions & (InputActions.FocusUp | InputActions.FocusDown)) == 0)
            {
                chooser.MoveFocus(direction);
            }

            return;
        }

        _repeatIn -= Time.UnscaledDeltaTime > 0f ? Time.UnscaledDeltaTime : 1f / 60f;
        if (_repeatIn <= 0f)
        {
            _repeatIn += RepeatEvery;
            chooser.MoveFocus(direction);
        }
    }

    // The prompts name the device last used; a pad or key used in the same frame as the mouse wins, as the mouse may just have been nudged.
    private static void NoteDevice(InputDevices used)
    {
        if ((used & InputDevices.Pad) != 0)
        {
            Prompts.LastDevice = Prompts.Device.Pad;
        }
        else if ((used & InputDevices.Keyboard) != 0)
        {
            Prompts.LastDevice = Prompts.Device.Keyboard;
        }
        else if ((used & InputDevices.Mouse) != 0)
        {
            Prompts.LastDevice = Prompts.Device.Mouse;
        }
    }

    /// <summary>The pause menu of the level in play, when it has one.</summary>
    public PauseMenuUI? PauseMenu => _pause.IsAlive() ? _pause : null;

    // The pad's Start opens the menu over the game, or closes it; an open dialog or level screen keeps it shut.
    private void TogglePause()
    {
        if (_pause is null)
        {
            return;
        }

        if (_pause.IsOpen)
        {
            _pause.Close();
            ButtonPressed?.Invoke();
        }
        else if (SceneObject.FindFirstOfType<ReloadAreSureWindowUI>() is null && _levels is not { IsOpen: true } && PauseMenuUI.CanOpen)
        {
            _pause.Open();
            ButtonPressed?.Invoke();
        }
    }

    private void OnPress(Vector2 point, SceneObject? under, Vector2 screenSize)
    {
        if (Notices.AnyShowing && NoticeHit is { } onNotice && onNotice(point))
        {
            // The press belongs to the notice: it neither clicks what lies under it nor walks.
            Notices.DismissShowing();
            _pressTarget = null;
            return;
        }

        _scenePress = under is null;
        _pressDragged = false;
        _pressPoint = point;
        if (under is not null)
        {
            _pressTarget = under;
        }
        else if (point.X < screenSize.X * StickAreaFraction)
        {
            StickHeld = true;
            StickBase = point;
        }
    }

    private void OnRelease(Vector2 point, SceneObject? under, Vector2 screenSize)
    {
        if (_pressTarget is not null && ReferenceEquals(under, _pressTarget))
        {
            Click(point, screenSize);
        }
        else if (_scenePress && !_pressDragged && SceneObject.FindFirstOfType<ReloadAreSureWindowUI>() is null)
        {
            WalkToClick(point, screenSize);
        }

        _scenePress = false;
        _pressTarget = null;
        Pressed = null;
        StickHeld = false;
    }

    // The ray under the click, from the eye the window draws with, meets a table (or its parcel's place
    // on it) or the floor; a click on a wall, or past the room, walks nowhere.
    private void WalkToClick(Vector2 point, Vector2 screenSize)
    {
        if (LevelProgressManager.CurrentLevelProgressType != LevelProgressType.Play || _levels is { IsOpen: true } || _pause is { IsOpen: true }
            || SceneObject.FindFirstOfType<Camera>() is not { } camera || EngineRuntime.Current.Physics is not Tether.Engine.Physics.PhysicsWorld physics
            || !(screenSize.X > 0f && screenSize.Y > 0f))
        {
            return;
        }

        var eye = camera.Transform;
        var viewProjection = ViewProjection.Of(camera, eye.Position, eye.Rotation, screenSize.X / screenSize.Y);
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
        {
            return;
        }

        var x = (2f * point.X / screenSize.X) - 1f;
        var y = 1f - (2f * point.Y / screenSize.Y);
        var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        if (MathF.Abs(near.W) < 1e-9f || MathF.Abs(far.W) < 1e-9f)
        {
            return;
        }

        var from = new Vector3(near.X, near.Y, near.Z) / near.W;
        var to = new Vector3(far.X, far.Y, far.Z) / far.W;
        if (!physics.Raycast(from, to - from, Vector3.Distance(from, to), out var hit))
        {
            return;
        }

        for (var node = hit.Collider.Transform; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<TableInteractBlock>() is { } table)
            {
                _walk.WalkTo(table);
                return;
            }
        }

        if (hit.Normal.Y > 0.7f)
        {
            _walk.WalkTo(hit.Point);
        }
    }

    private void Click(Vector2 point, Vector2 screenSize)
    {
        var button = _pressTarget?.GetComponent<Button>();
        if (UiInput.Click(point, screenSize) && button is not null && button.Interactable && button.IsActiveAndEnabled)
        {
            ButtonPressed?.Invoke();
        }
    }

    private void HandleDialogKeys(InputActions actions, Vector2 screenSize)
    {
        if ((actions & (InputActions.Cancel | InputActions.Confirm)) == 0)
        {
            HandleLevelKeys(actions, screenSize);
            return;
        }

        // Esc takes a notice away first; a second Esc then closes the dialog under it.
        if ((actions & InputActions.Cancel) != 0 && Notices.AnyShowing)
        {
            Notices.DismissShowing();
            return;
        }

        // The Import panel over the level screen: Enter opens or imports, Esc closes it, the pad's B goes back first.
        if (_levels?.Chooser is { IsOpen: true } chooser)
        {
            if ((actions & InputActions.Cancel) == 0)
            {
                chooser.Choose();
            }
            else if (Prompts.LastDevice == Prompts.Device.Pad)
            {
                chooser.Back();
            }
            else
            {
                chooser.Close();
            }

            ButtonPressed?.Invoke();
            return;
        }

        // Only an open dialog is found: the engine looks among active objects.
        var dialog = SceneObject.FindFirstOfType<ReloadAreSureWindowUI>();
        if (dialog is null && _levels is { IsOpen: true } levels)
        {
            if ((actions & InputActions.Cancel) != 0)
            {
                levels.GoBack();
                ButtonPressed?.Invoke();
            }
            else
            {
                PressByKey(levels.FocusedButton, screenSize);
            }

            return;
        }

        if (dialog is not null)
        {
            if ((actions & InputActions.Cancel) != 0)
            {
                dialog.Show(false);
                ButtonPressed?.Invoke();
            }
            else
            {
                PressByKey(dialog.FocusedButton, screenSize);
            }

            return;
        }

        if (_pause is { IsOpen: true } pause)
        {
            if ((actions & InputActions.Cancel) != 0)
            {
                pause.Back();
            }
            else
            {
                pause.Press();
            }

            ButtonPressed?.Invoke();
            return;
        }

        // Esc with nothing open to close pauses the game.
        if ((actions & InputActions.Cancel) != 0)
        {
            if (_pause is not null && PauseMenuUI.CanOpen)
            {
                _pause.Open();
                ButtonPressed?.Invoke();
            }

            return;
        }

        if ((actions & InputActions.Confirm) != 0 && SceneObject.FindFirstOfType<WinLevelUI>() is { } win)
        {
            PressByKey(NextButtonField?.GetValue(win) as Button, screenSize);
        }
    }

    // L opens and closes the level screen, H asks for a hint, the arrows move the screen's focus, and the
    // play commands undo, redo and restart while the screen is closed; while the reload dialog is open,
    // left and right move its focus and nothing else happens.
    private void HandleLevelKeys(InputActions actions, Vector2 screenSize)
    {
        const InputActions LevelKeys = InputActions.ToggleLevels | InputActions.Hint | InputActions.FocusLeft
            | InputActions.FocusRight | InputActions.FocusUp | InputActions.FocusDown | InputActions.PagePrevious | InputActions.PageNext
            | InputActions.Undo | InputActions.Redo | InputActions.Restart | InputActions.ListStart | InputActions.ListEnd | InputActions.FolderUp;
        if ((actions & LevelKeys) == 0)
        {
            return;
        }

        // Under the reload dialog only its focus moves, between no and yes.
        if (SceneObject.FindFirstOfType<ReloadAreSureWindowUI>() is { } dialog)
        {
            dialog.MoveFocus(((actions & InputActions.FocusRight) != 0 ? 1 : 0) - ((actions & InputActions.FocusLeft) != 0 ? 1 : 0));
            return;
        }

        // The pause menu's rows go up and down with the arrows, and step left and right.
        if (_pause is { IsOpen: true } pause)
        {
            var step = ((actions & InputActions.FocusRight) != 0 ? 1 : 0) - ((actions & InputActions.FocusLeft) != 0 ? 1 : 0);
            var move = ((actions & InputActions.FocusDown) != 0 ? 1 : 0) - ((actions & InputActions.FocusUp) != 0 ? 1 : 0);
            pause.MoveFocus(move);
            pause.Step(step);
            return;
        }

        if (_levels is not { IsOpen: true })
        {
            PlayKeys(actions, screenSize);
        }
        else if (_levels.Chooser is { IsOpen: true } chooser && (actions & InputActions.ToggleLevels) == 0)
        {
            ChooserKeys(actions, chooser);
            return;
        }

        if (_levels is null)
        {
            return;
        }

        if ((actions & InputActions.ToggleLevels) != 0)
        {
            if (_levels.IsOpen)
            {
                _levels.Close();
            }
            else
            {
                _levels.Open();
            }

            ButtonPressed?.Invoke();
            return;
        }

        if (_levels.IsOpen)
        {
            var dx = ((actions & InputActions.FocusRight) != 0 ? 1 : 0) - ((actions & InputActions.FocusLeft) != 0 ? 1 : 0);
            var dy = ((actions & InputActions.FocusDown) != 0 ? 1 : 0) - ((actions & InputActions.FocusUp) != 0 ? 1 : 0);
            var page = ((actions & InputActions.PageNext) != 0 ? 1 : 0) - ((actions & InputActions.PagePrevious) != 0 ? 1 : 0);
            if (page != 0)
            {
                _levels.TurnPage(page);
            }
            else
            {
                _levels.MoveFocus(dx, dx != 0 ? 0 : dy);
            }

            return;
        }

        if ((actions & InputActions.Hint) != 0 && SceneObject.FindFirstOfType<HintUI>() is { } hint)
        {
            PressByKey(hint.Button, screenSize);
        }
    }

    // Up and down walk the list, Page Up and Down, Home and End jump, left (or Backspace) goes up a
    // folder and right opens the selected one.
    private static void ChooserKeys(InputActions actions, LevelFileChooserUI chooser)
    {
        var move = ((actions & InputActions.FocusDown) != 0 ? 1 : 0) - ((actions & InputActions.FocusUp) != 0 ? 1 : 0);
        var page = ((actions & InputActions.PageNext) != 0 ? 1 : 0) - ((actions & InputActions.PagePrevious) != 0 ? 1 : 0);
        chooser.MoveFocus(move);
        chooser.TurnPage(page);
        if ((actions & InputActions.ListStart) != 0)
        {
            chooser.FocusFirst();
        }

        if ((actions & InputActions.ListEnd) != 0)
        {
            chooser.FocusLast();
        }

        if ((actions & (InputActions.FolderUp | InputActions.FocusLeft)) != 0)
        {
            chooser.Up();
        }
        else if ((actions & InputActions.FocusRight) != 0 && chooser.FocusedEntry is { IsFolder: true })
        {
            chooser.Choose();
        }
    }

    private void PlayKeys(InputActions actions, Vector2 screenSize)
    {
        // Only while the level is played: the restart button is there only then, and a won level keeps its moves.
        if ((actions & InputActions.Restart) != 0 && SceneObject.FindFirstOfType<ReloadLevelButtonUI>() is { } reload)
        {
            PressByKey(reload.Button, screenSize);
        }

        if ((actions & (InputActions.Undo | InputActions.Redo)) != 0 && SceneObject.FindFirstOfType<InteractBlockController>() is { } hands
            && LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Play)
        {
            var undo = (actions & InputActions.Undo) != 0;
            if (!(undo ? hands.Undo() : hands.Redo()))
            {
                Notices.Post(undo ? "Nothing to undo." : "Nothing to redo.", seconds: 1.5f);
            }
        }
    }

    // A key press clicks the button's centre, so it goes the way a tap on it goes.
    private void PressByKey(Button? button, Vector2 screenSize)
    {
        if (button.IsAlive() && button!.IsActiveAndEnabled && button.Interactable && UiInput.Click(button, screenSize))
        {
            ButtonPressed?.Invoke();
        }
    }
}
