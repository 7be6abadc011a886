/// <summary>One lesson of the tutorial: marks a table, waits for the lesson's action, hands back.</summary>
public abstract class TutorialStep
{
    protected bool _isWaitEnd;

    public abstract void Start();

    public abstract void Update();

    public abstract void End();

    public abstract bool CanStart();

    protected abstract void HidePrompt();

    protected void ShowPrompt(WaypointArrow? waypointArrow)
    {
        waypointArrow?.Show();
    }
}
