namespace Tether.Engine.Routines;

/// <summary>Yielded by a routine: resume at the first frame at which this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
