using Tether.Engine;

/// <summary>
/// The level catalogue: the levels in play order, the scene of a first launch, and where play goes on
/// after the last level. Authored, never changed by the game.
/// </summary>
public sealed class MapAssetDB : Asset
{
    /// <summary>Scene loaded when no current scene has been saved.</summary>
    public string? DefaultSceneName;

    /// <summary>The level that follows the last one of <see cref="MapAssets"/>.</summary>
    public MapAsset? StartAssetForNewCycle;

    /// <summary>The levels in play order.</summary>
    public List<MapAsset> MapAssets = [];

    /// <summary>The first level of that scene; absent when there is none.</summary>
    public MapAsset? GetMapAsset(string? sceneName)
    {
        var index = GetMapAssetIndex(sceneName);
        return index < 0 ? null : MapAssets[index];
    }

    /// <summary>Zero-based position of the first level of that scene; -1 when there is none.</summary>
    public int GetMapAssetIndex(string? sceneName)
    {
        for (var i = 0; i < MapAssets.Count; i++)
        {
            if (MapAssets[i] is { } level && string.Equals(level.SceneName, sceneName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The level after that scene: the next one in the list, <see cref="StartAssetForNewCycle"/> after
    /// the last (absent when not authored), the first level for a scene that is not listed.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The catalogue lists no levels.</exception>
    public MapAsset? GetNextMapAsset(string? currentSceneName)
    {
        var index = GetMapAssetIndex(currentSceneName);
        if (index >= 0)
        {
            return index + 1 < MapAssets.Count ? MapAssets[index + 1] : StartAssetForNewCycle;
        }

        if (MapAssets.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(currentSceneName), currentSceneName,
                "The level catalogue '" + Name + "' lists no levels (MapAssets is empty), so no level can follow.");
        }

        return MapAssets[0];
    }
}
