using System.Diagnostics.CodeAnalysis;
using Tether.Engine;

/// <summary>
/// A table: holds at most one carried item, gives it to the character or takes the character's one, and
/// judges whether the item on it belongs there (it does when the table's needed connection lists it).
/// </summary>
// After every default-order component, so the connections, the connection controller and the bulbs
// are listening when the authored items are placed.
[ExecutionOrder(1)]
public class TableInteractBlock : AbstractInteractBlock
{
    [Authored]
    private Transform? _spawnItemPoint;

    [Authored]
    private ItemConnection? _needConnection;

    /// <summary>The item lying on the table; the authored value is the table's initial item.</summary>
    [Authored]
    protected CarriedItem? CurrentItem;

    /// <summary>The connection whose items are correct here; absent for a table where nothing is.</summary>
    public ItemConnection? NeedConnection => _needConnection;

    /// <summary>The item lying on the table, for the game's own bookkeeping.</summary>
    internal CarriedItem? Holding => CurrentItem;

    /// <summary>The table's place in the level's list of tables that the level in play counts by; -1 before it is listed.</summary>
    internal int PlaceInLevel { get; set; } = -1;

    /// <summary>
    /// The items whose <see cref="CarriedItem.Block"/> is this table: normally just the one on it, but an
    /// item taken off and not yet moved still names it. Their completion follows what the table holds.
    /// </summary>
    internal List<CarriedItem> Resting { get; } = new(1);

    /// <summary>Where an item lying on the table sits; it moves with the table's nudge. Absent on a table that cannot hold one.</summary>
    public Transform? SpawnItemPoint => _spawnItemPoint.IsAlive() ? _spawnItemPoint : null;

    /// <summary>Takes the item off the table. The item itself is not touched: the caller detaches it.</summary>
    public bool TryGetItem([NotNullWhen(true)] out CarriedItem? item)
    {
        item = null;
        if (!CurrentItem.IsAlive())
        {
            return false;
        }

        item = CurrentItem!;
        CurrentItem = null;
        TellResting();
        OnHoldingChanged();
        return true;
    }

    /// <summary>Puts the item on the empty table: it moves onto the spawn point and reports its new place.</summary>
    public bool TryGiveItem(CarriedItem? carriedItem)
    {
        if (!carriedItem.IsAlive() || CurrentItem.IsAlive() || !_spawnItemPoint.IsAlive())
        {
            // Without a spawn point the item would stay in the character's hands while counting as placed.
            return false;
        }

        CurrentItem = carriedItem;
        TellResting();
        OnHoldingChanged();
        carriedItem!.ChangeBlock(this, _spawnItemPoint);
        return true;
    }

    public bool CanGetItem() => CurrentItem.IsAlive();

    public bool CanGiveItem() => !CurrentItem.IsAlive();

    /// <summary>The state the table would have with <paramref name="carriedItem"/> on it; nothing moves.</summary>
    public TableBlockState GetState(CarriedItem? carriedItem)
    {
        if (!carriedItem.IsAlive())
        {
            return TableBlockState.None;
        }

        return _needConnection.IsAlive() && _needConnection!.Contains(carriedItem) ? TableBlockState.Correct : TableBlockState.Incorrect;
    }

    public TableBlockState GetCurrentState() => GetState(CurrentItem);

    /// <summary>The table's item has just been taken off or put on, before anyone hears of it.</summary>
    private protected virtual void OnHoldingChanged()
    {
    }

    // What the table holds decides whether the items naming it are completed.
    private void TellResting()
    {
        foreach (var item in Resting)
        {
            item.TellWatchers();
        }
    }

    protected override void Awake()
    {
        if (!_spawnItemPoint.IsAlive())
        {
            Log.Error("Table '" + Name + "' has no spawn point (_spawnItemPoint): no item can be put on it. "
                + "Set _spawnItemPoint of its " + GetType().Name + " in the level.");
        }
        else
        {
            // Room for the one item the table can hold, made with the level rather than at the first give.
            _spawnItemPoint!.ReserveChildren(1);
        }

        OnInit();
    }

    /// <summary>Places the authored item, which reports its place to every listener of item changes.</summary>
    protected virtual void OnInit()
    {
        if (CurrentItem.IsAlive())
        {
            CurrentItem!.ChangeBlock(this, _spawnItemPoint);
        }
    }
}
