/*
 * Boots the game once per shipped level and window width from a prepared save, runs ninety frames
 * and compares rectangles on the screen. The level names come straight from the shipped
 * catalogue's JSON, so the cases follow that list. Character, walking words, caption and active
 * buttons are measured against one screen size, and AssertApart decides whether two of them
 * overlap. The checks find their objects through static lookups into the running engine, so they
 * must run between Start and the Shutdown in the finally block.
 */
using System.Text.Json.Nodes;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;

namespace Tether.Game.Tests.Level;

/// <summary>The words on screen at a shipped level's start leave the character in sight, in a wide and a 4:3 window.</summary>
[Collection("GameRun")]
public sealed class LevelStartScreenTests
{
    public static TheoryData<string, int> LevelsAndWidths()
    {
        var catalogue = JsonNode.Parse(ShippedContent.Read(Path.Combine("assets", "MapAssetDB.json")))!;
        var data = new TheoryData<string, int>();
        foreach (var level in catalogue["fields"]!["MapAssets"]!.AsArray())
        {
            // Both cases are 720 high, so 1280 gives 16:9 and 960 gives 4:3.
            data.Add((string)level!, 1280);
            data.Add((string)level!, 960);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWidths))]
    public void The_walking_words_and_the_caption_never_cover_the_character(string level, int width)
    {
        // Booted as the game is, into a level saved as the current one, on an install that has never walked.
        var store = new MemoryPreferenceStore();
        // Drops the five characters of "Level", so "Level07" gives 7; a catalogue name of another
        // shape throws here.
        var number = int.Parse(level.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
        // Held as text because it goes unquoted into the JSON, where a formatted bool would come
        // out as "True" and not parse.
        var tutorialDone = number > 1 ? "true" : "false";
        // With three dollar signs only {{{...}}} is a hole, so the JSON's own braces stay as
        // written; of the five at the end, three close the hole and two close objects.
        store.SetString("game_state_save", $$$"""{"MapSwitchState":{"CurrentScene":"{{{level}}}"},"StatisticState":{"CurrentLevelState":{"LevelName":"{{{level}}}","LevelId":{{{number}}},"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":{{{tutorialDone}}}}}""");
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
            (runtime.ScreenWidth, runtime.ScreenHeight) = (width, 720);
            // Ninety frames are 1.5 seconds, in which Boot has to hand over to the saved level;
            // the name check below fails if it has not.
            for (var frame = 0; frame < 90; frame++)
            {
                runtime.Step(1f / 60f);
            }

            Assert.Equal(level, runtime.ActiveScene.Name);

            var screen = Screen.Size;
            var camera = SceneObject.FindFirstOfType<Camera>()!;
            var body = SceneObject.FindFirstOfType<Player>()!.Transform.Position;
            Assert.True(WalkHintLabel.TryBodyOnScreen(camera, body, screen, out var character), $"{level}: the character is behind the camera");

            var words = SceneObject.FindFirstOfType<WalkHintLabel>()!;
            // Visibility comes first, since a hidden label could pass the overlap check without
            // proving anything.
            Assert.True(words.SceneObject.ActiveInHierarchy, $"{level}: the walking words are hidden on a fresh install");
            AssertApart(level, "the walking words", words.GetComponent<UiRect>()!.GetScreenRect(screen), character);

            var caption = SceneObject.FindFirstOfType<LevelCaption>()?.Text;
            var label = SceneObject.FindFirstOfType<LevelCaptionLabel>();
            // A level without caption text must have no label at all; an empty label in the scene
            // fails too.
            if (string.IsNullOrWhiteSpace(caption))
            {
                Assert.Null(label);
            }
            else
            {
                Assert.NotNull(label);
                Assert.Equal(caption, label.Text);
                var box = label.GetComponent<UiRect>()!.GetScreenRect(screen);
                AssertApart(level, "the caption", box, character);
                var buttons = new List<Button>();
                SceneObject.FindAllOfType(buttons);
                foreach (var button in buttons)
                {
                    // Inactive buttons are not drawn, so the caption may share their place.
                    if (button.SceneObject.ActiveInHierarchy)
                    {
                        AssertApart(level, "the caption", box, button.GetComponent<UiRect>()!.GetScreenRect(screen));
                    }
                }

                Assert.True(box.X >= 0 && box.X + box.Width <= screen.X, $"{level}: the caption runs off a {width}-wide window");
            }
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private static void AssertApart(string level, string what, ScreenRect a, ScreenRect b)
    {
        // One side must end at or before the point where the other begins, on either axis.
        // Touching counts as apart: X 0 with width 100 is clear of X 100.
        var apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
        Assert.True(apart, $"{level}: {what} at {a} cover {b}");
    }
}
