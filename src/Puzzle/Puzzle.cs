namespace Tether.Puzzle;

/// <summary>
/// A level's take-and-give puzzle, reduced to what decides winning. Items that are correct on exactly
/// the same tables, and either all count for the win or all do not, are one kind: swapping two of them
/// changes nothing a player could notice, which keeps the search small. A table the character cannot
/// reach stays as it is for the whole game.
/// </summary>
public sealed class Puzzle
{
    private readonly bool[] _matters;
    private readonly bool[,] _accepts;
    private readonly bool[] _usable;
    private readonly string[] _tableNames;
    private readonly string[] _kindNames;

    /// <param name="matters">Per kind: its items must end on a table that accepts them.</param>
    /// <param name="accepts">Per table and kind: an item of the kind is correct on the table.</param>
    /// <param name="usable">Per table: the character can reach it; all when null.</param>
    /// <param name="tableNames">Per table, how messages name it.</param>
    /// <param name="kindNames">Per kind, how messages name its items (the rope they hang on).</param>
    public Puzzle(bool[] matters, bool[,] accepts, bool[]? usable = null, string[]? tableNames = null, string[]? kindNames = null)
    {
        ArgumentNullException.ThrowIfNull(matters);
        ArgumentNullException.ThrowIfNull(accepts);
        if (accepts.GetLength(1) != matters.Length)
        {
            throw new ArgumentException("accepts needs one column per kind", nameof(accepts));
        }

        var tables = accepts.GetLength(0);
        if ((usable is not null && usable.Length != tables) || (tableNames is not null && tableNames.Length != tables))
        {
            throw new ArgumentException("usable and tableNames need one entry per table");
        }

        if (kindNames is not null && kindNames.Length != matters.Length)
        {
            throw new ArgumentException("kindNames needs one entry per kind", nameof(kindNames));
        }

        _matters = matters;
        _accepts = accepts;
        _usable = usable ?? Enumerable.Repeat(true, tables).ToArray();
        _tableNames = tableNames ?? Enumerable.Range(0, tables).Select(static t => $"table {t + 1}").ToArray();
        _kindNames = kindNames ?? Enumerable.Range(0, matters.Length).Select(static k => $"kind {k + 1}").ToArray();
    }

    public int TableCount => _accepts.GetLength(0);

    public int KindCount => _matters.Length;

    public bool Matters(int kind) => _matters[kind];

    public bool Accepts(int table, int kind) => _accepts[table, kind];

    /// <summary>The character can reach the table, so what lies on it can change.</summary>
    public bool Usable(int table) => _usable[table];

    public string TableName(int table) => _tableNames[table];

    public string KindName(int kind) => _kindNames[kind];

    /// <summary>The same puzzle with only the tables marked in <paramref name="usable"/> within reach.</summary>
    public Puzzle WithUsable(bool[] usable) => new(_matters, _accepts, usable, _tableNames, _kindNames);
}
