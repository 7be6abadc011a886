/*
 * Each method packs its arguments into a new dictionary under fixed string keys and passes it with
 * the event's name to AnalyticsController.RawEvent, keeping no state between calls.
 */
using Common.Analytics;

/// <summary>Builds the game's standard analytics events.</summary>
public static class ProxyAnalytics
{
    public static void StartLevel(int levelId, int count)
    {
        var data = new Dictionary<string, object> { ["level_id"] = levelId, ["count"] = count };
        AnalyticsController.RawEvent("start_level", data, 0);
    }

    public static void EndLevel(int levelId, int count)
    {
        var data = new Dictionary<string, object> { ["level_id"] = levelId, ["count"] = count };
        AnalyticsController.RawEvent("end_level", data, 0);
    }

    /// <summary>
    /// Sent as "building_process", with nameBuilding under "building_id" and amountSpentResources
    /// under "amount"; renaming a parameter leaves these keys unchanged.
    /// </summary>
    public static void SendExample(string nameBuilding, double amountSpentResources, string reason)
    {
        var data = new Dictionary<string, object> { ["building_id"] = nameBuilding, ["amount"] = amountSpentResources, ["reason"] = reason };
        AnalyticsController.RawEvent("building_process", data, 0);
    }
}
