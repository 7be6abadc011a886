namespace Common.Analytics.Providers;

/// <summary>An outside analytics service the dispatcher fans events out to.</summary>
public interface IAnalyticProvider
{
    void Send(string eventName, Dictionary<string, object> data, int importanceCode);

    void SendPurchase(PurchaseAnalyticsData purchaseAnalyticsData);

    void SendSubscription(SubscriptionAnalyticsData subscriptionAnalyticsData);

    void SetUserProperty(string name, object property);

    void OnPauseChanged(bool pauseStatus);
}
