/*
 * Turns an object graph into compact JSON text by reflection, without spaces or line breaks, so
 * that the result can be compared character by character with another writer's. Write hands the
 * root to WriteValue, which picks the form by runtime type; records go to WriteRecord, which asks
 * Members what to write and calls WriteValue again for each value. One path list travels down this
 * recursion and holds the records still open, which is how a reference back to an outer record is
 * cut.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Tether.Game.Tests.Save;

/// <summary>
/// The game-state writer as it was before the text went through System.Text.Json, kept here only as the
/// measure the current writer is held to: saves already on players' disks were written by it.
/// </summary>
internal static class EarlierStateWriter
{
    public static string Write(object record)
    {
        var text = new StringBuilder(256);
        WriteValue(text, record, []);
        return text.ToString();
    }

    private static void WriteValue(StringBuilder text, object? value, List<object> path)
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
                // Anything but null, string, bool, int and long is taken as a record and written
                // through its public members.
                WriteRecord(text, value, path);
                break;
        }
    }

    private static void WriteRecord(StringBuilder text, object record, List<object> path)
    {
        path.Add(record);
        text.Append('{');
        var first = true;
        foreach (var (name, isRecord, get) in Members(record.GetType()))
        {
            var value = get(record);
            // A member that points back to a record still open is left out, name and all;
            // otherwise the recursion would not end. A null never matches, because the path holds
            // only real records.
            if (isRecord && path.Exists(outer => ReferenceEquals(outer, value)))
            {
                continue;
            }

            // The comma is decided after the skip above, so a left-out first member leaves no
            // leading comma.
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            WriteString(text, name);
            text.Append(':');
            WriteValue(text, value, path);
        }

        text.Append('}');
        // Closing the record takes it off the path, so the same object met again in a sibling
        // member is written in full a second time.
        path.RemoveAt(path.Count - 1);
    }

    // Public fields, then public read-write properties, base type first, each in declaration order.
    private static List<(string Name, bool IsRecord, Func<object, object?> Get)> Members(Type type)
    {
        var levels = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Inserting at the front turns the walk from derived to base around: for C : B : A the
            // list is A, B, C.
            levels.Insert(0, t);
        }

        var members = new List<(string, bool, Func<object, object?>)>();
        // DeclaredOnly makes each level give only its own members; without it an inherited member
        // would come up again at every derived level.
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var level in levels)
        {
            foreach (var field in level.GetFields(Declared).Where(f => !f.IsInitOnly).OrderBy(f => f.MetadataToken))
            {
                members.Add((field.Name, IsRecord(field.FieldType), field.GetValue));
            }

            foreach (var property in level.GetProperties(Declared).OrderBy(p => p.MetadataToken))
            {
                // GetGetMethod and GetSetMethod without arguments return public accessors only, so
                // a property with a private setter is left out, as is an indexer, which could not
                // be read without an argument.
                if (property.GetIndexParameters().Length == 0 && property.GetGetMethod() is not null && property.GetSetMethod() is not null)
                {
                    members.Add((property.Name, IsRecord(property.PropertyType), property.GetValue));
                }
            }
        }

        return members;
    }

    /// <summary>
    /// Judged by the declared type of the member. A struct is boxed anew at each read, so it could
    /// never be the same reference as one on the path.
    /// </summary>
    private static bool IsRecord(Type type) => type.IsClass && type != typeof(string);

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
