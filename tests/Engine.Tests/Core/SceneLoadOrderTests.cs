/*
 * Checks the order of callbacks and scene events when one scene replaces another. The scenes come
 * from in-memory JSON whose components append their callbacks to the static CallRecorder.Calls,
 * and the test's event handlers append to the same list. One list therefore holds the whole
 * sequence, and it must be cleared before the run starts and again before the second load.
 */
namespace Tether.Engine.Tests.Core;

public class SceneLogged : Behaviour
{
    /// <summary>
    /// Filled from the scene file's fields before Awake runs; otherwise the Awake entry would lack
    /// its label.
    /// </summary>
    public string Label = "";

    protected override void Awake() => CallRecorder.Calls.Add(Label + ".Awake");

    protected override void OnEnable() => CallRecorder.Calls.Add(Label + ".OnEnable");

    protected override void Start() => CallRecorder.Calls.Add(Label + ".Start");

    protected override void OnDisable() => CallRecorder.Calls.Add(Label + ".OnDisable");

    protected override void OnDestroy() => CallRecorder.Calls.Add(Label + ".OnDestroy");
}

[ExecutionOrder(1)]
public sealed class SceneLoggedLate : SceneLogged;

[ExecutionOrder(-1)]
public sealed class SceneLoggedEarly : SceneLogged;

[Collection("EngineRun")]
public sealed class SceneLoadOrderTests
{
    /// <summary>
    /// Second lists its objects as late, plain, early, the reverse of their execution order, so
    /// file order cannot pass for the expected result.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["scenes/First.json"] = """{"objects":[{"id":"f","name":"F","components":[{"type":"SceneLogged","fields":{"Label":"F"}}]}]}""",
        ["scenes/Second.json"] = """
            {"objects":[
              {"id":"late","components":[{"type":"SceneLoggedLate","fields":{"Label":"Late"}}]},
              {"id":"plain","components":[{"type":"SceneLogged","fields":{"Label":"Plain"}}]},
              {"id":"early","components":[{"type":"SceneLoggedEarly","fields":{"Label":"Early"}}]}
            ]}
            """,
    };

    [Fact]
    public void A_scene_load_replaces_the_scene_after_the_frame_in_a_fixed_order()
    {
        CallRecorder.Calls.Clear();
        using var run = new TestRun(ContentLibrary.FromFiles(Files, TypeRegistry.FromAssemblies(typeof(SceneLoadOrderTests).Assembly)), "First");
        var calls = CallRecorder.Calls;
        SceneManager.SceneUnloaded += s => calls.Add("unloaded " + s.Name);
        SceneManager.SceneLoaded += s => calls.Add("loaded " + s.Name);
        var kept = new SceneObject("Kept");
        SceneObject.KeepAcrossLoads(kept);
        run.Frames();
        // The handlers were added after the run started, yet they hear First being loaded: that
        // event is raised within the first frame, between OnEnable and Start.
        Assert.Equal(["F.Awake", "F.OnEnable", "loaded First", "F.Start"], calls);

        calls.Clear();
        Assert.True(SceneManager.LoadScene("Second"));
        // LoadScene only accepts the request; the old scene stays active and searchable until the
        // next step has run.
        Assert.Equal("First", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("F"));
        run.Frames();
        Assert.Equal(
            [
                "F.OnDisable", "F.OnDestroy", "unloaded First",
                "Early.Awake", "Early.OnEnable", "Plain.Awake", "Plain.OnEnable", "Late.Awake", "Late.OnEnable",
                "loaded Second",
                "Early.Start", "Plain.Start", "Late.Start",
            ],
            calls);
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
        Assert.True(kept.IsAlive());
        Assert.Null(SceneObject.Find("F"));
    }
}
