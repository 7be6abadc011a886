using System.Numerics;
using Tether.Engine;
using Tether.Engine.Physics;

/// <summary>
/// Walks the character where the player clicked, by deflecting the joystick as a hand would: along the
/// shortest walk on the level's walking map (<see cref="WalkRoute"/>), round walls and furniture, and,
/// for a table, on up to it until the character faces it, so the take or give happens as it does with the
/// joystick. Any other steering takes over at once (<see cref="Stop"/>).
/// </summary>
public sealed class ClickWalk
{
    // How near a corner of the walk counts as reached, and how hard the last steps lean into a table.
    private const float Reached = 0.2f;
    private const float Lean = 0.35f;

    // A walk that gets no nearer for this long has met something the map did not know of.
    private const float StuckSeconds = 0.75f;
    private const float AtTableSeconds = 1.5f;

    private WalkRoute? _route;
    private InteractBlockController? _routeHands;
    private List<Vector3>? _path;
    private int _next;
    private TableInteractBlock? _table;
    private int _changesAtStart;
    private float _sinceProgress;
    private float _best;
    private float _atTable;

    /// <summary>A walk is under way.</summary>
    public bool IsWalking => _path is not null;

    /// <summary>The table being walked to; null for a walk to the floor.</summary>
    public TableInteractBlock? Target => _table;

    /// <summary>The corners still ahead, the goal last.</summary>
    public IReadOnlyList<Vector3>? Path => _path;

    /// <summary>Starts a walk to <paramref name="table"/>; false, with a short notice, when it cannot be reached from here.</summary>
    public bool WalkTo(TableInteractBlock table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!TryRoute(out var route, out var hands, out var feet))
        {
            return false;
        }

        var reach = SensorReach(hands);
        var volumes = new List<Collider>();
        table.SceneObject.GetComponents(volumes);
        var path = route.FindPath(feet, cell => Touches(route.Centre(cell), reach, volumes));
        if (path is null)
        {
            Stop();
            Notices.Post("That table cannot be reached from here.", seconds: 2f);
            return false;
        }

        Begin(path, table, hands);
        return true;
    }

    /// <summary>Starts a walk to the free place nearest to a floor point; false when there is none near it or no way there.</summary>
    public bool WalkTo(Vector3 point)
    {
        if (!TryRoute(out var route, out var hands, out var feet))
        {
            return false;
        }

        var goal = route.NearestFree(route.CellOf(point), 6);
        var path = goal < 0 ? null : route.FindPath(feet, cell => cell == goal);
        if (path is null)
        {
            Stop();
            return false;
        }

        Begin(path, null, hands);
        return true;
    }

    public void Stop()
    {
        _path = null;
        _table = null;
    }

    /// <summary>
    /// This frame's deflection for the walk (x along world x, y along world z), or zero when no walk is
    /// under way; ends the walk once it arrived, the table was used, or the character is stuck.
    /// </summary>
    public Vector2 Steer(float deltaTime)
    {
        if (_path is null || !_routeHands.IsAlive())
        {
            Stop();
            return Vector2.Zero;
        }

        var hands = _routeHands!;
        var feet = hands.BodyTransform.Position;
        if (_table is not null && (!_table.IsAlive() || hands.Changes != _changesAtStart))
        {
            if (_table.IsAlive())
            {
                Log.Info("The walk to '" + _table.Name + "' ended with a " + (hands.IsHaveCarriedItem
                    ? "take: '" + hands.CarriedItem!.Name + "' is in the hands."
                    : "give: the hands are empty."));
            }

            Stop();
            return Vector2.Zero;
        }

        while (_next < _path.Count && Flat(_path[_next] - feet).Length() < Reached)
        {
            _next++;
            _best = float.MaxValue;
        }

        if (_next >= _path.Count)
        {
            if (_table is null)
            {
                Stop();
                return Vector2.Zero;
            }

            // At the table: lean into it until the character faces it and the dwell has done its move.
            _atTable += deltaTime;
            var faced = ReferenceEquals(hands.CurrentInteractBlock, _table) && hands.WasInteract;
            if (faced || _atTable > AtTableSeconds)
            {
                Stop();
                return Vector2.Zero;
            }

            return Direction(_table.Position - feet) * Lean;
        }

        var toCorner = Flat(_path[_next] - feet).Length();
        if (toCorner < _best - 0.01f)
        {
            _best = toCorner;
            _sinceProgress = 0f;
        }
        else if ((_sinceProgress += deltaTime) > StuckSeconds)
        {
            Stop();
            return Vector2.Zero;
        }

        return Direction(_path[_next] - feet);
    }

    private void Begin(List<Vector3> path, TableInteractBlock? table, InteractBlockController hands)
    {
        Log.Info("Walking to " + (table is null ? "a place on the floor" : "'" + table.Name + "'") + " by "
            + path.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " straight stretches.");
        _path = path;
        _next = 0;
        _table = table;
        _changesAtStart = hands.Changes;
        _sinceProgress = 0f;
        _best = float.MaxValue;
        _atTable = 0f;
    }

    private bool TryRoute(out WalkRoute route, out InteractBlockController hands, out Vector3 feet)
    {
        route = null!;
        feet = default;
        hands = SceneObject.FindFirstOfType<InteractBlockController>()!;
        if (hands is null || EngineRuntime.Current.Physics is not PhysicsWorld world || hands.BodyTransform.SceneObject.GetComponent<CharacterMover>() is not { } body)
        {
            return false;
        }

        // A new level (or a new character) is read anew; the same one keeps its map.
        if (_route is null || !ReferenceEquals(_routeHands, hands))
        {
            var tables = new List<TableInteractBlock>();
            SceneObject.FindAllOfType(tables);
            _route = WalkRoute.Read(world, body, tables);
            _routeHands = hands;
        }

        route = _route;
        feet = hands.BodyTransform.Position;
        return true;
    }

    // How far from the character's feet its sensor reaches, seen from above.
    private static float SensorReach(InteractBlockController hands)
    {
        var spheres = new List<SphereCollider>();
        hands.SceneObject.GetComponents(spheres);
        foreach (var sphere in spheres)
        {
            if (sphere.IsTrigger)
            {
                var scale = sphere.Transform.LossyScale;
                return sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            }
        }

        return 0.9f;
    }

    // Whether a sensor at this place, short of its full reach so the touch is sure, meets one of the table's volumes.
    private static bool Touches(Vector3 place, float reach, List<Collider> volumes)
    {
        foreach (var volume in volumes)
        {
            var transform = volume.Transform;
            var local = Vector3.Transform(place - transform.Position, Quaternion.Inverse(transform.Rotation)) / Vector3.Max(Vector3.Abs(transform.LossyScale), new Vector3(1e-4f));
            var size = volume is BoxCollider box ? box.Size : Vector3.One;
            var centre = volume.Center;
            var dx = MathF.Max(0f, MathF.Abs(local.X - centre.X) - (size.X * 0.5f)) * MathF.Abs(transform.LossyScale.X);
            var dz = MathF.Max(0f, MathF.Abs(local.Z - centre.Z) - (size.Z * 0.5f)) * MathF.Abs(transform.LossyScale.Z);
            if ((dx * dx) + (dz * dz) <= (reach - 0.25f) * (reach - 0.25f))
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector2 Direction(Vector3 v)
    {
        var flat = new Vector2(v.X, v.Z);
        return flat.LengthSquared() > 1e-8f ? Vector2.Normalize(flat) : Vector2.Zero;
    }
}
