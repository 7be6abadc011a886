using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Common;
using Tether.Engine;

/// <summary>
/// The arrangement of the level being played (what lies on each table, what the hands hold, where the
/// character stands and faces, the moves with their undo history, the hints asked for), kept in the
/// store under a key of its own so that a game closed mid-level comes back to it. It is written at every
/// move, undo and redo by a writer thread of its own (see the writer's part), and with every save of the
/// game (quitting, losing the focus, pausing, leaving the level), each time in the store's one atomic
/// write. The game state's own text is never touched. Only the first level a run starts is resumed;
/// a restart or any other level begins fresh. An arrangement that does not fit the level (another level,
/// another version of its file, a damaged text) is set aside under a key of its own, with a warning,
/// and the level starts fresh.
/// </summary>
public static partial class LevelInPlay
{
    public const string StoreKey = "level_in_play";

    /// <summary>Where an arrangement that could not be used is kept, so nothing the player had is lost.</summary>
    public const string SetAsideKey = "level_in_play_set_aside";

    private const int Format = 1;

    // Far beyond the walls of any level: a place further out is damage, not somewhere the character stood.
    private const float MaxCoordinate = 10_000f;

    private static bool _resumeTried;

    /// <summary>
    /// What a level start does with the kept arrangement: the first start of a run takes it when it fits,
    /// and every start leaves the store describing this level's arrangement from then on.
    /// </summary>
    /// <returns>True when the arrangement was resumed.</returns>
    internal static bool Begin(LevelAttempt attempt, string layout)
    {
        Writer.Start();
        Writer.Reserve(attempt.LevelTables.Count);
        var first = !_resumeTried;
        _resumeTried = true;
        var text = Prefs.GetString(StoreKey);
        if (!first || text is null)
        {
            return false;
        }

        var level = MapSwitchManager.MapSwitchName ?? SceneManager.ActiveScene.Name;
        if (!TryRead(text, out var kept, out var problem) || !Fits(kept!, level, layout, attempt, out problem))
        {
            Prefs.SetString(SetAsideKey, text);
            Prefs.DeleteKey(StoreKey);
            Log.Warning("The level kept from the last game was set aside (" + problem + "); " + level + " starts from its beginning. "
                + "The kept text is under '" + SetAsideKey + "' in the store.");
            return false;
        }

        Apply(kept!, attempt);
        Log.Info("Resumed " + level + " where it was left: " + kept!.Done.ToString(CultureInfo.InvariantCulture) + " moves.");
        return true;
    }

    /// <summary>
    /// Puts the arrangement of the level in play into the store (no write to disk); a won level, or no
    /// level, leaves nothing there. A write of the writer thread still to come is superseded, and one
    /// under way is waited for, so the store ends with the arrangement as it is now.
    /// </summary>
    public static void Store()
    {
        var waiting = Writer.TakeOver();
        var attempt = SceneObject.FindFirstOfType<LevelAttempt>();
        if (attempt is null && waiting is { } last && ReferenceEquals(last.Store, Prefs.Current))
        {
            // The level is gone already (its scene was left without a save): what it last queued stands.
            if (last.Gone)
            {
                Prefs.DeleteKey(StoreKey);
            }
            else
            {
                Prefs.SetString(StoreKey, Write(last));
            }

            return;
        }

        if (attempt is null || !Capture(attempt, Writer.Spare))
        {
            if (attempt is not null && Prefs.HasKey(StoreKey))
            {
                Prefs.DeleteKey(StoreKey);
            }

            return;
        }

        Prefs.SetString(StoreKey, Write(Writer.Spare));
    }

    /// <summary>
    /// Hands the arrangement as it is now to the writer thread, which puts it on disk in the store's
    /// atomic write; a won or lost level has its kept arrangement removed the same way. Called in the
    /// frame of a move, undo or redo: it copies numbers into buffers made beforehand and allocates
    /// nothing once they are big enough for the level.
    /// </summary>
    public static void Keep(LevelAttempt attempt)
    {
        var into = Writer.Spare;
        if (!Capture(attempt, into))
        {
            into.Gone = true;
        }

        into.Store = Prefs.Current;
        Writer.Queue();
    }

    /// <summary>
    /// What identifies the level's authored arrangement: every table with its place, wanted rope and
    /// first item, every item and rope, the character's start and every solid the character walks
    /// among. Read at the level's start, before anything moved; another version of the level file that
    /// changes any of it makes another layout.
    /// </summary>
    internal static string ReadLayout(IReadOnlyList<TableInteractBlock> tables, IReadOnlyList<CarriedItem> items)
    {
        var text = new StringBuilder();
        text.Append(SceneManager.ActiveScene.Name).Append('\n');
        foreach (var table in tables)
        {
            text.Append(CultureInfo.InvariantCulture, $"table {table.Name} {Place(table.Position)} {table.GetType().Name} wants {table.NeedConnection?.Name} holds {IndexOf(items, table.Holding)}\n");
        }

        foreach (var item in items)
        {
            text.Append("item ").Append(item.Name).Append('\n');
        }

        var connections = new List<ItemConnection>();
        SceneObject.FindAllOfType(connections);
        foreach (var connection in connections)
        {
            text.Append("rope ").Append(connection.Name);
            foreach (var item in connection.Items)
            {
                text.Append(' ').Append(IndexOf(items, item).ToString(CultureInfo.InvariantCulture));
            }

            text.Append('\n');
        }

        if (SceneObject.FindFirstOfType<Player>() is { } player)
        {
            text.Append("start ").Append(Place(player.WorldPosition)).Append('\n');
        }

        var colliders = new List<Collider>();
        SceneObject.FindAllOfType(colliders);
        foreach (var collider in colliders)
        {
            if (!collider.IsTrigger)
            {
                text.Append("solid ").Append(collider.SceneObject.Name).Append(' ').Append(Place(collider.Transform.Position)).Append(' ').Append(Place(collider.Transform.LossyScale)).Append('\n');
            }
        }

        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    // The lists also tell each table and item its place in them, so finding a place costs one look,
    // not a search of the list: a move of a level of thousands of tables copies them all.
    internal static List<TableInteractBlock> Tables()
    {
        var tables = new List<TableInteractBlock>();
        SceneObject.FindAllOfType(tables);
        for (var t = 0; t < tables.Count; t++)
        {
            tables[t].PlaceInLevel = t;
        }

        return tables;
    }

    internal static List<CarriedItem> Items()
    {
        var items = new List<CarriedItem>();
        SceneObject.FindAllOfType(items);
        for (var i = 0; i < items.Count; i++)
        {
            items[i].PlaceInLevel = i;
        }

        return items;
    }

    private static string Place(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###},{v.Y:0.###},{v.Z:0.###})");

    private static int IndexOf(IReadOnlyList<CarriedItem> items, CarriedItem? item) =>
        item is null ? -1 : IndexOf(items, item, item.PlaceInLevel);

    private static int IndexOf(IReadOnlyList<TableInteractBlock> tables, TableInteractBlock? table) =>
        table is null ? -1 : IndexOf(tables, table, table.PlaceInLevel);

    // The place the object was told when the list was made; a search only for one listed elsewhere since.
    private static int IndexOf<T>(IReadOnlyList<T> list, T value, int told) where T : class
    {
        if ((uint)told < (uint)list.Count && ReferenceEquals(list[told], value))
        {
            return told;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], value))
            {
                return i;
            }
        }

        return -1;
    }

    // Copies the arrangement into the buffer; false when there is none to keep (the level is over, or
    // the character is gone).
    private static bool Capture(LevelAttempt attempt, KeptLevel into)
    {
        into.Gone = false;
        if (attempt.Layout is null || LevelProgressManager.CurrentLevelProgressType is LevelProgressType.Win or LevelProgressType.Lose
            || attempt.Hands is not { } hands || !hands.IsAlive())
        {
            return false;
        }

        var tables = attempt.LevelTables;
        var items = attempt.LevelItems;
        var body = hands.BodyTransform;
        into.Level = SceneManager.ActiveScene.Name;
        into.Layout = attempt.Layout;
        into.Hand = IndexOf(items, hands.CarriedItem);
        into.Position = body.Position;
        into.Rotation = body.Rotation;
        into.Done = hands.MovesMade;
        into.Undos = hands.UndosUsed;
        into.Hints = attempt.HintsUsed;
        into.Tables.Clear();
        for (var t = 0; t < tables.Count; t++)
        {
            into.Tables.Add(IndexOf(items, tables[t].Holding));
        }

        into.Moves.Clear();
        var moves = hands.Moves;
        for (var m = 0; m < moves.Count; m++)
        {
            var move = moves[m];
            into.Moves.Add(new KeptMove(IndexOf(tables, move.Table), IndexOf(items, move.Item), move.IsTake, move.Position, move.Rotation));
        }

        return true;
    }

    // Checks the kept arrangement against the level as it starts: the same level and layout, and the
    // standing moves, made from the level's start, leading to exactly the kept tables and hands.
    private static bool Fits(KeptLevel kept, string level, string layout, LevelAttempt attempt, out string problem)
    {
        var tables = attempt.LevelTables;
        var items = attempt.LevelItems;
        if (kept.Level != level)
        {
            problem = "it is of " + kept.Level + ", not of " + level;
            return false;
        }

        if (kept.Layout != layout)
        {
            problem = "the level's file has changed since";
            return false;
        }

        if (kept.Tables.Count != tables.Count || kept.Done < 0 || kept.Done > kept.Moves.Count || kept.Undos < 0 || kept.Hints < 0)
        {
            problem = "its counts do not fit the level";
            return false;
        }

        var on = new int[tables.Count];
        for (var t = 0; t < tables.Count; t++)
        {
            on[t] = IndexOf(items, tables[t].Holding);
        }

        var hand = -1;
        for (var m = 0; m < kept.Done; m++)
        {
            var move = kept.Moves[m];
            if (move.Table < 0 || move.Table >= tables.Count || move.Item < 0 || move.Item >= items.Count)
            {
                problem = "move " + (m + 1).ToString(CultureInfo.InvariantCulture) + " names no table or item of the level";
                return false;
            }

            if (move.IsTake ? hand != -1 || on[move.Table] != move.Item : hand != move.Item || on[move.Table] != -1 || tables[move.Table].SpawnItemPoint is null)
            {
                problem = "move " + (m + 1).ToString(CultureInfo.InvariantCulture) + " cannot be made where the items lay";
                return false;
            }

            (on[move.Table], hand) = move.IsTake ? (-1, move.Item) : (move.Item, -1);
        }

        for (var m = kept.Done; m < kept.Moves.Count; m++)
        {
            var move = kept.Moves[m];
            if (move.Table < 0 || move.Table >= tables.Count || move.Item < 0 || move.Item >= items.Count)
            {
                problem = "undone move " + (m + 1).ToString(CultureInfo.InvariantCulture) + " names no table or item of the level";
                return false;
            }
        }

        for (var t = 0; t < tables.Count; t++)
        {
            if (on[t] != kept.Tables[t])
            {
                problem = "what lies on '" + tables[t].Name + "' does not follow from its moves";
                return false;
            }
        }

        if (hand != kept.Hand)
        {
            problem = "what the hands hold does not follow from its moves";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    private static void Apply(KeptLevel kept, LevelAttempt attempt)
    {
        var tables = attempt.LevelTables;
        var items = attempt.LevelItems;
        var hands = attempt.Hands!;

        // Everything off the tables first, so every item can go where it was kept whatever lies there now.
        var off = new List<CarriedItem>();
        for (var t = 0; t < tables.Count; t++)
        {
            if (kept.Tables[t] != IndexOf(items, tables[t].Holding) && tables[t].TryGetItem(out var item))
            {
                off.Add(item);
            }
        }

        for (var t = 0; t < tables.Count; t++)
        {
            if (kept.Tables[t] >= 0 && !ReferenceEquals(tables[t].Holding, items[kept.Tables[t]]))
            {
                tables[t].TryGiveItem(items[kept.Tables[t]]);
            }
        }

        var moves = new List<MoveRecord>(kept.Moves.Count);
        foreach (var move in kept.Moves)
        {
            moves.Add(new MoveRecord(tables[move.Table], items[move.Item], move.IsTake, move.Position, move.Rotation));
        }

        hands.Resume(kept.Hand >= 0 ? items[kept.Hand] : null, moves, kept.Done, kept.Undos, kept.Position, kept.Rotation);
        attempt.ResumeHints(kept.Hints);
    }

    private static string Write(KeptLevel kept)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("Format", Format);
            json.WriteString("Level", kept.Level);
            json.WriteString("Layout", kept.Layout);
            json.WriteStartArray("Tables");
            foreach (var item in kept.Tables)
            {
                json.WriteNumberValue(item);
            }

            json.WriteEndArray();
            json.WriteNumber("Hand", kept.Hand);
            WritePose(json, kept.Position, kept.Rotation);
            json.WriteNumber("Done", kept.Done);
            json.WriteNumber("Undos", kept.Undos);
            json.WriteNumber("Hints", kept.Hints);
            json.WriteStartArray("Moves");
            foreach (var move in kept.Moves)
            {
                json.WriteStartObject();
                json.WriteNumber("Table", move.Table);
                json.WriteNumber("Item", move.Item);
                json.WriteBoolean("Take", move.IsTake);
                WritePose(json, move.Position, move.Rotation);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WritePose(Utf8JsonWriter json, Vector3 position, Quaternion rotation)
    {
        json.WriteStartArray("Position");
        json.WriteNumberValue(position.X);
        json.WriteNumberValue(position.Y);
        json.WriteNumberValue(position.Z);
        json.WriteEndArray();
        json.WriteStartArray("Rotation");
        json.WriteNumberValue(rotation.X);
        json.WriteNumberValue(rotation.Y);
        json.WriteNumberValue(rotation.Z);
        json.WriteNumberValue(rotation.W);
        json.WriteEndArray();
    }

    private static bool TryRead(string text, out KeptLevel? kept, out string problem)
    {
        kept = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return false;
            }

            if (Int(root, "Format") != Format)
            {
                problem = "it is of another format";
                return false;
            }

            var read = new KeptLevel
            {
                Level = Text(root, "Level"),
                Layout = Text(root, "Layout"),
                Hand = Int(root, "Hand"),
                Done = Int(root, "Done"),
                Undos = Int(root, "Undos"),
                Hints = Int(root, "Hints"),
            };
            (read.Position, read.Rotation) = Pose(root);
            foreach (var table in Array(root, "Tables").EnumerateArray())
            {
                read.Tables.Add(table.GetInt32());
            }

            foreach (var move in Array(root, "Moves").EnumerateArray())
            {
                var (position, rotation) = Pose(move);
                read.Moves.Add(new KeptMove(Int(move, "Table"), Int(move, "Item"), Member(move, "Take").GetBoolean(), position, rotation));
            }

            kept = read;
            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            problem = "its text is damaged: " + e.Message;
            return false;
        }
    }

    private static JsonElement Member(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) ? value : throw new KeyNotFoundException("'" + name + "' is missing");

    private static int Int(JsonElement element, string name) => Member(element, name).GetInt32();

    private static string Text(JsonElement element, string name) => Member(element, name).GetString() ?? throw new FormatException("'" + name + "' is null");

    private static JsonElement Array(JsonElement element, string name)
    {
        var value = Member(element, name);
        return value.ValueKind == JsonValueKind.Array ? value : throw new FormatException("'" + name + "' is not a list");
    }

    private static (Vector3, Quaternion) Pose(JsonElement element)
    {
        var p = Numbers(Array(element, "Position"), 3, "Position");
        var r = Numbers(Array(element, "Rotation"), 4, "Rotation");
        var rotation = new Quaternion(r[0], r[1], r[2], r[3]);

        // Written of a unit rotation, so its length is one; far off it (or too large to square) is no rotation.
        if (!(rotation.LengthSquared() is >= 0.5f and <= 2f))
        {
            throw new FormatException("'Rotation' is no rotation");
        }

        if (MathF.Abs(p[0]) > MaxCoordinate || MathF.Abs(p[1]) > MaxCoordinate || MathF.Abs(p[2]) > MaxCoordinate)
        {
            throw new FormatException("'Position' is far outside any level");
        }

        return (new Vector3(p[0], p[1], p[2]), Quaternion.Normalize(rotation));
    }

    private static float[] Numbers(JsonElement list, int count, string name)
    {
        if (list.GetArrayLength() != count)
        {
            throw new FormatException("'" + name + "' does not hold " + count.ToString(CultureInfo.InvariantCulture) + " numbers");
        }

        var numbers = new float[count];
        var i = 0;
        foreach (var value in list.EnumerateArray())
        {
            var number = value.GetSingle();
            numbers[i++] = float.IsFinite(number) ? number : throw new FormatException("'" + name + "' holds a number out of range");
        }

        return numbers;
    }

    // A run ended without quitting (as a test's may) can leave a write under way; the next run starts once it is done.
    [RunReset]
    private static void ResetRun()
    {
        _resumeTried = false;
        Writer.WaitIdle(TimeSpan.FromSeconds(5));
    }

    // Read from the store, or filled in place at a move: the lists keep their room from one move to the next.
    private sealed class KeptLevel
    {
        public string Level = string.Empty;
        public string Layout = string.Empty;
        public List<int> Tables = new(64);
        public int Hand = -1;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public int Done;
        public int Undos;
        public int Hints;
        public List<KeptMove> Moves = new(64);

        public void Reserve(int tables)
        {
            Tables.EnsureCapacity(tables);
            Moves.EnsureCapacity(Math.Max(64, tables));
        }

        // Set at a move: nothing is to be kept any more (the level was won or lost).
        public bool Gone;

        // The store the arrangement goes to: the run's, read on the main thread when it was queued.
        public IPreferenceStore? Store;
    }

    private readonly record struct KeptMove(int Table, int Item, bool IsTake, Vector3 Position, Quaternion Rotation);
}
