using System.Numerics;
using Tether.Engine;

/// <summary>
/// A group of items that belong together (joined by a rope in the scene). It passes on every change of
/// place of its items and is completed when each of them lies on a table that accepts it.
/// </summary>
public sealed class ItemConnection : Behaviour
{
    // The order matters: other items are returned in it and bulbs search it in it.
    [Authored]
    private List<CarriedItem> _items = [];

    private Action? _notify;

    /// <summary>The first of the bulb tables that last read this connection, chained through themselves.</summary>
    internal BulbTableInteractBlock? FirstWatchingTable { get; set; }

    /// <summary>Raised whenever one of the items changes place, once per listing of the item.</summary>
    public event Action? OnItemChanged;

    /// <summary>The items in their authored order.</summary>
    public IReadOnlyList<CarriedItem> Items => _items;

    public bool Contains(CarriedItem? item)
    {
        if (!item.IsAlive())
        {
            return false;
        }

        foreach (var entry in _items)
        {
            if (ReferenceEquals(entry, item))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A new list of every item but <paramref name="item"/>, in list order.</summary>
    public List<CarriedItem> GetOtherItems(CarriedItem? item)
    {
        var others = new List<CarriedItem>(_items.Count);
        GetOtherItems(item, others);
        return others;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) as <see cref="GetOtherItems(CarriedItem?)"/>
    /// would, for callers that run on every item change and keep their own list.
    /// </summary>
    public void GetOtherItems(CarriedItem? item, List<CarriedItem> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var entry in _items)
        {
            if (!ReferenceEquals(entry, item))
            {
                results.Add(entry);
            }
        }
    }

    /// <summary>A new list of the world position of every item, in list order, carried ones included.</summary>
    public List<Vector3> GetAllItemPositions()
    {
        var positions = new List<Vector3>(_items.Count);
        foreach (var entry in _items)
        {
            if (entry.IsAlive())
            {
                positions.Add(entry.Transform.Position);
            }
        }

        return positions;
    }

    /// <summary>Every item lies on a table that accepts it; true for a connection without items.</summary>
    public bool IsCompleted()
    {
        foreach (var entry in _items)
        {
            if (!IsItemCompleted(entry))
            {
                return false;
            }
        }

        return true;
    }

    // The table judges its own current item, which is this one whenever the item lies on it.
    private static bool IsItemCompleted(CarriedItem item) =>
        item.IsAlive() && item.Block.IsAlive() && item.Block!.GetCurrentState() == TableBlockState.Correct;

    protected override void Awake()
    {
        _items ??= [];
        _notify = NotifyOnItemChanged;
        foreach (var entry in _items)
        {
            if (entry.IsAlive())
            {
                entry.OnChanged += _notify;
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var entry in _items)
        {
            if (entry is not null)
            {
                entry.OnChanged -= _notify;
            }
        }
    }

    private void NotifyOnItemChanged() => OnItemChanged?.Invoke();
}
