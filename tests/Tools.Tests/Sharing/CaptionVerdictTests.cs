using System.Text;
using System.Text.Json.Nodes;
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

    [Fact]
    public void The_hall_seen_from_close_with_its_long_caption_gets_one_verdict_from_the_folder_the_import_and_the_editor()
    {
        // The T-shaped hall with the closer camera and the longer caption it once had: its words fill the
        // top row at the larger interface scales of the smallest windows, so a caption measured with any
        // other widths than the font's moves elsewhere and covers the tables.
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
        foreach (var node in scene["objects"]!.AsArray())
        {
            switch ((string?)node!["id"])
            {
                case "camera":
                    node["position"] = new JsonArray(0, 9, -8.3);
                    node["rotation"] = new JsonArray(44, 0, 0);
                    node["components"]![1]!["fields"]!["offset"] = new JsonArray(0, 9, -5.1);
                    break;
                case "caption":
                    node["components"]![0]!["fields"]!["Text"] = "Eight ropes, two parcels each";
                    break;
            }
        }

        var sceneText = scene.ToJsonString();
        Directory.CreateDirectory(Path.Combine(content, "scenes", "levels"));
        File.WriteAllText(Path.Combine(content, "scenes", "levels", "Level25.json"), sceneText);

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
}
