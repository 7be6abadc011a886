using System.Globalization;
using System.Text;

namespace Tether.Tools.Bench;

/// <summary>
/// Writes a content folder whose only level is a big generated one: 1,000 plain tables and 100 bulb
/// tables in a grid, 1,000 items in 500 ropes, the character in an aisle through the middle, and the
/// shipped boot scene, templates and screens around it. Connection k joins items 2k and 2k+1. Bulb
/// table j needs rope j and holds item 2j, whose partner lies on plain table j, which needs it too:
/// every bulb starts lit. The next 800 plain tables hold the other items, the last 100 are empty and
/// need nothing, and one item lies away from home, so the level is not won at the start. A scale
/// multiplies every count (the grid widens by its square root, so the level stays about square).
/// </summary>
public static class StressLevel
{
    public const string SceneName = "Stress";
    public const int Tables = 1_000;
    public const int BulbTables = 100;
    public const int Connections = 500;
    public const int Columns = 40;
    public const float Spacing = 3f;

    /// <summary>Plain tables at <paramref name="scale"/> times the size.</summary>
    public static int TablesAt(int scale) => Tables * scale;

    /// <summary>Bulb tables at <paramref name="scale"/> times the size.</summary>
    public static int BulbTablesAt(int scale) => BulbTables * scale;

    /// <summary>Ropes (two items each) at <paramref name="scale"/> times the size.</summary>
    public static int ConnectionsAt(int scale) => Connections * scale;

    /// <summary>Id of the plain table n in the scene.</summary>
    public static string PlainTable(int n) => "p" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the folder from the shipped one; returns its path.</summary>
    public static string Write(string shippedContent, string folder, int scale = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(scale, 1);
        foreach (var part in new[] { "templates", "fonts" })
        {
            CopyFolder(Path.Combine(shippedContent, part), Path.Combine(folder, part));
        }

        Directory.CreateDirectory(Path.Combine(folder, "scenes", "levels"));
        Directory.CreateDirectory(Path.Combine(folder, "assets", "levels"));
        File.Copy(Path.Combine(shippedContent, "scenes", "Boot.json"), Path.Combine(folder, "scenes", "Boot.json"), overwrite: true);
        File.WriteAllText(Path.Combine(folder, "scenes", "levels", SceneName + ".json"), Scene(scale));
        File.WriteAllText(Path.Combine(folder, "assets", "levels", SceneName + ".json"),
            $$$$"""{"type":"MapAsset","fields":{"SceneName":"{{{{SceneName}}}}","WinConditions":[{"typeCondition":"AllItemsConnected"}],"LoseConditions":[]}}""");
        File.WriteAllText(Path.Combine(folder, "assets", "MapAssetDB.json"),
            $$$$"""{"type":"MapAssetDB","fields":{"DefaultSceneName":"{{{{SceneName}}}}","StartAssetForNewCycle":"{{{{SceneName}}}}","MapAssets":["{{{{SceneName}}}}"]}}""");
        return folder;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    private static string Scene(int scale)
    {
        var objects = new List<string>
        {
            """{"id":"sun","rotation":[55,-35,0],"components":[{"type":"Light","fields":{"Kind":"Directional","Color":"#F4FFF6","Intensity":1}}]}""",
        };
        var tables = TablesAt(scale);
        var bulbTables = BulbTablesAt(scale);
        var connections = ConnectionsAt(scale);
        var columns = (int)Math.Round(Columns * Math.Sqrt(scale));
        var rows = (tables + columns - 1) / columns;
        var width = columns * Spacing;
        var depth = (rows + 2) * Spacing;
        objects.Add($$$$"""{"id":"floor","position":[{{{{F(width / 2)}}}},-0.5,{{{{F(depth / 2)}}}}],"scale":[{{{{F(width + 6)}}}},1,{{{{F(depth + 16)}}}}],"components":[{"type":"BoxCollider"},{"type":"MeshRenderer","fields":{"Mesh":"Box","Color":"#CFE3D4"}}]}""");

        var ropes = new List<string>();
        for (var k = 0; k < connections; k++)
        {
            var a = "i" + F(2 * k);
            var b = "i" + F((2 * k) + 1);
            objects.Add($$$$"""{"template":"Item","id":"{{{{a}}}}"}""");
            objects.Add($$$$"""{"template":"Item","id":"{{{{b}}}}"}""");
            objects.Add($$$$"""{"id":"c{{{{F(k)}}}}","components":[{"type":"ItemConnection","fields":{"_items":["{{{{a}}}}","{{{{b}}}}"]}},{"type":"RopeRenderer","fields":{"Ends":["{{{{a}}}}","{{{{b}}}}"],"Center":"c{{{{F(k)}}}}m","Color":"#56B4E9"}}]}""");
            objects.Add($$$$"""{"id":"c{{{{F(k)}}}}m","components":[{"type":"RopeCenterUpdater","fields":{"_connection":"c{{{{F(k)}}}}"}}]}""");
            ropes.Add($"\"c{F(k)}\"");
        }

        objects.Add($$$$"""{"id":"connections","components":[{"type":"ItemConnectionController","fields":{"_connections":[{{{{string.Join(",", ropes)}}}}]}}]}""");
        for (var j = 0; j < bulbTables; j++)
        {
            objects.Add(Table("BulbTable", "u" + F(j), (j % columns) * Spacing, -Spacing - ((j / columns) * Spacing), need: j, item: 2 * j));
        }

        for (var p = 0; p < tables; p++)
        {
            var row = p / columns;
            // An empty aisle through the middle rows for the character to walk in.
            var z = (row + (row >= rows / 2 ? 2 : 0)) * Spacing;
            var x = (p % columns) * Spacing;
            int? need = p < bulbTables ? p : p < tables - bulbTables ? (bulbTables + p) / 2 : null;
            int? item = p < bulbTables ? (2 * p) + 1 : p < tables - bulbTables ? bulbTables + p : null;
            // The last rope's second item lies on an empty table, so the level starts unfinished.
            if (item == (2 * connections) - 1)
            {
                item = null;
            }
            else if (p == tables - 1)
            {
                item = (2 * connections) - 1;
            }

            objects.Add(Table("Table", PlainTable(p), x, z, need, item));
        }

        var aisle = ((rows / 2) + 0.5f) * Spacing;
        objects.Add($$$$"""{"template":"Player","id":"player","position":[{{{{F(width / 2)}}}},0,{{{{F(aisle)}}}}],"overrides":{"(root)":{"PlayerMove":{"joystick":"ui/joystick"},"ReturnToFloorController":{"FloorYCoord":-2}}}""" + "}");
        objects.Add($$$$"""{"id":"camera","position":[{{{{F(width / 2)}}}},9.5,{{{{F(aisle - 7.5f)}}}}],"rotation":[44,0,0],"components":[{"type":"Camera","fields":{"FieldOfView":45,"Background":"#23323A"}},{"type":"CameraFollow","fields":{"target":"player","offset":[0,9.5,-7.5],"smoothSpeed":0.125}}]}""");
        objects.Add("""{"template":"LevelUI","id":"ui"}""");

        var scene = new StringBuilder("{\"comment\":\"Generated by the bench.\",\"objects\":[\n");
        scene.AppendJoin(",\n", objects);
        return scene.Append("\n]}\n").ToString();
    }

    private static string Table(string template, string id, float x, float z, int? need, int? item)
    {
        var fields = $"\"_needConnection\":{(need is { } c ? $"\"c{F(c)}\"" : "null")},\"CurrentItem\":{(item is { } i ? $"\"i{F(i)}\"" : "null")}";
        return $$$$"""{"template":"{{{{template}}}}","id":"{{{{id}}}}","name":"{{{{id}}}}","position":[{{{{F(x)}}}},0,{{{{F(z)}}}}],"overrides":{"block":{{{{{fields}}}}}}}""";
    }

    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string F(int value) => value.ToString(CultureInfo.InvariantCulture);
}
