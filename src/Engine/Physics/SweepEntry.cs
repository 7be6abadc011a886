using System.Numerics;

namespace Tether.Engine.Physics;

/// <summary>A collider's bounds and role, copied side by side for the broad phase.</summary>
internal struct SweepEntry
{
    public Vector3 Min;
    public Vector3 Max;
    public bool IsTrigger;
}
