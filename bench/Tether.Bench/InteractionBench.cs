using System.Diagnostics;
using Tether.Engine;
using Tether.Tools.Bench;

namespace Tether.Bench;

/// <summary>
/// The generated stress level that <c>tether bench</c> plays too (see <see cref="StressLevel"/>), with
/// the character standing in its aisle: a frame in which nothing changes, one give with its whole event
/// chain, and the level's all-connected check.
/// </summary>
internal static class InteractionBench
{
    [BenchSuite("interaction")]
    public static void Run(List<Measure.Result> results)
    {
        var folder = Directory.CreateTempSubdirectory("tether-interaction-bench-").FullName;
        var gameAssembly = typeof(Common.GameManager).Assembly;
        var content = StressLevel.Write(WalkBench.ShippedContentFolder(), Path.Combine(folder, "content"));
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = new ContentLibrary(content, TypeRegistry.FromAssemblies(gameAssembly)),
            FirstScene = StressLevel.SceneName,
            GameAssemblies = [gameAssembly],
            PersistentDataPath = folder,
            TemporaryCachePath = folder,
        });
        try
        {
            for (var i = 0; i < 120; i++)
            {
                runtime.Step(1f / 60f);
            }

            var size = $"{StressLevel.Tables + StressLevel.BulbTables:N0} tables, {2 * StressLevel.Connections:N0} items, {StressLevel.Connections} ropes";
            results.Add(Measure.Run($"steady frame, nothing changes ({size})", 20_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    runtime.Step(1f / 60f);
                }
            }));

            // The timed rounds above also count the stopwatch they start; this count is of the frames alone.
            const int checkedFrames = 1_000;
            var clock = Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < checkedFrames; i++)
            {
                runtime.Step(1f / 60f);
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            clock.Stop();
            results.Add(new Measure.Result("steady frame, bytes counted over 1,000 frames alone", checkedFrames,
                clock.Elapsed.TotalNanoseconds / checkedFrames, (double)allocated / checkedFrames));

            // The partner of bulb 0's item goes back and forth between the table that needs it and one that
            // needs nothing, so bulb 0 changes colour on every give and the other bulbs re-evaluate and stay.
            var from = Table(StressLevel.PlainTable(0));
            var to = Table(StressLevel.PlainTable(StressLevel.Tables - 100));
            results.Add(Measure.Run($"give onto a table, whole event chain ({StressLevel.Connections} ropes, {StressLevel.BulbTables} bulbs)", 50_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    if (!from.TryGetItem(out var item) || !to.TryGiveItem(item))
                    {
                        throw new InvalidOperationException("A take or give of the bench was refused; the stress level is not what the bench expects.");
                    }

                    (from, to) = (to, from);
                }
            }));

            var controller = ItemConnectionController.Instance;
            var connected = false;
            results.Add(Measure.Run($"IsAllItemsConnected over {StressLevel.Connections} ropes", 200_000, n =>
            {
                for (long i = 0; i < n; i++)
                {
                    connected ^= controller.IsAllItemsConnected();
                }
            }));
            GC.KeepAlive(connected);
        }
        finally
        {
            runtime.Shutdown();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static TableInteractBlock Table(string id) => SceneObject.Find(id)!.GetComponent<TableInteractBlock>()!;
}
