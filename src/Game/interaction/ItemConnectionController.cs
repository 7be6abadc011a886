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

    /// <summary>
    /// Raised once for every change event of every listed connection. It belongs to no level: it
    /// outlives level loads, so each subscriber removes itself.
    /// </summary>
    public static event Action? OnItemChanged;

    /// <summary>True when every connection is completed, and when the level has none.</summary>
    public bool IsAllItemsConnected()
    {
        foreach (var connection in _connections)
        {
            if (connection is not null && !connection.IsCompleted())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The first listed connection that contains <paramref name="item"/>; absent, with an error logged, when none does.</summary>
    public ItemConnection? FindConnectionByItem(CarriedItem? item)
    {
        foreach (var connection in _connections)
        {
            if (connection is not null && connection.Contains(item))
            {
                return connection;
            }
        }

        Log.Error("Not found connection for item = " + (item is null ? "Null" : item.Name));
        return null;
    }

    protected override void Awake()
    {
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
    }

    private static void NotifyOnItemChanged() => OnItemChanged?.Invoke();

    [RunReset]
    private static void ResetRun()
    {
        // Subscribers of an ended run never got to remove themselves.
        OnItemChanged = null;
    }
}
