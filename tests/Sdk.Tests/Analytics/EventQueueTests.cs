using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tether.Engine;
using Tether.Sdk.Analytics;
using Xunit.Abstractions;

namespace Tether.Sdk.Tests.Analytics;

public sealed class EventQueueTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tether-queue-").FullName;
    private readonly List<string> _warnings = [];

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string QueueFile => Path.Combine(_folder, EventQueue.FileName);

    private string JournalFile => QueueFile + EventQueue.JournalSuffix;

    private EventQueue Open(int cap = 100, long byteCap = long.MaxValue, int compactAfterLines = 2_000)
    {
        var queue = new EventQueue(QueueFile, cap, (_, message) => _warnings.Add(message), byteCap, compactAfterLines);
        queue.Load();
        return queue;
    }

    private static QueuedEvent Event(string type, int padding = 0)
    {
        var id = Guid.NewGuid().ToString();
        return new QueuedEvent(id, "d", $$$"""{"insert_id":"{{{id}}}","event_type":"{{{type}}}","device_id":"d","event_properties":{"pad":"{{{new string('x', padding)}}}"}}""");
    }

    private static List<string> Types(IEnumerable<string> json) => [.. json.Select(static j => JsonDocument.Parse(j).RootElement.GetProperty("event_type").GetString()!)];

    private List<string> StoredTypes() => Types(EventQueue.ReadStored(QueueFile));

    [Fact]
    public void Changes_reach_the_journal_and_the_next_run_reads_them_back_through_snapshots()
    {
        var state = new ClientState(7, 1, 2);
        using (var queue = Open(compactAfterLines: 10))
        {
            for (var i = 0; i < 30; i++)
            {
                queue.Append([Event($"e{i}")], state with { NextEventId = 8 + i });
                if (i % 3 == 2)
                {
                    // Uploads take only events on disk, as the uploader does once the writer has caught up.
                    Assert.True(queue.WaitUntilDurable(TimeSpan.FromSeconds(10)));
                    queue.Remove(queue.Peek(1, int.MaxValue));
                }
            }

            Assert.True(queue.WaitUntilDurable(TimeSpan.FromSeconds(10)));
            Assert.Equal(20, StoredTypes().Count);
        }

        // The journal was started over after snapshots: each took a new number, and the journal holds
        // fewer than the 70 lines written.
        using (var snapshot = JsonDocument.Parse(File.ReadAllText(QueueFile)))
        {
            Assert.True(snapshot.RootElement.GetProperty("journal").GetInt64() >= 2, "the journal was never folded into a snapshot while it ran");
        }

        Assert.True(File.ReadAllLines(JournalFile).Length < 60, "the journal kept growing");
        using var next = Open();
        Assert.Equal([.. Enumerable.Range(10, 20).Select(static i => $"e{i}")], Types(next.Peek(100, int.MaxValue).Select(static e => e.Json)));
        Assert.Equal(37, next.State.NextEventId);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("torn", 2, false)]
    [InlineData("stale", 1, false)]
    [InlineData("damaged", 2, true)]
    [InlineData("replayed twice", 2, false)]
    public void A_journal_cut_short_left_from_before_a_snapshot_or_damaged_still_reads_as_a_whole_queue(string fault, int expected, bool warned)
    {
        var a = Event("a");
        var b = Event("b");
        File.WriteAllText(QueueFile, $$"""{"version":1,"journal":3,"next_event_id":5,"session_id":1,"last_event_time":1,"events":[{{a.Json}}]}""");
        var journal = fault switch
        {
            // A kill in the middle of a line: the line was never written.
            "torn" => $"#3\n+{b.Json}\n=6,1,1\n+{Event("c").Json[..20]}",
            // The snapshot was written after this journal, so the snapshot already holds what it says.
            "stale" => $"#2\n-{a.InsertId}\n+{b.Json}\n",
            "damaged" => $"#3\n+{{\"insert_id\":\n+{b.Json}\n?what\n",
            _ => $"#3\n+{a.Json}\n+{b.Json}\n+{b.Json}\n-{Guid.NewGuid()}\n",
        };
        File.WriteAllText(JournalFile, journal);

        using var queue = Open();
        Assert.Equal(expected == 2 ? ["a", "b"] : ["a"], Types(queue.Peek(10, int.MaxValue).Select(static e => e.Json)));
        Assert.Equal(warned, _warnings.Count > 0);
        Assert.Equal(fault == "torn" ? 6 : 5, queue.State.NextEventId);

        // Read once, folded into a new snapshot: the next run finds the same without the old journal.
        queue.Dispose();
        Assert.Equal(expected == 2 ? ["a", "b"] : ["a"], StoredTypes());
    }

    [Fact]
    public void The_queue_holds_a_byte_bound_beside_its_count_dropping_the_oldest_but_never_the_newest()
    {
        using var queue = Open(cap: 100, byteCap: 4_000);
        for (var i = 0; i < 10; i++)
        {
            queue.Append([Event($"e{i}", padding: 900)], ClientState.Fresh);
        }

        Assert.True(queue.Bytes <= 4_000, $"{queue.Bytes} bytes queued");
        Assert.True(queue.WaitUntilDurable(TimeSpan.FromSeconds(10)));
        Assert.Equal(["e7", "e8", "e9"], Types(queue.Peek(100, int.MaxValue).Select(static e => e.Json)));
        Assert.Contains(_warnings, static w => w.Contains("holds at most 3 KB of events; dropped the", StringComparison.Ordinal));

        queue.Append([Event("huge", padding: 10_000)], ClientState.Fresh);
        Assert.True(queue.WaitUntilDurable(TimeSpan.FromSeconds(10)));
        Assert.Equal(["huge"], StoredTypes());
    }

    [Fact]
    public void Queuing_an_event_at_a_full_queue_costs_the_caller_no_disk_work()
    {
        // A disk flush takes a millisecond or more; a queued line in memory, microseconds.
        const int events = 3_000;
        using var queue = Open(cap: 1_000);
        var prepared = Enumerable.Range(0, events).Select(static i => Event($"e{i}", padding: 200)).ToArray();
        var times = new double[events];
        for (var i = 0; i < events; i++)
        {
            var started = Stopwatch.GetTimestamp();
            queue.Append([prepared[i]], new ClientState(i + 2, 1, i));
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        Assert.True(queue.WaitUntilDurable(TimeSpan.FromSeconds(20)));
        Assert.Equal(1_000, queue.Count);
        var measured = times.Skip(events / 3).Order().ToArray();
        var median = measured[measured.Length / 2];
        var p99 = measured[(int)(measured.Length * 0.99)];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one event at a full queue: median {median:0.0000} ms, p99 {p99:0.0000} ms"));
        Assert.True(median < 0.05, string.Create(CultureInfo.InvariantCulture, $"queuing one event took {median:0.0000} ms (median)"));
        Assert.Equal(1_000, StoredTypes().Count);
    }
}
