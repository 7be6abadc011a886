/*
 * Turns a room layout, with the ropes and tables a caller has filled in, into the JSON text of a
 * level scene. The caller sets the comment, the rope list and one entry per layout table first;
 * Scene then builds an ordered list of JSON objects and prints each on its own line. Outline works
 * out the outer walls from the floors, and Stage adds the player, camera, balloons, win view and
 * screens. Objects refer to each other by id strings such as "ropeA" or "itemA1", so the helpers
 * that form those ids must agree wherever they are used.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tether.Engine;
using Tether.Tools.Checking;

namespace Tether.Tools.Generation;

/// <summary>
/// A room layout with its ropes and what each table wants and holds, written as a level scene the way
/// the shipped levels are written: one object per line, so a level reads as a list of things in the
/// room and a designer can go on editing it by hand. The shipped files are the source; this only
/// starts new levels.
/// </summary>
internal sealed class LevelDesign(RoomLayout layout)
{
    /// <summary>Rope colours a colour-blind player tells apart too, then a few more.</summary>
    public static readonly string[] RopeColors = [.. RopePalette.Hex];

    private const float WallHeight = 0.8f;
    private const float WallThickness = 0.3f;
    /// <summary>
    /// Side of the square cells Outline works in. Floor edges are rounded to it for the walls only;
    /// the floor slabs keep their exact coordinates.
    /// </summary>
    private const float Grid = 0.5f;
    /// <summary>
    /// Added to the camera's distance behind the start when Stage works out the pitch, so the
    /// camera aims at a floor point this far beyond the character.
    /// </summary>
    private const float LookAhead = 2.5f;

    public RoomLayout Layout { get; } = layout;

    public string Comment { get; set; } = string.Empty;

    /// <summary>Items per rope; rope r is named by the letter 'A' + r.</summary>
    public List<int> Ropes { get; } = [];

    /// <summary>Per table of the layout: the rope it wants (-1 none), the item it holds as (rope, number from 1) or null, and whether it has a bulb.</summary>
    public List<(int Need, (int Rope, int Number)? Item, bool Bulb)> Tables { get; } = [];

    /// <summary>
    /// Ropes 0 to 25 give 'A' to 'Z'; the letter goes into rope and item ids, so it must stay
    /// distinct per rope.
    /// </summary>
    public static string Letter(int rope) => ((char)('A' + rope)).ToString();

    /// <summary>
    /// Numbered from 1, like the "table1" ids, so the name and the id of a table carry the same
    /// number.
    /// </summary>
    public static string TableName(int table, bool bulb) => (bulb ? "Bulb table " : "Table ") + (table + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The level record that lists the scene for the catalogue, winning when every rope is home.</summary>
    public static string Record(string scene) =>
        "{\n  \"type\": \"MapAsset\",\n  \"fields\": {\n" +
        $"    \"SceneName\": \"{scene}\",\n" +
        "    \"WinConditions\": [ { \"typeCondition\": \"AllItemsConnected\" } ],\n    \"LoseConditions\": []\n  }\n}\n";

    /// <summary>
    /// Reads the lists as they stand at the call, so they must be filled before it. The position of
    /// an entry decides its number in names and ids.
    /// </summary>
    public string Scene()
    {
        // Entry i of Tables is placed at spot i of the layout. With fewer entries, spots would be
        // dropped without a word; with more, the lookup by index would fail halfway through.
        if (Tables.Count != Layout.Tables.Count)
        {
            throw new InvalidOperationException("one entry per table of the layout is needed");
        }

        // A theme is read by position: floor, walls, furniture, sky, sun. Reordering its colours
        // would repaint the wrong things.
        var theme = RoomLayout.Themes[Layout.Theme];
        var (floor, walls, furniture, sky, sun) = (theme[0], theme[1], theme[2], theme[3], theme[4]);
        var objects = new List<JsonObject>
        {
            new() { ["id"] = "sun", ["name"] = "Sun", ["rotation"] = Vec(55, -35, 0), ["components"] = new JsonArray(Component("Light", new JsonObject { ["Kind"] = "Directional", ["Color"] = sun, ["Intensity"] = 1 })) },
        };
        for (var i = 0; i < Layout.Floors.Count; i++)
        {
            // The slab is 1 thick and centred at -0.5, so its top lies at height 0, where the
            // tables stand. A room of -7.5, -4 to 7.5, 7 gets its centre at (0, -0.5, 1.5) and a
            // size of 15 by 1 by 11.
            var (x0, z0, x1, z1) = Layout.Floors[i];
            objects.Add(Solid($"floor{i + 1}", "Floor", ((x0 + x1) / 2, -0.5f, (z0 + z1) / 2), (x1 - x0, 1f, z1 - z0), floor));
        }

        // All floors go in together, so an edge shared by two adjoining rooms gets no wall. A wall
        // between them has to come from the layout's own list.
        var outline = Outline(Layout.Floors);
        for (var i = 0; i < outline.Count; i++)
        {
            objects.Add(Wall($"wall{i + 1}", "Wall", outline[i], walls));
        }

        for (var i = 0; i < Layout.Walls.Count; i++)
        {
            objects.Add(Wall($"inner{i + 1}", "Inner wall", Layout.Walls[i], walls));
        }

        // Counts the pieces of each kind so their ids stay unique: the first two blocks become
        // "Block1" and "Block2".
        var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (kind, x, z, sizeX, sizeZ, height) in Layout.Furniture)
        {
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            // The empty kind is let through unchanged because taking its first letter would throw.
            var name = kind.Length == 0 ? kind : char.ToUpperInvariant(kind[0]) + kind[1..];
            objects.Add(Solid(kind + kinds[kind].ToString(CultureInfo.InvariantCulture), name, (x, height / 2, z), (sizeX, height, sizeZ), furniture));
        }

        // The rope ids listed here are given to objects only in the loop below; both sides build
        // them as "rope" plus the letter.
        objects.Add(new JsonObject
        {
            ["id"] = "connections",
            ["name"] = "Connections",
            ["components"] = new JsonArray(Component("ItemConnectionController", new JsonObject { ["_connections"] = Strings(Enumerable.Range(0, Ropes.Count).Select(static r => "rope" + Letter(r))) })),
        });
        for (var rope = 0; rope < Ropes.Count; rope++)
        {
            var letter = Letter(rope);
            // Colours start over once there are more ropes than the palette has entries, so two
            // ropes may then look alike.
            var color = RopeColors[rope % RopeColors.Length];
            var items = Enumerable.Range(1, Ropes[rope]).Select(n => ItemId(rope, n)).ToList();
            objects.Add(new JsonObject
            {
                ["id"] = "rope" + letter,
                ["name"] = "Rope " + letter,
                ["components"] = new JsonArray(
                    Component("ItemConnection", new JsonObject { ["_items"] = Strings(items) }),
                    Component("RopeRenderer", new JsonObject { ["Ends"] = Strings(items), ["Center"] = $"rope{letter}Center", ["Color"] = color })),
            });
            // This id must match the Center field of the rope's renderer just above.
            objects.Add(new JsonObject
            {
                ["id"] = $"rope{letter}Center",
                ["name"] = $"Rope {letter} centre",
                ["components"] = new JsonArray(Component("RopeCenterUpdater", new JsonObject { ["_connection"] = "rope" + letter })),
            });
            // Items count from 1, the same numbering the held items in Tables use; a number from 0
            // or beyond the rope's count would name an item the scene doesn't have.
            for (var n = 1; n <= Ropes[rope]; n++)
            {
                objects.Add(new JsonObject
                {
                    ["template"] = "Item",
                    ["id"] = ItemId(rope, n),
                    ["name"] = string.Create(CultureInfo.InvariantCulture, $"Parcel {letter}{n}"),
                    ["overrides"] = new JsonObject { ["mesh"] = new JsonObject { ["MeshRenderer"] = new JsonObject { ["Color"] = color } } },
                });
            }
        }

        for (var i = 0; i < Tables.Count; i++)
        {
            var (need, item, bulb) = Tables[i];
            var (x, z, rotation) = Layout.Tables[i];
            var table = new JsonObject { ["template"] = bulb ? "BulbTable" : "Table", ["id"] = $"table{i + 1}", ["name"] = TableName(i, bulb), ["position"] = Vec(x, 0, z) };
            if (rotation != 0)
            {
                table["rotation"] = Vec(0, rotation, 0);
            }

            // Holds only what the table really has: a need of -1 and an empty table add nothing,
            // and an empty block leaves the overrides out altogether.
            var block = new JsonObject();
            if (need >= 0)
            {
                block["_needConnection"] = "rope" + Letter(need);
            }

            if (item is { } held)
            {
                block["CurrentItem"] = ItemId(held.Rope, held.Number);
            }

            if (block.Count > 0)
            {
                table["overrides"] = new JsonObject { ["block"] = block };
            }

            objects.Add(table);
        }

        objects.AddRange(Stage(sky));
        var text = new StringBuilder();
        // The comment passes through a JSON node so that quotes, backslashes and line breaks in it
        // come out escaped.
        text.Append("{\n  \"comment\": ").Append(new JsonObject { ["c"] = Comment }["c"]!.ToJsonString()).Append(",\n  \"objects\": [\n");
        text.AppendJoin(",\n", objects.Select(static o => "    " + Compact(o)));
        text.Append("\n  ]\n}\n");
        return text.ToString();
    }

    /// <summary>The outer walls of the union of the floor rectangles, as the fewest straight runs on a half-unit grid.</summary>
    public static List<(float X0, float Z0, float X1, float Z1)> Outline(IEnumerable<(float X0, float Z0, float X1, float Z1)> floors)
    {
        // A set, so floors that overlap count their common cells once. A side from 0 to 1.5 covers
        // cells 0, 1 and 2; the end cell is left out because cell i reaches from i to i + 1 half
        // units.
        var cells = new HashSet<(int, int)>();
        foreach (var (x0, z0, x1, z1) in floors)
        {
            for (var i = Cell(x0); i < Cell(x1); i++)
            {
                for (var j = Cell(z0); j < Cell(z1); j++)
                {
                    cells.Add((i, j));
                }
            }
        }

        // Edges keyed by their line and the side the floor lies on, so walls on both sides of a gap stay apart.
        var alongX = new SortedDictionary<(int Line, int Side), List<int>>();
        // Sorted keys, with the indices sorted again in Spans, make the order of the walls and so
        // their ids depend on the floors alone, not on how the set lists its cells.
        var alongZ = new SortedDictionary<(int Line, int Side), List<int>>();
        foreach (var (i, j) in cells)
        {
            Edge(alongX, (j, -1), i, !cells.Contains((i, j - 1)));
            Edge(alongX, (j + 1, 1), i, !cells.Contains((i, j + 1)));
            Edge(alongZ, (i, -1), j, !cells.Contains((i - 1, j)));
            Edge(alongZ, (i + 1, 1), j, !cells.Contains((i + 1, j)));
        }

        var runs = new List<(float, float, float, float)>();
        foreach (var ((line, _), columns) in alongX)
        {
            foreach (var (a, b) in Spans(columns))
            {
                // Both z values come from the same product and are exactly equal, which Wall
                // relies on to tell the direction of a run.
                runs.Add((a * Grid, line * Grid, b * Grid, line * Grid));
            }
        }

        foreach (var ((line, _), rows) in alongZ)
        {
            foreach (var (a, b) in Spans(rows))
            {
                runs.Add((line * Grid, a * Grid, line * Grid, b * Grid));
            }
        }

        return runs;

        // Halves round to the even cell: 7.25 is 14.5 cells and becomes 14, so that wall stands at
        // 7.
        static int Cell(float v) => (int)MathF.Round(v / Grid);

        static void Edge(SortedDictionary<(int, int), List<int>> edges, (int, int) key, int at, bool open)
        {
            if (open)
            {
                // A list is made only when there is an index to put in it, so Spans never meets an
                // empty one.
                if (!edges.TryGetValue(key, out var list))
                {
                    edges[key] = list = [];
                }

                list.Add(at);
            }
        }
    }

    /// <summary>
    /// The one place item ids are formed; ropes, parcels and the tables holding them all go through
    /// it.
    /// </summary>
    private static string ItemId(int rope, int number) => string.Create(CultureInfo.InvariantCulture, $"item{Letter(rope)}{number}");

    /// <summary>
    /// Joins neighbouring indices into runs whose end is exclusive: 0, 1, 2, 5, 6 gives (0, 3) and
    /// (5, 7). The list must not be empty and must hold no index twice, as a repeat would split a
    /// run; Outline ensures both, since each cell adds at most one entry to a key. The list is
    /// sorted in place.
    /// </summary>
    private static IEnumerable<(int, int)> Spans(List<int> indices)
    {
        indices.Sort();
        var start = indices[0];
        var previous = start;
        foreach (var k in indices.Skip(1))
        {
            if (k != previous + 1)
            {
                yield return (start, previous + 1);
                start = k;
            }

            previous = k;
        }

        yield return (start, previous + 1);
    }

    // The layout's camera offset, or, when from there a table or the character would be out of view in
    // some window, the nearest camera of the same pitch that shows them all, with a little room to spare.
    private (float X, float Y, float Z) ShowingEverything((float X, float Y, float Z) offset, float pitch)
    {
        // Must equal the FieldOfView written for the camera in Stage, or the check is made for
        // another view than the one played.
        const float FieldOfView = 45f;
        const float Margin = 0.05f;
        var start = new Vector3(Layout.Start.X, 0f, Layout.Start.Z);
        var points = new List<Vector3>();
        foreach (var (x, z, _) in Layout.Tables)
        {
            // Half the table's length either way, as it may be turned.
            foreach (var (dx, dz) in new[] { (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f) })
            {
                points.Add(new Vector3(x + dx, 0f, z + dz));
                points.Add(new Vector3(x + dx, 1.2f, z + dz));
            }
        }

        points.Add(start);
        // The top of the character, 1.9 above its feet; the floor corners below use the same
        // height.
        points.Add(start + new Vector3(0f, 1.9f, 0f));

        // The camera stays where it is put, so the character must show wherever it walks: every corner of the floor, at its height.
        foreach (var floor in Layout.Floors)
        {
            foreach (var (x, z) in new[] { (floor.X0, floor.Z0), (floor.X1, floor.Z0), (floor.X0, floor.Z1), (floor.X1, floor.Z1) })
            {
                points.Add(new Vector3(x, 0f, z));
                points.Add(new Vector3(x, 1.9f, z));
            }
        }

        var rotation = GameMath.Euler(new Vector3(pitch, 0f, 0f));
        var position = start + new Vector3(offset.X, offset.Y, offset.Z);
        // The designer's offset is kept unrounded only if every point shows in every listed window
        // shape; one point outside in one window is enough to reframe.
        if (LevelView.Windows.All(w => points.All(p => SeesWithMargin(ViewProjection.Of(FieldOfView, 0.1f, 200f, position, rotation, w.Aspect), p, Margin))))
        {
            return offset;
        }

        // Subtracting the start turns the framed position back into an offset from the character,
        // which is what Stage expects. Rounding to tenths can shift each axis by up to 0.05.
        var framed = ViewProjection.Frame([.. points], rotation, FieldOfView, ViewProjection.DesignAspect, Margin, 1f - Margin, Margin, 1f - Margin) - start;
        return (MathF.Round(framed.X, 1), MathF.Round(framed.Y, 1), MathF.Round(framed.Z, 1));
    }

    /// <summary>
    /// In clip space a point is in view when x and y lie within plus or minus w. The margin is a
    /// share of the whole view, which is 2w wide, so 0.05 leaves 0.9 of w. Depth gets no margin,
    /// and w must be positive to reject points behind the camera.
    /// </summary>
    private static bool SeesWithMargin(Matrix4x4 matrix, Vector3 point, float margin)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), matrix);
        var edge = clip.W * (1f - (2f * margin));
        return clip.W > 0f && MathF.Abs(clip.X) <= edge && MathF.Abs(clip.Y) <= edge && MathF.Abs(clip.Z) <= clip.W;
    }

    // The character, the still camera that frames the room, the balloons of the win view and the screens.
    private IEnumerable<JsonObject> Stage(string sky)
    {
        var (px, pz) = Layout.Start;
        var (ox, oy, oz) = Layout.CameraOffset;
        // The pitch comes from the layout's own offset, before any reframing, and is then held
        // fixed. For an offset of 12.5 up and 9.5 back it is the angle of 12.5 over 12, rounded to
        // 46 degrees.
        var pitch = MathF.Round(MathF.Atan2(oy, -oz + LookAhead) * 180f / MathF.PI);
        (ox, oy, oz) = ShowingEverything((ox, oy, oz), pitch);
        // "ui/joystick" points into the LevelUI object yielded last, so the id "ui" there must
        // stay as it is.
        yield return Json($$"""
            { "template": "Player", "id": "player", "name": "Player", "position": {{Vec(px, 0, pz).ToJsonString()}},
              "overrides": { "(root)": { "PlayerMove": { "joystick": "ui/joystick" }, "ReturnToFloorController": { "FloorYCoord": -2 } } } }
            """);
        // The offset goes in twice, added to the start as the position and alone as the follow
        // offset. Both must come from the same values, or the camera would not start where its
        // follower puts it.
        yield return Json($$"""
            { "id": "camera", "name": "Camera", "position": {{Vec(px + ox, oy, pz + oz).ToJsonString()}}, "rotation": {{Vec(pitch, 0, 0).ToJsonString()}},
              "components": [ { "type": "Camera", "fields": { "FieldOfView": 45, "Background": "{{sky}}" } },
                { "type": "CameraFollow", "fields": { "target": "player", "offset": {{Vec(ox, oy, oz).ToJsonString()}}, "smoothSpeed": 0 } } ] }
            """);

        // Over the middle of the largest floor, which lies inside the room whatever its shape.
        var big = Layout.Floors.MaxBy(static r => (r.X1 - r.X0) * (r.Z1 - r.Z0));
        // Balloons beyond the number of ropes take colours from the far end of the first six, so
        // none repeats: two ropes give colours 0, 1 and 3, no ropes 5, 4 and 3. The palette needs
        // at least six entries for that.
        var colors = Enumerable.Range(0, 3).Select(i => i < Ropes.Count ? RopeColors[i] : RopeColors[5 - i]).ToArray();
        yield return Json($$"""
            { "id": "balloons", "name": "Balloons", "position": {{Vec((big.X0 + big.X1) / 2, 1.2f, (big.Z0 + big.Z1) / 2).ToJsonString()}}, "children": [
              { "id": "balloonA", "position": [-1.2, 0, 0], "scale": [0.5, 0.6, 0.5], "components": [ { "type": "MeshRenderer", "enabled": false, "fields": { "Mesh": "Sphere", "Color": "{{colors[0]}}" } } ] },
              { "id": "balloonB", "position": [0, 0.4, 0.3], "scale": [0.5, 0.6, 0.5], "components": [ { "type": "MeshRenderer", "enabled": false, "fields": { "Mesh": "Sphere", "Color": "{{colors[1]}}" } } ] },
              { "id": "balloonC", "position": [1.2, 0.1, -0.2], "scale": [0.5, 0.6, 0.5], "components": [ { "type": "MeshRenderer", "enabled": false, "fields": { "Mesh": "Sphere", "Color": "{{colors[2]}}" } } ] } ] }
            """);
        // The balloons' renderers start disabled, and this view lists them by id as the components
        // to activate on a win; renaming a balloon means changing both places.
        yield return Json("""
            { "id": "winView", "name": "Win view", "components": [ { "type": "WinLevelView", "fields": {
              "_cameraFollow": "camera", "_keepClearOf": "ui/win", "_floatAwaySpeed": [0, 1.4, 0], "_floatAwayTransforms": ["balloons"],
              "_activateWinComponents": ["balloonA", "balloonB", "balloonC"] } } ] }
            """);
        yield return Json("""{ "template": "LevelUI", "id": "ui" }""");
    }

    /// <summary>
    /// The text must be a single JSON object: a syntax error or any other kind of value throws
    /// here, while the scene is being built.
    /// </summary>
    private static JsonObject Json(string text) => (JsonObject)JsonNode.Parse(text)!;

    /// <summary>
    /// The position is the centre of the box and the scale its full size, so callers pass half the
    /// height as y to stand something on the floor.
    /// </summary>
    private static JsonObject Solid(string id, string name, (float X, float Y, float Z) position, (float X, float Y, float Z) scale, string color) => new()
    {
        ["id"] = id,
        ["name"] = name,
        ["position"] = Vec(position.X, position.Y, position.Z),
        ["scale"] = Vec(scale.X, scale.Y, scale.Z),
        ["components"] = new JsonArray(new JsonObject { ["type"] = "BoxCollider" }, Component("MeshRenderer", new JsonObject { ["Mesh"] = "Box", ["Color"] = color })),
    };

    // Each run is lengthened by half a thickness at both ends, so corners close.
    private static JsonObject Wall(string id, string name, (float X0, float Z0, float X1, float Z1) run, string color)
    {
        var (x0, z0, x1, z1) = run;
        // Only runs along x or z are handled; one with equal z values goes along x, and the rest
        // are taken as going along z at x0. An inner wall from (0, -4) to (0, 0.5) is centred at z
        // -1.75 and is 4.8 long, its 4.5 plus the thickness.
        return z0 == z1
            ? Solid(id, name, ((x0 + x1) / 2, WallHeight / 2, z0), (MathF.Abs(x1 - x0) + WallThickness, WallHeight, WallThickness), color)
            : Solid(id, name, (x0, WallHeight / 2, (z0 + z1) / 2), (WallThickness, WallHeight, MathF.Abs(z1 - z0) + WallThickness), color);
    }

    /// <summary>
    /// The fields object becomes a child of the new node, and a JSON node can have only one parent,
    /// so each call needs an object of its own.
    /// </summary>
    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    private static JsonArray Strings(IEnumerable<string> values) => new([.. values.Select(static v => (JsonNode)JsonValue.Create(v))]);

    // Numbers as a person writes them: 3, -0.5, 2.25.
    private static JsonArray Vec(params float[] values) => new([.. values.Select(static v => (JsonNode)JsonValue.Create(Math.Round((double)v, 3) + 0.0))]);

    /// <summary>
    /// Prints a node on one line, calling itself for what is nested. Arrays of plain values are set
    /// tight, as [0, 1.4, 0], and an empty array also takes that branch; arrays holding objects or
    /// arrays get inner spaces. A JSON null is a null reference here, hence its own case.
    /// </summary>
    private static string Compact(JsonNode? node) => node switch
    {
        JsonObject o => "{ " + string.Join(", ", o.Select(static p => $"{JsonValue.Create(p.Key).ToJsonString()}: {Compact(p.Value)}")) + " }",
        JsonArray a when a.All(static v => v is not JsonObject and not JsonArray) => "[" + string.Join(", ", a.Select(Compact)) + "]",
        JsonArray a => "[ " + string.Join(", ", a.Select(Compact)) + " ]",
        null => "null",
        _ => node.ToJsonString(),
    };
}
