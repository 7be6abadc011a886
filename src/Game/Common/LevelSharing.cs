using Tether.Engine;

namespace Common;

/// <summary>What the host lends the level screen for this run; without a host its sharing buttons only say so.</summary>
public static class LevelSharing
{
    public static ILevelSharing? Host { get; set; }

    /// <summary>True while the game runs as the editor's playtest of one level: the win panel names the level, not its place.</summary>
    public static bool IsPlaytest { get; set; }

    /// <summary>
    /// Raised on the game's thread with a level's record name when an import has put it among the
    /// player's levels (or found it there already), so an open level screen can show it at once.
    /// </summary>
    public static event Action<string>? LevelAdded;

    /// <summary>Says that the level of that record name is now among the player's levels.</summary>
    public static void SayAdded(string recordName) => LevelAdded?.Invoke(recordName);

    [RunReset]
    private static void ResetRun()
    {
        Host = null;
        IsPlaytest = false;
        LevelAdded = null;
    }
}
