/*
 * Pins down when the engine calls a component's reactions: at creation, within a frame, on
 * activation, on destruction and on quitting. Most tests build objects in a fresh run, step frames
 * and compare the shared call list with the exact expected order. That list is often cleared after
 * the setup, so that the comparison covers just the step under test. Small nested behaviours do
 * work inside a reaction, such as destroying an object or adding a component, to show what is
 * visible at that moment.
 */
using System.Collections;

namespace Tether.Engine.Tests.Core;

[Collection("EngineRun")]
public sealed class LifecycleTests
{
    /// <summary>
    /// The test framework makes a new instance for each test, so this empties the static list
    /// before every one.
    /// </summary>
    public LifecycleTests() => CallRecorder.Calls.Clear();

    private static List<string> Calls => CallRecorder.Calls;

    private sealed class RoutineInStart : Recording
    {
        protected override void Start()
        {
            // Records R.Start before the routine begins. The routine runs to its first yield
            // inside the call, which puts R.step1 ahead of C.Start.
            base.Start();
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            Calls.Add("R.step1");
            yield return null;
            Calls.Add("R.step2");
        }
    }

    [Fact]
    public void One_frame_runs_start_update_routines_and_late_update_in_execution_order()
    {
        using var run = new TestRun();
        new SceneObject("A").AddComponent<PlainRecording>();
        new SceneObject("B").AddComponent<EarlyRecording>();
        new SceneObject("C").AddComponent<LateOrderRecording>();
        new SceneObject("R").AddComponent<RoutineInStart>();
        // Creation runs within AddComponent, so the order is that of the calls here; execution
        // order plays no part yet.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable", "R.Awake", "R.OnEnable"], Calls);

        Calls.Clear();
        run.Frames();
        // Every Start comes before the first Update. B leads with order -5, C trails with 1, and A
        // and R, which have no order of their own, keep their creation order.
        Assert.Equal(
            [
                "B.Start", "A.Start", "R.Start", "R.step1", "C.Start",
                "B.Update", "A.Update", "R.Update", "C.Update",
                "B.LateUpdate", "A.LateUpdate", "R.LateUpdate", "C.LateUpdate",
            ],
            Calls);

        Calls.Clear();
        run.Frames();
        // The routine resumes between the updates and the late updates, and Start is not repeated.
        Assert.Equal(
            ["B.Update", "A.Update", "R.Update", "C.Update", "R.step2", "B.LateUpdate", "A.LateUpdate", "R.LateUpdate", "C.LateUpdate"],
            Calls);
    }

    [Fact]
    public void A_construction_batch_creates_by_execution_order_after_everything_is_built()
    {
        using var run = new TestRun();
        // From here until the batch ends, added components are held back without Awake or
        // OnEnable.
        run.Runtime.BeginConstruction();
        var a = new SceneObject("A");
        a.AddComponent<LateOrderRecording>();
        a.AddComponent<PlainRecording>();
        new SceneObject("B").AddComponent<EarlyRecording>();
        Assert.Empty(Calls);
        run.Runtime.EndConstruction();
        // The two A pairs look alike because both recorders take the object's name: the plain one
        // goes first, then the one with order 1.
        Assert.Equal(["B.Awake", "B.OnEnable", "A.Awake", "A.OnEnable", "A.Awake", "A.OnEnable"], Calls);
        // Lookup follows the order of adding, not of waking, so the late-order recorder is found
        // first. If it were not, the null would fail the type check.
        Assert.IsType<PlainRecording>(a.GetComponent<Recording>() is LateOrderRecording ? a.GetComponent<PlainRecording>() : null);
    }

    private sealed class DestroysInUpdate : Behaviour
    {
        public SceneObject? Victim;
        public bool SawVictimAlive;
        public bool FoundVictim;

        protected override void Update()
        {
            if (Victim.IsAlive())
            {
                // Destroying is a request here: the two lines after it record that the victim
                // still counts as alive and can still be found in the same frame.
                SceneObject.Destroy(Victim);
                SawVictimAlive = Victim.IsAlive();
                FoundVictim = SceneObject.FindFirstOfType<PlainRecording>() is not null && SceneObject.Find("Victim") is not null;
            }
        }
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_then_reads_as_absent()
    {
        using var run = new TestRun();
        var victim = new SceneObject("Victim");
        victim.AddComponent<PlainRecording>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(victim.Transform);
        child.AddComponent<PlainRecording>();
        var killer = new SceneObject("Killer").AddComponent<DestroysInUpdate>();
        killer.Victim = victim;
        run.Frames();

        Assert.True(killer.SawVictimAlive);
        Assert.True(killer.FoundVictim);
        Assert.False(victim.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(victim.GetComponent<PlainRecording>().IsAlive());
        Assert.Null(SceneObject.Find("Victim"));
        Assert.Null(SceneObject.FindFirstOfType<PlainRecording>());
        // The check accepts a null reference, so callers need no null test of their own.
        EngineObject? nothing = null;
        Assert.False(nothing.IsAlive());

        // The victim's own update ran before the killer's (creation order); nothing runs after the request.
        var tail = Calls.SkipWhile(c => c != "Victim.LateUpdate" && c != "Child.OnDisable").ToList();
        // Children go before their parent, and each object is disabled before it is destroyed. Had
        // the victim's late update still run, the tail would start with it and the comparison
        // would fail.
        Assert.Equal(["Child.OnDisable", "Child.OnDestroy", "Victim.OnDisable", "Victim.OnDestroy"], tail);
        Calls.Clear();
        run.Frames();
        Assert.Empty(Calls);
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_hides_it_from_finds_and_awake_waits_for_activation()
    {
        using var run = new TestRun();
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<PlainRecording>();
        run.Frames();
        Calls.Clear();

        // Reported within the call, without a frame in between. The child's own flag stays true;
        // it is inactive through its parent.
        parent.SetActive(false);
        Assert.Equal(["C.OnDisable"], Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("C"));
        Assert.Null(SceneObject.FindFirstOfType<PlainRecording>());

        var late = new SceneObject("L");
        late.SetActive(false);
        // Added to an inactive object, this component gets no Awake, even after a frame has
        // passed.
        late.AddComponent<PlainRecording>();
        run.Frames();
        Assert.Equal(["C.OnDisable"], Calls);

        Calls.Clear();
        parent.SetActive(true);
        late.SetActive(true);
        run.Frames();
        // Waking and enabling happen inside the SetActive calls, while L.Start waits for the
        // frame. C has no Start here because it had its own in the first frame.
        Assert.Equal(["C.OnEnable", "L.Awake", "L.OnEnable", "L.Start", "C.Update", "L.Update", "C.LateUpdate", "L.LateUpdate"], Calls);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_start_waits_until_it_is_enabled()
    {
        using var run = new TestRun();
        var obj = new SceneObject("X");
        var rec = obj.AddComponent<PlainRecording>();
        // Disabled before the first frame, so Start has not run yet; two frames pass without it,
        // and it comes once the component is enabled again.
        rec.Enabled = false;
        run.Frames(2);
        Assert.Equal(["X.Awake", "X.OnEnable", "X.OnDisable"], Calls);
        Calls.Clear();
        rec.Enabled = true;
        run.Frames();
        Assert.Equal(["X.OnEnable", "X.Start", "X.Update", "X.LateUpdate"], Calls);
    }

    private sealed class Needed : Behaviour
    {
        protected override void Awake() => Calls.Add("Needed.Awake");
    }

    [RequireComponent(typeof(Needed))]
    private sealed class Needy : Behaviour
    {
        public Needed? Found;
        public PlainRecording? AddedDuringAwake;

        protected override void Awake()
        {
            Found = GetComponent<Needed>();
            // The added component is woken and enabled before this call returns, so its entries
            // precede the closing one below.
            AddedDuringAwake = AddComponent<PlainRecording>();
            Calls.Add("Needy.Awake done");
        }
    }

    [Fact]
    public void Adding_a_component_adds_what_it_requires_and_runs_creation_within_the_call()
    {
        using var run = new TestRun();
        var obj = new SceneObject("O");
        var needy = obj.AddComponent<Needy>();
        Assert.NotNull(needy.Found);
        Assert.Same(needy.Found, obj.GetComponent<Needed>());
        Assert.Equal(["Needed.Awake", "O.Awake", "O.OnEnable", "Needy.Awake done"], Calls);

        // The requirement is already met by the first Needed, so no second one is added.
        obj.AddComponent<Needy>();
        var all = new List<Needed>();
        obj.GetComponents(all);
        Assert.Single(all);
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_reaction_is_logged_and_the_frame_goes_on()
    {
        using var run = new TestRun();
        new SceneObject("T").AddComponent<Throws>();
        // Created after the throwing object, so its update comes later in the same frame and shows
        // that the frame was not cut short.
        new SceneObject("After").AddComponent<PlainRecording>();
        run.Frames();
        Assert.Contains("After.Update", Calls);
        Assert.Contains(run.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Focus_pause_and_quit_reach_awoken_components_on_active_objects()
    {
        using var run = new TestRun();
        new SceneObject("A").AddComponent<PlainRecording>();
        var hidden = new SceneObject("H");
        hidden.AddComponent<PlainRecording>();
        // Its component was already awake, so being inactive is what keeps the reports from it.
        hidden.SetActive(false);
        run.Frames();
        Calls.Clear();

        run.Runtime.SetFocus(false);
        // Repeats the current value and must not produce a second focus report.
        run.Runtime.SetFocus(false);
        run.Runtime.SetPaused(true);
        // Asks for the quit, which is carried out after the late updates of the next frame. A
        // later step then runs nothing. The pause does not hold back A.Update.
        App.Quit();
        Assert.False(run.Runtime.HasQuit);
        run.Frames();
        Assert.True(run.Runtime.HasQuit);
        Assert.Equal(["A.Focus(False)", "A.Pause(True)", "A.Update", "A.LateUpdate", "A.Quit"], Calls);
        Calls.Clear();
        run.Frames();
        Assert.Empty(Calls);
    }

    [Fact]
    public void Keeping_across_loads_marks_the_root()
    {
        using var run = new TestRun();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        // Called on a child, this marks the root above it and logs a warning.
        SceneObject.KeepAcrossLoads(child);
        Assert.True(root.KeptAcrossLoads);
        Assert.Contains(run.LogSink.Entries, e => e.Level == LogLevel.Warning);
    }
}
