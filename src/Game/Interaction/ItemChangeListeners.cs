using System.Numerics;
using Tether.Engine;

/// <summary>
/// The listeners of <see cref="ItemConnectionController.OnItemChanged"/>, in the order they subscribed.
/// It behaves as the plain multicast event did: a change reaches every listener present when it was
/// raised, in subscription order, one removed meanwhile included and one added meanwhile not, and a
/// removal takes away the last subscription of that handler. What it adds is that bulb tables are not
/// called when nothing they read has changed: each bulb table is due or not, and a raise only visits
/// the plain listeners and the due bulb tables, in their place in the order. A bulb table that would
/// only have found its inputs as they were is passed over, which is all that calling it would do.
/// </summary>
internal static class ItemChangeListeners
{
    // Listeners in subscription order; a removed one stays, marked, until no raise can still reach it.
    private static readonly List<Listener> All = [];

    // One bit per listener: set for every plain listener, and for a bulb table while it is due.
    private static ulong[] _due = new ulong[4];

    // Goes up at every subscription change and every raise, so a raise can tell what was removed after it began.
    private static long _changes;
    private static int _raising;
    private static int _removed;
    private static long _destructionsHeard = EngineObject.DestructionCount;

    /// <summary>Listeners subscribed and not removed.</summary>
    public static int Count => All.Count - _removed;

    public static void Add(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (!handler.HasSingleTarget)
        {
            foreach (var part in handler.GetInvocationList())
            {
                Add((Action)part);
            }

            return;
        }

        Append(new Listener { Handler = handler });
    }

    public static void Remove(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (!handler.HasSingleTarget)
        {
            var parts = handler.GetInvocationList();
            for (var i = parts.Length - 1; i >= 0; i--)
            {
                Remove((Action)parts[i]);
            }

            return;
        }

        for (var i = All.Count - 1; i >= 0; i--)
        {
            var listener = All[i];
            if (!listener.IsRemoved && listener.Handler is { } present && present.Equals(handler))
            {
                Drop(listener);
                return;
            }
        }
    }

    /// <summary>Subscribes <paramref name="table"/>; it starts out due.</summary>
    public static Listener Add(BulbTableInteractBlock table)
    {
        var listener = new Listener { Table = table };
        Append(listener);
        return listener;
    }

    public static void Remove(Listener? listener)
    {
        if (listener is not null && listener.Index >= 0 && !listener.IsRemoved)
        {
            Drop(listener);
        }
    }

    /// <summary>The bulb table of <paramref name="listener"/> is to be called at the next change that reaches it.</summary>
    public static void MarkDue(Listener? listener)
    {
        if (listener is { Index: >= 0 and var index })
        {
            _due[index >> 6] |= 1UL << index;
        }
    }

    /// <summary>Every bulb table is to be called again: something all of them may read has changed.</summary>
    public static void MarkAllDue()
    {
        var words = (All.Count + 63) >> 6;
        Array.Fill(_due, ~0UL, 0, words);
    }

    /// <summary>The listeners' targets in order, a bulb table standing for itself: for tests and diagnostics.</summary>
    public static void CopyTargets(List<object?> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        foreach (var listener in All)
        {
            if (!listener.IsRemoved)
            {
                targets.Add(listener.Table ?? listener.Handler!.Target);
            }
        }
    }

    public static void Raise()
    {
        var raisedAt = ++_changes;
        var end = All.Count;
        _raising++;
        try
        {
            for (var i = 0; ; i++)
            {
                // A destruction, before or during this raise, may change what any bulb reads.
                if (_destructionsHeard != EngineObject.DestructionCount)
                {
                    _destructionsHeard = EngineObject.DestructionCount;
                    MarkAllDue();
                }

                i = NextDue(i, end);
                if (i >= end)
                {
                    break;
                }

                var listener = All[i];
                if (listener.RemovedAt <= raisedAt)
                {
                    // Removed before this raise began; an outer raise that began earlier may still owe it the change.
                    if (_raising == 1)
                    {
                        _due[i >> 6] &= ~(1UL << i);
                    }

                    continue;
                }

                if (listener.Table is not { } table)
                {
                    listener.Handler!();
                    continue;
                }

                _due[i >> 6] &= ~(1UL << i);
                try
                {
                    table.HearItemChanged();
                }
                finally
                {
                    // Set or cleared outright: marks the table's own evaluation raised are what it has just read.
                    if (table.HasSettled)
                    {
                        _due[i >> 6] &= ~(1UL << i);
                    }
                    else
                    {
                        _due[i >> 6] |= 1UL << i;
                    }
                }
            }
        }
        finally
        {
            _raising--;
            Compact();
        }
    }

    /// <summary>Forgets every listener: those of an ended run never got to remove themselves.</summary>
    public static void Clear()
    {
        foreach (var listener in All)
        {
            listener.Index = -1;
        }

        All.Clear();
        Array.Clear(_due);
        _removed = 0;
        _raising = 0;
    }

    private static void Append(Listener listener)
    {
        _changes++;
        listener.Index = All.Count;
        All.Add(listener);
        if (_due.Length * 64 < All.Count)
        {
            Array.Resize(ref _due, _due.Length * 2);
        }

        _due[listener.Index >> 6] |= 1UL << listener.Index;
    }

    private static void Drop(Listener listener)
    {
        listener.RemovedAt = ++_changes;
        _removed++;
        Compact();
    }

    private static int NextDue(int from, int end)
    {
        if (from >= end)
        {
            return end;
        }

        var word = from >> 6;
        var bits = _due[word] & (~0UL << from);
        while (bits == 0)
        {
            word++;
            if (word << 6 >= end)
            {
                return end;
            }

            bits = _due[word];
        }

        return Math.Min((word << 6) + BitOperations.TrailingZeroCount(bits), end);
    }

    // Drops the removed listeners once they are half the list and no raise is under way.
    private static void Compact()
    {
        if (_raising > 0 || _removed < 16 || _removed * 2 < All.Count)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < All.Count; i++)
        {
            var listener = All[i];
            var wasDue = (_due[i >> 6] & (1UL << i)) != 0;
            _due[i >> 6] &= ~(1UL << i);
            if (listener.IsRemoved)
            {
                listener.Index = -1;
                continue;
            }

            listener.Index = kept;
            All[kept] = listener;
            if (wasDue || listener.Table is null)
            {
                _due[kept >> 6] |= 1UL << kept;
            }

            kept++;
        }

        All.RemoveRange(kept, All.Count - kept);
        _removed = 0;
    }

    /// <summary>One subscription: a plain handler, or a bulb table.</summary>
    internal sealed class Listener
    {
        public Action? Handler { get; init; }

        public BulbTableInteractBlock? Table { get; init; }

        /// <summary>Place in the list; -1 once gone from it.</summary>
        public int Index { get; set; } = -1;

        public long RemovedAt { get; set; } = long.MaxValue;

        public bool IsRemoved => RemovedAt != long.MaxValue;
    }
}
