using System.Numerics;

namespace Tether.Engine.Physics;

/// <summary>
/// Base of the collision shapes. A trigger reports contacts (OnTriggerEnter/OnTriggerExit on the
/// components of both objects) and blocks nothing; a solid collider without a mover is static and
/// blocks character movers.
/// </summary>
public abstract class Collider : Behaviour
{
    // Behind properties so that the world hears of every change and need not look at resting colliders.
    [Authored(Name = nameof(IsTrigger))]
    private bool _isTrigger;

    [Authored(Name = nameof(Center))]
    private Vector3 _center;

    // The world where the collider is registered while enabled on an active object; null otherwise.
    internal PhysicsWorld? World;

    // Where the collider stood at the last physics step (or when it was enabled, or moved by a mover).
    internal ColliderShape Shape;

    // What the shape was worked out from, so that an unmoved collider is not placed again.
    internal Placement Placement;

    // The world's bookkeeping: where it keeps the collider, since when, and what it was told.
    internal ColliderHome Home;
    internal int ActiveIndex;
    internal long ActiveSince;
    internal long LastMoved;
    internal bool MarkedMoved;
    internal int SeenMark;
    internal GridCells Cells;

    internal readonly bool IsMover;

    // The world only knows the engine's own shapes, so other assemblies cannot add kinds of collider.
    private protected Collider()
    {
        IsMover = this is CharacterMover;
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Offset of the shape's centre from the object's origin, in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>A mover is never a trigger, whatever its flag says.</summary>
    internal bool ActsAsTrigger => _isTrigger && !IsMover;

    /// <summary>Blocks movers: a solid collider that is not itself a mover.</summary>
    internal bool IsStaticSolid => !_isTrigger && !IsMover;

    /// <summary>Tells the world that the shape's settings changed, so it places the collider again at its next step.</summary>
    private protected void ShapeChanged() => World?.MarkMoved(this);

    // Sealed so that a shape can never forget to register; disabling, deactivating and destroying all
    // pass through OnDisable, which is where the collider's trigger pairs end.
    protected sealed override void OnEnable() => (SceneObject.Runtime.Physics as PhysicsWorld)?.Register(this);

    protected sealed override void OnDisable() => World?.Unregister(this);
}
