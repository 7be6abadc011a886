using System.Numerics;

namespace Tether.Engine.Physics;

/// <summary>An axis-aligned box in the object's local space (scaled and rotated with it).</summary>
public sealed class BoxCollider : Collider
{
    [Authored(Name = nameof(Size))]
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }
}
