/*
 * Checks that faulty content is refused with a ContentException that tells its writer where to
 * look, and that the type registry admits only what files may name. Each row of BadFiles supplies
 * a scene text, which the theory puts in a library beside a fixed set of templates and one asset
 * and then reads as scene "a". The rows on cycles, overrides, broken templates and wrong assets
 * depend on those fixed files. No engine is started.
 */
namespace Tether.Engine.Tests.Scenes;

public sealed class ContentErrorTests
{
    /// <summary>
    /// ReadScene is given the stem of this path, so a change here must be matched by the name "a"
    /// in the theory.
    /// </summary>
    private const string Scene = "scenes/a.json";

    /// <summary>
    /// The columns are a label for failure output, the scene text, the expected file, object id and
    /// field, and a piece of the message. A null object or field must be null on the error too, as
    /// with the syntax error, whose line is counted from 1. An object without an id is named by its
    /// position, such as objects[1].children[0], and the outermost object of a template by (root).
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, string> BadFiles => new()
    {
        { "JSON syntax", "{ \"objects\": [\n  { \"id\": \"x\"\n    \"name\": \"y\" }\n] }", Scene, null, null, "line 3" },
        { "unknown member", """{ "objects": [{ "id": "x", "positon": [0, 0, 0] }] }""", Scene, "x", "positon", "unknown member 'positon'" },
        { "unknown component type", """{ "objects": [{ "id": "x", "components": [{ "type": "Nope" }] }] }""", Scene, "x", "components[0].type", "'Nope' is not a registered component type" },
        { ".NET type name", """{ "objects": [{ "id": "x", "components": [{ "type": "System.IO.File" }] }] }""", Scene, "x", "components[0].type", "short class name" },
        { "full name of a registered type", """{ "objects": [{ "id": "x", "components": [{ "type": "Tether.Engine.Tests.Scenes.SceneProbe" }] }] }""", Scene, "x", "components[0].type", "not a registered component type" },
        { "unknown field", Probe("x", """{ "Sped": 1 }"""), Scene, "x", "SceneProbe.Sped", "has no authored field 'Sped'" },
        { "field opted out", Probe("x", """{ "SeenAtAwake": "x" }"""), Scene, "x", "SceneProbe.SeenAtAwake", "has no authored field" },
        { "wrong value kind", Probe("x", """{ "Speed": "fast" }"""), Scene, "x", "SceneProbe.Speed", "got the text \"fast\"; expected a number" },
        { "wrong kind deep inside", Probe("x", """{ "Settings": { "Steps": [1, "two"] } }"""), Scene, "x", "SceneProbe.Settings.Steps[1]", "expected a whole number" },
        { "number out of range", Probe("x", """{ "Count": 3000000000 }"""), Scene, "x", "SceneProbe.Count", "out of range" },
        { "enum number not defined", Probe("x", """{ "Mood": 3 }"""), Scene, "x", "SceneProbe.Mood", "3 is not a defined ProbeMood value" },
        { "enum name not defined", Probe("x", """{ "Mood": "alert" }"""), Scene, "x", "SceneProbe.Mood", "'alert' is not a ProbeMood value" },
        { "duplicate id", "{ \"objects\": [\n  { \"id\": \"x\" },\n  { \"children\": [{ \"id\": \"x\" }] }\n] }", Scene, "x", "id", "duplicate id 'x', already used on line 2" },
        { "dangling reference", Probe("x", """{ "Peer": "ghost" }"""), Scene, "x", "SceneProbe.Peer", "no object or component with the id 'ghost'" },
        { "object lacks the component", Probe("x", """{ "Marker": "x" }"""), Scene, "x", "SceneProbe.Marker", "object 'x' has no SceneMarker component" },
        { "component of another type", Probe("x", """{ "Peer": "mark" }""", """, { "type": "SceneMarker", "id": "mark" }"""), Scene, "x", "SceneProbe.Peer", "'mark' is a SceneMarker component" },
        { "asset of another type", Probe("x", """{ "Data": "other" }"""), Scene, "x", "SceneProbe.Data", "asset 'other' is a OtherProbeData; expected a ProbeData" },
        { "object without id", """{ "objects": [{}, { "children": [{ "components": [{ "type": "Nope" }] }] }] }""", Scene, "objects[1].children[0]", "components[0].type", "not a registered" },
        { "template path", """{ "objects": [{ "template": "../Crate" }] }""", Scene, "objects[0]", "template", "not a plain template name" },
        { "template cycle", """{ "objects": [{ "template": "LoopA", "id": "loop" }] }""", "templates/LoopB.json", "back", "template", "LoopA -> LoopB -> LoopA" },
        { "override of a missing inner id", """{ "objects": [{ "template": "Crate", "id": "c", "overrides": { "hinge": { "SceneProbe": {} } } }] }""", Scene, "c", "overrides.hinge", "template 'Crate' has no object or component with the id 'hinge'" },
        { "broken template", """{ "objects": [{ "template": "Broken" }] }""", "templates/Broken.json", "(root)", "SceneProbe.Count", "expected a whole number" },
    };

    /// <summary>
    /// The error has to name the file at fault, not the scene that led there. In the cycle row the
    /// scene enters LoopA, which enters LoopB, and the report points to object 'back' in
    /// templates/LoopB.json, where LoopA would begin a second time.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_content_is_refused_naming_file_object_and_field(string what, string scene, string file, string? objectId, string? field, string problem)
    {
        // These files go in for every row, the looping and broken templates included, so a bad
        // template may cause an error only when a scene uses it.
        var content = SceneContent.Library(
            (Scene, scene),
            ("templates/Crate.json", """{ "components": [{ "type": "SceneProbe" }], "children": [{ "id": "lid" }] }"""),
            ("templates/LoopA.json", """{ "children": [{ "template": "LoopB", "id": "b" }] }"""),
            ("templates/LoopB.json", """{ "children": [{ "template": "LoopA", "id": "back" }] }"""),
            ("templates/Broken.json", """{ "components": [{ "type": "SceneProbe", "fields": { "Count": 1.5 } }] }"""),
            ("assets/other.json", """{ "type": "OtherProbeData", "fields": { "Value": 1 } }"""));

        // Only the read is expected to throw. Building the library above has to succeed even when
        // the scene text is not valid JSON.
        var error = Assert.Throws<ContentException>(() => content.ReadScene("a"));

        // Comparing the three as one tuple lets a failure print the row's label and the whole
        // message, which xUnit's plain equality check would not.
        Assert.True((file, objectId, field) == (error.File, error.ObjectId, error.Field), $"{what}: {error.Message}");
        Assert.StartsWith(file, error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        // The message must repeat what the properties hold, so that its text is enough by itself
        // to find the place.
        if (objectId is not null)
        {
            Assert.Contains($"object '{objectId}'", error.Message, StringComparison.Ordinal);
        }

        if (field is not null)
        {
            Assert.Contains($"field '{field}'", error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Files name a type by its short class name, so two classes sharing one would leave the name
    /// ambiguous. The refusal has to give both full names, which differ here only in the enclosing
    /// class.
    /// </summary>
    [Fact]
    public void Registry_refuses_two_classes_with_one_short_name_and_skips_what_files_cannot_name()
    {
        var clash = Assert.Throws<InvalidOperationException>(() => TypeRegistry.FromTypes([typeof(FirstKind.Twin), typeof(SecondKind.Twin)]));
        Assert.Contains(typeof(FirstKind.Twin).FullName!, clash.Message, StringComparison.Ordinal);
        Assert.Contains(typeof(SecondKind.Twin).FullName!, clash.Message, StringComparison.Ordinal);

        // This registry comes from a scan of the whole test assembly, which contains both Twin
        // classes, and yet it builds. The scan must therefore pass them over, while FromTypes
        // above was handed them directly.
        var types = SceneContent.Types;
        Assert.True(types.TryGetComponentType(nameof(SceneProbe), out _));
        Assert.True(types.TryGetAssetType(nameof(ProbeData), out _));
        // Refused from here on are Transform, which scenes set through position, rotation and
        // scale, an abstract base that cannot be created, the Twin hidden in an internal class,
        // and an asset class asked for as a component.
        Assert.False(types.TryGetComponentType(nameof(Transform), out _));
        Assert.False(types.TryGetComponentType(nameof(ProbeBase), out _));
        Assert.False(types.TryGetComponentType(nameof(FirstKind.Twin), out _));
        Assert.False(types.TryGetComponentType(nameof(ProbeData), out _));
    }

    /// <summary>
    /// Both texts are pasted in as raw JSON. The value of moreComponents lands right after the
    /// probe's closing brace, so it must begin with a comma. With the $$ prefix single braces are
    /// literal and double ones mark a hole.
    /// </summary>
    private static string Probe(string id, string fields, string moreComponents = "") =>
        $$"""{ "objects": [{ "id": "{{id}}", "components": [{ "type": "SceneProbe", "fields": {{fields}} }{{moreComponents}}] }] }""";

    internal static class FirstKind
    {
        public sealed class Twin : Component;
    }

    internal static class SecondKind
    {
        public sealed class Twin : Component;
    }
}
