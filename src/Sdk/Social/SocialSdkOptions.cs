namespace Tether.Sdk.Social;

/// <summary>How the stand-in social SDK behaves; tests choose failure and timing.</summary>
public sealed class SocialSdkOptions
{
    /// <summary>Initialisation completes without the SDK becoming initialised.</summary>
    public bool Fails { get; init; }

    /// <summary>Frames from the start of initialisation to its completion.</summary>
    public int DelayFrames { get; init; } = 2;
}
