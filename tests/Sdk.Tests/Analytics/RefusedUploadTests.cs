using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tether.Engine;
using Tether.Sdk.Analytics;
using static Tether.Testing.LocalHttpServer;

namespace Tether.Sdk.Tests.Analytics;

/// <summary>Refusals from something between the game and the service: a proxy's limits, a filter's verdicts, a portal's redirects.</summary>
[Collection("GameRun")]
public sealed class RefusedUploadTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static Dictionary<string, object> Props(int n) => new() { ["n"] = n };

    private static string TypeOf(JsonElement e) => e.GetProperty("event_type").GetString()!;

    [Theory]
    [InlineData("Request Entity Too Large")]
    [InlineData("<html><body><h1>413 Request Entity Too Large</h1>nginx</body></html>")]
    [InlineData("")]
    public void A_proxys_own_413_splits_the_batch_until_it_passes(string body)
    {
        // A proxy with a smaller limit than the service's: more than two events at once is too much for it.
        using var service = new FakeAnalyticsService((_, events) => events.Count > 2 ? new Reply(413, body) : null);
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient();
        var types = Enumerable.Range(0, 9).Select(static i => $"e{i}").ToList();
        foreach (var type in types)
        {
            client.LogEvent(type, Props(0));
        }

        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

        Assert.Equal(types, service.AcceptedEvents.Select(TypeOf).Order());
        Assert.Empty(bed.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_event_a_filter_keeps_refusing_is_kept_aside_once_and_everything_else_goes_out()
    {
        // A filter in between refuses every request that holds the one event it does not like, with a
        // plain page of its own, for good; everything else passes.
        using var service = new FakeAnalyticsService((_, events) => events.Any(static e => TypeOf(e) == "bad")
            ? new Reply(403, "<html><body>Forbidden by policy</body></html>")
            : null);
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient();
        foreach (var type in new[] { "e0", "e1", "e2", "bad", "e3", "e4", "e5" })
        {
            client.LogEvent(type, Props(0));
        }

        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

        Assert.Equal(["e0", "e1", "e2", "e3", "e4", "e5"], service.AcceptedEvents.Select(TypeOf).Order());
        var deadLetter = Path.Combine(bed.Folder, EventQueue.DeadLetterFileName);
        var kept = Assert.Single(File.ReadAllLines(deadLetter));
        using (var line = JsonDocument.Parse(kept))
        {
            Assert.Equal("bad", TypeOf(line.RootElement.GetProperty("event")));
            Assert.Equal(403, line.RootElement.GetProperty("status").GetInt32());
        }

        var logged = Assert.Single(bed.Lines(LogLevel.Error));
        Assert.Contains("'bad'", logged, StringComparison.Ordinal);
        Assert.Contains(deadLetter, logged, StringComparison.Ordinal);

        // Never sent again: not with the next events, not by the next run.
        var tries = service.Uploads.Count(static u => u.Events.Any(static e => TypeOf(e) == "bad"));
        client.LogEvent("e6", Props(6));
        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0 && service.AcceptedEvents.Count == 7, "the next event");
        client.Dispose();
        var next = bed.StartClient();
        next.LogEvent("e7", Props(7));
        next.Flush();
        bed.WaitUntil(() => next.QueuedEventCount == 0 && service.AcceptedEvents.Count == 8, "the next run's event");
        Assert.Equal(tries, service.Uploads.Count(static u => u.Events.Any(static e => TypeOf(e) == "bad")));
        Assert.Single(File.ReadAllLines(deadLetter));
    }

    [Fact]
    public void A_redirect_is_logged_without_the_user_part_or_query_of_where_it_points()
    {
        const string password = "hunter2secret";
        const string token = "tok3n-in-the-query";
        AnalyticsTestBed? bed = null;
        using var service = new FakeAnalyticsService((index, _) => index < 2
            ? new Reply(302, Location: $"http://admin:{password}@127.0.0.1:{bed!.Service.Address.Port}/landing?token={token}#{token}")
            : null);
        using (bed = new AnalyticsTestBed(service))
        {
            var client = bed.StartClient();
            client.LogEvent("e0", Props(0));
            client.Flush();
            bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

            var warnings = bed.Lines(LogLevel.Warning).Where(static l => l.Contains("answered 302", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, warnings.Count);
            Assert.All(warnings, w => Assert.Contains($"127.0.0.1:{service.Address.Port}/landing", w, StringComparison.Ordinal));
            Assert.DoesNotContain(bed.AllLines, static l => l.Contains(password, StringComparison.Ordinal) || l.Contains(token, StringComparison.Ordinal) || l.Contains("admin", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("http://admin:pw-secret@10.0.0.2:8080/up?api_key=key-secret#frag-secret", "http://…@10.0.0.2:8080/up?…")]
    [InlineData("https://collector.example.test/2/up?key=key-secret", "https://collector.example.test/2/up?…")]
    [InlineData("https://collector.example.test/up", "https://collector.example.test/up")]
    [InlineData("admin:pw-secret@collector/up?key=key-secret", "…@collector/up?…")]
    [InlineData("ftp://pw-secret@10.0.0.2/x", "ftp://…@10.0.0.2/x")]
    [InlineData("not an address ?key-secret", "not an address ?…")]
    public void Addresses_are_shown_without_what_may_be_secret(string address, string shown)
    {
        Assert.Equal(shown, AnalyticsSettings.Shown(address));
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Host.Length > 0)
        {
            Assert.Equal(shown, AnalyticsSettings.Shown(uri));
        }

        Assert.DoesNotContain("secret", AnalyticsSettings.Shown(address), StringComparison.Ordinal);
    }

    [Fact]
    public void Logging_an_event_while_a_refusing_service_keeps_the_queue_full_costs_the_main_thread_no_disk_work()
    {
        const int cap = 1_000;
        using var service = new FakeAnalyticsService(static (_, _) => new Reply(503, "down for maintenance"));
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient(bed.Settings with { MaxQueuedEvents = cap, FlushQueueSize = 30, Backoff = [TimeSpan.FromMilliseconds(50)] });
        var props = new Dictionary<string, object> { ["level_id"] = 12, ["moves"] = 40, ["name"] = "Level12" };
        for (var i = 0; i < cap; i++)
        {
            client.LogEvent("fill", props);
        }

        var times = new double[2_000];
        for (var i = 0; i < times.Length; i++)
        {
            var started = Stopwatch.GetTimestamp();
            client.LogEvent("start_level", props);
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        Assert.Equal(cap, client.QueuedEventCount);
        Array.Sort(times);
        var (median, p99) = (times[times.Length / 2], times[(int)(times.Length * 0.99)]);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one event logged at a full queue: median {median:0.0000} ms, p99 {p99:0.0000} ms"));
        Assert.True(median < 0.05, string.Create(CultureInfo.InvariantCulture, $"logging one event took {median:0.0000} ms (median) on the caller's thread"));
    }
}
