using Tether.Tools.Bench;
using Tether.Tools.Checking;

namespace Tether.Tools.Tests.Bench;

[Collection(EngineRunCollection.Name)]
public sealed class FrameBudgetTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _data = Path.Combine(Path.GetTempPath(), "tether-budget-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void Every_shipped_level_plays_without_allocating_once_it_has_warmed_up()
    {
        // Allocation is deterministic, so unlike the times it can be held by a test: the bot plays the
        // whole campaign, takes and gives, tutorial and bulbs included, and no steady frame may allocate.
        //
        // The thread's allocation counter is not quite a count of objects, though. Now and then the runtime
        // closes the rest of the thread's allocation buffer with a filler and charges the filler to the
        // thread: a jump of up to a few kilobytes in one frame that allocated nothing, with no collection
        // in between, at a different frame every run (caught by looking at the memory behind a marker
        // object made just before such a frame). The bot plays the same game every time, so an allocation
        // of the game's own comes back at the same frame of the same level in every pass; the filler does
        // not. Two measured passes tell them apart.
        var problems = new List<string>();
        var passes = GameBench.MeasureShippedLevelsRepeatedly(Shipped, _data, passes: 2, problems);

        Assert.Empty(problems);
        var (first, second) = (passes[0], passes[1]);
        var catalogue = GameOptions.ForFolder(_data, Shipped, []).Content.ReadAsset<MapAssetDB>(LevelChecker.CatalogueName);
        Assert.Equal(catalogue.MapAssets.Select(static l => l.SceneName), first.Select(static l => l.Name));
        Assert.All(first, level => Assert.True(level.Count > 0, $"{level.Name} has no steady frames to measure"));
        Assert.Equal(first.Select(static l => (l.Name, l.Count)), second.Select(static l => (l.Name, l.Count)));

        var allocating = first.Zip(second)
            .Select(static pair => (pair.First.Name, Frames: pair.First.AllocatingAt.Intersect(pair.Second.AllocatingAt).ToList()))
            .Where(static level => level.Frames.Count > 0)
            .Select(static level => $"{level.Name}: {level.Frames.Count} frames allocated in both passes, first at frame {level.Frames[0]}")
            .ToList();
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
    }

    [Fact]
    public void The_bench_refuses_content_it_cannot_play_with_a_message()
    {
        Directory.CreateDirectory(Path.Combine(_data, "content", "scenes"));
        var output = new StringWriter();
        Assert.Equal(2, GameBench.Run(Path.Combine(_data, "content"), Path.Combine(_data, "bench.json"), output));
        Assert.Contains("cannot be measured", output.ToString(), StringComparison.Ordinal);

        output = new StringWriter();
        Assert.Equal(2, GameBench.Run(Path.Combine(_data, "nowhere"), Path.Combine(_data, "bench.json"), output));
        Assert.Contains("does not exist", output.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_data, "bench.json")));
    }
}
