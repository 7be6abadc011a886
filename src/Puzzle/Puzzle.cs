namespace Tether.Puzzle;

/// <summary>
/// A level's take-and-give puzzle, reduced to what decides winning. Items that are correct on exactly
/// the same tables, and either all count for the win or all do not, are one kind: swapping two of them
/// changes nothing a player could notice, which keeps the search small. A table the character cannot
/// reach stays as it is for the whole game.
/// <para>
/// What a table accepts is kept sparse: tables that accept the same kinds share one group, and a group
/// lists its kinds in order. A level's tables each accept the kinds of the one rope they need, so the
/// puzzle of a level takes memory in proportion to its tables and items, never tables times kinds.
/// </para>
/// </summary>
public sealed class Puzzle
{
    private static readonly int[] NoKinds = [];

    private readonly bool[] _matters;
    private readonly int[] _groupOfTable;
    private readonly int[][] _kindsOfGroup;
    private readonly bool[] _usable;
    private readonly Func<int, string> _tableName;
    private readonly Func<int, string> _kindName;

    /// <param name="matters">Per kind: its items must end on a table that accepts them.</param>
    /// <param name="accepts">Per table and kind: an item of the kind is correct on the table.</param>
    /// <param name="usable">Per table: the character can reach it; all when null.</param>
    /// <param name="tableNames">Per table, how messages name it.</param>
    /// <param name="kindNames">Per kind, how messages name its items (the rope they hang on).</param>
    public Puzzle(bool[] matters, bool[,] accepts, bool[]? usable = null, string[]? tableNames = null, string[]? kindNames = null)
        : this(matters, Rows(matters, accepts, out var kindsOfGroup), kindsOfGroup, usable,
            tableNames is null ? null : t => tableNames[t], kindNames is null ? null : k => kindNames[k])
    {
        if (tableNames is not null && tableNames.Length != accepts.GetLength(0))
        {
            throw new ArgumentException("tableNames needs one entry per table", nameof(tableNames));
        }

        if (kindNames is not null && kindNames.Length != matters.Length)
        {
            throw new ArgumentException("kindNames needs one entry per kind", nameof(kindNames));
        }
    }

    private Puzzle(bool[] matters, int[] groupOfTable, int[][] kindsOfGroup, bool[]? usable, Func<int, string>? tableName, Func<int, string>? kindName)
    {
        if (usable is not null && usable.Length != groupOfTable.Length)
        {
            throw new ArgumentException("usable needs one entry per table", nameof(usable));
        }

        _matters = matters;
        _groupOfTable = groupOfTable;
        _kindsOfGroup = kindsOfGroup;
        _usable = usable ?? Enumerable.Repeat(true, groupOfTable.Length).ToArray();
        _tableName = tableName ?? (static t => $"table {t + 1}");
        _kindName = kindName ?? (static k => $"kind {k + 1}");
    }

    /// <summary>
    /// A puzzle from acceptance groups: table t accepts the kinds listed in
    /// <paramref name="kindsOfGroup"/>[<paramref name="groupOfTable"/>[t]] (none for a group of -1). Names
    /// are asked for only when a message needs them.
    /// </summary>
    public static Puzzle FromGroups(bool[] matters, int[] groupOfTable, int[][] kindsOfGroup, Func<int, string>? tableName = null, Func<int, string>? kindName = null)
    {
        ArgumentNullException.ThrowIfNull(matters);
        ArgumentNullException.ThrowIfNull(groupOfTable);
        ArgumentNullException.ThrowIfNull(kindsOfGroup);
        var sorted = new int[kindsOfGroup.Length][];
        for (var g = 0; g < kindsOfGroup.Length; g++)
        {
            var kinds = kindsOfGroup[g] ?? throw new ArgumentException($"group {g} has no list of kinds", nameof(kindsOfGroup));
            foreach (var kind in kinds)
            {
                if ((uint)kind >= (uint)matters.Length)
                {
                    throw new ArgumentException($"group {g} lists kind {kind}, but there are {matters.Length} kinds", nameof(kindsOfGroup));
                }
            }

            sorted[g] = [.. kinds.Distinct().Order()];
        }

        foreach (var group in groupOfTable)
        {
            if (group < -1 || group >= kindsOfGroup.Length)
            {
                throw new ArgumentException($"a table names group {group}, but there are {kindsOfGroup.Length} groups", nameof(groupOfTable));
            }
        }

        return new Puzzle(matters, groupOfTable, sorted, null, tableName, kindName);
    }

    public int TableCount => _groupOfTable.Length;

    public int KindCount => _matters.Length;

    public bool Matters(int kind) => _matters[kind];

    public bool Accepts(int table, int kind) => AcceptedKinds(table).BinarySearch(kind) >= 0;

    /// <summary>The kinds <paramref name="table"/> accepts, in increasing order.</summary>
    public ReadOnlySpan<int> AcceptedKinds(int table) => _groupOfTable[table] is var group and >= 0 ? _kindsOfGroup[group] : NoKinds;

    /// <summary>The character can reach the table, so what lies on it can change.</summary>
    public bool Usable(int table) => _usable[table];

    public string TableName(int table) => _tableName(table);

    public string KindName(int kind) => _kindName(kind);

    /// <summary>The same puzzle with only the tables marked in <paramref name="usable"/> within reach.</summary>
    public Puzzle WithUsable(bool[] usable)
    {
        ArgumentNullException.ThrowIfNull(usable);
        return new(_matters, _groupOfTable, _kindsOfGroup, usable, _tableName, _kindName);
    }

    // Each table of a dense table becomes a group of its own: the table is already tables times kinds.
    private static int[] Rows(bool[] matters, bool[,] accepts, out int[][] kindsOfGroup)
    {
        ArgumentNullException.ThrowIfNull(matters);
        ArgumentNullException.ThrowIfNull(accepts);
        if (accepts.GetLength(1) != matters.Length)
        {
            throw new ArgumentException("accepts needs one column per kind", nameof(accepts));
        }

        var tables = accepts.GetLength(0);
        var groups = new int[tables];
        kindsOfGroup = new int[tables][];
        for (var t = 0; t < tables; t++)
        {
            var kinds = new List<int>();
            for (var k = 0; k < matters.Length; k++)
            {
                if (accepts[t, k])
                {
                    kinds.Add(k);
                }
            }

            kindsOfGroup[t] = [.. kinds];
            groups[t] = t;
        }

        return groups;
    }
}
