/*
 * Game code calls the static methods from anywhere, and each one loops synchronously over the
 * single static provider list. Pause changes take another route: the engine calls
 * OnApplicationPause on the live singleton instance, which loops over the same list. Nothing is
 * queued, so a provider receives only calls made after its AddProvider, and start-up has to
 * register providers before the first event that matters.
 */
using System.Globalization;
using System.Text;
using Tether.Engine;

namespace Common.Analytics;

using Common.Analytics.Providers;
using Common.Singleton;

/// <summary>
/// The one analytics dispatcher: fans events, purchases, subscriptions, user properties and pause
/// changes out to the registered providers in registration order. Until a provider is registered,
/// events are only logged.
/// </summary>
public partial class AnalyticsController : Singleton<AnalyticsController>
{
    /// <summary>
    /// Static, so the static senders work without touching the singleton instance.
    /// </summary>
    private static readonly List<IAnalyticProvider> providers = [];

    /// <summary>The registered providers, in order.</summary>
    internal static IReadOnlyList<IAnalyticProvider> Providers => providers;

    /// <summary>
    /// Duplicates are not checked: a provider added twice gets each call twice.
    /// </summary>
    internal static void AddProvider(IAnalyticProvider provider) => providers.Add(provider);

    public static void RawEvent(string id, Dictionary<string, object> data, int importanceCode)
    {
        Send(id, data, importanceCode);
    }

    private static void Send(string eventName, Dictionary<string, object> data, int importanceCode)
    {
        // Logged ahead of the loop, so the event leaves a trace even when the list is empty.
        DLog("Send event:" + eventName + " dictionary is " + Describe(data));
        foreach (var provider in providers)
        {
            provider.Send(eventName, data, importanceCode);
        }
    }

    public static void Purchase(PurchaseAnalyticsData purchaseAnalyticsData)
    {
        foreach (var provider in providers)
        {
            provider.SendPurchase(purchaseAnalyticsData);
        }
    }

    public static void Subscription(SubscriptionAnalyticsData subscriptionAnalyticsData)
    {
        foreach (var provider in providers)
        {
            provider.SendSubscription(subscriptionAnalyticsData);
        }
    }

    public static void SetUserProperty(string property, object n)
    {
        foreach (var provider in providers)
        {
            provider.SetUserProperty(property, n);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        foreach (var provider in providers)
        {
            provider.OnPauseChanged(paused);
        }
    }

    /// <summary>The map as "{key: value, ...}" in insertion order, numbers in invariant form.</summary>
    internal static string Describe(Dictionary<string, object>? data)
    {
        if (data is null)
        {
            return "null";
        }

        var text = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in data)
        {
            if (!first)
            {
                text.Append(", ");
            }

            first = false;
            // A null value prints as nothing after the colon. For example, level 3 and time 1.5
            // give "{level: 3, time: 1.5}" in any locale, and an empty map gives "{}".
            text.Append(key).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }

        return text.Append('}').ToString();
    }

    /// <summary>
    /// The static list would otherwise carry providers into the next run, where registering again
    /// would double them.
    /// </summary>
    [RunReset]
    private static void ResetRun()
    {
        providers.Clear();
    }
}
