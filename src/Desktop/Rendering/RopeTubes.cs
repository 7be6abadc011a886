using Tether.Engine;

namespace Tether.Desktop.Rendering;

/// <summary>
/// The strand tubes of every rope in the scene, each rope keeping its own from frame to frame so that a
/// rope at rest never rebuilds them. Tubes of ropes that left the scene go back to a pool for the next
/// level's ropes: GPU buffers are made only when a level brings more strands than any before.
/// </summary>
internal sealed class RopeTubes : IDisposable
{
    private readonly Dictionary<RopeRenderer, Entry> _byRope = [];
    private readonly Stack<StrandTube> _free = new();
    private readonly List<RopeRenderer> _gone = new(16);
    private int _frame;
    private int _seen;

    /// <summary>Tubes made so far, in use or pooled.</summary>
    public int Made { get; private set; }

    /// <summary>Tube shapes rewritten in the last frame.</summary>
    public int Rebuilt { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        _seen = 0;
        Rebuilt = 0;
    }

    /// <summary>The tube of the strand <paramref name="index"/> of <paramref name="rope"/>, shaped as given.</summary>
    public StrandTube Strand(RopeRenderer rope, int index, System.Numerics.Vector3 end, System.Numerics.Vector3 hub, float thickness, int pieces, int sides)
    {
        var entry = Touch(rope);
        var tube = entry.Tubes[index] ??= Take();
        if (tube.Shape(end, hub, thickness, pieces, sides))
        {
            Rebuilt++;
        }

        return tube;
    }

    /// <summary>Keeps <paramref name="rope"/>'s tubes this frame even if none of them is drawn (it is out of view).</summary>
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
            var entry = _byRope[rope];
            for (var i = 0; i < entry.Tubes.Length; i++)
            {
                if (entry.Tubes[i] is { } tube)
                {
                    _free.Push(tube);
                    entry.Tubes[i] = null;
                }
            }

            _byRope.Remove(rope);
        }

        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _byRope.Values)
        {
            foreach (var tube in entry.Tubes)
            {
                tube?.Dispose();
            }
        }

        _byRope.Clear();
        while (_free.TryPop(out var tube))
        {
            tube.Dispose();
        }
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

    private StrandTube Take()
    {
        if (_free.TryPop(out var tube))
        {
            return tube;
        }

        Made++;
        return new StrandTube();
    }

    private sealed class Entry
    {
        public readonly StrandTube?[] Tubes = new StrandTube?[WorldPainter.MaxRopeEnds];
        public int Frame;
    }
}
