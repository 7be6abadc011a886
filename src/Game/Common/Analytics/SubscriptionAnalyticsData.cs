/*
 * A plain carrier that AnalyticsController.Subscription hands to each provider's SendSubscription,
 * which AmplitudeAnalyticsProvider leaves empty. Values are stored as given, with no checks.
 */
using System.Globalization;

namespace Common.Analytics;

/// <summary>What the game reports of one subscription.</summary>
public class SubscriptionAnalyticsData
{
    public string ProductName;
    public string IsoCurrencyCode;
    public string TransactionId;
    public string Signature;
    public string Receipt;
    /// <summary>
    /// Kept as the caller's text; nothing here parses it or fixes its format.
    /// </summary>
    public string PurchaseTimeDate;
    public float CurrencyValue;
    public string OrderId;
    public string PurchaseToken;

    /// <summary>
    /// All parameters but currencyValue are strings, so two swapped arguments still compile; keep
    /// to this order, which differs from the purchase constructor's after signature.
    /// </summary>
    public SubscriptionAnalyticsData(string productName, string isoCurrencyCode, float currencyValue, string transactionId, string signature, string receipt, string purchaseTimeDate, string orderId, string purchaseToken)
    {
        ProductName = productName;
        IsoCurrencyCode = isoCurrencyCode;
        CurrencyValue = currencyValue;
        TransactionId = transactionId;
        Signature = signature;
        Receipt = receipt;
        PurchaseTimeDate = purchaseTimeDate;
        OrderId = orderId;
        PurchaseToken = purchaseToken;
    }

    /// <summary>The amount with two decimals and a point, whatever the player's locale.</summary>
    public string GetCurrencyValueString() => CurrencyValue.ToString("F", CultureInfo.InvariantCulture);
}
