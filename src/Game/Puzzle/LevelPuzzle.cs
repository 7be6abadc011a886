using System.Globalization;
using Tether.Engine;
using Tether.Puzzle;

/// <summary>
/// A running level's tables, items and connections read as the <see cref="Puzzle"/> they make, and the
/// live places of its items as the solver's state. The level checker and the in-game hint both read a
/// level through this one class, so what the checker proves is what the hint plans on.
/// <para>
/// Building it costs time and memory in proportion to the tables and the items (with their listings in
/// connections), whatever the level's size: an item is correct on a table exactly when the table's
/// needed connection lists it, so the tables are grouped by the connection they need and each item is
/// looked up in those groups, never compared with every table.
/// </para>
/// </summary>
public sealed class LevelPuzzle
{
    private readonly TableInteractBlock[] _tables;
    private readonly CarriedItem[] _items;
    private readonly Dictionary<CarriedItem, int> _kindOfItem;
    private readonly Dictionary<TableInteractBlock, int> _indexOfTable;

    private LevelPuzzle(TableInteractBlock[] tables, CarriedItem[] items, Dictionary<CarriedItem, int> kindOfItem, Dictionary<TableInteractBlock, int> indexOfTable, Puzzle puzzle)
    {
        _tables = tables;
        _items = items;
        _kindOfItem = kindOfItem;
        _indexOfTable = indexOfTable;
        Puzzle = puzzle;
    }

    public Puzzle Puzzle { get; }

    public IReadOnlyList<TableInteractBlock> Tables => _tables;

    public IReadOnlyList<CarriedItem> Items => _items;

    /// <summary>
    /// Items that are correct on the same tables, and either all count for the win or all do not, are one
    /// kind: the solver cannot tell them apart, which keeps its search small. Kinds are numbered in the
    /// order their first item comes in <paramref name="items"/>.
    /// </summary>
    public static LevelPuzzle Build(IReadOnlyList<TableInteractBlock> tables, IReadOnlyList<CarriedItem> items, IReadOnlyList<ItemConnection> connections)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(connections);
        var tableArray = tables.ToArray();
        var indexOfTable = new Dictionary<TableInteractBlock, int>(tableArray.Length, ReferenceEqualityComparer.Instance);
        for (var t = 0; t < tableArray.Length; t++)
        {
            indexOfTable.TryAdd(tableArray[t], t);
        }

        // Tables needing the same connection accept the same items: one group per needed connection.
        var groupOfConnection = new Dictionary<ItemConnection, int>(ReferenceEqualityComparer.Instance);
        var needed = new List<ItemConnection>();
        var groupOfTable = new int[tableArray.Length];
        for (var t = 0; t < tableArray.Length; t++)
        {
            var need = tableArray[t].NeedConnection;
            if (!need.IsAlive())
            {
                groupOfTable[t] = -1;
                continue;
            }

            if (!groupOfConnection.TryGetValue(need!, out var group))
            {
                group = needed.Count;
                groupOfConnection.Add(need!, group);
                needed.Add(need!);
            }

            groupOfTable[t] = group;
        }

        // The groups that accept each item, in increasing order (each group is visited once, in order).
        var groupsOfItem = new Dictionary<CarriedItem, List<int>>(ReferenceEqualityComparer.Instance);
        for (var g = 0; g < needed.Count; g++)
        {
            foreach (var item in needed[g].Items)
            {
                if (!item.IsAlive())
                {
                    continue;
                }

                if (!groupsOfItem.TryGetValue(item, out var groups))
                {
                    groups = new List<int>(1);
                    groupsOfItem.Add(item, groups);
                }

                if (groups.Count == 0 || groups[^1] != g)
                {
                    groups.Add(g);
                }
            }
        }

        // An item counts for the win when a connection of the level lists it.
        var counted = new HashSet<CarriedItem>(ReferenceEqualityComparer.Instance);
        foreach (var connection in connections)
        {
            if (connection is null)
            {
                continue;
            }

            foreach (var item in connection.Items)
            {
                if (item.IsAlive())
                {
                    counted.Add(item);
                }
            }
        }

        var kindOfSignature = new Dictionary<Signature, int>();
        var kindOfItem = new Dictionary<CarriedItem, int>(items.Count, ReferenceEqualityComparer.Instance);
        var matters = new List<bool>();
        var groupsOfKind = new List<int[]>();
        var sampleOfKind = new List<CarriedItem>();
        foreach (var item in items)
        {
            if (item is null || kindOfItem.ContainsKey(item))
            {
                continue;
            }

            var groups = groupsOfItem.TryGetValue(item, out var list) ? list.ToArray() : [];
            var signature = new Signature(counted.Contains(item), groups);
            if (!kindOfSignature.TryGetValue(signature, out var kind))
            {
                kind = matters.Count;
                kindOfSignature.Add(signature, kind);
                matters.Add(signature.Counted);
                groupsOfKind.Add(groups);
                sampleOfKind.Add(item);
            }

            kindOfItem.Add(item, kind);
        }

        var kindsOfGroup = new List<int>[needed.Count];
        for (var g = 0; g < kindsOfGroup.Length; g++)
        {
            kindsOfGroup[g] = [];
        }

        // Kinds come in increasing order, so each group's list is sorted as it is filled.
        for (var kind = 0; kind < groupsOfKind.Count; kind++)
        {
            foreach (var g in groupsOfKind[kind])
            {
                kindsOfGroup[g].Add(kind);
            }
        }

        var samples = sampleOfKind.ToArray();
        var levelConnections = connections.ToArray();
        var puzzle = Puzzle.FromGroups(
            [.. matters],
            groupOfTable,
            [.. kindsOfGroup.Select(static k => k.ToArray())],
            t => Describe(tableArray[t]),
            k => NameKind(samples[k], levelConnections));
        return new LevelPuzzle(tableArray, [.. items], kindOfItem, indexOfTable, puzzle);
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
    public int ReadHand(InteractBlockController? hands) => hands.IsAlive() ? KindOf(hands!.CarriedItem) : -1;

    /// <summary>The kind of <paramref name="item"/>, -1 for none or an item the puzzle was not built with.</summary>
    public int KindOf(CarriedItem? item) => item is not null && _kindOfItem.TryGetValue(item, out var kind) ? kind : -1;

    public int IndexOf(TableInteractBlock table) => table is not null && _indexOfTable.TryGetValue(table, out var index) ? index : -1;

    // Messages name a kind by the ropes its items hang on; asked for only when a message needs it.
    private static string NameKind(CarriedItem sample, ItemConnection[] connections)
    {
        var ropes = connections.Where(c => c is not null && c.Contains(sample)).Select(static c => $"'{c.Name}'").ToList();
        return ropes.Count == 0 ? "the items of no rope" : "rope " + string.Join(" and ", ropes);
    }

    /// <summary>What makes two items one kind: whether they count, and the table groups that accept them.</summary>
    private readonly struct Signature(bool counted, int[] groups) : IEquatable<Signature>
    {
        private readonly int _hash = Hash(counted, groups);

        public bool Counted { get; } = counted;

        public int[] Groups { get; } = groups;

        public bool Equals(Signature other) => _hash == other._hash && Counted == other.Counted && Groups.AsSpan().SequenceEqual(other.Groups);

        public override bool Equals(object? obj) => obj is Signature other && Equals(other);

        public override int GetHashCode() => _hash;

        private static int Hash(bool counted, int[] groups)
        {
            var hash = default(HashCode);
            hash.Add(counted);
            foreach (var g in groups)
            {
                hash.Add(g);
            }

            return hash.ToHashCode();
        }
    }
}
