namespace Common;

/// <summary>Flags of the level being played.</summary>
public class LevelProgressState
{
    public bool IsLevelStarted;

    public bool IsLevelFinished;
}
