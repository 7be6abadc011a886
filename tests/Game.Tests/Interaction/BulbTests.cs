/*
 * Drives bulb tables through item moves and checks the light and material of their bulbs. A test
 * builds a small level from scene text, starts it in a `GameRun`, runs it once so the scene
 * objects can be looked up, and then shifts items with `Move`. `BulbProbe` reads what a table's
 * bulb shows afterwards. Moves accumulate within a run, so an expectation depends on all the moves
 * before it.
 */
using System.Numerics;
using Tether.Engine;

namespace Tether.Game.Tests.Interaction;

/// <summary>
/// Objects are found through the static `SceneObject.Find`, so runs must not overlap; xUnit does
/// not run tests of one collection in parallel.
/// </summary>
[Collection("GameRun")]
public sealed class BulbTests
{
    private static readonly Color Dark = new(0f, 0f, 0f, 0f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    // Bulb tables ua (needs A) and ub (needs B); plain tables pa (A) and pb (B); stash tables that need
    // nothing hold every item at the start, x belongs to no connection.
    private static Dictionary<string, string> Content() => new InteractionScene()
        .Item("a1").Item("a2").Item("b1").Item("b2").Item("x")
        .Connection("A", "a1", "a2").Connection("B", "b1", "b2")
        .Controller("A", "B")
        .Table("ua", new Vector3(10, 0, 0), need: "A", bulb: true)
        .Table("ub", new Vector3(12, 0, 0), need: "B", bulb: true)
        .Table("pa", new Vector3(14, 0, 0), need: "A")
        .Table("pb", new Vector3(16, 0, 0), need: "B")
        .Table("s_a1", new Vector3(20, 0, 0), item: "a1")
        .Table("s_a2", new Vector3(22, 0, 0), item: "a2")
        .Table("s_b1", new Vector3(24, 0, 0), item: "b1")
        .Table("s_b2", new Vector3(26, 0, 0), item: "b2")
        .Table("s_x", new Vector3(28, 0, 0), item: "x")
        .Point("hands", new Vector3(0, 5, 0))
        .AsContent();

    [Fact]
    public void Each_situation_shows_its_light_and_the_view_changes_only_with_the_state()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "Level");
        run.Frames();
        var ua = new BulbProbe("ua");
        var ub = new BulbProbe("ub");

        // Created dark, whatever the light and material were authored with.
        ua.AssertShows(Dark, emission: null, emissionColor: null);
        // A null `emissionColor` leaves the colour unchecked, since only the keyword is of
        // interest before the first lighting.
        ub.AssertShows(Dark, emission: null, emissionColor: null);

        // Each step: what moves, then what the bulb ua shows (light; emission colour when the keyword is on).
        var steps = new (string Situation, string Item, string To, Color Light, Color? Emission)[]
        {
            ("partner on a table where it is incorrect", "a1", "ua", Red, Red),
            ("needed connection, partner correct", "a2", "pa", Green, Green),
            ("partner in the hands", "a2", "hands", Dark, null),
            ("partner lit again on a plain table", "a2", "pa", Green, Green),
            ("partner on another bulb table", "a2", "ub", Dark, null),
            ("partner back on a plain table", "a2", "pa", Green, Green),
            ("the bulb table emptied", "a1", "s_a1", Dark, null),
            ("other connection's partner placed correctly", "b2", "pb", Dark, null),
            ("a connection the table does not need", "b1", "ua", Red, Red),
        };
        // Holds the last lit colour, because going dark switches only the keyword off. After the
        // second step lights Green, the third has no emission and still expects Green in the
        // material. The start value is replaced by the first step.
        var emissionColor = Red;
        foreach (var (situation, item, to, light, emission) in steps)
        {
            Move(item, to);
            emissionColor = emission ?? emissionColor;
            ua.AssertShows(light, emission, emissionColor, situation);
        }

        // Both items of one connection on bulb tables, none on a plain one: both dark.
        Move("b1", "s_b1");
        // `a2` still lies on `pa`, so this move lights `ua` Green for a moment. The next one
        // darkens it, which is why Green and not the earlier Red is expected to remain in the
        // material.
        Move("a1", "ua");
        Move("a2", "ub");
        ua.AssertShows(Dark, null, Green);
        ub.AssertShows(Dark, null, null);
    }

    [Fact]
    public void An_event_that_keeps_the_state_does_not_touch_the_view()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "Level");
        run.Frames();
        var ua = new BulbProbe("ua");
        Move("a1", "ua");
        Move("a2", "pa");
        var version = ua.Material.Version;
        ua.Light.Color = Color.White; // a stray write the bulb would overwrite if it redrew

        // Both moves concern only connection B, so `ua` stays Green throughout; an unchanged
        // version and the surviving white light show that it was not redrawn.
        Move("b2", "pb");
        Move("b1", "ub");
        Assert.Equal(version, ua.Material.Version);
        Assert.Equal(Color.White, ua.Light.Color);

        // Correct to dark and back: the keyword goes off, the colour stays, then both come back.
        Move("a2", "hands");
        Assert.False(ua.Material.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Green, ua.Material.GetColor("_EmissionColor"));
        Assert.Equal(version + 1, ua.Material.Version);
        Move("a2", "pa");
        Assert.True(ua.Material.IsKeywordEnabled("_EMISSION"));
        // Going dark added one material change and relighting adds two, keyword and colour: 1 + 2
        // = 3.
        Assert.Equal(version + 3, ua.Material.Version);
    }

    [Fact]
    public void An_item_of_no_connection_is_unconnected_and_reported_on_each_change()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "Level");
        run.Frames();
        var ua = new BulbProbe("ua");
        var bulbTable = Find<TableInteractBlock>("ua");
        Move("a1", "ua");
        Move("a2", "pa");
        ua.AssertShows(Green, Green, Green);

        // Taking raises nothing by itself and x has no listener, so the bulb has not heard of x yet.
        Assert.True(bulbTable.TryGetItem(out _));
        Assert.True(bulbTable.TryGiveItem(Find<CarriedItem>("x")));
        ua.AssertShows(Green, Green, Green);
        Assert.Empty(run.LogSink.Messages(LogLevel.Error));

        // Giving `b2` raises the change that makes the bulb look at `x`. Each of the two `b2`
        // moves raises one such change, hence two equal messages at the end.
        Move("b2", "pb");
        ua.AssertShows(Dark, null, Green);
        Move("b2", "s_b2");
        Assert.Equal(["Not found connection for item = x", "Not found connection for item = x"], run.LogSink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Takes the item off its current table, if it has one, before placing it. A refused take or
    /// give fails the test here, so a later light check never runs on a half-made move.
    /// </summary>
    private static void Move(string itemName, string to)
    {
        var item = Find<CarriedItem>(itemName);
        if (item.Block is { } from)
        {
            Assert.True(from.TryGetItem(out var taken));
            Assert.Same(item, taken);
        }

        if (to == "hands")
        {
            // In the hands the item has no block, so the next `Move` skips the take.
            item.ChangeBlock(null, SceneObject.Find("hands")!.Transform);
        }
        else
        {
            Assert.True(Find<TableInteractBlock>(to).TryGiveItem(item), "give " + itemName + " to " + to);
        }
    }

    /// <summary>
    /// A missing object and a missing component end in the same exception, which names both.
    /// </summary>
    private static T Find<T>(string name) where T : class =>
        SceneObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on " + name);

    /// <summary>
    /// Light and renderer sit on one object named after the table plus `_bulb`. They are looked up
    /// once on construction, so the level must already be running.
    /// </summary>
    private sealed class BulbProbe(string table)
    {
        public Light Light { get; } = Find<Light>(table + "_bulb");

        public Material Material { get; } = Find<MeshRenderer>(table + "_bulb").Material;

        public void AssertShows(Color light, Color? emission, Color? emissionColor, string situation = "")
        {
            Assert.True(light == Light.Color, situation + ": light " + Light.Color);
            // Only the presence of `emission` counts here; its colour is compared solely through
            // `emissionColor`, so callers pass both.
            Assert.True(emission.HasValue == Material.IsKeywordEnabled("_EMISSION"), situation + ": emission keyword");
            if (emissionColor is { } color)
            {
                Assert.True(color == Material.GetColor("_EmissionColor"), situation + ": emission colour " + Material.GetColor("_EmissionColor"));
            }
        }
    }
}
