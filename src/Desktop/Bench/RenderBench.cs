using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tether.Desktop.Input;
using Tether.Desktop.Rendering;
using Tether.Desktop.Settings;
using Tether.Desktop.Window;
using Tether.Engine;

namespace Tether.Desktop.Bench;

/// <summary>
/// Measures the game's frame rate on a level against a bare raylib loop that draws the same meshes with
/// the same shader, lights and camera, in the same window and run. The difference is what the game, its
/// interface and the engine's frame cost on top of the drawing itself; the game should keep at least
/// <see cref="RequiredShare"/> of the bare loop's rate.
/// </summary>
internal static class RenderBench
{
    public const double RequiredShare = 0.9;

    private const int WarmUpFrames = 240;
    private const long DefaultFrames = 600;
    private const int Block = 30;

    /// <returns>0 when the game keeps the required share, 1 when it does not, 3 without a window.</returns>
    public static int Run(EngineOptions options, string contentDirectory, DesktopSettings settings, long? frames)
    {
        var measured = frames ?? DefaultFrames;
        var runtime = EngineRuntime.Start(options);
        try
        {
            using var window = DesktopWindow.Open(settings with { VSync = false, Fullscreen = false }, unthrottled: true, out var problem);
            if (window is null)
            {
                Log.Error(problem);
                return 3;
            }

            var input = new DesktopInput();
            using var renderer = new SceneRenderer(input, contentDirectory);
            runtime.Renderer = renderer;
            var driver = new FrameDriver(runtime, new ApplicationEvents(runtime));

            // The character walks in a slow circle, so the level is played, not just shown.
            var frame = 0L;
            void GameFrame()
            {
                driver.Observe(window.Sample());
                var angle = frame * 0.01f;
                var stick = new InputFrame { Keys = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.6f };
                input.Update(stick, new Vector2(runtime.ScreenWidth, runtime.ScreenHeight));
                driver.Step(DesktopHost.ScriptedStep);
                frame++;
            }

            for (var i = 0; i < WarmUpFrames && !runtime.HasQuit; i++)
            {
                GameFrame();
            }

            var draws = new List<DrawRecord>(512);
            renderer.World.Recording = draws;
            GameFrame();
            renderer.World.Recording = null;
            var camera = renderer.LastCamera;
            var background = renderer.LastBackground;

            // Blocks of each in turn, so that a machine busy with something else slows both alike.
            var gameClock = new Stopwatch();
            var bareClock = new Stopwatch();
            var allocated = 0L;
            for (var done = 0L; done < measured && !runtime.HasQuit; done += Block)
            {
                var count = (int)Math.Min(Block, measured - done);
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                gameClock.Start();
                for (var i = 0; i < count && !runtime.HasQuit; i++)
                {
                    GameFrame();
                }

                gameClock.Stop();
                allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                bareClock.Start();
                for (var i = 0; i < count; i++)
                {
                    BareFrame(renderer, camera, background, draws);
                }

                bareClock.Stop();
            }

            var gameSeconds = gameClock.Elapsed.TotalSeconds;
            var bareSeconds = bareClock.Elapsed.TotalSeconds;
            var gameFps = measured / gameSeconds;
            var bareFps = measured / bareSeconds;
            var share = gameFps / bareFps;
            var culture = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(culture, $"render bench: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {draws.Count} lit meshes per frame, {measured} frames each"));
            Console.WriteLine(string.Create(culture, $"  game       {gameFps,8:F1} fps  {1000.0 / gameFps,7:F2} ms/frame  {allocated / (double)measured,8:F1} bytes allocated/frame"));
            Console.WriteLine(string.Create(culture, $"  bare loop  {bareFps,8:F1} fps  {1000.0 / bareFps,7:F2} ms/frame"));
            Console.WriteLine(string.Create(culture, $"  the game keeps {share * 100.0:F1}% of the bare loop's rate (needed: {RequiredShare * 100.0:F0}%)"));
            runtime.Quit();
            return share >= RequiredShare ? 0 : 1;
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    // The same backdrop, meshes, shader, lights (left set by the game's last frame) and camera, and nothing else.
    private static void BareFrame(SceneRenderer renderer, Camera3D camera, Tether.Engine.Color background, List<DrawRecord> draws)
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
