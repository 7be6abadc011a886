/*
 * Opens the restart dialog in a headless level run and checks which button holds the focus ring,
 * and that a confirm clicks that button and no other. OpenDialog sends the restart action and
 * hooks a counter onto both buttons, so it has to run before a test reads _clicks. The tests then
 * send one frame per move, from the keyboard or through a fake pad, and read the ring back from
 * the scene with RingOn.
 */
using System.Numerics;
using Raylib_cs;
using Tether.Engine;
using Tether.Engine.Objects;
using Tether.Engine.UI;
using Tether.Platform.Input;

namespace Tether.Desktop.Tests.Input;

/// <summary>The restart dialog worked from the keyboard or the pad: a ring shows the button Enter or A would press.</summary>
[Collection(EngineRunCollection.Name)]
public sealed class DialogFocusInputTests : IDisposable
{
    private readonly LevelRun _run = new();
    /// <summary>
    /// The keys double as the scene names that RingOn and OpenDialog look up, so they must match
    /// the names of the dialog's buttons.
    /// </summary>
    private readonly Dictionary<string, int> _clicks = new() { ["YesButton"] = 0, ["NoButton"] = 0 };

    public void Dispose() => _run.Dispose();

    // The button that holds the ring, or a list of them if more than one does.
    private string RingOn => string.Join(", ", _clicks.Keys.Where(static name => HasRing(SceneObject.Find(name)!.Transform)));

    /// <summary>
    /// Looks at direct children only, and a Focus child that is switched off does not count as a
    /// ring.
    /// </summary>
    private static bool HasRing(Tether.Engine.Objects.Transform button)
    {
        for (var i = 0; i < button.ChildCount; i++)
        {
            if (button.GetChild(i).SceneObject is { Name: "Focus", ActiveInHierarchy: true })
            {
                return true;
            }
        }

        return false;
    }

    private void OpenDialog()
    {
        _run.Frames(1, new InputFrame { Actions = InputActions.Restart });
        Assert.True(_run.DialogOpen);
        foreach (var name in _clicks.Keys)
        {
            // The loop variable is new on each pass, so each listener counts under its own
            // button's name.
            SceneObject.Find(name)!.GetComponent<Button>()!.OnClick.AddListener(() => _clicks[name]++);
        }
    }

    // One frame of a pad whose listed buttons went down in it, read through the input layer's pad source.
    private static InputFrame Pad(params GamepadButton[] pressed)
    {
        // The direction flags are dropped here, so a d-pad press can move the focus only through
        // what Read writes into input.
        var input = default(InputFrame);
        bool left = false, right = false, up = false, down = false;
        PadInput.Read(new OnePress(pressed), KeyBindings.Defaults, ref input, ref left, ref right, ref up, ref down);
        return input;
    }

    /// <summary>
    /// An unknown letter throws, so a typing mistake in the test data fails instead of passing as a
    /// frame without input.
    /// </summary>
    private InputFrame Step(char move, bool pad) => (move, pad) switch
    {
        ('L', false) => new InputFrame { Actions = InputActions.FocusLeft },
        ('R', false) => new InputFrame { Actions = InputActions.FocusRight },
        ('L', true) => Pad(GamepadButton.LeftFaceLeft),
        ('R', true) => Pad(GamepadButton.LeftFaceRight),
        _ => throw new ArgumentException("no move " + move),
    };

    /// <summary>
    /// No sits to the left of yes and the focus does not wrap: LL goes to no and stays there, and R
    /// from yes stays on yes. The empty string skips the loop, so it tests the button focused at
    /// opening.
    /// </summary>
    [Theory]
    [InlineData("", false, "YesButton")]
    [InlineData("L", false, "NoButton")]
    [InlineData("LL", false, "NoButton")]
    [InlineData("LR", false, "YesButton")]
    [InlineData("R", false, "YesButton")]
    [InlineData("L", true, "NoButton")]
    [InlineData("LR", true, "YesButton")]
    public void The_ring_shows_the_button_Enter_or_A_presses_and_the_arrows_or_d_pad_move_it(string moves, bool pad, string pressed)
    {
        OpenDialog();
        Assert.Equal("YesButton", RingOn);
        foreach (var move in moves)
        {
            _run.Frames(1, Step(move, pad));
        }

        Assert.Equal(pressed, RingOn);
        Assert.True(_run.DialogOpen, "moving the focus answered the dialog");
        // Both counts must still be zero here, or the sum of one below could include a click made
        // by a move.
        Assert.All(_clicks.Values, static n => Assert.Equal(0, n));

        _run.Frames(1, pad ? Pad(GamepadButton.RightFaceDown) : new InputFrame { Actions = InputActions.Confirm });
        Assert.Equal(1, _clicks[pressed]);
        Assert.Equal(1, _clicks.Values.Sum());
    }

    [Fact]
    public void No_closes_the_dialog_and_it_opens_again_on_yes_while_Esc_and_B_still_mean_no()
    {
        OpenDialog();
        // The focus is moved to no before closing, so the later ring check proves that reopening
        // resets it to yes.
        _run.Frames(1, new InputFrame { Actions = InputActions.FocusLeft });
        _run.Frames(1, new InputFrame { Actions = InputActions.Confirm });
        Assert.False(_run.DialogOpen);
        Assert.Equal(1, _clicks["NoButton"]);

        _run.Frames(1, new InputFrame { Actions = InputActions.Restart });
        Assert.True(_run.DialogOpen);
        Assert.Equal("YesButton", RingOn);

        // With yes in focus, B still says no and nothing is reloaded.
        _run.Frames(1, Pad(GamepadButton.RightFaceRight));
        Assert.False(_run.DialogOpen);
        _run.Frames(1, new InputFrame { Actions = InputActions.Restart });
        _run.Frames(1, new InputFrame { Actions = InputActions.Cancel });
        Assert.False(_run.DialogOpen);
        Assert.Equal(0, _clicks["YesButton"]);
        Assert.Equal(FixtureContent.LevelScene, Tether.Engine.Scenes.SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Keeps no state between reads: the listed buttons are down and newly pressed whenever asked,
    /// so one instance stands for a single frame.
    /// </summary>
    private sealed class OnePress(GamepadButton[] pressed) : IPadSource
    {
        public bool IsConnected => true;

        public Vector2 LeftStick => Vector2.Zero;

        public bool IsDown(GamepadButton button) => Array.IndexOf(pressed, button) >= 0;

        public bool WasPressed(GamepadButton button) => Array.IndexOf(pressed, button) >= 0;
    }
}
