using System.Globalization;

namespace Tether.Tools.Editor;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;
using Tether.Tools.Generation;

/// <summary>
/// The generator's search for a start arrangement, on the layout the designer has made: the tables stay
/// where they are and want what they want; only which table holds which parcel changes. From a seeded
/// shuffle it swaps what two tables hold while the solver's figures come closer to the target, and
/// starts afresh when that stops helping. It counts solver calls, not time, so a seed gives the same
/// suggestion on any machine.
/// </summary>
internal static class StartSuggestion
{
    private const int SolverBudget = 20_000;
    private const int StallLimit = 200;
    private const int StateLimit = 200_000;

    /// <summary>
    /// Per table of <paramref name="document"/> (in its order), the rope (index into its ropes) whose
    /// parcel it should hold, or -1; null with <paramref name="figures"/> saying why when there is none.
    /// </summary>
    public static int[]? Arrange(LevelDocument document, GeneratorTarget target, ISet<string> unusable, out string figures)
    {
        var tables = document.Tables.ToList();
        var ropes = document.Ropes;
        var accepts = new bool[tables.Count, ropes.Count];
        var usable = new bool[tables.Count];
        var places = new int[tables.Count];
        for (var t = 0; t < tables.Count; t++)
        {
            usable[t] = !unusable.Contains(tables[t].Id);
            var wants = ropes.FindIndex(r => r.Id == tables[t].Wants);
            if (wants >= 0)
            {
                accepts[t, wants] = true;
            }

            places[t] = tables[t].Holds is { } held ? ropes.FindIndex(r => r.Items.Contains(held)) : -1;
            if (tables[t].Holds is not null && places[t] < 0)
            {
                figures = $"parcel '{tables[t].Holds}' is on no rope: give every parcel a rope first";
                return null;
            }
        }

        if (ropes.Count == 0)
        {
            figures = "the level has no ropes to arrange";
            return null;
        }

        var puzzle = new Puzzle([.. Enumerable.Repeat(true, ropes.Count)], accepts, usable);
        var random = new Random(target.Seed);
        var judged = 0;
        var (closest, closestFigures) = (int.MaxValue, "no arrangement that can be won");
        while (judged < SolverBudget)
        {
            var (score, current) = Judge(places);
            var stall = 0;
            while (score > 0 && stall < StallLimit && judged < SolverBudget)
            {
                var a = random.Next(tables.Count);
                var b = random.Next(tables.Count - 1);
                b += b >= a ? 1 : 0;
                if (places[a] == places[b] || !usable[a] || !usable[b])
                {
                    stall++;
                    continue;
                }

                (places[a], places[b]) = (places[b], places[a]);
                var (next, nextFigures) = Judge(places);
                if (next <= score)
                {
                    stall = next < score ? 0 : stall + 1;
                    (score, current) = (next, nextFigures);
                }
                else
                {
                    (places[a], places[b]) = (places[b], places[a]);
                    stall++;
                }
            }

            if (score == 0)
            {
                figures = current;
                return places;
            }

            // A fresh draw among the tables the character can use; the others keep what they hold.
            var open = Enumerable.Range(0, tables.Count).Where(t => usable[t]).ToArray();
            var contents = open.Select(t => places[t]).ToArray();
            random.Shuffle(contents);
            for (var i = 0; i < open.Length; i++)
            {
                places[open[i]] = contents[i];
            }
        }

        figures = "no arrangement met the target; the closest: " + closestFigures;
        return null;

        (int Score, string Figures) Judge(int[] arrangement)
        {
            judged++;
            var solution = PuzzleSolver.Solve(puzzle, arrangement, -1, StateLimit);
            if (solution.Moves is not { Count: > 0 } moves)
            {
                return (int.MaxValue - 1, string.Empty);
            }

            var parkings = solution.ExtraMoves!.Value / 2;
            var text = string.Create(CultureInfo.InvariantCulture, $"{moves.Count} moves, {parkings} parking(s), greedy play {(solution.GreedyFails ? "fails" : "wins")}");
            var score = LevelGenerator.Score(target, moves.Count, parkings, solution.GreedyFails);
            if (score < closest)
            {
                (closest, closestFigures) = (score, text);
            }

            return (score, text);
        }
    }
}
