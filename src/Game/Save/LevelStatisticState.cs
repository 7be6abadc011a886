/// <summary>The level last started, how many level changes there have been, and how often it was started in a row.</summary>
public class LevelStatisticState
{
    public string? LevelName;

    public int LevelId;

    public int LaunchCount;

    /// <summary>Counts a level start.</summary>
    public void UpdateState(string? levelName)
    {
        if (string.Equals(levelName, LevelName, StringComparison.Ordinal))
        {
            LaunchCount++;
            return;
        }

        LevelName = levelName;
        LevelId++;
        LaunchCount = 1;
    }
}
