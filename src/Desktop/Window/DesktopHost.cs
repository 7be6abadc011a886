using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Common;
using Raylib_cs;
using Tether.Desktop.Settings;
using Tether.Engine;
using Tether.Engine.Hosting;
using Tether.Engine.Logging;
using Tether.Engine.Objects;
using Tether.Engine.Runtime;
using Tether.Engine.Scenes;
using Tether.Engine.Storage;
using Tether.Engine.UI;
using Tether.Look.Audio;
using Tether.Look.Input;
using Tether.Look.Rendering;
using Tether.Platform.Audio;
using Tether.Platform.Input;
using Tether.Platform.Rendering;
using Tether.Platform.Window;

namespace Tether.Desktop.Window;

/// <summary>
/// Runs the game in its desktop window until the player closes it (or a frame limit is reached): window
/// events, then input, then one game frame, which draws itself through the renderer.
/// </summary>
internal static class DesktopHost
{
    public const float ScriptedStep = 1f / 60f;

    /// <summary>Returns the process exit code: 0 after a normal quit, 3 when no window could be opened.</summary>
    /// <param name="content">The check of content whose boot scene and catalogue are still being read, judged as soon as the window is open.</param>
    public static int Run(EngineOptions options, string contentDirectory, DesktopSettings settings, string settingsPath, WindowRun run, IReadOnlyList<string> notes, ContentCheck? content = null) =>
        Run(Task.FromResult(new GameStart(options, notes)), contentDirectory, settings, settingsPath, run, content);

    /// <summary>As above, with the engine's options still being made (the data folder readied, its save read) while the window opens.</summary>
    /// <param name="start">The options and the notes for the log; or why the data folder cannot serve, said once the window is open.</param>
    public static int Run(Task<GameStart> start, string contentDirectory, DesktopSettings settings, string settingsPath, WindowRun run, ContentCheck? content = null)
    {
        // The engine starts on a worker while the window opens: it draws nothing and knows no window, and
        // nothing here touches it before the window is open.
        var starting = start.ContinueWith(static made => made.Result.Options is { } ready ? EngineRuntime.Start(ready) : null, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        EngineRuntime? runtime = null;
        try
        {
            using var font = FontRaster.Start(contentDirectory);
            DrawingWarmUp.Start(typeof(SceneRenderer));

            using var window = DesktopWindow.Open(settings.Window, unthrottled: run.Script is not null, out var problem);

            // The boot scene and the catalogue were read while the window opened, and the data folder made
            // ready: content or a folder that cannot serve closes it at once with the reason, before
            // anything is drawn in it.
            if (content?.Refused() == true)
            {
                return Program.ExitRefused;
            }

            var (options, notes, folderProblem) = start.GetAwaiter().GetResult();
            if (options is null)
            {
                Console.Error.WriteLine(folderProblem);
                return Program.ExitRefused;
            }

            runtime = starting.GetAwaiter().GetResult()!;
            foreach (var note in notes)
            {
                Log.Warning(note);
            }

            if (window is null)
            {
                Log.Error(problem);
                return 3;
            }

            if (GameLauncher.RecoveryNotice(options.Preferences) is { } recovered)
            {
                Notices.Post(recovered, Notices.DefaultSeconds, waitForLevel: true);
            }

            if (options.Preferences.SaveProblem is null && options.Preferences is FilePreferenceStore { IsHoldingBack: true })
            {
                Notices.Post(GameLauncher.AnotherCopyNotice + ".", 2 * Notices.DefaultSeconds, waitForLevel: true);
            }

            var input = new DesktopInput();
            using var renderer = new SceneRenderer(input, contentDirectory, font) { ColorBlind = settings.ColorBlindMode, ShowFrameRate = settings.ShowFrameRate };
            renderer.World.Batched = !run.PlainDrawing;
            renderer.WorldLook.RopeSymbols = SymbolsWanted(settings.RopeSymbols);
            using var bank = SoundBank.Open(settings.EffectiveVolume);
            using var music = MusicPlayer.Start(bank, settings.EffectiveMusicVolume, MusicSynth.MakeLoop, MusicSynth.SampleRate);
            using var sounds = new GameSounds(bank, music);
            input.ButtonPressed += () => sounds.Play(SoundEffect.Click);
            renderer.WorldLook.Bulbs.TurnedCorrect += () => sounds.Play(SoundEffect.Correct);
            renderer.WorldLook.Bulbs.TurnedIncorrect += () => sounds.Play(SoundEffect.Incorrect);

            // The win's own fanfare says enough for the last item.
            renderer.Interaction.Cues.Placed += () =>
            {
                if (LevelProgressManager.CurrentLevelProgressType != LevelProgressType.Win)
                {
                    sounds.Play(SoundEffect.Placed);
                }
            };
            SceneManager.SceneUnloaded += _ => renderer.WorldLook.Bulbs.Clear();
            SceneManager.SceneLoaded += SayWhenLevelIsReady;
            runtime.Renderer = renderer;

            // Ctrl+C, a closed terminal, or the system asking the program to stop, closes the window the normal way.
            using var signals = QuitSignals.Listen();

            var device = run.Script ?? new RaylibInputDevice { Bindings = settings.Bindings };
            var dropped = new DroppedLevels(options.PersistentDataPath);
            LevelSharing.Host = dropped;
            LevelSharing.IsPlaytest = run.IsPlaytest;
            var driver = new FrameDriver(runtime, new ApplicationEvents(runtime));
            var live = new LiveSettings(settingsPath, settings);
            live.Changed += (before, after) => ApplyChange(before, after, window, renderer, bank, music, device);
            ApplyToGame(settings);
            var controls = new ControlsPage(live);
            MenuPages.Settings = new SettingsPage(live);
            MenuPages.Controls = controls;
            var frameRate = 60;
            long frame = 0;

            // A run of a set length keeps what each frame allocated and reports it at the end (tests hold it to nothing).
            var allocated = run.Frames is { } frames and <= MaxRecordedFrames ? new long[frames] : null;
            var fixedStep = run.Script is not null || run.Drive is not null;
            var firstFrameProbe = Environment.GetEnvironmentVariable(Bench.RenderBench.FirstFrameVariable) == "game";

            // One frame: window events, input, one game frame that draws itself. False once the run is over.
            bool Frame()
            {
                var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                window.TrackResize();
                var sample = window.Sample();
                if (!driver.Observe(sample with { CloseRequested = sample.CloseRequested || signals.Asked }))
                {
                    return false;
                }

                var screen = new Vector2(runtime.ScreenWidth, runtime.ScreenHeight);
                var frameInput = device.Read(frame);
                dropped.Poll(device);
                Apply(frameInput.Actions, live, window);
                if (run.Drive is null)
                {
                    // A driven run's stick belongs to whoever drives it; the pointer would take it back.
                    input.Update(frameInput, screen);
                    if (input.PauseMenu is { IsCapturing: true })
                    {
                        controls.Capture(frameInput);
                    }
                }

                var last = run.Frames is { } limit && frame + 1 >= limit;
                if (last && run.ScreenshotPath is { } shot)
                {
                    renderer.CapturePath = shot;
                }

                driver.Step(fixedStep ? ScriptedStep : Raylib.GetFrameTime());
                if (allocated is not null && frame < allocated.Length)
                {
                    allocated[frame] = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                }

                frame++;
                if (frame == 1 && firstFrameProbe)
                {
                    // Started by the render bench to time the first shown frame: that frame is all it wants.
                    Console.Out.WriteLine(Bench.RenderBench.FirstFrameMark);
                    Console.Out.Flush();
                    runtime.Quit();
                }

                if (run.Script is null && runtime.TargetFrameRate is > 0 and var wanted && wanted != frameRate)
                {
                    frameRate = wanted;
                    window.SetTargetFrameRate(wanted);
                }

                if ((last || run.Leave?.Invoke(frameInput) == true) && !runtime.HasQuit)
                {
                    runtime.Quit();
                }

                return !runtime.HasQuit;
            }

            var code = 0;
            if (run.Drive is { } drive)
            {
                code = drive(runtime, Frame);
            }
            else
            {
                while (Frame())
                {
                }
            }

            if (allocated is not null)
            {
                Log.Info(AllocationReport(allocated, frame));
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"{SmallestTextReportStart} {renderer.SmallestText:0.#} px."));
            }

            // Only what changed during the run is written, so a run that changed nothing leaves the file alone.
            live.Change(live.Current with { WindowWidth = window.WindowedWidth, WindowHeight = window.WindowedHeight, Fullscreen = window.IsFullscreen });
            live.Save();

            if (run.ScreenshotPath is { } path)
            {
                if (renderer.CaptureError is { } error)
                {
                    Log.Error(error);
                    return 1;
                }

                Log.Info("Screenshot written to " + Path.GetFullPath(path));
            }

            return code;
        }
        finally
        {
            (runtime ?? starting.GetAwaiter().GetResult())?.Shutdown();
        }
    }

    /// <summary>
    /// The start of the line logged when a level has come into view and takes input: its fade has
    /// uncovered the screen. Whoever watches the log (the window tests) waits for it instead of a time.
    /// </summary>
    public const string LevelReadyLine = "Level ready: ";

    // Every scene load starts the fade's uncovering; the line follows its end. The fade outlives scenes,
    // so it is listened to once.
    private static void SayWhenLevelIsReady(Scene scene)
    {
        if (SceneObject.FindFirstOfType<UIFade>() is { } fade)
        {
            fade.OnFadeOut -= SayLevelReady;
            fade.OnFadeOut += SayLevelReady;
        }
    }

    private static void SayLevelReady() => Log.Info(LevelReadyLine + SceneManager.ActiveScene.Name);

    /// <summary>"Sound muted (M to unmute).", naming the key (or, after the pad, the button) that unmutes.</summary>
    internal static string MutedNotice(KeyBindings bindings, Prompts.Device device)
    {
        var control = device == Prompts.Device.Pad ? BindingWords.FirstPadButton(bindings, "mute") ?? BindingWords.FirstKey(bindings, "mute")
            : BindingWords.FirstKey(bindings, "mute") ?? BindingWords.FirstPadButton(bindings, "mute");
        return control is null ? "Sound muted." : "Sound muted (" + control + " to unmute).";
    }

    private const string UnmutedNotice = "Sound on.";
    private const float MuteNoticeSeconds = 1.6f;

    // The last mute or unmute notice: a new press replaces it rather than stacking up.
    private static Notice? _soundNotice;

    /// <summary>Runs longer than this record nothing: ten minutes at 60 frames a second, 288 KB of counts.</summary>
    public const long MaxRecordedFrames = 36_000;

    /// <summary>The line that reports the size of the smallest text drawn during a run of a set length.</summary>
    public const string SmallestTextReportStart = "Smallest text drawn:";

    /// <summary>The line that starts the report of what frames allocated.</summary>
    public const string AllocationReportStart = "Frames that allocated (frame: bytes):";

    /// <summary>"Frames that allocated (frame: bytes): 0: 51200, 1: 96, 7: 24" (or "none"); the last frame, which may take a screenshot, is left out.</summary>
    public static string AllocationReport(long[] allocated, long frames)
    {
        var report = new System.Text.StringBuilder(AllocationReportStart);
        var any = false;
        for (var i = 0; i < Math.Min(frames - 1, allocated.Length); i++)
        {
            if (allocated[i] != 0)
            {
                report.Append(any ? ", " : " ").Append(i).Append(": ").Append(allocated[i]);
                any = true;
            }
        }

        return any ? report.ToString() : report.Append(" none").ToString();
    }

    // The window's keys go through the live settings like the Settings screen's rows, so both are saved alike.
    private static void Apply(InputActions actions, LiveSettings live, DesktopWindow window)
    {
        var current = live.Current;
        if ((actions & InputActions.ToggleFullscreen) != 0)
        {
            current = current with { Fullscreen = !window.IsFullscreen };
        }

        if ((actions & InputActions.ToggleFrameRate) != 0)
        {
            current = current with { ShowFrameRate = !current.ShowFrameRate };
        }

        if ((actions & InputActions.ToggleMute) != 0)
        {
            current = current with { Muted = !current.Muted };
        }

        live.Change(current);
    }

    // Puts a change into force: the window, the sound, the drawing, the input and the game each take their part.
    private static void ApplyChange(DesktopSettings before, DesktopSettings after, DesktopWindow window, SceneRenderer renderer, SoundBank bank, MusicPlayer music, IInputDevice device)
    {
        if (after.Fullscreen != window.IsFullscreen)
        {
            window.SetFullscreen(after.Fullscreen);
        }

        if (after.VSync != before.VSync)
        {
            window.SetVSync(after.VSync);
        }

        renderer.ShowFrameRate = after.ShowFrameRate;
        renderer.ColorBlind = after.ColorBlindMode;
        renderer.WorldLook.RopeSymbols = SymbolsWanted(after.RopeSymbols);
        bank.SetVolume(after.EffectiveVolume);
        music.SetVolume(after.EffectiveMusicVolume);
        if (device is RaylibInputDevice devices)
        {
            devices.Bindings = after.Bindings;
        }

        ApplyToGame(after);
        if (after.Muted != before.Muted)
        {
            var said = after.Muted ? MutedNotice(after.Bindings, Prompts.LastDevice) : UnmutedNotice;
            Log.Info(said);
            Notices.Withdraw(_soundNotice);
            _soundNotice = Notices.Post(said, MuteNoticeSeconds);
        }
    }

    private static bool? SymbolsWanted(RopeSymbols choice) => choice switch
    {
        RopeSymbols.On => true,
        RopeSymbols.Off => false,
        _ => null,
    };

    internal static void ApplyToGame(DesktopSettings settings)
    {
        Canvas.InterfaceScale = settings.UiScale;
        MenuPages.ReducedMotion = settings.ReducedMotion;
        Prompts.SetWalkKeys(BindingWords.WalkKeys(settings.Bindings));
    }
}
