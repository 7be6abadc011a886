/*
 * Drives the game's input layer with made-up input frames and checks what reaches the joystick,
 * the screens, the dialog and the character. Most tests go through LevelRun: Hold, Release and Tap
 * act as the pointer, Frames runs the engine with a given InputFrame, and the results are read
 * from the run or from objects found in the scene. Two tests skip the engine and check the key
 * tables directly. An action set in a frame counts as one press, so a sequence of commands needs
 * one frame for each.
 */
using System.Numerics;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.Rendering;
using Tether.Engine.Scenes;
using Tether.Engine.Timing;
using Tether.Engine.UI;
using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Input;

/// <summary>
/// Scene objects, time and notices are reached through static members, so these tests share one
/// xUnit collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class DesktopInputTests : IDisposable
{
    /// <summary>
    /// Given in the same screen coordinates as the pointer. The object found at this point is named
    /// "ReloadButton".
    /// </summary>
    private static readonly Vector2 RestartButton = new(1180, 44);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test and every theory row
    /// starts with a fresh run.
    /// </summary>
    private readonly LevelRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_press_beside_the_interface_places_the_joystick_there_and_dragging_walks_the_character()
    {
        var start = _run.Character;
        var press = new Vector2(300, 500);
        _run.Hold(press);
        Assert.True(_run.Input.StickHeld);
        Assert.Equal(press, _run.Stick.Center);

        // Dragged by one radius (90 reference pixels) straight up the screen: full deflection forward.
        _run.Hold(press - new Vector2(0, 90), frames: 30);
        // Screen Y grows downwards while the stick's Vertical grows upwards, so moving the pointer
        // by -90 in Y reads as +1.
        Assert.Equal(0f, _run.Stick.Horizontal, 3);
        Assert.Equal(1f, _run.Stick.Vertical, 3);
        Assert.True(_run.Character.Z > start.Z + 1.5f, $"the character stayed near {start} (now {_run.Character})");

        // Dragged past the edge, the handle stops at the rim.
        _run.Hold(press + new Vector2(400, 0));
        // The pointer is 400 to the right, but the offset is cut to the radius of 90: the
        // direction is (1, 0) and the handle sits at (390, 500), not (700, 500).
        Assert.Equal(new Vector2(1, 0), _run.Stick.Direction);
        Assert.Equal(press + new Vector2(90, 0), _run.Input.StickHandle);

        _run.Release(press + new Vector2(400, 0));
        Assert.False(_run.Input.StickHeld);
        Assert.Equal(Vector2.Zero, _run.Stick.Direction);
    }

    [Theory]
    [InlineData(1000f, 500f)]
    [InlineData(1180f, 44f)]
    public void A_press_on_the_right_third_or_on_a_button_does_not_place_the_joystick(float x, float y)
    {
        _run.Hold(new Vector2(x, y));
        // A drag of one full radius to the left would read as -1 on a stick placed by the first
        // press, so a zero direction shows that none was placed.
        _run.Hold(new Vector2(x - 90, y), frames: 5);

        Assert.False(_run.Input.StickHeld);
        Assert.Equal(Vector2.Zero, _run.Stick.Direction);
    }

    [Fact]
    public void L_opens_the_level_screen_over_a_still_character_the_arrows_move_its_focus_and_Esc_closes_it()
    {
        var screen = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        _run.Frames(1, new InputFrame { Actions = InputActions.ToggleLevels });
        Assert.True(screen.IsOpen);

        // Held arrows would walk; under the screen they only move its focus.
        var before = _run.Character;
        _run.Frames(30, new InputFrame { Keys = new Vector2(1, 0) });
        Assert.Equal(before, _run.Character);
        // Taken before the first arrow press, so that the next check proves that FocusDown moved
        // the focus and not merely that some button has it.
        var first = screen.FocusedButton;
        _run.Frames(1, new InputFrame { Actions = InputActions.FocusDown });
        Assert.NotSame(first, screen.FocusedButton);
        Assert.Equal("ImportButton", screen.FocusedButton!.SceneObject.Name);
        ToContinue();
        Assert.Equal("ContinueButton", screen.FocusedButton!.SceneObject.Name);

        _run.Frames(1, new InputFrame { Actions = InputActions.Cancel });
        Assert.False(screen.IsOpen);
        // Closing the screen has to leave time at its normal rate, or the game would not go on as
        // before.
        Assert.Equal(1f, Time.TimeScale);

        // Enter on Continue at the furthest level goes back to the game; L toggles the screen as well.
        _run.Frames(1, new InputFrame { Actions = InputActions.ToggleLevels });
        // The reopened screen needs the same path again: down to Import, then three steps right to
        // Continue.
        _run.Frames(1, new InputFrame { Actions = InputActions.FocusDown });
        ToContinue();
        _run.Frames(1, new InputFrame { Actions = InputActions.Confirm });
        Assert.False(screen.IsOpen);
        _run.Frames(1, new InputFrame { Actions = InputActions.ToggleLevels });
        _run.Frames(1, new InputFrame { Actions = InputActions.ToggleLevels });
        Assert.False(screen.IsOpen);
        Assert.Equal(FixtureContent.LevelScene, SceneManager.ActiveScene.Name);
    }

    // From Import, the first of the screen's buttons, past Paste level code and Export to Continue.
    private void ToContinue()
    {
        for (var i = 0; i < 3; i++)
        {
            _run.Frames(1, new InputFrame { Actions = InputActions.FocusRight });
        }
    }

    [Fact]
    public void H_asks_for_a_hint_except_while_the_reload_dialog_is_open()
    {
        var hint = SceneObject.FindFirstOfType<HintUI>()!;
        // Opens the reload dialog, under which the hint command must neither start planning nor
        // mark a table.
        _run.Tap(RestartButton);
        _run.Frames(1, new InputFrame { Actions = InputActions.Hint });
        Assert.False(hint.IsPlanning || hint.HintedTable is not null);

        _run.Frames(1, new InputFrame { Actions = InputActions.Cancel });
        _run.Frames(1, new InputFrame { Actions = InputActions.Hint });
        // Planning may take several frames, so idle frames run until it ends, with a short sleep
        // to let real time pass too. The bound of 300 turns a plan that never ends into a failed
        // assertion instead of a hang.
        for (var frame = 0; frame < 300 && hint.IsPlanning; frame++)
        {
            _run.Frames(1, default);
            Thread.Sleep(1);
        }

        Assert.NotNull(hint.HintedTable);
    }

    [Fact]
    public void Undo_takes_back_a_take_redo_makes_it_again_and_restart_opens_the_dialog_where_neither_works()
    {
        // Walked up and left to the start table, which hands its crate over.
        var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
        var table = SceneObject.Find("StartTable")!.GetComponent<TableInteractBlock>()!;
        // The direction (-0.6, 0.8) has length 1, so the character walks at full deflection. The
        // loop stops on the frame in which the crate is in hand, and the assertion after it
        // catches a walk that never got there.
        for (var frame = 0; frame < 300 && !hands.IsHaveCarriedItem; frame++)
        {
            _run.Frames(1, new InputFrame { Keys = new Vector2(-0.6f, 0.8f) });
        }

        Assert.True(hands.IsHaveCarriedItem);
        var crate = hands.CarriedItem;
        _run.Frames(1, new InputFrame { Actions = InputActions.Undo });
        // An undone take must agree on both sides: the crate belongs to the table again, the table
        // can hand it over, and the hands are empty.
        Assert.True(ReferenceEquals(table, crate!.Block) && table.CanGetItem() && !hands.IsHaveCarriedItem);
        Assert.Equal(0, hands.MovesMade);
        // The character still stands by the table after the undo. Twenty idle frames check that
        // the crate is not simply taken again, which would cancel the undo at once.
        _run.Frames(20, default);
        Assert.True(ReferenceEquals(table, crate!.Block) && table.CanGetItem() && !hands.IsHaveCarriedItem);

        _run.Frames(1, new InputFrame { Actions = InputActions.Redo });
        Assert.Same(crate, hands.CarriedItem);
        // The take counted as one move, undo brought the count to 0, and redo brings it back to 1.
        Assert.Equal(1, hands.MovesMade);

        // Under the level screen and under the dialog the commands do nothing.
        _run.Frames(1, new InputFrame { Actions = InputActions.ToggleLevels });
        _run.Frames(1, new InputFrame { Actions = InputActions.Undo });
        Assert.Same(crate, hands.CarriedItem);
        _run.Frames(1, new InputFrame { Actions = InputActions.ToggleLevels });

        _run.Frames(1, new InputFrame { Actions = InputActions.Restart });
        Assert.True(_run.DialogOpen);
        _run.Frames(1, new InputFrame { Actions = InputActions.Undo });
        Assert.Same(crate, hands.CarriedItem);
        // Only the first undo counts. The two tried under the level screen and the dialog changed
        // neither the carried crate nor this number.
        Assert.Equal(1, hands.UndosUsed);
    }

    [Fact]
    public void A_click_on_a_table_walks_the_character_up_to_it_and_any_key_takes_over_from_a_floor_walk()
    {
        var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
        var source = SceneObject.Find("SourceTable")!.GetComponent<TableInteractBlock>()!;
        // Aims 0.9 above the table's position rather than at the position itself, then turns that
        // point into the pixel to tap.
        _run.Tap(OnScreen(source.Position + new Vector3(0f, 0.9f, 0f)));
        Assert.True(_run.Input.ClickWalk.IsWalking);
        for (var frame = 0; frame < 600 && !hands.IsHaveCarriedItem; frame++)
        {
            _run.Frames(1, default);
        }

        Assert.Equal("Ball", hands.CarriedItem?.Name);

        // A click on the floor walks; a key pressed on the way steers from then on.
        _run.Frames(30, default);
        _run.Tap(OnScreen(new Vector3(-4f, 0f, -2f)));
        Assert.True(_run.Input.ClickWalk.IsWalking);
        _run.Frames(10, default);
        // One frame with a key held is enough to end the click walk for good; it does not resume
        // when the key is let go.
        _run.Frames(1, new InputFrame { Keys = new Vector2(1, 0) });
        Assert.False(_run.Input.ClickWalk.IsWalking);
    }

    /// <summary>
    /// Turns a point in the world into the pixel where the scene's camera shows it, so that a test
    /// can click on things by their place in the level. The aspect ratio and the screen size must
    /// be those of the run, or the pixel would miss the target. A point that cannot be projected
    /// fails here, not later as a puzzling missed click.
    /// </summary>
    private static Vector2 OnScreen(Vector3 point)
    {
        var camera = SceneObject.FindFirstOfType<Camera>()!;
        var viewProjection = ViewProjection.Of(camera, camera.Transform.Position, camera.Transform.Rotation, LevelRun.ScreenSize.X / LevelRun.ScreenSize.Y);
        Assert.True(ViewProjection.TryProject(viewProjection, point, LevelRun.ScreenSize, out var pixel));
        return pixel;
    }

    [Fact]
    public void A_tap_on_restart_opens_the_dialog_and_Esc_closes_it_without_quitting()
    {
        _run.Hold(RestartButton);
        // Pressing only marks the button; the click, and with it the dialog, comes on release.
        Assert.False(_run.DialogOpen);
        Assert.Equal("ReloadButton", _run.Input.Pressed?.Name);
        _run.Release(RestartButton);
        Assert.True(_run.DialogOpen);
        Assert.Equal(1, _run.ButtonPresses);

        // The dialog's backdrop covers the screen: a press on the floor's place is no walk now.
        _run.Hold(new Vector2(300, 500));
        Assert.False(_run.Input.StickHeld);
        _run.Release(new Vector2(300, 500));

        _run.Frames(1, new InputFrame { Actions = InputActions.Cancel });
        Assert.False(_run.DialogOpen);
        // Esc is used up by the dialog, so it must not also reach the game as a request to quit.
        Assert.False(_run.Runtime.IsQuitRequested);
    }

    [Fact]
    public void A_press_that_slides_off_the_button_before_release_is_no_click()
    {
        _run.Hold(RestartButton);
        // At (1180, 244) the pointer is off the button, which drops the press at once. The release
        // that follows therefore has nothing to click.
        _run.Hold(RestartButton + new Vector2(0, 200));
        Assert.Null(_run.Input.Pressed);
        _run.Release(RestartButton + new Vector2(0, 200));

        Assert.False(_run.DialogOpen);
        Assert.Equal(0, _run.ButtonPresses);
    }

    [Fact]
    public void Enter_answers_the_open_dialog_with_yes_and_does_nothing_while_it_is_closed()
    {
        var yes = 0;
        _run.Tap(RestartButton);
        // The listener counts presses of Yes: the first Enter makes it 1, and the Enter after the
        // dialog is closed must leave it there.
        SceneObject.Find("YesButton")!.GetComponent<Button>()!.OnClick.AddListener(() => yes++);

        _run.Frames(1, new InputFrame { Actions = InputActions.Confirm });
        Assert.Equal(1, yes);

        _run.Frames(1, new InputFrame { Actions = InputActions.Cancel });
        _run.Frames(1, new InputFrame { Actions = InputActions.Confirm });
        Assert.Equal(1, yes);
    }

    [Fact]
    public void The_mouse_hovers_buttons_and_a_touch_does_not()
    {
        _run.Frames(1, new InputFrame { Pointer = RestartButton });
        Assert.Equal("ReloadButton", _run.Input.Hovered?.Name);

        // Same point as before, with only the touch flag changed, so the lost hover is due to the
        // flag alone.
        _run.Frames(1, new InputFrame { Pointer = RestartButton, PointerIsTouch = true });
        Assert.Null(_run.Input.Hovered);
    }

    /// <summary>
    /// Each row gives keys, pad and the expected deflection. A pad offset of (0.14, -0.14), about
    /// 0.2 long, is ignored, and 0.6 reads as 0.5, which agrees with a dead zone of 0.2 and the
    /// rest stretched to full range: (0.6 - 0.2) / 0.8. A pad value of -1.2 is cut to -1, and keys
    /// and pad pushed the same way give 1, not 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0.7071f, 0.7071f, 0f, 0f, 0.7071f, 0.7071f)]
    [InlineData(0f, 0f, 0.14f, -0.14f, 0f, 0f)]
    [InlineData(0f, 0f, 0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, 0f, 0f, -1.2f, 0f, -1f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f)]
    public void Keys_and_the_pad_stick_deflect_the_same_joystick(float keyX, float keyY, float padX, float padY, float x, float y)
    {
        _run.Frames(1, new InputFrame { Keys = new Vector2(keyX, keyY), Pad = new Vector2(padX, padY) });

        Assert.Equal(x, _run.Stick.Horizontal, 3);
        Assert.Equal(y, _run.Stick.Vertical, 3);
    }

    [Fact]
    public void A_press_and_a_release_inside_one_frame_click_the_button_once()
    {
        // Held down from before, then released and pressed again within a frame: still held, no click.
        var stick = new Vector2(300, 500);
        _run.Hold(stick);
        // Both this frame and the later one on the button report one press and one release. What
        // differs is the pointer's state around them: held before and after here, up before and
        // after there.
        _run.Frames(1, new InputFrame { Pointer = stick, PointerDown = true, PointerPresses = 1, PointerReleases = 1 });
        Assert.True(_run.Input.StickHeld);
        _run.Release(stick);

        // The state reads "up" at both ends of the frame; only the events say a click happened.
        _run.Frames(1, new InputFrame { Pointer = RestartButton, PointerPresses = 1, PointerReleases = 1 });
        Assert.True(_run.DialogOpen);
        Assert.Equal(1, _run.ButtonPresses);
        Assert.False(_run.Input.StickHeld);
    }

    /// <summary>
    /// Flags of one frame are combined, so two keys give two commands. Enter is the exception: with
    /// Alt held, or with F11 in the same frame, only ToggleFullscreen comes out and Confirm is left
    /// out.
    /// </summary>
    [Theory]
    [InlineData((int)(KeyPresses.F3 | KeyPresses.M), false, (int)(InputActions.ToggleFrameRate | InputActions.ToggleMute))]
    [InlineData((int)(KeyPresses.Enter | KeyPresses.Escape), false, (int)(InputActions.Confirm | InputActions.Cancel))]
    [InlineData((int)KeyPresses.Enter, true, (int)InputActions.ToggleFullscreen)]
    [InlineData((int)(KeyPresses.F11 | KeyPresses.Enter), false, (int)InputActions.ToggleFullscreen)]
    [InlineData((int)(KeyPresses.L | KeyPresses.H | KeyPresses.Left | KeyPresses.Down), false, (int)(InputActions.ToggleLevels | InputActions.Hint | InputActions.FocusLeft | InputActions.FocusDown))]
    [InlineData((int)(KeyPresses.Right | KeyPresses.Up), false, (int)(InputActions.FocusRight | InputActions.FocusUp))]
    [InlineData((int)(KeyPresses.PageUp | KeyPresses.PageDown), false, (int)(InputActions.PagePrevious | InputActions.PageNext))]
    [InlineData((int)(KeyPresses.Home | KeyPresses.End | KeyPresses.Backspace), false, (int)(InputActions.ListStart | InputActions.ListEnd | InputActions.FolderUp))]
    public void Every_key_pressed_during_a_frame_gives_its_command(int pressed, bool alt, int expected)
    {
        Assert.Equal((InputActions)expected, RaylibInputDevice.ActionsFor((KeyPresses)pressed, alt));
    }

    /// <summary>
    /// Z and Y work with or without Ctrl, but Shift turns Ctrl+Z into redo and leaves Z alone
    /// without a command. R restarts only without Ctrl, and a key with no play command gives None.
    /// </summary>
    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Z, false, false, InputActions.Undo)]
    [InlineData(Raylib_cs.KeyboardKey.Z, true, false, InputActions.Undo)]
    [InlineData(Raylib_cs.KeyboardKey.Z, true, true, InputActions.Redo)]
    [InlineData(Raylib_cs.KeyboardKey.Z, false, true, InputActions.None)]
    [InlineData(Raylib_cs.KeyboardKey.Y, false, false, InputActions.Redo)]
    [InlineData(Raylib_cs.KeyboardKey.Y, true, false, InputActions.Redo)]
    [InlineData(Raylib_cs.KeyboardKey.R, false, false, InputActions.Restart)]
    [InlineData(Raylib_cs.KeyboardKey.R, true, false, InputActions.None)]
    [InlineData(Raylib_cs.KeyboardKey.Tab, false, false, InputActions.None)]
    internal void A_play_key_gives_its_command_only_with_its_own_modifiers(Raylib_cs.KeyboardKey key, bool control, bool shift, InputActions expected)
    {
        Assert.Equal(expected, PlayControls.ForKey(key, control, shift));
    }

    [Fact]
    public void A_notice_is_taken_away_by_a_tap_on_it_or_by_Esc_before_anything_under_it_reacts()
    {
        // The painter reports where it drew the notices; here they take the top band of the window.
        _run.Input.NoticeHit = static p => p.Y < 100;
        Notices.Post("The progress file was damaged.");
        _run.Tap(RestartButton);
        Assert.False(Notices.AnyShowing);
        Assert.False(_run.DialogOpen);
        Assert.Equal(0, _run.ButtonPresses);

        _run.Tap(RestartButton);
        Assert.True(_run.DialogOpen);
        Notices.Post("Sound muted (M to unmute).");
        // Each Esc removes one layer: first the notice, then, on the next press, the dialog
        // beneath it.
        _run.Frames(1, new InputFrame { Actions = InputActions.Cancel });
        Assert.False(Notices.AnyShowing);
        Assert.True(_run.DialogOpen);
        _run.Frames(1, new InputFrame { Actions = InputActions.Cancel });
        Assert.False(_run.DialogOpen);
    }

    [Fact]
    public void The_walking_finger_drags_only_while_the_player_walks_with_the_mouse()
    {
        var look = new Tether.Look.Rendering.GameUiLook(_run.Input, new Tether.Look.Rendering.OverlayPainter());
        var hint = SceneObject.FindFirstOfType<ShowTutorialUI>()!.SceneObject;
        // Mouse comes again at the end to show that the finger returns after other devices were
        // used, not only that it is there at first.
        foreach (var (used, shown) in new[] { (InputDevices.Mouse, true), (InputDevices.Keyboard, false), (InputDevices.Pad, false), (InputDevices.Mouse, true) })
        {
            _run.Frames(1, new InputFrame { Devices = used });
            // The message describes what went wrong, so it reads the opposite of the expected
            // value: when the finger should show, it says "is hidden".
            Assert.True(shown == look.PointsAtChildren(hint), $"after the {used}: the finger {(shown ? "is hidden" : "still drags")}");
        }
    }
}
