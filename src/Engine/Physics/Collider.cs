using System.Numerics;

namespace Tether.Engine;

/// <summary>
/// Base of the collision shapes. A trigger reports contacts (OnTriggerEnter/OnTriggerExit on the
/// components of both objects) and blocks nothing; a solid collider without a mover is static and
/// blocks character movers.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;

    /// <summary>Offset of the shape's centre from the object's origin, in local space.</summary>
    public Vector3 Center;
}
