namespace Tether.Engine.Timing;

/// <summary>Frame clock of the current run. Game time is scaled by <see cref="TimeScale"/>; unscaled time is not.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => EngineRuntime.Current.Clock.DeltaTime;

    public static float UnscaledDeltaTime => EngineRuntime.Current.Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the run's first frame began.</summary>
    public static double GameTime => EngineRuntime.Current.Clock.GameTime;

    public static double UnscaledTime => EngineRuntime.Current.Clock.UnscaledTime;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static long FrameCount => EngineRuntime.Current.Clock.FrameCount;

    /// <summary>Factor from real to game time; 0 stops game time. Takes effect from the next frame.</summary>
    public static float TimeScale
    {
        get => EngineRuntime.Current.Clock.TimeScale;
        set => EngineRuntime.Current.Clock.TimeScale = value;
    }
}
