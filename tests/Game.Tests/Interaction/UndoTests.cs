using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Common;
using Tether.Engine;

namespace Tether.Game.Tests.Interaction;

/// <summary>
/// Undo and redo against a fresh play: on every level of the catalogue the character makes a random
/// sequence of real takes and gives (it stands at a table, faces it and the dwell does the rest), and the
/// level is read after each. Undoing every move must then come back through exactly those readings (the
/// tables, the hands, where the items and ropes hang, the bulbs, what is completed, the counter), with the
/// character where and as it stood when the undone move was made; redoing every move must go forward
/// through them again.
/// </summary>
[Collection("GameRun")]
public sealed class UndoTests
{
    private static readonly FieldInfo ConnectionField = typeof(RopeCenterUpdater).GetField("_connection", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo BulbField = typeof(BulbTableInteractBlock).GetField("_bulb", BindingFlags.NonPublic | BindingFlags.Instance)!;

    public static TheoryData<string> CatalogueLevels()
    {
        var catalogue = JsonNode.Parse(ShippedContent.Read(Path.Combine("assets", "MapAssetDB.json")))!;
        var data = new TheoryData<string>();
        foreach (var level in catalogue["fields"]!["MapAssets"]!.AsArray())
        {
            data.Add((string)level!);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void Undoing_every_move_and_redoing_it_again_passes_through_the_states_of_a_fresh_play(string level)
    {
        using var run = new GameRun(contentDirectory: ShippedContent.Root, firstScene: level);
        run.Frames(2);
        var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
        var body = SceneObject.FindFirstOfType<Player>()!.Transform;
        var random = new Random(level.GetHashCode(StringComparison.Ordinal));

        var states = new List<string> { Read(hands) };
        var poses = new List<(Vector3 Position, Quaternion Rotation)>();
        const int Moves = 10;
        for (var attempt = 0; attempt < 200 && poses.Count < Moves; attempt++)
        {
            if (!TryMove(run, hands, body, random))
            {
                continue;
            }

            Assert.NotEqual(LevelProgressType.Win, LevelProgressManager.CurrentLevelProgressType);
            poses.Add((body.Position, body.Rotation));
            states.Add(Read(hands));
        }

        Assert.True(poses.Count == Moves, $"{level}: only {poses.Count} moves could be made");
        Assert.False(hands.CanRedo);

        for (var k = Moves; k > 0; k--)
        {
            Assert.True(hands.Undo(), $"{level}: undo of move {k} refused");

            // Standing still where the move was made must not make it again.
            run.Frames(30);
            Assert.Equal(states[k - 1], Read(hands));
            AssertPose(poses[k - 1], body, $"{level}, after undoing move {k}");
        }

        Assert.False(hands.Undo());
        Assert.Equal(Moves, hands.UndosUsed);
        for (var k = 1; k <= Moves; k++)
        {
            Assert.True(hands.Redo(), $"{level}: redo of move {k} refused");
            run.Frames(30);
            Assert.Equal(states[k], Read(hands));
            AssertPose(poses[k - 1], body, $"{level}, after redoing move {k}");
        }

        Assert.False(hands.Redo());
        Assert.Equal(Moves, hands.UndosUsed);
    }

    [Fact]
    public void A_new_move_after_an_undo_forgets_the_undone_ones_the_won_level_undoes_nothing_and_its_panel_counts_the_undo()
    {
        // Booted as the game is, so the first level is played by its catalogue record and can be won.
        using var run = new GameRun(contentDirectory: ShippedContent.Root, firstScene: "Boot");
        run.Frames(90);
        Assert.Equal("Level01", run.Runtime.ActiveScene.Name);
        var hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
        var body = SceneObject.FindFirstOfType<Player>()!.Transform;
        var tables = Tables();
        var full = tables.First(static t => t.Holding is not null && t.GetCurrentState() != TableBlockState.Correct);
        Assert.True(StandAt(run, hands, body, full));
        Assert.True(hands.Undo());
        Assert.True(hands.CanRedo);

        // The same take again, made by hand: the redo it replaces is gone.
        Assert.True(StandAt(run, hands, body, full));
        Assert.False(hands.CanRedo);
        Assert.Equal(1, hands.MovesMade);

        // Giving it to the table that wants it wins the first level; nothing is undone after that.
        var target = tables.First(t => t.Holding is null && t.GetState(hands.CarriedItem) == TableBlockState.Correct);
        Assert.True(StandAt(run, hands, body, target));
        Assert.Equal(LevelProgressType.Win, LevelProgressManager.CurrentLevelProgressType);
        Assert.False(hands.CanUndo);
        Assert.False(hands.Undo());
        Assert.Same(hands.CarriedItem, null);
        Assert.Equal(2, hands.MovesMade);

        // The win panel tells the undo beside the hints.
        run.Frames(2);
        var texts = new List<TextLabel>();
        SceneObject.FindAllOfType(texts);
        Assert.Contains("2 moves, no hints, 1 undo", texts.Select(static t => t.Text));
    }

    // A random usable table: one holding an item while the hands are empty, an empty one while they are
    // full, preferring one where the item is wrong, so the sequence never wins the level.
    private static bool TryMove(GameRun run, InteractBlockController hands, Transform body, Random random)
    {
        var tables = Tables();
        List<TableInteractBlock> usable;
        if (hands.IsHaveCarriedItem)
        {
            usable = [.. tables.Where(static t => t.Holding is null && t.SpawnItemPoint is not null)];
            var wrong = usable.Where(t => t.GetState(hands.CarriedItem) != TableBlockState.Correct).ToList();
            usable = wrong.Count > 0 ? wrong : usable;
        }
        else
        {
            usable = [.. tables.Where(static t => t.Holding is not null)];
        }

        return usable.Count > 0 && StandAt(run, hands, body, usable[random.Next(usable.Count)]);
    }

    // Stands the character just off the table's side toward the middle of the room, facing it, and
    // waits for the dwell; true when that made a move (of this table or another faced first).
    private static bool StandAt(GameRun run, InteractBlockController hands, Transform body, TableInteractBlock table)
    {
        var player = body.SceneObject.GetComponent<Player>()!;
        var before = hands.MovesMade;

        // Turned away first, as a player does between two uses of one table.
        player.FaceTarget(body.Position - body.Forward, useLerp: false);
        run.Frames(2);
        var toMiddle = Middle() - table.Position;
        toMiddle.Y = 0f;
        var away = MathF.Abs(toMiddle.X) > MathF.Abs(toMiddle.Z) ? new Vector3(MathF.Sign(toMiddle.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(toMiddle.Z));
        if (away == Vector3.Zero)
        {
            away = Vector3.UnitZ;
        }

        var stand = table.Position + (away * 1.15f);
        stand.Y = body.Position.Y;
        player.SetPosition(stand);
        player.FaceTarget(table.Position, useLerp: false);
        for (var frame = 0; frame < 40 && hands.MovesMade == before; frame++)
        {
            run.Frames();
        }

        return hands.MovesMade != before;
    }

    private static Vector3 Middle()
    {
        var tables = Tables();
        var sum = Vector3.Zero;
        foreach (var table in tables)
        {
            sum += table.Position;
        }

        return sum / Math.Max(1, tables.Count);
    }

    private static void AssertPose((Vector3 Position, Quaternion Rotation) expected, Transform body, string when)
    {
        Assert.True(Vector3.Distance(expected.Position, body.Position) < 1e-3f, $"{when}: the character stands at {body.Position}, not {expected.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, body.Rotation)) > 0.99999f, $"{when}: the character faces {body.Rotation}, not {expected.Rotation}");
    }

    // Everything a move changes, as text so a difference reads as one. Items are read where they sit on
    // their table or in the hands: where the hands are is the character's place, checked on its own.
    private static string Read(InteractBlockController hands)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"moves {hands.MovesMade}, hands {hands.CarriedItem?.Name ?? "empty"}, level {LevelProgressManager.CurrentLevelProgressType}, arms {(hands.SceneObject.GetComponent<Animator>()?.CurrentState == "HandsUp" ? "up" : "down")}\n");
        foreach (var table in Tables())
        {
            text.Append(CultureInfo.InvariantCulture, $"table {table.Name} at {table.Position}: {table.Holding?.Name ?? "-"}");
            if (table is BulbTableInteractBlock bulbTable && BulbField.GetValue(bulbTable) is Bulb bulb)
            {
                text.Append(CultureInfo.InvariantCulture, $", bulb {bulb.ShownState}");
            }

            text.Append('\n');
        }

        foreach (var item in All<CarriedItem>().OrderBy(static i => i.Name, StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"item {item.Name} on {item.Block?.Name ?? "hands"} under {item.Transform.Parent?.SceneObject.Name}, at {Round(item.Transform.LocalPosition)} there\n");
        }

        foreach (var connection in All<ItemConnection>().OrderBy(static c => c.Name, StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"connection {connection.Name} completed {connection.IsCompleted()}\n");
        }

        // A rope hangs from the middle of its items, wherever they are now.
        foreach (var centre in All<RopeCenterUpdater>().OrderBy(static r => r.Name, StringComparer.Ordinal))
        {
            var connection = (ItemConnection)ConnectionField.GetValue(centre)!;
            var middle = Vector3.Zero;
            foreach (var item in connection.Items)
            {
                middle += item.Transform.Position / connection.Items.Count;
            }

            text.Append(CultureInfo.InvariantCulture, $"rope {centre.Name} hangs {(Vector3.Distance(middle, centre.Transform.Position) < 1e-3f ? "from its items" : "elsewhere")}\n");
        }

        return text.ToString();
    }

    private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.000}, {v.Y:0.000}, {v.Z:0.000})");

    private static List<TableInteractBlock> Tables() => [.. All<TableInteractBlock>().OrderBy(static t => t.Name, StringComparer.Ordinal).ThenBy(static t => t.Position.X).ThenBy(static t => t.Position.Z)];

    private static List<T> All<T>() where T : class
    {
        var all = new List<T>();
        SceneObject.FindAllOfType(all);
        return all;
    }
}
