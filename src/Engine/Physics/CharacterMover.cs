using System.Numerics;

namespace Tether.Engine.Physics;

/// <summary>
/// A character's body: an upright capsule (along world up, whatever the object's rotation) moved by
/// <see cref="Move"/>, which slides it along static solid colliders. It is a solid collider itself, so
/// triggers it walks into report contacts with it; it never acts as a trigger and other movers do not
/// block it. Disabled, it has no collider and <see cref="Move"/> does nothing. Setting the transform's
/// position teleports it.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int ResolveIterations = 4;
    private const int MaxSubsteps = 64;

    public float Radius = 0.5f;

    /// <summary>Full height, end caps included.</summary>
    public float Height = 2f;

    /// <summary>How near an obstacle counts as touching it (for the flags and grounding).</summary>
    public float SkinWidth = 0.02f;

    /// <summary>Ledges up to this height are stepped onto and drops up to it followed down while walking;
    /// it works up to the capsule's radius.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Steepest ground, in degrees from flat, that can be stood on and walked up.</summary>
    public float SlopeLimit = 45f;

    /// <summary>True when the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Which sides touched something during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Displacement actually made by the last move, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/>, sliding along the static solids in the way and pushing out of
    /// any it starts inside. The motion is taken in steps no longer than half the radius, so a frame's
    /// worth of movement cannot pass through a thin wall.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        if (world is null || !IsActiveAndEnabled || !float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            return CollisionFlags.None;
        }

        var t = Transform;
        var position = t.Position;
        var scale = t.LossyScale;
        var offset = Vector3.Transform(Center * scale, t.Rotation);
        var body = PhysicsWorld.Upright(position + offset, Vector3.UnitY, Radius, Height, scale);
        var radius = body.Radius;
        var half = (body.B.Y - body.A.Y) * 0.5f;
        var skin = MathF.Max(SkinWidth, 1e-3f);
        var step = MathF.Max(0f, StepOffset);
        var start = body.Center;
        var wasGrounded = IsGrounded;

        var reach = new Vector3(radius + skin + step);
        var end = start + motion;
        var lowest = Vector3.Min(start, end) - new Vector3(0f, half, 0f) - reach;
        var highest = Vector3.Max(start, end) + new Vector3(0f, half, 0f) + reach;
        world.GatherSolids(lowest, highest, SceneObject);

        var solver = new Solver(world.MoveCandidates, radius, half, skin, step, MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * GameMath.Deg2Rad), wasGrounded);
        var center = start;
        var flags = solver.Travel(ref center, motion);

        // Walking down a slope or off a low ledge keeps to the ground instead of hopping into the air.
        if (wasGrounded && (flags & CollisionFlags.Below) == 0 && motion.Y <= 0f && step > 0f)
        {
            var beforeFollowing = center;
            var followed = solver.Travel(ref center, new Vector3(0f, -step, 0f));
            if ((followed & CollisionFlags.Below) != 0)
            {
                flags |= followed;
            }
            else
            {
                center = beforeFollowing;
            }
        }

        t.Position = center - offset;
        var up = new Vector3(0f, half, 0f);
        Shape = ColliderShape.Round(center - up, center + up, radius);

        IsGrounded = (flags & CollisionFlags.Below) != 0;
        CollisionFlags = flags;
        var delta = SceneObject.Runtime.Clock.DeltaTime;
        Velocity = delta > 0f ? (center - start) / delta : Vector3.Zero;
        return flags;
    }

    /// <summary>Collide-and-slide of one capsule against a fixed set of obstacles.</summary>
    private readonly struct Solver
    {
        private readonly List<Collider> _obstacles;
        private readonly float _radius;
        private readonly float _half;
        private readonly float _skin;
        private readonly float _stepOffset;
        private readonly float _walkable;
        private readonly bool _grounded;

        public Solver(List<Collider> obstacles, float radius, float half, float skin, float stepOffset, float walkable, bool grounded)
        {
            _obstacles = obstacles;
            _radius = radius;
            _half = half;
            _skin = skin;
            _stepOffset = stepOffset;
            _walkable = walkable;
            _grounded = grounded;
        }

        public CollisionFlags Travel(ref Vector3 center, Vector3 motion)
        {
            var flags = CollisionFlags.None;
            var stride = MathF.Max(_radius * 0.5f, 0.02f);
            var steps = (int)Math.Clamp(MathF.Ceiling(motion.Length() / stride), 1f, MaxSubsteps);
            var delta = motion / steps;
            for (var s = 0; s < steps; s++)
            {
                center += delta;
                Resolve(ref center, ref delta, ref flags);
            }

            return flags;
        }

        private void Resolve(ref Vector3 center, ref Vector3 delta, ref CollisionFlags flags)
        {
            for (var iteration = 0; iteration < ResolveIterations; iteration++)
            {
                var penetrated = false;
                for (var i = 0; i < _obstacles.Count; i++)
                {
                    ref readonly var shape = ref _obstacles[i].Shape;
                    var up = new Vector3(0f, _half, 0f);
                    ShapeMath.Contact(center - up, center + up, _radius, shape, out var normal, out var depth, out var point);
                    if (depth <= -_skin)
                    {
                        continue;
                    }

                    var push = normal;
                    var distance = depth;
                    if (normal.Y >= _walkable)
                    {
                        flags |= CollisionFlags.Below;
                    }
                    else if (normal.Y < -1e-3f)
                    {
                        flags |= CollisionFlags.Above;
                    }
                    else
                    {
                        if (depth > 0f && normal.Y > 1e-3f && TryStepUp(ref center, point, shape))
                        {
                            flags |= CollisionFlags.Below;
                            penetrated = true;
                            continue;
                        }

                        flags |= CollisionFlags.Sides;

                        // Too steep to stand on: it blocks like a wall instead of being climbed.
                        var across = new Vector3(normal.X, 0f, normal.Z);
                        var length = across.Length();
                        if (length > 0.1f)
                        {
                            push = across / length;
                            distance = depth / length;
                        }
                    }

                    var into = Vector3.Dot(delta, push);
                    if (depth > 0f)
                    {
                        center += push * distance;
                        penetrated = true;
                    }
                    else if (delta.Y < 0f && normal.Y >= _walkable)
                    {
                        // Coming down just short of the ground: close the gap, as far as this step falls,
                        // so that a landing ends on the ground rather than hovering a skin above it.
                        center.Y -= MathF.Min(-depth / normal.Y, -delta.Y);
                    }

                    if (into < 0f)
                    {
                        delta -= push * into;
                    }
                }

                if (!penetrated)
                {
                    return;
                }
            }
        }

        /// <summary>
        /// Lifts the capsule onto a ledge met by its lower cap, when the ledge is low enough and the
        /// space above it is free.
        /// </summary>
        private bool TryStepUp(ref Vector3 center, Vector3 point, in ColliderShape ledge)
        {
            var bottom = center.Y - _half;
            if (!_grounded || _stepOffset <= 0f || point.Y >= bottom || point.Y - (bottom - _radius) > _stepOffset)
            {
                return false;
            }

            var across = new Vector2(point.X - center.X, point.Z - center.Z).Length();
            if (across >= _radius)
            {
                return false;
            }

            var lift = point.Y + MathF.Sqrt((_radius * _radius) - (across * across)) - bottom;
            if (lift <= 0f || lift > _stepOffset)
            {
                return false;
            }

            var raised = center + new Vector3(0f, lift + 1e-4f, 0f);
            var up = new Vector3(0f, _half, 0f);
            for (var i = 0; i < _obstacles.Count; i++)
            {
                ShapeMath.Contact(raised - up, raised + up, _radius, _obstacles[i].Shape, out var normal, out var depth, out _);
                if (depth > PhysicsWorld.OverlapTolerance && normal.Y < _walkable)
                {
                    return false;
                }
            }

            center = raised;
            return true;
        }
    }
}
