using System.Diagnostics;
using System.Globalization;
using Common;
using Tether.Engine;
using Tether.Tools.Checking;

namespace Tether.Tools.Bots;

/// <summary>
/// Plays the campaign level after level, the way a player does: the game boots as usual, a bot steers
/// the character through each level's joystick only, and when a level is won it clicks the win button
/// through the interface's click path and goes on after the fade. A fresh run starts from a new save
/// with the first level; a resumed run goes on from the save in its folder. Prints one line per level
/// with the frames it took and its takes and gives.
/// </summary>
public static class Autoplay
{
    /// <param name="contentDir">The content folder to play.</param>
    /// <param name="dataDir">Where the run keeps its save, logs and cache; without <paramref name="resume"/> it must not hold a save yet.</param>
    /// <param name="levels">How many levels to play, going round the catalogue if need be; when null, up to the end of the catalogue.</param>
    /// <param name="headless">Play without a window, as fast as the machine goes; otherwise in <paramref name="window"/>, at the game's pace.</param>
    /// <param name="resume">Go on from the save in the data folder (a fresh start when it has none).</param>
    /// <param name="window">Where a person watches the bot play when the run is not headless.</param>
    /// <returns>0 when every level was won (or the window was closed), 1 when one was not, 2 when the run could not start.</returns>
    public static int Run(string contentDir, string dataDir, int? levels, TextWriter output, bool headless, bool resume = false, IGameWindow? window = null)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(output);
        if (!headless && window is null)
        {
            output.WriteLine("This autoplay has no window to play in: run it with --headless.");
            return 2;
        }

        if (levels is <= 0)
        {
            output.WriteLine("--levels must be a positive number of levels.");
            return 2;
        }

        if (!resume && File.Exists(Path.Combine(dataDir, GameOptions.PreferencesFileName)))
        {
            // Playing on would start from that save and overwrite it.
            output.WriteLine($"The data folder {dataDir} already holds a save; the autoplay starts from a fresh one. Give it an empty folder with --data-dir, or go on from that save with --resume.");
            return 2;
        }

        if (!Directory.Exists(contentDir))
        {
            output.WriteLine($"The content folder {contentDir} does not exist.");
            return 2;
        }

        var log = new MemoryLogSink();
        using var file = TextLogSink.File(Path.Combine(GameOptions.LogFolder(dataDir), "tether.log"));
        EngineOptions options;
        MapAssetDB catalogue;
        try
        {
            options = GameOptions.ForFolder(dataDir, contentDir, [log, file]);
            catalogue = options.Content.ReadAsset<MapAssetDB>(LevelChecker.CatalogueName);
        }
        catch (ContentException e)
        {
            output.WriteLine("The content cannot be played: " + e.Message);
            return 2;
        }

        if (catalogue.MapAssets.Count == 0)
        {
            output.WriteLine("The level catalogue lists no levels.");
            return 2;
        }

        var clock = Stopwatch.StartNew();
        var first = resume ? null : catalogue.MapAssets[0]?.SceneName;
        if (!headless)
        {
            return window!.Run(options, (runtime, frame) =>
            {
                // Each frame the bot waits for is one the window draws, at the game's own pace.
                var campaign = new CampaignBot(runtime, log)
                {
                    Step = _ =>
                    {
                        if (!frame())
                        {
                            throw new WindowClosedException();
                        }
                    },
                };
                try
                {
                    return Play(campaign, catalogue, first, levels, log, output, clock);
                }
                catch (WindowClosedException)
                {
                    output.WriteLine("The window was closed: the autoplay stopped.");
                    return 0;
                }
                finally
                {
                    runtime.Quit();
                }
            });
        }

        var runtime = EngineRuntime.Start(options);
        try
        {
            return Play(new CampaignBot(runtime, log), catalogue, first, levels, log, output, clock);
        }
        finally
        {
            runtime.Quit();
            runtime.Shutdown();
        }
    }

    // Thrown through the bot's loops when the person watching closes the window.
    private sealed class WindowClosedException : Exception
    {
    }

    private static int Play(CampaignBot campaign, MapAssetDB catalogue, string? first, int? levels, MemoryLogSink log, TextWriter output, Stopwatch clock)
    {
        var order = catalogue.MapAssets.Select(static l => l?.SceneName ?? string.Empty).ToList();
        var width = Math.Max(5, order.Max(static n => n.Length));
        output.WriteLine($"{"level".PadRight(width)}  frames  seconds  takes  gives  limit s");
        long totalFrames = 0;
        var played = 0;
        var target = levels ?? 0;
        var expected = first;
        var next = string.Empty;
        while (true)
        {
            var scene = campaign.WaitForLevel(out var problem);
            if (scene is null || (expected is not null && scene != expected))
            {
                output.WriteLine(scene is null
                    ? $"{expected ?? "the saved level"}: {problem}"
                    : $"expected {expected} next in the catalogue, but {scene} was loaded");
                return 1;
            }

            if (played == 0 && levels is null)
            {
                // Up to the end of the catalogue from wherever the run begins.
                target = Math.Max(1, order.Count - Math.Max(0, order.IndexOf(scene)));
            }

            var play = campaign.PlayLevel(scene);
            if (!play.Won)
            {
                output.WriteLine(play.Frames == 0
                    ? $"{scene.PadRight(width)}  {play.Failure}"
                    : $"{scene.PadRight(width)}  FAILED after {play.Frames} frames ({play.Takes} takes, {play.Gives} gives): {play.Failure}");
                return 1;
            }

            played++;
            totalFrames += play.Frames;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene.PadRight(width)}  {play.Frames,6}  {play.Frames / 60f,7:0.0}  {play.Takes,5}  {play.Gives,5}  {play.FrameLimit / 60f,7:0.0}"));
            if (!campaign.ClickWin())
            {
                output.WriteLine($"{scene}: the win button was not there to click");
                return 1;
            }

            expected = catalogue.GetNextMapAsset(scene)?.SceneName ?? order[0];
            if (played < target)
            {
                continue;
            }

            if (levels is null && scene == order[^1])
            {
                // The whole catalogue was played: show that the next round begins.
                var round = campaign.WaitForLevel(out problem);
                if (round != expected)
                {
                    output.WriteLine($"expected {expected} to begin the next round, but {round ?? problem} came");
                    return 1;
                }

                next = $"; then {round} began the next round";
            }

            break;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{played} level(s) won in {totalFrames} frames ({totalFrames / 60f:0.0} s of game time, {clock.Elapsed.TotalSeconds:0.0} s to run){next}."));
        var errors = log.Entries.Where(static e => e.Level >= LogLevel.Error).ToList();
        foreach (var entry in errors)
        {
            output.WriteLine("logged error: " + entry.Message);
        }

        return errors.Count == 0 ? 0 : 1;
    }
}
