using System.Numerics;

namespace Tether.Engine;

/// <summary>The transform and shape settings a collider's world shape was last worked out from.</summary>
internal struct Placement
{
    public bool Valid;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public Vector3 Center;

    /// <summary>Box size, or radius and height of a round shape.</summary>
    public Vector3 Size;
}
