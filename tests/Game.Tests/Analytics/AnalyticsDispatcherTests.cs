/*
 * Checks how analytics calls made through ProxyAnalytics and AnalyticsController travel to the
 * registered providers. RecordingProvider stands at the receiving end and writes each call as a
 * line of text into a list that the test shares between providers, so a single list shows the
 * order across all of them. The fan-out tests start a GameRun, add providers, make calls and
 * compare that list. The last theory needs no run, because it only formats amounts held by the
 * purchase and subscription records.
 */
using Common.Analytics;
using Common.Analytics.Providers;
using Tether.Engine;

namespace Tether.Game.Tests.Analytics;

/// <summary>
/// The provider list is static, and xUnit runs the tests of one collection one after another, so no
/// other test of this collection can add providers meanwhile.
/// </summary>
[Collection("GameRun")]
public sealed class AnalyticsDispatcherTests
{
    private sealed class RecordingProvider(string name, List<string> calls, bool fails = false) : IAnalyticProvider
    {
        /// <summary>
        /// Holds the very dictionaries received, one per Send to this provider. Other kinds of call
        /// add nothing here, so an index counts Sends and not entries in `calls`.
        /// </summary>
        public readonly List<Dictionary<string, object>> Maps = [];

        public void Send(string eventName, Dictionary<string, object> data, int importanceCode)
        {
            // Recorded before the throw, so that a failing provider still leaves its trace.
            calls.Add($"{name}.Send({eventName},{importanceCode})");
            Maps.Add(data);
            if (fails)
            {
                throw new InvalidOperationException("provider down");
            }
        }

        public void SendPurchase(PurchaseAnalyticsData purchaseAnalyticsData) => calls.Add($"{name}.Purchase({purchaseAnalyticsData.ProductName})");

        public void SendSubscription(SubscriptionAnalyticsData subscriptionAnalyticsData) => calls.Add($"{name}.Subscription({subscriptionAnalyticsData.ProductName})");

        public void SetUserProperty(string name1, object property) => calls.Add($"{name}.SetUserProperty({name1},{property})");

        public void OnPauseChanged(bool pauseStatus) => calls.Add($"{name}.Pause({pauseStatus})");
    }

    [Fact]
    public void Without_providers_an_event_is_only_logged()
    {
        using var run = new GameRun();
        ProxyAnalytics.StartLevel(3, 1);
        Assert.Contains("[CHK]: Common.Analytics.AnalyticsController: Send event:start_level dictionary is {level_id: 3, count: 1}", run.LogSink.Messages(LogLevel.Info));
        Assert.Empty(AnalyticsController.Providers);
    }

    [Fact]
    public void Everything_fans_out_in_registration_order()
    {
        using var run = new GameRun();
        var calls = new List<string>();
        var first = new RecordingProvider("A", calls);
        AnalyticsController.AddProvider(first);
        AnalyticsController.AddProvider(new RecordingProvider("B", calls));

        ProxyAnalytics.EndLevel(2, 5);
        AnalyticsController.RawEvent("Application: Focus", [], 0);
        AnalyticsController.Purchase(new PurchaseAnalyticsData("p", "EUR", 1f, "t", "s", "d", "pl", "o"));
        AnalyticsController.Subscription(new SubscriptionAnalyticsData("s", "EUR", 1f, "t", "s", "r", "now", "o", "tok"));
        AnalyticsController.SetUserProperty("LaunchCount", 4);
        var dispatcher = AnalyticsController.Instance;
        run.Frames();
        run.Runtime.SetPaused(true);
        run.Runtime.SetPaused(false);

        // Each call goes to A and then B before the next call begins; grouping by provider would
        // fail here.
        Assert.Equal(
            [
                "A.Send(end_level,0)", "B.Send(end_level,0)", "A.Send(Application: Focus,0)", "B.Send(Application: Focus,0)",
                "A.Purchase(p)", "B.Purchase(p)", "A.Subscription(s)", "B.Subscription(s)",
                "A.SetUserProperty(LaunchCount,4)", "B.SetUserProperty(LaunchCount,4)",
                "A.Pause(True)", "B.Pause(True)", "A.Pause(False)", "B.Pause(False)",
            ],
            calls);
        // Maps[0] comes from EndLevel(2, 5), giving level_id 2 and count 5; Maps[1] is the empty
        // map of the raw event.
        Assert.Equal(["level_id", "count"], first.Maps[0].Keys);
        Assert.Equal([2, 5], first.Maps[0].Values.Cast<int>());
        Assert.Empty(first.Maps[1]);
        Assert.True(dispatcher.IsAlive());
    }

    [Fact]
    public void A_failing_provider_stops_the_fan_out_and_the_failure_reaches_the_caller()
    {
        using var run = new GameRun();
        var calls = new List<string>();
        // A must be registered first: its exception then comes before B's turn, and the missing B
        // line proves that the loop was left.
        AnalyticsController.AddProvider(new RecordingProvider("A", calls, fails: true));
        AnalyticsController.AddProvider(new RecordingProvider("B", calls));
        Assert.Throws<InvalidOperationException>(() => ProxyAnalytics.StartLevel(1, 1));
        Assert.Equal(["A.Send(start_level,0)"], calls);
    }

    /// <summary>
    /// 2.5 and 1 show the padding with zeros, and 1234.5 shows that no thousands separator gets in.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2.50")]
    [InlineData(0.99f, "0.99")]
    [InlineData(1f, "1.00")]
    [InlineData(1234.5f, "1234.50")]
    public void Currency_values_have_two_decimals_a_point_and_no_grouping(float value, string expected)
    {
        Assert.Equal(expected, new PurchaseAnalyticsData("p", "EUR", value, "", "", "", "", "").GetCurrencyValueString());
        Assert.Equal(expected, new SubscriptionAnalyticsData("p", "EUR", value, "", "", "", "", "", "").GetCurrencyValueString());
    }
}
