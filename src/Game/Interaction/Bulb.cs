using Tether.Engine;

/// <summary>
/// The light of a bulb table. It lights when the item on its table is joined, through its connection, to
/// an item on an electric block (a table that is not a bulb table): correct when both ends are where they
/// belong, incorrect otherwise; dark when joined to nothing on an electric block.
/// </summary>
public sealed class Bulb : Behaviour
{
    [Authored]
    private BulbView? _bulbView;

    private TableBlockState _state;

    // Reused on every item change, so re-evaluating the bulbs makes no garbage; made with room for the
    // other items of a long rope, so even the first evaluation in play allocates nothing.
    private readonly List<CarriedItem> _otherItems = new(8);

    // The bulb tables showing through this bulb: each remembers the state it last left here, so a
    // change from anywhere makes them look again.
    private readonly List<BulbTableInteractBlock> _tables = new(1);

    /// <summary>The state shown now.</summary>
    internal TableBlockState ShownState => _state;

    /// <summary>Shows <paramref name="state"/>; the view is touched only when it differs from the one shown.</summary>
    public void UpdateState(TableBlockState state)
    {
        if (state == _state)
        {
            return;
        }

        _state = state;
        foreach (var table in _tables)
        {
            table.MarkDue();
        }

        ShowState();
    }

    internal void AddTable(BulbTableInteractBlock table) => _tables.Add(table);

    internal void RemoveTable(BulbTableInteractBlock table) => _tables.Remove(table);

    /// <param name="connection">The connection of <paramref name="currentItem"/>.</param>
    /// <param name="currentItem">The item on the bulb's table.</param>
    /// <param name="isNeedConnection">The connection is the one the bulb's table needs.</param>
    public void UpdateState(ItemConnection connection, CarriedItem currentItem, bool isNeedConnection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        connection.GetOtherItems(currentItem, _otherItems);
        var isConnected = IsConnectedToElectricBlock(currentItem, _otherItems, out var electricBlock);
        _otherItems.Clear();
        if (!isConnected)
        {
            UpdateState(TableBlockState.None);
            return;
        }

        if (currentItem.Block!.GetCurrentState() == TableBlockState.Incorrect || electricBlock!.GetCurrentState() == TableBlockState.Incorrect)
        {
            UpdateState(TableBlockState.Incorrect);
            return;
        }

        UpdateState(isNeedConnection ? TableBlockState.Correct : TableBlockState.Incorrect);
    }

    protected override void Awake()
    {
        // Unconditionally, so every bulb starts out showing None whatever its view was authored with.
        ShowState();
    }

    // Only the first other item on an electric block counts; further ones are not looked at.
    private static bool IsConnectedToElectricBlock(CarriedItem currentItem, List<CarriedItem> otherItems, out TableInteractBlock? electricBlock)
    {
        electricBlock = null;
        if (!currentItem.IsAlive() || !currentItem.Block.IsAlive() || !currentItem.IsInBulbBlock())
        {
            return false;
        }

        foreach (var other in otherItems)
        {
            if (other.IsAlive() && other.IsInElectricBlock())
            {
                electricBlock = other.Block;
                return electricBlock.IsAlive();
            }
        }

        return false;
    }

    private void ShowState()
    {
        if (_bulbView.IsAlive())
        {
            _bulbView!.UpdateView(_state);
        }
    }
}
