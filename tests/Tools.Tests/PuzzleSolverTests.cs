using Tether.Tools;

namespace Tether.Tools.Tests;

public sealed class PuzzleSolverTests
{
    /// <param name="layout">
    /// One entry per table, "need/holds": the kind the table accepts (A, B, or - for none) and the kind
    /// of the item on it (A, B, x for an item that counts for nothing, or nothing for an empty table).
    /// </param>
    /// <param name="expected">The fewest moves, or -1 when no sequence wins.</param>
    [Theory]
    [InlineData("A/A -/", 0)]
    [InlineData("A/A -/A A/", 2)]
    [InlineData("A/B B/A -/", 6)]
    [InlineData("A/B B/A", -1)]
    [InlineData("A/B A/B B/A B/A -/", 10)]
    [InlineData("A/B B/A A/ B/", 4)]
    [InlineData("A/x -/A", -1)]
    [InlineData("A/x -/A -/", 4)]
    [InlineData("A/x A/ -/A", 2)]
    public void The_search_finds_the_fewest_takes_and_gives_and_its_plan_wins(string layout, int expected)
    {
        var (puzzle, tables) = Parse(layout);
        var solution = PuzzleSolver.Solve(puzzle, tables, -1);
        if (expected < 0)
        {
            Assert.False(solution.IsSolved);
            Assert.Contains("no sequence of takes and gives wins it", solution.Failure, StringComparison.Ordinal);
            return;
        }

        Assert.True(solution.IsSolved, solution.Failure);
        Assert.Equal(expected, solution.Moves!.Count);
        var (places, hand) = (tables, -1);
        foreach (var table in solution.Moves)
        {
            (places, hand) = PuzzleSolver.Apply(places, hand, table);
        }

        Assert.True(PuzzleSolver.IsWon(puzzle, places, hand));
    }

    [Fact]
    public void A_search_that_runs_past_its_limit_says_so_instead_of_calling_the_level_unwinnable()
    {
        var (puzzle, tables) = Parse("A/B A/B B/A B/A -/");
        var solution = PuzzleSolver.Solve(puzzle, tables, -1, stateLimit: 5);
        Assert.False(solution.IsSolved);
        Assert.Contains("gave up after 5 states", solution.Failure, StringComparison.Ordinal);
    }

    // Kinds: A = 0, B = 1 (both count for the win), x = 2 (counts for nothing).
    private static (Puzzle Puzzle, int[] Tables) Parse(string layout)
    {
        var entries = layout.Split(' ');
        var accepts = new bool[entries.Length, 3];
        var tables = new int[entries.Length];
        for (var t = 0; t < entries.Length; t++)
        {
            var need = entries[t][0];
            var holds = entries[t][2..];
            if (need != '-')
            {
                accepts[t, need - 'A'] = true;
            }

            tables[t] = holds switch
            {
                "" => -1,
                "x" => 2,
                _ => holds[0] - 'A',
            };
        }

        return (new Puzzle([true, true, false], accepts), tables);
    }
}
