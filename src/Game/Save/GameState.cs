using Common;

/// <summary>Everything the game remembers between runs; saved as one JSON text.</summary>
public class GameState
{
    public MapSwitchState MapSwitchState = new();

    public StatisticState StatisticState = new();

    public GeneralState GeneralState = new();
}
