using System.Numerics;
using Tether.Engine;

namespace Tether.Game.Tests.Interaction;

/// <summary>
/// The character is played as a player plays it: turned and moved frame by frame, with the real trigger
/// contacts of the physics world deciding which tables are in reach.
/// </summary>
[Collection("GameRun")]
public sealed class InteractBlockControllerTests
{
    // Fewer frames than the default dwell of 0.2 s, and comfortably more.
    private const int ShortOfDwell = 10;
    private const int PastDwell = 14;

    [Fact]
    public void A_facing_makes_one_take_or_one_give_and_never_a_swap()
    {
        // Around the hero, all in reach: north holds a1, west holds b1, east is empty.
        var content = new InteractionScene()
            .Item("a1").Item("a2", new Vector3(20, 0, 0)).Item("b1")
            .Connection("A", "a1", "a2").Connection("B", "b1").Controller("A", "B")
            .Table("north", new Vector3(0, 0, 1.5f), need: "A", item: "a1")
            .Table("west", new Vector3(-1.5f, 0, 0), item: "b1")
            .Table("east", new Vector3(1.5f, 0, 0))
            .Hero(Vector3.Zero)
            .AsContent();
        using var run = new GameRun(contentFiles: content, firstScene: "Level");
        run.Frames();
        var hero = new Hero();
        var (north, west, east) = (Table("north"), Table("west"), Table("east"));
        var (a1, b1) = (Item("a1"), Item("b1"));

        // Empty hands at the north table: one take after the dwell, then nothing however long it faces.
        run.Frames(ShortOfDwell);
        Assert.Empty(hero.Events);
        run.Frames(PastDwell - ShortOfDwell);
        var hand = SceneObject.Find("hand")!.Transform;
        Assert.Equal(
            ["get: item on north, hands a1", "changed: item on nothing, hands a1"],
            hero.Events);
        Assert.Same(hand, a1.Transform.Parent);
        Assert.Equal(hand.Position, a1.Transform.Position);
        Assert.False(north.CanGetItem());
        run.Frames(30);
        Assert.Equal(2, hero.Events.Count);

        // Full hands at an occupied table: nothing, and no event.
        hero.Turn(-90f);
        run.Frames(3 * PastDwell);
        Assert.Equal(2, hero.Events.Count);
        Assert.Same(a1, hero.Controller.CarriedItem);
        Assert.Same(west, b1.Block);

        // Turned past the angle and back: the item goes back where it came from.
        hero.Turn(45f);
        run.Frames();
        hero.Turn(0f);
        run.Frames(PastDwell + 1);
        Assert.Equal(
            ["changed: item on north, hands a1", "give: item on north, hands nothing"],
            hero.Events.Skip(2));
        Assert.Same(north, a1.Block);
        Assert.Equal(SceneObject.Find("north_spawn")!.Transform.Position, a1.Transform.Position);

        // Empty hands at an empty table: the facing is used up without an effect.
        hero.Turn(90f);
        run.Frames(3 * PastDwell);
        Assert.Equal(4, hero.Events.Count);
        Assert.True(east.CanGiveItem());
        Assert.False(hero.Controller.IsHaveCarriedItem);
    }

    [Theory]
    [InlineData(30f, 29.99f, 0f, true)]
    [InlineData(30f, 30.01f, 0f, false)]
    [InlineData(30f, -30.01f, 0f, false)]
    [InlineData(30f, 0f, 29f, true)] // the forward is not flattened: a tilt adds to the angle
    [InlineData(30f, 0f, 31f, false)]
    public void A_block_is_faced_within_the_angle_inclusive(float angle, float yaw, float pitch, bool faced)
    {
        using var run = new GameRun(contentFiles: OneTable(new Vector3(0, 0, 1.5f), angle), firstScene: "Level");
        run.Frames();
        var hero = new Hero();
        hero.Turn(yaw, pitch);
        run.Frames();
        Assert.Equal(faced, IsHighlighted("table"));
    }

    [Fact]
    public void An_angle_equal_to_the_limit_counts_and_one_step_beyond_does_not()
    {
        // The angle the engine measures between a 30 degree turn and the table straight ahead, give or take rounding.
        var measured = GameMath.Angle(Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(GameMath.Euler(0f, 30f, 0f))), Vector3.UnitZ);
        foreach (var (limit, faced) in new[] { (measured, true), (MathF.BitDecrement(measured), false) })
        {
            using var run = new GameRun(contentFiles: OneTable(new Vector3(0, 0, 1.5f), limit), firstScene: "Level");
            run.Frames();
            new Hero().Turn(30f);
            run.Frames();
            Assert.Equal(faced, IsHighlighted("table"));
        }
    }

    [Fact]
    public void A_block_straight_above_is_faced_whichever_way_the_character_looks()
    {
        using var run = new GameRun(contentFiles: OneTable(new Vector3(0, 1.6f, 0), 1f), firstScene: "Level");
        run.Frames();
        Assert.True(IsHighlighted("table"));
        new Hero().Turn(-90f, 10f);
        run.Frames();
        Assert.True(IsHighlighted("table"));
    }

    [Theory]
    [InlineData(true, "left")]
    [InlineData(false, "right")]
    public void The_block_touched_first_wins_and_holds_while_faced(bool fromTheLeft, string expected)
    {
        // Both tables are 26.6 degrees off the hero's final forward; walking in from one side touches that side first.
        var content = new InteractionScene()
            .Item("l").Item("r").Connection("C", "l", "r").Controller("C")
            .Table("left", new Vector3(-1, 0, 2), item: "l")
            .Table("right", new Vector3(1, 0, 2), item: "r")
            .Hero(new Vector3(fromTheLeft ? -3 : 3, 0, 0), radius: 1.8f, angle: 60f, yaw: 180f)
            .AsContent();
        using var run = new GameRun(contentFiles: content, firstScene: "Level");
        var hero = default(Hero);
        foreach (var x in new[] { 3f, 2f, 1f, 0f })
        {
            run.Frames();
            hero ??= new Hero();
            hero.Turn(180f);
            hero.Transform.Position = new Vector3(fromTheLeft ? -x : x, 0, 0);
        }

        hero!.Turn(0f);
        run.Frames();
        var other = expected == "left" ? "right" : "left";
        Assert.True(IsHighlighted(expected));
        Assert.False(IsHighlighted(other));

        // Turned straight at the other table, still within the angle of the first: the first keeps it.
        hero.Turn(fromTheLeft ? 26.57f : -26.57f);
        run.Frames(PastDwell);
        Assert.False(IsHighlighted(other));
        Assert.Same(Item(expected == "left" ? "l" : "r"), hero.Controller.CarriedItem);
        Assert.True(Table(other).CanGetItem());
    }

    [Fact]
    public void Leaving_the_volume_ends_the_facing_at_once_and_the_dwell_starts_over()
    {
        // A dwell of two and a half frames: the frame that selects the table does not count, so the take
        // comes in the third frame after it.
        using var run = new GameRun(contentFiles: OneTable(new Vector3(0, 0, 1.5f), 30f, item: true, time: 2.5f / 60f), firstScene: "Level");
        run.Frames();
        var hero = new Hero();
        hero.Turn(0f);
        run.Frames(3);
        var view = SceneObject.Find("table_view")!.Transform;
        Assert.True(IsHighlighted("table"));
        Assert.Empty(hero.Events);
        view.Position += new Vector3(0.3f, 0.7f, -0.2f); // whatever moved it while faced

        hero.Transform.Position = new Vector3(0, 0, -5);
        run.Frames();
        Assert.False(IsHighlighted("table"));
        Assert.Equal(InteractionScene.DefaultPower, AmbientPower("table"));
        Assert.Equal(new Vector3(0, 0, 1.5f), view.Position);

        // Back in reach: a fresh dwell, so the time spent before does not count.
        hero.Transform.Position = Vector3.Zero;
        run.Frames(3);
        Assert.Empty(hero.Events);
        run.Frames();
        Assert.Single(hero.Events, e => e.StartsWith("get", StringComparison.Ordinal));
    }

    [Fact]
    public void The_faced_table_and_how_far_its_dwell_has_come_are_told_frame_by_frame()
    {
        // A dwell of four frames, and the table behind the hero to begin with.
        using var run = new GameRun(contentFiles: OneTable(new Vector3(0, 0, 1.5f), 30f, item: true, time: 4f / 60f), firstScene: "Level");
        run.Frames();
        var hero = new Hero();
        var table = Table("table");
        var hands = hero.Controller;
        Assert.Equal([table], hands.InteractBlocks);
        Assert.Null(hands.CurrentInteractBlock);
        Assert.Equal(0f, hands.InteractProgress);
        Assert.True(hands.CanInteractWith(table));

        // Faced: the frame that selects it shows an empty ring, each later frame a quarter more.
        hero.Turn(0f);
        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            run.Frames();
            Assert.Same(table, hands.CurrentInteractBlock);
            seen.Add(hands.InteractProgress);
        }

        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f, 1f], seen, new ToleranceComparer(1e-4f));
        Assert.Single(hero.Events, e => e.StartsWith("get", StringComparison.Ordinal));

        // The take used up the facing: a give is possible but not before turning away.
        Assert.True(hands.WasInteract);
        Assert.True(hands.CanInteractWith(table));

        hero.Turn(90f);
        run.Frames();
        Assert.Null(hands.CurrentInteractBlock);
        Assert.Equal(0f, hands.InteractProgress);
        Assert.False(hands.WasInteract);

        // Out of reach it is no longer a candidate at all.
        hero.Transform.Position = new Vector3(0, 0, -6);
        run.Frames();
        Assert.Empty(hands.InteractBlocks);
        Assert.False(hands.CanInteractWith(null));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        public int GetHashCode(float obj) => 0;
    }

    [Theory]
    [InlineData(2f, 5f, 1f, 0.5f, 0f, 0f)] // |dx| > |dz|: along x, heights play no part
    [InlineData(1f, 0f, 1f, 0f, 0f, 0.5f)] // |dx| = |dz|: z is taken
    [InlineData(0f, 0f, 0f, 0f, 0f, -0.5f)] // no difference: the negative direction
    [InlineData(-2f, 0f, 1f, -0.5f, 0f, 0f)]
    [InlineData(1f, 0f, -2f, 0f, 0f, -0.5f)]
    public void A_faced_block_is_nudged_along_the_nearest_axis_away_from_the_character(float x, float y, float z, float dx, float dy, float dz)
    {
        var start = new Vector3(x, y, z);
        var content = new InteractionScene()
            .Table("table", start, offset: 0.5f)
            .Hero(Vector3.Zero, radius: 2f, angle: 180f, height: 14f)
            .AsContent();
        using var run = new GameRun(contentFiles: content, firstScene: "Level");
        run.Frames();
        var view = SceneObject.Find("table_view")!.Transform;
        Assert.Equal(start + new Vector3(dx, dy, dz), view.Position);

        new Hero().Transform.Position = new Vector3(50, 0, 0);
        run.Frames();
        Assert.Equal(start, view.Position);
    }

    private static Dictionary<string, string> OneTable(Vector3 position, float angle, bool item = false, float? time = null)
    {
        var scene = new InteractionScene();
        if (item)
        {
            scene.Item("item").Connection("C", "item").Controller("C");
        }

        return scene.Table("table", position, item: item ? "item" : null).Hero(Vector3.Zero, angle: angle, time: time, yaw: 180f).AsContent();
    }

    private static float AmbientPower(string table) =>
        SceneObject.Find(table + "_view")!.GetComponent<MeshRenderer>()!.Material.GetFloat(InteractBlockView.AmbientPowerName);

    private static bool IsHighlighted(string table) => AmbientPower(table) == InteractionScene.HighlightPower;

    private static TableInteractBlock Table(string name) => SceneObject.Find(name)!.GetComponent<TableInteractBlock>()!;

    private static CarriedItem Item(string name) => SceneObject.Find(name)!.GetComponent<CarriedItem>()!;

    /// <summary>The scene's "hero", with a log of what the controller and the connection controller tell.</summary>
    private sealed class Hero
    {
        public Hero()
        {
            Transform = SceneObject.Find("hero")!.Transform;
            Controller = Transform.SceneObject.GetComponent<InteractBlockController>()!;
            Controller.OnBlockGetItem += () => Record("get");
            Controller.OnBlockGiveItem += () => Record("give");
            ItemConnectionController.OnItemChanged += () => Record("changed");
        }

        public Transform Transform { get; }

        public InteractBlockController Controller { get; }

        public List<string> Events { get; } = [];

        public void Turn(float yaw, float pitch = 0f) => Transform.Rotation = GameMath.Euler(pitch, yaw, 0f);

        // Where the item in play lies and what the hands hold at the moment of the event.
        private void Record(string what)
        {
            var item = Controller.CarriedItem ?? LastItem;
            LastItem = item;
            Events.Add(what + ": item on " + (item?.Block?.Name ?? "nothing") + ", hands " + (Controller.CarriedItem?.Name ?? "nothing"));
        }

        private CarriedItem? LastItem { get; set; }
    }
}
