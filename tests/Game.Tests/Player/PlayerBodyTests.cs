/*
 * Checks what moves or turns the character's body other than walking: the floor guard,
 * teleporting, reparenting, facing a point and raising the hands. Each test starts a WalkScene,
 * which supplies the player, its body, mover, guard and animator, and disposes it at the end.
 * Tests that place the body by hand first switch joystick control off, so that walking and sinking
 * cannot shift it before the result is read.
 */
using System.Numerics;
using Tether.Engine;

// Not "...Tests.Player": a namespace of that name would hide the Player class from every test namespace.
namespace Tether.Game.Tests.PlayerCharacter;

[Collection("GameRun")]
public sealed class PlayerBodyTests
{
    /// <summary>
    /// Away from the origin on x and z, so a return to here cannot be mistaken for a reset to zero.
    /// </summary>
    private static readonly Vector3 Spawn = new(2, 0, -3);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The guard's comparison is strict: at exactly the floor height the character stays where it
    /// is, and 0.001 below it is sent back to Spawn.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.001f, true)]
    [InlineData(-20f, true)]
    public void The_floor_guard_returns_a_character_below_the_floor_height_to_where_it_was_made(float belowFloor, bool returned)
    {
        using var room = new WalkScene(spawn: Spawn).Start();
        room.Player.EnableOrDisableJoystickControl(false);
        room.Body.Transform.Rotation = GameMath.Euler(0, 45, 0);
        var fallen = new Vector3(4, WalkScene.FloorY + belowFloor, 4);
        room.Body.Transform.Position = fallen;

        room.Run.Frames();

        // The point is where the character was made, not where the guard's object is at the fall.
        Near(returned ? Spawn : fallen, room.Position);
        Assert.Equal(45f, room.Yaw, 2);
        Assert.True(room.Mover.Enabled);
    }

    [Fact]
    public void A_return_point_below_the_floor_height_keeps_the_guard_firing_every_frame()
    {
        using var room = new WalkScene(spawn: Spawn).Start();
        room.Player.EnableOrDisableJoystickControl(false);
        var deep = new Vector3(0, -5, 0);
        // Init replaces the return point, here with one that is itself under the floor, so being
        // returned does not end the fall.
        room.Guard.Init(room.Player, deep);
        room.Body.Transform.Position = new Vector3(1, -7, 1);
        for (var i = 2; i <= 4; i++)
        {
            room.Run.Frames();
            Near(deep, room.Position);
            Assert.True(room.Guard.IsUnderFloor());

            // Still below, so the next frame puts it back again.
            room.Body.Transform.Position = new Vector3(i, -7, i);
        }
    }

    [Fact]
    public void Body_operations_keep_what_they_should()
    {
        using var room = new WalkScene(spawn: Spawn).Start();
        var body = room.Body.Transform;
        body.Rotation = GameMath.Euler(0, 30, 0);

        // Teleporting keeps the rotation and leaves the mover working.
        room.Player.SetPosition(new Vector3(-4, 0, 2));
        // WorldPosition is read straight after the teleport, with no frame run in between.
        Near(new Vector3(-4, 0, 2), room.Player.WorldPosition);
        Assert.Equal(30f, room.Yaw, 2);
        Assert.True(room.Mover.Enabled);

        var point = new SceneObject("Point").Transform;
        point.SetPositionAndRotation(new Vector3(1, 0, 1), GameMath.Euler(0, 200, 0));
        room.Player.MoveToPoint(point);
        Near(point.Position, body.Position);
        Assert.Equal(200f, room.Yaw, 2);

        var parent = new SceneObject("Carrier").Transform;
        parent.SetPositionAndRotation(new Vector3(5, 1, 5), GameMath.Euler(0, 90, 0));
        room.Player.SetParent(parent);
        // Reparenting keeps the world pose: the carrier stands at (5, 1, 5) turned by 90 degrees,
        // yet the body stays at (1, 0, 1) with yaw 200.
        Assert.Same(parent, body.Parent);
        Near(point.Position, body.Position);
        Assert.Equal(200f, room.Yaw, 2);
    }

    /// <summary>
    /// A point straight above gives no direction on the ground, so yaw stays 45. The eased cases
    /// fit a share of ten times the frame time, capped at one: 0.02 s turns 0.2 of 90, which is 18
    /// degrees, while 0.1 s and 0.5 s complete the turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, false, 0f, 45f, 45f)]
    [InlineData(5f, 0f, 0f, false, 0f, 0f, 90f)]
    [InlineData(5f, 3f, 0f, true, 0.1f, 0f, 90f)]
    [InlineData(5f, 0f, 0f, true, 0.02f, 0f, 18f)]
    [InlineData(0f, 0f, -5f, true, 0.5f, 0f, 180f)]
    public void Facing_a_point_turns_on_the_ground_plane_and_eases_by_frame_time(float x, float y, float z, bool useLerp, float frameTime, float startYaw, float yaw)
    {
        using var room = new WalkScene().Start();
        room.Settle();
        room.Player.EnableOrDisableJoystickControl(false);
        room.Body.Transform.Rotation = GameMath.Euler(0, startYaw, 0);
        // FaceTarget takes no frame time, so an eased case steps the run by its own length
        // beforehand; the instant cases need no step.
        if (frameTime > 0f)
        {
            room.Run.Runtime.Step(frameTime);
        }

        room.Player.FaceTarget(room.Position + new Vector3(x, y, z), useLerp);

        var euler = room.Body.Transform.EulerAngles;
        Assert.True(MathF.Abs(GameMath.DeltaAngle(euler.Y, yaw)) < 0.05f, $"yaw {euler.Y}, expected {yaw}");
        // Pitch stays zero even where the target is 3 units higher: height must not tilt the body.
        Assert.Equal(0f, GameMath.DeltaAngle(0f, euler.X), 3);
    }

    [Fact]
    public void Taking_and_giving_raise_and_lower_the_hands_whatever_the_item()
    {
        using var room = new WalkScene().Start();
        // No item is passed, so the arms' state depends on the call alone.
        room.Player.StartPickUpCarriedItem(null);
        Assert.Equal("HandsUp", room.Animator.StateOf("arms"));
        room.Player.StopPickUpCarriedItem();
        Assert.Equal("HandsDown", room.Animator.StateOf("arms"));
        Assert.Equal(["HandsUp", "HandsDown"], room.Animator.Played);
    }
}
