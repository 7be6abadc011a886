namespace Tether.Engine.Rendering;

/// <summary>
/// Draws the rope of a connection: one sagging strand from each end to the centre, where the strands
/// meet. The ends are usually the connection's items, so the rope follows an item into the character's
/// hands; without a <see cref="Center"/> the strands meet at the mean of the ends.
/// </summary>
public sealed class RopeRenderer : Behaviour
{
    public Transform[] Ends = [];

    public Transform? Center;

    public Color Color = new(0.93f, 0.74f, 0.35f);

    /// <summary>Thickness of the rope, world units.</summary>
    public float Thickness = 0.06f;

    /// <summary>How far the meeting point hangs below the centre, as a fraction of the mean strand length.</summary>
    public float Sag = 0.35f;
}
