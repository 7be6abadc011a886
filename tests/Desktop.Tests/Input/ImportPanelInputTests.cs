/*
 * Drives the import panel of the level screen through whole input frames, against a temporary
 * folder tree filled by the constructor. Press sends one frame and then lets Settle run empty
 * frames until the folder being read has arrived, so an assertion after it sees the finished list.
 * OpenPanel brings the keyboard and pad tests to the same start, the Downloads folder. The nested
 * Host records the paths given for import, which is how the tests tell choosing a file from
 * opening a folder or only selecting a row.
 */
using System.Numerics;
using Common;
using Raylib_cs;
using Tether.Desktop.Window;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.UI;
using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Input;

/// <summary>
/// The level screen's Import panel worked the ways a player works it: the keyboard alone, the pad alone
/// (its d-pad, its stick held down, A and B), and the mouse's wheel; over a real folder on the disk.
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class ImportPanelInputTests : IDisposable
{
    private readonly LevelRun _run = new();
    private readonly string _root = Directory.CreateTempSubdirectory("tether-panel-input-").FullName;
    private readonly LevelFolders _folders;
    private readonly Host _host;

    public ImportPanelInputTests()
    {
        var downloads = Path.Combine(_root, "Downloads");
        foreach (var folder in new[] { "a-first", "b-second" })
        {
            Directory.CreateDirectory(Path.Combine(downloads, folder));
        }

        // Each file is a minute older than the one before, so level 00 is the newest and level 59
        // the oldest. The tests count rows in this order: the parent row, a-first, b-second, then
        // level 00 onwards.
        for (var i = 0; i < 60; i++)
        {
            var file = Path.Combine(downloads, $"level {i:00}.tetherlevel");
            File.WriteAllText(file, "x");
            File.SetLastWriteTimeUtc(file, new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(-i));
        }

        File.WriteAllText(Path.Combine(downloads, "b-second", "inside.tetherlevel"), "x");
        // The tests expect the panel to open on the Downloads folder under the _root passed here.
        _folders = new LevelFolders(Path.Combine(_root, "data"), _root, static () => null);
        _host = new Host(_folders);
        // The host is static, so each test's constructor puts its own in place before the panel is
        // opened.
        LevelSharing.Host = _host;
    }

    /// <summary>
    /// The run is shut down before the tree it was browsing is deleted.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private LevelSelectUI Screen => SceneObject.FindFirstOfType<LevelSelectUI>()!;

    private LevelFileChooserUI Chooser => Screen.Chooser!;

    /// <summary>
    /// The parent row has no entry of its own, so a null entry reads as two dots.
    /// </summary>
    private string Focused => Chooser.FocusedEntry?.Name ?? "..";

    // A frame of input, then frames until the host's worker has answered any read it was given.
    private void Press(InputFrame input)
    {
        _run.Frames(1, input);
        Settle();
    }

    private void Press(InputActions actions) => Press(new InputFrame { Actions = actions });

    /// <summary>
    /// Poll takes in what the worker has finished, and the empty frame after it lets the screen
    /// react. The loop ends at once when there is no chooser or no read under way, so then it adds
    /// no frames. After ten seconds the assertion fails instead of the test hanging.
    /// </summary>
    private void Settle()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Screen.Chooser is { IsReading: true } && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            _folders.Poll();
            _run.Frames(1, default);
        }

        Assert.False(Screen.Chooser is { IsReading: true }, "the folder was never read");
    }

    // The level screen opened and its Import pressed the way each device does it.
    private void OpenPanel(InputFrame toImport, InputFrame press)
    {
        Press(InputActions.ToggleLevels);
        Press(toImport);
        // Checked before the press, so a wrong focus fails here and does not press some other
        // button.
        Assert.Same(Screen.ImportButton, Screen.FocusedButton);
        Press(press);
        Settle();
        Assert.True(Chooser.IsOpen);
        Assert.Equal(Path.Combine(_root, "Downloads"), Chooser.Folder);
    }

    private static InputFrame Pad(Vector2 stick, params GamepadButton[] pressed)
    {
        var input = default(InputFrame);
        bool left = false, right = false, up = false, down = false;
        PadInput.Read(new FakePad(stick, pressed), KeyBindings.Defaults, ref input, ref left, ref right, ref up, ref down);
        // Turns the d-pad flags into held keys, as a real frame would carry them. The signs
        // differ: down is a negative y in Keys but a positive y on the stick.
        input.Keys = StickMath.FromKeys(left, right, up, down);
        return input;
    }

    [Fact]
    public void The_keyboard_alone_walks_the_list_opens_a_folder_goes_up_and_imports_and_Esc_closes_only_the_panel()
    {
        OpenPanel(new InputFrame { Actions = InputActions.FocusDown }, new InputFrame { Actions = InputActions.Confirm });
        var under = Screen.FocusedButton;
        Assert.Equal("a-first", Focused);
        // The panel opens on a-first, so two steps down pass b-second and reach level 00.
        Press(InputActions.FocusDown);
        Press(InputActions.FocusDown);
        Assert.Equal("level 00.tetherlevel", Focused);
        Press(InputActions.ListEnd);
        Assert.Equal("level 59.tetherlevel", Focused);
        Press(InputActions.PagePrevious);
        // A page up from the last row lands on the first row of the last screenful.
        Assert.Equal(Chooser.ItemCount - Chooser.VisibleRows, Chooser.Focus);
        Press(InputActions.ListStart);
        Assert.Equal("..", Focused);

        // Into the second folder with Enter, out with Backspace; right opens a folder, left goes up.
        Press(InputActions.FocusDown);
        Press(InputActions.FocusDown);
        Press(InputActions.Confirm);
        Assert.Equal(Path.Combine(_root, "Downloads", "b-second"), Chooser.Folder);
        Press(InputActions.FolderUp);
        // Going up puts the focus on the folder just left, not at the top of the list.
        Assert.Equal("b-second", Focused);
        Press(InputActions.FocusRight);
        Assert.Equal("inside.tetherlevel", Focused);
        Press(InputActions.FocusLeft);
        Assert.Equal("b-second", Focused);
        // Confirm was pressed on a folder above, and that must open it without importing anything.
        Assert.Empty(_host.Imported);

        // The level screen under the panel did not move while the panel had the keys.
        Press(InputActions.Cancel);
        Assert.False(Chooser.IsOpen);
        Assert.True(Screen.IsOpen);
        Assert.Same(under, Screen.FocusedButton);

        Assert.True(UiInput.Click(Screen.ImportButton!, LevelRun.ScreenSize));
        Settle();
        // The reopened panel starts on a-first again, so three steps pass b-second and level 00
        // and stop on level 01.
        Press(InputActions.FocusDown);
        Press(InputActions.FocusDown);
        Press(InputActions.FocusDown);
        Press(InputActions.Confirm);
        Assert.Equal([Path.Combine(_root, "Downloads", "level 01.tetherlevel")], _host.Imported);
        Assert.False(Chooser.IsOpen);
        Assert.True(Screen.IsOpen);
    }

    [Fact]
    public void The_pad_alone_chooses_with_A_goes_back_with_B_and_a_held_stick_or_d_pad_repeats_after_a_pause()
    {
        OpenPanel(Pad(Vector2.Zero, GamepadButton.LeftFaceDown), Pad(Vector2.Zero, GamepadButton.RightFaceDown));
        Assert.Equal(Prompts.Device.Pad, Prompts.LastDevice);
        Press(Pad(Vector2.Zero, GamepadButton.LeftFaceDown));
        Assert.Equal("b-second", Focused);
        Assert.Contains("B: back", Chooser.PromptLine, StringComparison.Ordinal);
        Press(Pad(Vector2.Zero, GamepadButton.RightFaceDown));
        Assert.Equal(Path.Combine(_root, "Downloads", "b-second"), Chooser.Folder);
        Press(Pad(Vector2.Zero, GamepadButton.RightFaceRight));
        Assert.Equal(Path.Combine(_root, "Downloads"), Chooser.Folder);
        // B inside a folder entered from the panel only steps back out; it closes the panel when
        // there is nothing to go back to, as at the end of this test.
        Assert.True(Chooser.IsOpen);

        // The stick leaned down moves one row at once, then waits, then walks a row every few frames.
        Press(Pad(Vector2.Zero));
        var start = Chooser.Focus;
        Press(Pad(new Vector2(0f, 0.9f)));
        Assert.Equal(start + 1, Chooser.Focus);
        // Twenty frames are a third of a second at 60 a second, still inside the pause before
        // repeating.
        _run.Frames(20, Pad(new Vector2(0f, 0.9f)));
        Assert.Equal(start + 1, Chooser.Focus);
        // With these the stick has been held for 51 frames, or 0.85 seconds. The wide range checks
        // that it repeats without fixing the exact pace.
        _run.Frames(30, Pad(new Vector2(0f, 0.9f)));
        Assert.InRange(Chooser.Focus, start + 5, start + 20);

        // Let go and leaned up: back the other way, one row at once.
        var reached = Chooser.Focus;
        // A centred frame ends the hold, so the lean upwards counts as a new push and moves at
        // once.
        Press(Pad(Vector2.Zero));
        Press(Pad(new Vector2(0f, -0.9f)));
        Assert.Equal(reached - 1, Chooser.Focus);

        // A press of the d-pad moves one row, and held it repeats like the stick.
        Press(Pad(Vector2.Zero));
        var before = Chooser.Focus;
        Press(Pad(Vector2.Zero, GamepadButton.LeftFaceDown));
        Assert.Equal(before + 1, Chooser.Focus);
        // The hold is given as Keys alone, because FakePad would report its button as newly
        // pressed on each frame and the focus would move without any repeating.
        _run.Frames(40, new InputFrame { Keys = new Vector2(0f, -1f) });
        Assert.True(Chooser.Focus > before + 2, $"a held d-pad did not repeat: {Chooser.Focus}");

        // B with no way back closes the panel, and the level screen stays.
        Press(Pad(Vector2.Zero, GamepadButton.RightFaceRight));
        Assert.False(Chooser.IsOpen);
        Assert.True(Screen.IsOpen);
        Assert.Empty(_host.Imported);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_three_rows_a_notch_and_a_click_on_a_row_selects_it()
    {
        Press(InputActions.ToggleLevels);
        var import = Screen.ImportButton!.SceneObject.GetComponent<UiRect>()!.GetScreenRect(LevelRun.ScreenSize).Center;
        _run.Tap(import);
        Settle();
        Assert.True(Chooser.IsOpen);
        // Set by hand because the frames sent by Tap carry no device flag, and the prompt checked
        // below depends on the device.
        Prompts.LastDevice = Prompts.Device.Mouse;
        Press(new InputFrame { Wheel = -1f });
        Assert.Equal(3, Chooser.Scroll);
        // Half notches must add up: two of them scroll three rows, from 3 to 6.
        Press(new InputFrame { Wheel = -0.5f });
        Press(new InputFrame { Wheel = -0.5f });
        Assert.Equal(6, Chooser.Scroll);
        // Four notches up would be twelve rows, but only six are above, so the scroll stops at 0.
        Press(new InputFrame { Wheel = 4f });
        Assert.Equal(0, Chooser.Scroll);
        Assert.Equal(LevelFileChooserUI.PromptFor(Prompts.Device.Mouse), Chooser.PromptLine);

        // Counting from zero with the list at its top, row 4 is level 01, after the parent row,
        // two folders and level 00.
        var row = Chooser.RowButton(4).SceneObject.GetComponent<UiRect>()!.GetScreenRect(LevelRun.ScreenSize).Center;
        _run.Tap(row);
        Assert.Equal("level 01.tetherlevel", Focused);
        Assert.Empty(_host.Imported);
    }

    /// <summary>
    /// Serves the real folders but only notes the imports, so no level is loaded and the list shows
    /// what was chosen, in order.
    /// </summary>
    private sealed class Host(LevelFolders folders) : ILevelSharing
    {
        public List<string> Imported { get; } = [];

        public ILevelFolders Folders => folders;

        public void PasteCode()
        {
        }

        public void ImportFile(string path) => Imported.Add(path);

        public void Export(string recordName)
        {
        }

        /// <summary>
        /// Answers at once through the callback, so a caller is not left waiting.
        /// </summary>
        public void MakeDaily(DateOnly date, string folder, string name, Action<string?> done) => done("not here");
    }

    /// <summary>
    /// Holds one fixed state: each read repeats the same stick and reports the listed buttons as
    /// both down and newly pressed.
    /// </summary>
    private sealed class FakePad(Vector2 stick, GamepadButton[] pressed) : IPadSource
    {
        public bool IsConnected => true;

        public Vector2 LeftStick => stick;

        public bool IsDown(GamepadButton button) => Array.IndexOf(pressed, button) >= 0;

        public bool WasPressed(GamepadButton button) => Array.IndexOf(pressed, button) >= 0;
    }
}
