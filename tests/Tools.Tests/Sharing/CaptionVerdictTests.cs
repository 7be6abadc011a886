using System.Text;
using System.Text.Json.Nodes;
using Common;
using Tether.Engine;
using Tether.Engine.Storage;
using Tether.Engine.UI;
using Tether.Tools.Checking;
using Tether.Tools.Editor;
using Tether.Tools.Sharing;

namespace Tether.Tools.Tests.Sharing;

/// <summary>
/// The caption's verdict is the same whichever way a level is checked: from its content folder
/// (<c>tether check</c>), or held in memory as an import and the editor check it; both lay the caption
/// out with the font the game draws it with.
/// </summary>
[Collection(EngineRunCollection.Name)]
public sealed class CaptionVerdictTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _root = Directory.CreateTempSubdirectory("tether-caption-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(640, 360)]
    public void At_the_start_the_caption_keeps_off_the_character_in_any_pose_and_off_the_buttons(int width, int height)
    {
        // The same hall seen lower and flatter: the back row reaches the top band, so the caption goes to
        // the bottom edge, a few pixels under the character's feet; the box of its parts as they stand
        // leaves it room there, its box in any pose (the one the walking words keep off) does not.
        var (content, _) = Hall(height: 8, back: -8.3, pitch: 42);
        var store = new MemoryPreferenceStore();
        store.SetString("game_state_save", """{"MapSwitchState":{"CurrentScene":"Level25"},"StatisticState":{"CurrentLevelState":{"LevelName":"Level25","LevelId":25,"LaunchCount":1}},"GeneralState":{"isTutorialCompleted":true}}""");
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Content = new ContentLibrary(content, TypeRegistry.FromAssemblies(typeof(GameManager).Assembly)),
            FirstScene = "Boot",
            GameAssemblies = [typeof(GameManager).Assembly],
            Preferences = store,
            PersistentDataPath = Path.Combine(_root, "data"),
            TemporaryCachePath = Path.Combine(_root, "cache"),
        });
        try
        {
            (runtime.ScreenWidth, runtime.ScreenHeight) = (width, height);
            for (var frame = 0; frame < 90; frame++)
            {
                runtime.Step(1f / 60f);
            }

            Assert.Equal("Level25", runtime.ActiveScene.Name);
            var screen = Screen.Size;
            var label = SceneObject.FindFirstOfType<LevelCaptionLabel>();
            Assert.True(label is { SceneObject.ActiveInHierarchy: true }, "the caption is not up at the start");
            var caption = label.GetComponent<UiRect>()!.GetScreenRect(screen);
            Assert.True(WalkHintLabel.TryBodyOnScreen(SceneObject.FindFirstOfType<Camera>()!, SceneObject.FindFirstOfType<Player>()!.Transform.Position, screen, out var body));
            Assert.False(CaptionLayout.Overlaps(caption, body), $"the caption at {caption} covers the character at {body}");
            var buttons = new List<Button>();
            SceneObject.FindAllOfType(buttons);
            foreach (var button in buttons.Where(static b => b.SceneObject.ActiveInHierarchy))
            {
                var rect = button.GetComponent<UiRect>()!.GetScreenRect(screen);
                Assert.False(CaptionLayout.Overlaps(caption, rect), $"the caption at {caption} covers the button '{button.SceneObject.Name}' at {rect}");
            }
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    [Fact]
    public void The_hall_seen_from_close_with_its_long_caption_gets_one_verdict_from_the_folder_the_import_and_the_editor()
    {
        // The T-shaped hall with the closer camera and the longer caption it once had: its words fill the
        // top row at the larger interface scales of the smallest windows, so a caption measured with any
        // other widths than the font's moves elsewhere and covers the tables.
        var (content, sceneText) = Hall(height: 9, back: -8.3, pitch: 44);

        var json = Path.Combine(_root, "report.json");
        var output = new StringWriter();
        LevelChecker.Run(content, output, json);
        var folder = JsonNode.Parse(File.ReadAllText(json))!["levels"]![0]!;
        Assert.Equal("Level25", (string?)folder["level"]);
        var folderClear = (bool?)folder["captionClear"];
        Assert.NotNull(folderClear);

        using var live = new LiveVerdict(content);
        var edited = live.Check(0, "Level25", sceneText, 0, [], 0);
        var editorCaption = edited.Problems.Where(static p => p.Text.Contains("the caption", StringComparison.Ordinal)).Select(static p => p.Text).ToList();
        Assert.True(folderClear == (editorCaption.Count == 0), $"from the folder: captionClear {folderClear}; in the editor: {string.Join(" / ", editorCaption)}");

        // The import proves the level the same way; it comes in exactly when the caption is clear (the rest of the level passes).
        Assert.True((bool)folder["passed"]! == folderClear, folder.ToJsonString());
        var shared = LevelImport.Export(content, "Level25");
        var package = LevelPackage.Read(Encoding.UTF8.GetBytes(LevelPackage.Write(shared.Name, shared.SceneText, shared.RecordText)), "Level25" + LevelPackage.Extension);
        var levels = Path.Combine(_root, "levels");
        if (folderClear == true)
        {
            Assert.False(LevelImport.Import(package, levels, content, keepSceneText: true).AlreadyThere);
        }
        else
        {
            var refused = Assert.Throws<FormatException>(() => LevelImport.Import(package, levels, content, keepSceneText: true));
            Assert.Contains("the caption", refused.Message, StringComparison.Ordinal);
        }
    }

    // The shipped T-shaped hall under a camera of its own at (0, height, back) looking down by pitch, with
    // its longer caption, alone in a content folder with the shipped templates and font.
    private (string Content, string SceneText) Hall(double height, double back, double pitch)
    {
        var content = Path.Combine(_root, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(Shipped, "templates")).Concat(Directory.GetFiles(Path.Combine(Shipped, "fonts")))
                     .Append(Path.Combine(Shipped, "scenes", "Boot.json")).Append(Path.Combine(Shipped, "assets", "levels", "Level25.json")))
        {
            var target = Path.Combine(content, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(content, "assets", "MapAssetDB.json"), """{ "type": "MapAssetDB", "fields": { "DefaultSceneName": "Level25", "MapAssets": ["Level25"], "StartAssetForNewCycle": "Level25" } }""");
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(Shipped, "scenes", "levels", "Level25.json")))!;
        var start = scene["objects"]!.AsArray().Single(static n => (string?)n!["id"] == "player")!["position"]!.AsArray();
        foreach (var node in scene["objects"]!.AsArray())
        {
            switch ((string?)node!["id"])
            {
                case "camera":
                    node["position"] = new JsonArray(0, height, back);
                    node["rotation"] = new JsonArray(pitch, 0, 0);
                    node["components"]![1]!["fields"]!["offset"] = new JsonArray(0, height, back - (double)start[2]!);
                    break;
                case "caption":
                    node["components"]![0]!["fields"]!["Text"] = "Eight ropes, two parcels each";
                    break;
            }
        }

        var sceneText = scene.ToJsonString();
        Directory.CreateDirectory(Path.Combine(content, "scenes", "levels"));
        File.WriteAllText(Path.Combine(content, "scenes", "levels", "Level25.json"), sceneText);
        return (content, sceneText);
    }
}
