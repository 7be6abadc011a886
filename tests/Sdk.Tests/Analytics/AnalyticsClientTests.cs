/*
 * Tests an analytics client end to end against a local fake service: how it queues events on disk,
 * batches, retries, splits, drops and sends them. A typical test scripts the service's replies by
 * request index or batch content, where a null reply means the upload is taken, then builds a test
 * bed around that service and starts a client. It logs events and waits for the queue count to
 * reach zero, because uploading runs apart from the logging calls. It then compares three views
 * that must agree: what the service accepted, what is still stored on disk, and what was logged.
 * Starting a second client on the same bed stands for a restart of the game.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Tether.Engine;
using Tether.Sdk.Analytics;
using static Tether.Testing.LocalHttpServer;

namespace Tether.Sdk.Tests.Analytics;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, so these take turns with
/// any other class that joins the same collection.
/// </summary>
[Collection("GameRun")]
public sealed class AnalyticsClientTests
{
    private const string Key = AnalyticsTestBed.Key;

    private static Dictionary<string, object> Props(int n) => new() { ["n"] = n };

    /// <summary>
    /// GetProperty throws when the field is missing, so an event without a type fails the test here
    /// instead of comparing as null.
    /// </summary>
    private static string TypeOf(JsonElement e) => e.GetProperty("event_type").GetString()!;

    /// <summary>
    /// Passes when the accepted events are exactly the expected ones, in any order. Both sides are
    /// sorted but not made distinct, so an event accepted twice fails: e0, e0, e1 doesn't equal e0,
    /// e1. Tests that care about order must check it themselves.
    /// </summary>
    private static void AssertEachOnce(IEnumerable<string> expectedTypes, List<JsonElement> accepted)
    {
        Assert.Equal(expectedTypes.Order(), accepted.Select(TypeOf).Order());
        // Equal types alone would not show two different events sharing one insert id, so the ids
        // are checked for uniqueness as well.
        var ids = accepted.Select(static e => e.GetProperty("insert_id").GetString()).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Events_are_on_disk_before_they_are_sent_and_go_out_in_well_formed_requests()
    {
        // Declared before the service because the arrival callback reads the bed, while the bed's
        // constructor needs the service. The callback runs when an upload arrives, and by then the
        // bed has been assigned.
        AnalyticsTestBed? bed = null;
        // Ids that were missing from disk when their upload arrived. They are gathered here and
        // asserted at the end of the test, since a failed assertion inside the service's callback
        // would not be raised in the test method.
        var notStoredWhenSent = new ConcurrentBag<string>();
        using var service = new FakeAnalyticsService(onArrival: upload =>
        {
            var stored = bed!.StoredInsertIds();
            foreach (var id in upload.InsertIds.Where(id => !stored.Contains(id)))
            {
                notStoredWhenSent.Add(id);
            }
        });
        // The bed has its own block, so it is disposed before the service it talks to.
        using (bed = new AnalyticsTestBed(service))
        {
            // Session events are switched on for this test. Tests that leave the bed's settings
            // alone expect to see no session_start among their accepted events.
            var client = bed.StartClient(bed.Settings with { AutomaticSessionEvents = true });
            client.SetOnce("InstallDate", 20261223);
            client.Add("LaunchCount", 1);
            client.Set("Level", 3L);
            client.Set("Name", "Ada");
            client.Set("Volume", 0.25f);
            // An event with an empty type must vanish with a warning: it is absent from the eight
            // types expected below, and the warning is checked near the end.
            client.LogEvent("", Props(0));
            // Covers an integer, a fraction and a string in one event. The 2000-character string
            // must come out cut to 1024.
            client.LogEvent("start_level", new Dictionary<string, object> { ["level_id"] = 1, ["count"] = 2, ["ratio"] = 0.5, ["name"] = new string('x', 2000) });
            client.LogRevenue("gem_pack", 2, 0.99, "receipt-data", "receipt-sig");
            client.Flush();
            // Waits for both conditions, so that the checks below find an emptied queue and a
            // recorded upload.
            bed.WaitUntil(() => client.QueuedEventCount == 0 && service.Uploads.Count > 0, "the upload");

            var upload = Assert.Single(service.Uploads);
            Assert.Equal("application/json", upload.ContentType);
            Assert.Equal(Key, upload.Root.GetProperty("api_key").GetString());
            Assert.EndsWith("Z", upload.Root.GetProperty("client_upload_time").GetString(), StringComparison.Ordinal);
            Assert.True(DateTimeOffset.TryParse(upload.Root.GetProperty("client_upload_time").GetString(), out _));
            var events = upload.Events;
            // Five property calls give five $identify events in call order. The client puts
            // session_start in front of start_level by itself, and the revenue call becomes the
            // eighth event.
            Assert.Equal(["$identify", "$identify", "$identify", "$identify", "$identify", "session_start", "start_level", "revenue_amount"], events.Select(TypeOf));

            var deviceId = client.DeviceId!;
            Assert.Equal(deviceId, bed.Run.Store.GetString(AnalyticsClient.DeviceIdKey));
            // A device id is a GUID with the letter R appended, so the last character is cut off
            // before parsing.
            Assert.EndsWith("R", deviceId, StringComparison.Ordinal);
            Assert.True(Guid.TryParse(deviceId[..^1], out _));
            Assert.All(events, e =>
            {
                Assert.Equal(deviceId, e.GetProperty("device_id").GetString());
                Assert.True(Guid.TryParse(e.GetProperty("insert_id").GetString(), out _));
                Assert.Equal("tether-client/1.0", e.GetProperty("library").GetString());
                Assert.All(new[] { "platform", "os_name", "os_version", "app_version" }, name => Assert.False(string.IsNullOrEmpty(e.GetProperty(name).GetString())));
                // The bound tells milliseconds from seconds: a present-day Unix time in seconds is
                // below two billion and would fail.
                Assert.True(e.GetProperty("time").GetInt64() > 1_700_000_000_000);
            });
            Assert.Equal(events.Count, events.Select(static e => e.GetProperty("insert_id").GetString()).Distinct().Count());
            var eventIds = events.Select(static e => e.GetProperty("event_id").GetInt64()).ToList();
            // Equal to its own sorted copy means the ids never go down, and the distinct count
            // rules out repeats. Together they demand strictly rising ids, while gaps would still
            // pass.
            Assert.Equal(eventIds.Order(), eventIds);
            Assert.Equal(eventIds.Count, eventIds.Distinct().Count());

            Assert.Equal(
                ["""{"$setOnce":{"InstallDate":20261223}}""", """{"$add":{"LaunchCount":1}}""", """{"$set":{"Level":3}}""", """{"$set":{"Name":"Ada"}}""", """{"$set":{"Volume":0.25}}"""],
                events.Take(5).Select(static e => e.GetProperty("user_properties").GetRawText()));

            // Property changes do not open a session; the first event does, announced by session_start.
            Assert.All(events.Take(5), static e => Assert.Equal(-1, e.GetProperty("session_id").GetInt64()));
            // Index 5 is session_start, after the five $identify events. A session's id is the
            // time of the event that opens it, and the events that follow carry that same id.
            var start = events[5];
            Assert.Equal(start.GetProperty("time").GetInt64(), start.GetProperty("session_id").GetInt64());
            Assert.All(events.Skip(6), e => Assert.Equal(start.GetProperty("session_id").GetInt64(), e.GetProperty("session_id").GetInt64()));

            var level = events[6].GetProperty("event_properties");
            Assert.Equal(1, level.GetProperty("level_id").GetInt32());
            Assert.Equal(2, level.GetProperty("count").GetInt32());
            Assert.Equal(0.5, level.GetProperty("ratio").GetDouble());
            Assert.Equal(1024, level.GetProperty("name").GetString()!.Length);
            Assert.Equal(
                """{"$productId":"gem_pack","$quantity":2,"$price":0.99,"$receipt":"receipt-data","$receiptSig":"receipt-sig"}""",
                events[7].GetProperty("event_properties").GetRawText());

            Assert.Contains(bed.Lines(LogLevel.Warning), static l => l.Contains("without a type was dropped", StringComparison.Ordinal));
            // Checked after the upload has finished. The first line proves every id was stored on
            // arrival, the second that accepted events were taken off the disk again.
            Assert.Empty(notStoredWhenSent);
            Assert.Empty(bed.StoredInsertIds());
        }
    }

    [Fact]
    public void Refused_uploads_are_retried_until_taken_and_every_event_is_accepted_exactly_once()
    {
        // The first five requests are refused, each with a different status and a body that is
        // JSON, HTML, plain text or empty. From the sixth on, null lets the upload through.
        using var service = new FakeAnalyticsService((index, _) => index switch
        {
            0 => new Reply(500, """{"code":500,"error":"Internal error"}"""),
            1 => new Reply(502, "<html><body>Bad gateway</body></html>"),
            2 => new Reply(429, """{"code":429,"error":"Too many requests for some devices","eps_threshold":30,"throttled_devices":{}}"""),
            3 => new Reply(503, "Service Unavailable"),
            4 => new Reply(504, ""),
            _ => null,
        });
        using var bed = new AnalyticsTestBed(service);
        // With a batch size of two, the three events below start uploading without a call to
        // Flush.
        var client = bed.StartClient(bed.Settings with { FlushQueueSize = 2 });
        for (var i = 0; i < 3; i++)
        {
            client.LogEvent($"e{i}", Props(i));
        }

        // The next four events are logged only after three refusals, so they join a queue that is
        // already being retried. This shows that new events neither disturb nor duplicate the
        // batch in hand.
        bed.WaitUntil(() => service.Uploads.Count >= 3, "a few refusals");
        for (var i = 3; i < 7; i++)
        {
            client.LogEvent($"e{i}", Props(i));
        }

        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

        AssertEachOnce(Enumerable.Range(0, 7).Select(static i => $"e{i}"), service.AcceptedEvents);

        // The refused batches came back with the insert ids they had.
        var accepted = service.AcceptedEvents.Select(static e => e.GetProperty("insert_id").GetString()).ToHashSet();
        // A retry that gave its events new insert ids would fail here, because the ids from the
        // refused attempts would be missing from the accepted ones.
        Assert.All(service.Uploads.Where(static u => u.Status != 200).SelectMany(static u => u.InsertIds), id => Assert.Contains(id, accepted));
        foreach (var status in new[] { 500, 502, 429, 503, 504 })
        {
            Assert.Contains(bed.Lines(LogLevel.Warning), l => l.Contains($"answered {status} to an upload", StringComparison.Ordinal));
        }

        Assert.DoesNotContain(bed.AllLines, static l => l.Contains(Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case leaves one trigger able to act. With 50 ms and a batch of 100, three events can't
    /// fill a batch, so the interval must send them. With an hour and a batch of 3, the third event
    /// fills the batch long before the interval ends.
    /// </summary>
    [Theory]
    [InlineData(50, 100)]
    [InlineData(3_600_000, 3)]
    public void Events_go_out_on_the_interval_or_as_soon_as_a_batch_is_full_without_a_flush(int intervalMs, int batchSize)
    {
        using var service = new FakeAnalyticsService();
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient(bed.Settings with { FlushInterval = TimeSpan.FromMilliseconds(intervalMs), FlushQueueSize = batchSize });
        for (var i = 0; i < 3; i++)
        {
            client.LogEvent($"e{i}", Props(i));
        }

        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");
        AssertEachOnce(["e0", "e1", "e2"], service.AcceptedEvents);
    }

    [Fact]
    public void While_the_service_cannot_be_reached_events_stay_queued_and_go_out_when_it_is_back()
    {
        // Nothing listens on this port until the second service starts on it further down, so the
        // first attempts fail to connect. The service handed to the bed gets no uploads, as the
        // client's endpoint is overridden.
        var port = LocalHttpServer.FreePort();
        using var bed = new AnalyticsTestBed(new FakeAnalyticsService());
        var client = bed.StartClient(bed.Settings with { Endpoint = new Uri($"http://127.0.0.1:{port}/") });
        client.LogEvent("e0", Props(0));
        client.LogEvent("e1", Props(1));
        client.Flush();
        // Three logged failures prove that the client keeps trying. The two events must still be
        // in the queue and on disk after that.
        bed.WaitUntil(() => bed.Lines(LogLevel.Warning).Count(static l => l.Contains("failed", StringComparison.Ordinal)) >= 3, "a few failed attempts");
        Assert.Equal(2, client.QueuedEventCount);
        Assert.Equal(2, bed.StoredInsertIds().Count);

        // There is no further Flush: the client's own retries must find the service once it is up.
        using var service = new FakeAnalyticsService(port: port);
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty once the service is up");
        AssertEachOnce(["e0", "e1"], service.AcceptedEvents);
    }

    [Fact]
    public void A_client_stopped_before_its_upload_leaves_its_events_to_the_next_one()
    {
        using var service = new FakeAnalyticsService();
        using var bed = new AnalyticsTestBed(service);
        var first = bed.StartClient();
        for (var i = 0; i < 3; i++)
        {
            first.LogEvent($"e{i}", Props(i));
        }

        var deviceId = first.DeviceId;
        // Disposed without a Flush. The stored ids are read after this, when the client has
        // finished with the queue, and the short idle shows that nothing goes out late.
        first.Dispose();
        var stored = bed.StoredInsertIds();
        bed.Idle(100);
        Assert.Equal(0, service.RequestCount);
        Assert.Equal(3, stored.Count);

        var second = bed.StartClient();
        second.LogEvent("e3", Props(3));
        second.Flush();
        bed.WaitUntil(() => second.QueuedEventCount == 0 && service.AcceptedEvents.Count == 4, "the old and new events");

        var accepted = service.AcceptedEvents;
        AssertEachOnce(["e0", "e1", "e2", "e3"], accepted);
        // Compared in order, not sorted: the three leftovers go out ahead of the new event, with
        // the insert ids they had on disk. The device id also carries over, and event ids keep
        // rising across the restart.
        Assert.Equal(stored, accepted.Take(3).Select(static e => e.GetProperty("insert_id").GetString()));
        Assert.All(accepted, e => Assert.Equal(deviceId, e.GetProperty("device_id").GetString()));
        Assert.True(accepted[3].GetProperty("event_id").GetInt64() > accepted[2].GetProperty("event_id").GetInt64());
    }

    [Fact]
    public void Too_large_batches_are_halved_and_one_event_still_too_large_is_dropped()
    {
        const string tooLarge = """{"code":413,"error":"Payload too large"}""";
        // Refuses on two grounds. More than two events is too large whatever they are, so six
        // events or a half of three must be split further. A batch holding "big" is refused at any
        // size, so splitting goes on until it stands alone, and then it is dropped with an error.
        using var service = new FakeAnalyticsService((_, events) =>
            events.Count > 2 || events.Any(static e => TypeOf(e) == "big") ? new Reply(413, tooLarge) : null);
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient();
        foreach (var type in new[] { "e0", "e1", "big", "e2", "e3", "e4" })
        {
            client.LogEvent(type, Props(0));
        }

        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

        AssertEachOnce(["e0", "e1", "e2", "e3", "e4"], service.AcceptedEvents);
        Assert.Contains(bed.Lines(LogLevel.Error), static l => l.Contains("too large for the service and was dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_request_drops_only_the_events_it_names()
    {
        // The three lists name events by their index in the batch. Index 1 has an invalid field
        // and index 3 is silenced, so e1 and e3 are dropped.
        using var service = new FakeAnalyticsService((index, _) => index == 0
            ? new Reply(400, """{"code":400,"error":"Invalid field values on some events","events_with_invalid_fields":{"time":[1]},"events_with_missing_fields":{"event_type":[7]},"silenced_events":[3]}""")
            : null);
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient();
        for (var i = 0; i < 5; i++)
        {
            client.LogEvent($"e{i}", Props(i));
        }

        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

        // Index 7 is outside the batch of five and names nothing.
        AssertEachOnce(["e0", "e2", "e4"], service.AcceptedEvents);
        // One refused upload and one with the three remaining events. A client that split the
        // batch or retried it unchanged would need more requests.
        Assert.Equal(2, service.Uploads.Count);
        Assert.Contains(bed.Lines(LogLevel.Warning), static l => l.Contains("dropped the 2 events it named", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each body fails to prove that the service itself rejected the events: it is not JSON, it
    /// lacks a code, or its code differs from the HTTP status, as with 403 inside a 400. Even the
    /// one that lists index 0 as invalid must not cost an event, because it carries no code. The
    /// 429 case names this client's own device as over its quota, which is a reason to wait and not
    /// to drop.
    /// </summary>
    [Theory]
    [InlineData(400, "Bad Request")]
    [InlineData(400, "<html><body><h1>Sign in to the hotel network</h1></body></html>")]
    [InlineData(400, "")]
    [InlineData(400, """{"error":"blocked by policy"}""")]
    [InlineData(400, """{"events_with_invalid_fields":{"time":[0]}}""")]
    [InlineData(400, """{"code":403,"error":"Invalid API key"}""")]
    [InlineData(400, "Invalid API key")]
    [InlineData(403, "<html><body>Forbidden</body></html>")]
    [InlineData(407, "Proxy Authentication Required")]
    [InlineData(413, "<html><body>413 Request Entity Too Large</body></html>")]
    [InlineData(429, """{"exceeded_daily_quota_devices":{"DEVICE":1}}""")]
    public void A_refusal_that_is_not_the_services_own_error_keeps_every_event_until_it_is_taken(int status, string body)
    {
        // A proxy or captive portal may answer like this for as long as the player sits behind it:
        // far more often than any fixed number of tries.
        const int refusals = 12;
        // Declared ahead of the service because a reply may need the client's device id. The id is
        // read when a request comes in, after StartClient has returned and assigned the variable.
        AnalyticsClient? client = null;
        using var service = new FakeAnalyticsService((index, _) => index < refusals
            ? new Reply(status, body.Replace("DEVICE", client!.DeviceId, StringComparison.Ordinal))
            : null);
        using var bed = new AnalyticsTestBed(service);
        client = bed.StartClient();
        client.LogEvent("e0", Props(0));
        client.LogEvent("e1", Props(1));
        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

        // Requests 0 to 11 are refused, so at least a thirteenth is needed for the events to get
        // through.
        Assert.True(service.Uploads.Count > refusals);
        AssertEachOnce(["e0", "e1"], service.AcceptedEvents);
        Assert.Empty(bed.Lines(LogLevel.Error));
        Assert.DoesNotContain(bed.Lines(LogLevel.Warning), static l => l.Contains("dropped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_a_failed_upload_that_is_never_followed(int status)
    {
        // Three redirects point to the landing path, then uploads are taken. If the client
        // followed one, the landing path would be requested and the count of other requests would
        // not be zero.
        using var service = new FakeAnalyticsService((index, _) => index < 3 ? new Reply(status, Location: FakeAnalyticsService.LandingPath) : null);
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient();
        client.LogEvent("e0", Props(0));
        client.LogEvent("e1", Props(1));
        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

        Assert.Equal(0, service.OtherRequestCount);
        AssertEachOnce(["e0", "e1"], service.AcceptedEvents);
        // The warning must give the redirect target as an absolute address, so the relative
        // landing path is resolved against the service's address first.
        var where = new Uri(service.Address, FakeAnalyticsService.LandingPath).ToString();
        Assert.Equal(3, bed.Lines(LogLevel.Warning).Count(l => l.Contains($"answered {status} to an upload", StringComparison.Ordinal) && l.Contains(where, StringComparison.Ordinal)));
        Assert.DoesNotContain(bed.AllLines, static l => l.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_service_refusal_that_names_no_event_is_narrowed_down_to_the_events_it_refuses()
    {
        // This reply does carry the service's own code but no indexes, so the client has to find
        // the culprit by sending smaller batches. Batches without "bad" are taken on the way, and
        // the refusal of "bad" on its own identifies it.
        using var service = new FakeAnalyticsService((_, events) => events.Any(static e => TypeOf(e) == "bad")
            ? new Reply(400, """{"code":400,"error":"Invalid request"}""")
            : null);
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient();
        foreach (var type in new[] { "e0", "e1", "bad", "e2", "e3" })
        {
            client.LogEvent(type, Props(0));
        }

        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

        AssertEachOnce(["e0", "e1", "e2", "e3"], service.AcceptedEvents);
        // Exactly one error line, naming the dropped type: the refusals met while narrowing down
        // must not be logged as errors.
        var dropped = Assert.Single(bed.Lines(LogLevel.Error));
        Assert.Contains("'bad'", dropped, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both replies fault the key or the whole request, so no later batch could fare better. The
    /// client gives up the batch in hand and stops uploading, in contrast to refusals it retries.
    /// </summary>
    [Theory]
    [InlineData("""{"code":400,"error":"Invalid API key: 0123456789abcdef0123456789abcdef"}""")]
    [InlineData("""{"code":400,"error":"Request missing required field","missing_field":"api_key"}""")]
    public void A_refused_key_or_request_drops_the_batch_and_stops_uploads_without_logging_the_key(string reply)
    {
        using var service = new FakeAnalyticsService((_, _) => new Reply(400, reply));
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient();
        client.LogEvent("e0", Props(0));
        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the batch to be dropped");

        client.LogEvent("e1", Props(1));
        client.Flush();
        bed.Idle(150);

        // The event logged after the stop stays queued and causes no second request, even with an
        // explicit Flush.
        Assert.Equal(1, service.RequestCount);
        Assert.Equal(1, client.QueuedEventCount);
        Assert.Contains(bed.Lines(LogLevel.Error), static l => l.Contains("stopped uploading", StringComparison.Ordinal));
        Assert.DoesNotContain(bed.AllLines, static l => l.Contains(Key, StringComparison.Ordinal));
        // A record's generated ToString prints its public members, so the settings must keep the
        // key out of theirs or it would leak wherever they are logged.
        Assert.DoesNotContain(Key, bed.Settings.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(Key, true)]
    public void Without_a_key_or_after_opting_out_nothing_is_stored_or_sent(string? key, bool optOut)
    {
        using var service = new FakeAnalyticsService();
        using var bed = new AnalyticsTestBed(service);
        // With a batch size of one, any event that slipped into the queue would be due for upload
        // at once, so a leak shows within the short idle below.
        var client = bed.StartClient(bed.Settings with { ApiKey = key, OptOut = optOut, FlushQueueSize = 1 });
        client.SetOnce("InstallDate", 20261223);
        client.LogEvent("e0", Props(0));
        client.LogRevenue("p", 1, 1.0, "r", "s");
        client.Flush();
        bed.Idle(150);

        Assert.False(client.IsActive);
        Assert.Equal(0, service.RequestCount);
        Assert.False(bed.AnythingStored);
        // An inactive client must not even create a device id, so the store has no such entry.
        Assert.False(bed.Run.Store.HasKey(AnalyticsClient.DeviceIdKey));
    }

    [Fact]
    public void The_stored_queue_is_bounded_dropping_the_oldest()
    {
        using var service = new FakeAnalyticsService();
        using var bed = new AnalyticsTestBed(service);
        // Room for three events and five logged: e3 pushes out e0, then e4 pushes out e1. Each
        // append drops a single event, which is why the warning checked below speaks of 1 and not
        // 2.
        var client = bed.StartClient(bed.Settings with { MaxQueuedEvents = 3 });
        for (var i = 0; i < 5; i++)
        {
            client.LogEvent($"e{i}", Props(i));
        }

        // The writer may be seen between its commits: wait for the newest event to reach the disk.
        bed.WaitUntil(() => bed.StoredEvents() is { Count: > 0 } stored && TypeOf(stored[^1]) == "e4", "the queue's writer");
        Assert.Equal(["e2", "e3", "e4"], bed.StoredEvents().Select(TypeOf));

        Assert.Contains(bed.Lines(LogLevel.Warning), static l => l.Contains("holds at most 3 events; dropped the 1 oldest", StringComparison.Ordinal));
        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");
        AssertEachOnce(["e2", "e3", "e4"], service.AcceptedEvents);
    }

    [Fact]
    public void A_damaged_queue_file_is_set_aside_and_does_not_stall_uploads()
    {
        using var service = new FakeAnalyticsService();
        using var bed = new AnalyticsTestBed(service);
        const string damaged = "{\"version\":1,\"events\":[{\"event_type\":\"x\",\"insert_id\":";
        // JSON that breaks off in the middle of an event. It has to be in place before
        // StartClient, since the client meets it when it loads its queue.
        File.WriteAllText(bed.QueueFile, damaged);

        var client = bed.StartClient();
        client.LogEvent("e0", Props(0));
        client.Flush();
        bed.WaitUntil(() => client.QueuedEventCount == 0, "the queue to empty");

        AssertEachOnce(["e0"], service.AcceptedEvents);
        // The damaged file is renamed with a suffix and its text kept unchanged, and the warning
        // tells where it went. The client carries on with a fresh queue.
        var aside = Assert.Single(Directory.GetFiles(bed.Folder, "analytics-queue.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(bed.Lines(LogLevel.Warning), l => l.Contains("is damaged", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void Shutdown_is_bounded_the_main_thread_never_waits_for_the_network_and_nothing_is_lost()
    {
        // The first upload hangs well past the shutdown bound; later ones are taken.
        using var service = new FakeAnalyticsService((index, _) => index == 0 ? new Reply(200, FakeAnalyticsService.Accepted, TimeSpan.FromSeconds(30)) : null);
        using var bed = new AnalyticsTestBed(service);
        var client = bed.StartClient();
        client.LogEvent("e0", Props(0));
        client.Flush();
        bed.WaitUntil(() => service.RequestCount == 1, "the hanging upload");

        var clock = Stopwatch.StartNew();
        for (var i = 1; i <= 10; i++)
        {
            client.LogEvent($"e{i}", Props(i));
            client.Flush();
        }

        // Measured while the first upload is still hanging. Ten events with a Flush each must
        // return within a second, so neither call may wait for the request in flight.
        var logging = clock.Elapsed;
        clock.Restart();
        client.Shutdown(TimeSpan.FromMilliseconds(300));
        var shutdown = clock.Elapsed;

        Assert.True(logging < TimeSpan.FromSeconds(1), $"logging 10 events took {logging.TotalMilliseconds} ms");
        // The lower limit shows that shutdown really uses its 300 ms to let the upload finish. The
        // upper one shows that it gives up long before the 30 s reply, with slack for a slow
        // machine.
        Assert.True(shutdown >= TimeSpan.FromMilliseconds(250) && shutdown < TimeSpan.FromSeconds(2), $"shutdown took {shutdown.TotalMilliseconds} ms");
        Assert.False(client.IsActive);
        // All eleven events, e0 to e10, are still on disk. e0 was sent, but an upload without an
        // answer doesn't count as delivered, so it stays for the next run.
        Assert.Equal(11, bed.StoredInsertIds().Count);

        var next = bed.StartClient();
        bed.WaitUntil(() => next.QueuedEventCount == 0, "the next run to send the leftovers");
        AssertEachOnce(Enumerable.Range(0, 11).Select(static i => $"e{i}"), service.AcceptedEvents);
    }

    [Fact]
    public void Sessions_continue_within_five_minutes_end_after_and_survive_a_restart()
    {
        // Time moves only when the test sets it, so session ids and event times can be compared
        // exactly.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));
        var t0 = clock.Now.ToUnixTimeMilliseconds();
        using var service = new FakeAnalyticsService();
        using var bed = new AnalyticsTestBed(service);
        var settings = bed.Settings with { Clock = clock, AutomaticSessionEvents = true };
        var client = bed.StartClient(settings);
        client.LogEvent("a", Props(0));
        clock.Now = clock.Now.AddMinutes(4);
        client.LogEvent("b", Props(1));
        // Six minutes after "b" is past the five-minute limit, so logging "c" first closes the old
        // session and opens a new one.
        clock.Now = clock.Now.AddMinutes(6);
        client.LogEvent("c", Props(2));
        client.Dispose();

        // Two minutes after "c", so the new client must pick up the stored session instead of
        // starting its own. The dispose before it writes no session_end.
        clock.Now = clock.Now.AddMinutes(2);
        var next = bed.StartClient(settings);
        next.LogEvent("d", Props(3));
        next.Flush();
        bed.WaitUntil(() => next.QueuedEventCount == 0, "the queue to empty");

        const long minute = 60_000;
        // Each row is type, session id and time. The session_end is written only when "c" arrives
        // at minute 10, yet it carries the old session's id and the time of its last event, minute
        // 4. "d" at minute 12 keeps the session opened at minute 10.
        Assert.Equal(
            [
                ("session_start", t0, t0), ("a", t0, t0), ("b", t0, t0 + (4 * minute)),
                ("session_end", t0, t0 + (4 * minute)), ("session_start", t0 + (10 * minute), t0 + (10 * minute)), ("c", t0 + (10 * minute), t0 + (10 * minute)),
                ("d", t0 + (10 * minute), t0 + (12 * minute)),
            ],
            service.AcceptedEvents.Select(static e => (TypeOf(e), e.GetProperty("session_id").GetInt64(), e.GetProperty("time").GetInt64())));
        var ids = service.AcceptedEvents.Select(static e => e.GetProperty("event_id").GetInt64()).ToList();
        // Seven events numbered 1 to 7 without a gap: session events use the same counter as
        // logged ones, and it carries on after the restart.
        Assert.Equal(Enumerable.Range(1, 7).Select(static i => (long)i), ids);
    }
}
