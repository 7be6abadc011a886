using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Common;
using Tether.Engine;
using Tether.Tools.Bots;

namespace Tether.Tools.Bench;

/// <summary>How long it takes from starting the program to the first frame of the first level.</summary>
internal sealed record StartFigures(string FirstLevel, double ToFirstLevelFrameSeconds, double BootWaitSeconds, double BeyondBootWaitSeconds);

/// <summary>The stress level at one size: its load, frame logic walking and standing, one give, memory after the load.</summary>
internal sealed record StressFigures(
    int Size,
    int Tables,
    int Items,
    double LoadSeconds,
    double WalkingMeanMs,
    double StandingMeanMs,
    double GiveMeanMs,
    long ManagedBytesAfterLoad,
    FrameFigures Walking,
    FrameFigures Standing,
    FrameFigures Give)
{
    /// <summary>Building the hint's puzzle of the loaded level once more, as the level's start does: its time.</summary>
    public double HintPuzzleMs { get; init; }

    /// <summary>What the hint's puzzle of the loaded level keeps in memory.</summary>
    public long HintPuzzleBytes { get; init; }

    /// <summary>Collections of each generation during the load (0, 1, 2).</summary>
    public int[] LoadCollections { get; init; } = [];

    /// <summary>Of the load, the time the garbage collector held the game's threads.</summary>
    public double LoadPauseSeconds { get; init; }
}

/// <summary>How long one shipped level took to load: the frame that loads it, its first frame included.</summary>
internal sealed record LevelLoad(string Level, double LoadMs);

/// <summary>One hint press on a shipped level: the plan's time on its worker and the bytes on each thread.</summary>
internal sealed record HintFigures(string Level, double PlanMs, long MainThreadBytes, long OtherThreadsBytes);

/// <summary>What logging one analytics event costs its caller while a refusing service keeps the queue full.</summary>
internal sealed record AnalyticsFigures(int Events, int QueueCap, double MedianMs, double P99Ms, double MaxMs);

/// <summary>Everything one bench run measured.</summary>
internal sealed record BenchReport(
    string Machine,
    StartFigures Start,
    IReadOnlyList<FrameFigures> Levels,
    IReadOnlyList<LevelLoad> LevelLoads,
    IReadOnlyList<StressFigures> Stress,
    FrameFigures Save,
    IReadOnlyList<string> Problems)
{
    public HintFigures? Hint { get; init; }

    public AnalyticsFigures? Analytics { get; init; }

    /// <summary>Handing the level in play to its writer thread, as every move does: the main thread's part.</summary>
    public FrameFigures? KeepAtMove { get; init; }
}

/// <summary>
/// The headless bench of the game's own figures: the frame logic of every level while the bot plays it,
/// the same on a generated level far bigger than any shipped one, the start-up and the save.
/// </summary>
public static class GameBench
{
    /// <summary>Frames of a level left out at its start: its load, the fade and everything that happens once.</summary>
    public const int LevelWarmUpFrames = 30;

    public const double LevelFrameGoalMs = 0.1;
    public const double StressFrameGoalMs = 2;
    public const double StressGiveGoalMs = 0.5;
    public const double StressLoadGoalSeconds = 3;
    public const double StartGoalSeconds = 0.5;
    public const double SaveGoalMs = 5;

    private const int StressWarmUpFrames = 120;
    private const int StressFrames = 600;
    private const int StressGives = 2_000;
    private const int Saves = 60;
    private const string StressSceneTitle = "stress level";

    /// <returns>0 when everything could be measured, 1 when something could not, 2 when the content cannot be played.</returns>
    public static int Run(string contentDir, string jsonPath, TextWriter output, IReadOnlyList<int>? stressSizes = null)
    {
        if (!Directory.Exists(contentDir))
        {
            output.WriteLine($"The content folder {contentDir} does not exist.");
            return 2;
        }

        try
        {
            return Measure(contentDir, jsonPath, output, stressSizes is { Count: > 0 } ? stressSizes : [1]);
        }
        catch (ContentException e)
        {
            output.WriteLine("The content cannot be measured: " + e.Message);
            return 2;
        }
    }

    private static int Measure(string contentDir, string jsonPath, TextWriter output, IReadOnlyList<int> stressSizes)
    {
        var root = Directory.CreateTempSubdirectory("tether-bench-").FullName;
        try
        {
            var problems = new List<string>();
            output.WriteLine("Measuring; this takes a minute or less.");

            // The start is measured first, while the process is new; the whole campaign then plays once so
            // that every path of the game is compiled before anything is timed.
            StartFigures start;
            using (var first = GameSession.Start(contentDir, Path.Combine(root, "warm-up")))
            {
                start = PacedStart(first.Runtime);
                PlayCampaign(first, meter: null, problems);
            }

            var loads = new List<LevelLoad>();
            var levels = MeasureShippedLevels(contentDir, Path.Combine(root, "levels"), out var save, problems, loads, out var keep);
            var stress = new List<StressFigures>(stressSizes.Count);
            foreach (var size in stressSizes)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The stress level at {size}x..."));
                stress.Add(MeasureStressLevel(contentDir, Path.Combine(root, "stress-" + size.ToString(CultureInfo.InvariantCulture)), size, problems));
            }

            var hint = MeasureHint(contentDir, Path.Combine(root, "hint"), problems);
            var analytics = MeasureAnalytics(contentDir, Path.Combine(root, "analytics"));
            var report = new BenchReport(
                $"{BuildKind} build, {Environment.ProcessorCount} logical processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}",
                start, levels, loads, stress, save, problems)
            {
                Hint = hint,
                Analytics = analytics,
                KeepAtMove = keep,
            };
            Print(report, output);
            File.WriteAllText(jsonPath, JsonSerializer.Serialize(report, JsonOptions));
            output.WriteLine("The same figures as JSON: " + Path.GetFullPath(jsonPath));
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static JsonSerializerOptions JsonOptions { get; } = new() { WriteIndented = true };

#if DEBUG
    private static readonly string BuildKind = "Debug";
#else
    private static readonly string BuildKind = "Release";
#endif

    /// <summary>
    /// Plays every level of the catalogue twice from fresh saves in one process: once to warm up, then
    /// measured, each frame's step timed and its allocations counted. The figures of a level cover its
    /// frames from <see cref="LevelWarmUpFrames"/> after its load to the one before the win.
    /// </summary>
    internal static List<FrameFigures> MeasureShippedLevels(string contentDir, string dataRoot, out FrameFigures save, List<string> problems, List<LevelLoad>? loads, out FrameFigures? keep)
    {
        WarmUp(contentDir, dataRoot, problems);
        using var session = GameSession.Start(contentDir, Path.Combine(dataRoot, "measured"));
        var meter = new FrameMeter();
        var levels = PlayCampaign(session, meter, problems, loads);
        keep = MeasureKeep(session, meter);
        save = MeasureSaves(meter);
        return levels;
    }

    // What a move costs the main thread for the level in play: its arrangement copied into the writer's
    // buffers and handed over. Each hand-over finds the writer idle, as a move does at a player's pace.
    private static FrameFigures? MeasureKeep(GameSession session, FrameMeter meter)
    {
        if (new CampaignBot(session.Runtime).WaitForLevel(out _) is null || SceneObject.FindFirstOfType<LevelAttempt>() is not { } attempt)
        {
            return null;
        }

        var bound = TimeSpan.FromSeconds(10);
        meter.Begin();
        for (var i = 0; i < Saves; i++)
        {
            LevelInPlay.WaitForWriter(bound);
            meter.Time(attempt, static a => LevelInPlay.Keep(a));
        }

        meter.End();
        LevelInPlay.WaitForWriter(bound);
        return meter.Summarise("the level in play handed to its writer", 0, meter.Count);
    }

    /// <summary>
    /// Warms up as <see cref="MeasureShippedLevels"/> does, then plays the campaign measured
    /// <paramref name="passes"/> times, each in a new game from a fresh save.
    /// </summary>
    internal static List<List<FrameFigures>> MeasureShippedLevelsRepeatedly(string contentDir, string dataRoot, int passes, List<string> problems)
    {
        WarmUp(contentDir, dataRoot, problems);
        var figures = new List<List<FrameFigures>>(passes);
        for (var pass = 0; pass < passes; pass++)
        {
            using var session = GameSession.Start(contentDir, Path.Combine(dataRoot, $"measured-{pass}"));
            figures.Add(PlayCampaign(session, new FrameMeter(), problems));
        }

        return figures;
    }

    private static void WarmUp(string contentDir, string dataRoot, List<string> problems)
    {
        using var warmUp = GameSession.Start(contentDir, Path.Combine(dataRoot, "warm-up"));
        PlayCampaign(warmUp, meter: null, problems);
    }

    private static List<FrameFigures> PlayCampaign(GameSession session, FrameMeter? meter, List<string> problems, List<LevelLoad>? loads = null)
    {
        var bot = new CampaignBot(session.Runtime);
        var lastStep = TimeSpan.Zero;
        if (meter is not null)
        {
            // The step that makes a level active is the one that loaded it.
            bot.Step = r =>
            {
                var start = Stopwatch.GetTimestamp();
                meter.Step(r);
                lastStep = Stopwatch.GetElapsedTime(start);
            };
        }

        var figures = new List<FrameFigures>();
        for (var i = 0; i < session.LevelCount; i++)
        {
            var scene = bot.WaitForLevel(out var problem);
            if (scene is null)
            {
                problems.Add(problem!);
                break;
            }

            loads?.Add(new LevelLoad(scene, lastStep.TotalMilliseconds));

            meter?.Begin();
            var play = bot.PlayLevel(scene);
            meter?.End();
            if (!play.Won)
            {
                problems.Add($"{scene}: the bot did not win it ({play.Failure})");
                break;
            }

            if (meter is not null)
            {
                // The last frame recorded is the one of the win, which starts the win screen.
                figures.Add(meter.Summarise(scene, LevelWarmUpFrames, meter.Count - 1));
            }

            if (!bot.ClickWin())
            {
                problems.Add($"{scene}: the win button was not there to click");
                break;
            }
        }

        problems.AddRange(session.Errors());
        return figures;
    }

    private static FrameFigures MeasureSaves(FrameMeter meter)
    {
        meter.Begin();
        for (var i = 0; i < Saves; i++)
        {
            meter.Time(0, static _ => SaveManager.SaveAll());
        }

        meter.End();
        return meter.Summarise("save (fsync included)", 0, meter.Count);
    }

    /// <summary>
    /// Steps the new game in real time, one frame per sixtieth of a second as a window does, until the
    /// first frame of the first level has run. The boot scene waits on purpose before it hands over;
    /// that wait is measured apart, from the end of the boot's first frame to the start of its last.
    /// </summary>
    private static StartFigures PacedStart(EngineRuntime runtime)
    {
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(HeadlessHost.StepSeconds);
        var previous = TimeSpan.Zero;
        TimeSpan? bootFirstEnd = null;
        var bootLastStart = TimeSpan.Zero;
        for (var frames = 0; frames < 60 * 60; frames++)
        {
            var before = runtime.ActiveScene.Name;
            var frameStart = clock.Elapsed;
            var delta = frames == 0 ? frame : frameStart - previous;
            previous = frameStart;
            runtime.Step((float)delta.TotalSeconds);
            if (before != GameOptions.BootScene && frames > 0)
            {
                var total = (DateTime.UtcNow - processStart).TotalSeconds;
                var wait = ((bootLastStart - bootFirstEnd) ?? TimeSpan.Zero).TotalSeconds;
                return new StartFigures(before, total, wait, total - wait);
            }

            if (before == GameOptions.BootScene)
            {
                bootFirstEnd ??= clock.Elapsed;
                bootLastStart = frameStart;
            }

            var rest = frameStart + frame - clock.Elapsed;
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
        }

        throw new InvalidOperationException("The game did not reach its first level within a minute of starting.");
    }

    /// <summary>Writes the stress level at <paramref name="size"/> under <paramref name="folder"/> and measures it in a new game.</summary>
    internal static StressFigures MeasureStressLevel(string shippedContent, string folder, int size, List<string> problems)
    {
        var content = StressLevel.Write(shippedContent, Path.Combine(folder, "content"), size);
        // The stress level is meant to be far bigger than a level may be; the bound is lifted for it alone.
        using var session = GameSession.Start(content, Path.Combine(folder, "data"), ContentLimits.Unbounded);
        var meter = new FrameMeter();
        var lastStep = TimeSpan.Zero;
        var tables = StressLevel.TablesAt(size) + StressLevel.BulbTablesAt(size);
        var items = 2 * StressLevel.ConnectionsAt(size);
        var none = new FrameFigures(StressSceneTitle, 0, 0, 0, 0, 0, 0, 0, -1);
        StressFigures Failed() => new(size, tables, items, lastStep.TotalSeconds, 0, 0, 0, 0, none, none, none);
        var collections = Collections();
        var pausedAtStep = TimeSpan.Zero;
        var bot = new CampaignBot(session.Runtime)
        {
            Step = r =>
            {
                var paused = GC.GetTotalPauseDuration();
                var start = Stopwatch.GetTimestamp();
                meter.Step(r);
                lastStep = Stopwatch.GetElapsedTime(start);
                pausedAtStep = GC.GetTotalPauseDuration() - paused;
            },
        };
        if (bot.WaitForLevel(out var problem) is null)
        {
            problems.Add("the stress level: " + problem);
            return Failed();
        }

        var loadSeconds = lastStep.TotalSeconds;
        var loadCollections = Collections().Zip(collections, static (after, before) => after - before).ToArray();
        var bytesAfterLoad = GC.GetTotalMemory(forceFullCollection: true);
        var (hintPuzzleMs, hintPuzzleBytes) = MeasureHintPuzzle();
        var joystick = SceneObject.FindFirstOfType<Joystick>();
        var from = SceneObject.Find(StressLevel.PlainTable(0))?.GetComponent<TableInteractBlock>();
        var to = SceneObject.Find(StressLevel.PlainTable(StressLevel.TablesAt(size) - StressLevel.BulbTablesAt(size)))?.GetComponent<TableInteractBlock>();
        if (joystick is null || from is null || to is null)
        {
            problems.Add("the stress level lacks its joystick or its tables");
            return Failed();
        }

        // Walking a slow circle in the aisle: the character's movement, its sensor among the tables, the camera.
        var stick = new CircleStick();
        joystick.Source = stick;
        Frames(session.Runtime, meter, StressWarmUpFrames);
        var character = SceneObject.FindFirstOfType<PlayerMove>()?.Transform;
        var home = character?.Position ?? Vector3.Zero;
        var farthest = 0f;
        meter.Begin();
        for (var i = 0; i < StressFrames; i++)
        {
            meter.Step(session.Runtime);
            farthest = MathF.Max(farthest, Vector3.Distance(home, character?.Position ?? home));
        }

        meter.End();
        var walking = meter.Summarise(string.Create(CultureInfo.InvariantCulture, $"stress level {size}x, walking"), 0, meter.Count);
        if (farthest < 1f)
        {
            problems.Add($"the stress level: the character did not walk (it got {farthest:0.00} m from where it started)");
        }

        stick.Stopped = true;
        Frames(session.Runtime, meter, StressWarmUpFrames);
        meter.Begin();
        Frames(session.Runtime, meter, StressFrames);
        meter.End();
        var standing = meter.Summarise(string.Create(CultureInfo.InvariantCulture, $"stress level {size}x, standing"), 0, meter.Count);

        // The partner of bulb 0's item goes back and forth between the table that needs it and one that
        // needs nothing: every give changes bulb 0, re-evaluates the other bulbs and checks the win over every rope.
        var pair = new GivePair(from, to);
        for (var i = 0; i < 100; i++)
        {
            pair.Move();
        }

        meter.Begin();
        for (var i = 0; i < StressGives; i++)
        {
            pair.Take();
            meter.Time(pair, static p => p.Give());
        }

        meter.End();
        var give = meter.Summarise(string.Create(CultureInfo.InvariantCulture, $"stress level {size}x, one give"), 0, meter.Count);
        if (pair.Failures > 0)
        {
            problems.Add($"the stress level: {pair.Failures} give(s) were refused");
        }

        if (LevelProgressManager.CurrentLevelProgressType != LevelProgressType.Play)
        {
            problems.Add("the stress level ended while it was measured: " + LevelProgressManager.CurrentLevelProgressType);
        }

        problems.AddRange(session.Errors());
        return new StressFigures(size, tables, items, loadSeconds, walking.MeanMs, standing.MeanMs, give.MeanMs, bytesAfterLoad, walking, standing, give)
        {
            HintPuzzleMs = hintPuzzleMs,
            HintPuzzleBytes = hintPuzzleBytes,
            LoadCollections = loadCollections,
            LoadPauseSeconds = pausedAtStep.TotalSeconds,
        };
    }

    private static int[] Collections() => [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

    // The level's start builds the hint's puzzle once; building another one tells what that costs of the load.
    private static (double Ms, long Bytes) MeasureHintPuzzle()
    {
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var started = Stopwatch.GetTimestamp();
        var puzzle = LevelPuzzle.FromScene();
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var bytes = GC.GetTotalMemory(forceFullCollection: true) - before;
        GC.KeepAlive(puzzle);
        return (ms, bytes);
    }

    // The first level, a hint pressed as the button does: the press on the main thread, the plan on its worker.
    private static HintFigures? MeasureHint(string contentDir, string folder, List<string> problems)
    {
        using var session = GameSession.Start(contentDir, folder);
        var bot = new CampaignBot(session.Runtime);
        if (bot.WaitForLevel(out var problem) is not { } level)
        {
            problems.Add("the hint: " + problem);
            return null;
        }

        var hint = SceneObject.FindFirstOfType<HintUI>();
        var all = GC.GetTotalAllocatedBytes(precise: true);
        var main = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; hint is not null && frame < 600; frame++)
        {
            if (hint.RequestHint())
            {
                while (hint.IsPlanning && frame++ < 600)
                {
                    session.Runtime.Step(HeadlessHost.StepSeconds);
                }

                var mainBytes = GC.GetAllocatedBytesForCurrentThread() - main;
                var allBytes = GC.GetTotalAllocatedBytes(precise: true) - all;
                return new HintFigures(level, hint.LastPlanMilliseconds, mainBytes, Math.Max(0, allBytes - mainBytes));
            }

            session.Runtime.Step(HeadlessHost.StepSeconds);
            (all, main) = (GC.GetTotalAllocatedBytes(precise: true), GC.GetAllocatedBytesForCurrentThread());
        }

        problems.Add("the hint: the first level took no hint press within ten seconds");
        return null;
    }

    // A client of its own whose service is never reached (nothing listens there), so its queue fills and stays full.
    private static AnalyticsFigures MeasureAnalytics(string contentDir, string folder)
    {
        const int cap = 1_000;
        const int events = 2_000;
        using var session = GameSession.Start(contentDir, Path.Combine(folder, "data"));
        using var client = new Tether.Sdk.Analytics.AnalyticsClient();
        var settings = new Tether.Sdk.Analytics.AnalyticsSettings
        {
            ApiKey = "0123456789abcdef0123456789abcdef",
            Endpoint = new Uri("http://127.0.0.1:9/"),
            MaxQueuedEvents = cap,
            FlushInterval = TimeSpan.FromHours(1),
            Backoff = [TimeSpan.FromSeconds(30)],
        };
        client.Configure(settings, folder);
        client.Initialize(settings.ApiKey);
        client.SetOwnLogging(false);
        var props = new Dictionary<string, object> { ["level_id"] = 12, ["moves"] = 40, ["name"] = "Level12" };
        for (var i = 0; i < cap; i++)
        {
            client.LogEvent("fill", props);
        }

        var times = new double[events];
        for (var i = 0; i < events; i++)
        {
            var started = Stopwatch.GetTimestamp();
            client.LogEvent("start_level", props);
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        Array.Sort(times);
        return new AnalyticsFigures(events, cap, FrameMeter.Percentile(times, 0.5), FrameMeter.Percentile(times, 0.99), times[^1]);
    }

    private static void Frames(EngineRuntime runtime, FrameMeter meter, int count)
    {
        for (var i = 0; i < count; i++)
        {
            meter.Step(runtime);
        }
    }

    private static void Print(BenchReport report, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine();
        output.WriteLine(report.Machine);
        if (BuildKind == "Debug")
        {
            output.WriteLine("A Debug build runs several times slower than a Release one: measure with dotnet run -c Release for figures to quote.");
        }
        output.WriteLine();
        output.WriteLine($"Frame logic while the bot plays (frames from {LevelWarmUpFrames} after the load to the win), goal under {LevelFrameGoalMs} ms:");
        var rows = report.Levels.Concat(report.Stress.SelectMany(static s => new[] { s.Walking, s.Standing })).ToList();
        var width = Math.Max(24, rows.Select(static l => l.Name.Length).DefaultIfEmpty(0).Max());
        output.WriteLine($"{"level".PadRight(width)}  frames   mean ms    p99 ms    max ms  bytes/frame  other threads' bytes/frame");
        foreach (var row in rows)
        {
            output.WriteLine(string.Create(c, $"{row.Name.PadRight(width)}  {row.Count,6}  {row.MeanMs,8:0.0000}  {row.P99Ms,8:0.0000}  {row.MaxMs,8:0.0000}  {row.BytesPerFrame,11:0.##}  {row.OtherThreadsBytesPerFrame,26:0.##}"));
        }

        output.WriteLine(string.Create(c, $"  (the stress level at 1x: {StressLevel.Tables + StressLevel.BulbTables:N0} tables, {StressLevel.BulbTables} of them bulb tables, {2 * StressLevel.Connections:N0} items in {StressLevel.Connections} ropes; goal under {StressFrameGoalMs} ms)"));
        output.WriteLine();
        output.WriteLine("Level load (the frame that loads the level, its first frame included):");
        foreach (var load in report.LevelLoads)
        {
            output.WriteLine(string.Create(c, $"  {load.Level.PadRight(width)}  {load.LoadMs,9:0.00} ms"));
        }

        output.WriteLine();
        output.WriteLine(string.Create(c, $"The stress level by size (goals at 16x: load under {StressLoadGoalSeconds} s, walking under {StressFrameGoalMs} ms, one give under {StressGiveGoalMs} ms):"));
        output.WriteLine("  size   tables    items    load s  (GC s)  walking ms  standing ms   give ms  give p99 ms  MB after load  hint puzzle ms (share of load)  hint puzzle MB");
        foreach (var s in report.Stress)
        {
            var share = s.LoadSeconds > 0 ? s.HintPuzzleMs / (s.LoadSeconds * 1000) : 0;
            output.WriteLine(string.Create(c, $"  {s.Size,3}x  {s.Tables,7:N0}  {s.Items,7:N0}  {s.LoadSeconds,8:0.000}  {s.LoadPauseSeconds,6:0.000}  {s.WalkingMeanMs,10:0.0000}  {s.StandingMeanMs,11:0.0000}  {s.GiveMeanMs,8:0.0000}  {s.Give.P99Ms,11:0.0000}  {s.ManagedBytesAfterLoad / 1e6,13:0.0}  {s.HintPuzzleMs,14:0.0} ({share,6:0.0%})  {s.HintPuzzleBytes / 1e6,14:0.00}"));
        }

        foreach (var s in report.Stress)
        {
            output.WriteLine(string.Create(c, $"One give on the stress level at {s.Size}x ({s.Give.Count} gives): mean {s.Give.MeanMs:0.0000} ms, p99 {s.Give.P99Ms:0.0000} ms, max {s.Give.MaxMs:0.0000} ms, {s.Give.BytesPerFrame:0.##} bytes each"));
        }

        if (report.Hint is { } hint)
        {
            output.WriteLine(string.Create(c, $"A hint press on {hint.Level}: planned in {hint.PlanMs:0.###} ms on its worker; {hint.MainThreadBytes:N0} bytes allocated on the main thread, {hint.OtherThreadsBytes:N0} on other threads"));
        }

        if (report.Analytics is { } analytics)
        {
            output.WriteLine(string.Create(c, $"Logging one analytics event with the queue full ({analytics.QueueCap:N0} events, the service out of reach; {analytics.Events:N0} events): median {analytics.MedianMs:0.0000} ms, p99 {analytics.P99Ms:0.0000} ms, max {analytics.MaxMs:0.0000} ms on the caller's thread"));
        }

        var start = report.Start;
        output.WriteLine(string.Create(c, $"Process start to the first frame of {start.FirstLevel}: {start.ToFirstLevelFrameSeconds:0.000} s, of which the boot's own wait {start.BootWaitSeconds:0.000} s; beyond that wait {start.BeyondBootWaitSeconds:0.000} s (goal under {StartGoalSeconds} s)"));
        if (report.KeepAtMove is { } keep)
        {
            output.WriteLine(string.Create(c, $"The level in play handed to its writer at a move ({keep.Count} times, the main thread's part): median {keep.MedianMs:0.0000} ms, p99 {keep.P99Ms:0.0000} ms, max {keep.MaxMs:0.0000} ms, {keep.BytesPerFrame:0.##} bytes each ({keep.AllocatingFrames} allocating)"));
        }

        var save = report.Save;
        output.WriteLine(string.Create(c, $"A save of the game state ({save.Count} saves, fsync included): median {save.MedianMs:0.000} ms, p99 {save.P99Ms:0.000} ms, max {save.MaxMs:0.000} ms (goal: median under {SaveGoalMs} ms)"));
        foreach (var problem in report.Problems)
        {
            output.WriteLine("PROBLEM: " + problem);
        }
    }

    /// <summary>A stick turning full circle every four seconds; still once stopped.</summary>
    private sealed class CircleStick : IJoystickSource
    {
        private int _reads;

        public bool Stopped { get; set; }

        public Vector2 ReadDeflection()
        {
            if (Stopped)
            {
                return Vector2.Zero;
            }

            var angle = _reads++ * MathF.Tau / 240f;
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.6f;
        }
    }

    /// <summary>One item moved back and forth between two tables.</summary>
    private sealed class GivePair(TableInteractBlock from, TableInteractBlock to)
    {
        private CarriedItem? _item;

        public int Failures { get; private set; }

        public void Take()
        {
            if (!from.TryGetItem(out _item))
            {
                Failures++;
            }
        }

        public void Give()
        {
            if (_item is null || !to.TryGiveItem(_item))
            {
                Failures++;
            }

            (from, to) = (to, from);
        }

        public void Move()
        {
            Take();
            Give();
        }
    }
}
