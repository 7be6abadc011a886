/// <summary>Flags of the whole game.</summary>
public class GeneralState
{
    public bool isTutorialCompleted;
}
