using System.Diagnostics;
using System.Globalization;
using Common;
using Tether.Engine;

namespace Tether.Desktop.Tools;

/// <summary>
/// Plays the campaign from a fresh save, level after level in catalogue order, the way a player does:
/// the game boots as usual, a bot steers the character through each level's joystick only, and when a
/// level is won it clicks the win button through the interface's click path and goes on after the
/// fade. Prints one line per level with the frames it took and its takes and gives.
/// </summary>
public static class Autoplay
{
    /// <summary>Frames a level may take before the autoplay calls it lost: a minute of game time.</summary>
    public const int FrameLimitPerLevel = 60 * 60;

    // Boot waits half a second before the first level; a level change waits for the fade.
    private const int LoadFrameLimit = 5 * 60;

    // The win screen is left up for a moment before its button is clicked, as a player would see it.
    private const int WinScreenFrames = 30;

    /// <param name="contentDir">The content folder to play.</param>
    /// <param name="dataDir">Where the run keeps its save, logs and cache; it must not hold a save yet.</param>
    /// <param name="levels">How many levels to play from the first; all of the catalogue when null.</param>
    /// <param name="headless">Only the headless run exists so far.</param>
    /// <returns>0 when every level was won, 1 when one was not, 2 when the run could not start.</returns>
    public static int Run(string contentDir, string dataDir, int? levels, TextWriter output, bool headless)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(output);
        if (!headless)
        {
            output.WriteLine("The autoplay has no window yet: run it with --headless.");
            return 2;
        }

        if (levels is <= 0)
        {
            output.WriteLine("--levels must be a positive number of levels.");
            return 2;
        }

        if (File.Exists(Path.Combine(dataDir, GameLauncher.PreferencesFileName)))
        {
            // Playing on would start from that save and overwrite it.
            output.WriteLine($"The data folder {dataDir} already holds a save; the autoplay starts from a fresh one. Give it an empty folder with --data-dir.");
            return 2;
        }

        if (!Directory.Exists(contentDir))
        {
            output.WriteLine($"The content folder {contentDir} does not exist.");
            return 2;
        }

        var folders = DataFolders.Resolve(dataDir, Environment.GetEnvironmentVariable);
        var log = new MemoryLogSink();
        using var file = TextLogSink.File(Path.Combine(folders.Logs, "tether.log"));
        EngineOptions options;
        MapAssetDB catalogue;
        try
        {
            options = GameLauncher.CreateOptions(folders, contentDir, isEditor: false, [log, file]);
            catalogue = options.Content.ReadAsset<MapAssetDB>(LevelChecker.CatalogueName);
        }
        catch (ContentException e)
        {
            output.WriteLine("The content cannot be played: " + e.Message);
            return 2;
        }

        var order = catalogue.MapAssets.Select(static l => l?.SceneName ?? string.Empty).ToList();
        var count = Math.Min(levels ?? order.Count, order.Count);
        var clock = Stopwatch.StartNew();
        var runtime = EngineRuntime.Start(options);
        try
        {
            return Play(runtime, order, count, catalogue.StartAssetForNewCycle?.SceneName, log, output, clock);
        }
        finally
        {
            runtime.Quit();
            runtime.Shutdown();
        }
    }

    private static int Play(EngineRuntime runtime, List<string> order, int count, string? cycleScene, MemoryLogSink log, TextWriter output, Stopwatch clock)
    {
        var width = Math.Max(5, order.Take(count).Max(static n => n.Length));
        output.WriteLine($"{"level".PadRight(width)}  frames  seconds  takes  gives");
        var loaded = 0;
        long totalFrames = 0;
        for (var index = 0; index < count; index++)
        {
            var scene = order[index];
            if (!WaitForLevel(runtime, ref loaded, scene, output))
            {
                return 1;
            }

            var problems = new List<string>();
            var scan = LevelScan.Read(runtime, problems);
            var map = scan is null ? null : LevelMap.Build(scan, problems);
            if (scan is null || map is null)
            {
                output.WriteLine($"{scene.PadRight(width)}  cannot be played: {string.Join("; ", problems)}");
                return 1;
            }

            var bot = new LevelBot(scan, map);
            scan.Joystick.Source = bot;
            var frames = 0;
            while (LevelProgressManager.CurrentLevelProgressType != LevelProgressType.Win)
            {
                var why = bot.Failure
                    ?? (LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Lose ? "the level was lost" : null)
                    ?? (frames >= FrameLimitPerLevel ? $"not won within {FrameLimitPerLevel / 60} s of game time" : null);
                if (why is not null)
                {
                    output.WriteLine($"{scene.PadRight(width)}  FAILED after {frames} frames ({bot.Takes} takes, {bot.Gives} gives): {why}");
                    return 1;
                }

                bot.Think();
                runtime.Step(HeadlessHost.StepSeconds);
                frames++;
            }

            totalFrames += frames;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene.PadRight(width)}  {frames,6}  {frames / 60f,7:0.0}  {bot.Takes,5}  {bot.Gives,5}"));
            if (!ClickWin(runtime, output, scene))
            {
                return 1;
            }
        }

        var next = string.Empty;
        if (count == order.Count && cycleScene is not null)
        {
            if (!WaitForLevel(runtime, ref loaded, cycleScene, output))
            {
                return 1;
            }

            next = $"; then {cycleScene} began the next round";
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} level(s) won in {totalFrames} frames ({totalFrames / 60f:0.0} s of game time, {clock.Elapsed.TotalSeconds:0.0} s to run){next}."));
        var errors = log.Entries.Where(static e => e.Level >= LogLevel.Error).ToList();
        foreach (var entry in errors)
        {
            output.WriteLine("logged error: " + entry.Message);
        }

        return errors.Count == 0 ? 0 : 1;
    }

    private static bool WaitForLevel(EngineRuntime runtime, ref int loaded, string scene, TextWriter output)
    {
        for (var frame = 0; frame < LoadFrameLimit; frame++)
        {
            var active = runtime.ActiveScene;
            if (active.Handle != loaded && active.Name != GameLauncher.BootScene)
            {
                loaded = active.Handle;
                if (active.Name != scene)
                {
                    output.WriteLine($"expected {scene} next in the catalogue, but {active.Name} was loaded");
                    return false;
                }

                return true;
            }

            runtime.Step(HeadlessHost.StepSeconds);
        }

        output.WriteLine($"{scene} did not load within {LoadFrameLimit / 60} s");
        return false;
    }

    private static bool ClickWin(EngineRuntime runtime, TextWriter output, string scene)
    {
        for (var frame = 0; frame < WinScreenFrames; frame++)
        {
            runtime.Step(HeadlessHost.StepSeconds);
        }

        var button = SceneObject.FindFirstOfType<WinLevelUI>();
        if (button is null || !UiInput.Click(button, Screen.Size))
        {
            output.WriteLine($"{scene}: the win button was not there to click");
            return false;
        }

        return true;
    }
}
