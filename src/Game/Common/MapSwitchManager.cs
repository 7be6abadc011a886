using Tether.Engine;

namespace Common;

/// <summary>
/// The level switcher's record: the level being switched to or played, and the saved game state's
/// <see cref="MapSwitchState"/>, linked by <see cref="Load"/> at start-up.
/// </summary>
public static partial class MapSwitchManager
{
    private static string? _mapSwitchName;

    // The very record inside the game state, not a copy: changing it changes what the next save writes.
    internal static MapSwitchState? mapSwitchState;

    public static string? MapSwitchName => _mapSwitchName;

    public static void Load()
    {
        mapSwitchState = AssetsManager.GameState.MapSwitchState;
    }

    [RunReset]
    private static void ResetRun()
    {
        _mapSwitchName = null;
        mapSwitchState = null;
        IsSwitching = false;
    }
}
