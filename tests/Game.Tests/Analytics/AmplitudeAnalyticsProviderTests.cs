/*
 * Sends events through AmplitudeAnalyticsProvider and the shared AnalyticsClient to a fake
 * service, then reads back what the service accepted. Each test calls StartBed before it makes a
 * provider, so that the client already has the bed's settings and folder. Tests that expect events
 * then call Deliver, which flushes the client and waits. AnalyticsClient.Instance is shared by the
 * whole process, so the class belongs to the GameRun collection, whose tests xUnit does not run in
 * parallel with each other.
 */
using System.Text.Json;
using Common.Analytics;
using Common.Analytics.Providers;
using Tether.Engine;
using Tether.Sdk.Analytics;

namespace Tether.Game.Tests.Analytics;

[Collection("GameRun")]
public sealed class AmplitudeAnalyticsProviderTests
{
    private static string TypeOf(JsonElement e) => e.GetProperty("event_type").GetString()!;

    private static AnalyticsTestBed StartBed(FakeAnalyticsService service, bool isEditor = false)
    {
        var bed = new AnalyticsTestBed(service, isEditor);
        AnalyticsClient.Instance.Configure(bed.Settings, bed.Folder);
        return bed;
    }

    private static List<JsonElement> Deliver(AnalyticsTestBed bed, int expected)
    {
        AnalyticsClient.Instance.Flush();
        // The expected count is a lower limit. Waiting for the queue to empty as well lets surplus
        // events arrive, so that the checks on the returned list can catch them.
        bed.WaitUntil(() => bed.Service.AcceptedEvents.Count >= expected && AnalyticsClient.Instance.QueuedEventCount == 0, $"{expected} events");
        return bed.Service.AcceptedEvents;
    }

    [Fact]
    public void A_device_run_delivers_the_level_events_and_the_install_properties()
    {
        using var service = new FakeAnalyticsService();
        using var bed = StartBed(service);
        AnalyticsController.AddProvider(new FacebookAnalyticsProvider());
        AnalyticsController.AddProvider(new AmplitudeAnalyticsProvider());
        ProxyAnalytics.StartLevel(3, 1);
        ProxyAnalytics.EndLevel(3, 1);
        var events = Deliver(bed, 5);

        // The order matters here, because the checks below pick events by index.
        Assert.Equal(["$identify", "$identify", "session_start", "start_level", "end_level"], events.Select(TypeOf));
        Assert.Equal("""{"$setOnce":{"InstallDate":20261223}}""", events[0].GetProperty("user_properties").GetRawText());
        Assert.Equal("""{"$add":{"LaunchCount":1}}""", events[1].GetProperty("user_properties").GetRawText());
        // The raw text is compared, so the order of the properties and the whole-number form of
        // the values count too.
        Assert.Equal("""{"level_id":3,"count":1}""", events[3].GetProperty("event_properties").GetRawText());
        Assert.Equal("""{"level_id":3,"count":1}""", events[4].GetProperty("event_properties").GetRawText());
        Assert.All(service.Uploads, u => Assert.Equal(AnalyticsTestBed.Key, u.Root.GetProperty("api_key").GetString()));
        Assert.Contains("Analytics Amplitude init done", bed.Lines(LogLevel.Info));

        // The provider turned the client's own chatter off; problems would still be logged.
        Assert.DoesNotContain(bed.Lines(LogLevel.Info), static l => l.StartsWith("Analytics: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Purchases_become_revenue_and_user_properties_keep_only_the_types_the_client_takes()
    {
        using var service = new FakeAnalyticsService();
        using var bed = StartBed(service);
        var provider = new AmplitudeAnalyticsProvider();
        provider.SendPurchase(new PurchaseAnalyticsData("gems_100", "EUR", 0.99f, "t-1", "sig-1", "receipt-1", "payload", "order-1"));
        // Nothing may come of this call at the service: the single revenue event below is the
        // purchase, and the last check allows no other kind of event for it.
        provider.SendSubscription(new SubscriptionAnalyticsData("vip", "EUR", 4.99f, "t-2", "sig-2", "r", "now", "o", "tok"));
        // Of these nine values, the float, string, int, long and bool must arrive. The double,
        // short, null and DateTime must be dropped without an exception, even though 0.5 is the
        // same number as the accepted 0.5f.
        foreach (var value in new object?[] { 0.5f, "blue", 7, 8L, true, 0.5, (short)3, null, new DateTime(2026, 1, 1) })
        {
            provider.SetUserProperty("p", value!);
        }

        var events = Deliver(bed, 8);

        var revenue = Assert.Single(events, static e => TypeOf(e) == "revenue_amount").GetProperty("event_properties");
        Assert.Equal("gems_100", revenue.GetProperty("$productId").GetString());
        Assert.Equal(1, revenue.GetProperty("$quantity").GetInt32());
        // 0.99f is not exactly 0.99, and widening it to double shows the difference, so the price
        // arrives as 0.9900000095367432.
        Assert.Equal(0.9900000095367432, revenue.GetProperty("$price").GetDouble());
        Assert.Equal("receipt-1", revenue.GetProperty("$receipt").GetString());
        Assert.Equal("sig-1", revenue.GetProperty("$receiptSig").GetString());
        Assert.Equal(
            ["""{"$set":{"p":0.5}}""", """{"$set":{"p":"blue"}}""", """{"$set":{"p":7}}""", """{"$set":{"p":8}}""", """{"$set":{"p":true}}"""],
            events.Where(static e => e.GetProperty("user_properties").TryGetProperty("$set", out _)).Select(static e => e.GetProperty("user_properties").GetRawText()));
        Assert.DoesNotContain(events, static e => TypeOf(e) is not ("$identify" or "revenue_amount" or "session_start"));
    }

    [Fact]
    public void A_provider_made_twice_starts_the_client_once_and_counts_two_launches()
    {
        using var service = new FakeAnalyticsService();
        using var bed = StartBed(service);
        _ = new AmplitudeAnalyticsProvider();
        // Read between the two constructions, so a second start that changed the id would show up
        // in the events.
        var deviceId = AnalyticsClient.Instance.DeviceId;
        _ = new AmplitudeAnalyticsProvider();
        var events = Deliver(bed, 4);

        // Each provider sends its own $add of 1, so two of them raise LaunchCount by 2.
        Assert.Equal(2, events.Count(static e => e.GetProperty("user_properties").GetRawText() == """{"$add":{"LaunchCount":1}}"""));
        Assert.All(events, e => Assert.Equal(deviceId, e.GetProperty("device_id").GetString()));
    }

    [Fact]
    public void Inside_the_editor_the_provider_stays_inactive_and_nothing_is_stored_or_sent()
    {
        using var service = new FakeAnalyticsService();
        using var bed = StartBed(service, isEditor: true);
        var provider = new AmplitudeAnalyticsProvider();
        provider.Send("start_level", new Dictionary<string, object> { ["level_id"] = 1 }, 0);
        provider.SendPurchase(new PurchaseAnalyticsData("p", "EUR", 1f, "t", "s", "d", "pl", "o"));
        provider.SetUserProperty("p", 1);
        AnalyticsClient.Instance.Flush();
        // There is no event to wait for, so Deliver is of no use here. The pause gives an unwanted
        // upload time to show itself before requests are counted.
        bed.Idle(150);

        Assert.False(AnalyticsClient.Instance.IsActive);
        Assert.Equal(0, service.RequestCount);
        // An empty store matters as much as no requests, since a stored event could still be sent
        // later.
        Assert.False(bed.AnythingStored);
        Assert.DoesNotContain("Analytics Amplitude init done", bed.Lines(LogLevel.Info));
    }
}
