using System.Numerics;
using Tether.Engine;
using Tether.Engine.Input;
using Tether.Game.Tests.Interaction;

namespace Tether.Game.Tests.PlayerCharacter;

/// <summary>
/// Walking where the player clicked, through the joystick as a hand would steer it, on a shipped level
/// whose inner wall stands between the character and the table clicked.
/// </summary>
[Collection("GameRun")]
public sealed class ClickWalkTests
{
    private sealed class Steering(ClickWalk walk) : IJoystickSource
    {
        public Vector2 ReadDeflection() => walk.Steer(1f / 60f);
    }

    private static (GameRun Run, ClickWalk Walk, InteractBlockController Hands, Transform Body) Open()
    {
        var run = new GameRun(contentDirectory: ShippedContent.Root, firstScene: "Level08");
        run.Frames(2);
        var walk = new ClickWalk();
        SceneObject.FindFirstOfType<Joystick>()!.Source = new Steering(walk);
        return (run, walk, SceneObject.FindFirstOfType<InteractBlockController>()!, SceneObject.FindFirstOfType<Player>()!.Transform);
    }

    [Fact]
    public void A_table_across_the_wall_is_walked_to_round_its_end_and_its_parcel_taken()
    {
        var (run, walk, hands, body) = Open();
        using (run)
        {
            // The inner wall runs along x = 0 up to z = 3.65; the character starts left of it, the table is right of it.
            var table = Moves.Tables().Single(static t => t.Name == "Table 7");
            var parcel = table.Holding;
            Assert.True(body.Position.X < 0f && table.Position.X > 0f);
            Assert.True(walk.WalkTo(table));
            var crossedAt = float.NaN;
            for (var frame = 0; frame < 900 && walk.IsWalking; frame++)
            {
                var before = body.Position;
                run.Frames();
                if (before.X < 0f != body.Position.X < 0f)
                {
                    crossedAt = body.Position.Z;
                }
            }

            Assert.False(walk.IsWalking);
            Assert.True(crossedAt > 3.65f, $"the character crossed x = 0 at z = {crossedAt}, through the wall or not at all");
            Assert.Same(parcel, hands.CarriedItem);
            Assert.Equal(1, hands.MovesMade);
        }
    }

    [Fact]
    public void A_floor_click_walks_there_and_a_table_walled_in_is_refused_with_a_notice()
    {
        var (run, walk, _, body) = Open();
        using (run)
        {
            var goal = new Vector3(-1.5f, 0f, 1.5f);
            Assert.True(walk.WalkTo(goal));
            for (var frame = 0; frame < 600 && walk.IsWalking; frame++)
            {
                run.Frames();
            }

            Assert.True(Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(body.Position.X, body.Position.Z)) < 0.5f, $"the walk ended at {body.Position}");

            // A box of walls round a table: no place to stand by it can be reached.
            var table = Moves.Tables().Single(static t => t.Name == "Table 5");
            foreach (var (x, z, sx, sz) in new[] { (0f, 2.2f, 1f, 0.2f), (0f, -2.2f, 1f, 0.2f), (2.2f, 0f, 0.2f, 1f), (-2.2f, 0f, 0.2f, 1f) })
            {
                var wall = new SceneObject("Pen");
                wall.Transform.Position = table.Position + new Vector3(x, 0.5f, z);
                wall.Transform.LocalScale = new Vector3(sx * 4.6f, 1f, sz * 4.6f);
                wall.AddComponent<BoxCollider>();
            }

            run.Frames();
            walk = new ClickWalk();
            Assert.False(walk.WalkTo(table));
            Assert.False(walk.IsWalking);
            Assert.Contains(Notices.All, static n => n.Text == "That table cannot be reached from here.");
        }
    }
}
