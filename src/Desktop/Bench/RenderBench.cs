using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tether.Desktop.Settings;
using Tether.Desktop.Window;
using Tether.Engine;
using Tether.Engine.Input;
using Tether.Engine.Logging;
using Tether.Engine.Mathematics;
using Tether.Engine.Objects;
using Tether.Engine.Runtime;
using Tether.Look.Input;
using Tether.Look.Rendering;
using Tether.Platform.Rendering;
using Tether.Platform.Window;

namespace Tether.Desktop.Bench;

/// <summary>
/// Measures the game's frame rate on a level in its window, three ways in turn in one run: the default
/// drawing (culling, instancing, ropes to their size on screen), the plain drawing (every object on its
/// own in full detail), and a bare raylib loop replaying the plain drawing's recorded draws with the same
/// shader, lights and camera; standing still, then walking with a parcel in the hands, whose rope is
/// rewritten as it moves. Before that it times the first shown frame from process start, of the game
/// and of a bare raylib window, each a program of its own started by the bench, in pairs taken in turn.
/// It reports the rates, the lit draw calls, vertices and bytes of each, and judges nothing: a software
/// renderer's figures say little about a GPU's. This process opens one window only.
/// </summary>
internal static class RenderBench
{
    private const int WarmUpFrames = 240;
    private const long DefaultFrames = 600;
    private const int Block = 30;
    private const int LevelLoadFrames = 10 * 60;
    private const int FetchFrames = 30 * 60;
    private const int FirstFramePairs = 5;

    /// <summary>Set in a program the bench starts: "game" shows the game's first frame and quits, "bare" a bare window's.</summary>
    public const string FirstFrameVariable = "TETHER_FIRST_FRAME_PROBE";

    /// <summary>What such a program prints once its first frame is on screen.</summary>
    public const string FirstFrameMark = "first frame shown";

    /// <returns>0 when measured, 1 when the content cannot serve, 2 when the level asked for is not there, 3 without a window.</returns>
    public static int Run(EngineOptions options, ContentCheck content, DesktopSettings settings, long? frames, string? level, string? screenshotPath)
    {
        if (content.Refused())
        {
            return Program.ExitRefused;
        }

        var contentDirectory = content.Directory;
        var measured = frames ?? DefaultFrames;
        settings = settings with { VSync = false, Fullscreen = false };
        var firstFrames = FirstFrames(settings);

        var firstClock = Stopwatch.StartNew();
        var runtime = EngineRuntime.Start(options);
        var engineStarted = firstClock.Elapsed;
        try
        {
            // As the game's window does: the font is rasterised while the window opens.
            using var font = FontRaster.Start(contentDirectory);
            DrawingWarmUp.Start(typeof(SceneRenderer));
            using var window = DesktopWindow.Open(settings.Window, unthrottled: true, out var problem);
            var windowOpen = firstClock.Elapsed;
            if (window is null)
            {
                Log.Error(problem);
                return 3;
            }

            var input = new DesktopInput();
            using var renderer = new SceneRenderer(input, contentDirectory, font);
            var rendererReady = firstClock.Elapsed;
            runtime.Renderer = renderer;
            var driver = new FrameDriver(runtime, new ApplicationEvents(runtime));
            Carrier? carrier = null;
            void GameFrame()
            {
                driver.Observe(window.Sample());
                input.Update(default, new Vector2(runtime.ScreenWidth, runtime.ScreenHeight));
                if (carrier is not null && SceneObject.FindFirstOfType<Joystick>() is { } joystick)
                {
                    // The window's input hands the stick back to itself every frame; the bench drives it.
                    joystick.Source = carrier;
                }

                driver.Step(DesktopHost.ScriptedStep);
            }

            GameFrame();
            var gameFirst = firstClock.Elapsed;

            if (!ReachLevel(runtime, GameFrame, level))
            {
                Log.Error($"The level '{level}' did not load: it is not a scene of the content, or the boot never handed over.");
                return 2;
            }

            for (var i = 0; i < WarmUpFrames && !runtime.HasQuit; i++)
            {
                GameFrame();
            }

            // The bare loop replays what the plain drawing drew in one frame.
            var draws = new List<DrawRecord>(4096);
            renderer.World.Batched = false;
            renderer.World.Recording = draws;
            GameFrame();
            renderer.World.Recording = null;
            var camera = renderer.LastCamera;
            var background = renderer.LastBackground;

            // Blocks of each in turn, so that a machine busy with something else slows all alike.
            var batched = new Figures();
            var plain = new Figures();
            var bare = new Figures();
            Measure(batched, plain, bare);
            void Measure(Figures batchedFigures, Figures plainFigures, Figures? bareFigures)
            {
                for (var done = 0L; done < measured && !runtime.HasQuit; done += Block)
                {
                    var count = (int)Math.Min(Block, measured - done);
                    foreach (var (figures, isBatched) in new[] { (batchedFigures, true), (plainFigures, false) })
                    {
                        renderer.World.Batched = isBatched;
                        GameFrame();
                        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                        var allBefore = GC.GetTotalAllocatedBytes(precise: true);
                        figures.Clock.Start();
                        for (var i = 0; i < count && !runtime.HasQuit; i++)
                        {
                            GameFrame();
                            figures.TubesRebuilt += renderer.World.RopeTubesRebuilt;
                        }

                        figures.Clock.Stop();
                        figures.AllThreads += GC.GetTotalAllocatedBytes(precise: true) - allBefore;
                        figures.Allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                        figures.Frames += count;
                        figures.DrawCalls = renderer.World.DrawCalls;
                        figures.Vertices = renderer.World.Vertices;
                    }

                    if (bareFigures is null)
                    {
                        continue;
                    }

                    bareFigures.Clock.Start();
                    for (var i = 0; i < count; i++)
                    {
                        BareFrame(renderer, camera, background, draws);
                    }

                    bareFigures.Clock.Stop();
                    bareFigures.Frames += count;
                }
            }

            bare.DrawCalls = draws.Count;
            bare.Vertices = draws.Sum(static d => (long)d.Mesh.VertexCount);

            // Then walking in a circle with a parcel: the character moves, the camera follows, and the
            // parcel's rope changes shape every frame.
            carrier = new Carrier();
            var fetched = Fetch(runtime, carrier, GameFrame);
            carrier.Walking = true;
            for (var i = 0; i < WarmUpFrames / 2 && !runtime.HasQuit; i++)
            {
                GameFrame();
            }

            var walkingBatched = new Figures();
            var walkingPlain = new Figures();
            var character = SceneObject.FindFirstOfType<InteractBlockController>();
            var walkedFrom = character?.Transform.Position ?? Vector3.Zero;
            Measure(walkingBatched, walkingPlain, null);
            var walked = Vector3.Distance(walkedFrom, character?.Transform.Position ?? walkedFrom);
            var stillCarrying = character?.IsHaveCarriedItem == true;
            carrier.Walking = false;

            var culture = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(culture, $"render bench: {runtime.ActiveScene.Name}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {measured} frames each (raylib's log above names the GL renderer)"));
            Console.WriteLine("                                          fps   ms/frame  lit draws/frame  vertices/frame  bytes/frame (main)  bytes/frame (other threads)  rope tubes rewritten/frame");
            batched.Print("standing, default drawing");
            plain.Print("standing, plain drawing");
            bare.Print("standing, bare loop (plain draws)");
            var walkingName = fetched ? "walking with a parcel" : "walking (no parcel taken)";
            walkingBatched.Print(walkingName + ", default");
            walkingPlain.Print(walkingName + ", plain");
            Console.WriteLine(string.Create(culture, $"  the walk ended {walked:F1} m from where it started{(fetched ? stillCarrying ? ", the parcel still in the hands" : ", the parcel put down on the way" : string.Empty)}"));
            if (!fetched)
            {
                Console.WriteLine("  the character could not take a parcel within 30 s of walking to the nearest table that holds one: the walk carries nothing");
            }

            Console.WriteLine(string.Create(culture, $"  standing, the default drawing runs {batched.Fps / plain.Fps:F2} times as fast as the plain one; walking, {walkingBatched.Fps / walkingPlain.Fps:F2} times; the plain game standing keeps {plain.Fps / bare.Fps * 100.0:F1}% of the bare loop's rate"));
            Console.WriteLine(string.Create(culture, $"  in this process: engine {engineStarted.TotalMilliseconds:F0} ms, window {(windowOpen - engineStarted).TotalMilliseconds:F0} ms, shaders, meshes and font {(rendererReady - windowOpen).TotalMilliseconds:F0} ms, the boot's first frame {(gameFirst - rendererReady).TotalMilliseconds:F0} ms"));
            Console.WriteLine(firstFrames);
            Console.WriteLine("  (reported, not judged: only a real GPU's figures could say whether the drawing holds up)");
            if (screenshotPath is not null)
            {
                Shoot(renderer, GameFrame, screenshotPath, batchedDrawing: true);
                Shoot(renderer, GameFrame, screenshotPath, batchedDrawing: false);
            }

            runtime.Quit();
            return 0;
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    /// <summary>
    /// The program of a bare window, as the bench starts it: a window opened as the game opens its own,
    /// one cleared frame shown, the mark printed, the window closed. Returns the exit code.
    /// </summary>
    public static int BareWindow(int width, int height)
    {
        // raylib's warnings, and a new start's, go where the bench reads them, as the game's do.
        Log.AddSink(TextLogSink.Console());

        // As the game's window does: the display is asked first, and held on to until the window is open.
        using var probe = X11Probe.Connect(out var unreachable);
        if (unreachable.Length > 0)
        {
            Console.Error.WriteLine(unreachable);
            return 3;
        }

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);

        // As the game's window is guarded: a context that cannot be made ends the program with the reason
        // (after its tries again), not in the GL calls raylib would go on to make without one.
        RaylibLog.Opening = true;
        Raylib.InitWindow(width, height, "bare");
        RaylibLog.Opening = false;
        probe?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            return 3;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.Out.WriteLine(FirstFrameMark);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    // From the start of each program to its mark, the game's and the bare window's taken in turn (and in
    // turned order every other pair), so that a machine busy with something else slows both alike.
    // The bench holds a connection to the display meanwhile, as a desktop's other programs do: a display
    // whose last client leaves starts over, and each program would otherwise be its only client.
    private static string FirstFrames(DesktopSettings settings)
    {
        var game = new List<double>();
        var bare = new List<double>();
        var failures = new List<string>();
        var startedAgain = new List<string>();
        using (X11Probe.Connect(out _))
        {
            for (var pair = 0; pair < FirstFramePairs; pair++)
            {
                foreach (var which in pair % 2 == 0 ? new[] { "game", "bare" } : ["bare", "game"])
                {
                    var (ms, failure, retried) = FirstFrameOf(which, settings);
                    if (retried)
                    {
                        startedAgain.Add(which);
                    }

                    if (failure is not null)
                    {
                        failures.Add($"{which}: {failure}");
                    }
                    else
                    {
                        (which == "game" ? game : bare).Add(ms);
                    }
                }
            }
        }

        var culture = CultureInfo.InvariantCulture;
        if (game.Count == 0 || bare.Count == 0)
        {
            return "  first frame from process start: not measured (" + string.Join("; ", failures) + ")";
        }

        double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
        var (g, b) = (Median(game), Median(bare));
        return string.Create(culture, $"  first frame from process start ({game.Count} and {bare.Count} programs, in pairs taken in turn): the game's {g:F0} ms (median; {string.Join(", ", game.Select(v => v.ToString("F0", culture)))}), a bare raylib window's {b:F0} ms ({string.Join(", ", bare.Select(v => v.ToString("F0", culture)))}): {g / b:F2} times as late")
            + (failures.Count > 0 ? "; failed: " + string.Join("; ", failures) : string.Empty)
            + (startedAgain.Count > 0 ? $"; started again after a window that could not be made: {string.Join(", ", startedAgain)} (its time counts the new start)" : string.Empty);
    }

    private static (double Ms, string? Failure, bool StartedAgain) FirstFrameOf(string which, DesktopSettings settings)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tether.dll"));
        }

        var data = Directory.CreateTempSubdirectory("tether-first-frame-").FullName;
        foreach (var arg in new[] { "--data-dir", data, "--width", settings.WindowWidth.ToString(CultureInfo.InvariantCulture), "--height", settings.WindowHeight.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment[FirstFrameVariable] = which;
        try
        {
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(start)!;
            child.StandardInput.Close();
            var errors = child.StandardError.ReadToEndAsync();
            var said = new List<string>();
            var read = child.StandardOutput.ReadLineAsync();
            while (read.Wait(TimeSpan.FromSeconds(60)) && read.Result is { } line)
            {
                said.Add(line);
                if (line.Contains(FirstFrameMark, StringComparison.Ordinal))
                {
                    var ms = clock.Elapsed.TotalMilliseconds;
                    _ = child.StandardOutput.ReadToEndAsync();
                    if (!child.WaitForExit(TimeSpan.FromSeconds(30)))
                    {
                        child.Kill(entireProcessTree: true);
                    }

                    return (ms, null, StartedAgain(said));
                }

                read = child.StandardOutput.ReadLineAsync();
            }

            child.Kill(entireProcessTree: true);
            var ended = child.WaitForExit(TimeSpan.FromSeconds(10));
            var last = said.Concat(errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result.Split('\n') : []).Where(static l => l.Length > 0).TakeLast(3);
            return (0, (ended ? $"ended with exit code {child.ExitCode} before its first frame" : "no first frame within a minute") + $" (its last words: {string.Join(" / ", last)})", StartedAgain(said));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (0, e.Message, false);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // What a program says as it starts itself again (see WindowRetry), written to its output before the new start.
    private static bool StartedAgain(List<string> said) => said.Exists(static l => l.Contains(WindowRetry.StartingAgain, StringComparison.Ordinal));

    // Walks to the nearest table that holds a parcel and faces it until the parcel is taken.
    private static bool Fetch(EngineRuntime runtime, Carrier carrier, Action frame)
    {
        var hands = SceneObject.FindFirstOfType<InteractBlockController>();
        var tables = new List<TableInteractBlock>();
        SceneObject.FindAllOfType(tables);
        if (hands is null)
        {
            return false;
        }

        var from = hands.Transform.Position;
        var table = tables.Where(static t => t.CanGetItem()).OrderBy(t => Vector3.DistanceSquared(t.Position, from)).FirstOrDefault();
        for (var i = 0; table is not null && i < FetchFrames && !runtime.HasQuit && !hands.IsHaveCarriedItem; i++)
        {
            var offset = table.Position - hands.Transform.Position;
            var flat = new Vector2(offset.X, offset.Z);
            carrier.Toward = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) * (flat.Length() > 1.6f ? 0.8f : 0.25f) : Vector2.Zero;
            frame();
        }

        carrier.Toward = Vector2.Zero;
        return hands.IsHaveCarriedItem;
    }

    /// <summary>The stick while the bench drives: toward a table, then a slow full circle every four seconds.</summary>
    private sealed class Carrier : IJoystickSource
    {
        private int _reads;

        public Vector2 Toward { get; set; }

        public bool Walking { get; set; }

        public Vector2 ReadDeflection()
        {
            if (!Walking)
            {
                return Toward;
            }

            var angle = _reads++ * MathF.Tau / 240f;
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.6f;
        }
    }

    /// <summary>"shot.png" becomes "shot-default.png" and "shot-plain.png".</summary>
    public static string ShotPath(string path, bool batchedDrawing) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + (batchedDrawing ? "-default" : "-plain") + Path.GetExtension(path));

    /// <summary>
    /// Takes two frames: the first settles the chosen drawing, the second runs with the capture
    /// path set. CaptureError is therefore read only after the second.
    /// </summary>
    private static void Shoot(SceneRenderer renderer, Action frame, string path, bool batchedDrawing)
    {
        renderer.World.Batched = batchedDrawing;
        frame();
        var target = ShotPath(path, batchedDrawing);
        renderer.CapturePath = target;
        frame();
        Console.WriteLine(renderer.CaptureError is { } error ? "  screenshot not written: " + error : "  screenshot: " + Path.GetFullPath(target));
    }

    /// <summary>
    /// Steps frames until the wanted level is active, and returns false when the frame limit runs
    /// out or the content lacks the scene. A null level accepts the first named scene that is not
    /// the boot scene.
    /// </summary>
    private static bool ReachLevel(EngineRuntime runtime, Action frame, string? level)
    {
        bool InLevel() => !string.IsNullOrEmpty(runtime.ActiveScene.Name) && runtime.ActiveScene.Name != GameLauncher.BootScene;
        for (var i = 0; i < LevelLoadFrames && !InLevel(); i++)
        {
            frame();
        }

        // InLevel is asked again because the wait may have ended at its limit, still in the boot
        // scene; naming the boot scene itself thus gives false.
        if (level is null || runtime.ActiveScene.Name == level)
        {
            return InLevel();
        }

        // Checked before loading, so a mistyped name fails at once instead of after 600 more
        // frames.
        if (!runtime.Content.HasScene(level))
        {
            return false;
        }

        Common.MapSwitchManager.StartLoadScene(level, isUseFade: false);
        for (var i = 0; i < LevelLoadFrames && runtime.ActiveScene.Name != level; i++)
        {
            frame();
        }

        return runtime.ActiveScene.Name == level;
    }

    private sealed class Figures
    {
        public Stopwatch Clock { get; } = new();

        public long Frames { get; set; }

        public long Allocated { get; set; }

        public long AllThreads { get; set; }

        public int DrawCalls { get; set; }

        public long Vertices { get; set; }

        public long TubesRebuilt { get; set; }

        /// <summary>
        /// The stopwatch is stopped and restarted without a reset, so its time is the sum of all
        /// timed blocks: 600 frames in 4 seconds give 150 fps, printed with 6.67 ms per frame.
        /// </summary>
        public double Fps => Frames / Clock.Elapsed.TotalSeconds;

        public void Print(string name) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-38} {Fps,8:F1}  {1000.0 / Fps,8:F2}  {DrawCalls,15}  {Vertices,14:N0}  {PerFrame(Allocated),18:F1}  {PerFrame(Math.Max(0, AllThreads - Allocated)),27:F1}  {PerFrame(TubesRebuilt),26:F2}"));

        private double PerFrame(long total) => Frames > 0 ? total / (double)Frames : 0;
    }

    // The same backdrop, meshes, shader, lights (left set by the game's last frame) and camera, and nothing else.
    private static void BareFrame(SceneRenderer renderer, Camera3D camera, Tether.Engine.Mathematics.Color background, List<DrawRecord> draws)
    {
        Raylib.BeginDrawing();
        SceneRenderer.DrawBackdrop(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), background);
        SceneRenderer.BeginWorld(camera);
        var material = renderer.World.DrawMaterial;
        foreach (var draw in draws)
        {
            renderer.Shader.SetObject(draw.Emission, draw.AmbientPower, draw.Unlit);
            unsafe
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = draw.Color;
            }

            Raylib.DrawMesh(draw.Mesh, material, draw.Transform);
        }

        SceneRenderer.EndWorld();
        Raylib.EndDrawing();
    }
}
