using System.Numerics;
using Tether.Engine;
using Tether.Tools.Checking;

namespace Tether.Tools.Maps;

/// <summary>
/// The floor of a level as a grid of spots where the character can stand, and for each table the spots
/// from which the character can use it: its sensor touches the table, and turned toward the table it
/// faces that table alone. Where the character can stand and where it can walk come from the game's
/// own physics: a cell is free when the character's body (its own radius and height) fits at the
/// cell's centre, or when the body put there is pushed out of what it overlaps, by the movement's own
/// step, to a place inside the cell (so a door just the body's width has its one line of cells). Next
/// to walls and furniture, a step to a neighbouring cell counts only when a body of the character's
/// own, moved by that step, arrives there. Paths go round walls and furniture, keep off them where there
/// is room, and keep away from tables they are not heading for, so that walking past a table does not
/// use it.
/// </summary>
internal sealed class LevelMap
{
    /// <summary>The angle within which the shipped character faces a table.</summary>
    public const float InteractAngle = 40f;

    public const float CellSize = 0.2f;

    // The body fits a cell with this much less than its radius: touching is not overlapping.
    private const float FitTolerance = 0.005f;

    // A cell with this much room beyond the body's radius all round is open: the walk to an open
    // neighbour (at most a diagonal, 0.28 units, away) cannot come nearer anything than 0.03 units.
    private const float OpenClearance = 0.05f;

    // The farthest a point of a cell lies from its centre. Where a body this much thinner than the
    // character's does not fit at the centre, the character fits nowhere in the cell: moving the body
    // by a distance brings it at most that much farther from anything.
    private static readonly float SettleReach = CellSize * MathF.Sqrt(0.5f);

    private const float SampleSpacing = 0.1f;

    // A step next to walls must end this near where it was aimed.
    private const float ArriveWithin = 0.03f;

    // Cells that are not open cost more, so paths keep off walls where there is room.
    private const float WallPenalty = 0.5f;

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
        // In pairs of opposite steps: step d ^ 1 undoes step d.
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, MathF.Sqrt(2f)), (-1, -1, MathF.Sqrt(2f)), (1, -1, MathF.Sqrt(2f)), (-1, 1, MathF.Sqrt(2f)),
    ];

    private readonly LevelScan _scan;
    private readonly float _originX;
    private readonly float _originZ;
    private readonly float _floorY;
    private readonly bool[] _free;
    private readonly bool[] _open;
    private readonly Vector2[] _stand;
    private readonly byte[] _links;
    private readonly int[]?[] _nearTables;
    private readonly List<int>[] _spots;
    private readonly List<(int Cell, string Wall)>?[] _blocked;

    private LevelMap(LevelScan scan, float originX, float originZ, int width, int depth, float floorY)
    {
        _scan = scan;
        _originX = originX;
        _originZ = originZ;
        Width = width;
        Depth = depth;
        _floorY = floorY;
        _free = new bool[width * depth];
        _open = new bool[width * depth];
        _stand = new Vector2[width * depth];
        _links = new byte[width * depth];
        _nearTables = new int[]?[width * depth];
        _spots = new List<int>[scan.Tables.Count];
        _blocked = new List<(int Cell, string Wall)>?[scan.Tables.Count];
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

    /// <summary>Where the character stands on the cell: its centre, or for a free cell near a wall the place the body was pushed to.</summary>
    public Vector3 Center(int cell) => _free[cell]
        ? new(_stand[cell].X, _floorY, _stand[cell].Y)
        : new(_originX + ((cell % Width) * CellSize), _floorY, _originZ + ((cell / Width) * CellSize));

    private Vector3 GridCenter(int cell) => new(_originX + ((cell % Width) * CellSize), _floorY, _originZ + ((cell / Width) * CellSize));

    /// <summary>The cells from which the table can be used.</summary>
    public IReadOnlyList<int> SpotsOf(int table) => _spots[table];

    /// <summary>
    /// The wall or furniture that stands between the table and a cell that touches and faces it, so that
    /// the cell is no spot of the table: the first such cell of those <paramref name="among"/> allows
    /// (all when null); null when there is none.
    /// </summary>
    public string? BlockedBy(int table, bool[]? among = null)
    {
        foreach (var (cell, wall) in _blocked[table] ?? [])
        {
            if (among is null || among[cell])
            {
                return wall;
            }
        }

        return null;
    }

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

        // The body's capsule, lifted just clear of the floor it stands on; its top stays where the body's is.
        var bottomY = MathF.Max(centreY - half, radius + 0.02f);
        var topY = MathF.Max(centreY + half, bottomY);
        // A fatter body is lifted as much again, so that it never meets the floor.
        bool Fits(Vector2 at, float room)
        {
            var lift = MathF.Max(0f, room);
            return !world.CheckCapsule(new Vector3(at.X, _floorY + bottomY + lift, at.Y), new Vector3(at.X, _floorY + MathF.Max(topY, bottomY + lift), at.Y), radius + room);
        }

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
        // What the feet can stand on: the solids that reach down to 0.1 below the feet, of which a
        // level has a few (its floors); the rest of the room stands above them.
        var floors = new List<ColliderVolume>();
        var solids = new List<Collider>();
        SceneObject.FindAllOfType(solids);
        var floorTest = new List<Collider>();
        foreach (var solid in solids)
        {
            if (!solid.IsActiveAndEnabled || solid.IsTrigger || solid is CharacterMover)
            {
                continue;
            }

            if (!ColliderVolume.TryCreate(solid, out var volume))
            {
                floorTest.Add(solid);
            }
            else if (volume.BottomY < _floorY - 0.1f && volume.TopY > _floorY - 0.3f)
            {
                floors.Add(volume);
            }
        }

        // A solid under the feet, as a small ball 0.2 below them would touch it. Shapes the volumes do
        // not describe are asked of the physics world.
        var under = floorTest.Count > 0;
        bool HasFloor(Vector3 at)
        {
            var feet = at with { Y = _floorY - 0.2f };
            foreach (var floor in floors)
            {
                if (floor.DistanceTo(feet) < 0.1f)
                {
                    return true;
                }
            }

            return under && world.CheckCapsule(feet, feet, 0.1f);
        }

        using var walker = new Walker(body, _floorY);
        for (var cell = 0; cell < _free.Length; cell++)
        {
            var grid = GridCenter(cell);
            var centre = Flat(grid);
            _open[cell] = Fits(centre, OpenClearance);
            if (_open[cell])
            {
                (_free[cell], _stand[cell]) = (true, centre);
            }
            else if (!Fits(centre, -SettleReach))
            {
                continue;
            }
            else if (Fits(centre, -FitTolerance))
            {
                (_free[cell], _stand[cell]) = (true, centre);
            }
            else if (walker.Settle(centre) is { } pushed && MathF.Abs(pushed.X - centre.X) <= CellSize / 2 && MathF.Abs(pushed.Y - centre.Y) <= CellSize / 2
                && Fits(pushed, -FitTolerance))
            {
                (_free[cell], _stand[cell]) = (true, pushed);
            }

            // Only where the body fits is the floor looked for: most cells inside walls and furniture are
            // done with at once.
            if (_free[cell] && !HasFloor(grid))
            {
                (_free[cell], _open[cell]) = (false, false);
            }

            if (!_free[cell])
            {
                continue;
            }

            var c = Center(cell);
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
                if (!FacesAlone(table, c, near))
                {
                    continue;
                }

                // The game's own rule: no take or give through a wall or furniture. A cell where the
                // character may touch the table but the reach is blocked keeps the wall's name.
                if (TableReach.Blocker(c, _scan.Tables[table]) is { } blocker)
                {
                    (_blocked[table] ??= []).Add((cell, blocker.SceneObject.Name));
                }
                else if (SensorDistance(table, c) < SensorRadius - SpotMargin)
                {
                    _spots[table].Add(cell);
                }
            }
        }

        // Samples at most 0.1 units apart: between two of them the body comes nearer a corner by at most
        // 0.4 - sqrt(0.4² - 0.05²), 0.003 units for the shipped body, less than the fit's tolerance.
        bool FitsAlong(Vector2 from, Vector2 to)
        {
            var samples = (int)MathF.Ceiling(Vector2.Distance(from, to) / SampleSpacing);
            for (var s = 1; s < samples; s++)
            {
                if (!Fits(Vector2.Lerp(from, to, (float)s / samples), -FitTolerance))
                {
                    return false;
                }
            }

            return true;
        }

        for (var cell = 0; cell < _free.Length; cell++)
        {
            if (!_free[cell])
            {
                continue;
            }

            var (x, z) = (cell % Width, cell / Width);
            for (var d = 0; d < Steps.Length; d++)
            {
                var (nx, nz) = (x + Steps[d].Dx, z + Steps[d].Dz);
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth || !_free[Index(nx, nz)])
                {
                    continue;
                }

                // No corner cutting: a diagonal step needs both cells beside it free.
                if (Steps[d].Dx != 0 && Steps[d].Dz != 0 && (!_free[Index(x + Steps[d].Dx, z)] || !_free[Index(x, z + Steps[d].Dz)]))
                {
                    continue;
                }

                // Where the body fits all along the straight line the step surely gets there, both ways;
                // otherwise the body is walked each way, to see whether sliding along what it meets
                // brings it there. Each pair of cells is looked at once.
                var next = Index(nx, nz);
                if (next < cell)
                {
                    continue;
                }

                if ((_open[cell] && _open[next]) || FitsAlong(_stand[cell], _stand[next]))
                {
                    _links[cell] |= (byte)(1 << d);
                    _links[next] |= (byte)(1 << (d ^ 1));
                    continue;
                }

                if (walker.Arrives(_stand[cell], _stand[next], ArriveWithin))
                {
                    _links[cell] |= (byte)(1 << d);
                }

                if (walker.Arrives(_stand[next], _stand[cell], ArriveWithin))
                {
                    _links[next] |= (byte)(1 << (d ^ 1));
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
        var wall = _open[cell] ? 0f : WallPenalty;
        var near = _nearTables[cell];
        if (near is null)
        {
            return wall;
        }

        foreach (var table in near)
        {
            if (table != target)
            {
                return NearTablePenalty + wall;
            }
        }

        return wall;
    }

    private IEnumerable<(int Cell, float Cost)> Neighbours(int cell)
    {
        var links = _links[cell];
        for (var d = 0; d < Steps.Length; d++)
        {
            if ((links & (1 << d)) != 0)
            {
                yield return (cell + (Steps[d].Dz * Width) + Steps[d].Dx, Steps[d].Cost);
            }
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

            // Next to walls the walk keeps to the cells' own standing places: a straight line could cut a corner.
            var cell = Index(x, z);
            if (!_open[cell] || Penalty(cell, table) > allowedPenalty)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A body of the character's own (its radius, height, skin and step) that the map moves with the
    /// movement's own code, to see where the character would be pushed to or would get to. It is switched
    /// off again before the map is done, so the game never sees it.
    /// </summary>
    private sealed class Walker : IDisposable
    {
        private readonly SceneObject _object;
        private readonly CharacterMover _mover;
        private readonly float _feetY;

        public Walker(CharacterMover body, float feetY)
        {
            _feetY = feetY;
            _object = new SceneObject("walking map probe");
            _object.Transform.LocalScale = body.Transform.LossyScale;
            _mover = _object.AddComponent<CharacterMover>();
            (_mover.Radius, _mover.Height, _mover.Center) = (body.Radius, body.Height, body.Center);
            (_mover.SkinWidth, _mover.StepOffset, _mover.SlopeLimit) = (body.SkinWidth, body.StepOffset, body.SlopeLimit);
        }

        /// <summary>Where the body put at <paramref name="at"/> ends once pushed out of what it overlaps.</summary>
        public Vector2? Settle(Vector2 at)
        {
            _mover.Transform.Position = new Vector3(at.X, _feetY, at.Y);
            _mover.Move(Vector3.Zero);
            var p = _mover.Transform.Position;
            return float.IsFinite(p.X) && float.IsFinite(p.Z) ? new Vector2(p.X, p.Z) : null;
        }

        /// <summary>The body walked from <paramref name="from"/> toward <paramref name="to"/> ends within <paramref name="within"/> of it.</summary>
        public bool Arrives(Vector2 from, Vector2 to, float within)
        {
            _mover.Transform.Position = new Vector3(from.X, _feetY, from.Y);
            _mover.Move(new Vector3(to.X - from.X, 0f, to.Y - from.Y));
            var p = _mover.Transform.Position;
            return Vector2.Distance(new Vector2(p.X, p.Z), to) <= within;
        }

        public void Dispose()
        {
            _object.SetActive(false);
            SceneObject.Destroy(_object);
        }
    }
}
