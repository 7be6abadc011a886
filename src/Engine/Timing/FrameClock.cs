/*
 * Turns one real delta per Advance call into paired scaled and unscaled times and their running
 * totals.
 */
namespace Tether.Engine.Timing;

/// <summary>The numbers behind <see cref="Time"/>, advanced once at the start of each frame.</summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double GameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // NaN is tested by name because NaN < 0 is false; once stored, it would make GameTime
            // NaN for good.
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    internal void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        // At scale 0.5, a 0.02 s frame adds 0.01 to GameTime and 0.02 to UnscaledTime.
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        GameTime += DeltaTime;
    }
}
