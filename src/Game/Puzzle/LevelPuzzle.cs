using System.Globalization;
using Tether.Engine;
using Tether.Puzzle;

/// <summary>
/// A running level's tables, items and connections read as the <see cref="Puzzle"/> they make, and the
/// live places of its items as the solver's state. The level checker and the in-game hint both read a
/// level through this one class, so what the checker proves is what the hint plans on.
/// </summary>
public sealed class LevelPuzzle
{
    private readonly TableInteractBlock[] _tables;
    private readonly CarriedItem[] _items;
    private readonly Dictionary<CarriedItem, int> _kindOfItem;

    private LevelPuzzle(TableInteractBlock[] tables, CarriedItem[] items, Dictionary<CarriedItem, int> kindOfItem, Puzzle puzzle)
    {
        _tables = tables;
        _items = items;
        _kindOfItem = kindOfItem;
        Puzzle = puzzle;
    }

    public Puzzle Puzzle { get; }

    public IReadOnlyList<TableInteractBlock> Tables => _tables;

    public IReadOnlyList<CarriedItem> Items => _items;

    /// <summary>
    /// Items that are correct on the same tables, and either all count for the win or all do not, are one
    /// kind: the solver cannot tell them apart, which keeps its search small.
    /// </summary>
    public static LevelPuzzle Build(IReadOnlyList<TableInteractBlock> tables, IReadOnlyList<CarriedItem> items, IReadOnlyList<ItemConnection> connections)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(connections);
        var signatures = new List<string>();
        var kinds = new Dictionary<CarriedItem, int>();
        foreach (var item in items)
        {
            var counted = connections.Any(c => c.Contains(item));
            var signature = (counted ? "+" : "-") + string.Concat(tables.Select(t => t.GetState(item) == TableBlockState.Correct ? '1' : '0'));
            var kind = signatures.IndexOf(signature);
            if (kind < 0)
            {
                kind = signatures.Count;
                signatures.Add(signature);
            }

            kinds[item] = kind;
        }

        var matters = new bool[signatures.Count];
        var accepts = new bool[tables.Count, signatures.Count];
        var names = new string[signatures.Count];
        for (var kind = 0; kind < signatures.Count; kind++)
        {
            matters[kind] = signatures[kind][0] == '+';
            var sample = items.First(i => kinds[i] == kind);
            var ropes = connections.Where(c => c.Contains(sample)).Select(static c => $"'{c.Name}'").ToList();
            names[kind] = ropes.Count == 0 ? "the items of no rope" : "rope " + string.Join(" and ", ropes);
            for (var table = 0; table < tables.Count; table++)
            {
                accepts[table, kind] = signatures[kind][table + 1] == '1';
            }
        }

        var puzzle = new Puzzle(matters, accepts, null, tables.Select(Describe).ToArray(), names);
        return new LevelPuzzle([.. tables], [.. items], kinds, puzzle);
    }

    /// <summary>The puzzle of the active objects of the running scene.</summary>
    public static LevelPuzzle FromScene()
    {
        var tables = new List<TableInteractBlock>();
        var items = new List<CarriedItem>();
        var connections = new List<ItemConnection>();
        SceneObject.FindAllOfType(tables);
        SceneObject.FindAllOfType(items);
        SceneObject.FindAllOfType(connections);
        return Build(tables, items, connections);
    }

    public static string Describe(TableInteractBlock table) =>
        string.Create(CultureInfo.InvariantCulture, $"'{table.Name}' at ({table.Position.X:0.##}, {table.Position.Z:0.##})");

    /// <summary>The kind of the item on each table now, -1 for an empty one.</summary>
    public int[] ReadTables()
    {
        var kinds = new int[_tables.Length];
        ReadTables(kinds);
        return kinds;
    }

    /// <summary>Fills <paramref name="kinds"/> (one entry per table) with the kind on each table, -1 for none.</summary>
    public void ReadTables(int[] kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        Array.Fill(kinds, -1);
        foreach (var item in _items)
        {
            if (item.IsAlive() && item.Block is { } block)
            {
                var table = IndexOf(block);
                if (table >= 0)
                {
                    kinds[table] = _kindOfItem[item];
                }
            }
        }
    }

    /// <summary>The kind of the item <paramref name="hands"/> carry, -1 for empty hands or an item of no kind.</summary>
    public int ReadHand(InteractBlockController? hands) =>
        hands.IsAlive() && hands!.CarriedItem is { } item && _kindOfItem.TryGetValue(item, out var kind) ? kind : -1;

    public int IndexOf(TableInteractBlock table)
    {
        for (var i = 0; i < _tables.Length; i++)
        {
            if (ReferenceEquals(_tables[i], table))
            {
                return i;
            }
        }

        return -1;
    }
}
