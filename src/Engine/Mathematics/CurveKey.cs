namespace Tether.Engine.Mathematics;

/// <summary>One point of a <see cref="Curve"/>: a value at a time and the slopes around it.</summary>
public sealed class CurveKey
{
    public float time;

    public float value;

    /// <summary>Slope (value per unit of time) arriving at the key; used in <see cref="CurveTangentMode.Free"/> mode.</summary>
    public float inTangent;

    /// <summary>Slope leaving the key; used in <see cref="CurveTangentMode.Free"/> mode.</summary>
    public float outTangent;

    public CurveTangentMode mode;

    public CurveKey()
    {
    }

    public CurveKey(float time, float value, CurveTangentMode mode = CurveTangentMode.Smooth)
    {
        this.time = time;
        this.value = value;
        this.mode = mode;
    }
}
