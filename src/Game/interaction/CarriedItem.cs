using Tether.Engine;

/// <summary>
/// An item that lies on one table or sits in the character's hands. It moves itself onto a point of the
/// scene and reports every change of place through <see cref="OnChanged"/>.
/// </summary>
public sealed class CarriedItem : Behaviour
{
    // Run-time only: absent while carried, and until the table holding it has placed it.
    private TableInteractBlock? _block;

    /// <summary>Raised once after every change of place, when the block and the transform are already new.</summary>
    public event Action? OnChanged;

    public TableInteractBlock? Block => _block;

    /// <param name="block">The table the item now lies on; absent when it goes into the hands.</param>
    /// <param name="spawnPoint">Where it sits from now on; absent leaves it where it is.</param>
    public void ChangeBlock(TableInteractBlock? block, Transform? spawnPoint)
    {
        _block = block;
        TeleportToPoint(spawnPoint);
        OnChanged?.Invoke();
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
