using System.Numerics;

namespace Tether.Engine;

/// <summary>An axis-aligned box in the object's local space (scaled and rotated with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}
