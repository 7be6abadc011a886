using Tether.Engine;

/// <summary>A marker shown over a table the tutorial points at.</summary>
public class WaypointArrow : Behaviour
{
    [Authored]
    private Transform? _target;

    /// <summary>
    /// How far below the arrow's tip the top of the table it marks lies; the drawer stands the arrow on
    /// that table with a stem and a glow around its top, so in a dense room it cannot be read as marking
    /// the table behind. Zero draws the arrow alone.
    /// </summary>
    [NotAuthored]
    public float StandDepth;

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
