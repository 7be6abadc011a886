namespace Tether.Tools;

/// <summary>
/// A level's take-and-give puzzle, reduced to what decides winning. Items that are correct on exactly
/// the same tables, and either all count for the win or all do not, are one kind: swapping two of them
/// changes nothing a player could notice, which keeps the search small.
/// </summary>
internal sealed class Puzzle
{
    private readonly bool[] _matters;
    private readonly bool[,] _accepts;

    /// <param name="matters">Per kind: its items must end on a table that accepts them.</param>
    /// <param name="accepts">Per table and kind: an item of the kind is correct on the table.</param>
    public Puzzle(bool[] matters, bool[,] accepts)
    {
        ArgumentNullException.ThrowIfNull(matters);
        ArgumentNullException.ThrowIfNull(accepts);
        if (accepts.GetLength(1) != matters.Length)
        {
            throw new ArgumentException("accepts needs one column per kind", nameof(accepts));
        }

        _matters = matters;
        _accepts = accepts;
    }

    public int TableCount => _accepts.GetLength(0);

    public int KindCount => _matters.Length;

    public bool Matters(int kind) => _matters[kind];

    public bool Accepts(int table, int kind) => _accepts[table, kind];
}
