namespace Tether.Puzzle;

/// <summary>
/// The A* that finds the fewest takes and gives of a <see cref="Puzzle"/>. It tries every move of every
/// state it expands; it leaves nothing out on a guess. Two things keep it small, and both are exact:
/// <list type="bullet">
/// <item>Reachable tables that accept exactly the same counted kinds are one class, and a state is only
/// how many items of each kind lie on each class: swapping the contents of two such tables maps every
/// plan onto a plan of the same length, so the fewest moves of the two states are the same. Items that
/// count for nothing are one kind for the same reason.</item>
/// <item>The estimate of the moves still needed never exceeds the true figure (the reasons are at
/// <see cref="Estimate"/>), so the first win taken off the queue is a shortest one.</item>
/// </list>
/// </summary>
internal sealed class ExactSearch
{
    // Per class, its first slot in a state; the slots of a class are kept sorted, empty (0) first.
    private readonly int[] _classStart;
    private readonly int[] _classOfSlot;

    // Per class and code: an item of the code is correct on the class's tables.
    private readonly bool[,] _accepts;

    // Per class: the one counted code it accepts (0 for none), used when every class accepts one at most.
    private readonly int[] _homeCode;
    private readonly bool _oneKindPerClass;
    private readonly int _codes;
    private readonly byte[] _start;

    // The real tables of each class, and the code each real table starts with, to turn a path into tables.
    private readonly int[][] _tablesOfClass;
    private readonly int[] _codeOfKind;
    private readonly int[] _startTables;
    private readonly int _startHand;

    public ExactSearch(Puzzle puzzle, IReadOnlyList<int> tables, int hand)
    {
        var counted = Enumerable.Range(0, puzzle.KindCount).Where(puzzle.Matters).ToArray();
        if (counted.Length > 250)
        {
            throw new ArgumentException("the search holds at most 250 counted kinds of item", nameof(puzzle));
        }

        // Code 0 is no item, 1.. the counted kinds, the last one every item that counts for nothing.
        _codes = counted.Length + 2;
        _codeOfKind = new int[puzzle.KindCount];
        for (var kind = 0; kind < puzzle.KindCount; kind++)
        {
            _codeOfKind[kind] = puzzle.Matters(kind) ? Array.IndexOf(counted, kind) + 1 : _codes - 1;
        }

        var signatures = new List<string>();
        var members = new List<List<int>>();
        for (var table = 0; table < puzzle.TableCount; table++)
        {
            if (!puzzle.Usable(table))
            {
                continue;
            }

            var signature = string.Concat(counted.Select(k => puzzle.Accepts(table, k) ? '1' : '0'));
            var at = signatures.IndexOf(signature);
            if (at < 0)
            {
                at = signatures.Count;
                signatures.Add(signature);
                members.Add([]);
            }

            members[at].Add(table);
        }

        var classes = signatures.Count;
        _tablesOfClass = [.. members.Select(static m => m.ToArray())];
        _classStart = new int[classes + 1];
        for (var c = 0; c < classes; c++)
        {
            _classStart[c + 1] = _classStart[c] + _tablesOfClass[c].Length;
        }

        _classOfSlot = new int[_classStart[classes]];
        _accepts = new bool[classes, _codes];
        _homeCode = new int[classes];
        _oneKindPerClass = true;
        for (var c = 0; c < classes; c++)
        {
            for (var slot = _classStart[c]; slot < _classStart[c + 1]; slot++)
            {
                _classOfSlot[slot] = c;
            }

            var accepted = 0;
            for (var code = 1; code < _codes - 1; code++)
            {
                _accepts[c, code] = signatures[c][code - 1] == '1';
                if (_accepts[c, code])
                {
                    accepted++;
                    _homeCode[c] = code;
                }
            }

            _oneKindPerClass &= accepted <= 1;
        }

        _startTables = [.. tables];
        _startHand = hand;
        _start = new byte[_classOfSlot.Length + 1];
        for (var c = 0; c < classes; c++)
        {
            for (var i = 0; i < _tablesOfClass[c].Length; i++)
            {
                var kind = tables[_tablesOfClass[c][i]];
                _start[_classStart[c] + i] = (byte)(kind < 0 ? 0 : _codeOfKind[kind]);
            }

            Array.Sort(_start, _classStart[c], _tablesOfClass[c].Length);
        }

        _start[^1] = (byte)(hand < 0 ? 0 : _codeOfKind[hand]);
    }

    public int StateBytes => _start.Length;

    private int Hand => _start.Length - 1;

    private int Classes => _tablesOfClass.Length;

    /// <summary>A shortest win as tables to use in turn, or null when <paramref name="limit"/> states were expanded first.</summary>
    public List<int>? Run(int limit, out int expanded)
    {
        var index = new Dictionary<Key, int>();
        var states = new List<byte[]>();
        var cost = new List<int>();
        var parent = new List<int>();
        var open = new PriorityQueue<int, (int Estimate, int Depth)>(Comparer<(int Estimate, int Depth)>.Create(
            static (a, b) => a.Estimate != b.Estimate ? a.Estimate.CompareTo(b.Estimate) : b.Depth.CompareTo(a.Depth)));

        void Reach(byte[] state, int from, int depth)
        {
            var key = new Key(state);
            if (index.TryGetValue(key, out var known))
            {
                if (cost[known] <= depth)
                {
                    return;
                }

                // Found again by a shorter way: it is queued again, so an estimate that is not
                // consistent still gives a shortest win.
                cost[known] = depth;
                parent[known] = from;
            }
            else
            {
                known = states.Count;
                index[key] = known;
                states.Add(state);
                cost.Add(depth);
                parent.Add(from);
            }

            open.Enqueue(known, (depth + Estimate(state), depth));
        }

        expanded = 0;
        Reach(_start, -1, 0);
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
                return Path(states, parent, id);
            }

            if (expanded >= limit)
            {
                return null;
            }

            expanded++;
            var depth = priority.Depth + 1;
            var held = state[Hand];
            for (var c = 0; c < Classes; c++)
            {
                var (first, end) = (_classStart[c], _classStart[c + 1]);
                if (held == 0)
                {
                    // A take of each code the class holds (its slots are sorted, so equal codes sit together).
                    for (var slot = first; slot < end; slot++)
                    {
                        if (state[slot] != 0 && (slot == first || state[slot] != state[slot - 1]))
                        {
                            var next = (byte[])state.Clone();
                            next[Hand] = state[slot];
                            next[slot] = 0;
                            Array.Sort(next, first, end - first);
                            Reach(next, id, depth);
                        }
                    }
                }
                else if (state[first] == 0)
                {
                    var next = (byte[])state.Clone();
                    next[first] = held;
                    next[Hand] = 0;
                    Array.Sort(next, first, end - first);
                    Reach(next, id, depth);
                }
            }
        }

        // The caller knows a win exists; an exhausted search means the search is wrong.
        throw new InvalidOperationException("the search ran out of states on a puzzle that can be won");
    }

    // The real tables of a path of class states: each step takes a code off a class or gives one to it.
    private List<int> Path(List<byte[]> states, List<int> parent, int end)
    {
        var chain = new List<byte[]>();
        for (var id = end; id >= 0; id = parent[id])
        {
            chain.Add(states[id]);
        }

        chain.Reverse();
        var places = _startTables.Select(k => k < 0 ? 0 : _codeOfKind[k]).ToArray();
        var held = _startHand < 0 ? 0 : _codeOfKind[_startHand];
        var moves = new List<int>();
        for (var step = 1; step < chain.Count; step++)
        {
            var (before, after) = (chain[step - 1], chain[step]);
            var c = Enumerable.Range(0, Classes).First(c => !before.AsSpan(_classStart[c], _tablesOfClass[c].Length).SequenceEqual(after.AsSpan(_classStart[c], _tablesOfClass[c].Length)));
            var want = held == 0 ? after[Hand] : 0;
            var table = _tablesOfClass[c].First(t => places[t] == want);
            (places[table], held) = (held, places[table]);
            moves.Add(table);
        }

        return moves;
    }

    private bool Counted(byte code) => code != 0 && code != _codes - 1;

    private bool Misplaced(byte[] state, int slot) => Counted(state[slot]) && !_accepts[_classOfSlot[slot], state[slot]];

    private bool HasFreeHome(byte[] state, byte code)
    {
        for (var c = 0; c < Classes; c++)
        {
            if (state[_classStart[c]] == 0 && _accepts[c, code])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A lower bound on the moves still needed. Every counted item on a table that does not accept it
    /// must be taken and given at least once more (two moves), and a carried counted item given (one);
    /// call that the base. Beyond it:
    /// <list type="bullet">
    /// <item>With nothing that can go straight to a free table that accepts it, the next item moved
    /// does not end on a table that accepts it, or it was correct, or it counts for nothing: that move
    /// pair is not one of the base's: two more moves. Holding a counted item that no free table accepts,
    /// the give puts it where it does not belong, and it then needs its own take and give beside the
    /// give just made: two more moves than the base as well.</item>
    /// <item>When every table accepts at most one counted kind and the hands are empty, see <see cref="StuckGroups"/>.</item>
    /// </list>
    /// </summary>
    private int Estimate(byte[] state)
    {
        var bound = 0;
        for (var slot = 0; slot < _classOfSlot.Length; slot++)
        {
            bound += Misplaced(state, slot) ? 2 : 0;
        }

        var held = state[Hand];
        bound += Counted(held) ? 1 : 0;
        if (bound == 0)
        {
            return 0;
        }

        if (held != 0)
        {
            return bound + (Counted(held) && !HasFreeHome(state, held) ? 2 : 0);
        }

        if (_oneKindPerClass)
        {
            return bound + (2 * StuckGroups(state));
        }

        for (var slot = 0; slot < _classOfSlot.Length; slot++)
        {
            if (Misplaced(state, slot) && HasFreeHome(state, state[slot]))
            {
                return bound;
            }
        }

        return bound + 2;
    }

    /// <summary>
    /// With every class accepting one counted kind at most, draw a graph over the codes: an edge from
    /// the kind a table accepts (0 when none) to the kind of the misplaced item on it. Take a strongly
    /// connected group of kinds with no edge leaving it, no free table among its classes, and some
    /// misplaced item of its kinds. Until one of its tables is emptied, none of its kinds can go home
    /// (their only homes are its full tables), and its tables can only be emptied by a take. The item
    /// taken first is then misplaced on a group table (so its kind is in the group: no edge leaves), or
    /// correct there, or counts for nothing; in each case it cannot go home next, as every home of its
    /// kind is still full, so this move pair is not one of the base's. The groups share no tables, so
    /// each costs its own pair: two moves per such group.
    /// </summary>
    private int StuckGroups(byte[] state)
    {
        var n = _codes;
        var edges = new bool[n, n];
        var room = new bool[n];
        var wanted = new bool[n];
        for (var slot = 0; slot < _classOfSlot.Length; slot++)
        {
            var home = _homeCode[_classOfSlot[slot]];
            if (state[slot] == 0)
            {
                room[home] = true;
            }
            else if (Misplaced(state, slot))
            {
                edges[home, state[slot]] = true;
                wanted[state[slot]] = true;
            }
        }

        // Tarjan's strongly connected components over the codes.
        var order = new int[n];
        var low = new int[n];
        var group = new int[n];
        var onStack = new bool[n];
        var stack = new Stack<int>();
        Array.Fill(order, -1);
        var counter = 0;
        var groups = 0;
        void Visit(int node)
        {
            order[node] = low[node] = counter++;
            stack.Push(node);
            onStack[node] = true;
            for (var next = 0; next < n; next++)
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

        for (var node = 0; node < n; node++)
        {
            if (order[node] < 0)
            {
                Visit(node);
            }
        }

        var closed = new bool[groups];
        var hasRoom = new bool[groups];
        var isWanted = new bool[groups];
        Array.Fill(closed, true);
        for (var a = 0; a < n; a++)
        {
            hasRoom[group[a]] |= room[a];
            isWanted[group[a]] |= wanted[a];
            for (var b = 0; b < n; b++)
            {
                if (edges[a, b] && group[a] != group[b])
                {
                    closed[group[a]] = false;
                }
            }
        }

        var count = 0;
        for (var g = 0; g < groups; g++)
        {
            count += closed[g] && !hasRoom[g] && isWanted[g] ? 1 : 0;
        }

        return count;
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
