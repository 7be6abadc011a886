/*
 * Pushes a joystick in a small walk scene and checks the resulting movement, heading and
 * animation, along with the tutorial finger and speed upgrades. Most tests call Settle first so
 * the character stands on the floor, then Push a deflection for a number of frames and compare
 * position, yaw and the list of states played. The airborne tests skip Settle on purpose.
 * Animator.Played accumulates over a whole test, so each expected list includes the states from
 * earlier steps.
 */
using System.Numerics;
using Tether.Engine;
using Tether.Engine.Storage;

// Not "...Tests.Player": a namespace of that name would hide the Player class from every test namespace.
namespace Tether.Game.Tests.PlayerCharacter;

[Collection("GameRun")]
public sealed class PlayerMoveTests
{
    /// <summary>
    /// Distance walked in one frame at full deflection: 5 units a second over a sixtieth of a
    /// second, about 0.083.
    /// </summary>
    private const float Step = WalkScene.Speed * WalkScene.Dt;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A length of exactly 0.1 moves. The last case has length √(0.0025 + 0.0049), about 0.086, and
    /// stays put, though its two parts add up to 0.12.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, true)]
    [InlineData(0f, -0.1f, true)]
    [InlineData(0.09f, 0f, false)]
    [InlineData(-0.05f, 0.07f, false)]
    public void The_dead_zone_is_on_the_length_of_the_stick(float h, float v, bool moves)
    {
        using var room = new WalkScene().Start();
        room.Settle();
        var before = room.Position;

        room.Push(h, v);

        if (moves)
        {
            // The deflection is not normalised: a stick at 0.1 walks a tenth of a full step.
            Near(before + (new Vector3(h, 0, v) * Step), room.Position);
            Assert.NotEqual(0f, room.Yaw);
            Assert.Equal(["Run"], room.Animator.Played);
            Assert.True(room.Player.IsMoving);
        }
        else
        {
            Assert.Equal(before, room.Position);
            Assert.Equal(0f, room.Yaw);
            Assert.Empty(room.Animator.Played);
        }
    }

    [Fact]
    public void A_running_character_stopped_by_a_small_deflection_plays_idle_once_and_stays_put()
    {
        using var room = new WalkScene().Start();
        room.Settle();
        room.Push(1, 0, 5);
        var stopped = room.Position;

        // Inside the dead zone but not zero: it must stop the run as a released stick does, and
        // ten frames of it may play Idle only once.
        room.Push(0.09f, 0, 10);

        Assert.Equal(stopped, room.Position);
        Assert.Equal(["Run", "Idle"], room.Animator.Played);
        Assert.False(room.Move.IsMoving);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, -1f, 180f)]
    public void The_character_turns_to_the_stick_direction_upright(float h, float v, float heading)
    {
        using var room = new WalkScene().Start();
        room.Settle();
        // Turning is eased, so the push lasts 60 frames to let the heading arrive within half a
        // degree.
        room.Push(h, v, 60);

        var euler = room.Body.Transform.EulerAngles;
        Assert.True(MathF.Abs(GameMath.DeltaAngle(euler.Y, heading)) < 0.5f, $"heading {euler.Y}, expected {heading}");
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Z, 3);
    }

    /// <summary>
    /// Each case asks for a quarter turn and looks after one frame, when the yaw must lie between
    /// the two headings. Going from 270 to 0 must therefore climb towards 360; the long way round
    /// would drop below 270 and leave the range.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, -1f, 90f, 180f)]
    [InlineData(-1f, 0f, 0f, -1f, 180f, 270f)]
    [InlineData(0f, -1f, -1f, 0f, 180f, 270f)]
    [InlineData(-1f, 0f, 0f, 1f, 270f, 360f)]
    public void Turning_goes_the_shorter_way_round_while_the_walk_follows_the_stick(float fromH, float fromV, float h, float v, float low, float high)
    {
        using var room = new WalkScene().Start();
        room.Settle();
        room.Push(fromH, fromV, 60);
        var before = room.Position;

        room.Push(h, v);

        Assert.InRange(room.Yaw, low + 1f, high - 1f);
        // The step already follows the new stick direction in full, although the body has only
        // begun to turn.
        Near(before + (new Vector3(h, 0, v) * Step), room.Position);
    }

    [Fact]
    public void Airborne_the_character_sinks_at_half_speed_and_a_small_deflection_neither_turns_nor_changes_the_state()
    {
        using var room = new WalkScene(spawn: new Vector3(0, 3, 0)).Start();
        var before = room.Position;

        room.Push(0.09f, 0);

        // In the air even 0.09 moves the character sideways, because the dead zone withholds only
        // the turn and the Run state there. The sink of half a step is added whatever the stick
        // does.
        Near(before + (new Vector3(0.09f, -0.5f, 0) * Step), room.Position);
        Assert.Equal(0f, room.Yaw);
        Assert.Empty(room.Animator.Played);

        before = room.Position;
        room.Push(0, 1);
        Near(before + (new Vector3(0, -0.5f, 1) * Step), room.Position);
        Assert.Equal(["Run"], room.Animator.Played);

        // Down to the floor, where the sinking stops.
        room.Push(0, 0, 90);
        // Ninety frames at half a step sink up to 3.75 units, more than the 3 of the spawn height,
        // so the floor must have stopped it.
        Assert.True(room.Mover.IsGrounded);
        Assert.Equal(0f, room.Position.Y, 2);
        room.Push(0, 0, 10);
        Assert.Equal(0f, room.Position.Y, 2);
    }

    [Fact]
    public void Without_control_nothing_moves_and_each_disable_plays_idle()
    {
        using var room = new WalkScene(spawn: new Vector3(0, 3, 0)).Start();
        room.Stick.SetRaw(1, 0);
        room.Player.EnableOrDisableJoystickControl(false);
        // Disabling also clears the stick, so the push set just before does not linger.
        Assert.Equal(0f, room.Stick.Horizontal);
        room.Player.EnableOrDisableJoystickControl(false);
        var before = room.Position;

        // Airborne and pushed: still no sink, no turn, no state change.
        room.Push(1, 0, 10);
        Assert.Equal(before, room.Position);
        Assert.Equal(0f, room.Yaw);
        Assert.Equal(["Idle", "Idle"], room.Animator.Played);

        room.Player.EnableOrDisableJoystickControl(true);
        // Enabling neither brings back the old deflection nor plays a state; Run waits for the
        // next push.
        Assert.Equal(0f, room.Stick.Horizontal);
        Assert.Equal(["Idle", "Idle"], room.Animator.Played);
        room.Push(1, 0);
        Assert.Equal(["Idle", "Idle", "Run"], room.Animator.Played);
        Assert.True(room.Player.IsMoving);
    }

    [Fact]
    public void Run_and_idle_play_only_on_changes_and_the_finger_is_hidden_on_the_first_run_only()
    {
        using var room = new WalkScene().Start();
        room.Settle();
        var finger = SceneObject.Find("finger")!;

        room.Push(1, 0, 10);
        Assert.Equal(["Run"], room.Animator.Played);
        Assert.False(finger.ActiveSelf);

        room.Push(0, 0, 10);
        Assert.Equal(["Run", "Idle"], room.Animator.Played);

        // Shown again by hand, the finger stays: later runs do not hide it.
        finger.SetActive(true);
        room.Push(0, 1, 10);
        Assert.Equal(["Run", "Idle", "Run"], room.Animator.Played);
        Assert.True(finger.ActiveSelf);
    }

    [Fact]
    public void The_walking_words_show_until_the_first_walk_on_this_install_while_the_finger_shows_in_every_level()
    {
        // The store stands for one install: both launches share it, and the first run is disposed
        // before the second opens.
        var store = new MemoryPreferenceStore();
        using (var first = new WalkScene().Start(store))
        {
            var finger = SceneObject.Find("finger")!;
            Assert.True(SceneObject.Find("fingerLabel")!.ActiveInHierarchy);
            first.Settle();
            // Standing and settling do not count as a walk; the key is written only once the
            // character has been pushed.
            Assert.False(store.HasKey(WalkHintLabel.WalkedKey));
            first.Push(1, 0, 10);
            Assert.False(finger.ActiveSelf);
            Assert.True(store.HasKey(WalkHintLabel.WalkedKey));
        }

        // The next launch on the same install: the finger is back, its words are not.
        using (var again = new WalkScene().Start(store))
        {
            var finger = SceneObject.Find("finger")!;
            Assert.True(finger.ActiveSelf);
            // The words are the finger's first child and are switched off themselves, while the
            // finger above them is active.
            Assert.False(finger.Transform.GetChild(0).SceneObject.ActiveSelf);
            again.Settle();
            again.Push(1, 0, 10);
            Assert.False(finger.ActiveSelf);
        }

        // Another install has never walked.
        using var other = new WalkScene().Start(new MemoryPreferenceStore());
        Assert.True(SceneObject.Find("fingerLabel")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_level_without_a_finger_overlay_runs_without_making_one()
    {
        using var room = new WalkScene(tutorial: false).Start();
        room.Settle();

        room.Push(1, 0, 10);

        Assert.True(room.Player.IsMoving);
        // The run above would have hidden the finger, so this proves that the attempt does not
        // create an overlay where the level has none.
        Assert.Null(SceneObject.FindFirstOfType<ShowTutorialUI>());
        Assert.Empty(room.Run.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_finger_overlay_hides_once_and_reports_a_missing_finger()
    {
        using var room = new WalkScene().Start();
        var finger = SceneObject.Find("finger")!;
        ShowTutorialUI.Instance.HideTutorialFinger();
        // A second call must do no harm: the finger is simply hidden already.
        ShowTutorialUI.Instance.HideTutorialFinger();
        Assert.False(finger.ActiveSelf);

        var bare = new SceneObject("Bare").AddComponent<ShowTutorialUI>();
        Assert.Throws<InvalidOperationException>(bare.HideTutorialFinger);
    }

    [Fact]
    public void Speed_changes_add_up_and_set_the_run_multiplier_from_the_curve()
    {
        using var room = new WalkScene().Start();
        room.Settle();
        // Each call adds 20 percent of 5, which is 1, so two of them raise the speed from 5 to 7,
        // and the curve gives 7 / 5 = 1.4.
        room.Move.AddCurrentSpeedInPercent(5, 20);
        room.Move.AddCurrentSpeedInPercent(5, 20);

        // The scene's curve maps speed s to s / 5.
        Assert.Equal(1.4f, room.Animator.GetFloat("runMultiplier"), 4);
        var before = room.Position;
        room.Push(1, 0);
        Near(before + new Vector3(7 * WalkScene.Dt, 0, 0), room.Position);

        room.Push(0, 0);
        // Takes off 140 percent of 5, which is 7, and so brings the speed to zero.
        room.Move.AddCurrentSpeedInPercent(5, -140);
        Assert.Equal(0f, room.Animator.GetFloat("runMultiplier"));
        before = room.Position;
        var yaw = room.Yaw;
        room.Push(0, 1, 5);
        Near(before, room.Position);
        // Turning and the Run state follow the stick and not the distance covered, so both still
        // happen at zero speed.
        Assert.NotEqual(yaw, room.Yaw);
        Assert.Equal(["Run", "Idle", "Run"], room.Animator.Played);
    }
}
