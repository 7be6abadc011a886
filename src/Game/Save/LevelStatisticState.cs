/// <summary>The level last started, how many level changes there have been, and how often it was started in a row.</summary>
public class LevelStatisticState
{
    public string? LevelName;

    public int LevelId;

    public int LaunchCount;

    /// <summary>Counts a level start.</summary>
    public void UpdateState(string? levelName)
    {
        // Both counts stop at the largest number rather than wrap to a negative one.
        if (string.Equals(levelName, LevelName, StringComparison.Ordinal))
        {
            LaunchCount = LaunchCount < int.MaxValue ? LaunchCount + 1 : int.MaxValue;
            return;
        }

        LevelName = levelName;
        LevelId = LevelId < int.MaxValue ? LevelId + 1 : int.MaxValue;
        LaunchCount = 1;
    }
}
