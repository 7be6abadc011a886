using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tether.Engine.Json;

/// <summary>
/// JSON text of records with public fields and properties: compact, members in declaration order, every
/// member written (nulls included); only the quotation mark, the reverse solidus and control characters
/// are escaped. Reading fills a freshly constructed record: nested records the constructor made are
/// filled in place, members are matched by their exact name, unknown members are skipped, and type
/// names in the text are never honoured.
/// </summary>
/// <remarks>
/// The reader accepts strict JSON only. Stored texts are written by this class, so anything a lenient
/// parser would guess at (comments, single quotes, trailing commas, numbers in quotes, NaN) was not
/// written by us, and guessing could turn a damaged save into a wrong one instead of a kept one.
/// Members are walked here rather than by the serializer because the text must stay exactly what it
/// has always been (fields before properties, base class first, a record that contains itself left
/// out), and a refusal must name the member in the record's own terms.
/// </remarks>
public static class JsonText
{
    // Member names are the record's identifiers; they are written as they are, whatever their letters.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    // One writer and buffer per thread, reset for each text.
    [ThreadStatic]
    private static (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Json)? t_writer;

    public static string Write<T>(T record)
    {
        var kind = JsonRecordShape.KindOf(typeof(T));
        var (buffer, json) = t_writer ??= NewWriter();
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        WriteValue(json, record, kind, []);
        json.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static (ArrayBufferWriter<byte>, Utf8JsonWriter) NewWriter()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        return (buffer, new Utf8JsonWriter(buffer, WriterOptions));
    }

    /// <summary>
    /// The record read from <paramref name="text"/>, or null when the text holds no record (JSON null,
    /// empty text). Throws <see cref="FormatException"/> naming what was wrong, the member and the line
    /// and position, when the text is not strict JSON or does not fit the record.
    /// </summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (text is null || text.AsSpan().TrimStart(" \t\r\n").IsEmpty)
        {
            return null;
        }

        try
        {
            var tokens = new JsonTokens(text, Encoding.UTF8.GetBytes(text), allowComments: false);
            return (T?)ReadDocument(ref tokens, JsonRecordShape.Of(typeof(T)));
        }
        catch (JsonFault fault)
        {
            throw new FormatException(fault.Message, fault);
        }
    }

    private static object? ReadDocument(ref JsonTokens tokens, JsonRecordShape shape)
    {
        tokens.Read();
        object? record = null;
        switch (tokens.TokenType)
        {
            case JsonTokenType.StartObject:
                record = shape.Create();
                ReadObject(ref tokens, record, shape, string.Empty);
                break;
            case JsonTokenType.Null:
                break;
            default:
                var refusal = tokens.At("the text holds " + Describe(tokens.TokenType) + ", not an object");
                tokens.Skip();
                while (tokens.Read())
                {
                }

                throw refusal;
        }

        // Reading on past the end refuses anything that follows the value.
        while (tokens.Read())
        {
        }

        return record;
    }

    private static void ReadObject(ref JsonTokens tokens, object target, JsonRecordShape shape, string path)
    {
        while (tokens.Read() && tokens.TokenType == JsonTokenType.PropertyName)
        {
            // Compared in UTF-8, so a name is only made a string when a refusal has to say it.
            JsonRecordMember? member = null;
            foreach (var candidate in shape.Members)
            {
                if (tokens.TextIs(candidate.Utf8Name))
                {
                    member = candidate;
                    break;
                }
            }

            tokens.Read();
            if (member is null)
            {
                tokens.Skip();
            }
            else
            {
                ReadMember(ref tokens, target, member, path);
            }
        }
    }

    private static void ReadMember(ref JsonTokens tokens, object target, JsonRecordMember member, string parent)
    {
        var path = parent.Length == 0 ? member.Name : parent + "." + member.Name;
        var token = tokens.TokenType;
        if (token == JsonTokenType.Null)
        {
            if (!member.Nullable)
            {
                throw tokens.At(path + " holds null, not " + Expected(member.Kind));
            }

            member.Set(target, null);
            return;
        }

        switch (member.Kind)
        {
            case JsonMemberKind.String when token == JsonTokenType.String:
                member.Set(target, tokens.GetString());
                return;
            case JsonMemberKind.Boolean when token is JsonTokenType.True or JsonTokenType.False:
                member.Set(target, token == JsonTokenType.True);
                return;
            case JsonMemberKind.Int32 or JsonMemberKind.Int64 when token == JsonTokenType.Number:
                member.Set(target, WholeNumber(ref tokens, member.Kind, path));
                return;
            case JsonMemberKind.Record when token == JsonTokenType.StartObject:
                var part = member.Get(target) ?? JsonRecordShape.Of(member.Type).Create();
                ReadObject(ref tokens, part, JsonRecordShape.Of(part.GetType()), path);
                member.Set(target, part);
                return;
        }

        throw tokens.At(path + " holds " + Describe(token) + ", not " + Expected(member.Kind));
    }

    private static object WholeNumber(ref JsonTokens tokens, JsonMemberKind kind, string path)
    {
        var digits = tokens.ValueSpan;
        if (digits.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0)
        {
            throw tokens.At(path + " holds " + Encoding.UTF8.GetString(digits) + ", not a whole number");
        }

        if (kind == JsonMemberKind.Int32 && int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var small))
        {
            return small;
        }

        if (kind == JsonMemberKind.Int64 && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var large))
        {
            return large;
        }

        throw tokens.At(path + " holds " + Encoding.UTF8.GetString(digits) + ", which is out of range for it");
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        _ => "null",
    };

    private static string Expected(JsonMemberKind kind) => kind switch
    {
        JsonMemberKind.String => "a string",
        JsonMemberKind.Boolean => "true or false",
        JsonMemberKind.Int32 or JsonMemberKind.Int64 => "a whole number",
        _ => "an object",
    };

    private static void WriteValue(Utf8JsonWriter json, object? value, JsonMemberKind kind, List<object> path)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteRawValue(JsonEscapes.Quote(s), skipInputValidation: true);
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
            default:
                if (kind != JsonMemberKind.Record)
                {
                    throw new NotSupportedException("JSON text has no form for a value of type " + value.GetType().FullName);
                }

                WriteRecord(json, value, path);
                break;
        }
    }

    private static void WriteRecord(Utf8JsonWriter json, object record, List<object> path)
    {
        path.Add(record);
        json.WriteStartObject();
        foreach (var member in JsonRecordShape.Of(record.GetType()).Members)
        {
            var value = member.Get(record);

            // A record already being written further up would never end; it is left out.
            if (member.Kind == JsonMemberKind.Record && IsOnPath(path, value))
            {
                continue;
            }

            json.WritePropertyName(member.Name);
            WriteValue(json, value, member.Kind, path);
        }

        json.WriteEndObject();
        path.RemoveAt(path.Count - 1);
    }

    private static bool IsOnPath(List<object> path, object? value)
    {
        foreach (var outer in path)
        {
            if (ReferenceEquals(outer, value))
            {
                return true;
            }
        }

        return false;
    }
}
