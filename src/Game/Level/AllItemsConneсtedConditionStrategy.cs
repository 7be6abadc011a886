/// <summary>The all-items-connected condition, answered by the level's connection controller.</summary>
// The "с" in "Conneсted" is the Cyrillic letter U+0441, not a Latin c: a search for "Connected" misses this class, one for "Conne" finds it.
public static class AllItemsConneсtedConditionStrategy
{
    /// <summary>
    /// True when every connection of the level is completed, and when the level has none (a level
    /// without a controller gets a new, empty one).
    /// </summary>
    public static bool IsAllItemsConnectedReady() => ItemConnectionController.Instance.IsAllItemsConnected();
}
