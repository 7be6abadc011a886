/*
 * Runs the level generator end to end against real folders and judges it by its exit code, its
 * messages and the files it leaves. Successful targets go through LevelGenerator.Run, and
 * LevelChecker.Run then reads the written folder, so the properties compared come from the
 * checker's report and not from the generator's own claims. Refused targets must return a non-zero
 * code, explain themselves and leave no content folder. Test cases share nothing but the shipped
 * content they pass in; everything written goes under a temporary folder owned by the test
 * instance.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Tether.Tools;
using Tether.Tools.Checking;
using Tether.Tools.Generation;

namespace Tether.Tools.Tests;

/// <summary>
/// Sharing a collection keeps these tests from running in parallel with the other classes that name
/// it.
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class LevelGeneratorTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    // Two rooms joined by a door, a crate and a table turned against the side wall.
    private const string TwoRooms = """
        {
          "theme": "rose",
          "rooms": [[-7, -4, 7, 6]],
          "walls": [[0, -4, 0, 0], [0, 3, 0, 6]],
          "furniture": [{ "kind": "crate", "x": 4.5, "z": -2.5, "sizeX": 1, "sizeZ": 1, "height": 0.8 }],
          "tables": [[-5, 4.4], [-2.4, 4.4], [-5, 1], [-2.4, 1], [2.4, 4.4], [5, 4.4], [2.4, 1], [5.9, -1, 90]],
          "start": [-3.5, -2.5]
        }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row starts with an empty
    /// folder and Dispose removes only its own.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tether-generator-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A property left null is a free choice for the generator. LayoutPath holds a bare file name
    /// here because this static data cannot know the instance's temporary folder; the test adds it.
    /// </summary>
    public static TheoryData<string, GeneratorTarget> Targets => new()
    {
        { "crossed pairs that need a parking", new GeneratorTarget { Tables = 6, Ropes = 2, ItemsPerRope = 2, Parkings = 1, GreedyFails = true, Seed = 3 } },
        { "a hall of 20 tables", new GeneratorTarget { Tables = 20, Ropes = 4, ItemsPerRope = 3, Bulbs = 5, Parkings = 1, GreedyFails = true, Seed = 7 } },
        { "a room with a door and furniture", new GeneratorTarget { LayoutPath = "two-rooms.json", Ropes = 3, ItemsPerRope = 2, Moves = 8, GreedyFails = false, Seed = 5 } },
        { "one long rope, every item away", new GeneratorTarget { Tables = 14, Ropes = 1, ItemsPerRope = 6, Bulbs = 0, Moves = 12, Seed = 11 } },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_generated_level_meets_its_target_and_passes_the_checker(string what, GeneratorTarget target)
    {
        File.WriteAllText(Path.Combine(_root, "two-rooms.json"), TwoRooms);
        // A null path must stay null, since it means that the target names no layout file.
        target = target with { LayoutPath = target.LayoutPath is { } layout ? Path.Combine(_root, layout) : null };
        var content = Path.Combine(_root, "content");
        var clock = Stopwatch.StartNew();
        var output = new StringWriter();
        Assert.True(LevelGenerator.Run(target, Shipped, content, output) == 0, $"{what}:\n{output}");
        // The limit is checked once Run has returned, so a slow search fails the test but is not
        // cut short.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{what}: took {clock.Elapsed}");

        // The checker, run afresh on the folder written, agrees with the target.
        var json = Path.Combine(_root, "check.json");
        var checker = new StringWriter();
        Assert.True(LevelChecker.Run(content, checker, json) == 0, $"{what}:\n{checker}");
        // Single also asserts that exactly one level was written.
        var level = JsonNode.Parse(File.ReadAllText(json))!["levels"]!.AsArray().Single()!;
        // The nullable casts turn a missing report field into null, which then fails the
        // comparison.
        Assert.Equal(target.Ropes, (int?)level["ropes"]);
        Assert.Equal(target.Ropes * target.ItemsPerRope, (int?)level["items"]);
        // Unset bulbs are expected to equal the rope count, while an explicit 0, as in the long
        // rope row, is kept as 0.
        Assert.Equal(target.Bulbs ?? target.Ropes, (int?)level["bulbs"]);
        Assert.True((bool?)level["minMovesProven"], what);
        if (target.Moves is { } moves)
        {
            Assert.Equal(moves, (int?)level["minMoves"]);
        }

        if (target.Parkings is { } parkings)
        {
            Assert.Equal(parkings, (int?)level["parkings"]);
        }

        // With GreedyFails unset, the reported value is compared with itself, so either answer
        // passes.
        Assert.Equal(target.GreedyFails ?? (bool?)level["greedyFails"], (bool?)level["greedyFails"]);
    }

    [Fact]
    public void The_same_seed_gives_the_same_level_and_a_second_level_joins_the_catalogue()
    {
        var target = new GeneratorTarget { Tables = 10, Ropes = 3, ItemsPerRope = 2, Parkings = 1, Seed = 42 };
        var first = Path.Combine(_root, "first");
        var second = Path.Combine(_root, "second");
        Assert.Equal(0, LevelGenerator.Run(target, Shipped, first, TextWriter.Null));
        Assert.Equal(0, LevelGenerator.Run(target, Shipped, second, TextWriter.Null));
        var scene = Path.Combine("scenes", "levels", "Level01.json");
        Assert.Equal(File.ReadAllText(Path.Combine(first, scene)), File.ReadAllText(Path.Combine(second, scene)));

        // Added to a folder that has a catalogue, the next level is listed after the first, by a free name.
        Assert.Equal(0, LevelGenerator.Run(target with { Seed = 43 }, Shipped, first, TextWriter.Null));
        // The comparison below covers order as well as names: Level02 must follow Level01.
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(first, "assets", "MapAssetDB.json")))!;
        Assert.Equal(["Level01", "Level02"], catalogue["fields"]!["MapAssets"]!.AsArray().Select(static n => (string?)n));
        Assert.Equal(0, LevelChecker.Run(first, TextWriter.Null));
    }

    /// <summary>
    /// Code 2 goes with a target or layout rejected as given, code 1 with a search that found
    /// nothing. In the first row 2 ropes of 3 items make 6 items, which need a seventh table; the
    /// last row has 4 tables for 3 items, so it passes that rule and fails later.
    /// </summary>
    public static TheoryData<GeneratorTarget, string, int> Refusals => new()
    {
        { new GeneratorTarget { Tables = 6, Ropes = 2, ItemsPerRope = 3 }, "6 items need at least 7 tables", 2 },
        { new GeneratorTarget { Tables = 8, Moves = 7 }, "--moves must be an even number", 2 },
        { new GeneratorTarget { Tables = 8, Ropes = 2, Moves = 4, Parkings = 2 }, "4 moves leave no room for 2 parking(s)", 2 },
        { new GeneratorTarget { Tables = 5, Ropes = 2, Bulbs = 5 }, "--bulbs must be from 0 to 4", 2 },
        { new GeneratorTarget { LayoutPath = "bad.json" }, "bad.json: field 'tables', entry 2 must be a list of 2 to 3 numbers", 2 },
        { new GeneratorTarget { LayoutPath = "missing.json" }, "missing.json: cannot be read", 2 },
        { new GeneratorTarget { Tables = 4, Ropes = 1, ItemsPerRope = 3, Parkings = 3 }, "No level met the target", 1 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_target_that_cannot_be_made_is_refused_with_its_reason_and_nothing_is_written(GeneratorTarget target, string expected, int code)
    {
        // The second table has one number where two or three are needed, and the message counts
        // entries from one. The missing.json row relies on no such file being written.
        File.WriteAllText(Path.Combine(_root, "bad.json"), """{ "rooms": [[-5, -4, 5, 5]], "tables": [[0, 1], [2], [3, 1]], "start": [0, -2] }""");
        target = target with { LayoutPath = target.LayoutPath is { } layout ? Path.Combine(_root, layout) : null };
        var content = Path.Combine(_root, "content");
        var output = new StringWriter();
        Assert.Equal(code, LevelGenerator.Run(target, Shipped, content, output));
        Assert.Contains(expected, output.ToString(), StringComparison.Ordinal);
        // The test never creates this folder itself, so its existence would prove that Run had
        // begun writing.
        Assert.False(Directory.Exists(content), "a refused target wrote files");
    }
}
