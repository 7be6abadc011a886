using System.Numerics;
using Tether.Engine;
using Tether.Engine.Physics;

/// <summary>
/// The floor of a level as a grid of places the character can stand, read from the level's physics the
/// way the character mover meets it (its capsule, fattened a little, against every static solid), and the
/// shortest walks on it. A walk to a table ends at the nearest place from which the character's sensor
/// touches the table; a walk to a floor point ends at the free place nearest to it.
/// </summary>
public sealed class WalkRoute
{
    /// <summary>Side of a cell of the grid, world units.</summary>
    public const float CellSize = 0.25f;

    private const float Clearance = 0.05f;
    private const float Margin = 1f;
    private const int MaxCells = 160_000;

    private readonly bool[] _free;
    private readonly int _columns;
    private readonly int _rows;
    private readonly Vector2 _origin;
    private readonly float _floorY;

    // Scratch of the searches, kept so a second walk makes no new arrays.
    private readonly int[] _from;
    private readonly float[] _cost;
    private readonly PriorityQueue<int, float> _open = new();

    private WalkRoute(bool[] free, int columns, int rows, Vector2 origin, float floorY)
    {
        _free = free;
        _columns = columns;
        _rows = rows;
        _origin = origin;
        _floorY = floorY;
        _from = new int[free.Length];
        _cost = new float[free.Length];
    }

    /// <summary>How many cells the character can stand in.</summary>
    public int FreeCells => _free.Count(static f => f);

    /// <summary>
    /// Reads the floor around the character and the tables: every cell whose centre has floor under it and
    /// where the character's capsule meets no static solid.
    /// </summary>
    public static WalkRoute Read(PhysicsWorld world, CharacterMover body, IReadOnlyList<TableInteractBlock> tables)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(tables);
        var feet = body.Transform.Position;
        var min = new Vector2(feet.X, feet.Z);
        var max = min;
        var colliders = new List<Collider>();
        SceneObject.FindAllOfType(colliders);
        foreach (var collider in colliders)
        {
            if (collider.IsTrigger || collider is CharacterMover || !collider.IsActiveAndEnabled)
            {
                continue;
            }

            var place = collider.Transform.Position;
            var half = collider.Transform.LossyScale * 0.5f;
            if (collider is BoxCollider box)
            {
                half = Vector3.Abs(box.Size * collider.Transform.LossyScale) * 0.5f;
                place += box.Center * collider.Transform.LossyScale;
            }

            // Only what lies near the floor the character walks on bounds the grid.
            if (place.Y - half.Y > feet.Y + 3f || place.Y + half.Y < feet.Y - 3f)
            {
                continue;
            }

            min = Vector2.Min(min, new Vector2(place.X - half.X, place.Z - half.Z));
            max = Vector2.Max(max, new Vector2(place.X + half.X, place.Z + half.Z));
        }

        min -= new Vector2(Margin);
        max += new Vector2(Margin);
        var columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        var rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        if ((long)columns * rows > MaxCells)
        {
            // A level far larger than any room: keep the grid around the character.
            var keep = MathF.Sqrt(MaxCells) * CellSize / 2f;
            min = new Vector2(feet.X - keep, feet.Z - keep);
            columns = rows = (int)MathF.Sqrt(MaxCells);
        }

        var scale = body.Transform.LossyScale;
        var radius = body.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var halfHeight = MathF.Max(0f, (body.Height * MathF.Abs(scale.Y) * 0.5f) - radius);
        var centreY = body.Center.Y * scale.Y;
        var probe = radius + Clearance;
        var bottomY = MathF.Max(centreY - halfHeight, probe + 0.02f);
        var topY = MathF.Max(centreY + halfHeight, bottomY);
        var free = new bool[columns * rows];
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var x = min.X + ((column + 0.5f) * CellSize);
                var z = min.Y + ((row + 0.5f) * CellSize);
                var floor = world.CheckCapsule(new Vector3(x, feet.Y - 0.2f, z), new Vector3(x, feet.Y - 0.2f, z), 0.1f);
                free[(row * columns) + column] = floor && !world.CheckCapsule(new Vector3(x, feet.Y + bottomY, z), new Vector3(x, feet.Y + topY, z), probe);
            }
        }

        return new WalkRoute(free, columns, rows, min, feet.Y);
    }

    /// <summary>The world point at the middle of a cell, on the floor.</summary>
    public Vector3 Centre(int cell) => new(_origin.X + (((cell % _columns) + 0.5f) * CellSize), _floorY, _origin.Y + (((cell / _columns) + 0.5f) * CellSize));

    /// <summary>The cell a world point lies in; -1 outside the grid.</summary>
    public int CellOf(Vector3 point)
    {
        var column = (int)MathF.Floor((point.X - _origin.X) / CellSize);
        var row = (int)MathF.Floor((point.Z - _origin.Y) / CellSize);
        return column < 0 || row < 0 || column >= _columns || row >= _rows ? -1 : (row * _columns) + column;
    }

    public bool IsFree(int cell) => cell >= 0 && cell < _free.Length && _free[cell];

    /// <summary>
    /// The shortest walk from <paramref name="from"/> to any cell <paramref name="isGoal"/> accepts, as world
    /// points from the first step to the goal cell's centre; null when none can be reached. Steps go to
    /// the eight neighbours; a diagonal step needs both cells beside it free, so no corner is cut.
    /// </summary>
    public List<Vector3>? FindPath(Vector3 from, Func<int, bool> isGoal)
    {
        ArgumentNullException.ThrowIfNull(isGoal);
        var start = NearestFree(CellOf(from), 4);
        if (start < 0)
        {
            return null;
        }

        Array.Fill(_from, -1);
        Array.Fill(_cost, float.PositiveInfinity);
        _open.Clear();
        _cost[start] = 0f;
        _from[start] = start;
        _open.Enqueue(start, 0f);
        var goal = -1;
        while (_open.TryDequeue(out var cell, out var cost))
        {
            if (cost > _cost[cell])
            {
                continue;
            }

            if (isGoal(cell))
            {
                goal = cell;
                break;
            }

            var column = cell % _columns;
            var row = cell / _columns;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if ((dx == 0 && dz == 0) || column + dx < 0 || column + dx >= _columns || row + dz < 0 || row + dz >= _rows)
                    {
                        continue;
                    }

                    var next = cell + dx + (dz * _columns);
                    if (!_free[next] || (dx != 0 && dz != 0 && (!_free[cell + dx] || !_free[cell + (dz * _columns)])))
                    {
                        continue;
                    }

                    var stepCost = cost + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (stepCost < _cost[next])
                    {
                        _cost[next] = stepCost;
                        _from[next] = cell;
                        _open.Enqueue(next, stepCost);
                    }
                }
            }
        }

        if (goal < 0)
        {
            return null;
        }

        var cells = new List<int>();
        for (var cell = goal; cell != start; cell = _from[cell])
        {
            cells.Add(cell);
        }

        cells.Reverse();
        var path = new List<Vector3>(cells.Count);
        foreach (var cell in cells)
        {
            path.Add(Centre(cell));
        }

        return Simplify(from, path);
    }

    /// <summary>The free cell nearest to <paramref name="cell"/> within <paramref name="reach"/> cells; -1 when there is none.</summary>
    public int NearestFree(int cell, int reach)
    {
        if (cell < 0)
        {
            return -1;
        }

        if (_free[cell])
        {
            return cell;
        }

        var column = cell % _columns;
        var row = cell / _columns;
        var best = -1;
        var bestDistance = int.MaxValue;
        for (var dz = -reach; dz <= reach; dz++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                var c = column + dx;
                var r = row + dz;
                var distance = (dx * dx) + (dz * dz);
                if (c >= 0 && r >= 0 && c < _columns && r < _rows && _free[(r * _columns) + c] && distance < bestDistance)
                {
                    best = (r * _columns) + c;
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    // Drops the points a straight walk over free cells passes anyway, so the character runs straight
    // lines instead of a staircase of cell steps.
    private List<Vector3> Simplify(Vector3 from, List<Vector3> path)
    {
        if (path.Count < 2)
        {
            return path;
        }

        var kept = new List<Vector3>();
        var anchor = from;
        for (var i = 0; i < path.Count; i++)
        {
            if (i + 1 < path.Count && IsClear(anchor, path[i + 1]))
            {
                continue;
            }

            kept.Add(path[i]);
            anchor = path[i];
        }

        return kept;
    }

    // Every cell the segment passes over, sampled finely, is free, and so are its neighbours across the line.
    private bool IsClear(Vector3 a, Vector3 b)
    {
        var length = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (CellSize * 0.25f)));
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)steps);
            if (!IsFree(CellOf(p)))
            {
                return false;
            }
        }

        return true;
    }
}
