using Common;
using Tether.Engine;

namespace Tether.Tools;

/// <summary>What became of one level the bot played.</summary>
internal readonly record struct LevelPlay(string Scene, bool Won, int Frames, int Takes, int Gives, string? Failure);

/// <summary>
/// Plays a running game level after level through the joystick only: waits for a level to load,
/// lets a <see cref="LevelBot"/> win it, and presses the win button through the interface's click
/// path. Every frame goes through <see cref="Step"/>, so a caller can measure the frames of the game
/// without the bot's own thinking.
/// </summary>
internal sealed class CampaignBot(EngineRuntime runtime)
{
    /// <summary>Frames a level may take before the bot calls it lost: a minute of game time.</summary>
    public const int FrameLimitPerLevel = 60 * 60;

    // Boot waits half a second before the first level; a level change waits for the fade.
    private const int LoadFrameLimit = 5 * 60;

    // The win screen is left up for a moment before its button is clicked, as a player would see it.
    private const int WinScreenFrames = 30;

    private int _loaded;

    /// <summary>Runs once per frame in place of a bare step; the bench times the step inside it.</summary>
    public Action<EngineRuntime> Step { get; set; } = static r => r.Step(HeadlessHost.StepSeconds);

    /// <summary>
    /// Steps until a level other than the last one (and other than the boot scene) is active.
    /// Returns its name, or null with the reason when none came within the limit.
    /// </summary>
    public string? WaitForLevel(out string? problem)
    {
        for (var frame = 0; frame < LoadFrameLimit; frame++)
        {
            var active = runtime.ActiveScene;
            if (active.Handle != _loaded && active.Name != GameOptions.BootScene)
            {
                _loaded = active.Handle;
                problem = null;
                return active.Name;
            }

            Step(runtime);
        }

        problem = $"no level loaded within {LoadFrameLimit / 60} s";
        return null;
    }

    /// <summary>Plays the active level until it is won, lost, or the bot gives up.</summary>
    public LevelPlay PlayLevel(string scene)
    {
        var problems = new List<string>();
        var scan = LevelScan.Read(runtime, problems);
        var map = scan is null ? null : LevelMap.Build(scan, problems);
        if (scan is null || map is null)
        {
            return new LevelPlay(scene, false, 0, 0, 0, "cannot be played: " + string.Join("; ", problems));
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
                return new LevelPlay(scene, false, frames, bot.Takes, bot.Gives, why);
            }

            bot.Think();
            Step(runtime);
            frames++;
        }

        bot.Observe();
        return new LevelPlay(scene, true, frames, bot.Takes, bot.Gives, null);
    }

    /// <summary>Leaves the win screen up for a moment, then presses its button; false when it is not there.</summary>
    public bool ClickWin()
    {
        for (var frame = 0; frame < WinScreenFrames; frame++)
        {
            Step(runtime);
        }

        var button = SceneObject.FindFirstOfType<WinLevelUI>();
        return button is not null && UiInput.Click(button, Screen.Size);
    }
}
