namespace Common.Analytics.Providers;

/// <summary>
/// The social network's place in the provider list. It hands nothing on: the network learns only
/// of app activations, which the dispatcher's start-up reports itself.
/// </summary>
public sealed class FacebookAnalyticsProvider : IAnalyticProvider
{
    public void Send(string eventName, Dictionary<string, object> data, int importanceCode)
    {
    }

    public void SendPurchase(PurchaseAnalyticsData purchaseAnalyticsData)
    {
    }

    public void SendSubscription(SubscriptionAnalyticsData subscriptionAnalyticsData)
    {
    }

    public void SetUserProperty(string name, object property)
    {
    }

    public void OnPauseChanged(bool pauseStatus)
    {
    }
}
