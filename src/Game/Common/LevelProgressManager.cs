using Tether.Engine;

namespace Common;

/// <summary>
/// The level state machine: the one level state of the run and the event telling the game of each
/// change. Static state only; a new run starts from <see cref="LevelProgressType.None"/> with no
/// subscribers.
/// </summary>
public static partial class LevelProgressManager
{
    private static LevelProgressType _levelProgressType;

    /// <summary>Raised with the new state after every real change of state, never for a repeat.</summary>
    public static event Action<LevelProgressType>? OnLevelProgressTypeChanged;

    public static LevelProgressType CurrentLevelProgressType => _levelProgressType;

    /// <summary>Lets tests drive the state as the level loop does.</summary>
    internal static void ChangeLevelProgressTypeForTests(LevelProgressType type) => ChangeLevelProgressType(type);

    private static void ChangeLevelProgressType(LevelProgressType type)
    {
        if (type == _levelProgressType)
        {
            return;
        }

        _levelProgressType = type;
        OnLevelProgressTypeChanged?.Invoke(type);
    }

    [RunReset]
    private static void ResetLevelProgressType()
    {
        _levelProgressType = LevelProgressType.None;
        OnLevelProgressTypeChanged = null;
    }
}
