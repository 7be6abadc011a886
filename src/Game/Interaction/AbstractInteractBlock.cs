using System.Numerics;
using Tether.Engine;

/// <summary>
/// Something in a level the character can face and use. Its collider is the volume whose trigger
/// contacts with the character put it in reach; its view gives the feedback while it is faced.
/// </summary>
[RequireComponent(typeof(Collider))]
public abstract class AbstractInteractBlock : Behaviour
{
    [Authored]
    private InteractBlockView? _view;

    /// <summary>World position of the block itself (not of its view, which the nudge moves).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>What the player sees of the block; it moves with the nudge.</summary>
    public InteractBlockView? View => _view;

    /// <param name="from">The character's world position.</param>
    public void StartInteract(Vector3 from)
    {
        if (_view.IsAlive())
        {
            _view!.StartInteract(from);
        }
    }

    /// <param name="from">The character's world position.</param>
    public void EndInteract(Vector3 from)
    {
        if (_view.IsAlive())
        {
            _view!.EndInteract(from);
        }
    }
}
