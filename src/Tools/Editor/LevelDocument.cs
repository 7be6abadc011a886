/*
 * Turns a scene and its level record from JSON text into an editable level, and back into text.
 * Read parses both, sorts the scene's objects into pieces, items, ropes, centres, a connection
 * list and kept JSON, and collects the reasons why the level cannot be represented. The objects
 * live in Pieces, Items, Ropes and _kept, while their place in the file lives in _order, which
 * WriteScene walks, looking each object up by id. Edits therefore go through the Add and Remove
 * methods, which change a list and _order together. Start, CameraView and ApplyTheme change kept
 * JSON in place.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Engine.Scenes;
using Tether.Tools.Generation;

namespace Tether.Tools.Editor;

/// <summary>
/// A level as the editor holds it: its scene's tables, bulb tables, floors, walls, furniture, ropes and
/// items as things a designer can change, and everything else of the scene (the character, the camera,
/// the light, the win view, the screens, a tutorial) kept as it was read, in the file's order. Writing
/// gives one object per line with the members of each in a fixed order, so the same level always gives
/// the same text and a diff shows what changed. A scene with something the editor cannot represent is
/// read all the same, but marked read-only with the reason, and never written.
/// </summary>
public sealed class LevelDocument
{
    private const string PlayerId = "player";

    /// <summary>
    /// The file's order as kind and id pairs. An object in one of the lists but missing here is not
    /// written, and an entry whose id finds no object is skipped.
    /// </summary>
    private readonly List<(EntryKind Kind, string Id)> _order = [];
    /// <summary>
    /// Objects held as raw JSON, by id, compared ordinally. An object read without a usable id gets
    /// a key made of "#" and its index.
    /// </summary>
    private readonly Dictionary<string, JsonObject> _kept = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled through Cannot while reading and not touched by later edits, so a level that was read
    /// as read-only stays so.
    /// </summary>
    private readonly List<string> _unrepresentable = [];
    /// <summary>
    /// A copy of the record's fields as read. It goes stale for the fields that have a property
    /// here, so WriteRecord takes those from the properties and the rest from this.
    /// </summary>
    private JsonObject _recordFields = [];
    private string? _recordComment;

    /// <summary>
    /// Tells ObjectOf where an entry's object is to be found and which SceneText method writes it.
    /// </summary>
    private enum EntryKind
    {
        Kept,
        Piece,
        Rope,
        RopeCenter,
        Item,
        Connections,
    }

    /// <summary>The room themes a level can take, in the order the editor offers them.</summary>
    public static IReadOnlyList<string> ThemeNames { get; } = [.. RoomLayout.Themes.Keys];

    public string SceneName { get; set; } = "MyLevel";

    /// <summary>
    /// Reading does not set this: the record's text does not supply it, so it keeps the default
    /// unless a caller assigns it, as NewRoom does.
    /// </summary>
    public string RecordName { get; set; } = "MyLevel";

    /// <summary>The scene's comment: what the level is about, for whoever reads the file.</summary>
    public string? Comment { get; set; }

    /// <summary>
    /// Add and remove through AddPiece and RemovePiece, since a piece put straight into this list
    /// has no entry in _order and would be missing from the written scene.
    /// </summary>
    public List<EditorPiece> Pieces { get; } = [];

    /// <summary>
    /// The order matters: the connection list is written from it, and CheckReferences compares the
    /// list that was read against it.
    /// </summary>
    public List<EditorRope> Ropes { get; } = [];

    public List<EditorItem> Items { get; } = [];

    /// <summary>The fewest moves stored in the level record, or null.</summary>
    public int? FewestMoves { get; set; }

    /// <summary>The parkings stored in the level record beside the fewest moves, or null.</summary>
    public int? Parkings { get; set; }

    /// <summary>The level's short name in its record, shown on its tile and win panel; null for none.</summary>
    public string? Title { get; set; }

    /// <summary>
    /// Keeps the fewest moves and the parkings that <paramref name="verdict"/> proves in the record, or
    /// neither when it proves nothing sure (a failed check, an unproven figure, or a verdict of another
    /// <paramref name="version"/> of the level than the one being saved).
    /// </summary>
    public void StoreProof(EditorVerdict? verdict, int? version = null)
    {
        // Without a version the age of the verdict is not tested. With one, a verdict of version 4
        // proves nothing for a save of version 5, and the figures already stored are cleared, not
        // left standing.
        var proven = verdict is { Passed: true, MovesUnproven: false, FewestMoves: not null } && (version is null || verdict.Version == version);
        FewestMoves = proven ? verdict!.FewestMoves : null;
        Parkings = proven ? verdict!.Parkings : null;
    }

    /// <summary>Why the editor cannot save this level, naming the object and what it cannot represent; null when it can.</summary>
    public string? ReadOnlyReason => _unrepresentable.Count == 0 ? null : string.Join("; ", _unrepresentable);

    public bool IsReadOnly => _unrepresentable.Count > 0;

    /// <summary>The id of the object holding the scene's connection list; null when there is none.</summary>
    public string? ConnectionsId { get; private set; }

    private string? ConnectionsName { get; set; }

    public IEnumerable<EditorPiece> Tables => Pieces.Where(static p => p.IsTable);

    /// <summary>Where the character starts.</summary>
    public (double X, double Z) Start
    {
        // A missing character, or a position that is not three numbers, reads as the origin.
        get => _kept.TryGetValue(PlayerId, out var player) && Vector(player["position"]) is { Length: 3 } p ? (p[0], p[2]) : (0, 0);
        set
        {
            // Without a character there is nothing to move, so the value is dropped silently.
            if (!_kept.TryGetValue(PlayerId, out var player))
            {
                return;
            }

            // The height is not part of Start, so the one already stored is carried over; 0 stands
            // in when the position cannot be read.
            var y = Vector(player["position"]) is { Length: 3 } p ? p[1] : 0;
            player["position"] = Vec(value.X, y, value.Z);
            // The camera's stored position has to move with the character. With a start of (2, -3)
            // and an offset of (0, 10, -6) it becomes (2, 10, -9); the height comes from the
            // offset alone, not from the character's height.
            if (Camera() is { } camera && CameraFollowFields(camera) is { } follow && Vector(follow["offset"]) is { Length: 3 } offset)
            {
                camera["position"] = Vec(value.X + offset[0], offset[1], value.Z + offset[2]);
            }
        }
    }

    /// <summary>The camera's offset from the character it follows and its pitch in degrees; null without a following camera.</summary>
    public (double X, double Y, double Z, double Pitch)? CameraView
    {
        get
        {
            if (Camera() is not { } camera || CameraFollowFields(camera) is not { } follow || Vector(follow["offset"]) is not { Length: 3 } offset)
            {
                return null;
            }

            // The pitch is the first rotation figure, and 0 when the rotation is missing or
            // malformed.
            var pitch = Vector(camera["rotation"]) is { Length: 3 } r ? r[0] : 0;
            return (offset[0], offset[1], offset[2], pitch);
        }

        set
        {
            // Setting null changes nothing; it does not remove the camera.
            if (value is not { } view || Camera() is not { } camera || CameraFollowFields(camera) is not { } follow)
            {
                return;
            }

            follow["offset"] = Vec(view.X, view.Y, view.Z);
            // Yaw and roll become 0, whatever the camera had before.
            camera["rotation"] = Vec(view.Pitch, 0, 0);
            // The position is derived from the offset and Start, the same sum the Start setter
            // makes, so offset and position agree whichever of the two is set last.
            var (x, z) = Start;
            camera["position"] = Vec(x + view.X, view.Y, z + view.Z);
        }
    }

    /// <summary>The room theme whose colours the floors, walls and furniture have; null when they match none.</summary>
    public string? Theme
    {
        get
        {
            foreach (var (name, colors) in RoomLayout.Themes)
            {
                // Tables match any theme, and the sky and sunlight are not looked at. A level
                // without floors, walls or furniture therefore gives the first theme, and when two
                // themes share these three colours the earlier one is named.
                if (Pieces.All(p => p.Kind switch
                {
                    PieceKind.Floor => Same(p.Color, colors[0]),
                    PieceKind.Wall => Same(p.Color, colors[1]),
                    PieceKind.Furniture => Same(p.Color, colors[2]),
                    _ => true,
                }))
                {
                    return name;
                }
            }

            return null;

            static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>An empty room of <paramref name="width"/> by <paramref name="depth"/> with the character, camera, light and screens every level has.</summary>
    public static LevelDocument NewRoom(string name, double width, double depth, string theme = "sand")
    {
        // The room is centred on the origin and the character starts 1.5 inside its low-z edge: a
        // depth of 8 runs from -4 to 4 and gives a start of (0, -2.5).
        var layout = new RoomLayout { Theme = theme, Start = (0f, (float)(-depth / 2) + 1.5f) };
        layout.Floors.Add(((float)(-width / 2), (float)(-depth / 2), (float)(width / 2), (float)(depth / 2)));
        var design = new LevelDesign(layout) { Comment = "A new level." };
        // The design is written to text and read back, so a new room passes the same sorting and
        // checks as a level from a file.
        var document = Read(design.Scene(), LevelDesign.Record(name), "new room");
        document.SceneName = name;
        document.RecordName = name;
        return document;
    }

    /// <summary>Reads a scene and its level record; <paramref name="where"/> names them in messages.</summary>
    /// <exception cref="FormatException">The text is not a scene or a level record at all.</exception>
    public static LevelDocument Read(string sceneText, string recordText, string where)
    {
        ArgumentNullException.ThrowIfNull(sceneText);
        ArgumentNullException.ThrowIfNull(recordText);
        var document = new LevelDocument();
        // The scene is read before the record. Either can throw FormatException for text of the
        // wrong shape, while content that is merely unsupported ends up in ReadOnlyReason.
        document.ReadScene(Parse(sceneText, where + " (scene)"), where);
        document.ReadRecord(Parse(recordText, where + " (level record)"), where);
        return document;
    }

    /// <summary>The scene file's text.</summary>
    public string WriteScene()
    {
        var text = new StringBuilder("{\n");
        if (Comment is not null)
        {
            text.Append("  \"comment\": ").Append(JsonValue.Create(Comment).ToJsonString(SceneText.Options)).Append(",\n");
        }

        text.Append("  \"objects\": [\n");
        var first = true;
        // The entries give the order and the lists give the current content, so an edited object
        // keeps its place. IsReadOnly is not tested here; callers have to ask first.
        foreach (var (kind, id) in _order)
        {
            var node = ObjectOf(kind, id);
            if (node is null)
            {
                continue;
            }

            // The separator goes in front of each object after the first, so a skipped entry
            // leaves no stray comma.
            text.Append(first ? "    " : ",\n    ").Append(SceneText.Compact(node));
            first = false;
        }

        return text.Append("\n  ]\n}\n").ToString();
    }

    /// <summary>The level record's text: the scene it names, its conditions, the fewest moves when known.</summary>
    public string WriteRecord()
    {
        // JsonObject keeps insertion order, so the order of these assignments is the order in the
        // text: title, figures, scene name, conditions, then the remaining fields as they were
        // read.
        var fields = new JsonObject();
        if (Title is { } title)
        {
            fields["Title"] = title;
        }

        if (FewestMoves is { } fewest)
        {
            fields["FewestMoves"] = fewest;
        }

        if (Parkings is { } parkings)
        {
            fields["Parkings"] = parkings;
        }

        fields["SceneName"] = SceneName;
        // The clone is needed because a JSON node can have one parent, and this one still belongs
        // to _recordFields. A record without win conditions gets AllItemsConnected.
        fields["WinConditions"] = _recordFields["WinConditions"]?.DeepClone() ?? new JsonArray(new JsonObject { ["typeCondition"] = "AllItemsConnected" });
        fields["LoseConditions"] = _recordFields["LoseConditions"]?.DeepClone() ?? new JsonArray();
        foreach (var (key, value) in _recordFields)
        {
            // The named keys are left out even when absent from the new fields. If the record was
            // read with FewestMoves 12 and StoreProof then cleared it, the old 12 would otherwise
            // come back from _recordFields.
            if (!fields.ContainsKey(key) && key is not ("FewestMoves" or "Parkings" or "Title" or "SceneName"))
            {
                fields[key] = value?.DeepClone();
            }
        }

        var text = new StringBuilder("{\n");
        if (_recordComment is not null)
        {
            text.Append("  \"comment\": ").Append(JsonValue.Create(_recordComment).ToJsonString(SceneText.Options)).Append(",\n");
        }

        text.Append("  \"type\": \"MapAsset\",\n  \"fields\": {\n");
        text.AppendJoin(",\n", fields.Select(static f => "    " + JsonValue.Create(f.Key).ToJsonString(SceneText.Options) + ": " + SceneText.Compact(f.Value)));
        return text.Append("\n  }\n}\n").ToString();
    }

    public EditorPiece? Piece(string id) => Pieces.Find(p => p.Id == id);

    public EditorRope? Rope(string id) => Ropes.Find(r => r.Id == id);

    public EditorItem? Item(string id) => Items.Find(i => i.Id == id);

    public EditorRope? RopeOf(string itemId) => Ropes.Find(r => r.Items.Contains(itemId));

    public EditorPiece? TableHolding(string itemId) => Pieces.Find(p => p.IsTable && p.Holds == itemId);

    /// <summary>True when an id is taken by anything of the scene, edited or kept (and its children).</summary>
    public bool IsTaken(string id) => _order.Exists(e => e.Id == id) || _kept.Values.Any(k => HasChildId(k, id));

    /// <summary>The first free id of the form prefix1, prefix2, ...</summary>
    public string FreeId(string prefix)
    {
        for (var n = 1; ; n++)
        {
            // Gaps are filled: with table1 and table3 taken, the prefix "table" gives table2. The
            // id is not reserved, so a second call before the object is added gives the same one.
            var id = prefix + n.ToString(CultureInfo.InvariantCulture);
            if (!IsTaken(id))
            {
                return id;
            }
        }
    }

    /// <summary>The kept object (a tutorial, a waypoint) that refers to <paramref name="id"/>, if any: such a thing cannot be deleted.</summary>
    public string? KeptReferenceTo(string id)
    {
        // Looks through kept objects alone; references between tables, items and ropes are cleared
        // by the Remove methods instead.
        foreach (var (keptId, node) in _kept)
        {
            if (Refers(node, id))
            {
                return keptId;
            }
        }

        return null;
    }

    public void AddPiece(EditorPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        Pieces.Add(piece);
        // Goes after the last piece of the same kind, else after the last piece of any kind. The
        // test looks kinds up in Pieces, and the new piece cannot match itself because it has no
        // entry yet.
        InsertAfterLast(EntryKind.Piece, piece.Id, e => e.Kind == EntryKind.Piece && Piece(e.Id)?.Kind == piece.Kind, static e => e.Kind == EntryKind.Piece);
    }

    public void RemovePiece(EditorPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        Pieces.Remove(piece);
        _order.Remove((EntryKind.Piece, piece.Id));
    }

    public void AddItem(EditorItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Items.Add(item);
        // Items, ropes and centres form one run in the file, and a new item goes to its end.
        // Without such a run it follows the connection list.
        InsertAfterLast(EntryKind.Item, item.Id, static e => e.Kind is EntryKind.Item or EntryKind.RopeCenter or EntryKind.Rope, static e => e.Kind == EntryKind.Connections);
    }

    public void RemoveItem(EditorItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Items.Remove(item);
        _order.Remove((EntryKind.Item, item.Id));
        // Tables refer to items by id, so the reference is cleared, or the table would hold an
        // item that no longer exists and the saved level would be read-only when read again.
        foreach (var table in Pieces.Where(p => p.Holds == item.Id))
        {
            table.Holds = null;
        }

        if (RopeOf(item.Id) is { } rope)
        {
            rope.Items.Remove(item.Id);
            // A rope goes when its last item does; a rope left with one item stays.
            if (rope.Items.Count == 0)
            {
                RemoveRope(rope);
            }
        }
    }

    public void AddRope(EditorRope rope)
    {
        ArgumentNullException.ThrowIfNull(rope);
        Ropes.Add(rope);
        // The first rope needs a connection list, because a scene with ropes and no list is read
        // as read-only. It is placed after the last piece, and before the rope, whose own placing
        // may fall back on it.
        if (ConnectionsId is null)
        {
            ConnectionsId = FreeId("connections");
            ConnectionsName = "Connections";
            InsertAfterLast(EntryKind.Connections, ConnectionsId, static _ => false, static e => e.Kind == EntryKind.Piece);
        }

        InsertAfterLast(EntryKind.Rope, rope.Id, static e => e.Kind is EntryKind.Item or EntryKind.RopeCenter or EntryKind.Rope, static e => e.Kind == EntryKind.Connections);
        // The centre follows directly behind its rope, so the rope's entry has to be inserted
        // first.
        InsertAfterLast(EntryKind.RopeCenter, rope.CenterId, e => e.Kind == EntryKind.Rope && e.Id == rope.Id, static _ => false);
    }

    /// <summary>
    /// The rope's items stay in the scene, and so does the connection list, even when this was the
    /// last rope.
    /// </summary>
    public void RemoveRope(EditorRope rope)
    {
        ArgumentNullException.ThrowIfNull(rope);
        Ropes.Remove(rope);
        _order.Remove((EntryKind.Rope, rope.Id));
        _order.Remove((EntryKind.RopeCenter, rope.CenterId));
        foreach (var table in Pieces.Where(p => p.Wants == rope.Id))
        {
            table.Wants = null;
        }
    }

    /// <summary>Recolours the room: floors, walls, furniture, the sky behind it and the sunlight.</summary>
    public void ApplyTheme(string theme)
    {
        // The theme must be a key of RoomLayout.Themes. Its colours go by position: floor, wall,
        // furniture, camera background, directional light.
        var colors = RoomLayout.Themes[theme];
        foreach (var piece in Pieces)
        {
            piece.Color = piece.Kind switch
            {
                PieceKind.Floor => colors[0],
                PieceKind.Wall => colors[1],
                PieceKind.Furniture => colors[2],
                _ => piece.Color,
            };
        }

        if (Camera() is { } camera && Fields(camera, "Camera") is { } fields)
        {
            fields["Background"] = colors[3];
        }

        foreach (var kept in _kept.Values)
        {
            // Directional lights take the sunlight colour; lights of another kind keep theirs.
            if (Fields(kept, "Light") is { } light && (string?)light["Kind"] == "Directional")
            {
                light["Color"] = colors[4];
            }
        }
    }

    /// <summary>
    /// Syntax errors and valid JSON that is not an object, such as a list, both come out as
    /// FormatException with the text's name in front.
    /// </summary>
    private static JsonObject Parse(string text, string where)
    {
        try
        {
            return SceneText.Parse(text) as JsonObject ?? throw new FormatException($"{where}: the file is not one JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{where}: not JSON ({SceneText.Fault(e)})", e);
        }
    }

    private static JsonArray Vec(params double[] values) => new([.. values.Select(static v => (JsonNode)JsonValue.Create(SceneText.Round(v)))]);

    /// <summary>
    /// Gives null if any element is not a number. The length is not checked here, which is why
    /// callers match on a length of 3.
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
            if (array[i] is not JsonValue v || !v.TryGetValue<double>(out values[i]))
            {
                return null;
            }
        }

        return values;
    }

    /// <summary>
    /// Returns the live fields of the first component of that type, not a copy, so writing to the
    /// result changes the kept object.
    /// </summary>
    private static JsonObject? Fields(JsonObject node, string type) =>
        node["components"] is JsonArray components
            ? components.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == type)?["fields"] as JsonObject
            : null;

    private static JsonObject? CameraFollowFields(JsonObject camera) => Fields(camera, "CameraFollow");

    /// <summary>
    /// Tests the node itself first and then its children at any depth.
    /// </summary>
    private static bool HasChildId(JsonObject node, string id)
    {
        if ((string?)(node["id"] as JsonValue) == id)
        {
            return true;
        }

        return node["children"] is JsonArray children && children.OfType<JsonObject>().Any(c => HasChildId(c, id));
    }

    /// <summary>
    /// Strings under an "id" key are skipped, since an object's own id is no reference. A path
    /// below the object counts: "table1/lamp" refers to table1, while "table10" does not, because
    /// the slash is part of the test.
    /// </summary>
    private static bool Refers(JsonNode? node, string id) => node switch
    {
        JsonObject o => o.Any(p => p.Key != "id" && Refers(p.Value, id)),
        JsonArray a => a.Any(v => Refers(v, id)),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => (string)v! is var s && (s == id || s.StartsWith(id + "/", StringComparison.Ordinal)),
        _ => false,
    };

    /// <summary>
    /// Finds the first kept object with both components on itself; a camera nested among an
    /// object's children is not found.
    /// </summary>
    private JsonObject? Camera() => _kept.Values.FirstOrDefault(static k => Fields(k, "CameraFollow") is not null && Fields(k, "Camera") is not null);

    /// <summary>
    /// Tries the last entry of the same group, then the last one that meets the fallback, then the
    /// place before the character. The new entry goes at the index after the one found.
    /// </summary>
    private void InsertAfterLast(EntryKind kind, string id, Func<(EntryKind Kind, string Id), bool> sameGroup, Func<(EntryKind Kind, string Id), bool> fallback)
    {
        var at = _order.FindLastIndex(e => sameGroup(e));
        if (at < 0)
        {
            at = _order.FindLastIndex(e => fallback(e));
        }

        if (at < 0)
        {
            // Nothing like it yet: before the character, or at the end.
            at = _order.FindIndex(static e => e.Id == PlayerId) - 1;
            // FindIndex gives -1 without a character, which makes -2 here and means the end. A
            // character at index 0 makes -1, which is valid and inserts at 0.
            if (at < -1)
            {
                at = _order.Count - 1;
            }
        }

        _order.Insert(at + 1, (kind, id));
    }

    /// <summary>
    /// Edited objects are built afresh from their current state, kept ones returned as they are.
    /// Null means the entry's object is no longer in its list.
    /// </summary>
    private JsonObject? ObjectOf(EntryKind kind, string id) => kind switch
    {
        EntryKind.Kept => _kept[id],
        EntryKind.Piece => Piece(id) is { } piece ? SceneText.PieceObject(piece) : null,
        EntryKind.Rope => Rope(id) is { } rope ? SceneText.RopeObject(rope) : null,
        EntryKind.RopeCenter => Ropes.Find(r => r.CenterId == id) is { } owner ? SceneText.CenterObject(owner) : null,
        EntryKind.Item => Item(id) is { } item ? SceneText.ItemObject(item) : null,
        EntryKind.Connections => SceneText.ConnectionsObject(id, ConnectionsName, Ropes),
        _ => null,
    };

    private void Cannot(string what) => _unrepresentable.Add(what);

    private void ReadScene(JsonObject root, string where)
    {
        foreach (var (key, _) in root)
        {
            if (key is not ("comment" or "objects"))
            {
                Cannot($"the scene's member '{key}'");
            }
        }

        Comment = root["comment"] is JsonValue c && c.GetValueKind() == JsonValueKind.String ? (string)c! : null;
        if (root["objects"] is not JsonArray objects)
        {
            throw new FormatException($"{where} (scene): 'objects' must be a list of objects");
        }

        // The number of objects is checked before any of them is sorted, and exceeding the limit
        // stops the read instead of marking the level read-only.
        if (ContentLimits.Default.SceneProblem(objects.Count) is { } tooMany)
        {
            throw new FormatException($"{where} (scene) {tooMany}");
        }

        // Centres wait here until the loop ends, because the rope that owns one may come later in
        // the file.
        var centers = new Dictionary<string, (JsonObject Node, string? Connection)>(StringComparer.Ordinal);
        List<string>? listed = null;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject node || node["id"] is not JsonValue idValue || idValue.GetValueKind() != JsonValueKind.String)
            {
                Cannot($"object {i + 1} of the scene, which has no id");
                // The message counts from 1 and the key from 0, so the third object is "object 3"
                // with the key "#2". An entry that is not an object is held as an empty one.
                _kept["#" + i.ToString(CultureInfo.InvariantCulture)] = objects[i] as JsonObject ?? [];
                _order.Add((EntryKind.Kept, "#" + i.ToString(CultureInfo.InvariantCulture)));
                continue;
            }

            var id = (string)idValue!;
            if (!ids.Add(id))
            {
                Cannot($"a second object with the id '{id}'");
                continue;
            }

            var copy = (JsonObject)node.DeepClone();
            // The first recogniser that accepts the object wins, so their order matters. They get
            // a clone, which leaves the parsed tree untouched.
            if (SceneText.TryTable(copy, out var table, out var tableProblem))
            {
                Pieces.Add(table);
                _order.Add((EntryKind.Piece, id));
            }
            else if (SceneText.TrySolid(copy, out var solid))
            {
                Pieces.Add(solid);
                _order.Add((EntryKind.Piece, id));
            }
            else if (SceneText.TryItem(copy, out var item, out var itemProblem))
            {
                Items.Add(item);
                _order.Add((EntryKind.Item, id));
            }
            else if (SceneText.TryRope(copy, out var rope, out var ropeProblem))
            {
                Ropes.Add(rope);
                _order.Add((EntryKind.Rope, id));
            }
            else if (SceneText.TryCenter(copy, out var connection))
            {
                centers[id] = (copy, connection);
                _order.Add((EntryKind.RopeCenter, id));
            }
            else if (SceneText.TryConnections(copy, out var list) && ConnectionsId is null)
            {
                ConnectionsId = id;
                ConnectionsName = (string?)(copy["name"] as JsonValue);
                listed = list;
                _order.Add((EntryKind.Connections, id));
            }
            else
            {
                // An object no recogniser accepts is normally just kept, and the level stays
                // writable. If one of them reports a problem, the level also becomes read-only,
                // with the first problem as the reason.
                if ((tableProblem ?? itemProblem ?? ropeProblem) is { } problem)
                {
                    Cannot($"'{id}': {problem}");
                }

                _kept[id] = copy;
                _order.Add((EntryKind.Kept, id));
            }
        }

        ResolveCenters(centers);
        CheckReferences(listed);
    }

    // A centre belongs to the rope whose renderer names it and which it follows; anything else is kept as it is.
    private void ResolveCenters(Dictionary<string, (JsonObject Node, string? Connection)> centers)
    {
        foreach (var (id, (node, connection)) in centers)
        {
            var owner = Ropes.Find(r => r.CenterId == id);
            if (owner is null || owner.Id != connection)
            {
                var at = _order.IndexOf((EntryKind.RopeCenter, id));
                // The entry changes kind but not position, so the object is written back where it
                // stood.
                _order[at] = (EntryKind.Kept, id);
                _kept[id] = node;
                continue;
            }

            owner.CenterName = (string?)(node["name"] as JsonValue);
        }

        foreach (var rope in Ropes.Where(r => !centers.ContainsKey(r.CenterId)))
        {
            Cannot($"rope '{rope.Id}': its centre '{rope.CenterId}' is not a rope centre that follows it");
        }
    }

    private void CheckReferences(List<string>? listed)
    {
        // Order counts as well as content: the list is written from Ropes, so saving would
        // otherwise change what the file said.
        if (listed is not null && !listed.SequenceEqual(Ropes.Select(static r => r.Id)))
        {
            Cannot($"'{ConnectionsId}': its _connections [{string.Join(", ", listed)}] are not the scene's ropes in the file's order");
        }
        else if (listed is null && Ropes.Count > 0)
        {
            Cannot("the ropes, which no ItemConnectionController lists");
        }

        var held = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in Tables)
        {
            if (table.Wants is { } wants && Rope(wants) is null)
            {
                Cannot($"table '{table.Id}': it wants '{wants}', which is not a rope of the scene");
            }

            // HashSet.Add gives false for an id already present, so the second table holding the
            // same item is the one reported. Unknown items are not added to the set.
            if (table.Holds is { } holds && (Item(holds) is null || !held.Add(holds)))
            {
                Cannot($"table '{table.Id}': it holds '{holds}', which is not an item of the scene or lies on another table too");
            }
        }

        var roped = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rope in Ropes)
        {
            foreach (var item in rope.Items)
            {
                if (Item(item) is null || !roped.Add(item))
                {
                    Cannot($"rope '{rope.Id}': its item '{item}' is not an item of the scene or is on another rope too");
                }
            }
        }

        // Every item has to lie on a table, but one without a rope is accepted.
        foreach (var item in Items.Where(i => !held.Contains(i.Id)))
        {
            Cannot($"item '{item.Id}': it lies on no table");
        }

        if (!_kept.ContainsKey(PlayerId))
        {
            Cannot("the character: the scene has no object 'player'");
        }
    }

    private void ReadRecord(JsonObject root, string where)
    {
        if ((string?)(root["type"] as JsonValue) != "MapAsset" || root["fields"] is not JsonObject fields)
        {
            throw new FormatException($"{where} (level record): a level record is {{ \"type\": \"MapAsset\", \"fields\": {{ ... }} }}");
        }

        foreach (var (key, _) in root)
        {
            // An unknown member beside "fields" makes the level read-only because WriteRecord has
            // no place for it. Unknown members inside "fields" are carried over.
            if (key is not ("type" or "fields" or "comment"))
            {
                Cannot($"the level record's member '{key}'");
            }
        }

        _recordComment = root["comment"] is JsonValue c && c.GetValueKind() == JsonValueKind.String ? (string)c! : null;
        _recordFields = (JsonObject)fields.DeepClone();
        if ((string?)(_recordFields["SceneName"] as JsonValue) is { } scene)
        {
            SceneName = scene;
        }

        // A value that is missing or not a whole number, such as 12.5 or "12", reads as null.
        FewestMoves = _recordFields["FewestMoves"] is JsonValue f && f.TryGetValue<int>(out var fewest) ? fewest : null;
        Parkings = _recordFields["Parkings"] is JsonValue p && p.TryGetValue<int>(out var parkings) ? parkings : null;
        Title = _recordFields["Title"] is JsonValue t && t.TryGetValue<string>(out var title) ? title : null;
    }
}
