using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tether.Desktop.Settings;
using Tether.Desktop.Window;
using Tether.Engine;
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
/// Measures the game's frame rate on a level in its window, standing still, three ways in turn in one
/// run: the default drawing (culling, instancing, ropes to their size on screen), the plain drawing
/// (every object on its own in full detail), and a bare raylib loop replaying the plain drawing's
/// recorded draws with the same shader, lights and camera. It reports the rates, the lit draw calls
/// and vertices of each, and judges nothing: a software renderer's figures say little about a GPU's.
/// </summary>
internal static class RenderBench
{
    private const int WarmUpFrames = 240;
    private const long DefaultFrames = 600;
    private const int Block = 30;
    private const int LevelLoadFrames = 10 * 60;

    /// <returns>0 when measured, 2 when the level asked for is not there, 3 without a window.</returns>
    public static int Run(EngineOptions options, string contentDirectory, DesktopSettings settings, long? frames, string? level, string? screenshotPath)
    {
        var measured = frames ?? DefaultFrames;
        settings = settings with { VSync = false, Fullscreen = false };

        // A bare window's first frame, once to load the driver as the game's window will find it, then measured.
        TimeSpan? bareFirst = null;
        for (var i = 0; i < 2; i++)
        {
            bareFirst = BareFirstFrame(settings);
            if (bareFirst is null)
            {
                Log.Error("No window could be opened to measure.");
                return 3;
            }
        }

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
            void GameFrame()
            {
                driver.Observe(window.Sample());
                input.Update(default, new Vector2(runtime.ScreenWidth, runtime.ScreenHeight));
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
            for (var done = 0L; done < measured && !runtime.HasQuit; done += Block)
            {
                var count = (int)Math.Min(Block, measured - done);
                foreach (var (figures, isBatched) in new[] { (batched, true), (plain, false) })
                {
                    renderer.World.Batched = isBatched;
                    GameFrame();
                    var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    figures.Clock.Start();
                    for (var i = 0; i < count && !runtime.HasQuit; i++)
                    {
                        GameFrame();
                        figures.TubesRebuilt += renderer.World.RopeTubesRebuilt;
                    }

                    figures.Clock.Stop();
                    figures.Allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                    figures.Frames += count;
                    figures.DrawCalls = renderer.World.DrawCalls;
                    figures.Vertices = renderer.World.Vertices;
                }

                bare.Clock.Start();
                for (var i = 0; i < count; i++)
                {
                    BareFrame(renderer, camera, background, draws);
                }

                bare.Clock.Stop();
                bare.Frames += count;
            }

            bare.DrawCalls = draws.Count;
            bare.Vertices = draws.Sum(static d => (long)d.Mesh.VertexCount);
            var culture = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(culture, $"render bench: {runtime.ActiveScene.Name} standing, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {measured} frames each (raylib's log above names the GL renderer)"));
            Console.WriteLine("                      fps   ms/frame  lit draws/frame  vertices/frame  bytes allocated/frame");
            batched.Print("game, default drawing");
            plain.Print("game, plain drawing");
            bare.Print("bare loop (plain draws)");
            Console.WriteLine(string.Create(culture, $"  rope tubes rewritten in the default drawing's measured frames: {batched.TubesRebuilt} (only a rope that moves, or whose detail changes, is)"));
            Console.WriteLine(string.Create(culture, $"  the default drawing runs {batched.Fps / plain.Fps:F2} times as fast as the plain one; the plain game keeps {plain.Fps / bare.Fps * 100.0:F1}% of the bare loop's rate"));
            Console.WriteLine(string.Create(culture, $"  first frame: the game's {gameFirst.TotalMilliseconds:F0} ms from its start, a bare raylib window's {bareFirst!.Value.TotalMilliseconds:F0} ms: {gameFirst / bareFirst.Value:F2} times as late"));
            Console.WriteLine(string.Create(culture, $"    (engine {engineStarted.TotalMilliseconds:F0} ms, window {(windowOpen - engineStarted).TotalMilliseconds:F0} ms, shaders, meshes and font {(rendererReady - windowOpen).TotalMilliseconds:F0} ms, the boot's first frame {(gameFirst - rendererReady).TotalMilliseconds:F0} ms)"));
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

    // Opening a window as the game does, one cleared frame, closing it: what any raylib program pays first.
    private static TimeSpan? BareFirstFrame(DesktopSettings settings)
    {
        RaylibLog.Install();
        var clock = Stopwatch.StartNew();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, "bare");
        if (!Raylib.IsWindowReady())
        {
            return null;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        var elapsed = clock.Elapsed;
        Raylib.CloseWindow();
        return elapsed;
    }

    /// <summary>"shot.png" becomes "shot-default.png" and "shot-plain.png".</summary>
    public static string ShotPath(string path, bool batchedDrawing) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + (batchedDrawing ? "-default" : "-plain") + Path.GetExtension(path));

    private static void Shoot(SceneRenderer renderer, Action frame, string path, bool batchedDrawing)
    {
        renderer.World.Batched = batchedDrawing;
        frame();
        var target = ShotPath(path, batchedDrawing);
        renderer.CapturePath = target;
        frame();
        Console.WriteLine(renderer.CaptureError is { } error ? "  screenshot not written: " + error : "  screenshot: " + Path.GetFullPath(target));
    }

    private static bool ReachLevel(EngineRuntime runtime, Action frame, string? level)
    {
        bool InLevel() => !string.IsNullOrEmpty(runtime.ActiveScene.Name) && runtime.ActiveScene.Name != GameLauncher.BootScene;
        for (var i = 0; i < LevelLoadFrames && !InLevel(); i++)
        {
            frame();
        }

        if (level is null || runtime.ActiveScene.Name == level)
        {
            return InLevel();
        }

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

        public int DrawCalls { get; set; }

        public long Vertices { get; set; }

        public long TubesRebuilt { get; set; }

        public double Fps => Frames / Clock.Elapsed.TotalSeconds;

        public void Print(string name) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-24} {Fps,8:F1}  {1000.0 / Fps,8:F2}  {DrawCalls,15}  {Vertices,14:N0}  {(Frames > 0 ? Allocated / (double)Frames : 0),10:F1}"));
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
