using Tether.Engine;

/// <summary>A table with a bulb: a table in every respect, whose bulb re-evaluates on every item change of the level.</summary>
public sealed class BulbTableInteractBlock : TableInteractBlock
{
    [Authored]
    private Bulb? _bulb;

    private Action? _onItemChanged;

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
            _bulb!.UpdateState(TableBlockState.None);
            return;
        }

        var connection = ItemConnectionController.Instance.FindConnectionByItem(CurrentItem);
        if (connection is null)
        {
            _bulb!.UpdateState(TableBlockState.None);
            return;
        }

        var needConnection = NeedConnection;
        var isNeedConnection = needConnection is not null && ReferenceEquals(connection, needConnection);
        _bulb!.UpdateState(connection, CurrentItem!, isNeedConnection);
    }
}
