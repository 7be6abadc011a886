using System.Globalization;
using Tether.Tools.Bench;
using Xunit.Abstractions;

namespace Tether.Tools.Tests.Bench;

/// <summary>
/// The costs of a level grow with its size and no faster. Times on a shared machine wander, so nothing
/// here is held to a time: the figures of the stress level at 4x and 16x are held to those at 1x and 4x
/// measured in the same process, where a busy machine slows every size alike. Four times the tables
/// and items may cost about four times as much; more than six times the memory, or eight times the
/// time, means something grows faster than the level (a cost per table and item pair, say).
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class StressGrowthTests(ITestOutputHelper output) : IDisposable
{
    // Memory is held to six times. The load's time is held to eight: the linear load measured 6.7 to 7
    // times from 1x to 4x on a loaded machine (a level of 4x no longer fits the caches a 1x level does),
    // while a cost per table and item pair grows 11 times from 1x to 4x and 40 times from 4x to 16x.
    private const double MostGrowth = 6;
    private const double MostTimeGrowth = 8;

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _data = Path.Combine(Path.GetTempPath(), "tether-growth-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void Load_frames_gives_and_memory_of_the_stress_level_grow_no_faster_than_the_level()
    {
        var problems = new List<string>();
        var run = 0;
        StressFigures Measure(int size)
        {
            var folder = Path.Combine(_data, string.Create(CultureInfo.InvariantCulture, $"{run++}-{size}x"));
            var figures = GameBench.MeasureStressLevel(Shipped, folder, size, problems);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{size,2}x: load {figures.LoadSeconds:0.000} s ({figures.LoadPauseSeconds:0.000} s of it collecting garbage), walking {figures.Walking.MedianMs:0.0000} ms, give {figures.Give.MedianMs:0.0000} ms, {figures.ManagedBytesAfterLoad / 1e6:0.0} MB after the load, hint puzzle {figures.HintPuzzleMs:0.0} ms and {figures.HintPuzzleBytes / 1e6:0.00} MB"));
            return figures;
        }

        // The first load of the process compiles the code of every load; the best of three runs at the
        // small sizes is the level's own cost (a busy machine slows one run of a few tenths of a second
        // by more than the margin, three runs alike seldom).
        _ = Measure(1);
        var one = Best(Best(Measure(1), Measure(1)), Measure(1));
        var four = Best(Best(Measure(4), Measure(4)), Measure(4));
        Assert.Empty(problems);
        AssertGrowth(one, four);

        // Only once 4x is in line: a cost that grows too fast takes minutes at 16x. The better of two runs:
        // one run of a level of 190 MB, mostly outside the caches, was seen at 8.8 times the 4x load while
        // the machine was busy with another build, and a cost that is only in part per table and item pair
        // has been seen at 9.4, so the bound stays where it is.
        var sixteen = Best(Measure(16), Measure(16));
        Assert.Empty(problems);
        AssertGrowth(four, sixteen);
    }

    private static void AssertGrowth(StressFigures small, StressFigures large)
    {
        var grown = new List<string>();
        Check(grown, small, large, "load (without garbage collection)", MostTimeGrowth, static f => f.LoadSeconds - f.LoadPauseSeconds);
        Check(grown, small, large, "a walking frame (median)", MostTimeGrowth, static f => f.Walking.MedianMs);
        Check(grown, small, large, "a give (median)", MostTimeGrowth, static f => f.Give.MedianMs);
        Check(grown, small, large, "managed memory after the load", MostGrowth, static f => f.ManagedBytesAfterLoad);
        Assert.True(grown.Count == 0, string.Join("\n", grown));
    }

    private static StressFigures Best(StressFigures a, StressFigures b) =>
        a.LoadSeconds - a.LoadPauseSeconds <= b.LoadSeconds - b.LoadPauseSeconds
            ? a with { Walking = Faster(a.Walking, b.Walking), Give = Faster(a.Give, b.Give) }
            : b with { Walking = Faster(a.Walking, b.Walking), Give = Faster(a.Give, b.Give) };

    private static FrameFigures Faster(FrameFigures a, FrameFigures b) => a.MedianMs <= b.MedianMs ? a : b;

    private static void Check(List<string> grown, StressFigures small, StressFigures large, string what, double most, Func<StressFigures, double> figure)
    {
        var (before, after) = (figure(small), figure(large));
        var growth = after / Math.Max(before, 1e-9);
        if (growth > most)
        {
            grown.Add(string.Create(CultureInfo.InvariantCulture,
                $"{what} grew {growth:0.0} times from {small.Size}x to {large.Size}x ({before:0.####} to {after:0.####}), more than {most} times"));
        }
    }
}
