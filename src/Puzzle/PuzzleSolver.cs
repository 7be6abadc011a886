using System.Globalization;

namespace Tether.Puzzle;

/// <summary>
/// Decides a <see cref="Puzzle"/> and finds its fewest takes and gives. A move uses one table the
/// character can reach: with empty hands it takes the table's item, with full hands it puts the carried
/// item on the empty table (there is no swap).
/// <para>
/// Whether a level can be won is decided directly, without a search: every counted item needs a table
/// of its own that accepts it (a matching of items to reachable tables), and there must be a free table
/// to move anything at all. When both hold, a win is built from the matching: an item whose table is
/// taken is parked on a free table while the table is cleared, which always makes progress, so the
/// verdict never depends on how far a search got.
/// </para>
/// <para>
/// The fewest moves come from an exact A* search (<see cref="ExactSearch"/>) over what lies on the
/// reachable tables and in the hands, bounded in states by the memory it may use. It tries every
/// move; it only merges tables that accept the same, and its estimate never exceeds the moves still
/// needed, so a figure it reports is the true fewest. When the bound is reached the verdict says so,
/// with the win that is known.
/// </para>
/// </summary>
public static class PuzzleSolver
{
    /// <summary>What the search's states may take of memory, roughly.</summary>
    public const long DefaultMemoryBytes = 256L << 20;

    // Per state, beside its bytes: the key, the index entry, the parent, the cost and a queue entry or two.
    private const int StateOverheadBytes = 120;

    private const int Empty = -1;

    /// <param name="tables">The kind of item on each table, -1 for none.</param>
    /// <param name="hand">The kind of the carried item, -1 for none.</param>
    /// <param name="stateLimit">States the search may expand; 0 for as many as <see cref="DefaultMemoryBytes"/> holds.</param>
    public static PuzzleSolution Solve(Puzzle puzzle, IReadOnlyList<int> tables, int hand, int stateLimit = 0)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(tables);
        if (tables.Count != puzzle.TableCount)
        {
            throw new ArgumentException("one entry per table is needed", nameof(tables));
        }

        if (IsWon(puzzle, tables, hand))
        {
            return new PuzzleSolution([], 0, null) { Plan = [], ExtraMoves = 0 };
        }

        var owner = Refute(puzzle, tables, hand, out var reason);
        if (owner is null)
        {
            return new PuzzleSolution(null, 0, reason);
        }

        var plan = Construct(puzzle, tables, hand, owner);
        var greedyFails = Greedy(puzzle, tables, hand) is null;
        var search = new ExactSearch(puzzle, tables, hand);
        var limit = stateLimit > 0 ? stateLimit : (int)Math.Clamp(DefaultMemoryBytes / (search.StateBytes + StateOverheadBytes), 10_000, 5_000_000);
        var shortest = search.Run(limit, out var expanded);
        var baseMoves = LowerBound(puzzle, tables, hand);
        if (shortest is null)
        {
            return new PuzzleSolution(null, expanded, string.Create(CultureInfo.InvariantCulture,
                $"the fewest moves were not proven within {limit:N0} states (a win of {plan.Count} moves is known)"))
            {
                Plan = plan,
                ReachedBound = true,
                GreedyFails = greedyFails,
            };
        }

        return new PuzzleSolution(shortest, expanded, null) { Plan = shortest, GreedyFails = greedyFails, ExtraMoves = shortest.Count - baseMoves };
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

    /// <summary>Two moves for every counted item on a wrong table, one for a counted item in the hands.</summary>
    public static int LowerBound(Puzzle puzzle, IReadOnlyList<int> tables, int hand)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(tables);
        var bound = hand != Empty && puzzle.Matters(hand) ? 1 : 0;
        for (var table = 0; table < tables.Count; table++)
        {
            var kind = tables[table];
            if (kind != Empty && puzzle.Matters(kind) && !puzzle.Accepts(table, kind))
            {
                bound += 2;
            }
        }

        return bound;
    }

    /// <summary>
    /// The moves of a greedy player: each misplaced item straight to a free table that wants it, the
    /// first such item each time; null when that gets stuck before the win.
    /// </summary>
    public static List<int>? Greedy(Puzzle puzzle, IReadOnlyList<int> tables, int hand)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(tables);
        var places = tables.ToArray();
        var moves = new List<int>();
        while (NextGreedyMove(puzzle, places, hand) is { } table)
        {
            (places, hand) = Apply(places, hand, table);
            moves.Add(table);
        }

        return hand < 0 && IsWon(puzzle, places, hand) ? moves : null;
    }

    /// <summary>
    /// The table a greedy player uses next: with an item in the hands, the first free table that wants
    /// it; with empty hands, the first misplaced item that has such a table. Null when won or stuck.
    /// </summary>
    public static int? NextGreedyMove(Puzzle puzzle, IReadOnlyList<int> tables, int hand)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(tables);
        var places = tables as int[] ?? [.. tables];
        if (hand != Empty)
        {
            var home = FreeAccepting(puzzle, places, hand);
            return home >= 0 ? home : null;
        }

        if (IsWon(puzzle, places, Empty))
        {
            return null;
        }

        var (from, _) = DirectMove(puzzle, places);
        return from >= 0 ? from : null;
    }

    // A misplaced counted item on a reachable table and a free reachable table that accepts it.
    private static (int From, int To) DirectMove(Puzzle puzzle, int[] places)
    {
        for (var from = 0; from < places.Length; from++)
        {
            var kind = places[from];
            if (kind != Empty && puzzle.Usable(from) && puzzle.Matters(kind) && !puzzle.Accepts(from, kind))
            {
                var to = FreeAccepting(puzzle, places, kind);
                if (to >= 0)
                {
                    return (from, to);
                }
            }
        }

        return (-1, -1);
    }

    private static int FreeAccepting(Puzzle puzzle, int[] places, int kind)
    {
        for (var table = 0; table < places.Length; table++)
        {
            if (places[table] == Empty && puzzle.Usable(table) && puzzle.Matters(kind) && puzzle.Accepts(table, kind))
            {
                return table;
            }
        }

        return -1;
    }

    /// <summary>
    /// The reason the puzzle cannot be won when one shows without a search; otherwise the tables each
    /// counted kind is to end on (a kind per reachable table, -1 for tables no counted item needs).
    /// </summary>
    private static int[]? Refute(Puzzle puzzle, IReadOnlyList<int> tables, int hand, out string? reason)
    {
        reason = null;
        var count = new int[puzzle.KindCount];
        if (hand != Empty && puzzle.Matters(hand))
        {
            count[hand]++;
        }

        for (var table = 0; table < tables.Count; table++)
        {
            var kind = tables[table];
            if (kind == Empty || !puzzle.Matters(kind))
            {
                continue;
            }

            if (!puzzle.Usable(table))
            {
                if (!puzzle.Accepts(table, kind))
                {
                    reason = $"an item of {puzzle.KindName(kind)} lies on {puzzle.TableName(table)}, which does not accept it and cannot be reached";
                    return null;
                }

                continue;
            }

            count[kind]++;
        }

        var owner = Match(puzzle, tables, count, out var shortKind);
        if (owner is null)
        {
            var kind = shortKind;
            var accepting = Enumerable.Range(0, puzzle.TableCount).Count(t => puzzle.Accepts(t, kind));
            var reachable = Enumerable.Range(0, puzzle.TableCount).Count(t => puzzle.Accepts(t, kind) && puzzle.Usable(t));
            reason = count[kind] > reachable
                ? accepting > reachable
                    ? $"{puzzle.KindName(kind)} has {count[kind]} item(s) to place but only {reachable} of the {accepting} tables that accept them can be reached"
                    : $"{puzzle.KindName(kind)} has {count[kind]} item(s) but only {reachable} table(s) accept them"
                : $"{puzzle.KindName(kind)} and the ropes that share its tables have more items than those tables can hold";
            return null;
        }

        var free = 0;
        var walledIn = new List<string>();
        for (var table = 0; table < tables.Count; table++)
        {
            if (tables[table] == Empty)
            {
                if (puzzle.Usable(table))
                {
                    free++;
                }
                else
                {
                    walledIn.Add(puzzle.TableName(table));
                }
            }
        }

        var roomNeeded = hand == Empty ? 1 : 2;
        if (free >= roomNeeded)
        {
            return owner;
        }

        if (hand != Empty && free == 1)
        {
            // The carried item can only go on the one free table; that is a win or the end of play.
            var last = Enumerable.Range(0, tables.Count).First(t => tables[t] == Empty && puzzle.Usable(t));
            if (IsWon(puzzle, Apply(tables, hand, last).Tables, Empty))
            {
                return owner;
            }

            reason = $"the carried item can only be put on {puzzle.TableName(last)}, and after that no table is free";
            return null;
        }

        reason = walledIn.Count > 0
            ? $"no table the character can reach is free, so nothing can be moved (the free table(s) {string.Join(", ", walledIn)} cannot be reached)"
            : hand == Empty
                ? "no table is free, so nothing can be moved: every table holds an item"
                : "the hands hold an item and no table is free to put it on";
        return null;
    }

    // Kuhn's augmenting paths: each counted item (a copy of its kind) gets a reachable table accepting it.
    private static int[]? Match(Puzzle puzzle, IReadOnlyList<int> tables, int[] count, out int failedKind)
    {
        var owner = new int[puzzle.TableCount];
        Array.Fill(owner, Empty);
        failedKind = Empty;
        for (var kind = 0; kind < count.Length; kind++)
        {
            for (var copy = 0; copy < count[kind]; copy++)
            {
                var seen = new bool[puzzle.TableCount];
                if (!Augment(kind, seen))
                {
                    failedKind = kind;
                    return null;
                }
            }
        }

        return owner;

        bool Augment(int kind, bool[] seen)
        {
            // Tables that already hold the kind first, so the matching keeps items where they are when it can.
            for (var pass = 0; pass < 2; pass++)
            {
                for (var table = 0; table < owner.Length; table++)
                {
                    if (seen[table] || !puzzle.Usable(table) || !puzzle.Accepts(table, kind) || (pass == 0) != (tables[table] == kind))
                    {
                        continue;
                    }

                    seen[table] = true;
                    if (owner[table] == Empty || Augment(owner[table], seen))
                    {
                        owner[table] = kind;
                        return true;
                    }
                }
            }

            return false;
        }
    }

    // A win from the matching: each round puts one more table's own kind on it, parking on a free table if need be.
    private static List<int> Construct(Puzzle puzzle, IReadOnlyList<int> tables, int hand, int[] owner)
    {
        var places = tables.ToArray();
        var held = hand;
        var moves = new List<int>();
        void Use(int table)
        {
            (places, held) = Apply(places, held, table);
            moves.Add(table);
        }

        int FreeTable(int except, int kind)
        {
            var best = -1;
            for (var table = 0; table < places.Length; table++)
            {
                if (places[table] != Empty || !puzzle.Usable(table) || table == except)
                {
                    continue;
                }

                if (kind != Empty && owner[table] == kind)
                {
                    return table;
                }

                if (best < 0 || (owner[best] != Empty && owner[table] == Empty))
                {
                    best = table;
                }
            }

            return best;
        }

        if (held != Empty)
        {
            Use(FreeTable(Empty, puzzle.Matters(held) ? held : Empty));
        }

        while (!IsWon(puzzle, places, Empty))
        {
            // An item off the tables matched to its kind, and one of those tables not holding it: a free one if there is.
            var (from, to) = (-1, -1);
            for (var table = 0; table < places.Length && (to < 0 || places[to] != Empty); table++)
            {
                var kind = places[table];
                if (kind == Empty || !puzzle.Usable(table) || !puzzle.Matters(kind) || owner[table] == kind)
                {
                    continue;
                }

                var target = Enumerable.Range(0, places.Length).Where(t => owner[t] == kind && places[t] != kind)
                    .OrderBy(t => places[t] == Empty ? 0 : 1).First();
                if (to < 0 || places[target] == Empty)
                {
                    (from, to) = (table, target);
                }
            }

            Use(from);
            if (places[to] != Empty)
            {
                var parking = FreeTable(from, Empty);
                Use(parking);
                Use(to);
                Use(from);
                Use(parking);
            }

            Use(to);
        }

        return moves;
    }
}
