/*
 * Feeds 10,000 generated texts to AssetsManager.TryReadGameState and holds each to one contract:
 * no exception, a reason with every refusal, all parts of the state present, and less than a
 * second spent.
 */
using System.Diagnostics;
using Tether.Testing;

namespace Tether.Game.Tests.Save;

/// <summary>Random and mutated save texts: each one is read or refused with a reason, never thrown, never hung.</summary>
public sealed class GameStateFuzzTests
{
    private const string Full =
        "{\"MapSwitchState\":{\"CurrentScene\":\"Level07\",\"LaunchCount\":\"x\"},\"StatisticState\":{\"CurrentLevelState\":{\"LevelName\":\"Level07\",\"LevelId\":12,\"LaunchCount\":3}},\"GeneralState\":{\"isTutorialCompleted\":true}}";

    [Fact]
    public void Ten_thousand_damaged_texts_are_each_read_or_refused_cleanly()
    {
        var random = new Random(20261223);
        var clock = Stopwatch.StartNew();
        var read = 0;
        for (var i = 0; i < 10_000; i++)
        {
            // Cases 0, 10, 20 and so on start from noise, the others from the valid text. All
            // draws come from one seeded generator, so a failing case comes back only when the
            // loop runs from the start.
            var text = TextMutator.Mutate(random, i % 10 == 0 ? TextMutator.Noise(random) : Full);
            var caseClock = Stopwatch.StartNew();
            bool ok;
            try
            {
                ok = AssetsManager.TryReadGameState(text, out var state, out var problem);
                // The parts are checked before the result is looked at, so a refused text must
                // also yield a complete state.
                Assert.NotNull(state.MapSwitchState);
                Assert.NotNull(state.StatisticState.CurrentLevelState);
                Assert.NotNull(state.GeneralState);
                Assert.True(ok || problem.Length > 0, $"case {i}: refused without a reason");
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"case {i} threw {e.GetType().Name}: {e.Message}\ntext: {text}");
                // Assert.Fail throws, but the compiler does not count on that; without this
                // return, ok would be unassigned below.
                return;
            }

            Assert.True(caseClock.ElapsedMilliseconds < 1000, $"case {i} took {caseClock.ElapsedMilliseconds} ms");
            read += ok ? 1 : 0;
        }

        // At least one text must be read and at least one refused, or the run would have exercised
        // only one outcome.
        Assert.InRange(read, 1, 9_999);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the run took {clock.Elapsed}");
    }
}
