/*
 * Builds the in-memory content for level tests as a map from path to JSON text. Files writes the
 * shared parts first, which are the level screens, the Boot scene and the catalogue, and then a
 * record and a scene for each level name. The names tie them together: level L1 has the record
 * L1Record, which the catalogue lists and which points back to scene L1.
 */
namespace Tether.Game.Tests.Level;

/// <summary>
/// A small catalogue of levels, each with one connection of one item that starts on a plain table and
/// belongs on a second table, plus the shipped level screens. Moving the item over wins the level.
/// </summary>
internal static class LevelFixture
{
    /// <summary>
    /// The levels array must not be empty, since its first name becomes the default scene. A
    /// startAssetForNewCycle has to be one of the levels, or the catalogue would name a record that
    /// is not written here.
    /// </summary>
    public static Dictionary<string, string> Files(string[] levels, string? startAssetForNewCycle = null, string loseConditions = "[]", string winConditions = """[{"typeCondition":"AllItemsConnected"}]""")
    {
        var files = new Dictionary<string, string>
        {
            ["templates/LevelUI.json"] = ShippedContent.Read("templates/LevelUI.json"),
            ["scenes/Boot.json"] = """{"objects":[{"id":"assets","components":[{"type":"AssetsManager","fields":{"_mapAssetDB":"Catalogue"}}]}]}""",
        };
        var records = string.Join(",", levels.Select(l => $"\"{l}Record\""));
        // The value carries its own quotes, so that a missing cycle can be written as a bare JSON
        // null.
        var cycle = startAssetForNewCycle is null ? "null" : $"\"{startAssetForNewCycle}Record\"";
        files["assets/Catalogue.json"] = $$$"""{"type":"MapAssetDB","fields":{"DefaultSceneName":"{{{levels[0]}}}","StartAssetForNewCycle":{{{cycle}}},"MapAssets":[{{{records}}}]}}""";
        foreach (var level in levels)
        {
            files[$"assets/{level}Record.json"] = $$$"""{"type":"MapAsset","fields":{"SceneName":"{{{level}}}","WinConditions":{{{winConditions}}},"LoseConditions":{{{loseConditions}}}}}""";
            files[$"scenes/{level}.json"] = """
                {"objects":[
                  {"id":"controller","components":[{"type":"ItemConnectionController","fields":{"_connections":["conn"]}}]},
                  {"id":"conn","components":[{"type":"ItemConnection","fields":{"_items":["item"]}}]},
                  {"id":"item","components":[{"type":"CarriedItem"}]},
                  {"id":"from","position":[-2,0,0],"components":[{"type":"BoxCollider","fields":{"IsTrigger":true}},{"type":"TableInteractBlock","fields":{"_spawnItemPoint":"fromSpawn","CurrentItem":"item"}}],
                   "children":[{"id":"fromSpawn","position":[0,1,0]}]},
                  {"id":"to","position":[2,0,0],"components":[{"type":"BoxCollider","fields":{"IsTrigger":true}},{"type":"TableInteractBlock","fields":{"_spawnItemPoint":"toSpawn","_needConnection":"conn"}}],
                   "children":[{"id":"toSpawn","position":[0,1,0]}]},
                  {"template":"LevelUI","id":"ui"}
                ]}
                """;
        }

        return files;
    }
}
