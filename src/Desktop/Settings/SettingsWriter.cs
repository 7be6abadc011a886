using System.Text.Json;
using System.Text.Json.Nodes;
using Tether.Engine.Logging;
using Tether.Engine.Storage;

namespace Tether.Desktop.Settings;

/// <summary>
/// Writes back what the player changed during the run (window size, fullscreen, muting, the frame-rate
/// display) into the settings file, crash-safely. Only the changed keys are touched: every other key of
/// the file, known or not, stays as it was, and a value that came from the environment or the command
/// line is not written unless the player changed it.
/// </summary>
internal static class SettingsWriter
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// The file as a tree to change. A key given twice is kept once, where it first stood, with its last
    /// value (the one the reader used), at every depth: the tree of the JSON library refuses duplicates.
    /// </summary>
    private static JsonObject ReadObject(string text)
    {
        using var document = JsonDocument.Parse(text, SettingsReader.JsonOptions);
        return ToNode(document.RootElement) as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
    }

    private static JsonNode? ToNode(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var property in element.EnumerateObject())
                {
                    obj[property.Name] = ToNode(property.Value);
                }

                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray())
                {
                    array.Add(ToNode(item));
                }

                return array;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonNode.Parse(element.GetRawText());
        }
    }

    /// <returns>Null when written or nothing changed; otherwise why the file was left alone.</returns>
    public static string? SaveChanges(string path, DesktopSettings atStart, DesktopSettings now)
    {
        ArgumentNullException.ThrowIfNull(atStart);
        ArgumentNullException.ThrowIfNull(now);
        var changed = new List<SettingField>();
        foreach (var field in SettingField.All)
        {
            if (!field.Get(atStart).Equals(field.Get(now)))
            {
                changed.Add(field);
            }
        }

        var bindingsChanged = !atStart.Bindings.Equals(now.Bindings);
        if (changed.Count == 0 && !bindingsChanged)
        {
            return null;
        }

        JsonObject root;
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length is var length and > SettingsReader.MaxFileBytes)
            {
                return $"Settings file {path} was not updated, as it is {length >> 10} KB, far larger than settings ever are.";
            }

            root = File.Exists(path) ? ReadObject(File.ReadAllText(path)) : [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A file the player may have half-edited is theirs to fix; overwriting it would lose their other keys.
            return $"Settings file {path} was not updated, as it could not be read ({LogText.Inline(e.Message, 200)}).";
        }

        foreach (var field in changed)
        {
            root[field.Key] = field.Get(now) switch
            {
                bool b => JsonValue.Create(b),
                int i => JsonValue.Create(i),
                float f => JsonValue.Create(MathF.Round(f, 3)),
                RopeSymbols r => JsonValue.Create(SettingField.Format(r)),
                var other => JsonValue.Create(other.ToString()),
            };
        }

        if (bindingsChanged)
        {
            root[SettingsReader.BindingsKey] = now.Bindings.ToJson();
        }

        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            AtomicFile.WriteAllText(path, root.ToJsonString(Indented) + "\n");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Settings file {path} could not be written ({e.Message}).";
        }
    }
}
