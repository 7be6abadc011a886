/*
 * Runs the game's benchmark as a test: the shipped levels have to play without allocating, and
 * content that cannot be played has to be refused with exit code 2 and a message. Each test has
 * its own data path under the temporary folder. The class shares a collection with other engine
 * tests, which keeps xUnit from running them side by side.
 */
using Tether.Desktop.Bench;

namespace Tether.Desktop.Tests.Bench;

[Collection(EngineRunCollection.Name)]
public sealed class FrameBudgetTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Only a name at this point; the folder may never come into being, which is why Dispose looks
    /// first.
    /// </summary>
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
        var problems = new List<string>();
        var levels = GameBench.MeasureShippedLevels(Shipped, _data, out var save, problems);

        Assert.Empty(problems);
        Assert.Equal(16, levels.Count);
        // A level without steady frames would pass the allocation check below without having been
        // measured.
        Assert.All(levels, level => Assert.True(level.Count > 0, $"{level.Name} has no steady frames to measure"));
        var allocating = levels.Where(static l => l.AllocatingFrames > 0)
            .Select(static l => $"{l.Name}: {l.AllocatingFrames} of {l.Count} frames allocated, {l.BytesPerFrame * l.Count:0} bytes in all, first at frame {l.FirstAllocatingFrame}")
            .ToList();
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
        Assert.True(save.Count > 0 && save.MedianMs > 0, "the saves were not measured");
    }

    [Fact]
    public void The_bench_refuses_content_it_cannot_play_with_a_message()
    {
        // The scenes folder exists but is empty, so this refusal differs from the one for a
        // missing folder further down.
        Directory.CreateDirectory(Path.Combine(_data, "content", "scenes"));
        var output = new StringWriter();
        Assert.Equal(2, GameBench.Run(Path.Combine(_data, "content"), Path.Combine(_data, "bench.json"), output));
        Assert.Contains("cannot be measured", output.ToString(), StringComparison.Ordinal);

        output = new StringWriter();
        Assert.Equal(2, GameBench.Run(Path.Combine(_data, "nowhere"), Path.Combine(_data, "bench.json"), output));
        Assert.Contains("does not exist", output.ToString(), StringComparison.Ordinal);
        // Neither refusal may leave a report behind.
        Assert.False(File.Exists(Path.Combine(_data, "bench.json")));
    }
}
