using Tether.Engine;

/// <summary>A level: its scene and the conditions to win and to lose it. Authored, never changed by the game.</summary>
public sealed class MapAsset : Asset
{
    /// <summary>The level's scene, as the engine loads it.</summary>
    public string? SceneName;

    /// <summary>All must be ready to win.</summary>
    public List<ConditionData> WinConditions = [];

    /// <summary>One ready condition loses.</summary>
    public List<ConditionData> LoseConditions = [];

    /// <summary>
    /// The fewest takes plus gives that win the level, as the level tools worked it out and stored it
    /// (the game cannot solve a level itself); 0 when it was never stored.
    /// </summary>
    public int FewestMoves;
}
