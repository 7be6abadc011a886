/*
 * A plain carrier that AnalyticsController.Purchase passes, as the same object, to each provider
 * in turn. The fields are public and writable, so a change made by one provider is seen by those
 * after it.
 */
using System.Globalization;

namespace Common.Analytics;

/// <summary>What the game reports of one purchase.</summary>
public class PurchaseAnalyticsData
{
    public string ProductName;
    public string IsoCurrencyCode;
    public string TransactionId;
    public string Signature;
    public string PurchaseData;
    public string Payload;
    public string OrderId;
    /// <summary>
    /// Sent as a number by AmplitudeAnalyticsProvider, without IsoCurrencyCode;
    /// GetCurrencyValueString turns 4.5 into "4.50".
    /// </summary>
    public float CurrencyValue;

    public PurchaseAnalyticsData(string productName, string isoCurrencyCode, float currencyValue, string transactionId, string signature, string purchaseData, string payload, string orderId)
    {
        ProductName = productName;
        IsoCurrencyCode = isoCurrencyCode;
        CurrencyValue = currencyValue;
        TransactionId = transactionId;
        Signature = signature;
        PurchaseData = purchaseData;
        Payload = payload;
        OrderId = orderId;
    }

    /// <summary>The amount with two decimals and a point, whatever the player's locale.</summary>
    public string GetCurrencyValueString() => CurrencyValue.ToString("F", CultureInfo.InvariantCulture);
}
