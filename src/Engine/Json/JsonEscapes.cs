using System.Globalization;
using System.Text;

namespace Tether.Engine.Json;

/// <summary>
/// The string escapes of our JSON texts. Written strings escape only the quotation mark, the reverse
/// solidus and control characters (with the short forms where JSON has them), so a text reads the
/// same as the values in it; a lone surrogate, which UTF-8 cannot hold, is written as its escape.
/// </summary>
/// <remarks>
/// The literal is made here and handed to <see cref="System.Text.Json.Utf8JsonWriter.WriteRawValue(string, bool)"/>
/// because no encoder System.Text.Json offers writes this text: even the relaxed one escapes U+2028,
/// U+2029 and every character outside the BMP and writes control characters in upper-case hex, and an
/// encoder of our own is handed U+FFFD in place of a lone surrogate. Saves on players' disks have this
/// form, and a test holds the writer to it byte for byte.
/// </remarks>
internal static class JsonEscapes
{
    /// <summary><paramref name="value"/> as a JSON string literal, quotes included.</summary>
    public static string Quote(string value)
    {
        var first = FirstToEscape(value);
        if (first < 0)
        {
            return string.Concat("\"", value, "\"");
        }

        var text = new StringBuilder(value.Length + 16);
        text.Append('"').Append(value, 0, first);
        for (var i = first; i < value.Length; i++)
        {
            var c = value[i];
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
                case var high when char.IsHighSurrogate(high) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]):
                    text.Append(high).Append(value[++i]);
                    break;
                case var lone when char.IsSurrogate(lone):
                    text.Append("\\u").Append(((int)lone).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }

        return text.Append('"').ToString();
    }

    /// <summary>
    /// The string a JSON string token holds, from its bytes between the quotes, for the one case the
    /// reader refuses: escapes that name lone surrogates. The reader has checked the grammar already.
    /// </summary>
    public static string Unescape(ReadOnlySpan<byte> escaped)
    {
        var raw = Encoding.UTF8.GetString(escaped);
        var text = new StringBuilder(raw.Length);
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c != '\\' || i + 1 >= raw.Length)
            {
                text.Append(c);
                continue;
            }

            var escape = raw[++i];
            switch (escape)
            {
                case 'b':
                    text.Append('\b');
                    break;
                case 'f':
                    text.Append('\f');
                    break;
                case 'n':
                    text.Append('\n');
                    break;
                case 'r':
                    text.Append('\r');
                    break;
                case 't':
                    text.Append('\t');
                    break;
                case 'u' when i + 4 < raw.Length:
                    text.Append((char)ushort.Parse(raw.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default:
                    text.Append(escape);
                    break;
            }
        }

        return text.ToString();
    }

    private static int FirstToEscape(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c < ' ' || c is '"' or '\\')
            {
                return i;
            }

            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                {
                    i++;
                    continue;
                }

                return i;
            }
        }

        return -1;
    }
}
