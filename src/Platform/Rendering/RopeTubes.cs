using System.Numerics;
using Tether.Engine;
using Tether.Engine.Rendering;

namespace Tether.Platform.Rendering;

/// <summary>
/// The tube of every rope in the scene, each rope keeping its own from frame to frame so that a rope at
/// rest never rebuilds it. Tubes of ropes that left the scene go back to a pool for the next level's
/// ropes: GPU buffers are made only when a level brings more ropes, or ropes of more strands, than before.
/// </summary>
internal sealed class RopeTubes : IDisposable
{
    private readonly Dictionary<RopeRenderer, Entry> _byRope = [];
    private readonly List<RopeTube> _free = new(16);
    private readonly List<RopeRenderer> _gone = new(16);
    private int _frame;
    private int _seen;

    /// <summary>Tube shapes rewritten in the last frame.</summary>
    public int Rebuilt { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        _seen = 0;
        Rebuilt = 0;
    }

    /// <summary>The tube of <paramref name="rope"/>, shaped as given.</summary>
    public RopeTube Shape(RopeRenderer rope, ReadOnlySpan<Vector3> ends, ReadOnlySpan<int> pieces, Vector3 hub, float thickness, int sides)
    {
        var entry = Touch(rope);
        if (entry.Tube is null || entry.Tube.Capacity < ends.Length)
        {
            if (entry.Tube is not null)
            {
                _free.Add(entry.Tube);
            }

            entry.Tube = Take(ends.Length);
        }

        if (entry.Tube.Shape(ends, pieces, hub, thickness, sides))
        {
            Rebuilt++;
        }

        return entry.Tube;
    }

    /// <summary>Keeps <paramref name="rope"/>'s tube this frame though it is not drawn (it is out of view).</summary>
    public void Keep(RopeRenderer rope) => Touch(rope);

    /// <summary>Hands the tubes of ropes no longer drawn back to the pool.</summary>
    public void EndFrame()
    {
        if (_byRope.Count == _seen)
        {
            return;
        }

        _gone.Clear();
        foreach (var (rope, entry) in _byRope)
        {
            if (entry.Frame != _frame)
            {
                _gone.Add(rope);
            }
        }

        foreach (var rope in _gone)
        {
            if (_byRope[rope].Tube is { } tube)
            {
                _free.Add(tube);
            }

            _byRope.Remove(rope);
        }

        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _byRope.Values)
        {
            entry.Tube?.Dispose();
        }

        _byRope.Clear();
        foreach (var tube in _free)
        {
            tube.Dispose();
        }

        _free.Clear();
    }

    private Entry Touch(RopeRenderer rope)
    {
        if (!_byRope.TryGetValue(rope, out var entry))
        {
            entry = new Entry();
            _byRope[rope] = entry;
        }

        if (entry.Frame != _frame)
        {
            entry.Frame = _frame;
            _seen++;
        }

        return entry;
    }

    // The smallest pooled tube with room enough; else a new one, with room for strands in powers of two
    // so that tubes pass between ropes of nearly the same size.
    private RopeTube Take(int strands)
    {
        var best = -1;
        for (var i = 0; i < _free.Count; i++)
        {
            if (_free[i].Capacity >= strands && (best < 0 || _free[i].Capacity < _free[best].Capacity))
            {
                best = i;
            }
        }

        if (best >= 0)
        {
            var tube = _free[best];
            _free[best] = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            return tube;
        }

        return new RopeTube((int)Math.Min(WorldPainter.MaxRopeEnds, BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, strands))));
    }

    private sealed class Entry
    {
        public RopeTube? Tube;
        public int Frame;
    }
}
