using Tether.Engine;
using Tether.Sdk.Analytics;

namespace Common.Analytics.Providers;

/// <summary>
/// Hands events, purchases and user properties to the analytics service's client. Inactive inside
/// the editor, so authoring sessions never count as players.
/// </summary>
public sealed class AmplitudeAnalyticsProvider : IAnalyticProvider
{
    private readonly bool isActive;

    public AmplitudeAnalyticsProvider()
    {
        if (App.IsEditor)
        {
            return;
        }

        isActive = true;
        var client = AnalyticsClient.Instance;
        client.SetOwnLogging(false);

        // The key is a build setting the program hands the client at start, not part of the code.
        client.Initialize(client.Settings.ApiKey ?? string.Empty);
        client.SetOnce("InstallDate", GetInstallDateInFormat());
        client.Add("LaunchCount", 1);
        client.EnableAutomaticSessionEvents(true);
        Log.Info("Analytics Amplitude init done");
    }

    public void Send(string eventName, Dictionary<string, object> data, int importanceCode)
    {
        if (!isActive)
        {
            return;
        }

        AnalyticsClient.Instance.LogEvent(eventName, data);
    }

    public void SendPurchase(PurchaseAnalyticsData purchaseAnalyticsData)
    {
        if (!isActive)
        {
            return;
        }

        AnalyticsClient.Instance.LogRevenue(purchaseAnalyticsData.ProductName, 1, purchaseAnalyticsData.CurrencyValue, purchaseAnalyticsData.PurchaseData, purchaseAnalyticsData.Signature);
    }

    public void SendSubscription(SubscriptionAnalyticsData subscriptionAnalyticsData)
    {
    }

    public void SetUserProperty(string name, object property)
    {
        if (!isActive || property is null)
        {
            return;
        }

        // The exact run-time type decides; anything else (a double, a short, a record) is dropped.
        switch (property)
        {
            case float value:
                AnalyticsClient.Instance.Set(name, value);
                break;
            case string value:
                AnalyticsClient.Instance.Set(name, value);
                break;
            case int value:
                AnalyticsClient.Instance.Set(name, value);
                break;
            case long value:
                AnalyticsClient.Instance.Set(name, value);
                break;
            case bool value:
                AnalyticsClient.Instance.Set(name, value);
                break;
        }
    }

    public void OnPauseChanged(bool pauseStatus)
    {
    }

    private static int GetInstallDateInFormat()
    {
        var today = App.LocalNow.Date;
        return (today.Year * 10000) + (today.Month * 100) + today.Day;
    }
}
