using System.Numerics;
using Tether.Engine;

/// <summary>
/// The one rule for where a table can be used from, which the character and the level checker both
/// follow: the character's reach to the table must not pass through a wall or furniture. The reach is
/// the level line at the middle height of the table's solid box, from the character to the table's
/// centre; it is blocked by the first solid collider on it that is not part of a table or an item and
/// not a character's body. Touching the table with the sensor is not enough: a table behind a thin
/// wall stays out of reach however near the character stands.
/// </summary>
public static class TableReach
{
    // A table and an item on the line are passed through: they are what the character reaches over, not walls.
    private const int MaxPassed = 8;
    private const float Step = 1e-3f;

    /// <summary>The wall or furniture between a character standing at <paramref name="feet"/> and the block; null when the reach is clear.</summary>
    public static Collider? Blocker(Vector3 feet, AbstractInteractBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var world = EngineRuntime.Current.Physics as PhysicsWorld;
        if (world is null)
        {
            return null;
        }

        var target = block.Position;
        var height = MiddleHeight(block);
        var origin = new Vector3(feet.X, height, feet.Z);
        var toTable = new Vector3(target.X - feet.X, 0f, target.Z - feet.Z);
        var left = toTable.Length();
        if (left < 1e-4f)
        {
            return null;
        }

        var direction = toTable / left;
        for (var passed = 0; passed <= MaxPassed && left > 0f; passed++)
        {
            if (!world.Raycast(origin, direction, left, out var hit))
            {
                return null;
            }

            var owner = hit.Collider.SceneObject.GetComponentInParent<AbstractInteractBlock>();
            if (ReferenceEquals(owner, block))
            {
                return null;
            }

            if (owner is null && hit.Collider.SceneObject.GetComponentInParent<CarriedItem>() is null && hit.Collider is not CharacterMover)
            {
                return hit.Collider;
            }

            // Inside what was hit, which a ray does not see from within, and on along the line.
            var advance = hit.Distance + Step;
            origin += direction * advance;
            left -= advance;
        }

        return null;
    }

    /// <summary>The middle height of the block's first solid box, or its position's height and a half unit when it has none.</summary>
    public static float MiddleHeight(AbstractInteractBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var box = block.GetComponent<BoxCollider>();
        if (box is null || box.IsTrigger)
        {
            return block.Position.Y + 0.5f;
        }

        var t = box.Transform;
        return t.Position.Y + (box.Center.Y * t.LossyScale.Y);
    }
}
