using Tether.Engine;
using Tether.Engine.Runtime;

namespace Tether.Platform.Window;

/// <summary>
/// The part of a desktop frame that needs no window: compares the window with the previous frame and
/// reports what changed, keeps the screen size current, and steps the game with a delta clamped after a
/// stall (a minimised window freezes the loop, and the frozen time would arrive as one huge step).
/// </summary>
internal sealed class FrameDriver(EngineRuntime runtime, IWindowEvents events)
{
    /// <summary>The longest step the game is given, seconds.</summary>
    public const float MaxDelta = 0.1f;

    // The game starts focused and not paused; a window that starts otherwise is reported on the first frame.
    private bool _focused = true;
    private bool _minimized;

    /// <summary>Reports the changes since the last frame; false once the window is to close.</summary>
    public bool Observe(WindowSample sample)
    {
        if (sample.CloseRequested)
        {
            events.CloseRequested();
            return false;
        }

        // Focus goes before a minimise and comes back after the restore, as on the usual desktops.
        if (!sample.Focused && _focused)
        {
            _focused = false;
            events.FocusChanged(false);
        }

        if (sample.Minimized != _minimized)
        {
            _minimized = sample.Minimized;
            events.MinimizedChanged(_minimized);
        }

        if (sample.Focused && !_focused)
        {
            _focused = true;
            events.FocusChanged(true);
        }

        if (sample.Width > 0 && sample.Height > 0)
        {
            runtime.ScreenWidth = sample.Width;
            runtime.ScreenHeight = sample.Height;
        }

        return !runtime.HasQuit;
    }

    /// <summary>One game frame of <paramref name="rawDelta"/> seconds of wall time.</summary>
    public void Step(float rawDelta) => runtime.Step(Clamp(rawDelta));

    public static float Clamp(float rawDelta) => float.IsFinite(rawDelta) && rawDelta > 0f ? MathF.Min(rawDelta, MaxDelta) : 0f;
}
