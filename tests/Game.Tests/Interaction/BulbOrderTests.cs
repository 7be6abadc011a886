using System.Numerics;
using System.Reflection;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Interaction;

/// <summary>
/// Bulbs and the win check keep running accounts instead of searching the level on every item change.
/// These tests hold them to the plain rule: at every change event a reference listener, subscribed
/// before the level, works out for every bulb table then listening (and for every bulb table once the level
/// has placed its items) what it would show by searching the
/// connections in list order, and whether every connection is completed; after the load and after each
/// move of a long random sequence (takes, gives, items left in the hands, takes whose item never
/// leaves), every bulb must show what the reference last worked out for it, and the win check agree.
/// </summary>
[Collection("GameRun")]
public sealed class BulbOrderTests
{
    private static readonly FieldInfo ConnectionsField = typeof(ItemConnectionController).GetField("_connections", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo NeedField = typeof(TableInteractBlock).GetField("_needConnection", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo BulbField = typeof(BulbTableInteractBlock).GetField("_bulb", BindingFlags.NonPublic | BindingFlags.Instance)!;

    public static TheoryData<string> ShippedLevels() =>
        [.. Directory.GetFiles(Path.Combine(ShippedContent.Root, "scenes", "levels"), "*.json").Select(static f => Path.GetFileNameWithoutExtension(f)).Order()];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Shipped_levels_show_what_the_plain_rule_shows_after_the_load_and_after_every_move(string level)
    {
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = new ContentLibrary(ShippedContent.Root, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly)),
            FirstScene = level,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new MemoryPreferenceStore(),
        });
        try
        {
            var reference = new Reference();
            runtime.Step(1f / 60f);
            reference.BulbsLookedAtStart();
            reference.AssertAgrees("after the load of " + level);
            Assert.True(reference.Events > 0, "the reference heard none of the load's placements");
            PlayRandomly(reference, new Random(level.GetHashCode(StringComparison.Ordinal)), moves: 150, level);
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Random_levels_show_what_the_plain_rule_shows_after_the_load_and_after_every_move(int seed)
    {
        var random = new Random(seed);
        using var run = new GameRun(contentFiles: RandomLevel(random).AsContent(), firstScene: "Level");
        var reference = new Reference();
        run.Frames();
        reference.BulbsLookedAtStart();
        reference.AssertAgrees($"seed {seed}, after the load");
        PlayRandomly(reference, random, moves: 400, $"seed {seed}");
    }

    [Fact]
    public void The_win_check_follows_takes_that_tell_nobody_and_tables_judging_another_item()
    {
        var scene = new InteractionScene().Point("hands", new Vector3(0, 5, 0))
            .Item("a1").Item("a2").Item("x").Item("b")
            .Connection("A", "a1", "a2").Connection("X", "x").Connection("B", "b").Controller("A", "X", "B")
            .Table("pa1", new Vector3(0, 0, 0), need: "A", item: "a1")
            .Table("pa2", new Vector3(3, 0, 0), need: "A", item: "a2")
            .Table("px", new Vector3(6, 0, 0), need: "X", item: "x")
            .Table("pb", new Vector3(9, 0, 0), need: "B", item: "b");
        using var run = new GameRun(contentFiles: scene.AsContent(), firstScene: "Level");
        run.Frames();
        var controller = ItemConnectionController.Instance;
        var pa1 = SceneObject.Find("pa1")!.GetComponent<TableInteractBlock>()!;
        var pa2 = SceneObject.Find("pa2")!.GetComponent<TableInteractBlock>()!;
        var pb = SceneObject.Find("pb")!.GetComponent<TableInteractBlock>()!;
        var hands = SceneObject.Find("hands")!.Transform;
        Assert.True(controller.IsAllItemsConnected());

        // Taken off without moving: a1 still names pa1, which holds nothing now.
        Assert.True(pa1.TryGetItem(out var a1));
        Assert.False(controller.IsAllItemsConnected());
        Assert.True(pa1.TryGiveItem(a1));
        Assert.True(controller.IsAllItemsConnected());

        // a1 taken off again without moving, a2 put on pa1: pa1 judges a2 for both, and both are correct there.
        Assert.True(pa1.TryGetItem(out _));
        Assert.True(pa2.TryGetItem(out var a2));
        a2.ChangeBlock(null, hands);
        Assert.False(controller.IsAllItemsConnected());
        Assert.True(pa1.TryGiveItem(a2));
        Assert.True(controller.IsAllItemsConnected());
        Assert.True(pa1.TryGetItem(out _));
        Assert.False(controller.IsAllItemsConnected());

        // a1 left naming pb, where b then lies: pb judges b, so a1 counts as placed although b moved alone.
        Assert.True(pa2.TryGiveItem(a2));
        Assert.True(pb.TryGetItem(out var b));
        b.ChangeBlock(null, hands);
        Assert.True(pb.TryGiveItem(a1));
        Assert.True(pb.TryGetItem(out _));
        Assert.False(controller.IsAllItemsConnected());
        Assert.True(pb.TryGiveItem(b));
        Assert.True(controller.IsAllItemsConnected());
    }

    /// <summary>
    /// Two bulb tables read one connection, and a listener subscribed between them looks at both at every
    /// change: it must find the first already showing the change and the second not yet. A bulb table
    /// switched off before it starts still listens, as it always has. Taking the partner off the
    /// electric table darkens both bulbs in the same change.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_listener_between_two_bulbs_sees_the_first_updated_and_the_second_not_yet(bool firstEnabled)
    {
        var scene = new InteractionScene().Point("hands", new Vector3(0, 5, 0))
            .Item("a").Item("b").Item("c")
            .Connection("A", "a", "b", "c").Controller("A")
            .Table("first", new Vector3(3, 0, 0), need: "A", item: "a", bulb: true, enabled: firstEnabled)
            .Component("spy", nameof(BulbPairSpy))
            .Table("second", new Vector3(6, 0, 0), need: "A", item: "c", bulb: true)
            .Table("electric", new Vector3(0, 0, 0), need: "A", item: "b");
        using var run = new GameRun(contentFiles: scene.AsContent(), firstScene: "Level");
        run.Frames();
        Assert.Equal((TableBlockState.Correct, TableBlockState.Correct), (ShownBy("first"), ShownBy("second")));

        // The spy subscribed after the first bulb's table and before the second's: at the placement
        // on the electric table it found the first lit and the second not yet.
        var spy = SceneObject.Find("spy")!.GetComponent<BulbPairSpy>()!;
        Assert.Equal((TableBlockState.Correct, TableBlockState.None), spy.Seen[^1]);

        var electric = SceneObject.Find("electric")!.GetComponent<TableInteractBlock>()!;
        Assert.True(electric.TryGetItem(out var b));
        spy.Seen.Clear();
        b.ChangeBlock(null, SceneObject.Find("hands")!.Transform);
        Assert.Equal([(TableBlockState.None, TableBlockState.Correct)], spy.Seen);
        Assert.Equal((TableBlockState.None, TableBlockState.None), (ShownBy("first"), ShownBy("second")));
    }

    /// <summary>
    /// Things that change what a bulb reads without moving any item of its rope: the partner item or
    /// the electric table destroyed, or the bulb set from elsewhere. The next change anywhere, here
    /// on an unrelated rope, must bring the bulb back to what the plain rule shows.
    /// </summary>
    [Theory]
    [InlineData("partner destroyed")]
    [InlineData("electric table destroyed")]
    [InlineData("bulb set from elsewhere")]
    public void A_bulb_looks_again_after_what_it_read_changed_without_a_move_of_its_rope(string change)
    {
        var scene = new InteractionScene().Point("hands", new Vector3(0, 5, 0))
            .Item("a").Item("b").Item("x")
            .Connection("A", "a", "b").Connection("X", "x").Controller("A", "X")
            .Table("bulb", new Vector3(0, 0, 0), need: "A", item: "a", bulb: true)
            .Table("electric", new Vector3(3, 0, 0), need: "A", item: "b")
            .Table("px", new Vector3(6, 0, 0), need: "X", item: "x");
        using var run = new GameRun(contentFiles: scene.AsContent(), firstScene: "Level");
        var reference = new Reference();
        run.Frames();
        reference.BulbsLookedAtStart();
        reference.AssertAgrees("after the load");
        Assert.Equal(TableBlockState.Correct, ShownBy("bulb"));
        var bulb = (Bulb)BulbField.GetValue(SceneObject.Find("bulb")!.GetComponent<BulbTableInteractBlock>())!;
        switch (change)
        {
            case "partner destroyed":
                SceneObject.Destroy(SceneObject.Find("b"));
                break;
            case "electric table destroyed":
                SceneObject.Destroy(SceneObject.Find("electric"));
                break;
            default:
                bulb.UpdateState(TableBlockState.Incorrect);
                break;
        }

        run.Frames();
        var px = SceneObject.Find("px")!.GetComponent<TableInteractBlock>()!;
        Assert.True(px.TryGetItem(out var x));
        Assert.True(px.TryGiveItem(x));
        reference.AssertAgrees("after " + change + " and a move elsewhere");
        Assert.Equal(change == "bulb set from elsewhere" ? TableBlockState.Correct : TableBlockState.None, bulb.ShownState);
    }

    /// <summary>
    /// The listeners' list against a plain multicast event, run through the same script: duplicates,
    /// a listener removed and one added while a change is being heard, a change raised from inside a
    /// listener, and removal taking the last subscription of a handler.
    /// </summary>
    [Fact]
    public void Listeners_hear_changes_exactly_as_with_a_plain_event()
    {
        Action? plain = null;
        var expected = Script(h => plain += h, h => plain -= h, () => plain?.Invoke());
        ItemChangeListeners.Clear();
        try
        {
            var actual = Script(h => ItemConnectionController.OnItemChanged += h, h => ItemConnectionController.OnItemChanged -= h, ItemChangeListeners.Raise);
            Assert.Equal(expected, actual);
            Assert.Equal(plain?.GetInvocationList().Length ?? 0, ItemChangeListeners.Count);
        }
        finally
        {
            ItemChangeListeners.Clear();
        }

        static List<string> Script(Action<Action> add, Action<Action> remove, Action raise)
        {
            var heard = new List<string>();
            var depth = 0;
            Action a = () => heard.Add("a");
            Action c = () => heard.Add("c");
            Action late = () => heard.Add("late");
            Action b = () =>
            {
                heard.Add("b" + depth);
                if (depth++ == 0)
                {
                    remove(c);
                    add(late);
                    raise();
                }

                depth--;
            };
            foreach (var handler in new[] { a, b, c, a })
            {
                add(handler);
            }

            raise();
            heard.Add("|");
            raise();
            heard.Add("|");
            remove(b);
            remove(a);
            raise();
            heard.Add("|");
            remove(b);
            remove(late);
            remove(a);
            raise();
            Assert.True(heard.Count > 12, string.Join(" ", heard));
            return heard;
        }
    }

    private static TableBlockState ShownBy(string table) =>
        ((Bulb)BulbField.GetValue(SceneObject.Find(table)!.GetComponent<BulbTableInteractBlock>())!).ShownState;

    // Items in connections of one to four (some in two connections, one in none), tables with and
    // without a needed connection, bulb tables among them in random order, most holding an item.
    private static InteractionScene RandomLevel(Random random)
    {
        var scene = new InteractionScene().Point("hands", new Vector3(0, 5, 0));
        var items = random.Next(6, 30);
        for (var i = 0; i < items; i++)
        {
            scene.Item("i" + i);
        }

        var connections = new List<string>();
        var next = 0;
        while (next < items - 1)
        {
            var size = Math.Min(random.Next(1, 5), items - 1 - next);
            var members = Enumerable.Range(next, size).Select(static i => "i" + i).ToList();
            if (connections.Count > 0 && random.Next(4) == 0)
            {
                members.Add("i" + random.Next(next));
            }

            var id = "c" + connections.Count;
            scene.Connection(id, [.. members]);
            connections.Add(id);
            next += size;
        }

        // A connection listed twice, now and then: its events come twice.
        if (random.Next(3) == 0)
        {
            connections.Add(connections[random.Next(connections.Count)]);
        }

        scene.Controller([.. connections]);
        var tables = items + random.Next(2, 10);
        var placed = Enumerable.Range(0, items).OrderBy(_ => random.Next()).ToList();
        for (var t = 0; t < tables; t++)
        {
            var need = random.Next(5) == 0 ? null : connections[random.Next(connections.Count)];
            var item = t < placed.Count && random.Next(4) > 0 ? "i" + placed[t] : null;
            scene.Table("t" + t, new Vector3(3 * t, 0, 0), need, item, bulb: random.Next(3) == 0);
        }

        return scene;
    }

    private static void PlayRandomly(Reference reference, Random random, int moves, string what)
    {
        var tables = All<TableInteractBlock>().OrderBy(static t => t.Name, StringComparer.Ordinal).ToList();
        var items = All<CarriedItem>().OrderBy(static i => i.Name, StringComparer.Ordinal).ToList();
        var hands = SceneObject.Find("hands")?.Transform ?? SceneObject.FindFirstOfType<PlayerMove>()?.Transform;
        var loose = new List<CarriedItem>();
        for (var move = 0; move < moves; move++)
        {
            var table = tables[random.Next(tables.Count)];
            string done;
            if (table.CanGetItem())
            {
                Assert.True(table.TryGetItem(out var item));
                loose.Add(item);

                // Mostly into the hands, which every listener hears; sometimes nothing tells of it at all.
                if (random.Next(4) > 0)
                {
                    item.ChangeBlock(null, hands);
                    done = $"took {item.Name} from {table.Name} into the hands";
                }
                else
                {
                    done = $"took {item.Name} from {table.Name} without moving it";
                }
            }
            else if (loose.Count > 0)
            {
                var item = loose[random.Next(loose.Count)];
                Assert.True(table.TryGiveItem(item));
                loose.Remove(item);
                done = $"gave {item.Name} to {table.Name}";
            }
            else
            {
                // Put down again on the same table: a move that changes nothing still raises its event.
                var item = items[random.Next(items.Count)];
                if (item.Block is not { } block || !ReferenceEquals(block.Holding, item))
                {
                    continue;
                }

                item.ChangeBlock(block, item.Transform.Parent);
                done = $"put {item.Name} down on {block.Name} again";
            }

            reference.AssertAgrees($"{what}, move {move}: {done}");
        }
    }

    private static List<T> All<T>() where T : class
    {
        var all = new List<T>();
        SceneObject.FindAllOfType(all);
        return all;
    }

    /// <summary>The plain rule, worked out at every change event for the bulb tables listening then.</summary>
    private sealed class Reference
    {
        private readonly Dictionary<BulbTableInteractBlock, TableBlockState> _expected = [];
        private readonly List<string> _faults = [];

        public Reference()
        {
            ItemConnectionController.OnItemChanged += OnItemChanged;
        }

        public int Events { get; private set; }

        /// <summary>Every bulb looks once when the level has placed its items, before its first frame.</summary>
        public void BulbsLookedAtStart()
        {
            var connections = (List<ItemConnection>)ConnectionsField.GetValue(ItemConnectionController.Instance)!;
            foreach (var table in All<BulbTableInteractBlock>())
            {
                _expected[table] = Rule(table, connections);
            }
        }

        public void AssertAgrees(string when)
        {
            foreach (var table in All<BulbTableInteractBlock>())
            {
                var expected = _expected.GetValueOrDefault(table, TableBlockState.None);
                var shown = ((Bulb)BulbField.GetValue(table)!).ShownState;
                if (expected != shown)
                {
                    _faults.Add($"{when}: {table.Name} shows {shown}, the plain rule {expected}");
                }
            }

            Assert.Empty(_faults);
        }

        private void OnItemChanged()
        {
            Events++;
            var controller = ItemConnectionController.Instance;
            var connections = (List<ItemConnection>)ConnectionsField.GetValue(controller)!;
            var completed = connections.All(static c => c is null || c.IsCompleted());
            if (completed != controller.IsAllItemsConnected())
            {
                _faults.Add($"the win check says {!completed}, the plain rule {completed}");
            }

            var listeners = new List<object?>();
            ItemChangeListeners.CopyTargets(listeners);
            foreach (var listener in listeners)
            {
                if (listener is BulbTableInteractBlock table)
                {
                    _expected[table] = Rule(table, connections);
                }
            }
        }

        private static TableBlockState Rule(BulbTableInteractBlock table, List<ItemConnection> connections)
        {
            var item = table.Holding;
            if (!item.IsAlive())
            {
                return TableBlockState.None;
            }

            var connection = connections.FirstOrDefault(c => c is not null && c.Contains(item));
            if (connection is null || !item!.Block.IsAlive() || !item.IsInBulbBlock())
            {
                return TableBlockState.None;
            }

            var partner = connection.GetOtherItems(item).FirstOrDefault(static o => o.IsAlive() && o.IsInElectricBlock());
            if (partner?.Block is not { } electric || !electric.IsAlive())
            {
                return TableBlockState.None;
            }

            if (item.Block!.GetCurrentState() == TableBlockState.Incorrect || electric.GetCurrentState() == TableBlockState.Incorrect)
            {
                return TableBlockState.Incorrect;
            }

            return ReferenceEquals(connection, NeedField.GetValue(table)) ? TableBlockState.Correct : TableBlockState.Incorrect;
        }
    }
}

/// <summary>Subscribes where it stands in the level and notes what the bulbs of "first" and "second" show at every change.</summary>
[ExecutionOrder(1)]
public sealed class BulbPairSpy : Behaviour
{
    private static readonly FieldInfo BulbField = typeof(BulbTableInteractBlock).GetField("_bulb", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private Action? _heard;

    public List<(TableBlockState First, TableBlockState Second)> Seen { get; } = [];

    protected override void Awake()
    {
        _heard = () => Seen.Add((Shown("first"), Shown("second")));
        ItemConnectionController.OnItemChanged += _heard;
    }

    protected override void OnDestroy() => ItemConnectionController.OnItemChanged -= _heard;

    private static TableBlockState Shown(string table) =>
        SceneObject.Find(table)?.GetComponent<BulbTableInteractBlock>() is { } found ? ((Bulb)BulbField.GetValue(found)!).ShownState : TableBlockState.None;
}
