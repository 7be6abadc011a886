using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tether.Sdk.Analytics;

/// <summary>The JSON of events and upload requests, in the shape the service reads.</summary>
internal static class EventJson
{
    public const string Library = "tether-client/1.0";

    // The service cuts longer strings; cutting them here keeps what is stored the same as what counts.
    public const int MaxStringLength = 1024;

    // Properties nested deeper than this are a bug in the caller, not data.
    private const int MaxDepth = 8;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Property values come from the game and players' names may be anything; the service reads
        // plain UTF-8, so there is no need to escape beyond what JSON itself requires.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly string Platform =
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Desktop";

    private static readonly string OsName =
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : OperatingSystem.IsLinux() ? "linux" : RuntimeInformation.OSDescription;

    private static readonly string OsVersion = Environment.OSVersion.Version.ToString();

    public static string ProgramVersion { get; } = ReadProgramVersion();

    /// <summary>One event, complete with its identity and context, ready to be stored and sent as is.</summary>
    public static string Event(
        string eventType,
        string deviceId,
        long timeMs,
        long sessionId,
        string insertId,
        long eventId,
        string appVersion,
        Action<Utf8JsonWriter>? eventProperties,
        Action<Utf8JsonWriter>? userProperties)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("event_type", Cap(eventType));
            json.WriteString("device_id", deviceId);
            json.WriteNumber("time", timeMs);
            json.WriteNumber("session_id", sessionId);
            json.WriteString("insert_id", insertId);
            json.WriteNumber("event_id", eventId);
            json.WriteString("platform", Platform);
            json.WriteString("os_name", Cap(OsName));
            json.WriteString("os_version", Cap(OsVersion));
            json.WriteString("app_version", Cap(appVersion));
            json.WriteString("library", Library);
            json.WritePropertyName("event_properties");
            json.WriteStartObject();
            eventProperties?.Invoke(json);
            json.WriteEndObject();
            json.WritePropertyName("user_properties");
            json.WriteStartObject();
            userProperties?.Invoke(json);
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The members of a property map; values of types JSON has no form for go as their invariant text.</summary>
    public static void Properties(Utf8JsonWriter json, IEnumerable<KeyValuePair<string, object>> properties)
    {
        foreach (var (key, value) in properties)
        {
            json.WritePropertyName(Cap(key ?? string.Empty));
            Value(json, value, 0);
        }
    }

    public static void Value(Utf8JsonWriter json, object? value, int depth)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(Cap(s));
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case float or double:
                // JSON has no NaN or infinity; the service would refuse the whole batch for one.
                json.WriteNullValue();
                break;
            case decimal m:
                json.WriteNumberValue(m);
                break;
            case short or ushort or byte or sbyte or uint:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                json.WriteNumberValue(u);
                break;
            case IDictionary map when depth < MaxDepth:
                json.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    json.WritePropertyName(Cap(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty));
                    Value(json, entry.Value, depth + 1);
                }

                json.WriteEndObject();
                break;
            case IEnumerable items when depth < MaxDepth:
                json.WriteStartArray();
                foreach (var item in items)
                {
                    Value(json, item, depth + 1);
                }

                json.WriteEndArray();
                break;
            default:
                json.WriteStringValue(Cap(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty));
                break;
        }
    }

    /// <summary>The request body of one upload: the key, the events as they were stored, the upload time.</summary>
    public static byte[] Request(string apiKey, IReadOnlyList<QueuedEvent> events, DateTimeOffset uploadTime)
    {
        var buffer = new ArrayBufferWriter<byte>(events.Sum(static e => e.Utf8Bytes) + 256);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("api_key", apiKey);
            json.WritePropertyName("events");
            json.WriteStartArray();
            foreach (var e in events)
            {
                json.WriteRawValue(e.Json, skipInputValidation: true);
            }

            json.WriteEndArray();
            json.WriteString("client_upload_time", uploadTime.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    public static string Cap(string text)
    {
        if (text.Length <= MaxStringLength)
        {
            return text;
        }

        // Never leave half of a surrogate pair at the end.
        var length = char.IsHighSurrogate(text[MaxStringLength - 1]) ? MaxStringLength - 1 : MaxStringLength;
        return text[..length];
    }

    private static string ReadProgramVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // The build appends "+<commit>"; the service groups by release, not by commit.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? informational[..plus] : informational;
        }

        return assembly?.GetName().Version?.ToString() ?? "0.0.0";
    }
}
