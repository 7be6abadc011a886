using System.Globalization;
using Tether.Bench;
using Tether.Engine;

// Engine core figures: reading a single instance with a live cache, and an empty frame of the loop.
var runtime = EngineRuntime.Start(new EngineOptions { GameAssemblies = [typeof(Common.GameManager).Assembly] });
runtime.Step(1f / 60f);
var service = BenchService.Instance;
var results = new List<Measure.Result>();

var sink = 0;
results.Add(Measure.Run("liveness test (IsAlive)", 50_000_000, n =>
{
    for (long i = 0; i < n; i++)
    {
        if (service.IsAlive())
        {
            sink++;
        }
    }
}));
results.Add(Measure.Run("Singleton Instance read, live cache", 50_000_000, n =>
{
    for (long i = 0; i < n; i++)
    {
        if (ReferenceEquals(BenchService.Instance, service))
        {
            sink++;
        }
    }
}));
results.Add(Measure.Run("frame of the loop (host object only)", 1_000_000, n =>
{
    for (long i = 0; i < n; i++)
    {
        runtime.Step(1f / 60f);
    }
}));

Console.WriteLine($"{"benchmark",-40} {"ns/op",10} {"bytes/op",10}");
foreach (var r in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Name,-40} {r.NanosecondsPerOp,10:F2} {r.BytesPerOp,10:F3}"));
}

runtime.Shutdown();
return sink > 0 ? 0 : 1;
