using Tether.Engine;

/// <summary>A table with a bulb: a table in every respect, whose bulb re-evaluates on every item change of the level.</summary>
public sealed class BulbTableInteractBlock : TableInteractBlock
{
    [Authored]
    private Bulb? _bulb;

    private Action? _onItemChanged;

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
        _onItemChanged = OnItemChanged;
        ItemConnectionController.OnItemChanged += _onItemChanged;
    }

    protected override void OnDestroy()
    {
        ItemConnectionController.OnItemChanged -= _onItemChanged;
    }

    private void OnItemChanged()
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
