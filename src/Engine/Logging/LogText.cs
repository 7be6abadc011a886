using System.Globalization;
using System.Text;

namespace Tether.Engine.Logging;

/// <summary>
/// Makes text that came from files safe to show or log: control characters (terminal escapes among
/// them) are written as <c>\u001B</c> and the like, so a level file cannot move the cursor, recolour or
/// clear a terminal, or forge lines of the log. Line breaks and tabs of the game's own messages stay.
/// </summary>
public static class LogText
{
    /// <summary>The text itself (no copy) when it holds nothing to escape.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var first = IndexOfControl(text);
        if (first < 0)
        {
            return text;
        }

        var builder = new StringBuilder(text.Length + 16);
        builder.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (IsControl(c))
            {
                builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    /// <summary>
    /// A name or value from a file as a message quotes it: escaped, and cut to its first
    /// <paramref name="max"/> characters with its length said when it is longer, so a name of ten
    /// thousand characters costs a message one line.
    /// </summary>
    public static string Clip(string? text, int max = 60)
    {
        var escaped = Escape(text);
        return escaped.Length <= max ? escaped : string.Concat(escaped.AsSpan(0, max), "... (", (text?.Length ?? 0).ToString(CultureInfo.InvariantCulture), " characters)");
    }

    /// <summary>
    /// A piece of a file quoted inside a message of one line (a value as the file writes it, or a JSON
    /// reader's own message, which quotes the text it stopped at): as <see cref="Clip"/>, with line
    /// breaks and tabs escaped too, so the message stays one line however the file was laid out.
    /// </summary>
    public static string Inline(string? text, int max = 80)
    {
        var clipped = Clip(text, max);
        return clipped.Contains('\n', StringComparison.Ordinal) || clipped.Contains('\t', StringComparison.Ordinal)
            ? clipped.Replace("\n", "\\u000A", StringComparison.Ordinal).Replace("\t", "\\u0009", StringComparison.Ordinal)
            : clipped;
    }

    /// <summary>True when <paramref name="text"/> holds a character <see cref="Escape"/> would change (line breaks and tabs too).</summary>
    public static bool HasControl(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                return true;
            }
        }

        return false;
    }

    private static int IndexOfControl(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (IsControl(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    // C0 (but the line feed and tab our own messages use), DEL, C1, and the Unicode line separators.
    private static bool IsControl(char c) => c is not ('\n' or '\t') && (char.IsControl(c) || c is '\u2028' or '\u2029');
}
