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
/// The fewest moves come from an A* search over the kinds of item on each reachable table and in the
/// hand, bounded in states by the memory it may use. Its lower bound counts two moves per misplaced
/// item, one for a carried one, and two more when no item can go straight to a free table that wants
/// it (the next move pair parks something). When every table accepts at most one kind, an item that
/// can go straight to a free table that wants it is moved there at once: the order of such moves does
/// not change the fewest moves, and skipping the others keeps the search to the parkings. When the
/// bound is reached the verdict says so, with the win that is known.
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
        if (hand != Empty)
        {
            var home = FreeAccepting(puzzle, places, hand);
            if (home < 0)
            {
                return null;
            }

            places[home] = hand;
            moves.Add(home);
        }

        while (!IsWon(puzzle, places, Empty))
        {
            var (from, to) = DirectMove(puzzle, places);
            if (from < 0)
            {
                return null;
            }

            places[to] = places[from];
            places[from] = Empty;
            moves.Add(from);
            moves.Add(to);
        }

        return moves;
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

    /// <summary>The A* over reachable tables; kinds that count for nothing are one kind here.</summary>
    private sealed class Search
    {
        private readonly Puzzle _puzzle;
        private readonly int[] _usable;
        private readonly int _codes;
        private readonly bool[,] _accepts;
        private readonly bool _oneKindPerTable;
        private readonly int[] _classOf;
        private readonly byte[] _start;

        public Search(Puzzle puzzle, IReadOnlyList<int> tables, int hand)
        {
            _puzzle = puzzle;
            _usable = Enumerable.Range(0, puzzle.TableCount).Where(puzzle.Usable).ToArray();
            var counted = Enumerable.Range(0, puzzle.KindCount).Where(puzzle.Matters).ToArray();
            if (counted.Length > 250)
            {
                throw new ArgumentException("the search holds at most 250 counted kinds of item", nameof(puzzle));
            }

            // Code 0 is no item, 1.. the counted kinds, the last one every item that counts for nothing.
            var codeOf = new int[puzzle.KindCount];
            for (var kind = 0; kind < puzzle.KindCount; kind++)
            {
                codeOf[kind] = puzzle.Matters(kind) ? Array.IndexOf(counted, kind) + 1 : counted.Length + 1;
            }

            _codes = counted.Length + 2;
            _accepts = new bool[_usable.Length, _codes];
            _oneKindPerTable = true;
            _classOf = new int[_usable.Length];
            for (var i = 0; i < _usable.Length; i++)
            {
                var accepted = 0;
                for (var c = 0; c < counted.Length; c++)
                {
                    _accepts[i, c + 1] = puzzle.Accepts(_usable[i], counted[c]);
                    accepted += _accepts[i, c + 1] ? 1 : 0;
                    _classOf[i] = _accepts[i, c + 1] ? c + 1 : _classOf[i];
                }

                _oneKindPerTable &= accepted <= 1;
            }

            _start = new byte[_usable.Length + 1];
            for (var i = 0; i < _usable.Length; i++)
            {
                var kind = tables[_usable[i]];
                _start[i] = (byte)(kind == Empty ? 0 : codeOf[kind]);
            }

            _start[^1] = (byte)(hand == Empty ? 0 : codeOf[hand]);
        }

        public int StateBytes => _start.Length;

        private int Hand => _start.Length - 1;

        public List<int>? Run(int limit, out int expanded)
        {
            var index = new Dictionary<Key, int>();
            var states = new List<byte[]>();
            var cost = new List<int>();
            var parent = new List<int>();
            var via = new List<(int First, int Second)>();
            var open = new PriorityQueue<int, (int Estimate, int Depth)>(Comparer<(int Estimate, int Depth)>.Create(
                static (a, b) => a.Estimate != b.Estimate ? a.Estimate.CompareTo(b.Estimate) : b.Depth.CompareTo(a.Depth)));

            void Reach(byte[] state, int from, int depth, (int, int) move)
            {
                var key = new Key(state);
                if (index.TryGetValue(key, out var known))
                {
                    if (cost[known] <= depth)
                    {
                        return;
                    }

                    cost[known] = depth;
                    parent[known] = from;
                    via[known] = move;
                }
                else
                {
                    known = states.Count;
                    index[key] = known;
                    states.Add(state);
                    cost.Add(depth);
                    parent.Add(from);
                    via.Add(move);
                }

                open.Enqueue(known, (depth + Estimate(state), depth));
            }

            expanded = 0;
            Reach(_start, -1, 0, (-1, -1));
            while (open.TryDequeue(out var id, out var priority))
            {
                if (priority.Depth != cost[id])
                {
                    continue;
                }

                var state = states[id];
                if (priority.Estimate == priority.Depth)
                {
                    // The estimate is zero only on a win and never overestimates, so this win is a shortest one.
                    return Path(parent, via, id);
                }

                if (expanded >= limit)
                {
                    return null;
                }

                expanded++;
                var depth = priority.Depth;
                var held = state[Hand];
                if (held == 0)
                {
                    if (_oneKindPerTable && Direct(state) is { From: >= 0 } direct)
                    {
                        var next = (byte[])state.Clone();
                        next[direct.To] = next[direct.From];
                        next[direct.From] = 0;
                        Reach(next, id, depth + 2, (_usable[direct.From], _usable[direct.To]));
                        continue;
                    }

                    for (var i = 0; i < _usable.Length; i++)
                    {
                        if (state[i] != 0)
                        {
                            var next = (byte[])state.Clone();
                            next[Hand] = next[i];
                            next[i] = 0;
                            Reach(next, id, depth + 1, (_usable[i], -1));
                        }
                    }

                    continue;
                }

                var home = _oneKindPerTable && Counted(held) ? FreeAccepting(state, held) : -1;
                for (var i = home >= 0 ? home : 0; i < (home >= 0 ? home + 1 : _usable.Length); i++)
                {
                    if (state[i] == 0)
                    {
                        var next = (byte[])state.Clone();
                        next[i] = held;
                        next[Hand] = 0;
                        Reach(next, id, depth + 1, (_usable[i], -1));
                    }
                }
            }

            // The matching said a win exists; an exhausted search means the search is wrong.
            throw new InvalidOperationException("the search ran out of states on a puzzle that can be won");
        }

        private static List<int> Path(List<int> parent, List<(int First, int Second)> via, int end)
        {
            var moves = new List<int>();
            for (var id = end; parent[id] >= 0; id = parent[id])
            {
                if (via[id].Second >= 0)
                {
                    moves.Add(via[id].Second);
                }

                moves.Add(via[id].First);
            }

            moves.Reverse();
            return moves;
        }

        private bool Counted(byte code) => code != 0 && code != _codes - 1;

        private bool Misplaced(byte[] state, int i) => Counted(state[i]) && !_accepts[i, state[i]];

        private int FreeAccepting(byte[] state, byte code)
        {
            for (var i = 0; i < _usable.Length; i++)
            {
                if (state[i] == 0 && _accepts[i, code])
                {
                    return i;
                }
            }

            return -1;
        }

        private (int From, int To) Direct(byte[] state)
        {
            for (var i = 0; i < _usable.Length; i++)
            {
                if (Misplaced(state, i) && FreeAccepting(state, state[i]) is var to and >= 0)
                {
                    return (i, to);
                }
            }

            return (-1, -1);
        }

        private int Estimate(byte[] state)
        {
            var bound = 0;
            for (var i = 0; i < _usable.Length; i++)
            {
                bound += Misplaced(state, i) ? 2 : 0;
            }

            var held = state[Hand];
            bound += Counted(held) ? 1 : 0;
            if (bound == 0)
            {
                return 0;
            }

            if (held == 0 && _oneKindPerTable)
            {
                return bound + (2 * StuckGroups(state));
            }

            // With nothing that can go straight home, the next move pair parks something or undoes itself.
            var stuck = held == 0 ? Direct(state).From < 0 : Counted(held) && FreeAccepting(state, held) < 0;
            return bound + (stuck ? 2 : 0);
        }

        /// <summary>
        /// With every table accepting one kind at most, the kinds form a graph: an edge from the kind a
        /// table accepts (or from none) to the kind of the misplaced item on it. A closed group of kinds
        /// (no edge out of it) that items want to enter and that has no free table can only be opened by
        /// putting one of its items somewhere it does not belong, or moving one that is not in the way
        /// of anything: two moves beyond the bound each, and no such pair opens two groups.
        /// </summary>
        private int StuckGroups(byte[] state)
        {
            var edges = new bool[_codes, _codes];
            var room = new bool[_codes];
            var wanted = new bool[_codes];
            for (var i = 0; i < _usable.Length; i++)
            {
                if (state[i] == 0)
                {
                    room[_classOf[i]] = true;
                }
                else if (Misplaced(state, i))
                {
                    edges[_classOf[i], state[i]] = true;
                    wanted[state[i]] = true;
                }
            }

            // Tarjan's strongly connected components over the kinds.
            var order = new int[_codes];
            var low = new int[_codes];
            var group = new int[_codes];
            var onStack = new bool[_codes];
            var stack = new Stack<int>();
            Array.Fill(order, -1);
            var counter = 0;
            var groups = 0;
            void Visit(int node)
            {
                order[node] = low[node] = counter++;
                stack.Push(node);
                onStack[node] = true;
                for (var next = 0; next < _codes; next++)
                {
                    if (!edges[node, next])
                    {
                        continue;
                    }

                    if (order[next] < 0)
                    {
                        Visit(next);
                        low[node] = Math.Min(low[node], low[next]);
                    }
                    else if (onStack[next])
                    {
                        low[node] = Math.Min(low[node], order[next]);
                    }
                }

                if (low[node] == order[node])
                {
                    int member;
                    do
                    {
                        member = stack.Pop();
                        onStack[member] = false;
                        group[member] = groups;
                    }
                    while (member != node);
                    groups++;
                }
            }

            for (var node = 0; node < _codes; node++)
            {
                if (order[node] < 0)
                {
                    Visit(node);
                }
            }

            var closed = new bool[groups];
            var open = new bool[groups];
            Array.Fill(closed, true);
            for (var a = 0; a < _codes; a++)
            {
                open[group[a]] |= room[a];
                for (var b = 0; b < _codes; b++)
                {
                    if (edges[a, b] && group[a] != group[b])
                    {
                        closed[group[a]] = false;
                    }
                }
            }

            var stuckGroups = new bool[groups];
            for (var node = 0; node < _codes; node++)
            {
                stuckGroups[group[node]] |= wanted[node];
            }

            var count = 0;
            for (var g = 0; g < groups; g++)
            {
                count += closed[g] && !open[g] && stuckGroups[g] ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>A state's bytes with their hash, for the index.</summary>
    private readonly struct Key : IEquatable<Key>
    {
        private readonly byte[] _bytes;
        private readonly int _hash;

        public Key(byte[] bytes)
        {
            _bytes = bytes;
            var hash = default(HashCode);
            hash.AddBytes(bytes);
            _hash = hash.ToHashCode();
        }

        public bool Equals(Key other) => _hash == other._hash && _bytes.AsSpan().SequenceEqual(other._bytes);

        public override bool Equals(object? obj) => obj is Key other && Equals(other);

        public override int GetHashCode() => _hash;
    }
}
