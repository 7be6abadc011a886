
namespace Tether.Puzzle.Tests;

/// <summary>
/// Breadth-first over every state of a puzzle, every table and item told apart and every move tried:
/// the reference the solver is held to. Reuses its memory from puzzle to puzzle.
/// </summary>
internal sealed class PlainSearch(int maxTables, int maxKinds)
{
    private readonly int[] _seen = new int[Math.Min(1 << 22, (int)Math.Min(1L << 22, (long)Math.Pow(maxKinds + 1, maxTables + 1)))];
    private readonly HashSet<long> _seenBig = [];
    private int _stamp;

    /// <summary>The fewest moves that win, -1 when none do, null when more than <paramref name="stateLimit"/> states were seen first.</summary>
    public int? Fewest(Puzzle puzzle, int[] tables, int hand, int stateLimit)
    {
        if (tables.Length > maxTables || puzzle.KindCount > maxKinds)
        {
            throw new ArgumentException($"the search was made for {maxTables} tables and {maxKinds} kinds");
        }

        var radix = puzzle.KindCount + 1;
        if (Math.Pow(radix, tables.Length + 1) >= long.MaxValue / 2)
        {
            // Its states no longer fit one number each: too large to search.
            return null;
        }

        var small = Math.Pow(radix, tables.Length + 1) <= _seen.Length;
        _stamp++;
        _seenBig.Clear();
        var seenCount = 0;
        bool Add(long code)
        {
            if (small)
            {
                if (_seen[code] == _stamp)
                {
                    return false;
                }

                _seen[code] = _stamp;
            }
            else if (!_seenBig.Add(code))
            {
                return false;
            }

            seenCount++;
            return true;
        }

        long Encode(int[] places, int held)
        {
            long code = held + 1;
            foreach (var kind in places)
            {
                code = (code * radix) + kind + 1;
            }

            return code;
        }

        Add(Encode(tables, hand));
        var frontier = new List<(int[] Tables, int Hand)> { (tables, hand) };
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
                    if (puzzle.Usable(t) && (held < 0) != (places[t] < 0))
                    {
                        var after = PuzzleSolver.Apply(places, held, t);
                        if (Add(Encode(after.Tables, after.Hand)))
                        {
                            next.Add(after);
                        }
                    }
                }

                if (seenCount > stateLimit)
                {
                    return null;
                }
            }

            frontier = next;
        }

        return -1;
    }

    public int Fewest(Puzzle puzzle, int[] tables, int hand = -1) =>
        Fewest(puzzle, tables, hand, int.MaxValue) ?? throw new InvalidOperationException("unbounded search stopped");
}

internal static class PuzzleAssert
{
    public static void Wins(Puzzle puzzle, int[] tables, int hand, IReadOnlyList<int> moves)
    {
        var places = tables;
        foreach (var table in moves)
        {
            Assert.True(puzzle.Usable(table), $"the plan uses {puzzle.TableName(table)}, which cannot be reached");
            (places, hand) = PuzzleSolver.Apply(places, hand, table);
        }

        Assert.True(PuzzleSolver.IsWon(puzzle, places, hand), "the plan does not win");
    }

    /// <summary>
    /// One entry per table, "need/holds": the kind the table accepts (A, B, C, D or - for none) and the
    /// kind of the item on it (A..D, x for an item that counts for nothing, nothing for an empty table);
    /// a trailing # marks a table the character cannot reach.
    /// </summary>
    public static (Puzzle Puzzle, int[] Tables) Parse(string layout)
    {
        var entries = layout.Split(' ');
        var accepts = new bool[entries.Length, 5];
        var usable = new bool[entries.Length];
        var tables = new int[entries.Length];
        for (var t = 0; t < entries.Length; t++)
        {
            var entry = entries[t];
            usable[t] = !entry.EndsWith('#');
            entry = entry.TrimEnd('#');
            if (entry[0] != '-')
            {
                accepts[t, entry[0] - 'A'] = true;
            }

            tables[t] = entry[2..] switch
            {
                "" => -1,
                "x" => 4,
                var holds => holds[0] - 'A',
            };
        }

        var names = Enumerable.Range(1, entries.Length).Select(static t => $"t{t}").ToArray();
        return (new Puzzle([true, true, true, true, false], accepts, usable, names, ["A", "B", "C", "D", "x"]), tables);
    }
}
