/*
 * Runs the engine on small in-memory scenes and checks what loading makes of them: field values,
 * hierarchy, references, template instances and the handling of a scene that cannot be read. Each
 * test builds a library, starts the runtime through SceneContent.Start, which also takes one step,
 * and then looks at live objects. SceneProbe records in Awake what it could see, which is how the
 * tests tell that values and references were set before Awake ran. Warnings and errors end up in
 * the memory log, which is expected to be empty unless a failure is being tested.
 */
using System.Numerics;

namespace Tether.Engine.Tests.Scenes;

[Collection("EngineRun")]
public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// The root's Peer names a component id inside the template, so each instance has to resolve it
    /// to its own lid and not to that of another crate. Count, Text and Numbers give the tests
    /// something to override or to compare between instances.
    /// </summary>
    private const string Crate = """
        {
          "id": "body", "name": "CrateBody",
          "components": [{ "type": "SceneProbe", "fields": { "Count": 1, "Peer": "lidProbe", "Numbers": [1, 2] } }],
          "children": [
            { "id": "lid", "position": [0, 1, 0],
              "components": [{ "type": "SceneProbe", "id": "lidProbe", "fields": { "Text": "closed" } }] }
          ]
        }
        """;

    private readonly MemoryLogSink _log = new();
    private EngineRuntime? _runtime;

    /// <summary>
    /// The field is still null if a test fails before the engine has started. Shutting down matters
    /// to the next test, because the scene state is reached through static classes.
    /// </summary>
    public void Dispose() => _runtime?.Shutdown();

    /// <summary>
    /// The values given to the probe differ from its class defaults, so a field that was skipped
    /// would show. Text, for instance, starts as "unset" and is set to null, and _baseSecret starts
    /// at -1 and is set to 4. Big is 9000000000, which does not fit in 32 bits.
    /// </summary>
    [Fact]
    public void Scene_sets_placements_hierarchy_and_every_field_kind_before_awake()
    {
        var content = SceneContent.Library(
            ("scenes/a.json", """
                {
                  "comment": "the probe comes first so that its references all point further down",
                  "objects": [
                    { "id": "probe", "name": "Probe", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                      "components": [{ "type": "SceneProbe", "id": "mainProbe", "fields": {
                        "Flag": true, "Count": -7, "Big": 9000000000, "Speed": 2.5, "Precise": 0.125, "Text": null,
                        "Mood": "Alert", "MoodByNumber": 5,
                        "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Turn": [0, 90, 0],
                        "Tint": [1, 0.5, 0], "HexTint": "#FF000080",
                        "Numbers": [3, 1, 2], "Words": ["a", "b"],
                        "Settings": { "Label": "custom", "Steps": [4, 5], "Range": { "Min": 1, "Max": 2 } },
                        "Range": { "Max": 9 },
                        "Data": "moon",
                        "TargetObject": "lamp", "TargetTransform": "lamp", "Marker": "gate", "Peer": "peerProbe",
                        "Path": ["room", "lamp"],
                        "_baseSecret": 4,
                        "comment": "a note, not a field"
                      } }] },
                    { "id": "room", "position": [10, 0, 0], "scale": [1, 2, 1],
                      "children": [
                        { "id": "lamp", "name": "Lamp", "position": [0, 3, 0],
                          "components": [{ "type": "SceneProbe", "id": "peerProbe", "enabled": false, "fields": { "Text": "peer" } }] },
                        { "id": "gate", "active": false, "components": [{ "type": "MarkedProbe" }] }
                      ] }
                  ]
                }
                """),
            ("assets/moon.json", """{ "type": "ProbeData", "fields": { "Gravity": 1.6, "Tags": ["grey"], "Next": "sun" } }"""),
            ("assets/sun.json", """{ "type": "ProbeData", "fields": { "Gravity": 274 } }"""));

        _runtime = SceneContent.Start(content, "a", _log);

        Assert.Empty(_log.Entries);
        var probe = SceneContent.On<SceneProbe>("Probe");
        var transform = probe.Transform;
        Assert.Equal(new Vector3(1, 2, 3), transform.LocalPosition);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2), transform.LocalScale);
        // The dot product of two unit quaternions nears 1 when they agree, so this allows for
        // rounding where an exact comparison might not.
        Assert.True(Quaternion.Dot(GameMath.Euler(0, 90, 0), transform.LocalRotation) > 0.9999f);

        Assert.True(probe.Flag);
        Assert.Equal(-7, probe.Count);
        Assert.Equal(9_000_000_000L, probe.Big);
        Assert.Equal(2.5f, probe.Speed);
        Assert.Equal(0.125, probe.Precise);
        Assert.Null(probe.Text);
        Assert.Equal(ProbeMood.Alert, probe.Mood);
        Assert.Equal(ProbeMood.Angry, probe.MoodByNumber);
        Assert.Equal(new Vector2(1, 2), probe.V2);
        Assert.Equal(new Vector3(1, 2, 3), probe.V3);
        Assert.Equal(new Vector4(1, 2, 3, 4), probe.V4);
        Assert.True(Quaternion.Dot(GameMath.Euler(0, 90, 0), probe.Turn) > 0.9999f);
        // Three numbers leave alpha at 1. The hex text below ends in an alpha byte: 80 is 128 of
        // 255, about 0.502.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), probe.Tint);
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), probe.HexTint);
        Assert.Equal([3, 1, 2], probe.Numbers);
        Assert.Equal(["a", "b"], probe.Words);
        // Level is not in the file and keeps its class default of 1, so a nested object is filled
        // in over its defaults.
        Assert.Equal(("custom", 1, 2f), (probe.Settings!.Label, probe.Settings.Level, probe.Settings.Range.Max));
        Assert.Equal([4, 5], probe.Settings.Steps);
        Assert.Equal((0f, 9f), (probe.Range.Min, probe.Range.Max));
        Assert.Equal(4f, probe.BaseSecret);

        // Assets are shared, and may name other assets.
        Assert.Same(content.ReadAsset<ProbeData>("moon"), probe.Data);
        Assert.Equal(("moon", 1.6f, "sun", 274f), (probe.Data!.Name, probe.Data.Gravity, probe.Data.Next!.Name, probe.Data.Next.Gravity));

        var lamp = probe.TargetObject!;
        var room = lamp.Transform.Parent!;
        // The room has an id but no name in the file, so the id serves as its name.
        Assert.Equal("room", room.SceneObject.Name);
        // The lamp sits 3 up inside a room at x 10 whose y scale is 2, so its world height is 3 ×
        // 2 = 6.
        Assert.Equal(new Vector3(10, 6, 0), lamp.Transform.Position);
        Assert.Same(lamp.Transform, probe.TargetTransform);
        Assert.Equal([room, lamp.Transform], probe.Path);
        Assert.Same(lamp.GetComponent<SceneProbe>(), probe.Peer);

        // The marker on the inactive gate is the one its MarkedProbe required.
        var gate = _runtime.Objects.Single(o => o.Name == "gate");
        Assert.False(gate.ActiveSelf);
        Assert.Same(gate.GetComponent<SceneMarker>(), probe.Marker);

        // This text was put together inside Awake. It holds the peer's own Text, though the lamp
        // comes later in the file, so the lamp must have been created and filled in before the
        // probe woke.
        Assert.Equal("speed=2.5 marker=gate peer=Lamp:peer settings=custom data=moon target=Lamp", probe.SeenAtAwake);
        Assert.Equal(1, probe.EnableCount);
        // A component disabled in the file still gets Awake, but not OnEnable.
        Assert.False(probe.Peer!.Enabled);
        Assert.NotNull(probe.Peer.SeenAtAwake);
        Assert.Equal(0, probe.Peer.EnableCount);
    }

    /// <summary>
    /// Covers the ways an override can address its target: an object id followed by a component
    /// type, (root) for the outermost object, or a component id followed directly by fields. From
    /// outside, an inner object is reached through the instance, as in crateA/lidProbe, because
    /// both crates contain the same inner ids.
    /// </summary>
    [Fact]
    public void Template_instances_take_overrides_and_keep_their_own_inner_references()
    {
        var content = SceneContent.Library(
            ("templates/Crate.json", Crate),
            ("scenes/a.json", """
                { "objects": [
                  { "template": "Crate", "id": "crateA", "name": "Crate A", "position": [5, 0, 0],
                    "overrides": {
                      "lid": { "SceneProbe": { "Text": "open" } },
                      "(root)": { "SceneProbe": { "Count": 2 } }
                    },
                    "add": [{ "type": "SceneMarker", "fields": { "Tag": "a" } }] },
                  { "template": "Crate", "id": "crateB", "overrides": { "lidProbe": { "Text": "shut" } } },
                  { "id": "watcher", "components": [{ "type": "SceneProbe",
                    "fields": { "Peer": "crateA/lidProbe", "TargetTransform": "crateB/lid", "Marker": "crateA" } }] }
                ] }
                """));

        _runtime = SceneContent.Start(content, "a", _log);

        Assert.Empty(_log.Entries);
        var a = SceneContent.On<SceneProbe>("Crate A");
        // The second crate is given no name in the scene, so it keeps CrateBody from the template.
        var b = SceneContent.On<SceneProbe>("CrateBody");
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.LocalPosition);
        Assert.Equal((2, 1), (a.Count, b.Count));

        var lidA = a.Transform.GetChild(0).SceneObject.GetComponent<SceneProbe>()!;
        var lidB = b.Transform.GetChild(0).SceneObject.GetComponent<SceneProbe>()!;
        Assert.Equal(("open", "shut"), (lidA.Text, lidB.Text));
        Assert.Same(lidA, a.Peer);
        Assert.Same(lidB, b.Peer);
        // Splitting at spaces gives speed, marker and then peer=lid:open, and the part after the
        // colon is the lid's text. The override was therefore already applied when the crate woke.
        Assert.Equal("open", a.SeenAtAwake!.Split(' ')[2].Split(':')[1]);
        // With a shared array, a change made by one crate would appear in the other.
        Assert.NotSame(a.Numbers, b.Numbers);

        var watcher = SceneContent.On<SceneProbe>("watcher");
        Assert.Same(lidA, watcher.Peer);
        Assert.Same(lidB.Transform, watcher.TargetTransform);
        Assert.Equal("a", watcher.Marker!.Tag);
        Assert.Same(a.GetComponent<SceneMarker>(), watcher.Marker);
    }

    /// <summary>
    /// No step follows Instantiate here, so the children, the inner references and Awake must all
    /// be complete by the time it returns.
    /// </summary>
    [Fact]
    public void Instantiated_template_is_named_after_it_and_built_before_awake()
    {
        var content = SceneContent.Library(("templates/Crate.json", Crate), ("scenes/a.json", """{ "objects": [] }"""));
        _runtime = SceneContent.Start(content, "a", _log);

        var first = Templates.Instantiate(Templates.Load("Crate"));
        var second = Templates.Instantiate(Templates.Load("Crate"));

        Assert.Equal(("Crate(Clone)", "Crate(Clone)"), (first.Name, second.Name));
        var probe = first.GetComponent<SceneProbe>()!;
        Assert.Same(first.Transform.GetChild(0).SceneObject.GetComponent<SceneProbe>(), probe.Peer);
        Assert.Contains("peer=lid:closed", probe.SeenAtAwake, StringComparison.Ordinal);
        Assert.NotSame(probe.Peer, second.GetComponent<SceneProbe>()!.Peer);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// A new scene has to be read in full before the current one is touched, or a bad file would
    /// leave the game with no scene.
    /// </summary>
    [Fact]
    public void Scene_that_fails_to_read_leaves_the_current_scene_in_place()
    {
        var content = SceneContent.Library(
            ("scenes/a.json", """{ "objects": [{ "id": "keeper" }] }"""),
            ("scenes/broken.json", """{ "objects": [{ "id": "x", "components": [{ "type": "SceneProbe", "fields": { "Sped": 1 } }] }] }"""));
        _runtime = SceneContent.Start(content, "a", _log);
        var before = SceneManager.ActiveScene;
        var keeper = SceneObject.Find("keeper")!;
        // Comparing scenes afterwards would not be enough, since an unload and reload might look
        // alike. The count of zero and the surviving keeper object show that nothing was taken
        // down.
        var unloads = 0;
        SceneManager.SceneUnloaded += _ => unloads++;

        // True says only that the name is known. The fault inside the file is reported as a logged
        // error, not as an exception out of Step.
        Assert.True(SceneManager.LoadScene("broken"));
        _runtime.Step(1f / 60f);

        var error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.Contains("scenes/broken.json, object 'x', field 'SceneProbe.Sped'", error, StringComparison.Ordinal);
        Assert.Equal(before, SceneManager.ActiveScene);
        Assert.True(keeper.IsAlive());
        Assert.Equal([keeper], _runtime.Objects);
        Assert.Equal(0, unloads);
    }
}
