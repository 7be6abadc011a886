using System.Numerics;
using System.Text.Json.Nodes;
using Common;
using Raylib_cs;
using Tether.Desktop.Settings;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.Timing;
using Tether.Engine.UI;
using Tether.Look.Input;
using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Input;

/// <summary>The pause menu reached the ways a player reaches it: Esc, the pad's Start, the arrows, Enter, B.</summary>
[Collection(EngineRunCollection.Name)]
public sealed class PauseMenuInputTests : IDisposable
{
    private readonly LevelRun _run = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("tether-pause-").FullName;
    private readonly LiveSettings _live;
    private readonly ControlsPage _controls;

    public PauseMenuInputTests()
    {
        _live = new LiveSettings(Path.Combine(_folder, "settings.json"), new DesktopSettings());
        _controls = new ControlsPage(_live);
        MenuPages.Settings = new SettingsPage(_live);
        MenuPages.Controls = _controls;
    }

    public void Dispose()
    {
        _run.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private PauseMenuUI Menu => SceneObject.FindFirstOfType<PauseMenuUI>()!;

    private void Press(InputActions actions) => _run.Frames(1, new InputFrame { Actions = actions });

    // One frame of a pad whose listed buttons went down in it, read through the input layer's pad source.
    private InputFrame PadFrame(params GamepadButton[] pressed)
    {
        var input = default(InputFrame);
        bool left = false, right = false, up = false, down = false;
        PadInput.Read(new FakePad(pressed), _live.Current.Bindings, ref input, ref left, ref right, ref up, ref down);
        input.Keys = StickMath.FromKeys(left, right, up, down);
        return input;
    }

    [Fact]
    public void Esc_pauses_and_shows_the_menu_the_arrows_and_Enter_work_it_and_Esc_gives_the_time_back()
    {
        Press(InputActions.Cancel);
        Assert.True(Menu.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(["Resume", "Restart", "Levels", "Settings", "Controls", "Quit"], Menu.MainButtons.Select(static b => b.SceneObject.GetComponentInChildren<TextLabel>()!.Text));

        // Held keys would walk; under the menu the character stands.
        var before = _run.Character;
        _run.Frames(30, new InputFrame { Keys = new Vector2(0, 1) });
        Assert.Equal(before, _run.Character);

        // Down three times is Settings; right steps the focused slider, and the file holds it at once.
        Press(InputActions.FocusDown);
        Press(InputActions.FocusDown);
        Press(InputActions.FocusDown);
        Press(InputActions.Confirm);
        Assert.Equal(PauseMenuUI.MenuPage.Settings, Menu.Page);
        Press(InputActions.FocusDown);
        Press(InputActions.FocusLeft);
        Assert.Equal(0.6f, _live.Current.MusicVolume, 3);
        Assert.Equal(0.6f, (float?)JsonNode.Parse(File.ReadAllText(_live.Path))!["musicVolume"]);

        // Esc goes back a page, then closes the menu; the game's time runs again.
        Press(InputActions.Cancel);
        Assert.Equal(PauseMenuUI.MenuPage.Main, Menu.Page);
        Assert.True(Menu.IsOpen);
        Press(InputActions.Cancel);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        _run.Frames(30, new InputFrame { Keys = new Vector2(0, 1) });
        Assert.NotEqual(before, _run.Character);
    }

    [Fact]
    public void The_level_screen_opens_the_settings_in_the_pause_menu_with_the_keys_alone()
    {
        var levels = SceneObject.FindFirstOfType<LevelSelectUI>()!;
        Press(InputActions.ToggleLevels);
        Press(InputActions.FocusDown);

        // Along the row of buttons: Import, Paste level code, Export, Continue, Close, Settings.
        for (var i = 0; i < 5; i++)
        {
            Press(InputActions.FocusRight);
        }

        Assert.Equal("SettingsButton", levels.FocusedButton!.SceneObject.Name);
        Press(InputActions.Confirm);

        Assert.False(levels.IsOpen);
        Assert.True(Menu.IsOpen);
        Assert.Equal(PauseMenuUI.MenuPage.Settings, Menu.Page);
        Assert.Equal(0f, Time.TimeScale);
        Press(InputActions.Cancel);
        Press(InputActions.Cancel);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Levels_from_the_pause_menu_goes_back_to_it_with_Esc_and_the_level_screen_of_its_own_closes_to_play()
    {
        var levels = SceneObject.FindFirstOfType<LevelSelectUI>()!;

        // Pause menu, down twice to Levels: Esc there is back to the menu, then back to play.
        Press(InputActions.Cancel);
        Press(InputActions.FocusDown);
        Press(InputActions.FocusDown);
        Press(InputActions.Confirm);
        Assert.True(levels.IsOpen);
        Assert.False(Menu.IsOpen);
        Press(InputActions.Cancel);
        Assert.False(levels.IsOpen);
        Assert.True(Menu.IsOpen);
        Assert.Equal(PauseMenuUI.MenuPage.Main, Menu.Page);
        Assert.Equal("LevelsMenuButton", Menu.FocusedButton!.SceneObject.Name);
        Assert.Equal(0f, Time.TimeScale);
        Press(InputActions.Cancel);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);

        // Opened by its own key, the level screen's Esc is back to play, with no menu.
        Press(InputActions.ToggleLevels);
        Assert.True(levels.IsOpen);
        Press(InputActions.Cancel);
        Assert.False(levels.IsOpen);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);

        // From the menu again, but the screen's own key closes it this time: the way back is forgotten,
        // and its next Esc does not bring up the menu.
        Press(InputActions.Cancel);
        Press(InputActions.FocusDown);
        Press(InputActions.FocusDown);
        Press(InputActions.Confirm);
        Press(InputActions.ToggleLevels);
        Assert.False(levels.IsOpen);
        Assert.False(Menu.IsOpen);
        Press(InputActions.ToggleLevels);
        Press(InputActions.Cancel);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_open_dialog_keeps_Esc_for_itself_and_Restart_in_the_menu_opens_that_dialog()
    {
        Press(InputActions.Cancel);
        Press(InputActions.FocusDown);
        Press(InputActions.Confirm);
        Assert.False(Menu.IsOpen);
        Assert.True(_run.DialogOpen);
        Assert.Equal(1f, Time.TimeScale);

        Press(InputActions.Cancel);
        Assert.False(_run.DialogOpen);
        Assert.False(Menu.IsOpen);
        Press(InputActions.Cancel);
        Assert.True(Menu.IsOpen);
    }

    [Fact]
    public void The_pad_alone_opens_the_menu_moves_down_to_Controls_rebinds_a_button_and_closes_with_B()
    {
        _run.Frames(1, PadFrame(GamepadButton.MiddleRight));
        Assert.True(Menu.IsOpen);
        for (var i = 0; i < 4; i++)
        {
            _run.Frames(1, PadFrame(GamepadButton.LeftFaceDown));
        }

        _run.Frames(1, PadFrame(GamepadButton.RightFaceDown));
        Assert.Equal(PauseMenuUI.MenuPage.Controls, Menu.Page);

        // Hint is the fifth row; A starts waiting for its new button, R3 is pressed and taken.
        for (var i = 0; i < 4; i++)
        {
            _run.Frames(1, PadFrame(GamepadButton.LeftFaceDown));
        }

        Step(PadFrame(GamepadButton.RightFaceDown));
        Assert.True(Menu.IsCapturing);
        Step(PadFrame(GamepadButton.RightThumb));
        Assert.False(Menu.IsCapturing);
        var hint = Array.FindIndex(BoundAction.All.ToArray(), static a => a.Name == "hint");
        Assert.Equal([GamepadButton.RightThumb], _live.Current.Bindings.Pad(hint));
        Assert.Contains("\"R3\"", File.ReadAllText(_live.Path), StringComparison.Ordinal);

        // With the menu closed, R3 asks for a hint and Y no longer does.
        _run.Frames(1, PadFrame(GamepadButton.RightFaceRight));
        _run.Frames(1, PadFrame(GamepadButton.RightFaceRight));
        Assert.False(Menu.IsOpen);
        Assert.Equal(InputActions.Hint, PadFrame(GamepadButton.RightThumb).Actions & InputActions.Hint);
        Assert.Equal(InputActions.None, PadFrame(GamepadButton.RightFaceUp).Actions & InputActions.Hint);
    }

    [Fact]
    public void A_key_taken_by_another_action_or_kept_for_the_menus_is_refused_and_reset_brings_back_the_defaults()
    {
        var walkUp = 0;
        _controls.Change(walkUp, 0);
        Capture(new InputFrame());
        Capture(new InputFrame { KeyPressed = KeyboardKey.H });
        Assert.Contains("H is already used for Hint", _controls.Message, StringComparison.Ordinal);
        Assert.Equal(KeyBindings.Defaults, _live.Current.Bindings);

        _controls.Change(walkUp, 0);
        Capture(new InputFrame());
        Capture(new InputFrame { KeyPressed = KeyboardKey.Enter });
        Assert.Contains("Enter is kept for the menus", _controls.Message, StringComparison.Ordinal);

        _controls.Change(walkUp, 0);
        Capture(new InputFrame());
        Capture(new InputFrame { KeyPressed = KeyboardKey.I });
        Assert.Equal([KeyboardKey.I, KeyboardKey.Up], _live.Current.Bindings.Keys(walkUp));

        // The bindings go into the file and come back from it as they were.
        var problems = new List<string>();
        var reread = SettingsReader.Read(_live.Path, static _ => null, problems).Desktop;
        Assert.Empty(problems);
        Assert.Equal(_live.Current.Bindings, reread.Bindings);

        _controls.Change(_controls.Count - 1, 0);
        Assert.Equal(KeyBindings.Defaults, _live.Current.Bindings);
    }

    [Fact]
    public void The_walking_prompt_names_the_device_used_last_and_follows_a_change_of_device()
    {
        var words = SceneObject.FindFirstOfType<WalkHintLabel>()!.SceneObject.GetComponentInChildren<TextLabel>()!;
        Assert.Equal("Drag or click to walk", words.Text);
        var cases = new (InputFrame Frame, string Expected)[]
        {
            (new InputFrame { Devices = InputDevices.Keyboard }, "WASD or arrows to walk"),
            (new InputFrame(), "WASD or arrows to walk"),
            (PadFrame(GamepadButton.RightFaceLeft), "Left stick to walk"),
            (new InputFrame { Devices = InputDevices.Mouse | InputDevices.Keyboard }, "WASD or arrows to walk"),
            (new InputFrame { Devices = InputDevices.Mouse, Pointer = new Vector2(300, 300) }, "Drag or click to walk"),
        };
        foreach (var (frame, expected) in cases)
        {
            _run.Frames(1, frame);
            Assert.Equal(expected, words.Text);
        }
    }

    private void Capture(in InputFrame input) => _controls.Capture(input);

    // A frame as the window runs it: input, then the rebinding's turn at the keys.
    private void Step(InputFrame input)
    {
        _run.Frames(1, input);
        if (Menu.IsCapturing)
        {
            _controls.Capture(input);
        }
    }

    private sealed class FakePad(GamepadButton[] pressed) : IPadSource
    {
        public bool IsConnected => true;

        public Vector2 LeftStick => Vector2.Zero;

        public bool IsDown(GamepadButton button) => Array.IndexOf(pressed, button) >= 0;

        public bool WasPressed(GamepadButton button) => Array.IndexOf(pressed, button) >= 0;
    }
}
