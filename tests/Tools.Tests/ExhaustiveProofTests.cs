/*
 * Checks the level solver, the stored campaign figures and the generator's claims against a
 * second, simpler way of finding the fewest moves. Both tests go through Read, which starts an
 * engine run on a scene, scans it, and returns the puzzle with its usable tables, the items on the
 * tables and the item in hand; the same three values then go to PlainSearch and PuzzleSolver. The
 * engine run is static state, so Read shuts its run down before the next begins, and the class
 * joins the collection that keeps such tests from running side by side.
 */
using System.Text.Json.Nodes;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Tools.Checking;
using Tether.Tools.Generation;
using Tether.Tools.Maps;
using Xunit.Abstractions;

namespace Tether.Tools.Tests;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;
using Tether.Puzzle.Tests;

/// <summary>
/// What the level tools claim, held to a plain breadth-first search over every state of the level as
/// the checker reads it (the tables the character can use, the items where they start): the shipped
/// campaign's stored fewest moves, and what the generator writes about the levels it makes.
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class ExhaustiveProofTests(ITestOutputHelper output) : IDisposable
{
    // States the plain search may see per level; larger levels are left to the solver alone.
    private const int StateLimit = 1_000_000;

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case writes into a
    /// folder of its own and Dispose removes it afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tether-exhaustive-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Every_shipped_level_the_plain_search_can_finish_stores_its_true_fewest_moves()
    {
        var library = new ContentLibrary(Shipped, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));
        var catalogue = library.ReadAsset<MapAssetDB>(LevelChecker.CatalogueName);
        var bfs = new PlainSearch(24, 12);
        var finished = new List<string>();
        foreach (var record in catalogue.MapAssets)
        {
            // A run of its own is started and shut down for each level, so nothing carries over
            // from one scene to the next.
            var (puzzle, tables, hand) = Read(Shipped, record.SceneName!);
            var fewest = bfs.Fewest(puzzle, tables, hand, StateLimit);
            // The solver is held to the record for each level, even where the plain search gave up
            // and returned null.
            var solved = PuzzleSolver.Solve(puzzle, tables, hand);
            Assert.True(solved.IsSolved, $"{record.SceneName}: {solved.Failure}");
            Assert.Equal(record.FewestMoves, solved.Moves!.Count);
            if (fewest is { } plain)
            {
                Assert.True(plain == record.FewestMoves, $"{record.SceneName}: the plain search finds {plain}, the record stores {record.FewestMoves}");
                finished.Add(record.SceneName!);
            }
        }

        output.WriteLine($"the plain search finished {finished.Count} of {catalogue.MapAssets.Count} shipped levels: {string.Join(", ", finished)}");
        // Stops the test from passing because the plain search finished next to nothing. The
        // division rounds down: of 17 levels, 8 are enough.
        Assert.True(finished.Count >= catalogue.MapAssets.Count / 2, $"only {finished.Count} levels searched to the end");
    }

    /// <summary>
    /// Small enough to be searched to the end, and differing in what they ask for: greedy play that
    /// fails, a parking, or a bulb with a set number of moves.
    /// </summary>
    public static TheoryData<GeneratorTarget> SmallTargets => new()
    {
        new GeneratorTarget { Tables = 7, Ropes = 3, ItemsPerRope = 2, Bulbs = 0, GreedyFails = true, Parkings = 0, Seed = 2 },
        new GeneratorTarget { Tables = 7, Ropes = 2, ItemsPerRope = 2, Bulbs = 0, Parkings = 1, Seed = 3 },
        new GeneratorTarget { Tables = 8, Ropes = 3, ItemsPerRope = 2, Bulbs = 1, Moves = 10, Seed = 4 },
    };

    [Theory]
    [MemberData(nameof(SmallTargets))]
    public void What_the_generator_writes_about_a_level_is_what_the_plain_search_finds(GeneratorTarget target)
    {
        var content = Path.Combine(_root, "content-" + target.Seed);
        var written = new StringWriter();
        Assert.True(LevelGenerator.Run(target, Shipped, content, written) == 0, written.ToString());
        var json = Path.Combine(_root, "check-" + target.Seed + ".json");
        Assert.Equal(0, LevelChecker.Run(content, TextWriter.Null, json));
        // Single also demands that the generator left exactly one level in the content folder.
        var level = JsonNode.Parse(File.ReadAllText(json))!["levels"]!.AsArray().Single()!;

        var (puzzle, tables, hand) = Read(content, (string)level["level"]!);
        var fewest = new PlainSearch(12, 8).Fewest(puzzle, tables, hand);
        Assert.Equal(fewest, (int?)level["minMoves"]);
        // A parking costs one extra give and one extra take, so the moves above the lower bound
        // are halved: 6 moves over a bound of 4 make 1 parking.
        Assert.Equal((fewest - PuzzleSolver.LowerBound(puzzle, tables, hand)) / 2, (int?)level["parkings"]);
        // Greedy returns null when greedy play gets stuck, which is what the report calls
        // greedyFails.
        Assert.Equal(PuzzleSolver.Greedy(puzzle, tables, hand) is null, (bool?)level["greedyFails"]);
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{fewest} moves"), written.ToString(), StringComparison.Ordinal);
    }

    // The level's puzzle as the checker proves it: only the tables the character can walk to and use.
    private static (Puzzle Puzzle, int[] Tables, int Hand) Read(string root, string scene)
    {
        var scratch = Directory.CreateTempSubdirectory("tether-exhaustive-run-").FullName;
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = new ContentLibrary(root, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly)),
            FirstScene = scene,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new MemoryPreferenceStore(),
            PersistentDataPath = scratch,
            TemporaryCachePath = scratch,
        });
        try
        {
            runtime.Step(HeadlessHost.StepSeconds);
            var problems = new List<string>();
            // Read and Build return null when they can't use the scene; the problems they
            // collected become the exception's message.
            var scan = LevelScan.Read(runtime, problems) ?? throw new InvalidOperationException(string.Join("; ", problems));
            var map = LevelMap.Build(scan, problems) ?? throw new InvalidOperationException(string.Join("; ", problems));
            var start = map.NearestFree(scan.Character.Position, 0.6f);
            var reachable = map.Reachable(start);
            // One reachable spot beside a table is enough, and a table with no spots counts as
            // unusable. The array follows the order of scan.Tables, and ToArray works it out while
            // the run is still up.
            var usable = Enumerable.Range(0, scan.Tables.Count).Select(t => map.SpotsOf(t).Any(spot => reachable[spot])).ToArray();
            return (scan.Puzzle.WithUsable(usable), scan.ReadTables(), scan.ReadHand());
        }
        finally
        {
            // The return value is complete by now, as the finally block runs after the return
            // expression. The run ends before its data folder is deleted.
            runtime.Shutdown();
            Directory.Delete(scratch, recursive: true);
        }
    }
}
