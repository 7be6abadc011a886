using Common.Singleton;
using Tether.Engine;

/// <summary>
/// The level's item connections: merges their change events into one static event for the whole game,
/// tells whether every item is where it belongs, and finds the connection of an item.
/// </summary>
public sealed class ItemConnectionController : Singleton<ItemConnectionController>
{
    [Authored]
    private List<ItemConnection> _connections = [];

    private Action? _notify;

    // Built at the first question, from the authored lists, which never change after creation: the first
    // listed connection of every item, and the completion of every connection kept up to date by the
    // items themselves (they mark their connections when they move or their table's item changes).
    private Dictionary<CarriedItem, ItemConnection>? _connectionOfItem;
    private bool[] _completed = [];
    private bool[] _marked = [];
    private List<int> _changed = [];
    private int _incomplete;
    private bool _recountAll;
    private long _destructionsSeen;

    /// <summary>
    /// Raised once for every change event of every listed connection, to its listeners in the order they
    /// subscribed. It belongs to no level: it outlives level loads, so each subscriber removes itself.
    /// </summary>
    public static event Action? OnItemChanged
    {
        add => ItemChangeListeners.Add(value);
        remove => ItemChangeListeners.Remove(value);
    }

    /// <summary>True when every connection is completed, and when the level has none.</summary>
    public bool IsAllItemsConnected()
    {
        BuildIndex();
        if (_recountAll || _destructionsSeen != EngineObject.DestructionCount)
        {
            // What was alive may read absent now: work every connection out again.
            _destructionsSeen = EngineObject.DestructionCount;
            _recountAll = false;
            _incomplete = 0;
            for (var i = 0; i < _connections.Count; i++)
            {
                var connection = _connections[i];
                _completed[i] = connection is null || connection.IsCompleted();
                _incomplete += _completed[i] ? 0 : 1;
            }
        }
        else
        {
            foreach (var i in _changed)
            {
                var completed = _connections[i] is not { } connection || connection.IsCompleted();
                _incomplete += (_completed[i] ? 1 : 0) - (completed ? 1 : 0);
                _completed[i] = completed;
            }
        }

        foreach (var i in _changed)
        {
            _marked[i] = false;
        }

        _changed.Clear();
        return _incomplete == 0;
    }

    /// <summary>The connection at <paramref name="index"/> of the list may have changed its completion.</summary>
    internal void MarkChanged(int index)
    {
        if (_connections[index] is { } connection)
        {
            BulbTableInteractBlock.HearMoved(connection);
        }

        if (!_marked[index])
        {
            _marked[index] = true;
            _changed.Add(index);
        }
    }

    /// <summary>The first listed connection that contains <paramref name="item"/>; absent, with an error logged, when none does.</summary>
    public ItemConnection? FindConnectionByItem(CarriedItem? item)
    {
        BuildIndex();
        if (item.IsAlive() && _connectionOfItem!.TryGetValue(item!, out var found))
        {
            return found;
        }

        Log.Error("Not found connection for item = " + (item is null ? "Null" : item.Name));
        return null;
    }

    protected override void Awake()
    {
        // Bulbs remember the controller they asked; a new one may answer differently.
        ItemChangeListeners.MarkAllDue();
        _connections ??= [];
        _notify = NotifyOnItemChanged;
        foreach (var connection in _connections)
        {
            if (connection.IsAlive())
            {
                connection.OnItemChanged += _notify;
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var connection in _connections)
        {
            if (connection is not null)
            {
                connection.OnItemChanged -= _notify;
            }
        }

        if (_connectionOfItem is not null)
        {
            foreach (var item in _connectionOfItem.Keys)
            {
                item.Unwatch(this);
            }
        }
    }

    private void BuildIndex()
    {
        if (_connectionOfItem is not null)
        {
            return;
        }

        _connections ??= [];
        _connectionOfItem = new Dictionary<CarriedItem, ItemConnection>(ReferenceEqualityComparer.Instance);
        _completed = new bool[_connections.Count];
        _marked = new bool[_connections.Count];
        _changed = new List<int>(_connections.Count);
        _recountAll = true;
        for (var i = 0; i < _connections.Count; i++)
        {
            if (_connections[i]?.Items is not { } items)
            {
                continue;
            }

            foreach (var item in items)
            {
                if (item is null)
                {
                    continue;
                }

                // Only the first listing answers a lookup; every listing follows the item's moves.
                _connectionOfItem.TryAdd(item, _connections[i]);
                item.Watch(this, i);
            }
        }
    }

    private static void NotifyOnItemChanged() => ItemChangeListeners.Raise();

    [RunReset]
    private static void ResetRun()
    {
        // Subscribers of an ended run never got to remove themselves.
        ItemChangeListeners.Clear();
    }
}
