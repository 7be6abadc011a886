using System.Numerics;

namespace Tether.Engine.Animation;

/// <summary>
/// What one clip does to one body part: a fixed turn and shift on top of the part's rest pose, plus an
/// optional swing about a local axis and a bounce, both paced by the clip's cycle.
/// </summary>
public sealed class AnimationPartPose
{
    /// <summary>The body part moved.</summary>
    public Transform? Part;

    /// <summary>Euler degrees applied on top of the part's rest rotation.</summary>
    public Vector3 Rotation;

    /// <summary>Local shift from the part's rest position.</summary>
    public Vector3 Offset;

    /// <summary>Local axis of the swing.</summary>
    public Vector3 SwingAxis = Vector3.UnitX;

    /// <summary>Largest swing each way, in degrees; 0 holds the pose still.</summary>
    public float SwingAmplitude;

    /// <summary>Where in the cycle the swing starts, in degrees (180 for the other leg).</summary>
    public float SwingPhase;

    /// <summary>Local shift reached twice per cycle, once per step, on top of <see cref="Offset"/>.</summary>
    public Vector3 Bounce;
}
