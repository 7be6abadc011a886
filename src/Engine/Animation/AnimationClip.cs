namespace Tether.Engine.Animation;

/// <summary>
/// One state of an <see cref="Animator"/> on one layer: the pose it holds its body parts in and how fast
/// its cycle runs. A state may have a clip on several layers; playing it switches each of them.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Name the state is played by.</summary>
    public string State = "";

    /// <summary>The layer the clip plays on; layers switch independently, so arms can stay up while the legs run.</summary>
    public string Layer = "";

    /// <summary>Cycles per second of the swings.</summary>
    public float Rate;

    /// <summary>Float parameter that scales <see cref="Rate"/>; none when empty.</summary>
    public string RateParameter = "";

    public List<AnimationPartPose> Parts = [];
}
