using Tether.Engine;

namespace Common;

/// <summary>What the host lends the level screen for this run; without a host its sharing buttons only say so.</summary>
public static class LevelSharing
{
    public static ILevelSharing? Host { get; set; }

    /// <summary>True while the game runs as the editor's playtest of one level: the win panel names the level, not its place.</summary>
    public static bool IsPlaytest { get; set; }

    [RunReset]
    private static void ResetRun()
    {
        Host = null;
        IsPlaytest = false;
    }
}
