using System.Diagnostics;
using System.Text.Json.Serialization;
using Tether.Engine;

namespace Tether.Tools.Bench;

/// <summary>The time and the bytes of a run of frames, or of single operations.</summary>
internal sealed record FrameFigures(string Name, int Count, double MeanMs, double MedianMs, double P99Ms, double MaxMs, double BytesPerFrame, int AllocatingFrames, int FirstAllocatingFrame)
{
    /// <summary>Bytes allocated per frame on every thread together, the main one included.</summary>
    public double AllThreadsBytesPerFrame { get; init; }

    /// <summary>Of <see cref="AllThreadsBytesPerFrame"/>, what other threads (workers) allocated while the frame ran.</summary>
    public double OtherThreadsBytesPerFrame => Math.Max(0, AllThreadsBytesPerFrame - BytesPerFrame);

    /// <summary>The recorded frames that allocated, by their index in the recording.</summary>
    [JsonIgnore]
    public IReadOnlyList<int> AllocatingAt { get; init; } = [];
}

/// <summary>
/// Steps the game one frame at a time and, while recording, keeps the time and the bytes allocated
/// inside each step: on this thread, and on every thread together (workers the frame set going
/// allocate too). Its buffers are made once, so measuring adds no garbage.
/// </summary>
internal sealed class FrameMeter
{
    private const int Capacity = 1 << 14;

    private readonly long[] _ticks = new long[Capacity];
    private readonly long[] _bytes = new long[Capacity];
    private readonly long[] _allBytes = new long[Capacity];

    public int Count { get; private set; }

    public bool Recording { get; private set; }

    public void Begin()
    {
        Count = 0;
        Recording = true;
    }

    public void End() => Recording = false;

    public void Step(EngineRuntime runtime) => Time(runtime, static r => r.Step(HeadlessHost.StepSeconds));

    /// <summary>Runs one operation, counted like a frame while recording.</summary>
    public void Time<T>(T state, Action<T> operation)
    {
        if (!Recording || Count == Capacity)
        {
            operation(state);
            return;
        }

        var all = GC.GetTotalAllocatedBytes(precise: true);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        operation(state);
        var end = Stopwatch.GetTimestamp();
        _bytes[Count] = GC.GetAllocatedBytesForCurrentThread() - bytes;
        _allBytes[Count] = GC.GetTotalAllocatedBytes(precise: true) - all;
        _ticks[Count] = end - start;
        Count++;
    }

    /// <summary>Figures of the recorded frames from <paramref name="from"/> up to (not including) <paramref name="to"/>.</summary>
    public FrameFigures Summarise(string name, int from, int to)
    {
        from = Math.Clamp(from, 0, Count);
        to = Math.Clamp(to, from, Count);
        var count = to - from;
        if (count == 0)
        {
            return new FrameFigures(name, 0, 0, 0, 0, 0, 0, 0, -1);
        }

        var times = new double[count];
        long bytes = 0;
        long allBytes = 0;
        var allocating = new List<int>();
        for (var i = 0; i < count; i++)
        {
            times[i] = _ticks[from + i] * 1000.0 / Stopwatch.Frequency;
            var b = _bytes[from + i];
            bytes += b;
            allBytes += _allBytes[from + i];
            if (b != 0)
            {
                allocating.Add(from + i);
            }
        }

        var mean = times.Average();
        Array.Sort(times);
        return new FrameFigures(name, count, mean, Percentile(times, 0.5), Percentile(times, 0.99), times[^1], (double)bytes / count, allocating.Count, allocating.Count > 0 ? allocating[0] : -1)
        {
            AllocatingAt = allocating,
            AllThreadsBytesPerFrame = (double)allBytes / count,
        };
    }

    /// <summary>The value below which the given share of the sorted values lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, double share)
    {
        var rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
