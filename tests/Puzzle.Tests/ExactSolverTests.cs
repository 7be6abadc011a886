using System.Diagnostics;
using Xunit.Abstractions;

namespace Tether.Puzzle.Tests;

/// <summary>The solver's fewest moves against a breadth-first search of every state, with no shortcuts at all.</summary>
public sealed class ExactSolverTests(ITestOutputHelper output)
{
    /// <summary>Greedy play takes the plain table's A item home first and is trapped.</summary>
    public const string TrapLayout = "-/ -/ -/ -/A A/ A/B B/A";

    private const int Ropes = 3;

    /// <summary>
    /// Every start of 2 to 7 tables and 1 to 3 ropes of 1 or 2 items each, each table accepting one rope
    /// or none, the hands empty. Tables are only told apart by what they accept and hold, so a start is a
    /// multiset of such tables; the ropes used are the first ones.
    /// </summary>
    [Fact]
    public void The_fewest_moves_equal_a_plain_search_on_every_small_arrangement()
    {
        var clock = Stopwatch.StartNew();
        var (covered, winnable, parked, greedyTrapped) = (0, 0, 0, 0);
        var bfs = new PlainSearch(7, Ropes + 1);
        var accepts = new int[7];
        var holds = new int[7];

        // A table is one of 16 sorts: accepts (0 none, 1..3 a rope) times holds (0 nothing, 1..3 an item).
        void Extend(int count, int from, int[] items)
        {
            if (count >= 2 && IsStart(items, count))
            {
                covered++;
                var (puzzle, tables) = Build(accepts, holds, count);
                var fewest = bfs.Fewest(puzzle, tables);
                var solution = PuzzleSolver.Solve(puzzle, tables, -1);
                var what = Describe(accepts, holds, count);
                Assert.True(fewest == (solution.Moves?.Count ?? -1), $"{what}: the plain search found {fewest}, the solver {solution.Moves?.Count} ({solution.Failure})");
                if (fewest >= 0)
                {
                    winnable++;
                    parked += solution.ExtraMoves > 0 ? 1 : 0;
                    greedyTrapped += solution.GreedyFails && solution.ExtraMoves == 0 ? 1 : 0;
                    PuzzleAssert.Wins(puzzle, tables, -1, solution.Moves!);
                }
            }

            if (count == 7)
            {
                return;
            }

            for (var sort = from; sort < 16; sort++)
            {
                var (accept, hold) = (sort / 4, sort % 4);
                if (hold > 0 && items[hold] == 2)
                {
                    continue;
                }

                (accepts[count], holds[count]) = (accept, hold);
                items[hold]++;
                Extend(count + 1, sort, items);
                items[hold]--;
            }
        }

        Extend(0, 0, new int[Ropes + 1]);
        clock.Stop();
        output.WriteLine($"{covered} arrangements ({winnable} can be won, {parked} of them need a parking, {greedyTrapped} trap greedy play without needing one) in {clock.ElapsedMilliseconds} ms");
        Assert.True(covered > 10_000, $"only {covered} arrangements");
        Assert.True(greedyTrapped > 0, "no arrangement traps greedy play, so the enumeration misses the case it is for");
    }

    /// <summary>
    /// A free table that a straight-home move fills although another item needed it: rope A has items on
    /// a plain table and on B's table, B's item lies on an A table, and there is one free A table. The
    /// item from B's table must go there, which frees B's table for B's item, which frees an A table for
    /// the other A item: 6 moves. Moving the item on the plain table home first leaves A and B crossed
    /// with only plain tables free: 8 moves with a parking.
    /// </summary>
    [Fact]
    public void A_straight_home_move_that_takes_the_free_table_another_item_needs_is_not_the_plan()
    {
        var (puzzle, tables) = PuzzleAssert.Parse(TrapLayout);
        var solution = PuzzleSolver.Solve(puzzle, tables, -1);
        Assert.True(solution.IsSolved, solution.Failure);
        Assert.Equal(new PlainSearch(7, 5).Fewest(puzzle, tables), solution.Moves!.Count);
        Assert.Equal(6, solution.Moves.Count);
        Assert.Equal(0, solution.ExtraMoves);
        Assert.True(solution.GreedyFails);
        PuzzleAssert.Wins(puzzle, tables, -1, solution.Moves);
    }

    [Fact]
    public void Greedy_play_is_explained_by_its_first_carry_that_closes_every_shortest_win_and_where_it_is_stuck()
    {
        var (puzzle, tables) = PuzzleAssert.Parse(TrapLayout);
        var trap = GreedyTrap.Explain(puzzle, tables, -1)!;
        Assert.Equal([3, 4], trap.Moves);
        Assert.Equal((1, 0, 3, 4), (trap.TrapMove, trap.Kind, trap.From, trap.To));
        Assert.Equal((6, (int?)8), (trap.FewestBefore, trap.FewestAfter));
        Assert.Equal([-1, -1, -1, -1, 0, 1, 0], trap.StuckTables);
        Assert.Null(PuzzleSolver.NextGreedyMove(puzzle, trap.StuckTables, trap.StuckHand));

        // Crossed from the start: stuck before any move, and no carry to blame.
        var (crossed, crossedTables) = PuzzleAssert.Parse("A/B B/A -/");
        var stuck = GreedyTrap.Explain(crossed, crossedTables, -1)!;
        Assert.Empty(stuck.Moves);
        Assert.Equal((-1, -1, -1), (stuck.TrapMove, stuck.From, stuck.To));

        // Greedy play that wins has nothing to explain.
        var (easy, easyTables) = PuzzleAssert.Parse("A/B B/ -/A");
        Assert.Null(GreedyTrap.Explain(easy, easyTables, -1));
    }

    [Fact]
    public void The_fewest_moves_equal_a_plain_search_on_random_levels_with_carried_items_crossed_tables_and_walled_off_tables()
    {
        var random = new Random(24);
        var bfs = new PlainSearch(9, 5);
        for (var round = 0; round < 1500; round++)
        {
            var tableCount = random.Next(2, 10);
            var kinds = random.Next(1, 5);
            var matters = Enumerable.Range(0, kinds + 1).Select(k => k < kinds).ToArray();
            var accept = new bool[tableCount, kinds + 1];
            var usable = new bool[tableCount];
            var tables = new int[tableCount];
            for (var t = 0; t < tableCount; t++)
            {
                for (var k = 0; k < kinds; k++)
                {
                    accept[t, k] = random.Next(kinds + 2) == 0;
                }

                usable[t] = random.Next(10) != 0;
                tables[t] = random.Next(3) == 0 ? -1 : random.Next(kinds + 1);
            }

            var hand = random.Next(4) == 0 ? random.Next(kinds + 1) : -1;
            var puzzle = new Puzzle(matters, accept, usable);
            var fewest = bfs.Fewest(puzzle, tables, hand);
            var solution = PuzzleSolver.Solve(puzzle, tables, hand);
            Assert.True(fewest == (solution.Moves?.Count ?? -1), $"round {round}: the plain search found {fewest}, the solver {solution.Moves?.Count} ({solution.Failure})");
            if (fewest >= 0)
            {
                PuzzleAssert.Wins(puzzle, tables, hand, solution.Moves!);
            }
        }
    }

    // A start uses every rope it names, ropes in order of first appearance, each with one or two items.
    private static bool IsStart(int[] items, int count)
    {
        var ropes = 0;
        while (ropes < Ropes && items[ropes + 1] > 0)
        {
            ropes++;
        }

        for (var r = ropes + 1; r <= Ropes; r++)
        {
            if (items[r] > 0)
            {
                return false;
            }
        }

        return ropes > 0 && items[0] <= count;
    }

    private static (Puzzle Puzzle, int[] Tables) Build(int[] accepts, int[] holds, int count)
    {
        var accept = new bool[count, Ropes];
        var tables = new int[count];
        for (var t = 0; t < count; t++)
        {
            if (accepts[t] > 0)
            {
                accept[t, accepts[t] - 1] = true;
            }

            tables[t] = holds[t] - 1;
        }

        return (new Puzzle([true, true, true], accept), tables);
    }

    private static string Describe(int[] accepts, int[] holds, int count) =>
        string.Join(' ', Enumerable.Range(0, count).Select(t => $"{(accepts[t] == 0 ? '-' : (char)('A' + accepts[t] - 1))}/{(holds[t] == 0 ? "" : ((char)('A' + holds[t] - 1)).ToString())}"));
}
