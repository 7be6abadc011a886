namespace Tether.Engine.Hosting;

/// <summary>
/// Runs the game without a window: fixed steps of 1/60 s, as fast as the machine goes, until the game
/// quits or the frame limit is reached (which quits normally, so the quit reactions run).
/// </summary>
public static class HeadlessHost
{
    public const float StepSeconds = 1f / 60f;

    /// <summary>Returns the process exit code: 0 after a normal quit.</summary>
    /// <param name="warnings">Problems found before the run began (settings, say), logged once its log sinks are in place.</param>
    public static int Run(EngineOptions options, long? frameLimit, IReadOnlyList<string>? warnings = null)
    {
        var runtime = EngineRuntime.Start(options);
        try
        {
            foreach (var warning in warnings ?? [])
            {
                Log.Warning(warning);
            }

            long frame = 0;
            while (!runtime.HasQuit)
            {
                runtime.Step(StepSeconds);
                frame++;
                if (frameLimit is { } limit && frame >= limit && !runtime.HasQuit)
                {
                    runtime.Quit();
                }
            }

            return 0;
        }
        finally
        {
            runtime.Shutdown();
        }
    }
}
