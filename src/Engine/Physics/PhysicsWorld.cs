using System.Numerics;
using System.Runtime.InteropServices;

namespace Tether.Engine.Physics;

/// <summary>
/// The run's colliders: trigger contacts, character movement and queries.
/// <list type="bullet">
/// <item>Each step places every enabled collider of an active object and reports the pairs that began or
/// ended since the last step, where at least one side is a trigger (a mover never is one). Two colliders
/// of one object never pair, and shapes that merely touch do not overlap.</item>
/// <item>Reports go to every live component of both objects, enabled or not, with the other side's
/// collider. Ends come before starts; within each, pairs go by the creation order of their colliders,
/// and the earlier-created side hears first.</item>
/// <item>A pair ends as soon as either collider goes, not at the next step: on the spot when it is
/// disabled or its object deactivated, and when the destruction is carried out at the end of the frame
/// when it is destroyed (both pass through its OnDisable). A reaction that ends a pair while another
/// report is being made is heard out first.</item>
/// <item>Moves and queries see static colliders where the last step (or their enabling) placed them.</item>
/// <item>Only what moved is placed again: a transform tells the world when it (or a parent) changes, and
/// so do a collider's shape settings, set through their properties. A value written into a collider's
/// field by other means (as a content file's values are, before the collider is enabled) is seen when
/// the collider is next enabled or moved.</item>
/// </list>
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>How deep shapes must interpenetrate to count as overlapping.</summary>
    internal const float OverlapTolerance = 1e-4f;

    // A collider left unmoved this many steps goes to rest in the grids; one that moves now and then
    // (an item put down) is not filed and taken out again each time.
    private const int QuietSteps = 30;

    // One delegate for good: sorting with a comparer object would make a new one at every sort.
    private static readonly Comparison<Collider> BySerial = static (a, b) => a.Serial.CompareTo(b.Serial);

    // Moving, new and mover colliders are looked at every step; the rest lie in the grids, which the
    // step only asks about what is near a moving one, so its cost follows what moves, not the level.
    private readonly List<Collider> _active = new(64);
    private readonly List<Collider> _moved = new(64);
    private readonly StaticGrid _restingSolids = new();
    private readonly StaticGrid _restingTriggers = new();
    private readonly List<Collider> _found = new(64);
    private readonly List<int> _openTriggers = new(32);
    private readonly List<int> _openOthers = new(256);
    private readonly List<ContactPair> _overlaps = new(64);
    private readonly List<ContactPair> _pairs = new(64);
    private readonly List<ContactPair> _ending = new(16);
    private readonly List<ContactPair> _starting = new(16);
    private readonly List<ContactPair> _deferredEnds = new(8);
    private SweepEntry[] _bounds = new SweepEntry[64];
    private int[] _order = new int[64];
    private float[] _keys = new float[64];
    private long _step;
    private int _mark;
    private int _count;
    private int _reporting;
    private bool _flushingEnds;

    /// <summary>The world of the current run.</summary>
    public static PhysicsWorld Current => EngineRuntime.Current.Physics as PhysicsWorld
        ?? throw new InvalidOperationException("The current run has no physics world.");

    /// <summary>Colliders registered now (enabled, on active objects).</summary>
    internal int ColliderCount => _count;

    /// <summary>Registered colliders looked at every step (the rest are at rest in the grids).</summary>
    internal int ActiveCount => _active.Count;

    /// <summary>Trigger pairs that have started and not yet ended.</summary>
    internal int ContactCount => _pairs.Count;

    /// <summary>Candidates gathered for one mover's move; reused so that moves allocate nothing.</summary>
    internal List<Collider> MoveCandidates { get; } = new(32);

    public void Step(EngineRuntime runtime)
    {
        _step++;
        TakeMoved();
        var count = _active.Count;
        if (_bounds.Length < count)
        {
            var size = Math.Max(count, _bounds.Length * 2);
            _bounds = new SweepEntry[size];
            _order = new int[size];
            _keys = new float[size];
        }

        // The sweep reads these copies so that it does not chase every collider object.
        for (var i = 0; i < count; i++)
        {
            var collider = _active[i];
            Place(collider);
            ref var entry = ref _bounds[i];
            entry.Min = collider.Shape.Min;
            entry.Max = collider.Shape.Max;
            entry.IsTrigger = collider.ActsAsTrigger;
        }

        _overlaps.Clear();
        SortByMinX(count);
        FindOverlaps(count);
        MeetResting(count);
        KeepRestingPairs();
        CollectionsMarshal.AsSpan(_overlaps).Sort();
        Diff();
        Dispatch();
        Retire();
    }

    internal void Register(Collider collider)
    {
        if (collider.World is not null)
        {
            return;
        }

        collider.World = this;
        Place(collider);
        _count++;
        _restingSolids.Reserve(_count);
        _restingTriggers.Reserve(_count);

        // Looked at in the next step whatever it does, then left to rest unless it moves.
        collider.LastMoved = long.MinValue / 2;
        AddActive(collider);
        var t = collider.Transform;
        t.PhysicsWatcher = this;
        t.PhysicsWatches++;
    }

    internal void Unregister(Collider collider)
    {
        if (!ReferenceEquals(collider.World, this))
        {
            return;
        }

        collider.World = null;
        _count--;
        TakeFromHome(collider);
        collider.Transform.PhysicsWatches--;

        // A reaction may end other pairs (by disabling more colliders), so search afresh each time.
        while (true)
        {
            var at = -1;
            for (var i = 0; i < _pairs.Count; i++)
            {
                if (_pairs[i].Involves(collider))
                {
                    at = i;
                    break;
                }
            }

            if (at < 0)
            {
                return;
            }

            var pair = _pairs[at];
            _pairs.RemoveAt(at);
            if (_reporting > 0)
            {
                // Told in the middle of another report: the listeners hear that one out first.
                _deferredEnds.Add(pair);
            }
            else
            {
                Report(pair, enter: false);
            }
        }
    }

    /// <summary>A watched transform changed: its object's colliders are placed again at the next step.</summary>
    internal void TransformMoved(Transform transform)
    {
        var components = transform.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c && ReferenceEquals(c.World, this))
            {
                MarkMoved(c);
            }
        }
    }

    internal void MarkMoved(Collider collider)
    {
        if (!collider.MarkedMoved)
        {
            collider.MarkedMoved = true;
            _moved.Add(collider);
        }
    }

    private void TakeMoved()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.MarkedMoved = false;
            if (!ReferenceEquals(c.World, this))
            {
                continue;
            }

            c.LastMoved = _step;
            if (c.Home != ColliderHome.Active)
            {
                TakeFromHome(c);
                AddActive(c);
            }
        }

        _moved.Clear();
    }

    // After the reports: what was looked at this step and has been still for long enough goes to rest.
    // Its pairs stay right while neither side moves, and a move takes it out again before the next look.
    private void Retire()
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var c = _active[i];
            if (c.IsMover || c.MarkedMoved || c.ActiveSince >= _step || _step - c.LastMoved < QuietSteps)
            {
                continue;
            }

            TakeFromHome(c);
            if (c.ActsAsTrigger)
            {
                c.Home = ColliderHome.TriggerGrid;
                _restingTriggers.Add(c);
            }
            else
            {
                c.Home = ColliderHome.SolidGrid;
                _restingSolids.Add(c);
            }
        }
    }

    private void AddActive(Collider collider)
    {
        collider.Home = ColliderHome.Active;
        collider.ActiveIndex = _active.Count;
        collider.ActiveSince = _step;
        _active.Add(collider);
    }

    private void TakeFromHome(Collider collider)
    {
        switch (collider.Home)
        {
            case ColliderHome.Active:
                var last = _active[^1];
                _active[collider.ActiveIndex] = last;
                last.ActiveIndex = collider.ActiveIndex;
                _active.RemoveAt(_active.Count - 1);
                break;
            case ColliderHome.SolidGrid:
                _restingSolids.Remove(collider);
                break;
            case ColliderHome.TriggerGrid:
                _restingTriggers.Remove(collider);
                break;
        }

        collider.Home = ColliderHome.None;
    }

    /// <summary>
    /// True when a capsule (the centres of its end spheres and its radius) overlaps any static solid
    /// collider; movers and triggers are ignored.
    /// </summary>
    public bool CheckCapsule(Vector3 bottom, Vector3 top, float radius)
    {
        var probe = ColliderShape.Round(bottom, top, radius);
        var found = _found;
        found.Clear();
        _restingSolids.Query(probe.Min, probe.Max, ++_mark, found);
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.IsStaticSolid && c.Shape.BoundsOverlap(probe))
            {
                found.Add(c);
            }
        }

        for (var i = 0; i < found.Count; i++)
        {
            if (ShapeMath.Overlaps(found[i].Shape, probe, OverlapTolerance))
            {
                found.Clear();
                return true;
            }
        }

        found.Clear();
        return false;
    }

    /// <summary>
    /// The nearest solid collider (static or mover) along the ray within <paramref name="maxDistance"/>.
    /// A shape the ray starts inside is not hit, so a ray cast from within a mover sees past it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var unit = GameMath.Normalize(direction);
        if (unit == Vector3.Zero || !(maxDistance > 0f))
        {
            return false;
        }

        // A zero component would make 0 × ∞ in the bounds test; a huge finite inverse keeps it a plain number.
        var inverse = new Vector3(Inverse(unit.X), Inverse(unit.Y), Inverse(unit.Z));
        // Only what the ray's box meets can be hit; taken in creation order, so ties go as they always did.
        var candidates = _found;
        candidates.Clear();
        var end = origin + (unit * maxDistance);
        var min = Vector3.Min(origin, end);
        var max = Vector3.Max(origin, end);
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Y) && float.IsFinite(max.Z)))
        {
            min = new Vector3(float.NegativeInfinity);
            max = new Vector3(float.PositiveInfinity);
        }

        _restingSolids.Query(min, max, ++_mark, candidates);
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.ActsAsTrigger && c.Shape.BoundsOverlap(min, max))
            {
                candidates.Add(c);
            }
        }

        CollectionsMarshal.AsSpan(candidates).Sort(BySerial);
        var best = maxDistance;
        Collider? found = null;
        var foundNormal = Vector3.Zero;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.ActsAsTrigger || !ShapeMath.RayHitsBounds(c.Shape.Min, c.Shape.Max, origin, inverse, best))
            {
                continue;
            }

            if (ShapeMath.Raycast(c.Shape, origin, unit, best, out var distance, out var normal) && (found is null || distance < best))
            {
                best = distance;
                found = c;
                foundNormal = normal;
            }
        }

        candidates.Clear();
        if (found is null)
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * best), foundNormal, best, found);
        return true;
    }

    private static float Inverse(float value) => MathF.Abs(value) > 1e-20f ? 1f / value : 1e20f;

    /// <summary>Fills <see cref="MoveCandidates"/> with the static solids whose bounds meet the box given.</summary>
    internal void GatherSolids(Vector3 min, Vector3 max, SceneObject mover)
    {
        var list = MoveCandidates;
        list.Clear();
        _restingSolids.Query(min, max, ++_mark, list);
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.IsStaticSolid && c.Shape.BoundsOverlap(min, max))
            {
                list.Add(c);
            }
        }

        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (!IsSelfOrBelow(list[i].SceneObject, mover))
            {
                list[kept++] = list[i];
            }
        }

        list.RemoveRange(kept, list.Count - kept);
        CollectionsMarshal.AsSpan(list).Sort(BySerial);
    }

    // A mover is not blocked by solid colliders that it carries itself.
    private static bool IsSelfOrBelow(SceneObject obj, SceneObject mover)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, mover))
            {
                return true;
            }
        }

        return false;
    }

    internal static void Place(Collider collider)
    {
        var t = collider.Transform;
        var size = collider switch
        {
            BoxCollider box => box.Size,
            SphereCollider sphere => new Vector3(sphere.Radius, 0f, 0f),
            CapsuleCollider capsule => new Vector3(capsule.Radius, capsule.Height, 0f),
            CharacterMover mover => new Vector3(mover.Radius, mover.Height, 0f),
            _ => Vector3.Zero,
        };

        // Most colliders never move; working out their shape again, or even composing their world
        // placement to see that it is the same, would be the bulk of a step.
        ref var placed = ref collider.Placement;
        var changedAt = t.WorldChangedAt;
        if (placed.Valid && placed.TransformChangedAt == changedAt && placed.Center == collider.Center && placed.Size == size)
        {
            return;
        }

        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        placed.TransformChangedAt = changedAt;
        if (placed.Valid && placed.Position == position && placed.Rotation == rotation && placed.Scale == scale &&
            placed.Center == collider.Center && placed.Size == size)
        {
            return;
        }

        placed = new Placement { Valid = true, TransformChangedAt = changedAt, Position = position, Rotation = rotation, Scale = scale, Center = collider.Center, Size = size };
        var center = position + Vector3.Transform(collider.Center * scale, rotation);
        switch (collider)
        {
            case BoxCollider:
                collider.Shape = ColliderShape.Box(center, rotation, size * scale * 0.5f);
                break;
            case SphereCollider:
                var largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                collider.Shape = ColliderShape.Round(center, center, size.X * largest);
                break;
            case CapsuleCollider:
                collider.Shape = Upright(center, Vector3.Transform(Vector3.UnitY, rotation), size.X, size.Y, scale);
                break;
            case CharacterMover:
                collider.Shape = Upright(center, Vector3.UnitY, size.X, size.Y, scale);
                break;
        }
    }

    /// <summary>A capsule along <paramref name="up"/>; its height includes both end caps.</summary>
    internal static ColliderShape Upright(Vector3 center, Vector3 up, float radius, float height, Vector3 scale)
    {
        var r = MathF.Max(0f, radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        var half = MathF.Max(0f, (height * MathF.Abs(scale.Y) * 0.5f) - r);
        return ColliderShape.Round(center - (up * half), center + (up * half), r);
    }

    private void SortByMinX(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _order[i] = i;
            _keys[i] = _bounds[i].Min.X;
        }

        Array.Sort(_keys, _order, 0, count);
    }

    /// <summary>
    /// Sweep along X: each collider meets the open colliders whose X range it starts inside. Only pairs
    /// with a trigger matter, so a solid meets only the open triggers and a trigger meets everything;
    /// solids left behind are dropped when a trigger next walks past them.
    /// </summary>
    private void FindOverlaps(int count)
    {
        _openTriggers.Clear();
        _openOthers.Clear();
        for (var k = 0; k < count; k++)
        {
            var index = _order[k];
            if (_openTriggers.Count > 0)
            {
                Meet(index, _openTriggers);
            }

            if (_bounds[index].IsTrigger)
            {
                Meet(index, _openOthers);
                _openTriggers.Add(index);
            }
            else
            {
                _openOthers.Add(index);
            }
        }
    }

    /// <summary>Each of the first <paramref name="count"/> active colliders meets the resting ones near it that it can pair with.</summary>
    private void MeetResting(int count)
    {
        var found = _found;
        for (var k = 0; k < count; k++)
        {
            var a = _active[k];
            found.Clear();
            var mark = ++_mark;
            if (_bounds[k].IsTrigger)
            {
                _restingSolids.Query(a.Shape.Min, a.Shape.Max, mark, found);
            }

            _restingTriggers.Query(a.Shape.Min, a.Shape.Max, mark, found);
            for (var i = 0; i < found.Count; i++)
            {
                var b = found[i];
                if (!ReferenceEquals(a.SceneObject, b.SceneObject) && ShapeMath.Overlaps(a.Shape, b.Shape, OverlapTolerance))
                {
                    _overlaps.Add(new ContactPair(a, b));
                }
            }
        }

        found.Clear();
    }

    // Two resting colliders have not moved since their pair was last judged, so it stands as it was.
    private void KeepRestingPairs()
    {
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.First.Home is ColliderHome.SolidGrid or ColliderHome.TriggerGrid &&
                pair.Second.Home is ColliderHome.SolidGrid or ColliderHome.TriggerGrid)
            {
                _overlaps.Add(pair);
            }
        }
    }

    private void Meet(int index, List<int> open)
    {
        ref readonly var self = ref _bounds[index];
        var start = self.Min.X;
        var i = 0;
        while (i < open.Count)
        {
            var otherIndex = open[i];
            ref readonly var other = ref _bounds[otherIndex];
            if (other.Max.X < start)
            {
                open[i] = open[^1];
                open.RemoveAt(open.Count - 1);
                continue;
            }

            i++;
            if (self.Min.Y > other.Max.Y || self.Max.Y < other.Min.Y || self.Min.Z > other.Max.Z || self.Max.Z < other.Min.Z)
            {
                continue;
            }

            var a = _active[index];
            var b = _active[otherIndex];
            if (!ReferenceEquals(a.SceneObject, b.SceneObject) && ShapeMath.Overlaps(a.Shape, b.Shape, OverlapTolerance))
            {
                _overlaps.Add(new ContactPair(a, b));
            }
        }
    }

    private void Diff()
    {
        _ending.Clear();
        _starting.Clear();
        int i = 0, j = 0;
        while (i < _pairs.Count || j < _overlaps.Count)
        {
            var order = i == _pairs.Count ? 1 : j == _overlaps.Count ? -1 : _pairs[i].CompareTo(_overlaps[j]);
            if (order < 0)
            {
                _ending.Add(_pairs[i++]);
            }
            else if (order > 0)
            {
                _starting.Add(_overlaps[j++]);
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    private void Dispatch()
    {
        // Reactions can disable colliders, which ends their pairs on the spot; each report checks that
        // its pair still stands, so every start is matched by exactly one end.
        for (var i = 0; i < _ending.Count; i++)
        {
            var pair = _ending[i];
            var at = CollectionsMarshal.AsSpan(_pairs).BinarySearch(pair);
            if (at >= 0)
            {
                _pairs.RemoveAt(at);
                Report(pair, enter: false);
            }
        }

        for (var i = 0; i < _starting.Count; i++)
        {
            var pair = _starting[i];
            if (!ReferenceEquals(pair.First.World, this) || !ReferenceEquals(pair.Second.World, this))
            {
                continue;
            }

            var at = CollectionsMarshal.AsSpan(_pairs).BinarySearch(pair);
            if (at < 0)
            {
                _pairs.Insert(~at, pair);
                Report(pair, enter: true);
            }
        }

        _ending.Clear();
        _starting.Clear();
    }

    private void Report(ContactPair pair, bool enter)
    {
        _reporting++;
        try
        {
            Notify(pair.First, pair.Second, enter);
            Notify(pair.Second, pair.First, enter);
        }
        finally
        {
            _reporting--;
        }

        if (_reporting > 0 || _flushingEnds)
        {
            return;
        }

        _flushingEnds = true;
        try
        {
            for (var i = 0; i < _deferredEnds.Count; i++)
            {
                Report(_deferredEnds[i], enter: false);
            }
        }
        finally
        {
            _deferredEnds.Clear();
            _flushingEnds = false;
        }
    }

    private static void Notify(Collider self, Collider other, bool enter)
    {
        var components = self.SceneObject.ComponentList;

        // Components added by a reaction hear from the next contact on.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.AwakeCalled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    c.CallOnTriggerEnter(other);
                }
                else
                {
                    c.CallOnTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
