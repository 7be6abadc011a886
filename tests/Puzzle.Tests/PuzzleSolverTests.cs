/*
 * Checks the puzzle solver's verdicts, plans, move counts and running time. A state is an array
 * holding the kind on each table, -1 for an empty one, plus the kind in the hand, and a move is
 * just a table index. Small levels come from Parse or RandomPuzzle and are held to known counts or
 * to the search in Exhaustive. Large ones come from Shuffled and Crossed, where the plan is
 * replayed through AssertWins and timed instead of being compared with a known minimum.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Tether.Puzzle.Tests;

public sealed class PuzzleSolverTests(ITestOutputHelper output)
{
    /// <param name="layout">
    /// One entry per table, "need/holds": the kind the table accepts (A, B, C, or - for none) and the kind
    /// of the item on it (A, B, C, x for an item that counts for nothing, or nothing for an empty table);
    /// a trailing # marks a table the character cannot reach.
    /// </param>
    /// <param name="expected">The fewest moves, or -1 when no sequence wins.</param>
    /// <param name="reason">For a level that cannot be won: what the verdict must say.</param>
    [Theory]
    [InlineData("A/A -/", 0, null)]
    [InlineData("A/A -/A A/", 2, null)]
    [InlineData("A/B B/A -/", 6, null)]
    [InlineData("A/B A/B B/A B/A -/", 10, null)]
    [InlineData("A/B B/A A/ B/", 4, null)]
    [InlineData("A/x -/A -/", 4, null)]
    [InlineData("A/x A/ -/A", 2, null)]
    [InlineData("A/B B/C C/A -/", 8, null)]
    [InlineData("A/B B/A C/D D/C -/", 12, null)]
    [InlineData("A/B B/A", -1, "no table is free")]
    [InlineData("A/x -/A", -1, "no table is free")]
    [InlineData("A/A -/A -/", -1, "A has 2 item(s) but only 1 table(s) accept them")]
    [InlineData("A/B B/A -/#", -1, "the free table(s) t3 cannot be reached")]
    [InlineData("A/B B/A -/ A/#", 6, null)]
    [InlineData("A/ -/A#", -1, "an item of A lies on t2, which does not accept it and cannot be reached")]
    [InlineData("B/A B/A A/ A/# -/", -1, "A has 2 item(s) to place but only 1 of the 2 tables that accept them can be reached")]
    [InlineData("A/A# B/ -/B A/", 2, null)]
    public void The_verdict_gives_the_fewest_takes_and_gives_or_the_reason_there_are_none(string layout, int expected, string? reason)
    {
        // In "A/B B/A -/" B goes from t1 to t3, A from t2 to t1, then B from t3 to t2. Three
        // carries of a take and a give make the expected 6.
        var (puzzle, tables) = Parse(layout);
        var solution = PuzzleSolver.Solve(puzzle, tables, -1);
        if (expected < 0)
        {
            Assert.False(solution.IsWinnable, $"a win of {solution.Plan?.Count} moves for {layout}");
            Assert.Contains(reason!, solution.Failure, StringComparison.Ordinal);
            return;
        }

        Assert.True(solution.IsSolved, solution.Failure);
        Assert.Equal(expected, solution.Moves!.Count);
        AssertWins(puzzle, tables, -1, solution.Moves);
    }

    [Fact]
    public void Verdicts_and_fewest_moves_agree_with_a_plain_search_of_every_state_on_random_small_levels()
    {
        // The fixed seed makes each run draw the same 400 levels, so the round number in a failure
        // message is enough to find the level again.
        var random = new Random(14);
        for (var round = 0; round < 400; round++)
        {
            var (puzzle, tables, hand) = RandomPuzzle(random, tableCount: random.Next(2, 8), kinds: random.Next(1, 4));
            var solution = PuzzleSolver.Solve(puzzle, tables, hand);
            var fewest = Exhaustive(puzzle, tables, hand);
            var what = $"round {round}: {Describe(puzzle, tables, hand)}";
            // A null Moves counts as -1, the value Exhaustive returns when nothing wins, so this
            // one comparison covers both the verdict and the count.
            Assert.True(fewest == (solution.Moves?.Count ?? -1), $"{what}: the plain search found {fewest}, the solver {solution.Moves?.Count} ({solution.Failure})");
            Assert.Equal(fewest >= 0, solution.IsWinnable);
            if (fewest >= 0)
            {
                AssertWins(puzzle, tables, hand, solution.Moves!);
            }
        }
    }

    [Theory]
    [InlineData(40, 10, 3, false, 1_000)]
    [InlineData(200, 30, 6, false, 10_000)]
    [InlineData(200, 16, 12, false, 10_000)]
    [InlineData(31, 10, 3, false, 10_000)]
    [InlineData(121, 30, 4, false, 10_000)]
    [InlineData(121, 30, 4, true, 10_000)]
    [InlineData(200, 30, 6, true, 10_000)]
    public void Big_levels_are_decided_quickly_and_every_plan_wins(int tableCount, int ropes, int perRope, bool crossed, int withinMs)
    {
        // Only Shuffled draws from this generator. Crossed is fully determined by its arguments,
        // so its five rounds repeat the same level.
        var random = new Random(tableCount + ropes);
        for (var level = 0; level < 5; level++)
        {
            var (puzzle, tables) = crossed ? Crossed(tableCount, ropes, perRope) : Shuffled(random, tableCount, ropes, perRope);
            var clock = Stopwatch.StartNew();
            var solution = PuzzleSolver.Solve(puzzle, tables, -1);
            clock.Stop();
            Assert.True(solution.IsWinnable, solution.Failure);
            Assert.True(clock.ElapsedMilliseconds < withinMs, $"{tableCount} tables: {clock.ElapsedMilliseconds} ms, {solution.StatesSearched} states");
            AssertWins(puzzle, tables, -1, solution.Plan!);
            // A large level may end without proof that its plan is the shortest, but then the
            // solver has to report that it reached its bound. That is why the replay above uses
            // Plan and not Moves.
            Assert.True(solution.IsSolved || solution.ReachedBound);
            output.WriteLine($"{tableCount} tables, {ropes} ropes of {perRope}: {clock.ElapsedMilliseconds} ms, {solution.StatesSearched} states, solved {solution.IsSolved}, {solution.Plan!.Count} moves, extra {solution.ExtraMoves}");
        }
    }

    [Fact]
    public void A_search_that_reaches_its_bound_says_so_and_still_knows_a_win()
    {
        var (puzzle, tables) = Parse("A/B A/B B/A B/A -/");
        // This level needs 10 moves, so a limit of two states stops the proof early. The failure
        // text must then speak of an unproven minimum and not claim that the level cannot be won.
        var solution = PuzzleSolver.Solve(puzzle, tables, -1, stateLimit: 2);
        Assert.False(solution.IsSolved);
        Assert.True(solution.ReachedBound);
        Assert.Contains("the fewest moves were not proven within 2 states", solution.Failure, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot", solution.Failure, StringComparison.Ordinal);
        AssertWins(puzzle, tables, -1, solution.Plan!);
    }

    [Theory]
    [InlineData("A/B B/ -/A", false, 0)]
    [InlineData("A/B B/A -/", true, 1)]
    [InlineData("A/B B/C C/A -/ -/", true, 1)]
    public void Greedy_play_and_parkings_are_reported(string layout, bool greedyFails, int parkings)
    {
        var (puzzle, tables) = Parse(layout);
        var solution = PuzzleSolver.Solve(puzzle, tables, -1);
        Assert.Equal(greedyFails, solution.GreedyFails);
        // A parking is one extra give and one extra take. "A/B B/A -/" has two misplaced items, 4
        // moves if each went straight home, but it needs 6, so ExtraMoves is 2.
        Assert.Equal(2 * parkings, solution.ExtraMoves);
    }

    /// <summary>
    /// Replays the plan from the starting state and checks only the final state for a win. Apply is
    /// not given the puzzle, so whether each table can be reached has to be checked here before the
    /// move is made.
    /// </summary>
    private static void AssertWins(Puzzle puzzle, int[] tables, int hand, IReadOnlyList<int> moves)
    {
        var places = tables;
        foreach (var table in moves)
        {
            Assert.True(puzzle.Usable(table), $"the plan uses {puzzle.TableName(table)}, which cannot be reached");
            (places, hand) = PuzzleSolver.Apply(places, hand, table);
        }

        Assert.True(PuzzleSolver.IsWon(puzzle, places, hand));
    }

    // Breadth-first over every state with no shortcuts: the fewest moves, or -1.
    private static int Exhaustive(Puzzle puzzle, int[] tables, int hand)
    {
        var seen = new HashSet<string> { Key(tables, hand) };
        var frontier = new List<(int[] Tables, int Hand)> { (tables, hand) };
        // The frontier holds the states first reached after exactly depth moves, so the first win
        // found is a shortest one. A level that is already won returns 0.
        for (var depth = 0; frontier.Count > 0; depth++)
        {
            var next = new List<(int[] Tables, int Hand)>();
            foreach (var (places, held) in frontier)
            {
                if (PuzzleSolver.IsWon(puzzle, places, held))
                {
                    return depth;
                }

                for (var t = 0; t < places.Length; t++)
                {
                    // A move needs exactly one side to hold something: an empty hand takes from a
                    // full table, a full hand gives to an empty one. With both empty or both full
                    // there is no move.
                    if (puzzle.Usable(t) && (held < 0) != (places[t] < 0))
                    {
                        // The same places array is used again for the next table and for other
                        // moves from this state, so the search relies on Apply leaving its input
                        // unchanged.
                        var after = PuzzleSolver.Apply(places, held, t);
                        if (seen.Add(Key(after.Tables, after.Hand)))
                        {
                            next.Add(after);
                        }
                    }
                }
            }

            frontier = next;
        }

        // The frontier ran empty, so every state that can be reached was tested and none wins. The
        // search ends because a state already in seen is not queued again.
        return -1;
    }

    /// <summary>
    /// The separators keep different states apart: tables 1, -1, 0 with kind 2 in the hand give
    /// "1,-1,0|2". Leaving out the hand would merge states that allow different moves.
    /// </summary>
    private static string Key(int[] tables, int hand) => string.Join(',', tables) + "|" + hand;

    private static (Puzzle Puzzle, int[] Tables, int Hand) RandomPuzzle(Random random, int tableCount, int kinds)
    {
        // Kinds 0.. count; the last kind counts for nothing. Tables accept one kind or none, now and then two.
        var matters = Enumerable.Range(0, kinds + 1).Select(k => k < kinds).ToArray();
        var accepts = new bool[tableCount, kinds + 1];
        var usable = new bool[tableCount];
        var tables = new int[tableCount];
        for (var t = 0; t < tableCount; t++)
        {
            // The upper limit of Next is exclusive, so this gives -1 for a table that accepts
            // nothing or a kind that counts. No table accepts the last kind.
            var need = random.Next(-1, kinds);
            if (need >= 0)
            {
                accepts[t, need] = true;
                if (random.Next(6) == 0)
                {
                    // The second draw can repeat the first kind, and then the table still accepts
                    // only one.
                    accepts[t, random.Next(kinds)] = true;
                }
            }

            usable[t] = random.Next(8) != 0;
            // Runs from -1 for empty up to kinds, the item that counts for nothing. Items are not
            // matched to the number of accepting tables, so some levels cannot be won.
            tables[t] = random.Next(-1, kinds + 1);
        }

        var hand = random.Next(4) == 0 ? random.Next(kinds + 1) : -1;
        return (new Puzzle(matters, accepts, usable), tables, hand);
    }

    // Ropes of items on a floor of tables: each rope wants its own tables, the items are spread at random.
    private static (Puzzle Puzzle, int[] Tables) Shuffled(Random random, int tableCount, int ropes, int perRope)
    {
        var accepts = new bool[tableCount, ropes];
        // Needs ropes * perRope to be at most tableCount. With 40 tables and 10 ropes of 3, tables
        // 0 to 2 accept rope 0, tables 3 to 5 rope 1, and the last 10 accept nothing.
        for (var t = 0; t < ropes * perRope; t++)
        {
            accepts[t, t / perRope] = true;
        }

        // One entry per item and -1 for each table left over, put in random order by sorting on a
        // random key. With 31 tables and 30 items a single table starts empty.
        var items = Enumerable.Range(0, ropes * perRope).Select(i => i / perRope)
            .Concat(Enumerable.Repeat(-1, tableCount - (ropes * perRope))).OrderBy(_ => random.Next()).ToArray();
        return (new Puzzle(Enumerable.Repeat(true, ropes).ToArray(), accepts), items);
    }

    // Ropes in pairs, each lying on the other's tables: every pair needs a parking.
    private static (Puzzle Puzzle, int[] Tables) Crossed(int tableCount, int ropes, int perRope)
    {
        var accepts = new bool[tableCount, ropes];
        var items = Enumerable.Repeat(-1, tableCount).ToArray();
        for (var t = 0; t < ropes * perRope; t++)
        {
            var rope = t / perRope;
            accepts[t, rope] = true;
            // Flipping the lowest bit swaps 0 with 1 and 2 with 3, so ropes must be even or the
            // last one would name a rope that does not exist. With 4 per rope, tables 0 to 3
            // accept rope 0 and hold rope 1, and tables 4 to 7 the reverse.
            items[t] = rope ^ 1;
        }

        return (new Puzzle(Enumerable.Repeat(true, ropes).ToArray(), accepts), items);
    }

    /// <summary>
    /// Close to the layout text Parse reads, but meant for failure messages: a table that accepts
    /// two kinds shows both letters, and one that accepts none shows nothing before the slash.
    /// </summary>
    private static string Describe(Puzzle puzzle, int[] tables, int hand) =>
        string.Join(' ', tables.Select((k, t) => $"{string.Concat(Enumerable.Range(0, puzzle.KindCount).Where(c => puzzle.Accepts(t, c)).Select(c => (char)('A' + c)))}/{(k < 0 ? "" : ((char)('A' + k)).ToString())}{(puzzle.Usable(t) ? "" : "#")}"))
        + $" hand {hand}";

    // Kinds: A = 0, B = 1, C = 2, D = 3 (all count for the win), x = 4 (counts for nothing).
    private static (Puzzle Puzzle, int[] Tables) Parse(string layout)
    {
        var entries = layout.Split(' ');
        var accepts = new bool[entries.Length, 5];
        var usable = new bool[entries.Length];
        var tables = new int[entries.Length];
        for (var t = 0; t < entries.Length; t++)
        {
            var entry = entries[t];
            usable[t] = !entry.EndsWith('#');
            // The mark has to go before the item is read, or "-/#" would take # for an item
            // instead of an empty table.
            entry = entry.TrimEnd('#');
            var need = entry[0];
            // Skips the need and the slash. "B/A#" thus becomes a table that accepts kind 1, holds
            // kind 0 and cannot be reached, while "A/" leaves an empty string, which means no
            // item.
            var holds = entry[2..];
            if (need != '-')
            {
                accepts[t, need - 'A'] = true;
            }

            tables[t] = holds switch
            {
                "" => -1,
                "x" => 4,
                _ => holds[0] - 'A',
            };
        }

        // Names count from 1 while indexes count from 0. The expected failure texts depend on
        // this: the blocked third table of "A/B B/A -/#" is reported as t3.
        var names = Enumerable.Range(1, entries.Length).Select(static t => $"t{t}").ToArray();
        return (new Puzzle([true, true, true, true, false], accepts, usable, names, ["A", "B", "C", "D", "x"]), tables);
    }
}
