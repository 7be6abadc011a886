using Newtonsoft.Json;

namespace Tether.Engine;

/// <summary>
/// JSON text of records with public fields: compact, members in declaration order, every field written
/// (nulls included), standard escapes. Reading fills a freshly constructed record: nested records the
/// constructor made are filled in place, unknown members are skipped, and type names in the text are
/// never honoured.
/// </summary>
public static class JsonText
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Auto,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        DefaultValueHandling = DefaultValueHandling.Include,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        StringEscapeHandling = StringEscapeHandling.Default,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 64,
    };

    public static string Write<T>(T record) => JsonConvert.SerializeObject(record, typeof(T), Settings);

    /// <summary>
    /// The record read from <paramref name="text"/>, or null when the text holds no record (JSON null,
    /// empty text). Throws <see cref="FormatException"/> naming line and position when the text is not
    /// JSON or does not fit the record.
    /// </summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonConvert.DeserializeObject<T>(text, Settings);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
    }
}
