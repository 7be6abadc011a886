/*
 * Turns a level into compact bytes and back, by way of the editor's LevelDocument. Write sends the
 * scene's objects and then the record through a Writer, and hands out the bytes only if Read
 * rebuilds a level that the editor writes out identically. Read takes the entries in order,
 * resolves the places by which they refer to one another, and puts the scene and record texts
 * together again. Writer and Reader each grow a list of texts and one of colours, and both
 * directions step a Names along to guess ids and names, so a change to one side's steps or their
 * order needs the same change on the other.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Tools.Editor;

namespace Tether.Tools.Sharing;

/// <summary>
/// The editor's model of a level in few bytes. What the editor edits is written as what it is: each
/// table, bulb table, floor, wall and piece of furniture as its kind and its numbers (places and sizes
/// in thousandths, the unit the editor rounds to, in one or two bytes each), what a table wants and holds
/// as the rope's and the item's places in the level, colours as their places in a palette, and names and
/// ids only where they are not the ones the editor would give (Table 3 for table3, Parcel A1 for itemA1,
/// Rope A for ropeA, ...). What the editor keeps as it read it (the character, the camera, the sun, the
/// win view, the screens, a caption, a tutorial) is written as its differences from the usual one, value
/// by value, or as its text where its shape is of its own. The order of the scene's objects is kept, so
/// the level comes back exactly as the editor writes it.
/// </summary>
internal static class CompactLevel
{
    // Never reordered, only added to at the end in a later version: a code names colours by their place here.
    private static readonly string[] Palette =
    [
        "#151CCF", "#EACC00", "#C16F04", "#C780FF", "#8E1600", "#4E7F90", "#C6FDCA", "#F3ECFF", "#534649", "#9A9F90",
        "#D9CBB4", "#9DB4C0", "#8C7B6B", "#2B3A55", "#FFF3E0", "#CFE3D4", "#7FA39A", "#5E7F76", "#23323A", "#F4FFF6",
        "#C9CED6", "#6E7B8F", "#505B6B", "#1E2430", "#EEF2FF", "#E6CDB8", "#B5735A", "#7E4A38", "#2E2220", "#FFEBD9",
        "#DCD6E8", "#8C7FA8", "#62587A", "#25223A", "#F6F0FF", "#D8C29D", "#8A6A48", "#5E4630", "#2A241C", "#FFF0D6",
        "#AEB7C6", "#4E5A70", "#394355", "#141A26", "#DDE6FF", "#EAD3D3", "#A8707A", "#7A4A55", "#2C1C22", "#FFF0F0",
        "#FFFFFF", "#808080", "#D55E00", "#56B4E9", "#F0E442", "#009E73", "#0072B2", "#CC79A7", "#E69F00", "#000000",
    ];

    // The usual form of each object the editor keeps as it read it; never changed, only added to.
    private static readonly JsonObject[] Usual =
    [
        Json("""{ "id": "sun", "name": "Sun", "rotation": [55, -35, 0], "components": [{ "type": "Light", "fields": { "Kind": "Directional", "Color": "#FFF3E0", "Intensity": 1 } }] }"""),
        Json("""{ "template": "Player", "id": "player", "name": "Player", "position": [0, 0, -2.5], "overrides": { "(root)": { "PlayerMove": { "joystick": "ui/joystick" }, "ReturnToFloorController": { "FloorYCoord": -2 } } } }"""),
        Json("""{ "id": "camera", "name": "Camera", "position": [0, 10, -8], "rotation": [54, 0, 0], "components": [{ "type": "Camera", "fields": { "FieldOfView": 45, "Background": "#2B3A55" } }, { "type": "CameraFollow", "fields": { "target": "player", "offset": [0, 11, -5.5], "smoothSpeed": 0 } }] }"""),
        Json("""{ "id": "balloons", "name": "Balloons", "position": [0, 1.2, 1], "children": [{ "id": "balloonA", "position": [-1.2, 0, 0], "scale": [0.5, 0.6, 0.5], "components": [{ "type": "MeshRenderer", "enabled": false, "fields": { "Mesh": "Sphere", "Color": "#151CCF" } }] }, { "id": "balloonB", "position": [0, 0.4, 0.3], "scale": [0.5, 0.6, 0.5], "components": [{ "type": "MeshRenderer", "enabled": false, "fields": { "Mesh": "Sphere", "Color": "#EACC00" } }] }, { "id": "balloonC", "position": [1.2, 0.1, -0.2], "scale": [0.5, 0.6, 0.5], "components": [{ "type": "MeshRenderer", "enabled": false, "fields": { "Mesh": "Sphere", "Color": "#C16F04" } }] }] }"""),
        Json("""{ "id": "winView", "name": "Win view", "components": [{ "type": "WinLevelView", "fields": { "_cameraFollow": "camera", "_keepClearOf": "ui/win", "_floatAwaySpeed": [0, 1.4, 0], "_floatAwayTransforms": ["balloons"], "_activateWinComponents": ["balloonA", "balloonB", "balloonC"] } }] }"""),
        Json("""{ "template": "LevelUI", "id": "ui" }"""),
        Json("""{ "id": "caption", "name": "Caption", "components": [{ "type": "LevelCaption", "fields": { "Text": "" } }] }"""),
        Json("""{ "template": "WaypointArrow", "id": "arrowStart", "name": "Arrow start", "position": [0, 1.75, 0] }"""),
        Json("""{ "id": "tutorial", "name": "Tutorial", "components": [{ "type": "TutorialManager", "fields": { "_interactBlockController": "player/hands", "_tutorialBlockDatas": [{ "Block": "tableStart", "WaypointArrow": "arrowStart" }, { "Block": "tableGoal", "WaypointArrow": "arrowGoal" }] } }] }"""),
    ];

    /// <summary>
    /// Compared against on writing and cloned on reading. The node itself is not put into a record,
    /// because a JsonNode can have only one parent.
    /// </summary>
    private static readonly JsonNode WinConditions = JsonNode.Parse("""[{ "typeCondition": "AllItemsConnected" }]""")!;

    // Entry codes: a piece by its kind (0 to 4), then these, then the usual objects by their place.
    private const int ItemEntry = 5;
    private const int RopeEntry = 6;
    private const int CenterEntry = 7;
    private const int ConnectionsEntry = 8;
    private const int OwnObjectEntry = 9;
    /// <summary>
    /// Has to stay the highest entry code, since the usual objects count up from it: the sun is 10,
    /// the camera 12 and the tutorial 18. One more form at the end of Usual would take 19 without
    /// moving any other.
    /// </summary>
    private const int UsualEntry = 10;

    // Whole-level flags.
    private const int HasTitle = 1;
    private const int HasFewest = 2;
    private const int HasParkings = 4;
    private const int OwnWin = 8;
    private const int OwnLose = 16;

    /// <summary>
    /// The level's bytes, or null when the editor cannot represent the level (such a level travels in
    /// the longer code). The bytes are checked by reading them back before they are given out.
    /// </summary>
    public static byte[]? Write(SharedLevel level)
    {
        LevelDocument document;
        try
        {
            document = LevelDocument.Read(level.SceneText, level.RecordText, level.Name);
        }
        catch (FormatException)
        {
            return null;
        }

        if (document.IsReadOnly)
        {
            return null;
        }

        // The objects come from the editor's own rendering of the document, not from the level's
        // text as it arrived, so they have the form that SceneText builds again on reading.
        var scene = JsonNode.Parse(document.WriteScene())!.AsObject();
        var record = JsonNode.Parse(document.WriteRecord())!.AsObject();
        var writer = new Writer();
        // Written with no derived text, so the name is always spelled out. Read needs it before
        // the record, where it is the guess for SceneName.
        writer.Text(level.Name, null);
        // The scene's comment lies beside the objects array, so WriteObjects would not meet it; it
        // travels here and Read puts it back in front of the objects.
        writer.Text(document.Comment, null);
        WriteObjects(writer, document, scene["objects"]!.AsArray());
        WriteRecord(writer, document, level.Name, record);
        var bytes = writer.ToArray();

        // Anything this form does not carry exactly goes in the longer code instead.
        try
        {
            var back = Read(bytes);
            // Both sides are compared as the editor writes them, so a mere difference in the
            // layout of the incoming text does not refuse the level, while a lost or altered value
            // does.
            var again = LevelDocument.Read(back.SceneText, back.RecordText, level.Name);
            return back.Name == level.Name && again.WriteScene() == document.WriteScene() && again.WriteRecord() == document.WriteRecord() ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The level the bytes hold; throws <see cref="FormatException"/> when they hold none.</summary>
    public static SharedLevel Read(ReadOnlySpan<byte> bytes)
    {
        // Copied into an array because Reader is a class, and a class cannot keep a span in a
        // field.
        var reader = new Reader(bytes.ToArray());
        try
        {
            var name = reader.Text(null) ?? throw new FormatException("the level code names no level");
            var comment = reader.Text(null);
            var objects = ReadObjects(reader);
            var record = ReadRecord(reader, name);
            // Leftover bytes mean that the steps of reading did not match those of writing, or
            // that something was appended, so the result is refused even though it could be
            // parsed.
            if (!reader.AtEnd)
            {
                throw new FormatException("the level code holds more than a level");
            }

            var scene = new StringBuilder("{\n");
            if (comment is not null)
            {
                scene.Append("  \"comment\": ").Append(JsonValue.Create(comment).ToJsonString(SceneText.Options)).Append(",\n");
            }

            scene.Append("  \"objects\": [\n    ").AppendJoin(",\n    ", objects.Select(SceneText.Compact)).Append("\n  ]\n}\n");
            return new SharedLevel(name, scene.ToString(), record.ToJsonString(SceneText.Options));
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException or InvalidOperationException or InvalidCastException or JsonException or DecoderFallbackException)
        {
            throw new FormatException("the level code holds no readable level: " + e.Message, e);
        }
    }

    /// <summary>
    /// Writes the number of objects and then, for each, an entry code and its content. The order of
    /// the tests matters: what the document knows by id (piece, item, rope, centre, rope list) goes
    /// first, then an object shaped like a usual one, and whole text is the last resort.
    /// </summary>
    private static void WriteObjects(Writer writer, LevelDocument document, JsonArray objects)
    {
        var names = new Names();
        var ropes = document.Ropes;
        var items = document.Items;
        writer.Count(objects.Count);
        foreach (var node in objects)
        {
            var o = node!.AsObject();
            var id = (string)o["id"]!;
            if (document.Piece(id) is { } piece)
            {
                writer.Count((int)piece.Kind);
                WritePiece(writer, names, piece, document);
            }
            else if (document.Item(id) is { } item)
            {
                writer.Count(ItemEntry);
                // The guess is asked for before Seen moves the counts on, as in ReadObjects. After
                // ropeB and itemB1 it is itemB2, and an item with that id costs one byte here; a
                // wrong guess costs only the spelled-out text.
                writer.Text(item.Id, names.NextItem());
                writer.Text(item.Name, Names.ItemName(item.Id));
                var rope = document.RopeOf(item.Id);
                // An item coloured like its rope gets code 0 instead of a palette place. The
                // reader may not have met the rope yet, so it notes the code and fills the colour
                // in at the end.
                writer.Colour(item.Color, rope?.Color, sameAsDefault: item.Color is not null && item.Color == rope?.Color);
                names.Seen(item.Id);
            }
            else if (document.Rope(id) is { } rope)
            {
                writer.Count(RopeEntry);
                var letter = names.NextRopeLetter();
                // The id goes before the name, the centre's id and the centre's name, because the
                // reader derives its guesses for them from the parts already read.
                writer.Text(rope.Id, "rope" + letter);
                writer.Text(rope.Name, Names.RopeName(rope.Id));
                writer.Colour(rope.Color, null, sameAsDefault: false);
                writer.Text(rope.CenterId, rope.Id + "Center");
                writer.Text(rope.CenterName, rope.Name is null ? null : rope.Name + " centre");
                writer.Count(rope.Items.Count);
                foreach (var member in rope.Items)
                {
                    // Members are places in document.Items, while the reader numbers items in the
                    // order their entries come. The two have to agree; a difference that changes
                    // the level's texts makes Write return null. Count throws on -1, so each
                    // member must be among the items.
                    writer.Count(items.FindIndex(i => i.Id == member));
                }

                // Called after the rope's own id has been guessed and written, so that the items
                // that follow are guessed by its letter, counting from 1 again.
                names.StartRope(rope.Id);
            }
            else if (ropes.Find(r => r.CenterId == id) is { } owner)
            {
                writer.Count(CenterEntry);
                writer.Count(ropes.IndexOf(owner));
            }
            else if (id == document.ConnectionsId)
            {
                writer.Count(ConnectionsEntry);
                // Only the id and name are stored. The list of ropes itself is rebuilt on reading
                // from the rope entries.
                writer.Text(id, "connections");
                writer.Text((string?)(o["name"] as JsonValue), "Connections");
            }
            else if (Array.FindIndex(Usual, u => SameShape(u, o)) is var usual and >= 0)
            {
                // The first usual form of the same shape is taken, whatever the id. An arrow
                // called arrowGoal therefore matches arrowStart's form and stores just the id,
                // name and coordinates that differ.
                writer.Count(UsualEntry + usual);
                WriteDifferences(writer, Usual[usual], o);
            }
            else
            {
                writer.Count(OwnObjectEntry);
                writer.Text(o.ToJsonString(SceneText.Options), null);
            }
        }
    }

    private static void WritePiece(Writer writer, Names names, EditorPiece piece, LevelDocument document)
    {
        if (piece.IsTable)
        {
            // For a table the id comes first, since the name is guessed from it: table3 gives
            // Table 3, or Bulb table 3 for a bulb table.
            writer.Text(piece.Id, names.NextTable());
            writer.Text(piece.Name, Names.TableName(piece.Id, piece.Kind));
            writer.Number(piece.X);
            writer.Number(piece.Y);
            writer.Number(piece.Z);
            var flags = (piece.HasRotation ? 1 : 0) | (piece.OverridesRoot ? 2 : 0);
            writer.Count(flags);
            if (piece.HasRotation || SceneText.Round(piece.Rotation) != 0)
            {
                writer.Number(piece.Rotation);
            }

            // The rope is stored as its place plus one, so 0 is free to mean none: the second rope
            // is 2. An id that is not found gives -1 + 1 = 0 as well, and so reads back as none.
            // The next line does the same for the held item.
            writer.Count(piece.Wants is { } wants ? document.Ropes.FindIndex(r => r.Id == wants) + 1 : 0);
            writer.Count(piece.Holds is { } holds ? document.Items.FindIndex(i => i.Id == holds) + 1 : 0);
            names.Seen(piece.Id);
            return;
        }

        // For a solid the name comes first, the other way round from a table, because NextSolid
        // guesses the id from the name.
        writer.Text(piece.Name, piece.Kind switch { PieceKind.Floor => "Floor", PieceKind.Wall => "Wall", _ => null });
        writer.Text(piece.Id, names.NextSolid(piece.Name));
        writer.Number(piece.X);
        writer.Number(piece.Y);
        writer.Number(piece.Z);
        writer.Number(piece.SizeX);
        writer.Number(piece.SizeY);
        writer.Number(piece.SizeZ);
        writer.Colour(piece.Color, null, sameAsDefault: false);
        names.Seen(piece.Id);
    }

    /// <summary>
    /// Works in three stages: read all entries in order, replace places by ids, then build the JSON
    /// objects. The middle stage has to wait because an entry may refer to one that comes later.
    /// </summary>
    private static List<JsonObject> ReadObjects(Reader reader)
    {
        var names = new Names();
        var count = reader.Count();
        // The code decides the type of the boxed value: a piece, an item, a rope, an int for a
        // centre's rope, a tuple for the rope list, or a finished JsonObject. The switch that
        // builds the objects casts accordingly, so both switches have to change together.
        var entries = new List<(int Code, object Value)>(count);
        var pieces = new List<(EditorPiece Piece, int Wants, int Holds)>();
        var items = new List<(EditorItem Item, bool RopeColour)>();
        var ropes = new List<(EditorRope Rope, List<int> Items)>();
        for (var e = 0; e < count; e++)
        {
            var code = reader.Count();
            switch (code)
            {
                case < ItemEntry:
                    // Wants and holds come back as places plus one and are kept beside the piece
                    // until the ropes and items are complete.
                    var piece = ReadPiece(reader, names, (PieceKind)code, out var wants, out var holds);
                    pieces.Add((piece, wants, holds));
                    entries.Add((code, piece));
                    break;
                case ItemEntry:
                    var itemId = reader.Text(names.NextItem()) ?? throw new FormatException("an item without an id");
                    var item = new EditorItem { Id = itemId, Name = reader.Text(Names.ItemName(itemId)) };
                    // Code 0 gives a null colour with ropeColour set, which keeps an item in its
                    // rope's colour apart from an item without any colour (code 1).
                    item.Color = reader.Colour(null, out var ropeColour);
                    names.Seen(itemId);
                    items.Add((item, ropeColour));
                    entries.Add((code, item));
                    break;
                case RopeEntry:
                    var ropeId = reader.Text("rope" + names.NextRopeLetter()) ?? throw new FormatException("a rope without an id");
                    var name = reader.Text(Names.RopeName(ropeId));
                    var color = reader.Colour(null, out _) ?? throw new FormatException("a rope without a colour");
                    var rope = new EditorRope { Id = ropeId, Name = name, Color = color, CenterId = reader.Text(ropeId + "Center") ?? throw new FormatException("a rope without a centre") };
                    rope.CenterName = reader.Text(name is null ? null : name + " centre");
                    var members = new List<int>();
                    for (var m = reader.Count(); m > 0; m--)
                    {
                        members.Add(reader.Count());
                    }

                    names.StartRope(ropeId);
                    ropes.Add((rope, members));
                    entries.Add((code, rope));
                    break;
                case CenterEntry:
                    // Only the rope's place is kept, as the centre's entry may come before that of
                    // its rope.
                    entries.Add((code, reader.Count()));
                    break;
                case ConnectionsEntry:
                    var connectionsId = reader.Text("connections") ?? throw new FormatException("a rope list without an id");
                    entries.Add((code, (connectionsId, reader.Text("Connections"))));
                    break;
                case OwnObjectEntry:
                    entries.Add((code, Json(reader.Text(null) ?? throw new FormatException("an object without its text"))));
                    break;
                default:
                    // Codes 0 to 9 are handled above and Count gives no negative number, so the
                    // subtraction cannot go below 0; only the upper end needs a check.
                    var usual = code - UsualEntry < Usual.Length ? Usual[code - UsualEntry] : throw new FormatException(FormattableString.Invariant($"object kind {code} is not one this game knows"));
                    entries.Add((code, ReadDifferences(reader, usual)));
                    break;
            }
        }

        // What refers to another object by its place is given its id now that every object is known.
        foreach (var (rope, members) in ropes)
        {
            // A place outside the list throws ArgumentOutOfRangeException, which Read turns into a
            // FormatException.
            rope.Items.AddRange(members.Select(m => items[m].Item.Id));
        }

        foreach (var (item, ropeColour) in items)
        {
            if (ropeColour)
            {
                // Needs the ropes' Items filled by the loop above, because the rope is found by
                // the item's id. When no rope has it, Find gives a default tuple whose Rope is
                // null, and the exception follows.
                item.Color = ropes.Find(r => r.Rope.Items.Contains(item.Id)).Rope?.Color ?? throw new FormatException($"item '{item.Id}' takes the colour of a rope it is not on");
            }
        }

        foreach (var (piece, wants, holds) in pieces)
        {
            // Undoes the plus one: 0 becomes null and 2 becomes the second rope's id.
            piece.Wants = wants > 0 ? ropes[wants - 1].Rope.Id : null;
            piece.Holds = holds > 0 ? items[holds - 1].Item.Id : null;
        }

        var objects = new List<JsonObject>(count);
        // Built only now, when ids and colours are final, and in entry order, which keeps the
        // scene's order. The rope list takes all ropes, including those whose entries came after
        // its own.
        foreach (var (code, value) in entries)
        {
            objects.Add(code switch
            {
                < ItemEntry => SceneText.PieceObject((EditorPiece)value),
                ItemEntry => SceneText.ItemObject((EditorItem)value),
                RopeEntry => SceneText.RopeObject((EditorRope)value),
                CenterEntry => SceneText.CenterObject(ropes[(int)value].Rope),
                ConnectionsEntry => SceneText.ConnectionsObject((((string, string?))value).Item1, (((string, string?))value).Item2, ropes.Select(static r => r.Rope)),
                _ => (JsonObject)value,
            });
        }

        return objects;
    }

    /// <summary>
    /// Mirrors WritePiece step by step. wants and holds stay 0, meaning none, for anything but a
    /// table.
    /// </summary>
    private static EditorPiece ReadPiece(Reader reader, Names names, PieceKind kind, out int wants, out int holds)
    {
        wants = 0;
        holds = 0;
        if (kind is PieceKind.Table or PieceKind.BulbTable)
        {
            var id = reader.Text(names.NextTable()) ?? throw new FormatException("a table without an id");
            // C# evaluates the members of an object initializer in the order written, so this
            // order is the byte order; moving one member would read the wrong bytes into the
            // others.
            var table = new EditorPiece { Id = id, Kind = kind, Name = reader.Text(Names.TableName(id, kind)), X = reader.Number(), Y = reader.Number(), Z = reader.Number() };
            var flags = reader.Count();
            table.HasRotation = (flags & 1) != 0;
            table.OverridesRoot = (flags & 2) != 0;
            table.Rotation = table.HasRotation ? reader.Number() : 0;
            wants = reader.Count();
            holds = reader.Count();
            names.Seen(id);
            return table;
        }

        var name = reader.Text(kind switch { PieceKind.Floor => "Floor", PieceKind.Wall => "Wall", _ => null });
        // Here too the initializer's order is the byte order. The name was read ahead of it
        // because the guess for the id depends on it.
        var solid = new EditorPiece
        {
            Id = reader.Text(names.NextSolid(name)) ?? throw new FormatException("a solid without an id"),
            Name = name,
            Kind = kind,
            X = reader.Number(),
            Y = reader.Number(),
            Z = reader.Number(),
            SizeX = reader.Number(),
            SizeY = reader.Number(),
            SizeZ = reader.Number(),
        };
        solid.Color = reader.Colour(null, out _) ?? throw new FormatException($"solid '{solid.Id}' without a colour");
        names.Seen(solid.Id);
        return solid;
    }

    /// <summary>
    /// Writes a flags byte saying which optional parts follow, then the parts in a fixed order,
    /// then any fields not known here as pairs of key and JSON text, and last the record's comment.
    /// ReadRecord takes the same steps.
    /// </summary>
    private static void WriteRecord(Writer writer, LevelDocument document, string name, JsonObject record)
    {
        var fields = record["fields"]!.AsObject();
        var win = fields["WinConditions"];
        var lose = fields["LoseConditions"];
        // An absent title, count or condition costs nothing beyond its clear bit. A level with a
        // title, the usual win condition and its own lose conditions has flags 1 + 16 = 17.
        var flags = (document.Title is not null ? HasTitle : 0) | (document.FewestMoves is not null ? HasFewest : 0) | (document.Parkings is not null ? HasParkings : 0)
            | (JsonNode.DeepEquals(win, WinConditions) ? 0 : OwnWin) | (lose is JsonArray { Count: 0 } ? 0 : OwnLose);
        writer.Count(flags);
        if (document.Title is { } title)
        {
            writer.Text(title, null);
        }

        if (document.FewestMoves is { } fewest)
        {
            writer.Signed(fewest);
        }

        if (document.Parkings is { } parkings)
        {
            writer.Signed(parkings);
        }

        // A scene named like the level takes a single 0 byte.
        writer.Text(document.SceneName, name);
        if ((flags & OwnWin) != 0)
        {
            writer.Text(win?.ToJsonString(SceneText.Options) ?? "null", null);
        }

        if ((flags & OwnLose) != 0)
        {
            writer.Text(lose?.ToJsonString(SceneText.Options) ?? "null", null);
        }

        // The six names are those handled above. A field that gets its own place in the format has
        // to be added here too, or it is written twice.
        var others = fields.Where(static f => f.Key is not ("Title" or "FewestMoves" or "Parkings" or "SceneName" or "WinConditions" or "LoseConditions")).ToList();
        writer.Count(others.Count);
        foreach (var (key, value) in others)
        {
            writer.Text(key, null);
            writer.Text(value?.ToJsonString(SceneText.Options) ?? "null", null);
        }

        writer.Text((string?)(record["comment"] as JsonValue), null);
    }

    private static JsonObject ReadRecord(Reader reader, string name)
    {
        // The flags have to be read first, since they alone tell which of the following parts are
        // present.
        var flags = reader.Count();
        var fields = new JsonObject();
        if ((flags & HasTitle) != 0)
        {
            fields["Title"] = reader.Text(null);
        }

        if ((flags & HasFewest) != 0)
        {
            // Signed gives a long; checked turns a value outside int into an OverflowException
            // instead of silently cutting it down, and Read reports that as a FormatException.
            fields["FewestMoves"] = checked((int)reader.Signed());
        }

        if ((flags & HasParkings) != 0)
        {
            fields["Parkings"] = checked((int)reader.Signed());
        }

        fields["SceneName"] = reader.Text(name);
        // The shared usual condition is cloned, since setting a node that already has a parent
        // throws. An own condition stored as the text null parses to a null member.
        fields["WinConditions"] = (flags & OwnWin) != 0 ? JsonNode.Parse(reader.Text(null)!) : WinConditions.DeepClone();
        fields["LoseConditions"] = (flags & OwnLose) != 0 ? JsonNode.Parse(reader.Text(null)!) : new JsonArray();
        for (var n = reader.Count(); n > 0; n--)
        {
            var key = reader.Text(null) ?? throw new FormatException("a record field without a name");
            fields[key] = JsonNode.Parse(reader.Text(null)!);
        }

        var record = new JsonObject();
        // The comment is last in the bytes but first in the object: a JsonObject keeps the order
        // in which members are added, and that order shows in the record's text.
        if (reader.Text(null) is { } comment)
        {
            record["comment"] = comment;
        }

        record["type"] = "MapAsset";
        record["fields"] = fields;
        return record;
    }

    // Same members in the same order, lists of the same lengths, values of the same kinds.
    private static bool SameShape(JsonNode? a, JsonNode? b) => (a, b) switch
    {
        (JsonObject x, JsonObject y) => x.Count == y.Count && x.Zip(y).All(static p => p.First.Key == p.Second.Key && SameShape(p.First.Value, p.Second.Value)),
        (JsonArray x, JsonArray y) => x.Count == y.Count && x.Zip(y).All(static p => SameShape(p.First, p.Second)),
        (JsonValue x, JsonValue y) => Kind(x) == Kind(y),
        (null, null) => true,
        _ => false,
    };

    /// <summary>
    /// Treats false and true as one kind, because JSON has two kinds for them. Otherwise switching
    /// a single boolean would make the shape differ, and the object would have to be written out
    /// whole.
    /// </summary>
    private static JsonValueKind Kind(JsonValue value) => value.GetValueKind() is JsonValueKind.False ? JsonValueKind.True : value.GetValueKind();

    /// <summary>
    /// Collects the values depth first in member and list order. Two objects for which SameShape
    /// holds give lists of equal length whose values correspond by position, and WriteDifferences
    /// and ReadDifferences rest on that. A null adds nothing.
    /// </summary>
    private static void Leaves(JsonNode? node, List<JsonValue> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, value) in o)
                {
                    Leaves(value, into);
                }

                break;
            case JsonArray a:
                foreach (var value in a)
                {
                    Leaves(value, into);
                }

                break;
            case JsonValue v:
                into.Add(v);
                break;
        }
    }

    // One bit a value (whether it differs from the usual), then each value that differs.
    private static void WriteDifferences(Writer writer, JsonObject usual, JsonObject node)
    {
        var was = new List<JsonValue>();
        var now = new List<JsonValue>();
        Leaves(usual, was);
        Leaves(node, now);
        // One bit per value, rounded up to whole bytes: the camera's 17 values take 3. If just its
        // FieldOfView (value 9, counting from 0) differs, the mask is 0, 2, 0, and the new number
        // follows.
        var mask = new byte[(was.Count + 7) / 8];
        for (var i = 0; i < was.Count; i++)
        {
            if (!JsonNode.DeepEquals(was[i], now[i]))
            {
                mask[i / 8] |= (byte)(1 << (i % 8));
            }
        }

        // The whole mask goes ahead of the values, so the reader knows which ones to expect. Its
        // length is not stored, as it follows from the usual form; adding a value to an existing
        // form would therefore make older codes unreadable.
        writer.Bytes(mask);
        for (var i = 0; i < was.Count; i++)
        {
            if ((mask[i / 8] & (1 << (i % 8))) == 0)
            {
                continue;
            }

            var value = now[i];
            switch (value.GetValueKind())
            {
                case JsonValueKind.Number:
                    writer.Number(value.GetValue<double>());
                    break;
                case JsonValueKind.String when (string)value! is var text && IsColour(text):
                    writer.Colour(text, null, sameAsDefault: false);
                    break;
                case JsonValueKind.String:
                    writer.Text((string)value!, null);
                    break;

                // A boolean that differs is the other one.
                default:
                    break;
            }
        }
    }

    private static JsonObject ReadDifferences(Reader reader, JsonObject usual)
    {
        // Works on a clone, as the usual forms are shared by all calls and must stay as they are.
        var node = (JsonObject)usual.DeepClone();
        var leaves = new List<JsonValue>();
        // Listed in full before anything is replaced, so the replacements do not disturb the walk
        // through the tree or the positions the mask refers to.
        Leaves(node, leaves);
        var mask = reader.Bytes((leaves.Count + 7) / 8);
        for (var i = 0; i < leaves.Count; i++)
        {
            if ((mask[i / 8] & (1 << (i % 8))) == 0)
            {
                continue;
            }

            var old = leaves[i];
            // No kind is stored with a value: the usual value tells whether a number, a colour or
            // a text comes next. A boolean takes no bytes beyond its mask bit, which by itself
            // means the opposite of the usual.
            JsonNode replacement = old.GetValueKind() switch
            {
                JsonValueKind.Number => JsonValue.Create(reader.Number()),
                JsonValueKind.String when IsColour((string)old!) => JsonValue.Create(reader.Colour(null, out _) ?? throw new FormatException("a colour that is none")),
                JsonValueKind.String => JsonValue.Create(reader.Text(null) ?? throw new FormatException("a text that is none")),
                JsonValueKind.True => JsonValue.Create(false),
                _ => JsonValue.Create(true),
            };
            Replace(old, replacement);
        }

        return node;
    }

    /// <summary>
    /// Swaps the node in its parent, by member name or list index, since a JsonValue's content
    /// cannot be changed in place. It can run once per node, while that node still has its parent.
    /// </summary>
    private static void Replace(JsonValue old, JsonNode replacement)
    {
        switch (old.Parent)
        {
            case JsonObject o:
                o[old.GetPropertyName()] = replacement;
                break;
            case JsonArray a:
                a[old.GetElementIndex()] = replacement;
                break;
        }
    }

    // A colour written as the usual one's is written in its palette form; it reads back as a colour too.
    private static bool IsColour(string text) => text.Length == 7 && text[0] == '#' && text.AsSpan(1).ContainsAnyExcept("0123456789ABCDEFabcdef") is false;

    private static JsonObject Json(string text) => JsonNode.Parse(text)!.AsObject();

    /// <summary>The ids and names the editor would give, counted as the level's objects go by.</summary>
    private sealed class Names
    {
        /// <summary>
        /// The highest number seen for each id prefix. Having seen table7 and then table2, it holds
        /// 7 for "table", and the next guess is table8.
        /// </summary>
        private readonly Dictionary<string, int> _highest = new(StringComparer.Ordinal);
        private int _ropes;
        private string _ropeLetter = "A";
        /// <summary>
        /// The highest item number seen since the current rope began, for ids made of "item", the
        /// rope's letter and a number.
        /// </summary>
        private int _itemsOfRope;

        /// <summary>
        /// Gives null unless the id is "table" followed by digits only, so an unnamed table with
        /// another id still matches its guess and takes one byte.
        /// </summary>
        public static string? TableName(string id, PieceKind kind) =>
            Number(id, "table") is { } n ? (kind == PieceKind.BulbTable ? "Bulb table " : "Table ") + n : null;

        public static string? ItemName(string id) => id.StartsWith("item", StringComparison.Ordinal) && id.Length > 4 ? "Parcel " + id[4..] : null;

        public static string? RopeName(string id) => id.StartsWith("rope", StringComparison.Ordinal) && id.Length > 4 ? "Rope " + id[4..] : null;

        public string NextTable() => "table" + Next("table");

        /// <summary>
        /// Uses the first word of the name, so "Coffee table" gives coffee1 and, once that id has
        /// been seen, coffee2. Without a name the guess is always piece1.
        /// </summary>
        public string NextSolid(string? name) => name is null ? "piece1" : Prefix(name) + Next(Prefix(name));

        public string NextItem() => "item" + _ropeLetter + (_itemsOfRope + 1).ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Stays at Z from the 26th rope on. Later ropes with other ids then simply have them
        /// spelled out.
        /// </summary>
        public string NextRopeLetter() => ((char)('A' + Math.Min(_ropes, 25))).ToString();

        public void StartRope(string id)
        {
            _ropes++;
            // The id's own ending wins over the count, so after ropeQ the items are expected to be
            // itemQ1, itemQ2 and so on.
            _ropeLetter = id.StartsWith("rope", StringComparison.Ordinal) && id.Length > 4 ? id[4..] : NextRopeLetter();
            _itemsOfRope = 0;
        }

        /// <summary>
        /// Learns from an id actually used, whether or not it was guessed. It splits off the
        /// trailing digits; an id without them, one made only of digits, or a number too large for
        /// int is ignored.
        /// </summary>
        public void Seen(string id)
        {
            var digits = id.Length;
            while (digits > 0 && char.IsAsciiDigit(id[digits - 1]))
            {
                digits--;
            }

            if (digits < id.Length && digits > 0 && int.TryParse(id.AsSpan(digits), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                var prefix = id[..digits];
                _highest[prefix] = Math.Max(_highest.GetValueOrDefault(prefix), n);
                // itemB3 splits into "itemB" and 3, so while rope B is current the next item guess
                // becomes itemB4. Items of another rope leave this count alone.
                if (prefix == "item" + _ropeLetter)
                {
                    _itemsOfRope = Math.Max(_itemsOfRope, n);
                }
            }
        }

        private static string? Number(string id, string prefix) =>
            id.StartsWith(prefix, StringComparison.Ordinal) && id.Length > prefix.Length && id.AsSpan(prefix.Length).ContainsAnyExceptInRange('0', '9') is false ? id[prefix.Length..] : null;

        /// <summary>
        /// Takes the first word, in lower case and with ASCII letters only, and falls back to
        /// "piece" when nothing is left, as with a name that starts with a number.
        /// </summary>
        private static string Prefix(string name)
        {
            var first = name.Split(' ')[0];
            var letters = new string([.. first.ToLowerInvariant().Where(char.IsAsciiLetter)]);
            return letters.Length > 0 ? letters : "piece";
        }

        private string Next(string prefix) => (_highest.GetValueOrDefault(prefix) + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts, numbers, texts and colours in as few bytes as they need; texts met before come back by their place.</summary>
    private sealed class Writer
    {
        private readonly MemoryStream _bytes = new();
        private readonly List<string> _texts = [];
        /// <summary>
        /// A copy of the palette that new colours are added to. The 60 palette colours have codes 2
        /// to 61, one byte each, and the first new colour in a level gets 62.
        /// </summary>
        private readonly List<string> _colours = [.. Palette];

        public byte[] ToArray() => _bytes.ToArray();

        public void Count(int value)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Unsigned((ulong)value);
        }

        /// <summary>
        /// Folds the sign into the lowest bit so that small negative numbers stay short: 0, -1, 1,
        /// -2 become 0, 1, 2, 3. A plain cast would make -1 take ten bytes.
        /// </summary>
        public void Signed(long value) => Unsigned((ulong)((value << 1) ^ (value >> 63)));

        public void Bytes(ReadOnlySpan<byte> bytes) => _bytes.Write(bytes);

        /// <summary>
        /// In thousandths, the unit the editor rounds to (with a bit that says whether the number is a
        /// whole twentieth, which most places and sizes are, so they take a byte or two); otherwise the
        /// number's own eight bytes.
        /// </summary>
        public void Number(double value)
        {
            if (Whole(value, 20) is { } twentieths)
            {
                // The lowest two bits tell the form: 0 for twentieths, 1 for thousandths, 2 for a
                // raw double. 0.5 is 10 twentieths, so 40, which Signed folds to 80 in one byte;
                // 0.123 is 123 thousandths, so 493, folded to 986 in two.
                Signed(twentieths * 4);
            }
            else if (Whole(value, 1000) is { } thousandths)
            {
                Signed((thousandths * 4) + 1);
            }
            else
            {
                Signed(2);
                Span<byte> raw = stackalloc byte[8];
                BinaryPrimitives.WriteDoubleLittleEndian(raw, value);
                _bytes.Write(raw);
            }
        }

        /// <summary>0 for the derived text, 1 for none, then a text met before by its place, or a new one.</summary>
        public void Text(string? value, string? derived)
        {
            // Tested before null, so a missing name where none was expected is also a 0. A text
            // written as derived is not added to the list, and the reader does not add it either,
            // which keeps the places equal on both sides.
            if (value == derived)
            {
                Count(0);
                return;
            }

            if (value is null)
            {
                Count(1);
                return;
            }

            var known = _texts.IndexOf(value);
            if (known >= 0)
            {
                Count(2 + known);
                return;
            }

            // The code points one past the end of the list, which is how the reader knows that a
            // length and the text follow. The first new text of a level is written as 2, its
            // length and its UTF-8 bytes; repeats are just 2.
            Count(2 + _texts.Count);
            _texts.Add(value);
            var bytes = Encoding.UTF8.GetBytes(value);
            Count(bytes.Length);
            _bytes.Write(bytes);
        }

        /// <summary>0 for the derived colour (the rope's, for a parcel), 1 for none, then a place in the palette (and the colours met before), or a new one.</summary>
        public void Colour(string? value, string? derived, bool sameAsDefault)
        {
            if (sameAsDefault && derived is not null)
            {
                Count(0);
                return;
            }

            if (value is null)
            {
                Count(1);
                return;
            }

            var known = _colours.IndexOf(value);
            // The match is by exact text, so a palette colour in lower case counts as a new colour
            // and keeps its spelling.
            if (known >= 0)
            {
                Count(2 + known);
                return;
            }

            Count(2 + _colours.Count);
            _colours.Add(value);
            var bytes = Encoding.UTF8.GetBytes(value);
            Count(bytes.Length);
            _bytes.Write(bytes);
        }

        private static long? Whole(double value, int parts)
        {
            // Accepts a value only if dividing again gives exactly the same double: 1.2 gives 24
            // and 24 / 20 is 1.2, but 0.123 gives 2 and 2 / 20 is 0.1, so null. The limit keeps
            // four times the result within a long, and NaN and infinity fail it.
            var scaled = Math.Round(value * parts);
            return Math.Abs(scaled) < 1e15 && scaled / parts == value ? (long)scaled : null;
        }

        private void Unsigned(ulong value)
        {
            // Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes
            // 0xAC, 0x02, and anything below 128 is one byte.
            while (value >= 0x80)
            {
                _bytes.WriteByte((byte)(value | 0x80));
                value >>= 7;
            }

            _bytes.WriteByte((byte)value);
        }
    }

    /// <summary>
    /// The counterpart of Writer, method for method. It has to be called in the order the bytes
    /// were written, because nothing in them says what comes next and its lists of texts and
    /// colours fill up along the way.
    /// </summary>
    private sealed class Reader(byte[] bytes)
    {
        private readonly List<string> _texts = [];
        private readonly List<string> _colours = [.. Palette];
        private int _at;

        public bool AtEnd => _at == bytes.Length;

        /// <summary>
        /// The checked cast refuses a value too large for int, so callers never get a negative
        /// count.
        /// </summary>
        public int Count() => checked((int)Unsigned());

        public long Signed()
        {
            var u = Unsigned();
            return (long)(u >> 1) ^ -(long)(u & 1);
        }

        public byte[] Bytes(int count)
        {
            var read = bytes.AsSpan(_at, count).ToArray();
            _at += count;
            return read;
        }

        public double Number()
        {
            var n = Signed();
            // n & 3 and the arithmetic shift also work below zero: -0.5 was written as -40, which
            // gives form 0 and -10, and -10 / 20 is -0.5. Adding 0.0 at the end turns a negative
            // zero into a plain one.
            return (n & 3) switch
            {
                0 => (n >> 2) / 20.0,
                1 => (n >> 2) / 1000.0,
                2 => BinaryPrimitives.ReadDoubleLittleEndian(Bytes(8)),
                _ => throw new FormatException("a number of a kind this game does not know"),
            } + 0.0;
        }

        public string? Text(string? derived)
        {
            var code = Count();
            switch (code)
            {
                case 0:
                    return derived;
                case 1:
                    return null;
            }

            // With two texts known, codes 2 and 3 repeat them, 4 brings a new one, and 5 or more
            // is refused, as Writer numbers new texts without gaps.
            if (code - 2 < _texts.Count)
            {
                return _texts[code - 2];
            }

            if (code - 2 != _texts.Count)
            {
                throw new FormatException("a text that refers to none before it");
            }

            // Decoding is strict: invalid UTF-8 throws instead of turning into replacement
            // characters, and Read reports it as a FormatException.
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Bytes(Count()));
            _texts.Add(text);
            return text;
        }

        /// <summary>
        /// isDerived lets a caller tell code 0 from code 1, which both give null when derived is
        /// null.
        /// </summary>
        public string? Colour(string? derived, out bool isDerived)
        {
            var code = Count();
            isDerived = code == 0;
            switch (code)
            {
                case 0:
                    return derived;
                case 1:
                    return null;
            }

            if (code - 2 < _colours.Count)
            {
                return _colours[code - 2];
            }

            if (code - 2 != _colours.Count)
            {
                throw new FormatException("a colour that refers to none before it");
            }

            var colour = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Bytes(Count()));
            _colours.Add(colour);
            return colour;
        }

        private ulong Unsigned()
        {
            ulong value = 0;
            for (var shift = 0; ; shift += 7)
            {
                // Ten groups of seven bits cover 64 bits, so an eleventh byte is refused. This
                // also ends the loop on a long run of bytes with the top bit set.
                if (shift > 63)
                {
                    throw new FormatException("a number longer than any this code holds");
                }

                var b = bytes[_at++];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return value;
                }
            }
        }
    }
}
