using System.Numerics;

namespace Tether.Engine.Physics;

/// <summary>The transform and shape settings a collider's world shape was last worked out from.</summary>
internal struct Placement
{
    public bool Valid;

    /// <summary><see cref="Transform.WorldChangedAt"/> of the collider's transform when the shape was worked out.</summary>
    public long TransformChangedAt;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public Vector3 Center;

    /// <summary>Box size, or radius and height of a round shape.</summary>
    public Vector3 Size;
}
