using System.Numerics;
using Tether.Engine;

/// <summary>Keeps its object at the centre of a connection's items, where the rope that joins them hangs.</summary>
public sealed class RopeCenterUpdater : Behaviour
{
    [Authored]
    private ItemConnection? _connection;

    // The centre is worked out again only when an item's placement (or the centre's own, moved by
    // someone else) or what is alive has changed since: most ropes lie still for most frames.
    private bool _placed;
    private long _itemsChangedAt;
    private long _ownChangedAt;
    private long _destructions;

    // Between changes the centre sleeps out of the late updates; a move of an item (or of itself), or
    // a destruction anywhere, wakes it in time for the same frame's late update.
    private Action? _wake;

    protected override void Start()
    {
        _wake = WakeLateUpdate;
        Transform.AddMoveListener(_wake);
        if (!_connection.IsAlive())
        {
            return;
        }

        foreach (var item in _connection!.Items)
        {
            if (item.IsAlive())
            {
                item.Transform.AddMoveListener(_wake);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_wake is null)
        {
            return;
        }

        // The item list never changes; removing from a transform that was never listened to does nothing.
        Transform.RemoveMoveListener(_wake);
        foreach (var item in _connection?.Items ?? [])
        {
            item?.Transform.RemoveMoveListener(_wake);
        }
    }

    // After the updates, so the centre follows the items (and the character carrying one) in the same frame.
    protected override void LateUpdate()
    {
        if (!_connection.IsAlive())
        {
            SleepLateUpdate();
            return;
        }

        var items = _connection!.Items;
        var itemsChangedAt = 0L;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsAlive())
            {
                itemsChangedAt = Math.Max(itemsChangedAt, item.Transform.WorldChangedAt);
            }
        }

        if (_placed && itemsChangedAt == _itemsChangedAt && Transform.WorldChangedAt == _ownChangedAt && _destructions == EngineObject.DestructionCount)
        {
            SleepLateUpdate();
            return;
        }

        _placed = true;
        _itemsChangedAt = itemsChangedAt;
        _destructions = EngineObject.DestructionCount;

        // The mean of GetAllItemPositions, summed in the same order, without making the list every frame.
        var sum = Vector3.Zero;
        var count = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsAlive())
            {
                sum += item.Transform.Position;
                count++;
            }
        }

        if (count > 0)
        {
            Transform.Position = new Vector3(sum.X / count, sum.Y / count, sum.Z / count);
        }

        _ownChangedAt = Transform.WorldChangedAt;
        SleepLateUpdate();
    }
}
