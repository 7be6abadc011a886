/*
 * Generates the daily level for seven days in a row, twice per day into separate folders, and
 * checks that both scenes match byte for byte and that the first passes the level checker. The
 * later assertions hold the week's planned parkings and ropes to a fixed rising pattern.
 */
using System.Diagnostics;
using Tether.Tools.Checking;
using Tether.Tools.Generation;
using Xunit.Abstractions;

namespace Tether.Tools.Tests.Generation;

[Collection(EngineRunCollection.Name)]
public sealed class DailyPuzzleTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _root = Directory.CreateTempSubdirectory("tether-daily-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_week_of_daily_levels_is_proven_the_same_on_every_run_and_larger_towards_the_weekend()
    {
        // Monday 2027-01-04 to Sunday 2027-01-10.
        var monday = new DateOnly(2027, 1, 4);
        // Holds the seconds of each day's first generation; the second isn't timed.
        var times = new List<double>();
        for (var day = 0; day < 7; day++)
        {
            var date = monday.AddDays(day);
            var clock = Stopwatch.StartNew();
            var first = DailyPuzzle.Generate(date, Shipped, Path.Combine(_root, "a" + day));
            times.Add(clock.Elapsed.TotalSeconds);
            var second = DailyPuzzle.Generate(date, Shipped, Path.Combine(_root, "b" + day));

            Assert.Equal(File.ReadAllBytes(first.ScenePath), File.ReadAllBytes(second.ScenePath));
            Assert.Equal("daily:" + date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), first.RecordName);
            Assert.Equal(first.TargetParkings, first.Parkings);
            // The first day is let off the one-second limit, as a first call may also pay for
            // loading and JIT compilation.
            Assert.True(times[^1] < 1.0 || day == 0, $"{date}: {times[^1]:0.00} s");
            Assert.NotNull(first.FewestMoves);
            Assert.Equal(0, LevelChecker.Run(Path.Combine(_root, "a" + day), new StringWriter()));
            output.WriteLine($"{date:ddd yyyy-MM-dd}: {first.Parkings} of {first.TargetParkings} parking(s), {first.FewestMoves} moves, {times[^1]:0.00} s");
        }

        // Monday comes first, so parkings go from 1 to 2 on Wednesday, and ropes reach 5 on
        // Saturday.
        Assert.Equal([1, 1, 2, 2, 2, 2, 2], Enumerable.Range(0, 7).Select(d => DailyPuzzle.Parkings(monday.AddDays(d))));
        Assert.Equal([3, 3, 4, 4, 4, 5, 5], Enumerable.Range(0, 7).Select(d => DailyPuzzle.Ropes(monday.AddDays(d))));
        // Guards against a generator that repeats itself by ignoring the date.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(_root, "a0", "scenes", "levels", "Daily.json")), File.ReadAllBytes(Path.Combine(_root, "a1", "scenes", "levels", "Daily.json")));
    }
}
