using System.Diagnostics;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Xunit.Abstractions;

namespace Tether.Game.Tests.Level;

[Trait("Category", "Slow")]
[Collection("GameRun")]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const float FrameTime = 1f / 60f;
    private const int Loads = 1000;

    // Every fourth load is a reload (no fade), the others go to the next level behind the fade: 250
    // reloads and 750 level changes, some thirty times round the catalogue. The warm-up figures are taken
    // at the first load from MinWarmUpLoads on that is the same level reached the same way as load 1000
    // (WarmUpLoad), so the two memory figures compare like with like.
    private const int ReloadEvery = 4;
    private const int MinWarmUpLoads = 100;

    // A load behind the fade takes 22 frames, a reload one.
    private const int FrameLimitPerLoad = 120;

    // Half a second of play after each load: the fade-out (0.35 s) has uncovered the level by then.
    private const int PlayFrames = 30;

    // Measured: between 2 KB less and 6 KB more at load 1000 than at load 100. A leak of a few hundred
    // bytes per load is over the limit; a level's objects kept alive by a stale listener come to over
    // 100 MB.
    private const long GrowthLimit = 256 * 1024;

    [Fact]
    public void A_thousand_loads_and_reloads_of_the_shipped_levels_keep_memory_and_objects_flat_and_log_no_error()
    {
        var sink = new MemoryLogSink();
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = new ContentLibrary(ShippedContent.Root, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly)),
            FirstScene = "Boot",
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = new MemoryPreferenceStore(),
            LogSinks = [sink],
        });
        var faults = new List<string>();

        // Live objects of each level the first time it was played; every later visit must match.
        var objectsByScene = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var clock = Stopwatch.StartNew();
            int slowestFadeLoad = 0, slowestReload = 0;
            long warmUpBytes = 0;
            var warmUpObjects = 0;
            var warmUpScene = string.Empty;

            // Boot, then its hand-over to the first level.
            WaitForLoad("boot", static () => { });
            WaitForLoad("the first level", static () => { });
            Assert.Equal(AssetsManager.MapAssetDB!.DefaultSceneName, runtime.ActiveScene.Name);
            var warmUpLoad = WarmUpLoad(AssetsManager.MapAssetDB);
            Play(0);
            var warmUpListeners = 0;

            for (var load = 1; load <= Loads; load++)
            {
                var reload = load % ReloadEvery == 0;
                var before = runtime.ActiveScene.Name;
                var frames = WaitForLoad($"load {load}", reload ? MapSwitchManager.Reload : MapSwitchManager.LoadNextLevel);
                if (reload)
                {
                    slowestReload = Math.Max(slowestReload, frames);
                    if (runtime.ActiveScene.Name != before)
                    {
                        faults.Add($"load {load}: the reload of {before} loaded {runtime.ActiveScene.Name}");
                    }
                }
                else
                {
                    slowestFadeLoad = Math.Max(slowestFadeLoad, frames);
                }

                Play(load);
                if (load == warmUpLoad)
                {
                    warmUpBytes = QuietManagedBytes();
                    warmUpObjects = LiveObjects();
                    warmUpScene = runtime.ActiveScene.Name;
                    warmUpListeners = ItemChangeListeners();
                }
            }

            var endBytes = ManagedBytes();
            var endObjects = LiveObjects();
            var growth = endBytes - warmUpBytes;
            output.WriteLine($"load {warmUpLoad} ({warmUpScene}): {warmUpBytes:N0} bytes managed, {warmUpObjects} live objects");
            output.WriteLine($"load {Loads} ({runtime.ActiveScene.Name}): {endBytes:N0} bytes managed, {endObjects} live objects");
            output.WriteLine($"growth: {growth:N0} bytes (limit {GrowthLimit:N0})");
            output.WriteLine($"slowest load behind the fade: {slowestFadeLoad} frames, slowest reload: {slowestReload} frames; {clock.Elapsed.TotalSeconds:F1} s");

            Assert.Empty(faults);

            // Every level start listens to the run-long item event; a level left during play must not stay listening.
            Assert.Equal(warmUpListeners, ItemChangeListeners());
            Assert.Equal(AssetsManager.MapAssetDB!.MapAssets.Select(l => l.SceneName!).Order(), objectsByScene.Keys.Order());
            Assert.True(growth < GrowthLimit, $"managed memory grew by {growth:N0} bytes between load {warmUpLoad} and load {Loads}");
        }
        finally
        {
            runtime.Shutdown();
        }

        int WaitForLoad(string what, Action start)
        {
            var before = runtime.ActiveScene.Handle;
            start();
            var frames = 0;
            while (runtime.ActiveScene.Handle == before)
            {
                Assert.True(frames < FrameLimitPerLoad, $"{what}: no new scene after {FrameLimitPerLoad} frames (still {runtime.ActiveScene.Name})");
                runtime.Step(FrameTime);
                frames++;
            }

            return frames;
        }

        void Play(int load)
        {
            for (var i = 0; i < PlayFrames; i++)
            {
                runtime.Step(FrameTime);
            }

            // Checked and emptied after every load, so that the log itself does not grow the heap.
            faults.AddRange(sink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => $"load {load}: [{e.Level}] {e.Message}"));
            sink.Clear();

            var scene = runtime.ActiveScene.Name;
            var objects = LiveObjects();
            if (!objectsByScene.TryAdd(scene, objects) && objectsByScene[scene] != objects)
            {
                faults.Add($"load {load}: {scene} has {objects} live objects, {objectsByScene[scene]} the first time");
            }
        }

        int LiveObjects() => runtime.Objects.Count(o => o.IsAlive());
    }

    // Past the first level, play goes round the levels from the new cycle's start to the last; a lap of
    // ReloadEvery × (levels in the round) loads changes level ReloadEvery - 1 times per level, so it ends
    // on the level it began with, and on a load of the same kind.
    private static int WarmUpLoad(MapAssetDB catalogue)
    {
        var round = catalogue.MapAssets.Count - catalogue.GetMapAssetIndex(catalogue.StartAssetForNewCycle!.SceneName!);
        var lap = ReloadEvery * round;
        var load = MinWarmUpLoads + ((Loads - MinWarmUpLoads) % lap);
        Assert.True(load < Loads - lap, $"{Loads} loads are too few to go round the {round} levels once more after the warm-up at load {load}");
        return load;
    }

    private static int ItemChangeListeners() => global::ItemChangeListeners.Count;

    private static long ManagedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Managed memory once the heap has not moved for a second. Somewhat under a second into a test run the
    /// process does a one-off piece of background work that keeps about 300 KB; it happens just the same
    /// while the game is not being stepped at all, so it is waited out rather than counted as growth.
    /// </summary>
    private static long QuietManagedBytes()
    {
        var quiet = ManagedBytes();
        var quietFor = Stopwatch.StartNew();
        var waited = Stopwatch.StartNew();
        while (quietFor.Elapsed < TimeSpan.FromSeconds(1) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(100);
            var now = ManagedBytes();
            if (Math.Abs(now - quiet) > 16 * 1024)
            {
                quiet = now;
                quietFor.Restart();
            }
        }

        return ManagedBytes();
    }
}
