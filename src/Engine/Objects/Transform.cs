using System.Numerics;

namespace Tether.Engine.Objects;

/// <summary>
/// Placement of a scene object relative to its parent. World values are composed from the parent chain
/// on each read (hierarchies here are a few levels deep). Units: world units and degrees; +Z is forward,
/// +Y up, +X right.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Every change of a local value or of the parent takes the next number of one counter and hands it
    // down the subtree, so a transform's own number says when its world placement last changed.
    private static long _lastChange;
    private long _changedAt;

    // The physics world registered colliders of this object with, and how many, so a move reaches it
    // at once instead of the world looking at every collider each step.
    internal PhysicsWorld? PhysicsWatcher;
    internal int PhysicsWatches;

    // Told at every change of the world placement: most transforms have none, a few one (held as it
    // is), hardly any more (then a list).
    private object? _moveListeners;

    public Transform? Parent { get; private set; }

    /// <summary>The latest change number of any transform (see <see cref="WorldChangedAt"/>).</summary>
    public static long LastChange => Interlocked.Read(ref _lastChange);

    /// <summary>
    /// The number of the latest change to this transform or any of its ancestors (local values or
    /// parent). Numbers only grow, across all runs: a world placement worked out when this was N is
    /// still right while it is N, so a cache of one need not compose the chain again to know.
    /// </summary>
    public long WorldChangedAt => _changedAt;

    public int ChildCount => _children.Count;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for <paramref name="count"/> more children, so attaching them later allocates nothing.</summary>
    public void ReserveChildren(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _children.EnsureCapacity(_children.Count + count);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => GameMath.ToEuler(_localRotation);
        set
        {
            _localRotation = GameMath.Euler(value);
            Changed();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => GameMath.ToEuler(Rotation);
        set => Rotation = GameMath.Euler(value);
    }

    /// <summary>Scale composed component-wise down the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = GameMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World matrix (scale, then rotation, then translation, up the chain).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Divide(unrotated.X, scale.X), Divide(unrotated.Y, scale.Y), Divide(unrotated.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * GameMath.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => Forward = worldTarget - Position;

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent!.SceneObject.Name}'.");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Changed();

        if (keepWorldPlacement)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
            Position = worldPosition;
            Rotation = worldRotation;
        }

        SceneObject.Runtime.OnParentChanged(SceneObject);
    }

    internal void DetachFromParentRaw()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Changed();
    }

    /// <summary>
    /// Calls <paramref name="listener"/> at every change of this transform's world placement: its own
    /// values, its parent, or any ancestor's. It runs inside the change, so it should only take note.
    /// </summary>
    public void AddMoveListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        switch (_moveListeners)
        {
            case null:
                _moveListeners = listener;
                break;
            case Action one:
                _moveListeners = new List<Action>(2) { one, listener };
                break;
            case List<Action> many:
                many.Add(listener);
                break;
        }
    }

    /// <summary>Removes the last subscription of <paramref name="listener"/>; nothing when there is none.</summary>
    public void RemoveMoveListener(Action listener)
    {
        if (_moveListeners is Action one && one.Equals(listener))
        {
            _moveListeners = null;
        }
        else if (_moveListeners is List<Action> many && many.LastIndexOf(listener) is >= 0 and var at)
        {
            many.RemoveAt(at);
        }
    }

    private void Changed() => Stamp(Interlocked.Increment(ref _lastChange));

    private void Stamp(long change)
    {
        _changedAt = change;
        if (PhysicsWatches > 0)
        {
            PhysicsWatcher?.TransformMoved(this);
        }

        if (_moveListeners is Action one)
        {
            one();
        }
        else if (_moveListeners is List<Action> many)
        {
            for (var i = 0; i < many.Count; i++)
            {
                many[i]();
            }
        }

        foreach (var child in _children)
        {
            child.Stamp(change);
        }
    }

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
