namespace Tether.Engine.Hosting;

/// <summary>
/// Runs the game without a window: fixed steps of 1/60 s, as fast as the machine goes, until the game
/// quits, the frame limit is reached or the system asks it to stop (each quits normally, so the quit
/// reactions run and the game saves).
/// </summary>
public static class HeadlessHost
{
    public const float StepSeconds = 1f / 60f;

    /// <summary>Returns the process exit code: 0 after a normal quit.</summary>
    /// <param name="warnings">Problems found before the run began (settings, say), logged once its log sinks are in place.</param>
    public static int Run(EngineOptions options, long? frameLimit, IReadOnlyList<string>? warnings = null)
    {
        var runtime = EngineRuntime.Start(options);
        using var signals = QuitSignals.Listen();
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
                if (((frameLimit is { } limit && frame >= limit) || signals.Asked) && !runtime.HasQuit)
                {
                    if (signals.Asked)
                    {
                        Log.Info("Asked to stop (" + signals.Signal + "); quitting normally.");
                    }

                    runtime.Quit();
                }
            }

            return 0;
        }
        finally
        {
            runtime.Shutdown();
            signals.QuitDone();
        }
    }
}
