using System.Numerics;
using Tether.Engine;
using Tether.Tools.Checking;

namespace Tether.Tools.Maps;

/// <summary>
/// The floor of a level as a grid of spots where the character can stand, found with the physics
/// world's own capsule test, and for each table the spots from which the character can use it: its
/// sensor touches the table, and turned toward the table it faces that table alone. Paths go round walls
/// and furniture and keep away from tables they are not heading for, so that walking past a table does
/// not use it.
/// </summary>
internal sealed class LevelMap
{
    /// <summary>The angle within which the shipped character faces a table.</summary>
    public const float InteractAngle = 40f;

    public const float CellSize = 0.2f;

    // Added to the body's radius for a free cell: it covers the walk between neighbouring cell centres
    // and keeps the character from scraping along walls.
    private const float Clearance = 0.15f;

    // A spot reaches well into the sensor's range, so the character touches the table even when it
    // stops a little short of the spot; "sure to touch" and "may touch" keep a margin on either side
    // of the range, so float noise never decides an interaction.
    private const float SpotMargin = 0.15f;
    private const float TouchMargin = 0.05f;

    // Other tables touched from a spot must lie this far outside the facing angle.
    private const float AngleMargin = 10f;

    private const float NearTablePenalty = 2f;

    private const int MaxCells = 400_000;

    private static readonly (int Dx, int Dz, float Cost)[] Steps =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, MathF.Sqrt(2f)), (1, -1, MathF.Sqrt(2f)), (-1, 1, MathF.Sqrt(2f)), (-1, -1, MathF.Sqrt(2f)),
    ];

    private readonly LevelScan _scan;
    private readonly float _originX;
    private readonly float _originZ;
    private readonly float _floorY;
    private readonly bool[] _free;
    private readonly int[]?[] _nearTables;
    private readonly List<int>[] _spots;

    private LevelMap(LevelScan scan, float originX, float originZ, int width, int depth, float floorY)
    {
        _scan = scan;
        _originX = originX;
        _originZ = originZ;
        Width = width;
        Depth = depth;
        _floorY = floorY;
        _free = new bool[width * depth];
        _nearTables = new int[]?[width * depth];
        _spots = new List<int>[scan.Tables.Count];
        for (var i = 0; i < _spots.Length; i++)
        {
            _spots[i] = [];
        }
    }

    public int Width { get; }

    public int Depth { get; }

    /// <summary>Maps the level of <paramref name="scan"/> around the character's height; null, with a problem added, when it is too large.</summary>
    public static LevelMap? Build(LevelScan scan, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(scan);
        ArgumentNullException.ThrowIfNull(problems);
        var world = PhysicsWorld.Current;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var solids = new List<BoxCollider>();
        SceneObject.FindAllOfType(solids);
        foreach (var box in solids.Where(static b => b.IsActiveAndEnabled && !b.IsTrigger))
        {
            if (ColliderVolume.TryCreate(box, out var volume))
            {
                min = Vector2.Min(min, volume.MinXZ);
                max = Vector2.Max(max, volume.MaxXZ);
            }
        }

        if (min.X > max.X)
        {
            problems.Add("the level has no solid box colliders, so it has no floor");
            return null;
        }

        var width = (int)MathF.Ceiling((max.X - min.X) / CellSize) + 1;
        var depth = (int)MathF.Ceiling((max.Y - min.Y) / CellSize) + 1;
        if ((long)width * depth > MaxCells)
        {
            problems.Add($"the level's colliders span {max.X - min.X:0.#} by {max.Y - min.Y:0.#} units, too large to map");
            return null;
        }

        var map = new LevelMap(scan, min.X, min.Y, width, depth, scan.Character.Position.Y);
        map.Fill(world);
        return map;
    }

    /// <summary>The free cell nearest to a point, within <paramref name="within"/> units; -1 when there is none.</summary>
    public int NearestFree(Vector3 point, float within)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        var reach = (int)MathF.Ceiling(within / CellSize);
        var (cx, cz) = CellOf(point);
        for (var dz = -reach; dz <= reach; dz++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                var x = cx + dx;
                var z = cz + dz;
                if (x < 0 || z < 0 || x >= Width || z >= Depth || !_free[Index(x, z)])
                {
                    continue;
                }

                var distance = Vector2.Distance(Flat(Center(Index(x, z))), Flat(point));
                if (distance <= within && distance < bestDistance)
                {
                    best = Index(x, z);
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    public Vector3 Center(int cell) => new(_originX + ((cell % Width) * CellSize), _floorY, _originZ + ((cell / Width) * CellSize));

    /// <summary>The cells from which the table can be used.</summary>
    public IReadOnlyList<int> SpotsOf(int table) => _spots[table];

    /// <summary>Every cell the character can walk to from <paramref name="start"/>.</summary>
    public bool[] Reachable(int start)
    {
        var seen = new bool[_free.Length];
        var queue = new Queue<int>();
        seen[start] = true;
        queue.Enqueue(start);
        while (queue.TryDequeue(out var cell))
        {
            foreach (var (next, _) in Neighbours(cell))
            {
                if (!seen[next])
                {
                    seen[next] = true;
                    queue.Enqueue(next);
                }
            }
        }

        return seen;
    }

    /// <summary>Per table, the cost of the cheapest walk from <paramref name="start"/> to one of its spots; infinity when none can be reached.</summary>
    public float[] WalkCosts(int start) => WalkCosts([start]);

    /// <summary>Per pair of tables, the cost of the cheapest walk from a spot of the first to a spot of the second.</summary>
    public float[,] TableWalkCosts()
    {
        var costs = new float[_spots.Length, _spots.Length];
        for (var from = 0; from < _spots.Length; from++)
        {
            var row = WalkCosts(_spots[from]);
            for (var to = 0; to < _spots.Length; to++)
            {
                costs[from, to] = row[to];
            }
        }

        return costs;
    }

    private float[] WalkCosts(IReadOnlyCollection<int> starts)
    {
        var cost = Costs(starts, target: -1, goals: null, out _, out _);
        var costs = new float[_spots.Length];
        for (var table = 0; table < _spots.Length; table++)
        {
            costs[table] = float.PositiveInfinity;
            foreach (var spot in _spots[table])
            {
                costs[table] = MathF.Min(costs[table], cost[spot]);
            }
        }

        return costs;
    }

    /// <summary>
    /// The cheapest walk from <paramref name="start"/> to a spot of the table, as waypoints (the last one
    /// the spot); null when no spot can be reached. Cells near other tables cost more.
    /// </summary>
    public List<Vector3>? FindPath(int start, int table, ISet<int>? avoid = null)
    {
        var goals = new HashSet<int>(_spots[table]);
        if (avoid is not null)
        {
            goals.ExceptWith(avoid);
        }

        if (goals.Count == 0)
        {
            return null;
        }

        Costs([start], table, goals, out var from, out var end);
        if (end < 0)
        {
            return null;
        }

        var cells = new List<int>();
        for (var cell = end; cell >= 0; cell = from[cell])
        {
            cells.Add(cell);
        }

        cells.Reverse();
        return Smooth(cells, table);
    }

    // Cheapest walks over the free cells from every start at once; with goals, it stops at the first one reached.
    private float[] Costs(IReadOnlyCollection<int> starts, int target, HashSet<int>? goals, out int[] from, out int end)
    {
        // Toward one table the search is an A*: no spot of it lies farther from it than its reach, so
        // the straight distance less that reach never overestimates what is left to walk.
        var aim = goals is not null && target >= 0 ? Flat(_scan.Tables[target].Position) : Vector2.Zero;
        var reach = goals is not null && target >= 0 ? goals.Max(g => Vector2.Distance(Flat(Center(g)), aim)) : 0f;
        float Estimate(int cell) => goals is null || target < 0 ? 0f : MathF.Max(0f, Vector2.Distance(Flat(Center(cell)), aim) - reach) / CellSize;

        var cost = new float[_free.Length];
        Array.Fill(cost, float.PositiveInfinity);
        from = new int[_free.Length];
        var open = new PriorityQueue<int, float>();
        foreach (var start in starts)
        {
            cost[start] = 0f;
            from[start] = -1;
            open.Enqueue(start, Estimate(start));
        }

        end = -1;
        var done = new bool[_free.Length];
        while (open.TryDequeue(out var cell, out _))
        {
            if (done[cell])
            {
                continue;
            }

            done[cell] = true;
            var known = cost[cell];

            if (goals is not null && goals.Contains(cell))
            {
                end = cell;
                break;
            }

            foreach (var (next, step) in Neighbours(cell))
            {
                var total = known + step + Penalty(next, target);
                if (total < cost[next])
                {
                    cost[next] = total;
                    from[next] = cell;
                    open.Enqueue(next, total + Estimate(next));
                }
            }
        }

        return cost;
    }

    /// <summary>
    /// The solid that stands between the table and a spot it can be used from, seen from above: the
    /// player could take an item through it. Null when every spot faces the table in the open. Tables
    /// and items do not count as walls.
    /// </summary>
    public string? WallBetween(int table)
    {
        var solids = new List<BoxCollider>();
        SceneObject.FindAllOfType(solids);
        var walls = new List<(string Name, ColliderVolume Volume)>();
        foreach (var box in solids)
        {
            if (!box.IsActiveAndEnabled || box.IsTrigger || BelongsToFurniture(box.Transform) || !ColliderVolume.TryCreate(box, out var volume))
            {
                continue;
            }

            // Floors lie below the feet and ceilings above the head: neither is between the character and a table.
            if (volume.TopY > _floorY + 0.1f && volume.BottomY < _floorY + 2f)
            {
                walls.Add((box.SceneObject.Name, volume));
            }
        }

        var aim = Flat(_scan.Tables[table].Position);
        foreach (var spot in _spots[table])
        {
            var from = Flat(Center(spot));
            var samples = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, aim) / 0.05f));
            foreach (var (name, volume) in walls)
            {
                for (var s = 0; s <= samples; s++)
                {
                    if (volume.ContainsFlat(Vector2.Lerp(from, aim, (float)s / samples), 0.02f))
                    {
                        return name;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>World units walked along a plan from <paramref name="start"/>, spot to spot; null when a table cannot be walked to.</summary>
    public float? WalkLength(int start, IReadOnlyList<int> moves)
    {
        if (WalkPaths(start, moves) is not { } paths)
        {
            return null;
        }

        var total = 0f;
        foreach (var path in paths)
        {
            for (var i = 1; i < path.Count; i++)
            {
                total += Vector2.Distance(Flat(path[i - 1]), Flat(path[i]));
            }
        }

        return total;
    }

    /// <summary>Per move of a plan from <paramref name="start"/>, the walk to its table, beginning where the last one ended; null when a table cannot be walked to.</summary>
    public List<List<Vector3>>? WalkPaths(int start, IReadOnlyList<int> moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var at = start;
        var paths = new List<List<Vector3>>(moves.Count);
        foreach (var table in moves)
        {
            var path = FindPath(at, table);
            if (path is null)
            {
                return null;
            }

            paths.Add([Center(at), .. path]);
            at = NearestFree(path[^1], 0.01f);
        }

        return paths;
    }

    /// <summary>The character can stand on the cell.</summary>
    public bool IsFree(int cell) => _free[cell];

    /// <summary>The world x and z of the first cell's centre.</summary>
    public Vector2 Origin => new(_originX, _originZ);

    /// <summary>The height of the character's feet, which the floor is found at.</summary>
    public float FloorY => _floorY;

    /// <summary>True when the character's sensor, with its feet at <paramref name="feet"/>, is sure to touch the table.</summary>
    public bool Touches(int table, Vector3 feet) => SensorDistance(table, feet) < SensorRadius - TouchMargin;

    private float SensorRadius
    {
        get
        {
            var scale = _scan.Sensor.Transform.LossyScale;
            return _scan.Sensor.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The collider is part of a table or an item, which are drawn and walked round as such, not as walls.</summary>
    public static bool BelongsToFurniture(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<TableInteractBlock>() is not null || t.SceneObject.GetComponent<CarriedItem>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private (int X, int Z) CellOf(Vector3 point) =>
        ((int)MathF.Round((point.X - _originX) / CellSize), (int)MathF.Round((point.Z - _originZ) / CellSize));

    private int Index(int x, int z) => (z * Width) + x;

    private float SensorDistance(int table, Vector3 feet)
    {
        var centre = feet + (_scan.Sensor.Center * _scan.Sensor.Transform.LossyScale);
        var best = float.MaxValue;
        foreach (var volume in _scan.TableVolumes[table])
        {
            best = MathF.Min(best, volume.DistanceTo(centre));
        }

        return best;
    }

    private void Fill(PhysicsWorld world)
    {
        var body = _scan.Body;
        var scale = body.Transform.LossyScale;
        var radius = body.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var half = MathF.Max(0f, (body.Height * MathF.Abs(scale.Y) * 0.5f) - radius);
        var centreY = body.Center.Y * scale.Y;
        var probe = radius + Clearance;

        // The fattened capsule is lifted clear of the floor it stands on; its top stays where the body's is.
        var bottomY = MathF.Max(centreY - half, probe + 0.02f);
        var topY = MathF.Max(centreY + half, bottomY);
        var tableCount = _scan.Tables.Count;
        var near = new List<int>();

        // Each table's volumes seen from above: a cell farther than the sensor's reach from that outline
        // is farther still from the volumes, so the exact distance need not be worked out for it.
        var outlines = new (Vector2 Min, Vector2 Max)[tableCount];
        for (var table = 0; table < tableCount; table++)
        {
            outlines[table] = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
            foreach (var volume in _scan.TableVolumes[table])
            {
                outlines[table] = (Vector2.Min(outlines[table].Min, volume.MinXZ), Vector2.Max(outlines[table].Max, volume.MaxXZ));
            }
        }

        var sensorOffset = _scan.Sensor.Center * _scan.Sensor.Transform.LossyScale;
        var reach = SensorRadius + TouchMargin;
        for (var cell = 0; cell < _free.Length; cell++)
        {
            var c = Center(cell);
            var hasFloor = world.CheckCapsule(c with { Y = _floorY - 0.2f }, c with { Y = _floorY - 0.2f }, 0.1f);
            _free[cell] = hasFloor && !world.CheckCapsule(c with { Y = _floorY + bottomY }, c with { Y = _floorY + topY }, probe);
            if (!_free[cell])
            {
                continue;
            }

            near.Clear();
            var sensor = new Vector2(c.X + sensorOffset.X, c.Z + sensorOffset.Z);
            for (var table = 0; table < tableCount; table++)
            {
                var (lo, hi) = outlines[table];
                if (Vector2.Distance(sensor, Vector2.Clamp(sensor, lo, hi)) >= reach)
                {
                    continue;
                }

                if (SensorDistance(table, c) < reach)
                {
                    near.Add(table);
                }
            }

            if (near.Count == 0)
            {
                continue;
            }

            _nearTables[cell] = [.. near];
            foreach (var table in near)
            {
                if (SensorDistance(table, c) < SensorRadius - SpotMargin && FacesAlone(table, c, near))
                {
                    _spots[table].Add(cell);
                }
            }
        }
    }

    private bool FacesAlone(int table, Vector3 feet, List<int> near)
    {
        var facing = Flat(_scan.Tables[table].Position - feet);
        if (facing.LengthSquared() < 1e-6f)
        {
            return false;
        }

        foreach (var other in near)
        {
            if (other == table)
            {
                continue;
            }

            var toOther = Flat(_scan.Tables[other].Position - feet);
            if (toOther.LengthSquared() < 1e-6f || AngleBetween(facing, toOther) <= InteractAngle + AngleMargin)
            {
                return false;
            }
        }

        return true;
    }

    private static float AngleBetween(Vector2 a, Vector2 b)
    {
        var cos = Vector2.Dot(a, b) / (a.Length() * b.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * GameMath.Rad2Deg;
    }

    private float Penalty(int cell, int target)
    {
        var near = _nearTables[cell];
        if (near is null)
        {
            return 0f;
        }

        foreach (var table in near)
        {
            if (table != target)
            {
                return NearTablePenalty;
            }
        }

        return 0f;
    }

    private IEnumerable<(int Cell, float Cost)> Neighbours(int cell)
    {
        var x = cell % Width;
        var z = cell / Width;
        foreach (var (dx, dz, step) in Steps)
        {
            var nx = x + dx;
            var nz = z + dz;
            if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth || !_free[Index(nx, nz)])
            {
                continue;
            }

            // No corner cutting: a diagonal step needs both cells beside it free.
            if (dx != 0 && dz != 0 && (!_free[Index(x + dx, z)] || !_free[Index(x, z + dz)]))
            {
                continue;
            }

            yield return (Index(nx, nz), step);
        }
    }

    // Keeps only the cells where the walk has to turn: each waypoint is the farthest one in a straight
    // line that crosses only free cells no nearer to other tables than the grid path itself went.
    private List<Vector3> Smooth(List<int> cells, int table)
    {
        var points = new List<Vector3>();
        var anchor = 0;
        while (anchor < cells.Count - 1)
        {
            var allowed = 0f;
            var reach = anchor + 1;
            for (var j = anchor + 1; j < cells.Count; j++)
            {
                allowed = MathF.Max(allowed, Penalty(cells[j], table));
                if (!LineClear(Center(cells[anchor]), Center(cells[j]), allowed, table))
                {
                    break;
                }

                reach = j;
            }

            points.Add(Center(cells[reach]));
            anchor = reach;
        }

        if (points.Count == 0)
        {
            points.Add(Center(cells[^1]));
        }

        return points;
    }

    private bool LineClear(Vector3 a, Vector3 b, float allowedPenalty, int table)
    {
        var length = Vector2.Distance(Flat(a), Flat(b));
        var samples = Math.Max(1, (int)MathF.Ceiling(length / (CellSize * 0.5f)));
        for (var s = 0; s <= samples; s++)
        {
            var (x, z) = CellOf(Vector3.Lerp(a, b, (float)s / samples));
            if (x < 0 || z < 0 || x >= Width || z >= Depth)
            {
                return false;
            }

            var cell = Index(x, z);
            if (!_free[cell] || Penalty(cell, table) > allowedPenalty)
            {
                return false;
            }
        }

        return true;
    }
}
