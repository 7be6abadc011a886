using System.Numerics;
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

        var states = new List<string> { Moves.Read(hands) };
        var poses = new List<(Vector3 Position, Quaternion Rotation)>();
        const int Count = 10;
        for (var attempt = 0; attempt < 200 && poses.Count < Count; attempt++)
        {
            if (!Moves.TryMove(run, hands, body, random))
            {
                continue;
            }

            Assert.NotEqual(LevelProgressType.Win, LevelProgressManager.CurrentLevelProgressType);
            poses.Add((body.Position, body.Rotation));
            states.Add(Moves.Read(hands));
        }

        Assert.True(poses.Count == Count, $"{level}: only {poses.Count} moves could be made");
        Assert.False(hands.CanRedo);

        for (var k = Count; k > 0; k--)
        {
            Assert.True(hands.Undo(), $"{level}: undo of move {k} refused");

            // Standing still where the move was made must not make it again.
            run.Frames(30);
            Assert.Equal(states[k - 1], Moves.Read(hands));
            AssertPose(poses[k - 1], body, $"{level}, after undoing move {k}");
        }

        Assert.False(hands.Undo());
        Assert.Equal(Count, hands.UndosUsed);
        for (var k = 1; k <= Count; k++)
        {
            Assert.True(hands.Redo(), $"{level}: redo of move {k} refused");
            run.Frames(30);
            Assert.Equal(states[k], Moves.Read(hands));
            AssertPose(poses[k - 1], body, $"{level}, after redoing move {k}");
        }

        Assert.False(hands.Redo());
        Assert.Equal(Count, hands.UndosUsed);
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
        var tables = Moves.Tables();
        var full = tables.First(static t => t.Holding is not null && t.GetCurrentState() != TableBlockState.Correct);
        Assert.True(Moves.StandAt(run, hands, body, full));
        Assert.True(hands.Undo());
        Assert.True(hands.CanRedo);

        // The same take again, made by hand: the redo it replaces is gone.
        Assert.True(Moves.StandAt(run, hands, body, full));
        Assert.False(hands.CanRedo);
        Assert.Equal(1, hands.MovesMade);

        // Giving it to the table that wants it wins the first level; nothing is undone after that.
        var target = tables.First(t => t.Holding is null && t.GetState(hands.CarriedItem) == TableBlockState.Correct);
        Assert.True(Moves.StandAt(run, hands, body, target));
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

    private static void AssertPose((Vector3 Position, Quaternion Rotation) expected, Transform body, string when)
    {
        Assert.True(Vector3.Distance(expected.Position, body.Position) < 1e-3f, $"{when}: the character stands at {body.Position}, not {expected.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, body.Rotation)) > 0.99999f, $"{when}: the character faces {body.Rotation}, not {expected.Rotation}");
    }
}
