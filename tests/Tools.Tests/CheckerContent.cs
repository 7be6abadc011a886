using System.Numerics;
using Tether.Engine;

namespace Tether.Tools.Tests;

/// <summary>
/// A content folder with the shipped templates and boot scene and one level of the test's own: a
/// walled room of 12 by 9 with the character, camera, light, win view and screens every level has, to
/// which a test adds its ropes, items, tables and walls as JSON object lines.
/// </summary>
internal sealed class CheckerContent : IDisposable
{
    /// <summary>
    /// Names the scene file and is repeated in the catalogue and the record, which have to agree
    /// for the level to be found.
    /// </summary>
    public const string Level = "Fixture";

    public CheckerContent(params string[] objects)
        : this(12, 9, objects)
    {
    }

    /// <summary>The same in a room <paramref name="width"/> across (x) and <paramref name="depth"/> deep (z from -4).</summary>
    public CheckerContent(double width, double depth, string[] objects, bool cameraFollows = false)
    {
        Root = Directory.CreateTempSubdirectory("tether-checker-").FullName;
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "templates")).Append(Path.Combine(shipped, "scenes", "Boot.json")))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        Write("assets/MapAssetDB.json", $$"""{ "type": "MapAssetDB", "fields": { "DefaultSceneName": "{{Level}}", "MapAssets": ["FixtureRecord"], "StartAssetForNewCycle": "FixtureRecord" } }""");
        Write("assets/levels/FixtureRecord.json", $$"""{ "type": "MapAsset", "fields": { "SceneName": "{{Level}}", "WinConditions": [ { "typeCondition": "AllItemsConnected" } ] } }""");
        Write($"scenes/{Level}.json", "{ \"objects\": [\n" + string.Join(",\n", Room(width, depth, cameraFollows).Concat(objects)) + "\n] }\n");
    }

    public string Root { get; }

    private static string[] Room(double width, double depth, bool cameraFollows)
    {
        var (x, z, back) = (width / 2, (depth / 2) - 4, depth - 4);
        return
        [
            """{ "id": "sun", "rotation": [55, -35, 0], "components": [ { "type": "Light", "fields": { "Kind": "Directional" } } ] }""",
            FormattableString.Invariant($$"""{ "id": "floor", "position": [0, -0.5, {{z}}], "scale": [{{width}}, 1, {{depth}}], "components": [ { "type": "BoxCollider" } ] }"""),
            Wall("wallBack", 0, back, width + 0.3, 0.3),
            Wall("wallFront", 0, -4, width + 0.3, 0.3),
            Wall("wallLeft", -x, z, 0.3, depth + 0.3),
            Wall("wallRight", x, z, 0.3, depth + 0.3),
            """{ "template": "Player", "id": "player", "position": [0, 0, -2.5], "overrides": { "(root)": { "PlayerMove": { "joystick": "ui/joystick" }, "ReturnToFloorController": { "FloorYCoord": -2 } } } }""",
            Camera(width, depth, cameraFollows),
            """{ "id": "winView", "components": [ { "type": "WinLevelView", "fields": { "_cameraFollow": "camera" } } ] }""",
            """{ "template": "LevelUI", "id": "ui" }""",
        ];
    }

    // A camera over the character's start that shows the whole floor, as a designer would place it: still,
    // or (as a level built to lose the room) following the character at that offset.
    private static string Camera(double width, double depth, bool follows)
    {
        var (x, back) = ((float)width / 2, (float)depth - 4);
        // The floor's corners at the character's height too, so the character shows wherever it walks.
        Vector3[] room = [new(-x, 0, -4), new(x, 0, -4), new(-x, 0, back), new(x, 0, back), new(-x, 1.9f, back), new(x, 1.9f, back), new(-x, 1.9f, -4), new(x, 1.9f, -4)];
        var start = new Vector3(0, 0, -2.5f);
        var offset = ViewProjection.Frame(room, GameMath.Euler(new Vector3(52, 0, 0)), 50f, ViewProjection.DesignAspect, 0.04f, 0.96f, 0.04f, 0.96f) - start;
        return FormattableString.Invariant($$"""{ "id": "camera", "position": [{{offset.X}}, {{offset.Y}}, {{offset.Z + start.Z}}], "rotation": [52, 0, 0], "components": [ { "type": "Camera" }, { "type": "CameraFollow", "fields": { "target": "player", "offset": [{{offset.X}}, {{offset.Y}}, {{offset.Z}}], "smoothSpeed": {{(follows ? 0.125 : 0)}} } } ] }""");
    }

    /// <summary>A rope joining the given items; <see cref="Connections"/> lists it for the win.</summary>
    public static string Rope(string id, params string[] items) => ColoredRope(id, null, items);

    /// <summary>A rope drawn in <paramref name="color"/> (none drawn when null) joining the given items.</summary>
    public static string ColoredRope(string id, string? color, params string[] items)
    {
        var list = string.Join(", ", items.Select(static i => $"\"{i}\""));
        // Starts with its own comma because it follows the ItemConnection component in the same
        // list; without a colour the list ends there.
        var drawn = color is null ? string.Empty : $$""", { "type": "RopeRenderer", "fields": { "Ends": [{{list}}], "Color": "{{color}}" } }""";
        return $$"""{ "id": "{{id}}", "name": "{{id}}", "components": [ { "type": "ItemConnection", "fields": { "_items": [{{list}}] } }{{drawn}} ] }""";
    }

    public static string Connections(params string[] ropes) =>
        $$"""{ "id": "connections", "components": [ { "type": "ItemConnectionController", "fields": { "_connections": [{{string.Join(", ", ropes.Select(static r => $"\"{r}\""))}}] } } ] }""";

    public static string Item(string id) => $$"""{ "template": "Item", "id": "{{id}}", "name": "{{id}}" }""";

    /// <summary>
    /// With a need of ropeA and an item b1, the block override holds "_needConnection": "ropeA" and
    /// "CurrentItem": "b1". With neither, no override is written and the template's values stand.
    /// </summary>
    public static string Table(string id, double x, double z, string? need = null, string? item = null)
    {
        var fields = new List<string>();
        if (need is not null)
        {
            fields.Add($"\"_needConnection\": \"{need}\"");
        }

        if (item is not null)
        {
            fields.Add($"\"CurrentItem\": \"{item}\"");
        }

        var overrides = fields.Count == 0 ? string.Empty : $", \"overrides\": {{ \"block\": {{ {string.Join(", ", fields)} }} }}";
        return FormattableString.Invariant($"{{ \"template\": \"Table\", \"id\": \"{id}\", \"name\": \"{id}\", \"position\": [{x}, 0, {z}]{overrides} }}");
    }

    /// <summary>
    /// Centred at height 0.4 and 0.8 high, so it stands on the floor at 0. The position is the
    /// middle of the wall, not a corner.
    /// </summary>
    public static string Wall(string id, double x, double z, double sizeX, double sizeZ) =>
        FormattableString.Invariant($"{{ \"id\": \"{id}\", \"position\": [{x}, 0.4, {z}], \"scale\": [{sizeX}, 0.8, {sizeZ}], \"components\": [ {{ \"type\": \"BoxCollider\" }} ] }}");

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>
    /// Takes a path relative to Root, creates missing folders and replaces a file that exists, so a
    /// test can also change what the constructor wrote.
    /// </summary>
    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
