/// <summary>How a player's best attempts at one level went.</summary>
public sealed class LevelRecord
{
    public bool IsWon;

    /// <summary>The fewest takes plus gives of a win; 0 until the level is won.</summary>
    public int BestMoves;

    /// <summary>The fewest hints asked for in a win; -1 until the level is won.</summary>
    public int FewestHints = -1;
}
