namespace Tether.Puzzle;

/// <summary>
/// Why greedy play (each misplaced item straight to a free table that wants it, the first such item
/// each time) gets stuck: the moves it makes, the first carry after which the level can no longer be
/// won in its fewest moves, and where it stands when nothing can go straight home any more.
/// </summary>
/// <param name="Moves">The greedy moves, tables used in turn, up to where it is stuck.</param>
/// <param name="TrapMove">Index in <paramref name="Moves"/> of the give that trapped it; -1 when every greedy move was still on a shortest win (the parkings were needed from the start).</param>
/// <param name="Kind">The kind of the item of that give; -1 without a trap.</param>
/// <param name="From">The table that item was taken from; -1 without a trap or when it was in the hands at the start.</param>
/// <param name="To">The table it was given to; -1 without a trap.</param>
/// <param name="FewestBefore">The fewest moves that win from the start.</param>
/// <param name="FewestAfter">The moves made up to and with the trapping give plus the fewest from there; null when it can no longer be won at all.</param>
/// <param name="StuckTables">What lies on each table where greedy play is stuck.</param>
/// <param name="StuckHand">What the hands hold there.</param>
public sealed record GreedyTrap(
    IReadOnlyList<int> Moves,
    int TrapMove,
    int Kind,
    int From,
    int To,
    int FewestBefore,
    int? FewestAfter,
    IReadOnlyList<int> StuckTables,
    int StuckHand)
{
    /// <summary>Null when greedy play wins, or when the level cannot be won or its fewest moves are not proven.</summary>
    public static GreedyTrap? Explain(Puzzle puzzle, IReadOnlyList<int> tables, int hand, int stateLimit = 0)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(tables);
        if (PuzzleSolver.Greedy(puzzle, tables, hand) is not null || PuzzleSolver.Solve(puzzle, tables, hand, stateLimit).Moves is not { } shortest)
        {
            return null;
        }

        var places = tables.ToArray();
        var held = hand;
        var moves = new List<int>();
        var trap = (Move: -1, Kind: -1, From: -1, To: -1, After: (int?)null);
        var from = -1;
        while (PuzzleSolver.NextGreedyMove(puzzle, places, held) is { } table)
        {
            var kind = held;
            if (held < 0)
            {
                from = table;
            }

            (places, held) = PuzzleSolver.Apply(places, held, table);
            moves.Add(table);
            if (held >= 0 || trap.Move >= 0)
            {
                continue;
            }

            // A give: is a shortest win still open from here?
            var rest = PuzzleSolver.Solve(puzzle, places, held, stateLimit);
            if (rest.ReachedBound)
            {
                continue;
            }

            var total = rest.Moves is { } left ? moves.Count + left.Count : (int?)null;
            if (total is null || total > shortest.Count)
            {
                trap = (moves.Count - 1, kind, from, table, total);
            }

            from = -1;
        }

        return new GreedyTrap(moves, trap.Move, trap.Kind, trap.From, trap.To, shortest.Count, trap.After, places, held);
    }
}
