namespace Tether.Engine.Physics;

/// <summary>An upright capsule (along the local Y axis): <see cref="Height"/> includes both end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored(Name = nameof(Radius))]
    private float _radius = 0.5f;

    [Authored(Name = nameof(Height))]
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }
}
