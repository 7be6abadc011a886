/// <summary>Statistics of play.</summary>
public class StatisticState
{
    public LevelStatisticState CurrentLevelState = new();
}
