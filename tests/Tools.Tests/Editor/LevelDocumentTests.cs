/*
 * Tests that a level goes to disk and back without change, and that saving keeps to its limits. A
 * shipped level is opened through LevelFolder, written out as a scene and a record, and compared
 * with its files as JSON trees; the written text is then read again and must come out character
 * for character the same. Other tests start from LevelDocument.NewRoom and save into a temporary
 * folder, which is deleted in a finally block. The shipped content folder is shared by the tests,
 * so they treat it as something to read and to be refused as a target.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Tools.Editor;

namespace Tether.Tools.Tests.Editor;

public sealed class LevelDocumentTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The rows come from the catalogue itself, so a level added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelFolder.Catalogue(Shipped))
        {
            data.Add(level);
        }

        return data;
    }

    [Fact]
    public void The_catalogue_lists_levels_to_open()
    {
        Assert.NotEmpty(LevelFolder.Catalogue(Shipped));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_saves_back_to_the_same_level_and_the_same_text_twice(string level)
    {
        var document = LevelFolder.Open(Shipped, level);
        Assert.False(document.IsReadOnly, document.ReadOnlyReason);

        // Single() throws unless exactly one file of that name lies anywhere under the folder. The
        // catalogue name finds the record, and the record's SceneName finds the scene, because the
        // two files need not share a name.
        var recordPath = Directory.GetFiles(Path.Combine(Shipped, "assets"), level + ".json", SearchOption.AllDirectories).Single();
        var sceneName = JsonNode.Parse(File.ReadAllText(recordPath))!["fields"]!["SceneName"]!.GetValue<string>();
        var scenePath = Directory.GetFiles(Path.Combine(Shipped, "scenes"), sceneName + ".json", SearchOption.AllDirectories).Single();

        var scene = document.WriteScene();
        var record = document.WriteRecord();
        AssertSameLevel(File.ReadAllText(scenePath), scene, level);
        AssertSameLevel(File.ReadAllText(recordPath), record, level);

        // The trees above may differ in member order and number spelling. This second pass allows
        // no such slack: what was written must read back and be written again as identical text,
        // so repeated saves cause no drift.
        var again = LevelDocument.Read(scene, record, level);
        Assert.Equal(scene, again.WriteScene());
        Assert.Equal(record, again.WriteRecord());
    }

    [Theory]
    [InlineData("""{ "template": "Table", "id": "t9", "position": [0, 0, 0], "overrides": { "block": { "_needConnection": "ropeA", "Tint": "#FF0000" } } }""", "'t9'")]
    [InlineData("""{ "template": "Table", "id": "t9", "position": [0, 0, 0], "rotation": [10, 0, 0] }""", "turned other than about the vertical")]
    [InlineData("""{ "template": "Table", "id": "t9", "position": [0, 0, 0], "overrides": { "block": { "CurrentItem": "ghost" } } }""", "'ghost'")]
    [InlineData("""{ "id": "ropeZ", "components": [ { "type": "ItemConnection", "fields": { "_items": ["itemA1"] } } ] }""", "'ropeZ'")]
    [InlineData("""{ "template": "Item", "id": "stray" }""", "item 'stray': it lies on no table")]
    public void A_scene_the_editor_cannot_represent_opens_read_only_naming_what_and_is_never_written(string extra, string named)
    {
        var document = LevelDocument.NewRoom("Fixture", 8, 6);
        // The splice looks for the writer's exact layout, "objects": [ and a line break. If that
        // layout changes, nothing is replaced, the scene stays an ordinary one, and the read-only
        // assertion below fails.
        var scene = document.WriteScene().Replace("\"objects\": [\n", "\"objects\": [\n    " + extra + ",\n", StringComparison.Ordinal);
        var opened = LevelDocument.Read(scene, document.WriteRecord(), "fixture");

        Assert.True(opened.IsReadOnly);
        Assert.Contains(named, opened.ReadOnlyReason, StringComparison.Ordinal);
        var session = new EditorSession(opened);
        Assert.Null(session.PlaceTable(0, 0));
        Assert.Contains("read-only", session.Message, StringComparison.Ordinal);

        var folder = Directory.CreateTempSubdirectory("tether-editor-").FullName;
        try
        {
            // The refusal has to come before the first write, so the target folder must still be
            // empty after the exception.
            Assert.Throws<InvalidOperationException>(() => LevelFolder.Save(opened, folder, Shipped));
            Assert.Empty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Saving_goes_to_the_players_folder_with_its_own_catalogue_never_into_shipped_content()
    {
        var folder = Directory.CreateTempSubdirectory("tether-editor-").FullName;
        try
        {
            var session = new EditorSession(LevelDocument.NewRoom("Mine", 8, 6));
            var table = session.PlaceTable(1, 1)!;
            session.PutItem(table);

            var scene = LevelFolder.Save(session.Document, folder, Shipped);
            // A second save of the same level must replace the first: the catalogue is expected to
            // hold "Mine" once.
            LevelFolder.Save(session.Document, folder, Shipped);
            Assert.Equal(["Mine"], LevelFolder.Catalogue(folder));
            Assert.True(File.Exists(Path.Combine(folder, "templates", "Table.json")));
            Assert.Equal(session.Document.WriteScene(), File.ReadAllText(scene));
            Assert.Equal(session.Document.WriteScene(), LevelFolder.Open(folder, "Mine").WriteScene());

            var shippedBefore = File.ReadAllText(Path.Combine(Shipped, "assets", "MapAssetDB.json"));
            var refusal = Assert.Throws<InvalidOperationException>(() => LevelFolder.Save(session.Document, Shipped, Shipped));
            Assert.Contains("shipped", refusal.Message, StringComparison.Ordinal);
            // A folder inside the shipped content is refused too, so comparing the two paths for
            // equality would not be enough.
            Assert.Throws<InvalidOperationException>(() => LevelFolder.Save(session.Document, Path.Combine(Shipped, "scenes"), Shipped));
            Assert.Equal(shippedBefore, File.ReadAllText(Path.Combine(Shipped, "assets", "MapAssetDB.json")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The engine reads members by name, so their order does not change the level; everything else does.
    private static void AssertSameLevel(string expected, string actual, string level)
    {
        var a = Normal(JsonNode.Parse(expected));
        var b = Normal(JsonNode.Parse(actual));
        Assert.True(JsonNode.DeepEquals(a, b), $"{level}: the saved file differs from the original:\n{b?.ToJsonString()}\nwas\n{a?.ToJsonString()}");
    }

    /// <summary>
    /// Objects are rebuilt with their members in ordinal order, while arrays keep theirs because it
    /// counts. Numbers become doubles, so 1 and 1.0 compare equal. Other values are cloned, since a
    /// JsonNode can have just one parent.
    /// </summary>
    private static JsonNode? Normal(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.OrderBy(static p => p.Key, StringComparer.Ordinal).Select(static p => KeyValuePair.Create(p.Key, Normal(p.Value)))),
        JsonArray a => new JsonArray([.. a.Select(Normal)]),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => JsonValue.Create(v.GetValue<double>()),
        _ => node?.DeepClone(),
    };
}
