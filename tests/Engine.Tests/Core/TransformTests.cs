/*
 * Checks rotation conventions, placement through the hierarchy, change numbers and move listeners
 * of Transform. The Euler angle test is plain maths and needs no run, while the tests that create
 * scene objects start a TestRun first. Vectors are compared through Near, because composed
 * rotations and scales leave small float errors.
 */
using System.Numerics;

namespace Tether.Engine.Tests.Core;

[Collection("EngineRun")]
public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_angles_follow_the_engine_conventions_and_round_trip()
    {
        // These three lines fix the signs: yaw 90 turns +Z to +X, pitch 90 turns +Z down to -Y,
        // and roll 90 turns +X up to +Y.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, GameMath.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, GameMath.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, GameMath.Euler(0, 0, 90)));
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 181, 5), new Vector3(0, 270, 0), new Vector3(45, 0, 300) })
        {
            var back = GameMath.ToEuler(GameMath.Euler(e));
            var q1 = GameMath.Euler(e);
            var q2 = GameMath.Euler(back);
            // Different angle triples can describe one rotation, so the quaternions are compared
            // and not the angles. The absolute value is needed because q and -q are the same
            // rotation, with a dot product of -1.
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{e} came back as {back}");
            Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 360f));
        }
    }

    [Fact]
    public void World_placement_composes_down_the_hierarchy_and_reparenting_keeps_it()
    {
        using var run = new TestRun();
        var parent = new SceneObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then translation: (0,0,1) doubles to (0,0,2), the yaw
        // of 90 turns it to (2,0,0), and the parent's position brings it to (12,0,0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        var other = new SceneObject("O").Transform;
        other.Position = new Vector3(-3, 1, 4);
        other.EulerAngles = new Vector3(0, 45, 0);
        // Taken before the move to a parent with another position and yaw, so the local values
        // have to be recalculated for the world placement to stay the same.
        var before = (child.Position, child.Forward, child.LossyScale);
        child.SetParent(other);
        Near(before.Position, child.Position);
        Near(before.Forward, child.Forward);
        Near(before.LossyScale, child.LossyScale);
        child.SetParent(null);
        Near(before.Position, child.Position);
        Assert.Null(child.Parent);
        Assert.Equal(0, parent.ChildCount);
        child.SetParent(other);
        // The child already hangs under other, so this call would close a loop in the hierarchy;
        // it must throw.
        Assert.Throws<InvalidOperationException>(() => other.SetParent(child));
    }

    [Fact]
    public void Setting_forward_turns_the_object_toward_it()
    {
        using var run = new TestRun();
        var t = new SceneObject("T").Transform;
        t.Forward = new Vector3(-1, 0, 0);
        Near(new Vector3(-1, 0, 0), t.Forward);
        // Yaw 90 faces +X, so -X is 270; angles are reported from 0 up and not as -90.
        Assert.Equal(270f, t.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Each name must have an arm in the switch of the test below, which throws for a name it does
    /// not know.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "local position", "local rotation", "local scale", "local euler angles", "world position", "world rotation",
        "parent's local position", "grandparent's local rotation", "reparented", "detached",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_that_can_move_a_transform_in_the_world_raises_its_change_number_and_no_other_does(string change)
    {
        using var run = new TestRun();
        var grand = new SceneObject("G").Transform;
        var parent = new SceneObject("P").Transform;
        var child = new SceneObject("C").Transform;
        var sibling = new SceneObject("S").Transform;
        var elsewhere = new SceneObject("E").Transform;
        parent.SetParent(grand);
        child.SetParent(parent);
        sibling.SetParent(parent);
        // Read after the hierarchy is built, since attaching a transform raises its number too.
        var before = child.WorldChangedAt;
        var siblingBefore = sibling.WorldChangedAt;
        Action act = change switch
        {
            "local position" => () => child.LocalPosition = Vector3.One,
            "local rotation" => () => child.LocalRotation = GameMath.Euler(0, 30, 0),
            "local scale" => () => child.LocalScale = new Vector3(2, 2, 2),
            "local euler angles" => () => child.LocalEulerAngles = new Vector3(0, 45, 0),
            "world position" => () => child.Position = new Vector3(5, 0, 0),
            "world rotation" => () => child.Rotation = GameMath.Euler(10, 0, 0),
            "parent's local position" => () => parent.LocalPosition = Vector3.UnitX,
            "grandparent's local rotation" => () => grand.LocalRotation = GameMath.Euler(0, 90, 0),
            "reparented" => () => child.SetParent(elsewhere),
            "detached" => () => child.SetParent(null),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        act();
        Assert.True(child.WorldChangedAt > before, change);
        // LastChange is the highest number given out so far, so no transform's own number may
        // exceed it.
        Assert.True(child.WorldChangedAt <= Transform.LastChange);

        // Only a change of a shared ancestor reaches the sibling.
        var shared = change is "parent's local position" or "grandparent's local rotation";
        // The sibling shares the parent and grandparent with the child. Moving either must change
        // its number, while a change to the child alone, including moving it to another parent,
        // must leave the number as it was.
        Assert.Equal(shared, sibling.WorldChangedAt != siblingBefore);
    }

    [Fact]
    public void Move_listeners_hear_every_change_of_the_world_placement_until_removed()
    {
        using var run = new TestRun();
        var parent = new SceneObject("P").Transform;
        var child = new SceneObject("C").Transform;
        var other = new SceneObject("O").Transform;
        var heard = new List<string>();
        Action first = () => heard.Add("first");
        Action second = () => heard.Add("second");
        child.AddMoveListener(first);
        child.SetParent(parent, keepWorldPlacement: false);
        parent.Position = new Vector3(1, 2, 3);
        // One call comes from attaching to the parent and one from the parent's move: a listener
        // on the child also hears changes made further up.
        Assert.Equal(["first", "first"], heard);

        // A second listener joins the first, in order; removing the first leaves the second alone.
        heard.Clear();
        child.AddMoveListener(second);
        child.LocalPosition = Vector3.UnitX;
        child.RemoveMoveListener(first);
        parent.Rotation = GameMath.Euler(0, 90, 0);
        other.Position = Vector3.One;
        child.RemoveMoveListener(second);
        child.RemoveMoveListener(second);
        parent.Position = Vector3.Zero;
        // The local move reaches first and then second; the parent's turn reaches only second. The
        // unrelated object's move is not heard, the repeated removal does nothing, and the last
        // parent move finds no listener left.
        Assert.Equal(["first", "second", "second"], heard);
    }
}
