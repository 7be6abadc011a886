/*
 * Checks the hint planner against the solver on the shipped levels: a hint must be the first step
 * of a shortest plan, and planning one must take less than 20 ms. Both tests go through the
 * catalogue, open a level in an engine runtime, read its puzzle and tables out of the loaded
 * scene, and from there work on plain values: the tables array and the hand, where -1 means empty
 * hands. The scene is found through the running engine, so Open has to come before
 * LevelPuzzle.FromScene, and a finally shuts the runtime down before the next level is opened.
 */
using System.Diagnostics;
using System.Numerics;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Game.Tests.Interaction;
using Xunit.Abstractions;

namespace Tether.Game.Tests.Ui;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;

/// <summary>
/// Tests of one xUnit collection do not run side by side, which these need because the scene is
/// looked up through static members.
/// </summary>
[Collection("GameRun")]
public sealed class HintTests(ITestOutputHelper output)
{
    private static ContentLibrary Library() => new(ShippedContent.Root, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly));

    // The shipped catalogue's levels in play order, whatever they are called today.
    private static List<string> ShippedLevels() =>
        [.. Library().ReadAsset<MapAssetDB>("MapAssetDB").MapAssets.Select(static a => a.SceneName!)];

    /// <summary>
    /// The caller owns the runtime and must shut it down. It has already been stepped by one frame
    /// of 1/60 s when it is handed out.
    /// </summary>
    private static EngineRuntime Open(string scene)
    {
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = Library(),
            FirstScene = scene,
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new MemoryPreferenceStore(),
            LogSinks = [new MemoryLogSink()],
        });
        runtime.Step(1f / 60f);
        return runtime;
    }

    /// <summary>
    /// Fails the test unless the solver proved its plan, so a search that gave up can't pass for a
    /// length. A won state has to give 0 for the comparison of plan lengths to hold on the last
    /// move.
    /// </summary>
    private static int Fewest(Puzzle puzzle, IReadOnlyList<int> tables, int hand, string where)
    {
        var solution = PuzzleSolver.Solve(puzzle, tables, hand);
        Assert.True(solution.IsSolved, where + ": the fewest moves were not proven (" + solution.Failure + ")");
        return solution.Moves!.Count;
    }

    [Fact]
    public void After_any_moves_on_a_shipped_level_the_hint_is_the_first_step_of_a_shortest_plan()
    {
        var checkedStates = 0;
        foreach (var scene in ShippedLevels())
        {
            var runtime = Open(scene);
            try
            {
                var level = LevelPuzzle.FromScene();
                var puzzle = level.Puzzle;
                var start = level.ReadTables();
                // Seeded from the characters of the scene's name, so a level gets the same walks
                // on each run and a failure can be repeated. A scene "AB" would give 18 + 65 + 66
                // = 149.
                var random = new Random(18 + scene.Sum(static c => c));
                for (var walk = 0; walk < 6; walk++)
                {
                    var (tables, hand) = (start, -1);
                    // Gives 0 to 13, and the loop below includes its upper end, so a walk looks at
                    // 1 to 14 states, the first being the untouched start.
                    var length = random.Next(0, 14);
                    for (var move = 0; move <= length; move++)
                    {
                        var where = $"{scene}, walk {walk}, after {move} random moves";
                        // A won state has no next step to ask for, but the walk carries on through
                        // it.
                        if (!PuzzleSolver.IsWon(puzzle, tables, hand))
                        {
                            var step = HintUI.NextStep(puzzle, tables, hand);
                            Assert.True(step >= 0, where + ": no hint on a level that can be won");
                            var (nextTables, nextHand) = PuzzleSolver.Apply(tables, hand, step);
                            // With 7 moves left before the hint, 6 must be left after it.
                            // Comparing lengths accepts whichever of several equally short plans
                            // the hint follows.
                            Assert.Equal(Fewest(puzzle, tables, hand, where) - 1, Fewest(puzzle, nextTables, nextHand, where));
                            checkedStates++;
                        }

                        // Any legal move next: a take from a full table with empty hands, a give to an empty one.
                        var legal = Enumerable.Range(0, tables.Length).Where(t => (hand < 0) == (tables[t] >= 0)).ToList();
                        if (legal.Count == 0)
                        {
                            break;
                        }

                        (tables, hand) = PuzzleSolver.Apply(tables, hand, legal[random.Next(legal.Count)]);
                    }
                }
            }
            finally
            {
                runtime.Shutdown();
            }
        }

        output.WriteLine($"{checkedStates} states checked");
        // A start that is not yet won gives one checked state per walk, six per level; asking for
        // more shows that the walks also got past it.
        Assert.True(checkedStates > ShippedLevels().Count * 6);
    }

    [Fact]
    public void A_hint_on_every_shipped_level_is_planned_within_20_ms()
    {
        // Slow levels are gathered, not asserted on the spot, so the times of the whole catalogue
        // are printed before the test fails.
        var slow = new List<string>();
        foreach (var scene in ShippedLevels())
        {
            var runtime = Open(scene);
            try
            {
                var level = LevelPuzzle.FromScene();
                var tables = level.ReadTables();

                // The best of a few runs: the plan's own cost, not a moment the machine was busy elsewhere.
                var best = double.MaxValue;
                var first = 0.0;
                for (var run = 0; run < 5; run++)
                {
                    var started = Stopwatch.GetTimestamp();
                    HintUI.NextStep(level.Puzzle, tables, -1);
                    var took = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    // The first run is kept for the printout only: it can include just-in-time
                    // compilation, which the best of five leaves out.
                    first = run == 0 ? took : first;
                    best = Math.Min(best, took);
                }

                output.WriteLine($"{scene}: {level.Tables.Count} tables, {level.Items.Count} items, fewest {Fewest(level.Puzzle, tables, -1, scene)}: best {best:0.000} ms, first {first:0.000} ms");
                if (best >= 20)
                {
                    slow.Add($"{scene}: {best:0.0} ms");
                }
            }
            finally
            {
                runtime.Shutdown();
            }
        }

        Assert.Empty(slow);
    }
}
