/*
 * Checks that entries logged while no sink is attached are held and delivered to the sinks of the
 * next engine run, up to Log.MaxPending of them. Log is static and keeps its state between tests,
 * so each test first clears the sinks and the pending entries, then writes. Only afterwards does
 * it start a TestRun, whose memory sink receives what was held.
 */
namespace Tether.Engine.Tests.Core;

[Collection("EngineRun")]
public sealed class LogHeldEntriesTests
{
    [Fact]
    public void Entries_written_before_any_sink_reach_every_sink_of_the_next_run_in_order_with_their_levels()
    {
        Log.ClearSinks();
        Log.DiscardPending();
        Log.Warning("store damaged");
        Log.Info("started afresh");
        Log.Error("third");

        var other = new MemoryLogSink();
        using (var run = new TestRun(extraSinks: [other]))
        {
            Log.Info("in the run");
            foreach (var sink in new[] { run.LogSink, other })
            {
                Assert.Equal(
                    [(LogLevel.Warning, "store damaged"), (LogLevel.Info, "started afresh"), (LogLevel.Error, "third"), (LogLevel.Info, "in the run")],
                    sink.Entries.Select(e => (e.Level, e.Message)));
            }
        }

        // Handed over once: the next run starts clean.
        using var next = new TestRun();
        Assert.Empty(next.LogSink.Entries);
    }

    [Fact]
    public void Beyond_the_held_limit_the_oldest_give_way_and_the_sink_is_told_how_many()
    {
        Log.ClearSinks();
        Log.DiscardPending();
        for (var i = 0; i < Log.MaxPending + 5; i++)
        {
            Log.Info("entry " + i);
        }

        using var run = new TestRun();
        var entries = run.LogSink.Entries;
        // Five entries too many push out entries 0 to 4. The sink gets one warning about the loss,
        // then entry 5 up to entry MaxPending + 4.
        Assert.Equal(Log.MaxPending + 1, entries.Count);
        Assert.Equal(LogLevel.Warning, entries[0].Level);
        Assert.StartsWith("5 log entries", entries[0].Message, StringComparison.Ordinal);
        Assert.Equal("entry 5", entries[1].Message);
        Assert.Equal("entry " + (Log.MaxPending + 4), entries[^1].Message);
    }
}
