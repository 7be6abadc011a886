/*
 * Measures the engine's cheapest paths without any content: a liveness test, a read of the single
 * instance, and a step of a runtime that was given no scene. One runtime serves all three loops,
 * and each loop adds its own row to the shared results.
 */
using Tether.Engine;

namespace Tether.Bench;

/// <summary>Engine core: reading a single instance with a live cache, and an empty frame of the loop.</summary>
internal static class CoreBench
{
    [BenchSuite("core")]
    public static void Run(List<Measure.Result> results)
    {
        var runtime = EngineRuntime.Start(new EngineOptions { GameAssemblies = [typeof(Common.GameManager).Assembly] });
        try
        {
            runtime.Step(1f / 60f);
            var service = BenchService.Instance;
            // Summing into a captured variable that is kept alive at the end stops the JIT from
            // dropping the reads. Each of the two loops adds at most 5 × 5M + 5 × 50M = 275M, so
            // the int cannot overflow.
            var sink = 0;
            results.Add(Measure.Run("liveness test (IsAlive)", 50_000_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    sink += service.IsAlive() ? 1 : 0;
                }
            }));
            results.Add(Measure.Run("Singleton Instance read, live cache", 50_000_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    sink += ReferenceEquals(BenchService.Instance, service) ? 1 : 0;
                }
            }));
            results.Add(Measure.Run("frame of the loop (host object only)", 1_000_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    runtime.Step(1f / 60f);
                }
            }));
            GC.KeepAlive(sink);
        }
        finally
        {
            runtime.Shutdown();
        }
    }
}
