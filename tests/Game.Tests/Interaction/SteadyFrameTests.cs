using System.Numerics;
using Tether.Engine;

namespace Tether.Game.Tests.Interaction;

[Collection("GameRun")]
public sealed class SteadyFrameTests
{
    [Fact]
    public void A_frame_in_which_nothing_changes_allocates_nothing()
    {
        // 20 connections of two items, each with a rope; the first item of each of the first 5 lies on a
        // bulb table, all others on plain tables, 10 of which stay empty. Four tables are in the hero's reach.
        var scene = new InteractionScene();
        var connections = new List<string>();
        for (var c = 0; c < 20; c++)
        {
            scene.Item($"i{c}a").Item($"i{c}b").Connection($"c{c}", $"i{c}a", $"i{c}b").Rope($"rope{c}", $"c{c}");
            connections.Add($"c{c}");
            var far = new Vector3(10 + (3 * c), 0, 10);
            scene.Table($"t{c}a", far, need: $"c{c}", item: $"i{c}a", bulb: c < 5)
                .Table($"t{c}b", far + new Vector3(0, 0, 3), need: $"c{c}", item: $"i{c}b")
                .Table($"e{c}", far + new Vector3(0, 0, 6));
        }

        scene.Controller([.. connections])
            .Item("near").Connection("cn", "near")
            .Table("north", new Vector3(0, 0, 1.5f), item: "near")
            .Table("east", new Vector3(1.5f, 0, 0))
            .Table("south", new Vector3(0, 0, -1.5f))
            .Table("west", new Vector3(-1.5f, 0, 0))
            .Rope("ropeNear", "cn")
            .Hero(Vector3.Zero);
        using var run = new GameRun(contentFiles: scene.AsContent(), firstScene: "Level");

        // Facing north: the item is taken and then carried while the facing goes on (every rope moves
        // with its items each frame, the controller counts its dwell).
        run.Frames(120);
        var hero = SceneObject.Find("hero")!;
        Assert.True(hero.GetComponent<InteractBlockController>()!.IsHaveCarriedItem);
        Assert.Equal(0, AllocatedBy(() => run.Frames(60)));

        // Turned between the tables in reach: every frame walks the blocks in reach and selects none.
        hero.Transform.Rotation = GameMath.Euler(0f, 45f, 0f);
        run.Frames(60);
        Assert.Equal(0, AllocatedBy(() => run.Frames(60)));
    }

    private static long AllocatedBy(Action frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
