/*
 * Starts the real game from its shipped content on a chosen level and checks where the walking
 * words land on the screen. The test writes a save that leads Boot to that level, then goes
 * through each window size and interface scale, and Look returns what is wrong in the current
 * frame as readable lines. The lines are gathered and asserted together, so one run names each bad
 * combination. Last, the tightest combination is stepped again to prove that a settled frame
 * allocates no memory. Look reads the live scene, so the runtime must have been stepped after a
 * change of size or scale.
 */
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Engine.UI;

namespace Tether.Game.Tests.Tutorial;

/// <summary>
/// The walking words at a level's start, in every common window shape from the smallest window up and
/// at every interface scale: inside the window, over no button and not over the character, their words
/// inside their panel, and the caption clear of them.
/// </summary>
[Collection("GameRun")]
public sealed class WalkWordsPlaceTests
{
    /// <summary>
    /// Fourteen sizes in pixels, which with five scales makes 70 combinations for each level. The
    /// shapes run from square (640x640) to very wide (2520x1080), and 640x360 is the smallest.
    /// </summary>
    private static readonly (int Width, int Height)[] Windows =
    [
        (640, 360), (640, 400), (640, 480), (640, 512), (640, 640), (843, 360), (960, 720), (1280, 720),
        (1920, 1080), (1728, 1080), (1440, 1080), (1350, 1080), (1080, 1080), (2520, 1080),
    ];

    private static readonly float[] Scales = [0.75f, 1f, 1.25f, 1.5f, 2f];

    [Theory]
    [InlineData("Level01", Prompts.Device.Mouse)]
    [InlineData("Level02", Prompts.Device.Keyboard)]
    [InlineData("Level14", Prompts.Device.Pad)]
    [InlineData("Level25", Prompts.Device.Keyboard)]
    public void The_walking_words_cover_no_button_nor_the_character_and_keep_inside_the_window_and_their_panel(string level, Prompts.Device device)
    {
        var store = new MemoryPreferenceStore();
        // Cuts off the five letters of "Level", so "Level14" gives 14 and "Level01" gives 1.
        var number = int.Parse(level.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
        // With three dollar signs only triple braces are filled in, so the JSON braces stay as
        // they are. Level 1 is saved with the tutorial still open and later levels with it
        // completed, to match a player who has got that far.
        store.SetString("game_state_save", $$$"""{"MapSwitchState":{"CurrentScene":"{{{level}}}"},"StatisticState":{"CurrentLevelState":{"LevelName":"{{{level}}}","LevelId":{{{number}}},"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":{{{(number > 1 ? "true" : "false")}}}}}""");
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = new ContentLibrary(ShippedContent.Root, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly)),
            FirstScene = "Boot",
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = store,
            PersistentDataPath = "/data/tether",
            TemporaryCachePath = "/cache/tether",
        });
        try
        {
            Prompts.LastDevice = device;
            (runtime.ScreenWidth, runtime.ScreenHeight) = (1280, 720);
            // 90 frames of 1/60 s are 1.5 s of game time, in which Boot has to read the save and
            // load the level; the assertion on the scene name below stops the test if it has not.
            for (var frame = 0; frame < 90; frame++)
            {
                runtime.Step(1f / 60f);
            }

            Assert.Equal(level, runtime.ActiveScene.Name);
            var metrics = TextMetrics.ForContent(ShippedContent.Root);
            var failures = new List<string>();
            foreach (var (width, height) in Windows)
            {
                foreach (var scale in Scales)
                {
                    (runtime.ScreenWidth, runtime.ScreenHeight) = (width, height);
                    Canvas.InterfaceScale = scale;
                    // The new size and scale take effect only as frames run, so the places are
                    // read after two steps and not straight after the assignment.
                    runtime.Step(1f / 60f);
                    runtime.Step(1f / 60f);
                    failures.AddRange(Look(level, metrics).Select(f => $"{width}x{height} at {scale * 100:0}%: {f}"));
                }
            }

            Assert.True(failures.Count == 0, string.Join("\n", failures));

            // Where nothing by the finger is free the words search the whole window each frame; once the
            // caption has told the log where it stands, a frame that changes nothing allocates nothing.
            (runtime.ScreenWidth, runtime.ScreenHeight) = (640, 360);
            Canvas.InterfaceScale = 2f;
            for (var frame = 0; frame < 120; frame++)
            {
                runtime.Step(1f / 60f);
            }

            // The counter covers this thread only, and it sees the frames because Step is called
            // from here. Nothing but the loop may come between the two readings, or the test would
            // count its own garbage.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 60; frame++)
            {
                runtime.Step(1f / 60f);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            // The interface scale is static and would outlast this runtime, so it goes back to 1
            // even when an assertion has thrown.
            Canvas.InterfaceScale = 1f;
            runtime.Shutdown();
        }
    }

    /// <summary>
    /// Returns an empty list when all is well. Hidden words end the check at once, since the later
    /// checks would measure a panel that nobody sees.
    /// </summary>
    private static List<string> Look(string level, TextMetrics metrics)
    {
        var failures = new List<string>();
        var screen = Screen.Size;
        var hint = SceneObject.FindFirstOfType<WalkHintLabel>();
        // The pattern also fails for null, so past this block the hint is known to exist and to be
        // active.
        if (hint is not { SceneObject.ActiveInHierarchy: true })
        {
            failures.Add($"{level}: the walking words are hidden on an install that has never walked");
            return failures;
        }

        var panel = hint.GetComponent<UiRect>()!.GetScreenRect(screen);
        // Touching the edge is allowed: in a 640 wide window a panel at 500 that is 140 wide ends
        // at exactly 640 and passes.
        if (panel.X < 0f || panel.Y < 0f || panel.X + panel.Width > screen.X || panel.Y + panel.Height > screen.Y)
        {
            failures.Add($"the walking words at {panel} run out of the window");
        }

        var words = hint.SceneObject.GetComponentInChildren<TextLabel>()!;
        var canvas = hint.SceneObject.GetComponentInParent<Canvas>()!;
        // The font size is in canvas units, so it is scaled to pixels first and then raised to the
        // smallest readable size. Without that floor a small window would be measured with
        // narrower words than the player sees.
        var size = words.FontSize * canvas.ScaleFor(screen);
        var drawn = metrics.Width(words.Chars, MathF.Max(size, TextMetrics.MinPixels));
        var room = words.GetComponent<UiRect>()!.GetScreenRect(screen).Width;
        // Half a pixel is allowed for rounding, so 200.4 px of words in a 200 px panel pass.
        if (drawn > room + 0.5f)
        {
            failures.Add($"'{words.Text}' is {drawn:0.#} px wide at {size:0.#} px, its panel {room:0.#} px");
        }

        var buttons = new List<Button>();
        SceneObject.FindAllOfType(buttons);
        // Only active buttons under the same canvas as the words count; a button on another canvas
        // is not compared.
        foreach (var button in buttons.Where(b => b.SceneObject.ActiveInHierarchy && ReferenceEquals(b.SceneObject.GetComponentInParent<Canvas>(), canvas)))
        {
            var rect = button.GetComponent<UiRect>()!.GetScreenRect(screen);
            if (CaptionLayout.Overlaps(panel, rect))
            {
                failures.Add($"the walking words at {panel} cover the button '{button.SceneObject.Name}' at {rect}");
            }
        }

        var camera = SceneObject.FindFirstOfType<Camera>()!;
        // When the body has no place on the screen the method returns false and there is nothing
        // to cover, so the check is skipped.
        if (WalkHintLabel.TryBodyOnScreen(camera, SceneObject.FindFirstOfType<Player>()!.Transform.Position, screen, out var body) && CaptionLayout.Overlaps(panel, body))
        {
            failures.Add($"the walking words at {panel} cover the character at {body}");
        }

        // A level without an active caption passes. The "is var box" part always matches and only
        // names the rectangle for the overlap test and the message.
        if (SceneObject.FindFirstOfType<LevelCaptionLabel>() is { SceneObject.ActiveInHierarchy: true } caption
            && caption.GetComponent<UiRect>()!.GetScreenRect(screen) is var box && CaptionLayout.Overlaps(box, panel))
        {
            failures.Add($"the caption at {box} covers the walking words at {panel}");
        }

        return failures;
    }
}
