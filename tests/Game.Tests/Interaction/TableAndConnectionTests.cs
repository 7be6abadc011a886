/*
 * Plays small levels built with InteractionScene to check how items, tables, connections and the
 * rope agree. Each test starts a GameRun and steps it with Frames, since spawn placement and the
 * rope centre are worked out while frames run. Items then move through TryGetItem, TryGiveItem and
 * ChangeBlock, and the tests read the result from the tables, the controller and the log. Table
 * and Item look objects up by name, so they need a running level.
 */
using System.Numerics;
using Tether.Engine;

namespace Tether.Game.Tests.Interaction;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static state used here, such as
/// the OnItemChanged event and the controller's Instance, depends on.
/// </summary>
[Collection("GameRun")]
public sealed class TableAndConnectionTests
{
    // Connections A = [a1, a2] and B = [b1]; x is in none. a1 and x start on tables, a2 and b1 off them.
    private static Dictionary<string, string> Content() => new InteractionScene()
        .Item("a1").Item("a2", new Vector3(0, 0, 0)).Item("b1", new Vector3(2, 0, 0)).Item("x")
        .Connection("A", "a1", "a2").Connection("B", "b1")
        .Controller("A", "B")
        .Table("t1", new Vector3(5, 0, 0), need: "A", item: "a1")
        .Table("t2", new Vector3(7, 0, 0), need: "A")
        .Table("tb", new Vector3(9, 0, 0), need: "B")
        .Table("tx", new Vector3(11, 0, 0), item: "x")
        .Point("hands", new Vector3(4, 3, 0))
        .Rope("rope", "A")
        .AsContent();

    [Fact]
    public void Authored_items_are_placed_on_their_spawn_points_with_one_event_each()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "Level");
        var events = new List<string>();
        // Subscribed before the first frame, because that is when the authored items are placed
        // and the event is raised.
        ItemConnectionController.OnItemChanged += () => events.Add("changed");
        run.Frames();

        Assert.Single(events); // a1 only: x is in no connection, so nobody hears it
        var a1 = Item("a1");
        var spawn = SceneObject.Find("t1_spawn")!.Transform;
        Assert.Same(Table("t1"), a1.Block);
        Assert.Same(spawn, a1.Transform.Parent);
        Assert.Equal(spawn.Position, a1.Transform.Position);
        Assert.True(Quaternion.Dot(spawn.Rotation, a1.Transform.Rotation) > 0.99999f);
        Assert.Same(Table("tx"), Item("x").Block);

        // It moves with the point, and a repeated placement still reports.
        spawn.Position += new Vector3(0, 0, 3);
        Assert.Equal(spawn.Position, a1.Transform.Position);
        // a1 already lies on t1, yet placing it there again raises the event, which takes the
        // count from 1 to 2.
        a1.ChangeBlock(Table("t1"), spawn);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Tables_judge_items_by_their_needed_connection_and_completion_follows()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "Level");
        run.Frames();
        var controller = ItemConnectionController.Instance;
        var (t1, t2, tb, tx) = (Table("t1"), Table("t2"), Table("tb"), Table("tx"));
        var (a1, a2, b1) = (Item("a1"), Item("a2"), Item("b1"));

        Assert.Equal(TableBlockState.Correct, t1.GetCurrentState());
        Assert.Equal(TableBlockState.None, t2.GetCurrentState());
        Assert.Equal(TableBlockState.Incorrect, tx.GetCurrentState()); // no needed connection at all
        // GetState answers for an item that need not lie on the table: a1 belongs to A and tb
        // needs B, so the answer is Incorrect.
        Assert.Equal(TableBlockState.Incorrect, tb.GetState(a1));
        Assert.Equal(TableBlockState.Correct, t2.GetState(a2));
        Assert.Equal(TableBlockState.None, t2.GetState(null));
        Assert.Null(a2.Block); // asking moved nothing

        Assert.True(t2.TryGiveItem(a2));
        Assert.False(controller.IsAllItemsConnected()); // A is completed, B is not
        Assert.True(tb.TryGiveItem(b1));
        Assert.True(controller.IsAllItemsConnected());

        // Taken into the hands, the item makes its connection incomplete again.
        Assert.True(t1.TryGetItem(out var taken));
        Assert.Same(a1, taken);
        a1.ChangeBlock(null, SceneObject.Find("hands")!.Transform);
        Assert.False(controller.IsAllItemsConnected());
        Assert.False(t1.TryGetItem(out _));
        Assert.False(t2.TryGiveItem(a1)); // occupied
        Assert.False(t1.TryGiveItem(null));
        Assert.True(t1.TryGiveItem(a1));
        Assert.True(controller.IsAllItemsConnected());
    }

    [Fact]
    public void Lookups_and_lists_of_a_connection()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "Level");
        run.Frames();
        var controller = ItemConnectionController.Instance;
        var a = SceneObject.Find("A")!.GetComponent<ItemConnection>()!;
        var (a1, a2, x) = (Item("a1"), Item("a2"), Item("x"));

        Assert.Same(a, controller.FindConnectionByItem(a2));
        Assert.Null(controller.FindConnectionByItem(x));
        // The failed lookup returns null and logs one error; the lookup of a2 before it logs
        // nothing.
        Assert.Equal(["Not found connection for item = x"], run.LogSink.Messages(LogLevel.Error));
        Assert.False(a.Contains(null));
        Assert.Equal([a2], a.GetOtherItems(a1));
        // x is not a member, so there is nothing to leave out and the list holds both items; a
        // second call must return another list object, so callers do not share one.
        var whole = a.GetOtherItems(x);
        Assert.Equal([a1, a2], whole);
        Assert.NotSame(whole, a.GetOtherItems(x));
    }

    [Fact]
    public void The_rope_centre_is_the_mean_of_the_item_positions_every_frame()
    {
        var content = new InteractionScene()
            .Item("i1", new Vector3(0, 0, 0)).Item("i2", new Vector3(2, 0, 0)).Item("i3", new Vector3(4, 3, 0))
            .Connection("C", "i1", "i2", "i3").Controller("C")
            .Point("hands", new Vector3(4, 3, 0))
            .Rope("rope", "C")
            .AsContent();
        using var run = new GameRun(contentFiles: content, firstScene: "Level");
        run.Frames();
        var rope = SceneObject.Find("rope")!.Transform;
        // The mean is taken for each axis: (0 + 2 + 4) / 3 = 2, (0 + 0 + 3) / 3 = 1, and 0.
        Assert.Equal(new Vector3(2, 1, 0), rope.Position);

        // Carried items count too, and the centre follows them as the carrier moves.
        var hands = SceneObject.Find("hands")!.Transform;
        Item("i3").ChangeBlock(null, hands);
        // i3 hangs on the hands and goes to (7, 6, 3) with them, so the mean becomes (9 / 3, 6 /
        // 3, 3 / 3) = (3, 2, 1).
        hands.Position = new Vector3(7, 6, 3);
        run.Frames();
        Assert.Equal(new Vector3(3, 2, 1), rope.Position);

        // Idle frames leave it alone; moved by someone else, or an item gone, it is put back at once.
        run.Frames(3);
        rope.Position = new Vector3(50, 50, 50);
        run.Frames();
        Assert.Equal(new Vector3(3, 2, 1), rope.Position);
        // With i3 gone the divisor drops to two: (0 + 2) / 2 = 1 on x, and 0 on the other axes.
        SceneObject.Destroy(Item("i3"));
        run.Frames(2);
        Assert.Equal(new Vector3(1, 0, 0), rope.Position);
    }

    [Fact]
    public void A_table_without_a_spawn_point_is_reported_once_and_refuses_items()
    {
        var content = new InteractionScene()
            .Item("held", new Vector3(1, 2, 3)).Item("other", new Vector3(0, 0, 0))
            .Connection("C", "held", "other").Controller("C")
            .Table("broken", new Vector3(5, 0, 0), need: "C", item: "held", spawn: false)
            .Table("empty", new Vector3(8, 0, 0), spawn: false)
            .AsContent();
        using var run = new GameRun(contentFiles: content, firstScene: "Level");
        run.Frames();

        var errors = run.LogSink.Messages(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("'broken'", errors[0], StringComparison.Ordinal);
        Assert.Contains("_spawnItemPoint", errors[0], StringComparison.Ordinal);
        Assert.Contains("'empty'", errors[1], StringComparison.Ordinal);

        // Its authored item counts as lying there but has not moved.
        var held = Item("held");
        Assert.Same(Table("broken"), held.Block);
        Assert.Equal(new Vector3(1, 2, 3), held.Transform.Position);
        Assert.Null(held.Transform.Parent);

        var other = Item("other");
        Assert.False(Table("empty").TryGiveItem(other));
        Assert.Null(other.Block);
        // CanGiveItem still says yes for this table, though TryGiveItem has just refused; a caller
        // has to go by the result of TryGiveItem.
        Assert.True(Table("empty").CanGiveItem());
        Assert.True(Table("broken").TryGetItem(out _));
        // Taking needs no spawn point but giving does, so the item cannot go back to the table it
        // came from.
        Assert.False(Table("broken").TryGiveItem(held));
        // The refusals add no errors: the count is still one for each of the two tables.
        Assert.Equal(2, run.LogSink.Messages(LogLevel.Error).Count());
    }

    private static TableInteractBlock Table(string name) => SceneObject.Find(name)!.GetComponent<TableInteractBlock>()!;

    private static CarriedItem Item(string name) => SceneObject.Find(name)!.GetComponent<CarriedItem>()!;
}
