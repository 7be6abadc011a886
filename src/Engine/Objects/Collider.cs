namespace Tether.Engine;

/// <summary>Base of the collision shapes; the trigger hooks of <see cref="Component"/> pass one of these.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports contacts and blocks nothing.</summary>
    public bool IsTrigger;
}
