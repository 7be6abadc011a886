using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tether.Engine.Scenes;

/// <summary>Strict JSON reading for content files, and the shape checks every reader shares.</summary>
internal static class ContentJson
{
    /// <summary>The member name that is ignored wherever it appears, so files can carry notes.</summary>
    public const string Comment = "comment";

    private static readonly JsonLoadSettings LoadSettings = new()
    {
        LineInfoHandling = LineInfoHandling.Load,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
    };

    public static JToken Parse(string file, string text)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = 128,
            };
            var token = JToken.ReadFrom(reader, LoadSettings);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    throw new ContentException(file, null, null,
                        $"is not valid JSON at line {reader.LineNumber}, position {reader.LinePosition}: more content follows the end of the document");
                }
            }

            return token;
        }
        catch (JsonReaderException e)
        {
            throw new ContentException(file, null, null,
                $"is not valid JSON at line {e.LineNumber}, position {e.LinePosition}: {WithoutLocation(e.Message)}", e);
        }
    }

    /// <summary>Throws at the first member that is neither allowed nor a comment, so typos surface.</summary>
    public static void CheckMembers(JObject json, ContentSite site, params string[] allowed)
    {
        foreach (var property in json.Properties())
        {
            if (property.Name != Comment && Array.IndexOf(allowed, property.Name) < 0)
            {
                throw site.Member(property.Name).Error(property,
                    $"unknown member '{property.Name}'; expected one of: {string.Join(", ", allowed)}");
            }
        }
    }

    /// <summary>A short description of what the file holds, for "got ...; expected ..." messages.</summary>
    public static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Null => "null",
        JTokenType.Boolean => token.Value<bool>() ? "true" : "false",
        JTokenType.Integer or JTokenType.Float => $"the number {token.ToString(Formatting.None)}",
        JTokenType.String => $"the text \"{Shorten(token.Value<string>() ?? string.Empty)}\"",
        JTokenType.Array => "an array",
        JTokenType.Object => "an object",
        _ => token.Type.ToString(),
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 37), "...");

    // The reader's messages end with its own "Path '...', line n, position m." which we already say.
    private static string WithoutLocation(string message)
    {
        var at = message.LastIndexOf(" Path '", StringComparison.Ordinal);
        return at > 0 ? message[..at].TrimEnd('.', ' ') : message;
    }
}
