using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Tools.Editor;

namespace Tether.Tools.Generation;

/// <summary>
/// The room of a level before anything is put in it: floor rectangles (the outer walls follow their
/// outline), inner walls, furniture, the places of the tables and where the character starts. The
/// generator fills the tables; <see cref="LevelDesign"/> turns both into a scene file. A layout comes
/// from a small JSON file a designer writes, or is a plain hall sized for a number of tables.
/// </summary>
internal sealed class RoomLayout
{
    /// <summary>Floor, walls, furniture, the sky behind the room, sunlight.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Themes = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["sand"] = ["#D9CBB4", "#9DB4C0", "#8C7B6B", "#2B3A55", "#FFF3E0"],
        ["mint"] = ["#CFE3D4", "#7FA39A", "#5E7F76", "#23323A", "#F4FFF6"],
        ["slate"] = ["#C9CED6", "#6E7B8F", "#505B6B", "#1E2430", "#EEF2FF"],
        ["terracotta"] = ["#E6CDB8", "#B5735A", "#7E4A38", "#2E2220", "#FFEBD9"],
        ["lavender"] = ["#DCD6E8", "#8C7FA8", "#62587A", "#25223A", "#F6F0FF"],
        ["oak"] = ["#D8C29D", "#8A6A48", "#5E4630", "#2A241C", "#FFF0D6"],
        ["night"] = ["#AEB7C6", "#4E5A70", "#394355", "#141A26", "#DDE6FF"],
        ["rose"] = ["#EAD3D3", "#A8707A", "#7A4A55", "#2C1C22", "#FFF0F0"],
    };

    // Tables are 1.3 wide and 1.0 deep; the character needs about 1.1 of free floor to pass between two
    // things and uses a table from within about 0.8 of its edge. These spacings leave an aisle round
    // every table of a hall and keep each table the only one faced from its front.
    private const float HallColumnStep = 2.7f;
    private const float HallRowStep = 3.2f;

    public string Theme { get; set; } = "sand";

    public List<(float X0, float Z0, float X1, float Z1)> Floors { get; } = [];

    public List<(float X0, float Z0, float X1, float Z1)> Walls { get; } = [];

    public List<(string Kind, float X, float Z, float SizeX, float SizeZ, float Height)> Furniture { get; } = [];

    public List<(float X, float Z, float Rotation)> Tables { get; } = [];

    public (float X, float Z) Start { get; set; }

    public (float X, float Y, float Z) CameraOffset { get; set; } = (0f, 9.5f, -7.5f);

    /// <summary>A rectangular hall with <paramref name="tables"/> tables in rows, the character in front of them.</summary>
    public static RoomLayout Hall(int tables)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tables, 2);
        var columns = Math.Max(2, (int)MathF.Ceiling(MathF.Sqrt(tables * 1.3f)));
        var rows = (tables + columns - 1) / columns;
        var halfWidth = MathF.Round((((columns - 1) * HallColumnStep / 2f) + 2f) * 2f) / 2f;
        var back = MathF.Round((0.5f + ((rows - 1) * HallRowStep) + 2f) * 2f) / 2f;
        var layout = new RoomLayout { Theme = "slate", Start = (0f, -2.5f) };
        layout.Floors.Add((-halfWidth, -4f, halfWidth, back));
        for (var row = 0; row < rows; row++)
        {
            var inRow = Math.Min(columns, tables - (row * columns));
            for (var column = 0; column < inRow; column++)
            {
                layout.Tables.Add((Round((column - ((inRow - 1) / 2f)) * HallColumnStep), Round(0.5f + (row * HallRowStep)), 0f));
            }
        }

        // Far enough up and back to see the rows behind the character.
        var extent = Math.Max(halfWidth, back);
        layout.CameraOffset = (0f, Round(Math.Max(9.5f, extent * 1.3f)), Round(-Math.Max(7.5f, extent)));
        return layout;
    }

    /// <summary>
    /// Reads a layout file: <c>rooms</c> (floor rectangles [x0, z0, x1, z1]), <c>tables</c> ([x, z] or
    /// [x, z, rotation]) and <c>start</c> ([x, z]) are needed; <c>walls</c>, <c>furniture</c>
    /// (objects with kind, x, z, sizeX, sizeZ, height), <c>theme</c> and <c>camera</c> ([x, y, z]) may be given.
    /// </summary>
    /// <exception cref="FormatException">The file is not such a layout; the message names the file and the field.</exception>
    public static RoomLayout Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        JsonObject root;
        try
        {
            root = SceneText.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException($"{path}: a layout is one JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path}: not JSON ({SceneText.Fault(e)})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot be read: {e.Message}", e);
        }

        var layout = new RoomLayout();
        foreach (var (key, value) in root)
        {
            var field = $"{path}: field '{key}'";
            switch (key)
            {
                case "comment":
                    break;
                case "theme":
                    var theme = value?.GetValueKind() == JsonValueKind.String ? (string)value! : null;
                    layout.Theme = theme is not null && Themes.ContainsKey(theme)
                        ? theme
                        : throw new FormatException($"{field} must be one of {string.Join(", ", Themes.Keys)}");
                    break;
                case "rooms":
                    foreach (var r in Numbers(value, field, 4, 4))
                    {
                        layout.Floors.Add(r[0] < r[2] && r[1] < r[3] ? (r[0], r[1], r[2], r[3]) : throw new FormatException($"{field}: a room [x0, z0, x1, z1] needs x0 < x1 and z0 < z1"));
                    }

                    break;
                case "walls":
                    foreach (var w in Numbers(value, field, 4, 4))
                    {
                        layout.Walls.Add(w[0] == w[2] || w[1] == w[3] ? (w[0], w[1], w[2], w[3]) : throw new FormatException($"{field}: a wall [x0, z0, x1, z1] runs along x or along z"));
                    }

                    break;
                case "tables":
                    foreach (var t in Numbers(value, field, 2, 3))
                    {
                        layout.Tables.Add((t[0], t[1], t.Length > 2 ? t[2] : 0f));
                    }

                    break;
                case "start":
                    var start = Vector(value, field, 2);
                    layout.Start = (start[0], start[1]);
                    break;
                case "camera":
                    var camera = Vector(value, field, 3);
                    layout.CameraOffset = (camera[0], camera[1], camera[2]);
                    break;
                case "furniture":
                    if (value is not JsonArray pieces)
                    {
                        throw new FormatException($"{field} must be a list of objects");
                    }

                    for (var i = 0; i < pieces.Count; i++)
                    {
                        layout.Furniture.Add(Piece(pieces[i], $"{field}, entry {i + 1}"));
                    }

                    break;
                default:
                    throw new FormatException($"{field} is not a field of a layout (rooms, walls, furniture, tables, start, theme, camera)");
            }
        }

        if (layout.Floors.Count == 0 || layout.Tables.Count == 0 || !root.ContainsKey("start"))
        {
            throw new FormatException($"{path}: a layout needs 'rooms', 'tables' and 'start'");
        }

        return layout;
    }

    private static float Round(float value) => MathF.Round(value * 100f) / 100f;

    private static (string, float, float, float, float, float) Piece(JsonNode? node, string where)
    {
        if (node is not JsonObject piece || piece["kind"]?.GetValueKind() != JsonValueKind.String)
        {
            throw new FormatException($"{where}: a piece of furniture is an object with kind, x, z, sizeX, sizeZ and height");
        }

        float Get(string name) => piece[name] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)
            ? (float)d
            : throw new FormatException($"{where}: '{name}' must be a number");
        var size = (X: Get("sizeX"), Z: Get("sizeZ"), Y: Get("height"));
        return size.X > 0 && size.Z > 0 && size.Y > 0
            ? ((string)piece["kind"]!, Get("x"), Get("z"), size.X, size.Z, size.Y)
            : throw new FormatException($"{where}: sizeX, sizeZ and height must be above 0");
    }

    private static List<float[]> Numbers(JsonNode? node, string where, int least, int most)
    {
        if (node is not JsonArray list)
        {
            throw new FormatException($"{where} must be a list");
        }

        var result = new List<float[]>();
        for (var i = 0; i < list.Count; i++)
        {
            result.Add(Vector(list[i], $"{where}, entry {i + 1}", least, most));
        }

        return result;
    }

    private static float[] Vector(JsonNode? node, string where, int least, int? most = null)
    {
        var count = node is JsonArray a ? a.Count : -1;
        if (node is not JsonArray array || count < least || count > (most ?? least))
        {
            var shape = most is { } m && m != least ? $"{least} to {m}" : least.ToString(CultureInfo.InvariantCulture);
            throw new FormatException($"{where} must be a list of {shape} numbers");
        }

        var numbers = new float[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            numbers[i] = array[i] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)
                ? (float)d
                : throw new FormatException($"{where}: value {i + 1} is not a number");
        }

        return numbers;
    }
}
