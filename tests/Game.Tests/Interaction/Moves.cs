using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Common;
using Tether.Engine;

namespace Tether.Game.Tests.Interaction;

/// <summary>Real takes and gives on a running level, and a reading of everything they change.</summary>
internal static class Moves
{
    private static readonly FieldInfo ConnectionField = typeof(RopeCenterUpdater).GetField("_connection", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo BulbField = typeof(BulbTableInteractBlock).GetField("_bulb", BindingFlags.NonPublic | BindingFlags.Instance)!;

    // A random usable table: one holding an item while the hands are empty, an empty one while they are
    // full, preferring one where the item is wrong, so the sequence never wins the level.
    public static bool TryMove(GameRun run, InteractBlockController hands, Transform body, Random random)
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
    public static bool StandAt(GameRun run, InteractBlockController hands, Transform body, TableInteractBlock table)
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

    // Everything a move changes, as text so a difference reads as one. Items are read where they sit on
    // their table or in the hands: where the hands are is the character's place, checked on its own.
    public static string Read(InteractBlockController hands)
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

    public static List<TableInteractBlock> Tables() => [.. All<TableInteractBlock>().OrderBy(static t => t.Name, StringComparer.Ordinal).ThenBy(static t => t.Position.X).ThenBy(static t => t.Position.Z)];

    public static List<T> All<T>() where T : class
    {
        var all = new List<T>();
        SceneObject.FindAllOfType(all);
        return all;
    }
}
