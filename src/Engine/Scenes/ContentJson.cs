using System.Text;
using System.Text.Json;
using Tether.Engine.Json;

namespace Tether.Engine.Scenes;

/// <summary>Strict JSON reading for content files, and the shape checks every reader shares.</summary>
/// <remarks>
/// Files are read by <see cref="Utf8JsonReader"/> into <see cref="ContentNode"/>s, which keep the line each
/// value starts on (the reader's own documents do not), so every content error can point at its line.
/// Comments are allowed, as designers write them; everything else is strict JSON, and a member named
/// twice in one object is refused rather than one of the two silently winning.
/// </remarks>
internal static class ContentJson
{
    /// <summary>The member name that is ignored wherever it appears, so files can carry notes.</summary>
    public const string Comment = "comment";

    private const int MaxDepth = 128;

    public static ContentNode Parse(string file, string text)
    {
        try
        {
            var tokens = new JsonTokens(text, Encoding.UTF8.GetBytes(text), allowComments: true, MaxDepth);
            tokens.Read();
            var root = Read(ref tokens);

            // Reading on refuses anything after the document.
            while (tokens.Read())
            {
            }

            return root;
        }
        catch (JsonFault fault)
        {
            throw new ContentException(file, null, null, $"is not valid JSON at line {fault.Line}, position {fault.Position}: {fault.What}", fault);
        }
    }

    /// <summary>Throws at the first member that is neither allowed nor a comment, so typos surface.</summary>
    public static void CheckMembers(ContentObject json, ContentSite site, params string[] allowed)
    {
        foreach (var member in json.Members)
        {
            if (member.Name != Comment && Array.IndexOf(allowed, member.Name) < 0)
            {
                throw site.Member(member.Name).Error(member,
                    $"unknown member '{member.Name}'; expected one of: {string.Join(", ", allowed)}");
            }
        }
    }

    /// <summary>A short description of what the file holds, for "got ...; expected ..." messages.</summary>
    public static string Describe(ContentNode token) => token.Kind switch
    {
        ContentKind.Null => "null",
        ContentKind.Boolean => token.Flag ? "true" : "false",
        ContentKind.Integer or ContentKind.Float => $"the number {token.Text}",
        ContentKind.String => $"the text \"{Shorten(token.Text!)}\"",
        ContentKind.Array => "an array",
        _ => "an object",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 37), "...");

    /// <summary>The value whose first token is the current one, with everything inside it.</summary>
    private static ContentNode Read(ref JsonTokens tokens)
    {
        var line = tokens.Line;
        switch (tokens.TokenType)
        {
            case JsonTokenType.StartObject:
                var json = new ContentObject(line);
                while (tokens.Read() && tokens.TokenType == JsonTokenType.PropertyName)
                {
                    var name = tokens.GetString();
                    var nameLine = tokens.Line;
                    if (json.ContainsKey(name))
                    {
                        throw tokens.At($"the member \"{name}\" appears twice in one object");
                    }

                    tokens.Read();
                    json.TryAdd(new ContentMember(name, nameLine, Read(ref tokens)));
                }

                return json;
            case JsonTokenType.StartArray:
                var items = new List<ContentNode>();
                while (tokens.Read() && tokens.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(Read(ref tokens));
                }

                return new ContentArray(line, items);
            case JsonTokenType.String:
                return new ContentNode(ContentKind.String, line, tokens.GetString());
            case JsonTokenType.Number:
                var number = Encoding.UTF8.GetString(tokens.ValueSpan);
                var whole = number.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
                return new ContentNode(whole ? ContentKind.Integer : ContentKind.Float, line, number);
            case JsonTokenType.True or JsonTokenType.False:
                return new ContentNode(ContentKind.Boolean, line, tokens.TokenType == JsonTokenType.True ? "true" : "false");
            default:
                return new ContentNode(ContentKind.Null, line);
        }
    }
}
