namespace Tether.Tools;

/// <summary>
/// Finds the fewest takes and gives that win a <see cref="Puzzle"/>. A state is the kind of item on each
/// table and in the hand; a move uses one table: with empty hands it takes the table's item, with full
/// hands it puts the carried item on the empty table (there is no swap). The search is breadth-first in
/// the number of moves, ordered by a lower bound of the moves still needed (two for every counted item
/// on a wrong table, one for one in the hand), so the first win it meets is a shortest one; a level
/// with no win is searched to the end.
/// </summary>
internal static class PuzzleSolver
{
    public const int DefaultStateLimit = 2_000_000;

    private const int Empty = -1;

    /// <param name="tables">The kind of item on each table, -1 for none.</param>
    /// <param name="hand">The kind of the carried item, -1 for none.</param>
    public static PuzzleSolution Solve(Puzzle puzzle, IReadOnlyList<int> tables, int hand, int stateLimit = DefaultStateLimit)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(tables);
        if (tables.Count != puzzle.TableCount)
        {
            throw new ArgumentException("one entry per table is needed", nameof(tables));
        }

        var bits = 1;
        while ((1 << bits) < puzzle.KindCount + 1)
        {
            bits++;
        }

        var slots = puzzle.TableCount + 1;
        if (bits * slots > 128)
        {
            return new PuzzleSolution(null, 0, $"{puzzle.TableCount} tables with {puzzle.KindCount} kinds of item are more than the search can hold");
        }

        var codec = new Codec(bits, puzzle.TableCount);
        var start = codec.Encode(tables, hand);
        var startBound = Bound(puzzle, codec, start);
        if (startBound == 0)
        {
            return new PuzzleSolution([], 1, null);
        }

        var cost = new Dictionary<UInt128, int> { [start] = 0 };
        var cameFrom = new Dictionary<UInt128, (UInt128 Previous, int Table)>();
        var closed = new HashSet<UInt128>();

        // Equal bounds go deepest first: a state nearer the win is likelier to finish it.
        var open = new PriorityQueue<UInt128, (int Estimate, int Depth)>(Comparer<(int Estimate, int Depth)>.Create(
            static (a, b) => a.Estimate != b.Estimate ? a.Estimate.CompareTo(b.Estimate) : b.Depth.CompareTo(a.Depth)));
        open.Enqueue(start, (startBound, 0));
        while (open.TryDequeue(out var state, out var priority))
        {
            if (!closed.Add(state))
            {
                continue;
            }

            var depth = priority.Depth;
            if (priority.Estimate == depth)
            {
                // The bound is zero only on a win, and it never overestimates, so this is a shortest one.
                return new PuzzleSolution(Path(cameFrom, start, state), closed.Count, null);
            }

            if (closed.Count >= stateLimit)
            {
                return new PuzzleSolution(null, closed.Count, $"the search gave up after {closed.Count} states without finding a win");
            }

            var carried = codec.Get(state, codec.HandSlot);
            for (var table = 0; table < puzzle.TableCount; table++)
            {
                var lying = codec.Get(state, table);
                UInt128 next;
                if (carried == Empty && lying != Empty)
                {
                    next = codec.Set(codec.Set(state, table, Empty), codec.HandSlot, lying);
                }
                else if (carried != Empty && lying == Empty)
                {
                    next = codec.Set(codec.Set(state, table, carried), codec.HandSlot, Empty);
                }
                else
                {
                    continue;
                }

                if (closed.Contains(next))
                {
                    continue;
                }

                var nextDepth = depth + 1;
                if (cost.TryGetValue(next, out var known) && known <= nextDepth)
                {
                    continue;
                }

                cost[next] = nextDepth;
                cameFrom[next] = (state, table);
                open.Enqueue(next, (nextDepth + Bound(puzzle, codec, next), nextDepth));
            }
        }

        return new PuzzleSolution(null, closed.Count, $"no sequence of takes and gives wins it ({closed.Count} states searched)");
    }

    /// <summary>True when every counted item lies on a table that accepts it and none is carried.</summary>
    public static bool IsWon(Puzzle puzzle, IReadOnlyList<int> tables, int hand)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(tables);
        if (hand != Empty && puzzle.Matters(hand))
        {
            return false;
        }

        for (var table = 0; table < tables.Count; table++)
        {
            var kind = tables[table];
            if (kind != Empty && puzzle.Matters(kind) && !puzzle.Accepts(table, kind))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The places after using <paramref name="table"/>: a take with empty hands, a give with full ones.
    /// Throws when the use would do nothing (an empty table with empty hands, a full one with full hands).
    /// </summary>
    public static (int[] Tables, int Hand) Apply(IReadOnlyList<int> tables, int hand, int table)
    {
        ArgumentNullException.ThrowIfNull(tables);
        var next = tables.ToArray();
        if (hand == Empty && next[table] != Empty)
        {
            next[table] = Empty;
            return (next, tables[table]);
        }

        if (hand != Empty && next[table] == Empty)
        {
            next[table] = hand;
            return (next, Empty);
        }

        throw new InvalidOperationException($"using table {table} does nothing: " + (hand == Empty ? "it is empty and so are the hands" : "it holds an item and so do the hands"));
    }

    // Each move changes this by at most one, so it never overestimates and states are final when first taken.
    private static int Bound(Puzzle puzzle, Codec codec, UInt128 state)
    {
        var bound = 0;
        var carried = codec.Get(state, codec.HandSlot);
        if (carried != Empty && puzzle.Matters(carried))
        {
            bound++;
        }

        for (var table = 0; table < puzzle.TableCount; table++)
        {
            var kind = codec.Get(state, table);
            if (kind != Empty && puzzle.Matters(kind) && !puzzle.Accepts(table, kind))
            {
                bound += 2;
            }
        }

        return bound;
    }

    private static List<int> Path(Dictionary<UInt128, (UInt128 Previous, int Table)> cameFrom, UInt128 start, UInt128 end)
    {
        var moves = new List<int>();
        for (var state = end; state != start; state = cameFrom[state].Previous)
        {
            moves.Add(cameFrom[state].Table);
        }

        moves.Reverse();
        return moves;
    }

    /// <summary>Packs a state into one number: a few bits per table and for the hand, 0 meaning empty.</summary>
    private readonly struct Codec(int bits, int tableCount)
    {
        private readonly UInt128 _mask = (UInt128.One << bits) - 1;

        public int HandSlot => tableCount;

        public UInt128 Encode(IReadOnlyList<int> tables, int hand)
        {
            var state = UInt128.Zero;
            for (var table = 0; table < tables.Count; table++)
            {
                state = Set(state, table, tables[table]);
            }

            return Set(state, HandSlot, hand);
        }

        public int Get(UInt128 state, int slot) => (int)((state >> (slot * bits)) & _mask) - 1;

        public UInt128 Set(UInt128 state, int slot, int kind)
        {
            var shift = slot * bits;
            return (state & ~(_mask << shift)) | ((UInt128)(uint)(kind + 1) << shift);
        }
    }
}
