using System.Numerics;

namespace Tether.Engine.Physics;

/// <summary>Where the world keeps a registered collider.</summary>
internal enum ColliderHome : byte
{
    None,

    /// <summary>Moving, new, or a mover: looked at every step.</summary>
    Active,

    /// <summary>At rest among the solids.</summary>
    SolidGrid,

    /// <summary>At rest among the triggers.</summary>
    TriggerGrid,
}

/// <summary>The grid cells a resting collider was filed under (inclusive), or the list of large ones.</summary>
internal struct GridCells
{
    public int X0;
    public int Z0;
    public int X1;
    public int Z1;
    public bool Large;
}

/// <summary>
/// Colliders at rest, filed by the cells of a flat grid that their bounds cover, so a query costs what
/// lies near it and not what the level holds. Levels spread along the floor, so the grid ignores height.
/// A collider covering many cells (a floor, a long wall) goes on a short list that every query reads.
/// </summary>
internal sealed class StaticGrid
{
    internal const float CellSize = 4f;
    private const long MaxCellsPerCollider = 64;
    private const double Limit = 1 << 29;

    // Each cell is a chain of nodes in these arrays, so filing a collider that comes to rest somewhere
    // new takes a free node instead of making a list: frames of play allocate nothing.
    private readonly Dictionary<long, int> _heads = new(256);
    private readonly List<Collider> _large = new(16);
    private Collider?[] _nodeCollider = new Collider?[256];
    private int[] _nodeNext = new int[256];
    private int _free = -1;
    private int _used;

    public int Count { get; private set; }

    /// <summary>Makes room for as many cells as <paramref name="colliders"/> are likely to reach, while the level loads.</summary>
    public void Reserve(int colliders) => _heads.EnsureCapacity(2 * colliders);

    public void Add(Collider collider)
    {
        Count++;
        if (!TryCells(collider.Shape.Min, collider.Shape.Max, out var cells) || Area(cells) > MaxCellsPerCollider)
        {
            collider.Cells = new GridCells { Large = true };
            _large.Add(collider);
            return;
        }

        collider.Cells = cells;
        for (var x = cells.X0; x <= cells.X1; x++)
        {
            for (var z = cells.Z0; z <= cells.Z1; z++)
            {
                var key = Key(x, z);
                var node = TakeNode();
                _nodeCollider[node] = collider;
                _nodeNext[node] = _heads.TryGetValue(key, out var head) ? head : -1;
                _heads[key] = node;
            }
        }
    }

    /// <summary>Takes the collider out of the cells it was filed under, wherever its shape is now.</summary>
    public void Remove(Collider collider)
    {
        Count--;
        var cells = collider.Cells;
        if (cells.Large)
        {
            for (var i = 0; i < _large.Count; i++)
            {
                if (ReferenceEquals(_large[i], collider))
                {
                    _large[i] = _large[^1];
                    _large.RemoveAt(_large.Count - 1);
                    break;
                }
            }

            return;
        }

        for (var x = cells.X0; x <= cells.X1; x++)
        {
            for (var z = cells.Z0; z <= cells.Z1; z++)
            {
                var key = Key(x, z);
                if (!_heads.TryGetValue(key, out var node))
                {
                    continue;
                }

                var previous = -1;
                while (node >= 0 && !ReferenceEquals(_nodeCollider[node], collider))
                {
                    previous = node;
                    node = _nodeNext[node];
                }

                if (node < 0)
                {
                    continue;
                }

                // An emptied cell keeps its key, so a collider coming back there adds no entry.
                if (previous < 0)
                {
                    _heads[key] = _nodeNext[node];
                }
                else
                {
                    _nodeNext[previous] = _nodeNext[node];
                }

                _nodeCollider[node] = null;
                _nodeNext[node] = _free;
                _free = node;
            }
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> each collider whose bounds meet the box given, once: a collider
    /// already carrying <paramref name="mark"/> is skipped, and every one added is given it.
    /// </summary>
    public void Query(Vector3 min, Vector3 max, int mark, List<Collider> into)
    {
        for (var i = 0; i < _large.Count; i++)
        {
            Consider(_large[i], min, max, mark, into);
        }

        if (_used == 0)
        {
            return;
        }

        // A box wider than the cells in use is cheaper to answer by reading every node once.
        if (!TryCells(min, max, out var cells) || Area(cells) > _heads.Count)
        {
            for (var node = 0; node < _used; node++)
            {
                var c = _nodeCollider[node];
                if (c is not null)
                {
                    Consider(c, min, max, mark, into);
                }
            }

            return;
        }

        for (var x = cells.X0; x <= cells.X1; x++)
        {
            for (var z = cells.Z0; z <= cells.Z1; z++)
            {
                if (_heads.TryGetValue(Key(x, z), out var node))
                {
                    for (; node >= 0; node = _nodeNext[node])
                    {
                        Consider(_nodeCollider[node]!, min, max, mark, into);
                    }
                }
            }
        }
    }

    private int TakeNode()
    {
        if (_free >= 0)
        {
            var node = _free;
            _free = _nodeNext[node];
            return node;
        }

        if (_used == _nodeCollider.Length)
        {
            Array.Resize(ref _nodeCollider, _used * 2);
            Array.Resize(ref _nodeNext, _used * 2);
        }

        return _used++;
    }

    private static void Consider(Collider collider, Vector3 min, Vector3 max, int mark, List<Collider> into)
    {
        if (collider.SeenMark != mark && collider.Shape.BoundsOverlap(min, max))
        {
            collider.SeenMark = mark;
            into.Add(collider);
        }
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static long Area(in GridCells cells) => ((long)cells.X1 - cells.X0 + 1) * ((long)cells.Z1 - cells.Z0 + 1);

    private static bool TryCells(Vector3 min, Vector3 max, out GridCells cells)
    {
        cells = default;
        var x0 = Math.Floor(min.X / CellSize);
        var z0 = Math.Floor(min.Z / CellSize);
        var x1 = Math.Floor(max.X / CellSize);
        var z1 = Math.Floor(max.Z / CellSize);

        // Also false for NaN, which fails every comparison.
        if (!(x0 >= -Limit && z0 >= -Limit && x1 <= Limit && z1 <= Limit && x0 <= x1 && z0 <= z1))
        {
            return false;
        }

        cells = new GridCells { X0 = (int)x0, Z0 = (int)z0, X1 = (int)x1, Z1 = (int)z1 };
        return true;
    }
}
