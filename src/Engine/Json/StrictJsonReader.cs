/*
 * Walks a JSON text from front to back with a single position and writes the values it meets
 * straight into a record, building no tree in between. ReadDocument is the entry. It hands an
 * object to ReadObject, which looks each member name up in the shape: ReadMember stores the known
 * ones and goes back to ReadObject for nested records, while SkipValue checks and drops the rest.
 * The methods that read a value expect the position on its first character and leave it just
 * behind the last one, so whitespace must be skipped between them. The position is never rewound,
 * so an instance serves for one read. Errors are all built by Fail and end the read, so a
 * half-filled record is not returned.
 */
using System.Globalization;
using System.Text;

namespace Tether.Engine.Json;

/// <summary>
/// Reads one JSON text into a record, accepting exactly the JSON grammar: one value, double-quoted
/// strings with the standard escapes, numbers without a sign of their own or leading zeros, no comments,
/// no trailing commas, whitespace only of the four JSON kinds. Every failure is a
/// <see cref="FormatException"/> naming what was wrong and where.
/// </summary>
internal sealed class StrictJsonReader(string text)
{
    // Deeper than any record we keep; the bound keeps a hostile text from exhausting the stack.
    private const int MaxDepth = 64;

    private readonly string _text = text;

    /// <summary>
    /// Shared by all calls of ReadString. That works because a string holds no other value, so one
    /// call has copied its result out before the next one clears the buffer.
    /// </summary>
    private readonly StringBuilder _buffer = new();

    /// <summary>
    /// Index of the next unread character; it equals the text's length once everything is consumed.
    /// </summary>
    private int _pos;

    private bool AtEnd => _pos >= _text.Length;

    /// <summary>The record the text holds; null for an empty text or JSON null.</summary>
    public object? ReadDocument(JsonRecordShape shape)
    {
        SkipWhitespace();
        // A text of whitespace alone ends up here too, and counts as empty.
        if (AtEnd)
        {
            return null;
        }

        var start = _pos;
        object? record = null;
        var c = _text[_pos];
        if (c == '{')
        {
            record = shape.Create();
            ReadObject(record, shape, string.Empty, 1);
        }
        else if (c == 'n' && IsWord("null"))
        {
            _pos += 4;
        }
        else
        {
            // The value is read to its end before its kind is refused, so a grammar error inside
            // it, or text after it, is reported first. For "[1,]" the message is about the
            // trailing comma, not about an array in place of an object.
            var what = Describe(c) ?? throw NotAValue(c);
            SkipValue(1);
            SkipWhitespace();
            if (!AtEnd)
            {
                throw Unexpected("text after the end of the JSON value");
            }

            throw Fail("the text holds " + what + ", not an object", start);
        }

        SkipWhitespace();
        // One value is all a text may hold: "{} {}" fails here at the second brace.
        if (!AtEnd)
        {
            throw Unexpected("text after the end of the JSON value");
        }

        return record;
    }

    /// <summary>
    /// Fills target from the object at the current position. The path holds the dotted names
    /// leading to it, empty for the root, and serves only for messages; depth is this object's own
    /// level, 1 for the root.
    /// </summary>
    private void ReadObject(object target, JsonRecordShape shape, string path, int depth)
    {
        EnterObject(depth);
        if (TryClose('}'))
        {
            return;
        }

        while (true)
        {
            var name = ReadMemberName('}');
            var member = shape.Find(name);
            if (member is null)
            {
                // A name the shape doesn't know is no error, but its value must still be valid
                // JSON and keep to the depth limit.
                SkipValue(depth);
            }
            else
            {
                // Nested names are joined with dots: "size" inside "window" is reported as
                // "window.size".
                ReadMember(target, member, path.Length == 0 ? name : path + "." + name, depth);
            }

            if (!NextMember('}', name))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Stores one value in target if its first character fits the member's kind. A name that occurs
    /// twice comes through here twice, so a later plain value is set over the earlier one.
    /// </summary>
    private void ReadMember(object target, JsonRecordMember member, string path, int depth)
    {
        if (AtEnd)
        {
            throw Fail("the text ends where the value of " + path + " should be", _pos);
        }

        var start = _pos;
        var c = _text[_pos];
        if (c == 'n' && IsWord("null"))
        {
            // Null is settled before the switch, so the cases below deal only with real values.
            if (!member.Nullable)
            {
                throw Fail(path + " holds null, not " + Expected(member.Kind), start);
            }

            _pos += 4;
            member.Set(target, null);
            return;
        }

        switch (member.Kind)
        {
            case JsonMemberKind.String when c == '"':
                member.Set(target, ReadString());
                return;
            case JsonMemberKind.Boolean when c == 't' && IsWord("true"):
                _pos += 4;
                member.Set(target, true);
                return;
            case JsonMemberKind.Boolean when c == 'f' && IsWord("false"):
                _pos += 5;
                member.Set(target, false);
                return;
            case JsonMemberKind.Int32 or JsonMemberKind.Int64 when c == '-' || IsDigit(c):
                member.Set(target, ReadWholeNumber(member.Kind, path));
                return;
            case JsonMemberKind.Record when c == '{':
                // A part the record already holds is filled further rather than replaced, so
                // members the text leaves out keep their values. A new part is created only where
                // there is none.
                var part = member.Get(target) ?? JsonRecordShape.Of(member.Type).Create();
                // The shape comes from the part's runtime type, which can be more specific than
                // the member's declared type.
                ReadObject(part, JsonRecordShape.Of(part.GetType()), path, depth + 1);
                member.Set(target, part);
                return;
        }

        // Nothing has been consumed yet, so Describe still sees the value's first character. A
        // misspelt word such as "tru" is reported as no JSON value at all; a valid start of the
        // wrong kind, such as 12 for a string, gets the message below.
        var what = Describe(c) ?? throw NotAValue(c);
        throw Fail(path + " holds " + what + ", not " + Expected(member.Kind), start);
    }

    /// <summary>
    /// Returns a boxed int or long to match the kind, since the result goes to the member's setter
    /// as an object.
    /// </summary>
    private object ReadWholeNumber(JsonMemberKind kind, string path)
    {
        var start = _pos;
        var isWhole = ReadNumber();
        var digits = _text.AsSpan(start, _pos - start);
        // Whole is judged by spelling, not by value: 1.0 and 1e3 are refused although they equal
        // whole numbers.
        if (!isWhole)
        {
            throw Fail(path + " holds " + digits.ToString() + ", not a whole number", start);
        }

        if (kind == JsonMemberKind.Int32 && int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var small))
        {
            return small;
        }

        if (kind == JsonMemberKind.Int64 && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var large))
        {
            return large;
        }

        // ReadNumber has already checked the form, so parsing fails only on size: 2147483648 in an
        // Int32 member ends here.
        throw Fail(path + " holds " + digits.ToString() + ", which is out of range for it", start);
    }

    /// <summary>Reads any value, checking it as strictly as a value the record keeps.</summary>
    private void SkipValue(int depth)
    {
        // Reached, for example, when the text stops after a colon or after a comma in an array.
        if (AtEnd)
        {
            throw Fail("the text ends where a value should be", _pos);
        }

        var c = _text[_pos];
        switch (c)
        {
            case '{':
                // The depth passed in is that of the enclosing container, so a nested one counts
                // one more. At depth 64 a plain value can still be skipped, but another object or
                // array fails.
                EnterObject(depth + 1);
                if (TryClose('}'))
                {
                    return;
                }

                while (true)
                {
                    var name = ReadMemberName('}');
                    SkipValue(depth + 1);
                    if (!NextMember('}', name))
                    {
                        return;
                    }
                }

            case '[':
                if (depth + 1 > MaxDepth)
                {
                    throw Fail("values nested deeper than " + MaxDepth + " levels", _pos);
                }

                _pos++;
                SkipWhitespace();
                if (TryClose(']'))
                {
                    return;
                }

                while (true)
                {
                    // Whitespace has been skipped both before the first element and after each
                    // comma, as SkipValue doesn't skip any itself.
                    SkipValue(depth + 1);
                    SkipWhitespace();
                    if (AtEnd)
                    {
                        throw Fail("the text ends inside an array", _pos);
                    }

                    if (_text[_pos] == ']')
                    {
                        _pos++;
                        return;
                    }

                    if (_text[_pos] != ',')
                    {
                        throw Unexpected("expected ',' or ']' in an array, found " + Shown(_text[_pos]));
                    }

                    _pos++;
                    SkipWhitespace();
                    // Caught here because SkipValue would only say that ']' cannot start a value.
                    if (!AtEnd && _text[_pos] == ']')
                    {
                        throw Fail("a comma before ']' (a trailing comma is not JSON)", _pos);
                    }
                }

            case '"':
                ReadString();
                return;
            case 't' when IsWord("true"):
                _pos += 4;
                return;
            case 'f' when IsWord("false"):
                _pos += 5;
                return;
            case 'n' when IsWord("null"):
                _pos += 4;
                return;
            case '-':
            case >= '0' and <= '9':
                ReadNumber();
                return;
            default:
                throw NotAValue(c);
        }
    }

    /// <summary>
    /// Steps over the opening brace, which the caller has already seen, and on to the first name or
    /// the closing brace. The depth is checked first, so the recursion stops before it goes deeper.
    /// </summary>
    private void EnterObject(int depth)
    {
        if (depth > MaxDepth)
        {
            throw Fail("values nested deeper than " + MaxDepth + " levels", _pos);
        }

        _pos++;
        SkipWhitespace();
    }

    /// <summary>
    /// Handles the empty container, straight after its opening bracket. Otherwise it leaves the
    /// position alone.
    /// </summary>
    private bool TryClose(char close)
    {
        if (!AtEnd && _text[_pos] == close)
        {
            _pos++;
            return true;
        }

        return false;
    }

    /// <summary>Reads a member name and its colon, leaving the position on the value.</summary>
    private string ReadMemberName(char close)
    {
        SkipWhitespace();
        if (AtEnd)
        {
            throw Fail("the text ends inside an object", _pos);
        }

        // A closing brace here can only follow a comma, since the callers have dealt with the
        // empty object through TryClose.
        var c = _text[_pos];
        if (c != '"')
        {
            throw c switch
            {
                _ when c == close => Fail("a comma before '" + close + "' (a trailing comma is not JSON)", _pos),
                '\'' => Fail("a member name in single quotes (JSON names take double quotes)", _pos),
                _ when char.IsAsciiLetter(c) || c is '_' or '$' => Fail("a member name without quotes (JSON names take double quotes)", _pos),
                _ => Unexpected("a member name must be written in double quotes, not " + Shown(c)),
            };
        }

        var name = ReadString();
        SkipWhitespace();
        if (AtEnd || _text[_pos] != ':')
        {
            throw Unexpected("expected ':' after the member name \"" + name + "\"");
        }

        _pos++;
        SkipWhitespace();
        return name;
    }

    /// <summary>After a member's value: true on a comma (another member follows), false on the closing brace.</summary>
    private bool NextMember(char close, string name)
    {
        SkipWhitespace();
        if (AtEnd)
        {
            throw Fail("the text ends inside an object", _pos);
        }

        if (_text[_pos] == close)
        {
            _pos++;
            return false;
        }

        if (_text[_pos] != ',')
        {
            throw Unexpected("expected ',' or '" + close + "' after the value of \"" + name + "\", found " + Shown(_text[_pos]));
        }

        // Whitespace after the comma is left to ReadMemberName, which skips it before looking for
        // the name.
        _pos++;
        return true;
    }

    /// <summary>
    /// Reads the string whose opening quote is at the position and returns its text with the
    /// escapes resolved. The position ends up behind the closing quote.
    /// </summary>
    private string ReadString()
    {
        var start = _pos;
        _pos++;
        _buffer.Clear();
        while (true)
        {
            if (AtEnd)
            {
                // Points at the opening quote, as the end of the text would say little about which
                // string was left open.
                throw Fail("a string that is never closed", start);
            }

            var c = _text[_pos];
            if (c == '"')
            {
                _pos++;
                return _buffer.ToString();
            }

            // Raw line breaks and tabs are refused as well; they have to be written as \n and \t.
            if (c < ' ')
            {
                throw Fail("a control character (U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture) + ") inside a string, where it must be escaped", _pos);
            }

            if (c != '\\')
            {
                _buffer.Append(c);
                _pos++;
                continue;
            }

            if (_pos + 1 >= _text.Length)
            {
                throw Fail("a string that is never closed", start);
            }

            // The position stays on the backslash until the switch is done, so errors point at it
            // and the step at the end covers the two characters of a plain escape.
            var escape = _text[_pos + 1];
            switch (escape)
            {
                case '"' or '\\' or '/':
                    _buffer.Append(escape);
                    break;
                case 'b':
                    _buffer.Append('\b');
                    break;
                case 'f':
                    _buffer.Append('\f');
                    break;
                case 'n':
                    _buffer.Append('\n');
                    break;
                case 'r':
                    _buffer.Append('\r');
                    break;
                case 't':
                    _buffer.Append('\t');
                    break;
                // The six characters are the backslash, the 'u' and four digits. Each escape adds
                // one UTF-16 unit, so a character beyond U+FFFF takes two escapes in a row, and
                // the halves aren't checked for being a pair.
                case 'u' when _pos + 6 <= _text.Length
                    && ushort.TryParse(_text.AsSpan(_pos + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    _buffer.Append((char)code);
                    // Only the four digits; the common step below adds the other two, six in all.
                    _pos += 4;
                    break;
                case 'u':
                    throw Fail("'\\u' must be followed by four hexadecimal digits", _pos);
                default:
                    throw Fail("'\\" + escape + "' is not a JSON escape", _pos);
            }

            _pos += 2;
        }
    }

    /// <summary>Reads a number by the JSON grammar; true when it has neither fraction nor exponent.</summary>
    private bool ReadNumber()
    {
        var start = _pos;
        if (_text[_pos] == '-')
        {
            _pos++;
        }

        if (AtEnd || !IsDigit(_text[_pos]))
        {
            throw Fail("a number needs a digit after '-'", start);
        }

        // A leading zero stands alone. In "01" reading stops before the 1, and the check at the
        // end of the method refuses it.
        if (_text[_pos] == '0')
        {
            _pos++;
        }
        else
        {
            SkipDigits();
        }

        var isWhole = true;
        if (!AtEnd && _text[_pos] == '.')
        {
            _pos++;
            isWhole = false;
            RequireDigits(start, "after the decimal point");
        }

        if (!AtEnd && _text[_pos] is 'e' or 'E')
        {
            _pos++;
            isWhole = false;
            if (!AtEnd && _text[_pos] is '+' or '-')
            {
                _pos++;
            }

            RequireDigits(start, "in the exponent");
        }

        // "01", "0x1F", "1.5.2", "12abc": the grammar stopped early, and what follows is still the number.
        if (!AtEnd && (char.IsAsciiLetterOrDigit(_text[_pos]) || _text[_pos] is '.' or '+' or '-'))
        {
            // Quotes the number up to and including the first character that doesn't belong:
            // "0x1F" is shown as '0x'.
            throw Fail("'" + _text[start..Math.Min(_text.Length, _pos + 1)] + "' is not a JSON number", start);
        }

        return isWhole;
    }

    /// <summary>
    /// Insists on at least one digit, so "1." and "2e+" fail. The error points at the start of the
    /// number, not at the gap.
    /// </summary>
    private void RequireDigits(int start, string where)
    {
        if (AtEnd || !IsDigit(_text[_pos]))
        {
            throw Fail("a number needs a digit " + where, start);
        }

        SkipDigits();
    }

    private void SkipDigits()
    {
        while (!AtEnd && IsDigit(_text[_pos]))
        {
            _pos++;
        }
    }

    /// <summary>
    /// Other Unicode spaces are not skipped: a byte order mark or a no-break space is met as a
    /// character that cannot start a value.
    /// </summary>
    private void SkipWhitespace()
    {
        while (!AtEnd && _text[_pos] is ' ' or '\t' or '\n' or '\r')
        {
            _pos++;
        }
    }

    /// <summary>
    /// Tests for the word at the position without moving; callers advance by its length themselves.
    /// </summary>
    private bool IsWord(string word)
    {
        if (!_text.AsSpan(_pos).StartsWith(word, StringComparison.Ordinal))
        {
            return false;
        }

        var end = _pos + word.Length;
        // The word must end there, so "nullable" doesn't pass for null, while "null," and "null"
        // at the end of the text do.
        return end >= _text.Length || !char.IsAsciiLetterOrDigit(_text[end]);
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static string Expected(JsonMemberKind kind) => kind switch
    {
        JsonMemberKind.String => "a string",
        JsonMemberKind.Boolean => "true or false",
        JsonMemberKind.Int32 or JsonMemberKind.Int64 => "a whole number",
        _ => "an object",
    };

    /// <summary>
    /// Names the kind of value starting at the position, or gives null if none can start there.
    /// Pass the character at the position, because IsWord looks at the text itself. Only the start
    /// is judged, so the rest may still be malformed.
    /// </summary>
    private string? Describe(char c) => c switch
    {
        '{' => "an object",
        '[' => "an array",
        '"' => "a string",
        '-' or (>= '0' and <= '9') => "a number",
        't' when IsWord("true") => "true",
        'f' when IsWord("false") => "false",
        'n' when IsWord("null") => "null",
        _ => null,
    };

    /// <summary>
    /// Builds the exception for the caller to throw, with a hint for common slips: True, for
    /// instance, is quoted back as a word that JSON doesn't have.
    /// </summary>
    private FormatException NotAValue(char c) => Fail(c switch
    {
        '\'' => "a string in single quotes (JSON strings take double quotes)",
        '/' => "a comment (JSON has none)",
        '+' or '.' => "a number that does not start with a digit or '-'",
        _ when char.IsAsciiLetter(c) => "'" + WordAt(_pos) + "' is not a JSON value (there are only true, false and null; strings take double quotes)",
        _ => Shown(c) + ", which cannot start a JSON value",
    }, _pos);

    /// <summary>
    /// Stops after 24 characters, so a long run of letters doesn't swell the message.
    /// </summary>
    private string WordAt(int at)
    {
        var end = at;
        while (end < _text.Length && end - at < 24 && char.IsAsciiLetterOrDigit(_text[end]))
        {
            end++;
        }

        return _text[at..end];
    }

    /// <summary>A token out of place; a comment is named as such, as it is the likeliest reason.</summary>
    private FormatException Unexpected(string what) =>
        Fail(!AtEnd && _text[_pos] == '/' ? "a comment (JSON has none)" : what, _pos);

    /// <summary>
    /// Spaces, control characters and everything outside ASCII are given by code, as they would be
    /// invisible or ambiguous in quotes: a space becomes U+0020.
    /// </summary>
    private static string Shown(char c) => c is > ' ' and < '\u007f'
        ? "'" + c + "'"
        : "U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);

    private FormatException Fail(string what, int at)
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

        return new FormatException(what + ", at line " + line + ", position " + (at - lineStart + 1));
    }
}
