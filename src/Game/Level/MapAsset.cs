using Tether.Engine;

/// <summary>A level: its scene and the conditions to win and to lose it. Authored, never changed by the game.</summary>
public sealed class MapAsset : Asset
{
    /// <summary>The longest <see cref="Title"/> that fits on a level's tile.</summary>
    public const int MaxTitleLength = 28;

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

    /// <summary>
    /// The parkings a win in the fewest moves needs (each is an item put down on the way, two moves
    /// beyond the two per misplaced item), stored beside <see cref="FewestMoves"/> by the level tools;
    /// null when never stored. The level screen marks a level that needs one.
    /// </summary>
    public int? Parkings;

    /// <summary>The level's short name, shown with its number ("Two rooms, one door"); null for none.</summary>
    public string? Title;
}
