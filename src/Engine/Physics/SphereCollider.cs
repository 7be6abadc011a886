namespace Tether.Engine;

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}
