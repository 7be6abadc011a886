namespace Tether.Engine.Routines;

/// <summary>Yielded by a routine: like <see cref="WaitForSeconds"/> but in real time, unaffected by time scale.</summary>
public sealed class WaitForUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
