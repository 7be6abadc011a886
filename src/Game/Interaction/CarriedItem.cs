using Tether.Engine;

/// <summary>
/// An item that lies on one table or sits in the character's hands. It moves itself onto a point of the
/// scene and reports every change of place through <see cref="OnChanged"/>.
/// </summary>
public sealed class CarriedItem : Behaviour
{
    /// <summary>How far above an item's place its rope's mark is drawn, world units: what covers the mark covers the item's rope.</summary>
    public const float MarkLift = 0.72f;

    // Run-time only: absent while carried, and until the table holding it has placed it.
    private TableInteractBlock? _block;

    // The connection controllers that keep a running account of whether the item's connections are
    // completed, each with the place of a listing connection in its list; told before anyone hears of a move.
    private readonly List<(ItemConnectionController Controller, int Connection)> _watchers = new(1);

    /// <summary>Raised once after every change of place, when the block and the transform are already new.</summary>
    public event Action? OnChanged;

    public TableInteractBlock? Block => _block;

    /// <summary>The item's place in the level's list of items that the level in play counts by; -1 before it is listed.</summary>
    internal int PlaceInLevel { get; set; } = -1;

    /// <summary>Goes up with every change of place, so a result worked out from where the item lay can tell it is stale.</summary>
    internal long Moves { get; private set; }

    /// <param name="block">The table the item now lies on; absent when it goes into the hands.</param>
    /// <param name="spawnPoint">Where it sits from now on; absent leaves it where it is.</param>
    public void ChangeBlock(TableInteractBlock? block, Transform? spawnPoint)
    {
        _block?.Resting.Remove(this);
        _block = block;
        block?.Resting.Add(this);
        Moves++;
        TellWatchers();
        TeleportToPoint(spawnPoint);
        OnChanged?.Invoke();
    }

    internal void Watch(ItemConnectionController controller, int connection) => _watchers.Add((controller, connection));

    internal void Unwatch(ItemConnectionController controller)
    {
        for (var i = _watchers.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_watchers[i].Controller, controller))
            {
                _watchers.RemoveAt(i);
            }
        }
    }

    /// <summary>What the item's connections count as completed may have changed: the item moved, or its table's item did.</summary>
    internal void TellWatchers()
    {
        foreach (var (controller, connection) in _watchers)
        {
            controller.MarkChanged(connection);
        }
    }

    /// <summary>Lies on a bulb table.</summary>
    public bool IsInBulbBlock() => _block.IsAlive() && _block is BulbTableInteractBlock;

    /// <summary>Lies on a table that is not a bulb table: one that can feed a bulb.</summary>
    public bool IsInElectricBlock() => _block.IsAlive() && _block is not BulbTableInteractBlock;

    private void TeleportToPoint(Transform? point)
    {
        if (!point.IsAlive())
        {
            // Only a table without its spawn point gets here; it reported itself when it was created.
            return;
        }

        // Kept world placement while re-parenting keeps the item's size in the world.
        Transform.SetParent(point, keepWorldPlacement: true);
        Transform.Position = point!.Position;
        Transform.Rotation = point.Rotation;
    }
}
