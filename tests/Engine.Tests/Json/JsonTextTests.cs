/*
 * Checks JsonText, which reads strict JSON into plain records and writes it back. The tables pair
 * a text with either the expected part of the refusal or the expected content, which Shown
 * flattens into one line for comparison. Reading is strict about syntax and value types but skips
 * members the record does not have, and empty text gives null and not an error. The writing tests
 * check the exact text and then read it back, so both directions must agree.
 */
namespace Tether.Engine.Tests.Json;

public sealed class JsonTextTests
{
    public sealed class Part
    {
        public string? Label;

        public int Count;
    }

    public sealed class Sample
    {
        public string? Name;

        public int Count;

        public long Total;

        public bool Flag;

        /// <summary>
        /// Starts as an object, so a text without Part leaves a Part with Count 0, whereas an
        /// explicit null replaces it.
        /// </summary>
        public Part Part = new();

        /// <summary>
        /// The one property among fields, so that reading and writing are tested for both kinds of
        /// member.
        /// </summary>
        public string? Extra { get; set; }
    }

    /// <summary>
    /// A null string shows as a dash, which keeps it apart from an empty one. A null Part shows a
    /// dash for its label and nothing for its count, so a text that sets all three to null ends in
    /// -||-.
    /// </summary>
    private static string Shown(Sample s) =>
        $"{s.Name ?? "-"}|{s.Count}|{s.Total}|{s.Flag}|{s.Part?.Label ?? "-"}|{s.Part?.Count}|{s.Extra ?? "-"}";

    /// <summary>
    /// Columns are the case name, the text and a fragment the error must contain. Plain literals
    /// are used where the text needs a real control or special character, raw ones where a
    /// backslash must reach the reader as it stands. Cases under Future show that skipped values
    /// are checked as strictly as those that are stored.
    /// </summary>
    public static TheoryData<string, string, string> Unreadable => new()
    {
        { "single-quoted string", """{"Name":'x'}""", "single quotes" },
        { "single-quoted name", """{'Name':"x"}""", "single quotes" },
        { "unquoted name", """{Name:"x"}""", "without quotes" },
        { "line comment", "{\"Name\":\"x\" // note\n}", "a comment" },
        { "block comment", """{/* note */"Name":"x"}""", "a comment" },
        { "trailing comma in an object", """{"Name":"x",}""", "trailing comma" },
        { "trailing comma in a skipped array", """{"Future":[1,2,],"Name":"x"}""", "trailing comma" },
        { "number written as a string", """{"Count":"5"}""", "Count holds a string" },
        { "true written as a string", """{"Flag":"true"}""", "Flag holds a string" },
        { "number where a string belongs", """{"Name":5}""", "Name holds a number" },
        { "number where a flag belongs", """{"Flag":1}""", "Flag holds a number" },
        { "fraction where a whole number belongs", """{"Count":1.5}""", "Count holds 1.5, not a whole number" },
        { "exponent where a whole number belongs", """{"Count":1e2}""", "Count holds 1e2, not a whole number" },
        { "whole number out of range", """{"Count":2147483648}""", "out of range" },
        { "null where a whole number belongs", """{"Count":null}""", "Count holds null" },
        { "array where a record belongs", """{"Part":[]}""", "Part holds an array" },
        { "NaN", """{"Future":NaN}""", "'NaN' is not a JSON value" },
        { "Infinity", """{"Future":Infinity}""", "'Infinity' is not a JSON value" },
        { "minus Infinity", """{"Future":-Infinity}""", "digit after '-'" },
        { "hexadecimal number", """{"Count":0x1F}""", "'0x' is not a JSON number" },
        { "leading plus", """{"Count":+1}""", "does not start with a digit" },
        { "leading zero", """{"Count":01}""", "'01' is not a JSON number" },
        { "bare fraction", """{"Future":.5}""", "does not start with a digit" },
        { "fraction without digits", """{"Future":1.}""", "digit after the decimal point" },
        { "capitalised literal", """{"Flag":True}""", "'True' is not a JSON value" },
        { "undefined", """{"Name":undefined}""", "'undefined' is not a JSON value" },
        { "two top-level values", """{"Name":"x"}{"Name":"y"}""", "after the end" },
        { "text after the value", """{"Name":"x"} x""", "after the end" },
        { "raw tab inside a string", "{\"Name\":\"a\tb\"}", "control character (U+0009)" },
        { "raw line break inside a string", "{\"Name\":\"a\nb\"}", "control character (U+000A)" },
        { "unknown escape", """{"Name":"\x41"}""", "'\\x' is not a JSON escape" },
        { "escaped single quote", """{"Name":"\'"}""", "not a JSON escape" },
        { "short unicode escape", """{"Name":"\u41"}""", "four hexadecimal digits" },
        { "line separator as whitespace", "{\"Name\":\u2028\"x\"}", "U+2028" },
        { "no-break space as whitespace", "{\u00a0\"Name\":\"x\"}", "U+00A0" },
        { "byte order mark", "\ufeff{\"Name\":\"x\"}", "U+FEFF" },
        { "missing comma", """{"Name":"x" "Count":1}""", "expected ',' or '}'" },
        { "missing colon", """{"Name" "x"}""", "expected ':'" },
        { "unclosed string", """{"Name":"x}""", "never closed" },
        { "unclosed object", """{"Name":"x" """, "ends inside an object" },
        { "array at the top", "[1,2]", "holds an array, not an object" },
        { "string at the top", "\"x\"", "holds a string, not an object" },
        { "nested deeper than the bound", "{\"Future\":" + new string('[', 100) + new string(']', 100) + "}", "deeper than 64" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Text_that_is_not_strict_json_or_does_not_fit_is_refused_with_its_place(string @case, string text, string says)
    {
        var e = Assert.Throws<FormatException>(() => JsonText.Read<Sample>(text));
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
        // The place must end the message in every case, including texts that break off before the
        // value is complete.
        Assert.Matches(@", at line \d+, position \d+$", e.Message);
        Assert.True(e.Message.Length > says.Length, @case);
    }

    /// <summary>
    /// Lines and positions count from 1 and point at the offending token: in the first text the
    /// brace is 1, the name 2 to 8, the colon 9 and the value 10. For a trailing comma the place is
    /// the closing brace at 13, not the comma at 12. Nested members are named by their path, as in
    /// Part.Count.
    /// </summary>
    [Theory]
    [InlineData("""{"Count":"5"}""", "Count holds a string, not a whole number, at line 1, position 10")]
    [InlineData("""{"Part":{"Count":true}}""", "Part.Count holds true, not a whole number, at line 1, position 18")]
    [InlineData("{\n  \"Name\": 'x'\n}", "a string in single quotes (JSON strings take double quotes), at line 2, position 11")]
    [InlineData("""{"Name":"x",}""", "a comma before '}' (a trailing comma is not JSON), at line 1, position 13")]
    public void The_refusal_names_the_member_and_the_place(string text, string message)
    {
        Assert.Equal(message, Assert.Throws<FormatException>(() => JsonText.Read<Sample>(text)).Message);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so Total must not pass through
    /// one. Of a repeated Name the last wins, while a repeated Part fills the same object: Label
    /// from the first and Count from the second both remain. The $type member is skipped like any
    /// unknown name and does not choose a type.
    /// </summary>
    [Theory]
    [InlineData("""{"Name":"x","Count":-3,"Total":9007199254740993,"Flag":true,"Part":{"Label":"p","Count":0},"Extra":"e"}""", "x|-3|9007199254740993|True|p|0|e")]
    [InlineData(" \t\r\n{ \"Name\" : \"x\" ,\n\"Flag\"\t:\tfalse } \n", "x|0|0|False|-|0|-")]
    [InlineData("""{"Future":{"a":[1,-0.5,2E+10,1e-3,true,false,null,{"b":"\u00e9"}]},"Name":"y","Future2":[]}""", "y|0|0|False|-|0|-")]
    [InlineData("""{"Name":"\"\\\/\b\f\n\r\t\u0041\u00e9\ud83c\udfae"}""", "\"\\/\b\f\n\r\tAé🎮|0|0|False|-|0|-")]
    [InlineData("""{"Name":"a","Name":"b","Part":{"Label":"l"},"Part":{"Count":2}}""", "b|0|0|False|l|2|-")]
    [InlineData("""{"Name":null,"Part":null,"Extra":null}""", "-|0|0|False|-||-")]
    [InlineData("""{"$type":"System.IO.FileInfo, System.IO","Name":"z"}""", "z|0|0|False|-|0|-")]
    [InlineData("{}", "-|0|0|False|-|0|-")]
    public void Strict_json_fills_the_record(string text, string expected)
    {
        Assert.Equal(expected, Shown(JsonText.Read<Sample>(text)!));
    }

    [Theory]
    [InlineData("""{"Name":"exact"}""", "exact")]
    [InlineData("""{"\u004eame":"escaped name"}""", "escaped name")]
    [InlineData("""{"name":"lower"}""", null)]
    [InlineData("""{"NAME":"upper"}""", null)]
    [InlineData("""{"Name ":"blank after"}""", null)]
    [InlineData("""{"name":"lower","Name":"exact"}""", "exact")]
    [InlineData("""{"Name":"exact","name":"lower"}""", "exact")]
    public void Members_match_only_by_their_exact_name(string text, string? name)
    {
        Assert.Equal(name, JsonText.Read<Sample>(text)!.Name);
    }

    /// <summary>
    /// Callers have to expect a null result: a text of nothing but whitespace is not an error,
    /// unlike one that breaks off inside a value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" \n\t")]
    [InlineData("null")]
    [InlineData(" null ")]
    public void Empty_text_and_null_hold_no_record(string text)
    {
        Assert.Null(JsonText.Read<Sample>(text));
    }

    /// <summary>
    /// Of the control characters only those below U+0020 are escaped, with the short form where
    /// JSON has one. U+007F, U+0085 and the line separators U+2028 and U+2029 are written as they
    /// are, although the reader refuses such a separator outside a string.
    /// </summary>
    [Theory]
    [InlineData("\u2028\u2029", "\u2028\u2029")]
    [InlineData("\u0085\u007f\u00a0", "\u0085\u007f\u00a0")]
    [InlineData("<>&'+/", "<>&'+/")]
    [InlineData("é木🎮", "é木🎮")]
    [InlineData("\"\\", "\\\"\\\\")]
    [InlineData("\b\f\n\r\t", "\\b\\f\\n\\r\\t")]
    [InlineData("\0\u0001\u001b\u001f", "\\u0000\\u0001\\u001b\\u001f")]
    public void Only_the_quotation_mark_the_reverse_solidus_and_control_characters_are_escaped(string value, string written)
    {
        var text = JsonText.Write(new Part { Label = value });
        Assert.Equal("{\"Label\":\"" + written + "\",\"Count\":0}", text);
        Assert.Equal(value, JsonText.Read<Part>(text)!.Label);
    }

    [Fact]
    public void Every_character_comes_back_as_it_was_written()
    {
        // All 65,536 UTF-16 units in order, which includes surrogates without a partner.
        var all = new char[char.MaxValue + 1];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = (char)i;
        }

        // The numbers sit at the ends of their ranges, and the empty Extra must not come back as
        // null.
        var sample = new Sample { Name = new string(all), Count = int.MinValue, Total = long.MaxValue, Flag = true, Extra = "" };
        // A high surrogate on its own is not valid Unicode text; a detour through an encoding that
        // replaces such units would lose it.
        sample.Part.Label = "\ud800";
        var text = JsonText.Write(sample);

        var back = JsonText.Read<Sample>(text)!;
        Assert.Equal(sample.Name, back.Name);
        Assert.Equal(Shown(sample), Shown(back));
        // Writing the copy again must give the same text, which also covers differences that Shown
        // would not reveal.
        Assert.Equal(text, JsonText.Write(back));
    }

    [Fact]
    public void Members_are_written_in_declaration_order_fields_first_nulls_included()
    {
        // Part is set to null here because its initializer would otherwise write an object. Nulls
        // are written out, so the text names each member of the record.
        Assert.Equal(
            """{"Name":null,"Count":7,"Total":-1,"Flag":false,"Part":null,"Extra":null}""",
            JsonText.Write(new Sample { Count = 7, Total = -1, Part = null! }));
    }
}
