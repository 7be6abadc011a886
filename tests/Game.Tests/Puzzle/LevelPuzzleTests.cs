using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Game.Tests.Interaction;

namespace Tether.Game.Tests.Puzzles;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;

[Collection("GameRun")]
public sealed class LevelPuzzleTests
{
    // Ropes that overlap and tables that share a rope: A = [a1, a2, s], B = [b1, s] share item s; two
    // tables need A, one needs B, one needs C, a rope the connection list leaves out (so c1 counts for
    // nothing although a table wants it); x is in no rope, and one table needs nothing.
    private static Dictionary<string, string> Content() => new InteractionScene()
        .Item("a1").Item("a2", new Vector3(0, 0, 1)).Item("s", new Vector3(0, 0, 2)).Item("b1", new Vector3(0, 0, 3))
        .Item("c1", new Vector3(0, 0, 4)).Item("x", new Vector3(0, 0, 5))
        .Connection("A", "a1", "a2", "s").Connection("B", "b1", "s").Connection("C", "c1")
        .Controller("A", "B")
        .Table("tA1", new Vector3(5, 0, 0), need: "A", item: "a1")
        .Table("tA2", new Vector3(7, 0, 0), need: "A")
        .Table("tB", new Vector3(9, 0, 0), need: "B", item: "s")
        .Table("tC", new Vector3(11, 0, 0), need: "C", item: "x")
        .Table("t0", new Vector3(13, 0, 0))
        .AsContent();

    [Fact]
    public void Kinds_and_acceptance_match_what_the_tables_judge_on_overlapping_ropes()
    {
        using var run = new GameRun(contentFiles: Content(), firstScene: "Level");
        run.Frames();
        var level = LevelPuzzle.FromScene();
        var connections = new List<ItemConnection>();
        SceneObject.FindAllOfType(connections);
        AssertAgreesWithTables(level, connections, "the small level");

        // s is the only item accepted by both A's and B's tables, c1 only by C's; a1 and a2 share a kind.
        var kind = level.Items.ToDictionary(static i => i.Name, i => level.KindOf(i));
        Assert.Equal(kind["a1"], kind["a2"]);
        Assert.Equal(5, level.Puzzle.KindCount);
        Assert.True(level.Puzzle.Matters(kind["s"]));
        Assert.False(level.Puzzle.Matters(kind["x"]));
        Assert.Contains("rope 'A' and 'B'", level.Puzzle.KindName(kind["s"]), StringComparison.Ordinal);
        Assert.Contains("'tB'", level.Puzzle.TableName(level.IndexOf(Find<TableInteractBlock>("tB"))), StringComparison.Ordinal);

        var tables = level.ReadTables();
        Assert.Equal([kind["a1"], -1, kind["s"], kind["x"], -1], tables);
    }

    [Fact]
    public void Every_shipped_level_reads_as_a_puzzle_that_agrees_with_its_tables()
    {
        var library = new ContentLibrary(ShippedContent.Root, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));
        foreach (var scene in library.ReadAsset<MapAssetDB>("MapAssetDB").MapAssets.Select(static a => a.SceneName!))
        {
            using var run = new GameRun(contentDirectory: ShippedContent.Root, firstScene: scene);
            run.Frames();
            var connections = new List<ItemConnection>();
            SceneObject.FindAllOfType(connections);
            AssertAgreesWithTables(LevelPuzzle.FromScene(), connections, scene);
        }
    }

    // Every item and table pair: the puzzle accepts the item's kind exactly where the table calls the item
    // correct, and a kind counts exactly when a connection lists its items. Two items share a kind only
    // when nothing tells them apart, and items that nothing tells apart share one.
    private static void AssertAgreesWithTables(LevelPuzzle level, List<ItemConnection> connections, string where)
    {
        var puzzle = level.Puzzle;
        Assert.Equal(level.Tables.Count, puzzle.TableCount);
        var rows = new Dictionary<int, string>();
        foreach (var item in level.Items)
        {
            var kind = level.KindOf(item);
            var row = string.Concat(level.Tables.Select(t => t.GetState(item) == TableBlockState.Correct ? '1' : '0'));
            for (var t = 0; t < level.Tables.Count; t++)
            {
                Assert.True(puzzle.Accepts(t, kind) == (row[t] == '1'), $"{where}: {item.Name} on {level.Tables[t].Name}");
            }

            var counted = connections.Any(c => c.Contains(item));
            Assert.True(puzzle.Matters(kind) == counted, $"{where}: {item.Name} counts {counted}");
            var signature = (counted ? "+" : "-") + row;
            if (rows.TryGetValue(kind, out var seen))
            {
                Assert.True(seen == signature, $"{where}: {item.Name} shares kind {kind} with an item that differs");
            }

            rows[kind] = signature;
        }

        Assert.True(rows.Values.Distinct().Count() == rows.Count, $"{where}: two kinds hold items nothing tells apart");
        Assert.Equal(rows.Count, puzzle.KindCount);
    }

    private static T Find<T>(string name) where T : Component => SceneObject.Find(name)!.GetComponent<T>()!;
}
