using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Engine.Logging;

namespace Tether.Tools.Editor;

/// <summary>
/// How the editor reads the objects it edits out of a scene and writes them back: each recognised
/// only in the exact shape the editor writes (anything more would be lost on saving), each written
/// with its members in one order, numbers as a person writes them.
/// </summary>
internal static class SceneText
{
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // A member named twice is refused while the text is read, as the game's own scene reader refuses
    // it, rather than failing later on whichever object first looks it up.
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// A file's JSON as a tree every part of which can be read: a member named twice, or a text whose
    /// escapes make half a character (which the tree would only refuse when that text is asked for),
    /// throw <see cref="JsonException"/> here, as any other damage does.
    /// </summary>
    public static JsonNode? Parse(string text, int maxDepth = 64)
    {
        try
        {
            return Checked(JsonNode.Parse(text, documentOptions: ReadOptions with { MaxDepth = maxDepth }));
        }
        catch (InvalidOperationException e)
        {
            throw HalfCharacter(e);
        }
    }

    /// <inheritdoc cref="Parse(string, int)"/>
    public static JsonNode? Parse(byte[] utf8, int maxDepth = 64)
    {
        try
        {
            return Checked(JsonNode.Parse(utf8, documentOptions: ReadOptions with { MaxDepth = maxDepth }));
        }
        catch (InvalidOperationException e)
        {
            throw HalfCharacter(e);
        }
    }

    /// <summary>
    /// Where in the text the reader stopped ("line 3, position 8: ...") and what it found, on one line
    /// and short: the reader's own message quotes the text it stopped at, which may be the rest of the file.
    /// </summary>
    public static string Fault(JsonException e)
    {
        var what = LogText.Inline(e.Message, 160);
        return e.LineNumber is { } line ? FormattableString.Invariant($"line {line + 1}, position {e.BytePositionInLine + 1}: {what}") : what;
    }

    /// <summary>
    /// Key lists for Extra, compared case-sensitively. They only say what may be present; a
    /// required member has to be tested by the reader itself.
    /// </summary>
    private static readonly string[] TableKeys = ["template", "id", "name", "position", "rotation", "overrides"];
    private static readonly string[] SolidKeys = ["id", "name", "position", "scale", "components"];
    private static readonly string[] PlainKeys = ["id", "name", "components"];
    private static readonly string[] BlockKeys = ["_needConnection", "CurrentItem"];

    /// <summary>Three decimals: finer than a designer places anything, and -0 is written as 0.</summary>
    public static double Round(double value) => Math.Round(value, 3) + 0.0;

    private static JsonNode? Checked(JsonNode? root)
    {
        // Names and texts are unescaped only when first asked for: ask for each once, here.
        var pending = new Stack<JsonNode?>();
        pending.Push(root);
        while (pending.TryPop(out var node))
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (_, value) in o)
                    {
                        pending.Push(value);
                    }

                    break;
                case JsonArray a:
                    foreach (var value in a)
                    {
                        pending.Push(value);
                    }

                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    _ = v.GetValue<string>();
                    break;
            }
        }

        return root;
    }

    private static JsonException HalfCharacter(InvalidOperationException e) =>
        new("a name or text in it is no text: its \\u escapes make half a character", e);

    /// <summary>One object on one line: { "a": 1, "b": [1, 2], "c": [ { ... } ] }.</summary>
    public static string Compact(JsonNode? node) => node switch
    {
        JsonObject { Count: 0 } => "{}",
        JsonObject o => "{ " + string.Join(", ", o.Select(static p => $"{JsonValue.Create(p.Key).ToJsonString(Options)}: {Compact(p.Value)}")) + " }",
        JsonArray a when a.All(static v => v is not JsonObject and not JsonArray) => "[" + string.Join(", ", a.Select(Compact)) + "]",
        JsonArray a => "[ " + string.Join(", ", a.Select(Compact)) + " ]",
        null => "null",
        _ => node.ToJsonString(Options),
    };

    /// <summary>
    /// Members are added in the order they appear in the file, since JsonObject keeps insertion
    /// order. A solid's Kind is not written: reading derives it again from the name, so renaming a
    /// solid can change its kind.
    /// </summary>
    public static JsonObject PieceObject(EditorPiece piece)
    {
        if (piece.IsTable)
        {
            var table = new JsonObject { ["template"] = piece.Kind == PieceKind.BulbTable ? "BulbTable" : "Table", ["id"] = piece.Id };
            Name(table, piece.Name);
            table["position"] = Vec(piece.X, piece.Y, piece.Z);
            // HasRotation keeps a rotation member that was read as [0, 0, 0], so saving does not
            // drop it. Without that flag the angle counts only after rounding: 0.0004 rounds to 0
            // and no member is written.
            if (piece.HasRotation || Round(piece.Rotation) != 0)
            {
                table["rotation"] = Vec(0, piece.Rotation, 0);
            }

            var block = new JsonObject();
            if (piece.Wants is { } wants)
            {
                block["_needConnection"] = wants;
            }

            if (piece.Holds is { } holds)
            {
                block["CurrentItem"] = holds;
            }

            // A table that neither wants nor holds anything gets no overrides member at all.
            if (block.Count > 0)
            {
                // The block is written back under the same path it was read from, as TryTable
                // recorded in OverridesRoot.
                table["overrides"] = piece.OverridesRoot
                    ? new JsonObject { ["(root)"] = new JsonObject { ["TableInteractBlock"] = block } }
                    : new JsonObject { ["block"] = block };
            }

            return table;
        }

        var solid = new JsonObject { ["id"] = piece.Id };
        Name(solid, piece.Name);
        solid["position"] = Vec(piece.X, piece.Y, piece.Z);
        solid["scale"] = Vec(piece.SizeX, piece.SizeY, piece.SizeZ);
        // Collider first, renderer second: TrySolid looks at the components by index, so swapping
        // them here would make a saved solid unrecognisable.
        solid["components"] = new JsonArray(
            new JsonObject { ["type"] = "BoxCollider" },
            new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["Mesh"] = "Box", ["Color"] = piece.Color } });
        return solid;
    }

    public static JsonObject RopeObject(EditorRope rope)
    {
        var node = new JsonObject { ["id"] = rope.Id };
        Name(node, rope.Name);
        // The same items go into _items and Ends, because TryRope refuses a rope where they
        // differ. Strings is called twice since a JsonNode can have only one parent; sharing one
        // array would throw.
        node["components"] = new JsonArray(
            new JsonObject { ["type"] = "ItemConnection", ["fields"] = new JsonObject { ["_items"] = Strings(rope.Items) } },
            new JsonObject { ["type"] = "RopeRenderer", ["fields"] = new JsonObject { ["Ends"] = Strings(rope.Items), ["Center"] = rope.CenterId, ["Color"] = rope.Color } });
        return node;
    }

    public static JsonObject CenterObject(EditorRope rope)
    {
        var node = new JsonObject { ["id"] = rope.CenterId };
        Name(node, rope.CenterName);
        // Points back at the rope's id, while the rope's Center field holds this object's id, so
        // changing either id means rewriting both objects.
        node["components"] = new JsonArray(new JsonObject { ["type"] = "RopeCenterUpdater", ["fields"] = new JsonObject { ["_connection"] = rope.Id } });
        return node;
    }

    public static JsonObject ItemObject(EditorItem item)
    {
        var node = new JsonObject { ["template"] = "Item", ["id"] = item.Id };
        Name(node, item.Name);
        // Without a colour of its own the item is written with no overrides; an empty nest would
        // not be read back, as TryItem needs a Color text.
        if (item.Color is { } color)
        {
            node["overrides"] = new JsonObject { ["mesh"] = new JsonObject { ["MeshRenderer"] = new JsonObject { ["Color"] = color } } };
        }

        return node;
    }

    /// <summary>
    /// Lists the ropes by id, in the order given.
    /// </summary>
    public static JsonObject ConnectionsObject(string id, string? name, IEnumerable<EditorRope> ropes)
    {
        var node = new JsonObject { ["id"] = id };
        Name(node, name);
        node["components"] = new JsonArray(new JsonObject { ["type"] = "ItemConnectionController", ["fields"] = new JsonObject { ["_connections"] = Strings(ropes.Select(static r => r.Id)) } });
        return node;
    }

    /// <summary>A table or bulb table; false with a problem when it is one the editor cannot represent, false without one when it is no table.</summary>
    public static bool TryTable(JsonObject node, out EditorPiece piece, out string? problem)
    {
        // Only a placeholder to satisfy the out parameter; piece may be used only when the method
        // returns true.
        piece = null!;
        problem = null;
        var template = Text(node["template"]);
        if (template is not ("Table" or "BulbTable"))
        {
            return false;
        }

        if (Extra(node, TableKeys) is { } extra)
        {
            problem = $"a table with the member '{extra}'";
            return false;
        }

        // One pattern covers a missing position, a value that is not an array, an entry that is
        // not a number and a wrong count, since Vector gives null for the first three.
        if (Vector(node["position"]) is not { Length: 3 } position)
        {
            problem = "a table without a position [x, y, z]";
            return false;
        }

        var rotation = 0.0;
        // Tests for the key, not the value, so an explicit null is reported as a problem instead
        // of passing as no rotation. [0, 90, 0] gives 90; [0, 90, 5] is refused, because only the
        // middle number is kept.
        if (node.ContainsKey("rotation"))
        {
            if (Vector(node["rotation"]) is not { Length: 3 } r || r[0] != 0 || r[2] != 0)
            {
                problem = "a table turned other than about the vertical";
                return false;
            }

            rotation = r[1];
        }

        var table = new EditorPiece
        {
            Id = Text(node["id"])!,
            Name = Text(node["name"]),
            Kind = template == "BulbTable" ? PieceKind.BulbTable : PieceKind.Table,
            X = position[0],
            Y = position[1],
            Z = position[2],
            Rotation = rotation,
            HasRotation = node.ContainsKey("rotation"),
        };
        // A null overrides value counts as absent here, unlike a null rotation.
        if (node["overrides"] is { } overrides)
        {
            JsonObject? block = null;
            // Two nestings are accepted: { "block": {...} } and { "(root)": {
            // "TableInteractBlock": {...} } }. Count 1 at each outer level makes sure no second
            // override sits beside the one that is kept.
            if (overrides is JsonObject { Count: 1 } o && o["block"] is JsonObject b)
            {
                block = b;
            }
            else if (overrides is JsonObject { Count: 1 } root && root["(root)"] is JsonObject { Count: 1 } components && components["TableInteractBlock"] is JsonObject rb)
            {
                block = rb;
                table.OverridesRoot = true;
            }

            // Values must be strings, so { "CurrentItem": 5 } and a null value are both refused.
            // After this test, a null from Text below can only mean that the key is absent.
            if (block is null || Extra(block, BlockKeys) is not null || block.Any(static p => Text(p.Value) is null))
            {
                problem = "a table whose overrides are more than the rope it wants (_needConnection) and the item it holds (CurrentItem)";
                return false;
            }

            table.Wants = Text(block["_needConnection"]);
            table.Holds = Text(block["CurrentItem"]);
        }

        piece = table;
        return true;
    }

    /// <summary>A plain solid box: a floor, a wall or a piece of furniture.</summary>
    public static bool TrySolid(JsonObject node, out EditorPiece piece)
    {
        piece = null!;
        // Each Count together with the members read proves that nothing else is set: a BoxCollider
        // with fields of its own, or a MeshRenderer with a third field, is not a plain solid.
        // There is no problem text here, so a near miss looks the same to the caller as an
        // unrelated object.
        if (node.ContainsKey("template") || Extra(node, SolidKeys) is not null
            || Vector(node["position"]) is not { Length: 3 } position || Vector(node["scale"]) is not { Length: 3 } scale
            || node["components"] is not JsonArray { Count: 2 } components
            || components[0] is not JsonObject { Count: 1 } box || Text(box["type"]) != "BoxCollider"
            || components[1] is not JsonObject { Count: 2 } mesh || Text(mesh["type"]) != "MeshRenderer"
            || mesh["fields"] is not JsonObject { Count: 2 } fields || Text(fields["Mesh"]) != "Box" || Text(fields["Color"]) is not { } color)
        {
            return false;
        }

        // The name alone decides the kind, and the floor test comes first: "Floor by wall" is a
        // Floor, "Drywall" a Wall, and a solid without a name Furniture.
        var name = Text(node["name"]);
        piece = new EditorPiece
        {
            Id = Text(node["id"])!,
            Name = name,
            Kind = KindOf(name),
            X = position[0],
            Y = position[1],
            Z = position[2],
            SizeX = scale[0],
            SizeY = scale[1],
            SizeZ = scale[2],
            Color = color,
        };
        return true;
    }

    /// <summary>What a solid's name says it is: the floor, a wall, or furniture.</summary>
    public static PieceKind KindOf(string? name) =>
        name is null ? PieceKind.Furniture
        : name.StartsWith("Floor", StringComparison.OrdinalIgnoreCase) ? PieceKind.Floor
        : name.Contains("wall", StringComparison.OrdinalIgnoreCase) ? PieceKind.Wall
        : PieceKind.Furniture;

    /// <summary>
    /// Answers in the same three ways as TryTable: true, false with a problem for an item that
    /// cannot be represented, or false with a null problem for something that is not an item.
    /// </summary>
    public static bool TryItem(JsonObject node, out EditorItem item, out string? problem)
    {
        item = null!;
        problem = null;
        if (Text(node["template"]) != "Item")
        {
            return false;
        }

        string? color = null;
        if (Extra(node, ["template", "id", "name", "overrides"]) is { } extra)
        {
            problem = $"an item with the member '{extra}'";
            return false;
        }

        if (node["overrides"] is { } overrides)
        {
            // Count 1 at every level leaves room for just the path mesh, MeshRenderer, Color; the
            // colour must be a string.
            if (overrides is not JsonObject { Count: 1 } o || o["mesh"] is not JsonObject { Count: 1 } mesh
                || mesh["MeshRenderer"] is not JsonObject { Count: 1 } renderer || Text(renderer["Color"]) is not { } c)
            {
                problem = "an item whose overrides are more than its colour";
                return false;
            }

            color = c;
        }

        item = new EditorItem { Id = Text(node["id"])!, Name = Text(node["name"]), Color = color };
        return true;
    }

    public static bool TryRope(JsonObject node, out EditorRope rope, out string? problem)
    {
        rope = null!;
        problem = null;
        // A loose test first: any ItemConnection among the components makes this a rope, so that a
        // failure of the strict test below is reported as a problem. An object with a template is
        // passed over without one.
        if (node.ContainsKey("template") || node["components"] is not JsonArray components
            || !components.OfType<JsonObject>().Any(static c => Text(c["type"]) == "ItemConnection"))
        {
            return false;
        }

        // The strict test: the connection must come first and the renderer second, each with
        // exactly the fields RopeObject writes. A member outside PlainKeys, such as a position, is
        // refused too.
        if (Extra(node, PlainKeys) is not null || components.Count != 2
            || components[0] is not JsonObject { Count: 2 } connection || Text(connection["type"]) != "ItemConnection"
            || connection["fields"] is not JsonObject { Count: 1 } connectionFields || Strings(connectionFields["_items"]) is not { } items
            || components[1] is not JsonObject { Count: 2 } renderer || Text(renderer["type"]) != "RopeRenderer"
            || renderer["fields"] is not JsonObject { Count: 3 } fields || Strings(fields["Ends"]) is not { } ends
            || Text(fields["Center"]) is not { } center || Text(fields["Color"]) is not { } color)
        {
            problem = "a rope that is more than an ItemConnection of items and a RopeRenderer with a centre and a colour";
            return false;
        }

        // EditorRope holds one list that is written to both places, so the order must match as
        // well: items a, b with ends b, a are refused.
        if (!ends.SequenceEqual(items))
        {
            problem = "a rope drawn through other items than it connects";
            return false;
        }

        // Only the centre's id is known here; its name belongs to the separate object that
        // CenterObject writes.
        rope = new EditorRope { Id = Text(node["id"])!, Name = Text(node["name"]), Color = color, CenterId = center };
        rope.Items.AddRange(items);
        return true;
    }

    /// <summary>
    /// On success connection is the id of the rope this centre belongs to; on false it is null.
    /// </summary>
    public static bool TryCenter(JsonObject node, out string? connection)
    {
        connection = Text(OnlyField(node, "RopeCenterUpdater", "_connection"));
        return connection is not null;
    }

    /// <summary>
    /// An empty _connections list still succeeds, with an empty result; ropes is null only when the
    /// method returns false.
    /// </summary>
    public static bool TryConnections(JsonObject node, out List<string> ropes)
    {
        ropes = Strings(OnlyField(node, "ItemConnectionController", "_connections"))!;
        return ropes is not null;
    }

    // The one field of a plain object whose one component is of the given type, with nothing else set;
    // null for any other object.
    private static JsonNode? OnlyField(JsonObject node, string type, string field) =>
        !node.ContainsKey("template") && Extra(node, PlainKeys) is null && node["components"] is JsonArray { Count: 1 } components
            && components[0] is JsonObject { Count: 2 } component && Text(component["type"]) == type
            && component["fields"] is JsonObject { Count: 1 } fields
            ? fields[field]
            : null;

    /// <summary>
    /// Leaves the member out when there is no name, instead of writing null. Call it straight after
    /// setting the id, as the call position fixes where the name appears.
    /// </summary>
    private static void Name(JsonObject node, string? name)
    {
        if (name is not null)
        {
            node["name"] = name;
        }
    }

    /// <summary>
    /// Gives the first key that is not allowed, or null when there is none: a table with id and
    /// scale gives "scale".
    /// </summary>
    private static string? Extra(JsonObject node, string[] allowed) => node.Select(static p => p.Key).FirstOrDefault(k => Array.IndexOf(allowed, k) < 0);

    /// <summary>
    /// Converts nothing: a missing member, a null, a number or an object all give null, which lets
    /// callers test presence and type in one step.
    /// </summary>
    private static string? Text(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? (string)v! : null;

    /// <summary>
    /// All or nothing: ["a", 1] gives null, not a shortened list, while [] gives an empty list.
    /// </summary>
    private static List<string>? Strings(JsonNode? node)
    {
        if (node is not JsonArray array)
        {
            return null;
        }

        var list = new List<string>();
        foreach (var value in array)
        {
            if (Text(value) is not { } text)
            {
                return null;
            }

            list.Add(text);
        }

        return list;
    }

    /// <summary>
    /// Accepts any length, so callers check for three themselves. One entry that is not a number
    /// makes the whole result null.
    /// </summary>
    private static double[]? Vector(JsonNode? node)
    {
        if (node is not JsonArray array)
        {
            return null;
        }

        var values = new double[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out values[i]))
            {
                return null;
            }
        }

        return values;
    }

    /// <summary>
    /// Rounding happens on writing, not on reading: 1.23456 is written as 1.235 and -0.0001 as 0.
    /// </summary>
    private static JsonArray Vec(params double[] values) => new([.. values.Select(static v => (JsonNode)JsonValue.Create(Round(v)))]);

    /// <summary>
    /// Builds new nodes on each call, so the result can be attached to a parent straight away.
    /// </summary>
    private static JsonArray Strings(IEnumerable<string> values) => new([.. values.Select(static v => (JsonNode)JsonValue.Create(v))]);
}
