using System.Globalization;
using Common;
using Tether.Engine;

namespace Tether.Tools.Bots;

// Inside the namespace, so the puzzle types are found before the namespace Tether.Puzzle itself.
using Tether.Puzzle;
using Tether.Tools.Checking;
using Tether.Tools.Maps;

/// <summary>What became of one level the bot played.</summary>
/// <param name="FrameLimit">The frames the bot allowed itself, from its plan.</param>
internal readonly record struct LevelPlay(string Scene, bool Won, int Frames, int Takes, int Gives, string? Failure, int FrameLimit);

/// <summary>
/// Plays a running game level after level through the joystick only: waits for a level to load,
/// lets a <see cref="LevelBot"/> win it, and presses the win button through the interface's click
/// path. Every frame goes through <see cref="Step"/>, so a caller can measure the frames of the game
/// without the bot's own thinking.
/// </summary>
internal sealed class CampaignBot(EngineRuntime runtime, MemoryLogSink? log = null)
{
    // The time a level may take follows from the bot's plan: its walk at the character's speed, three
    // times over, and a few seconds per take or give for turning, the dwell and a retry, on top of a base.
    private const float WalkMargin = 3f;
    private const float SecondsPerMove = 2f;
    private const float BaseSeconds = 10f;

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
        var logged = log?.Entries.Count ?? 0;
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

        // A level that fails to load says why in the log: that message, not the wait, is the news.
        var errors = log?.Entries.Skip(logged).Where(static e => e.Level >= LogLevel.Error).Select(static e => e.Message).Distinct().ToList() ?? [];
        problem = errors.Count > 0
            ? "the level did not load: " + string.Join("; ", errors)
            : $"no level loaded within {LoadFrameLimit / 60} s";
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
            return new LevelPlay(scene, false, 0, 0, 0, "cannot be played: " + string.Join("; ", problems), 0);
        }

        var start = map.NearestFree(scan.Character.Position, 0.6f);
        var reachable = start >= 0 ? map.Reachable(start) : new bool[map.Width * map.Depth];
        var usable = Enumerable.Range(0, scan.Tables.Count).Select(t => map.SpotsOf(t).Any(spot => reachable[spot])).ToArray();
        var puzzle = scan.Puzzle.WithUsable(usable);
        var solution = PuzzleSolver.Solve(puzzle, scan.ReadTables(), scan.ReadHand());
        if (!solution.IsWinnable)
        {
            return new LevelPlay(scene, false, 0, 0, 0, "cannot be won: " + solution.Failure, 0);
        }

        var speed = scan.Character.SceneObject.GetComponent<PlayerMove>()?.StartSpeed is > 0f and var s ? s : 5f;
        var walk = map.WalkLength(start, solution.Plan!) ?? 0f;
        var frameLimit = (int)MathF.Ceiling((BaseSeconds + (WalkMargin * walk / speed) + (SecondsPerMove * solution.Plan!.Count)) / HeadlessHost.StepSeconds);
        var bot = new LevelBot(scan, map, puzzle);
        scan.Joystick.Source = bot;
        var frames = 0;
        while (LevelProgressManager.CurrentLevelProgressType != LevelProgressType.Win)
        {
            var why = bot.Failure
                ?? (LevelProgressManager.CurrentLevelProgressType == LevelProgressType.Lose ? "the level was lost" : null)
                ?? (frames >= frameLimit ? string.Create(CultureInfo.InvariantCulture, $"not won within {frameLimit * HeadlessHost.StepSeconds:0.#} s of game time (its plan walks {walk:0.#} m and makes {solution.Plan.Count} moves)") : null);
            if (why is not null)
            {
                return new LevelPlay(scene, false, frames, bot.Takes, bot.Gives, why, frameLimit);
            }

            bot.Think();
            Step(runtime);
            frames++;
        }

        bot.Observe();
        return new LevelPlay(scene, true, frames, bot.Takes, bot.Gives, null, frameLimit);
    }

    /// <summary>Leaves the win screen up for a moment, then presses its button; false when it is not there.</summary>
    public bool ClickWin()
    {
        for (var frame = 0; frame < WinScreenFrames; frame++)
        {
            Step(runtime);
        }

        // The screen is a panel: its button is inside it.
        var button = SceneObject.FindFirstOfType<WinLevelUI>()?.SceneObject.GetComponentInChildren<Button>();
        return button is not null && UiInput.Click(button, Screen.Size);
    }
}
