using System.Globalization;
using System.Text;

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
/// </remarks>
public static class JsonText
{
    public static string Write<T>(T record)
    {
        var text = new StringBuilder(256);
        var path = new List<object>();
        WriteValue(text, record, JsonRecordShape.KindOf(typeof(T)), path);
        return text.ToString();
    }

    /// <summary>
    /// The record read from <paramref name="text"/>, or null when the text holds no record (JSON null,
    /// empty text). Throws <see cref="FormatException"/> naming what was wrong, the member and the line
    /// and position, when the text is not strict JSON or does not fit the record.
    /// </summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (text is null)
        {
            return null;
        }

        return (T?)new StrictJsonReader(text).ReadDocument(JsonRecordShape.Of(typeof(T)));
    }

    private static void WriteValue(StringBuilder text, object? value, JsonMemberKind kind, List<object> path)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                WriteString(text, s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case int i:
                text.Append(i.ToString(CultureInfo.InvariantCulture));
                break;
            case long l:
                text.Append(l.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                if (kind != JsonMemberKind.Record)
                {
                    throw new NotSupportedException("JSON text has no form for a value of type " + value.GetType().FullName);
                }

                WriteRecord(text, value, path);
                break;
        }
    }

    private static void WriteRecord(StringBuilder text, object record, List<object> path)
    {
        path.Add(record);
        text.Append('{');
        var first = true;
        foreach (var member in JsonRecordShape.Of(record.GetType()).Members)
        {
            var value = member.Get(record);

            // A record already being written further up would never end; it is left out.
            if (member.Kind == JsonMemberKind.Record && IsOnPath(path, value))
            {
                continue;
            }

            if (!first)
            {
                text.Append(',');
            }

            first = false;
            WriteString(text, member.Name);
            text.Append(':');
            WriteValue(text, value, member.Kind, path);
        }

        text.Append('}');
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

    private static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                case < ' ':
                    text.Append("\\u00").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }

        text.Append('"');
    }
}
