using System.Numerics;
using Tether.Engine;

/// <summary>Keeps its object at the centre of a connection's items, where the rope that joins them hangs.</summary>
public sealed class RopeCenterUpdater : Behaviour
{
    [Authored]
    private ItemConnection? _connection;

    // After the updates, so the centre follows the items (and the character carrying one) in the same frame.
    protected override void LateUpdate()
    {
        if (!_connection.IsAlive())
        {
            return;
        }

        // The mean of GetAllItemPositions, summed in the same order, without making the list every frame.
        var items = _connection!.Items;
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
    }
}
