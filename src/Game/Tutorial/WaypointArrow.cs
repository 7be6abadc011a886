using Tether.Engine;

/// <summary>A marker shown over a table the tutorial points at.</summary>
public class WaypointArrow : Behaviour
{
    [Authored]
    private Transform? _target;

    public Transform Target => _target.IsAlive() ? _target! : Transform;

    public void Show()
    {
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
    }
}
