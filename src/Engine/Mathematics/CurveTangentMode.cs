namespace Tether.Engine.Mathematics;

/// <summary>How a <see cref="CurveKey"/> shapes the curve on either side of it.</summary>
public enum CurveTangentMode
{
    /// <summary>Slopes follow the neighbouring keys, so the curve passes through the key without a kink.</summary>
    Smooth,

    /// <summary>Straight lines to the neighbouring keys.</summary>
    Linear,

    /// <summary>The key's own <see cref="CurveKey.inTangent"/> and <see cref="CurveKey.outTangent"/>.</summary>
    Free,
}
