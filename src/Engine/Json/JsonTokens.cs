using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tether.Engine.Json;

/// <summary>A JSON text that was refused: what was wrong, and the line and position (from 1, in characters) where.</summary>
internal sealed class JsonFault(string what, int line, int position, Exception? inner = null)
    : Exception(what + ", at line " + line + ", position " + position, inner)
{
    public string What { get; } = what;

    public int Line { get; } = line;

    public int Position { get; } = position;
}

/// <summary>
/// The tokens of one JSON text, read by <see cref="Utf8JsonReader"/> with its strict defaults: no trailing
/// commas, numbers only as numbers, no single quotes, no comments unless asked for, a bounded depth.
/// Besides each token it keeps where the reading stands (which containers are open, the last member
/// name), so that a refused text is explained in plain words at its line and position rather than in
/// the reader's terms; <see cref="JsonFault"/> carries both.
/// </summary>
/// <remarks>
/// The reader decides what is JSON; the explaining below only runs once it has refused a text. It is
/// here because the reader's own words name what it expected at a byte ("'0x27' is an invalid start of
/// a value", zero-based byte positions), while a player's log and a designer's error should say what the
/// text holds ("a string in single quotes") at the character where it starts.
/// </remarks>
internal ref struct JsonTokens
{
    private readonly string _text;
    private readonly ReadOnlySpan<byte> _bytes;
    private readonly bool _comments;
    private readonly int _maxDepth;
    private Utf8JsonReader _reader;

    // Bit d is set while the container at depth d is an object; the depth bound keeps them within 128 bits.
    private UInt128 _objects;
    private int _depth;
    private JsonTokenType _last;
    private int _lastEnd;
    private int _lastNameAt = -1;
    private int _lineCounted;
    private int _line;

    /// <param name="maxDepth">How deeply objects and arrays may nest, at most 128; deeper texts are refused.</param>
    public JsonTokens(string text, ReadOnlySpan<byte> utf8, bool allowComments, int maxDepth = 64)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxDepth, 128);
        _maxDepth = maxDepth;
        _text = text;
        _bytes = utf8;
        _comments = allowComments;
        _reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = allowComments ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = maxDepth,
        });
        _line = 1;
    }

    public readonly JsonTokenType TokenType => _reader.TokenType;

    /// <summary>The raw bytes of the current number token.</summary>
    public readonly ReadOnlySpan<byte> ValueSpan => _reader.ValueSpan;

    /// <summary>The next token; false at the end of the text. Throws <see cref="JsonFault"/> on text that is not JSON.</summary>
    public bool Read()
    {
        bool more;
        try
        {
            more = _reader.Read();
        }
        catch (JsonException e)
        {
            throw Refused(e);
        }

        if (!more)
        {
            return false;
        }

        var type = _reader.TokenType;
        switch (type)
        {
            case JsonTokenType.StartObject:
                _objects |= UInt128.One << _depth;
                _depth++;
                break;
            case JsonTokenType.StartArray:
                _objects &= ~(UInt128.One << _depth);
                _depth++;
                break;
            case JsonTokenType.EndObject or JsonTokenType.EndArray:
                _depth--;
                break;
            case JsonTokenType.PropertyName:
                _lastNameAt = (int)_reader.TokenStartIndex;
                break;
        }

        _last = type;
        _lastEnd = (int)_reader.BytesConsumed;
        return true;
    }

    /// <summary>
    /// The current string or member name. Escapes of lone surrogates, which <see cref="Utf8JsonReader"/>
    /// refuses to turn into a string, are kept as the code units they name, so any .NET string that was
    /// written comes back as it was.
    /// </summary>
    public readonly string GetString()
    {
        try
        {
            return _reader.GetString()!;
        }
        catch (InvalidOperationException) when (_reader.ValueIsEscaped)
        {
            return JsonEscapes.Unescape(_reader.ValueSpan);
        }
    }

    /// <summary>Whether the current string or member name is exactly <paramref name="utf8"/>, escapes undone.</summary>
    public readonly bool TextIs(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return _reader.ValueTextEquals(utf8);
        }
        catch (InvalidOperationException) when (_reader.ValueIsEscaped)
        {
            // An escaped lone surrogate, which UTF-8 cannot hold, so it cannot match.
            return false;
        }
    }

    /// <summary>Skips the value that starts at the current token, reading it as strictly as any other.</summary>
    public void Skip()
    {
        if (_reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
        {
            return;
        }

        var depth = _depth;
        while (Read() && _depth >= depth)
        {
        }
    }

    /// <summary>The line (from 1) where the current token starts. Lines are counted once, as the reading goes forward.</summary>
    public int Line
    {
        get
        {
            var start = (int)_reader.TokenStartIndex;
            if (start > _lineCounted)
            {
                _line += _bytes[_lineCounted..start].Count((byte)'\n');
                _lineCounted = start;
            }

            return _line;
        }
    }

    /// <summary>A refusal at the start of the current token.</summary>
    public readonly JsonFault At(string what) => Fault(what, CharIndex((int)_reader.TokenStartIndex));

    private readonly int CharIndex(int byteOffset) => Encoding.UTF8.GetCharCount(_bytes[..Math.Min(byteOffset, _bytes.Length)]);

    private readonly JsonFault Fault(string what, int at, Exception? inner = null)
    {
        var line = 1;
        var lineStart = 0;
        for (var i = 0; i < at && i < _text.Length; i++)
        {
            if (_text[i] == '\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        return new JsonFault(what, line, at - lineStart + 1, inner);
    }

    /// <summary>Says what the reader stumbled on, looking at the text from the end of the last token it accepted.</summary>
    private readonly JsonFault Refused(JsonException e)
    {
        var failedAt = FailedAt(e);
        var (what, at) = _depth == 0 && _last != JsonTokenType.None
            ? ("text after the end of the JSON value", SkipSpace(CharIndex(_lastEnd)))
            : Explain(failedAt);
        return Fault(what ?? ReaderWords(e.Message), at ?? failedAt, e);
    }

    private readonly (string? What, int? At) Explain(int failedAt)
    {
        var at = SkipSpace(CharIndex(_lastEnd));
        var inObject = _depth > 0 && (_objects & (UInt128.One << (_depth - 1))) != UInt128.Zero;
        switch (_last)
        {
            case JsonTokenType.StartObject:
                return MemberName(at, failedAt, afterComma: false);
            case JsonTokenType.PropertyName or JsonTokenType.StartArray or JsonTokenType.None:
                return Value(at, failedAt, afterComma: false, inObject);
        }

        // After a value inside a container: a comma, then a member or an item, or the closing bracket.
        var close = inObject ? '}' : ']';
        if (at >= _text.Length)
        {
            return ($"the text ends inside {(inObject ? "an object" : "an array")}", at);
        }

        if (_text[at] != ',')
        {
            var found = _text[at] == '/' ? null : Shown(_text[at]);
            return found is null
                ? ("a comment (JSON has none)", at)
                : (inObject ? $"expected ',' or '{close}' after the value of {LastName()}, found {found}" : $"expected ',' or '{close}' in an array, found {found}", at);
        }

        var next = SkipSpace(at + 1);
        return inObject ? MemberName(next, failedAt, afterComma: true) : Value(next, failedAt, afterComma: true, inObject: false);
    }

    /// <summary>The last member name read, as written, quotes included.</summary>
    private readonly string LastName()
    {
        var start = CharIndex(_lastNameAt);
        var end = StringEnd(start);
        return end < 0 ? "\"\"" : _text[start..end];
    }

    private readonly (string? What, int? At) MemberName(int at, int failedAt, bool afterComma)
    {
        if (at >= _text.Length)
        {
            return ("the text ends inside an object", at);
        }

        var c = _text[at];
        if (c == '"')
        {
            var end = StringEnd(at);
            if (end < 0)
            {
                return ("a string that is never closed", at);
            }

            if (failedAt < end)
            {
                return InString(at);
            }

            var after = SkipSpace(end);
            return after < _text.Length && _text[after] == '/'
                ? ("a comment (JSON has none)", after)
                : ($"expected ':' after the member name {_text[at..end]}", after);
        }

        return c switch
        {
            '}' when afterComma => ("a comma before '}' (a trailing comma is not JSON)", at),
            '\'' => ("a member name in single quotes (JSON names take double quotes)", at),
            '/' => ("a comment (JSON has none)", at),
            _ when char.IsAsciiLetter(c) || c is '_' or '$' => ("a member name without quotes (JSON names take double quotes)", at),
            _ => ("a member name must be written in double quotes, not " + Shown(c), at),
        };
    }

    private readonly (string? What, int? At) Value(int at, int failedAt, bool afterComma, bool inObject)
    {
        if (at >= _text.Length)
        {
            return (_depth == 0 ? "the text ends where a value should be" : $"the text ends inside {(inObject ? "an object" : "an array")}", at);
        }

        var c = _text[at];
        if (_depth >= _maxDepth && c is '{' or '[')
        {
            return ($"values nested deeper than {_maxDepth} levels", at);
        }

        switch (c)
        {
            case ']' when afterComma:
                return ("a comma before ']' (a trailing comma is not JSON)", at);
            case '"':
                var end = StringEnd(at);
                return end < 0 ? ("a string that is never closed", at) : failedAt < end ? InString(at) : (null, null);
            case '-' or (>= '0' and <= '9'):
                return Number(at);
            case '\'':
                return ("a string in single quotes (JSON strings take double quotes)", at);
            case '/':
                return ("a comment (JSON has none)", at);
            case '+' or '.':
                return ("a number that does not start with a digit or '-'", at);
            case var letter when char.IsAsciiLetter(letter):
                return ($"'{WordAt(at)}' is not a JSON value (there are only true, false and null; strings take double quotes)", at);
            default:
                return ($"{Shown(c)}, which cannot start a JSON value", at);
        }
    }

    /// <summary>What is wrong inside the string that starts at <paramref name="start"/>.</summary>
    private readonly (string? What, int? At) InString(int start)
    {
        for (var i = start + 1; i < _text.Length && _text[i] != '"'; i++)
        {
            var c = _text[i];
            if (c < ' ')
            {
                return ($"a control character (U+{(int)c:X4}) inside a string, where it must be escaped", i);
            }

            if (c != '\\' || i + 1 >= _text.Length)
            {
                continue;
            }

            var escape = _text[i + 1];
            if (escape == 'u')
            {
                if (i + 6 > _text.Length || !ushort.TryParse(_text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                {
                    return ("'\\u' must be followed by four hexadecimal digits", i);
                }

                i += 5;
            }
            else if (escape is '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't')
            {
                i++;
            }
            else
            {
                return ($"'\\{escape}' is not a JSON escape", i);
            }
        }

        return (null, null);
    }

    /// <summary>What is wrong with the number that starts at <paramref name="start"/>, by the JSON grammar.</summary>
    private readonly (string? What, int? At) Number(int start)
    {
        var i = start;
        if (_text[i] == '-')
        {
            i++;
        }

        if (i >= _text.Length || !char.IsAsciiDigit(_text[i]))
        {
            return ("a number needs a digit after '-'", start);
        }

        i = _text[i] == '0' ? i + 1 : Digits(i);
        if (i < _text.Length && _text[i] == '.')
        {
            if (i + 1 >= _text.Length || !char.IsAsciiDigit(_text[i + 1]))
            {
                return ("a number needs a digit after the decimal point", start);
            }

            i = Digits(i + 1);
        }

        if (i < _text.Length && _text[i] is 'e' or 'E')
        {
            i++;
            if (i < _text.Length && _text[i] is '+' or '-')
            {
                i++;
            }

            if (i >= _text.Length || !char.IsAsciiDigit(_text[i]))
            {
                return ("a number needs a digit in the exponent", start);
            }

            i = Digits(i);
        }

        // "01", "0x1F", "1.5.2": the grammar stopped early, and what follows is still the number.
        return i < _text.Length && (char.IsAsciiLetterOrDigit(_text[i]) || _text[i] is '.' or '+' or '-')
            ? ($"'{_text[start..(i + 1)]}' is not a JSON number", start)
            : (null, null);
    }

    private readonly int Digits(int i)
    {
        while (i < _text.Length && char.IsAsciiDigit(_text[i]))
        {
            i++;
        }

        return i;
    }

    /// <summary>The index just past the closing quote of the string that starts at <paramref name="start"/>; -1 when it is never closed.</summary>
    private readonly int StringEnd(int start)
    {
        for (var i = start + 1; i < _text.Length; i++)
        {
            if (_text[i] == '\\')
            {
                i++;
            }
            else if (_text[i] == '"')
            {
                return i + 1;
            }
        }

        return -1;
    }

    private readonly int SkipSpace(int i)
    {
        while (i < _text.Length)
        {
            var c = _text[i];
            if (c is ' ' or '\t' or '\n' or '\r')
            {
                i++;
            }
            else if (_comments && c == '/' && i + 1 < _text.Length && _text[i + 1] is '/' or '*')
            {
                var block = _text[i + 1] == '*';
                var end = block ? _text.IndexOf("*/", i + 2, StringComparison.Ordinal) : _text.IndexOf('\n', i + 2);
                i = end < 0 ? _text.Length : end + (block ? 2 : 1);
            }
            else
            {
                break;
            }
        }

        return i;
    }

    private readonly string WordAt(int at)
    {
        var end = at;
        while (end < _text.Length && end - at < 24 && char.IsAsciiLetterOrDigit(_text[end]))
        {
            end++;
        }

        return _text[at..end];
    }

    private readonly int FailedAt(JsonException e)
    {
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } column)
        {
            return CharIndex(_lastEnd);
        }

        var offset = 0;
        for (var l = 0L; l < line; l++)
        {
            var next = _bytes[offset..].IndexOf((byte)'\n');
            if (next < 0)
            {
                break;
            }

            offset += next + 1;
        }

        return CharIndex(offset + (int)column);
    }

    // Only where none of the plain words above fit: the reader's own, without its place, which we say.
    private static string ReaderWords(string message)
    {
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at > 0 ? message[..at] : message).TrimEnd('.', ' ');
    }

    private static string Shown(char c) => c is > ' ' and < '\u007f'
        ? "'" + c + "'"
        : "U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
}
