using Tether.Engine;

/// <summary>
/// A table with a bulb: a table in every respect, whose bulb looks once before the level's first frame
/// and again on every item change of the level.
/// </summary>
/// <remarks>
/// The table is called at a change only when something it last read may have changed (see
/// <see cref="ItemChangeListeners"/>): an item of the connection it read moved, or a table holding one of
/// them took an item off or had one put on (both tell that item's connections), its own table did,
/// its bulb was set from elsewhere, an object was destroyed, or a new controller came. Called or not,
/// it ends up showing what it would have shown had it looked at every change.
/// </remarks>
public sealed class BulbTableInteractBlock : TableInteractBlock
{
    [Authored]
    private Bulb? _bulb;

    private ItemChangeListeners.Listener? _listening;

    // The connection this table read last, and its place in the chain of tables that read the same one.
    private ItemConnection? _watched;
    private BulbTableInteractBlock? _nextWatching;
    private BulbTableInteractBlock? _previousWatching;

    // What the last evaluation read. Every item change of the level reaches every bulb; one whose inputs
    // are all as they were would come to the same state again, so it stops at comparing them. The item
    // on this table and its connection are compared by identity, where the items of the connection lie by
    // their move counts, and what the tables at both ends hold by identity; a destruction anywhere, or
    // a state shown by another way, makes the bulb look again.
    private bool _seen;
    private long _seenDestructions;
    private CarriedItem? _seenItem;
    private ItemConnectionController? _seenController;
    private ItemConnection? _seenConnection;
    private long _seenMoves;
    private TableInteractBlock? _seenItemTable;
    private CarriedItem? _seenItemTableHolds;
    private TableInteractBlock? _seenElectricBlock;
    private CarriedItem? _seenElectricBlockHolds;
    private TableBlockState _seenState;

    protected override void OnInit()
    {
        base.OnInit();

        // Only after placing the authored item, so the bulb does not hear that placement.
        _listening = ItemChangeListeners.Add(this);
        if (_bulb.IsAlive())
        {
            _bulb!.AddTable(this);
        }
    }

    // Every table has placed its item by now, so the bulb shows from the first frame what lies under it
    // rather than waiting for the level's first move.
    protected override void Start() => HearItemChanged();

    protected override void OnDestroy()
    {
        ItemChangeListeners.Remove(_listening);
        _listening = null;
        Watch(null);
        _bulb?.RemoveTable(this);
    }

    /// <summary>Whether the last look was remembered, so a change that leaves its inputs alone needs no look.</summary>
    internal bool HasSettled => _seen;

    /// <summary>To be called at the next change that reaches this table.</summary>
    internal void MarkDue() => ItemChangeListeners.MarkDue(_listening);

    /// <summary>An item of <paramref name="connection"/> moved, or what a table under one of them holds changed.</summary>
    internal static void HearMoved(ItemConnection connection)
    {
        for (var table = connection.FirstWatchingTable; table is not null; table = table._nextWatching)
        {
            table.MarkDue();
        }
    }

    private protected override void OnHoldingChanged() => MarkDue();

    /// <summary>What every item change does: the bulb shows again what the table's item is joined to.</summary>
    internal void HearItemChanged()
    {
        if (!_bulb.IsAlive())
        {
            return;
        }

        if (!CurrentItem.IsAlive())
        {
            if (IsAsSeen(null, null))
            {
                return;
            }

            _bulb!.UpdateState(TableBlockState.None);
            Remember(null, null, null);
            Watch(null);
            return;
        }

        var controller = ItemConnectionController.Instance;
        if (IsAsSeen(CurrentItem, controller))
        {
            return;
        }

        var connection = controller.FindConnectionByItem(CurrentItem);
        if (connection is null)
        {
            // Not remembered: the error is logged again at every change, as the level's author should see.
            _seen = false;
            _bulb!.UpdateState(TableBlockState.None);
            return;
        }

        var needConnection = NeedConnection;
        var isNeedConnection = needConnection is not null && ReferenceEquals(connection, needConnection);
        _bulb!.UpdateState(connection, CurrentItem!, isNeedConnection);
        Remember(CurrentItem, controller, connection);
        Watch(connection);
    }

    private void Watch(ItemConnection? connection)
    {
        if (ReferenceEquals(_watched, connection))
        {
            return;
        }

        if (_watched is not null)
        {
            if (_previousWatching is null)
            {
                _watched.FirstWatchingTable = _nextWatching;
            }
            else
            {
                _previousWatching._nextWatching = _nextWatching;
            }

            if (_nextWatching is not null)
            {
                _nextWatching._previousWatching = _previousWatching;
            }
        }

        _watched = connection;
        _previousWatching = null;
        _nextWatching = connection?.FirstWatchingTable;
        if (connection is not null)
        {
            if (_nextWatching is not null)
            {
                _nextWatching._previousWatching = this;
            }

            connection.FirstWatchingTable = this;
        }
    }

    private bool IsAsSeen(CarriedItem? item, ItemConnectionController? controller)
    {
        if (!_seen || _seenDestructions != EngineObject.DestructionCount || !ReferenceEquals(_seenItem, item) || _bulb!.ShownState != _seenState)
        {
            return false;
        }

        if (item is null)
        {
            return true;
        }

        return ReferenceEquals(_seenController, controller)
            && _seenMoves == MovesOf(_seenConnection!)
            && ReferenceEquals(_seenItemTable?.Holding, _seenItemTableHolds)
            && ReferenceEquals(_seenElectricBlock?.Holding, _seenElectricBlockHolds);
    }

    private void Remember(CarriedItem? item, ItemConnectionController? controller, ItemConnection? connection)
    {
        _seen = true;
        _seenDestructions = EngineObject.DestructionCount;
        _seenItem = item;
        _seenController = controller;
        _seenConnection = connection;
        _seenState = _bulb!.ShownState;
        _seenItemTable = null;
        _seenElectricBlock = null;
        if (item is null || connection is null)
        {
            return;
        }

        _seenMoves = MovesOf(connection);
        _seenItemTable = item.Block;

        // The same search as the bulb's: the first other item of the connection on an electric block.
        var items = connection.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var other = items[i];
            if (!ReferenceEquals(other, item) && other.IsAlive() && other.IsInElectricBlock())
            {
                _seenElectricBlock = other.Block;
                break;
            }
        }

        _seenItemTableHolds = _seenItemTable?.Holding;
        _seenElectricBlockHolds = _seenElectricBlock?.Holding;
    }

    // Move counts only grow, so the sum changes whenever any item of the connection has moved.
    private static long MovesOf(ItemConnection connection)
    {
        var items = connection.Items;
        var sum = 0L;
        for (var i = 0; i < items.Count; i++)
        {
            sum += items[i]?.Moves ?? 0;
        }

        return sum;
    }
}
