namespace Tether.Engine;

/// <summary>An upright capsule (along the local Y axis): <see cref="Height"/> includes both end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    public float Height = 2f;
}
