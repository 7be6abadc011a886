/*
 * Feeds malformed scene text to the content reader and checks that the message leads to the exact
 * spot in the file. One test runs through a table of near-JSON mistakes; the other shows that
 * comments are accepted without upsetting the line count. Content is given as path and text pairs.
 */
namespace Tether.Engine.Tests.Scenes;

public sealed class ContentSyntaxTests
{
    public static TheoryData<string, string, string> NotJson => new()
    {
        { "member named twice", "{ \"objects\": [],\n  \"objects\": [] }", "at line 2, position 3: the member \"objects\" appears twice in one object" },
        { "member named twice deep inside", Probe("{ \"Count\": 1, \"Count\": 2 }"), "the member \"Count\" appears twice" },
        { "trailing comma", "{ \"objects\": [\n  {},\n] }", "at line 3, position 1: a comma before ']' (a trailing comma is not JSON)" },
        { "single quotes", Probe("{ 'Count': 1 }"), "a member name in single quotes" },
        { "unquoted name", Probe("{ Count: 1 }"), "a member name without quotes" },
        { "NaN", Probe("{ \"Speed\": NaN }"), "'NaN' is not a JSON value" },
        { "number in hexadecimal", Probe("{ \"Count\": 0x10 }"), "'0x' is not a JSON number" },
        { "a second document", "{ \"objects\": [] }\n{ \"objects\": [] }", "at line 2, position 1: text after the end of the JSON value" },
        { "an empty file", "  \n", "the text ends where a value should be" },
        { "an unclosed object", "{ \"objects\": [] ", "the text ends inside an object" },
    };

    [Theory]
    [MemberData(nameof(NotJson))]
    public void Text_that_is_not_json_is_refused_naming_the_file_line_and_position(string what, string scene, string says)
    {
        var content = SceneContent.Library(("scenes/a.json", scene));
        var error = Assert.Throws<ContentException>(() => content.ReadScene("a"));
        Assert.StartsWith("scenes/a.json: is not valid JSON at line ", error.Message, StringComparison.Ordinal);
        // Puts the row's label and the actual message into the failure text, which a plain
        // contains check would not do.
        Assert.True(error.Message.Contains(says, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    [Fact]
    public void Comments_are_skipped_and_lines_after_them_still_count()
    {
        // The faulty value stands on the fourth line, after one comment line and a block comment
        // that spans a line break. Dropping comments together with their line breaks would report
        // a smaller number.
        var content = SceneContent.Library(("scenes/a.json", """
            // The probe's count is checked below.
            { "objects": [ /* one object,
                over two lines */
              { "id": "x", "components": [{ "type": "SceneProbe", "fields": { "Count": "many" } }] } ] }
            """));

        var error = Assert.Throws<ContentException>(() => content.ReadScene("a"));
        Assert.Contains("got the text \"many\"; expected a whole number", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("(line 4)", error.Message, StringComparison.Ordinal);

        // Comments before, inside and after the value are accepted, although other text after it
        // is refused.
        var fine = SceneContent.Library(("scenes/a.json", "// a note\n{ \"objects\": [] /* none yet */ }\n// the end\n"));
        Assert.Equal("scenes/a.json", fine.ReadScene("a").File);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and the doubled ones insert the fields.
    /// The scene is one line, so probes expect no line number.
    /// </summary>
    private static string Probe(string fields) =>
        $$"""{ "objects": [{ "id": "x", "components": [{ "type": "SceneProbe", "fields": {{fields}} }] }] }""";
}
