using System.Diagnostics;

namespace Tether.Bench;

/// <summary>Times a loop and counts the bytes it allocates on this thread.</summary>
internal static class Measure
{
    public readonly record struct Result(string Name, long Operations, double NanosecondsPerOp, double BytesPerOp);

    public static Result Run(string name, long operations, Action<long> loop)
    {
        // Warm up until the JIT has tiered up the loop, then measure the best of a few runs.
        for (var i = 0; i < 5; i++)
        {
            loop(operations / 10);
        }

        var best = double.MaxValue;
        var bytes = 0.0;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            loop(operations);
            clock.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var ns = clock.Elapsed.TotalNanoseconds / operations;
            if (ns < best)
            {
                best = ns;
            }

            bytes = Math.Max(bytes, (double)allocated / operations);
        }

        return new Result(name, operations, best, bytes);
    }
}
