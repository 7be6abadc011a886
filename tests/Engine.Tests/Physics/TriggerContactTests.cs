/*
 * Checks when trigger contacts start and end, who is told and in which order. ContactLog
 * components added by PhysicsRun.Watch write each report into one shared list, and TakeReports
 * returns and empties it, so every comparison covers just what happened since the last call.
 * Starts appear when a frame is stepped, while switching a collider off reports its end at once.
 * Several tests also read ContactCount to see that no pair is left behind.
 */
using System.Numerics;

namespace Tether.Engine.Tests.Physics;

[Collection("EngineRun")]
public sealed class TriggerContactTests
{
    /// <summary>
    /// A sits at the origin and is a trigger; B is moved between a place where the shapes overlap and a
    /// near miss where their bounds still meet but the shapes do not, so only an exact test gets both right.
    /// </summary>
    private sealed record ShapeCase(Func<SceneObject, Collider> MakeA, Func<SceneObject, Collider> MakeB, Vector3 Overlapping, Vector3 NearMiss);

    /// <summary>
    /// Keyed by name so that the theory can pass plain strings, which xUnit can show as separate
    /// cases, and look the delegates up itself.
    /// </summary>
    private static readonly Dictionary<string, ShapeCase> Cases = new()
    {
        ["box turned 45° about Y, box"] = new(
            o => Trigger(Turned(o, 0f, 45f, 0f).AddComponent<BoxCollider>()),
            o => o.AddComponent<BoxCollider>(),
            new(0.8f, 0f, 0.8f),
            new(1f, 0f, 1f)),
        ["box tilted 45° about Z, box tilted 45° about X"] = new(
            o => Trigger(Turned(o, 0f, 0f, 45f).AddComponent<BoxCollider>()),
            o => Turned(o, 45f, 0f, 0f).AddComponent<BoxCollider>(),
            new(0f, 1.25f, 0.6f),
            new(0f, 1.36f, 0.6f)),
        ["long box (scaled, turned 90°), sphere at its corner"] = new(
            o => Trigger(Scaled(Turned(o, 0f, 90f, 0f), new(4f, 1f, 1f)).AddComponent<BoxCollider>()),
            o => o.AddComponent<SphereCollider>(),
            new(0.8f, 0f, 2.2f),
            new(0.95f, 0f, 2.3f)),
        ["box, capsule lying along X"] = new(
            o => Trigger(o.AddComponent<BoxCollider>()),
            o => Capsule(Turned(o, 0f, 0f, 90f), 0.25f, 2f),
            new(0f, 0.65f, 0.65f),
            new(0f, 0.7f, 0.7f)),
        ["upright capsule, box turned 45°"] = new(
            o => Trigger(o.AddComponent<CapsuleCollider>()),
            o => Turned(o, 0f, 45f, 0f).AddComponent<BoxCollider>(),
            new(0.6f, 0f, 0.6f),
            new(0.9f, 0f, 0.9f)),
        ["sphere scaled by 2 on its largest axis, sphere trigger"] = new(
            o => Trigger(Scaled(o, new(2f, 0.5f, 1f)).AddComponent<SphereCollider>()),
            o => Trigger(o.AddComponent<SphereCollider>()),
            new(1f, 0f, 1f),
            new(1.1f, 0f, 1.1f)),
        ["capsule, sphere beside its top cap"] = new(
            o => Trigger(o.AddComponent<CapsuleCollider>()),
            o => o.AddComponent<SphereCollider>(),
            new(0.6f, 1.2f, 0f),
            new(0.75f, 1.3f, 0f)),
        ["scaled capsule, capsule lying along Z"] = new(
            o => Trigger(Capsule(Scaled(o, new(2f, 2f, 1f)), 0.25f, 1f)),
            o => Capsule(Turned(o, 90f, 0f, 0f), 0.5f, 2f),
            new(0.7f, 1.1f, 0f),
            new(0.8f, 1.2f, 0f)),
        ["box, character mover at its corner"] = new(
            o => Trigger(o.AddComponent<BoxCollider>()),
            o => o.AddComponent<CharacterMover>(),
            new(0.8f, 0f, 0.8f),
            new(0.9f, 0f, 0.9f)),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_shape_pair_starts_and_ends_once_with_both_sides_told(string name)
    {
        // The pair goes from near miss to overlap and back, so both a false start and a missing
        // end would show in the log.
        var shapes = Cases[name];
        using var run = new PhysicsRun();
        var a = run.Object("A", Vector3.Zero);
        var colliderA = shapes.MakeA(a);
        run.Watch(a);
        var b = run.Object("B", shapes.NearMiss);
        var colliderB = shapes.MakeB(b);
        run.Watch(b);
        var typeA = colliderA.GetType().Name;
        var typeB = colliderB.GetType().Name;

        run.Frames();
        // Guards the test data: if the bounds did not meet, a bounds-only check would pass the
        // near miss as well.
        Assert.True(colliderA.Shape.BoundsOverlap(colliderB.Shape), "the near miss must be one the bounds alone would get wrong");
        Assert.Empty(run.TakeReports());

        b.Transform.Position = shapes.Overlapping;
        run.Frames();
        Assert.Equal([$"A+B.{typeB}", $"B+A.{typeA}"], run.TakeReports());

        // A lasting overlap must stay silent; only changes are reported.
        run.Frames(3);
        Assert.Empty(run.TakeReports());

        b.Transform.Position = shapes.NearMiss;
        run.Frames();
        Assert.Equal([$"A-B.{typeB}", $"B-A.{typeA}"], run.TakeReports());
    }

    public static TheoryData<string> SolidOnlyCases => ["two solid boxes", "mover flagged as trigger, solid box", "trigger and solid on one object"];

    [Theory]
    [MemberData(nameof(SolidOnlyCases))]
    public void Overlaps_without_a_trigger_between_two_objects_report_nothing(string name)
    {
        using var run = new PhysicsRun();
        var a = run.Box("A", Vector3.Zero, Vector3.One);
        run.Watch(a.SceneObject);
        switch (name)
        {
            case "two solid boxes":
                run.Watch(run.Box("B", new(0.5f, 0f, 0f), Vector3.One).SceneObject);
                break;
            // IsTrigger on a mover must not make it act as a trigger here, though it overlaps the
            // solid box.
            case "mover flagged as trigger, solid box":
                var mover = run.Object("B", new(0.5f, 0f, 0f)).AddComponent<CharacterMover>();
                mover.IsTrigger = true;
                run.Watch(mover.SceneObject);
                break;
            // The "trigger and solid on one object" case: the sphere overlaps the box, but both
            // belong to A, so they must not form a pair.
            default:
                var sphere = a.SceneObject.AddComponent<SphereCollider>();
                sphere.IsTrigger = true;
                break;
        }

        run.Frames(3);

        Assert.Empty(run.Reports);
        // An empty log alone could hide a pair that is tracked but not reported.
        Assert.Equal(0, run.World.ContactCount);
    }

    [Fact]
    public void Every_component_of_both_objects_hears_disabled_ones_too()
    {
        using var run = new PhysicsRun();
        var zone = run.Box("Zone", Vector3.Zero, new(4f, 2f, 4f), trigger: true);
        run.Watch(zone.SceneObject);
        var second = run.Watch(zone.SceneObject);
        // Disabling this log component must not silence it, unlike disabling a collider, which
        // ends its contacts.
        second.Enabled = false;
        var body = run.Object("Body", new(1f, 0f, 0f)).AddComponent<SphereCollider>();
        run.Watch(body.SceneObject);

        run.Frames();

        // Both logs on Zone write the same text, so the repeated entry is the proof that the
        // disabled one was called.
        Assert.Equal(["Zone+Body.SphereCollider", "Zone+Body.SphereCollider", "Body+Zone.BoxCollider"], run.TakeReports());
    }

    [Fact]
    public void Reports_go_ends_first_then_starts_each_by_creation_order()
    {
        using var run = new PhysicsRun();
        var left = run.Box("Left", new(-3f, 0f, 0f), Vector3.One);
        var right = run.Box("Right", new(3f, 0f, 0f), Vector3.One);
        // Created after Right although it stands to its left, so creation order and order along x
        // give different results.
        var middle = run.Box("Middle", new(0f, 0f, 0f), Vector3.One);
        foreach (var box in new[] { left, right, middle })
        {
            run.Watch(box.SceneObject);
        }

        // Created last, so the probe is the later side of each of its pairs.
        var probe = run.Object("Probe", new(-3f, 0f, 0f)).AddComponent<SphereCollider>();
        probe.IsTrigger = true;
        probe.Radius = 0.75f;
        run.Watch(probe.SceneObject);
        run.Frames();
        // Discards the start with Left, the one box the probe touches at first.
        run.TakeReports();

        // One wide sphere now covers the middle and right boxes and has left the left one.
        probe.Transform.Position = new(1.5f, 0f, 0f);
        // The probe now spans x from -1 to 4. Right and Middle are equally far from its centre, so
        // distance cannot explain their order either.
        probe.Radius = 2.5f;
        run.Frames();

        Assert.Equal(
            [
                "Left-Probe.SphereCollider", "Probe-Left.BoxCollider",
                "Right+Probe.SphereCollider", "Probe+Right.BoxCollider",
                "Middle+Probe.SphereCollider", "Probe+Middle.BoxCollider",
            ],
            run.TakeReports());
    }

    /// <summary>
    /// The flag picks the trigger's side or the solid's. The parent row exists only for the
    /// trigger, because Zone is the parent's only child.
    /// </summary>
    public static TheoryData<string, bool> Removals => new()
    {
        { "disable collider", true },
        { "disable collider", false },
        { "deactivate object", true },
        { "deactivate object", false },
        { "deactivate parent", true },
        { "destroy collider", true },
        { "destroy collider", false },
        { "destroy object", true },
        { "destroy object", false },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Taking_either_side_away_ends_the_pair_once(string how, bool triggerSide)
    {
        using var run = new PhysicsRun();
        var parent = run.Object("Parent", Vector3.Zero);
        var zone = run.Box("Zone", Vector3.Zero, new(2f, 2f, 2f), trigger: true);
        zone.Transform.SetParent(parent.Transform);
        run.Watch(zone.SceneObject);
        var body = run.Box("Body", new(0.5f, 0f, 0f), Vector3.One);
        run.Watch(body.SceneObject);
        run.Frames();
        // One start for each side, confirming that there is a pair to end.
        Assert.Equal(2, run.TakeReports().Count);

        var target = triggerSide ? (Collider)zone : body;
        var destroys = how.StartsWith("destroy", StringComparison.Ordinal);
        switch (how)
        {
            case "disable collider":
                target.Enabled = false;
                break;
            case "deactivate object":
                target.SceneObject.SetActive(false);
                break;
            case "deactivate parent":
                parent.SetActive(false);
                break;
            case "destroy collider":
                SceneObject.Destroy(target);
                break;
            default:
                SceneObject.Destroy(target.SceneObject);
                break;
        }

        // Switching off ends the pair on the spot; destruction is carried out at the end of the frame.
        if (destroys)
        {
            Assert.Empty(run.Reports);
            run.Frames();
        }

        var ended = run.TakeReports();
        var expected = new List<string>();
        var removedWhole = how is "destroy object" or "deactivate object" or "deactivate parent";
        // Only "destroy object" leaves a side out. With the trigger destroyed, just
        // "Body-Zone.BoxCollider" remains; after "destroy collider" the log components survive and
        // both sides hear the end.
        if (!(destroys && removedWhole && triggerSide))
        {
            expected.Add("Zone-Body.BoxCollider");
        }

        if (!(destroys && removedWhole && !triggerSide))
        {
            expected.Add("Body-Zone.BoxCollider");
        }

        // Destroying a whole object destroys its components before its collider goes, so only the
        // other side is left to hear; switching off leaves every component there to hear.
        Assert.Equal(expected, ended);
        Assert.Equal(0, run.World.ContactCount);

        // Further steps must neither repeat the end nor start the pair again.
        run.Frames(3);
        Assert.Empty(run.TakeReports());
    }

    [Fact]
    public void A_collider_switched_off_and_on_between_steps_starts_its_pair_again()
    {
        using var run = new PhysicsRun();
        var zone = run.Box("Zone", Vector3.Zero, new(2f, 2f, 2f), trigger: true);
        run.Watch(run.Box("Body", Vector3.Zero, Vector3.One).SceneObject);
        run.Frames();
        run.TakeReports();

        // The shapes overlap at both steps, so comparing overlaps from step to step would see no
        // change. The end has to come from the switch itself, and the next step then finds a new
        // pair.
        zone.Enabled = false;
        zone.Enabled = true;
        run.Frames();

        Assert.Equal(["Body-Zone.BoxCollider", "Body+Zone.BoxCollider"], run.TakeReports());
    }

    /// <summary>Switches the trigger it meets off in the middle of the step's reports.</summary>
    private sealed class SwitchOffOnEnter : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => other.Enabled = false;
    }

    [Fact]
    public void A_reaction_that_switches_a_trigger_off_leaves_no_start_without_an_end()
    {
        using var run = new PhysicsRun();
        var first = run.Box("First", new(-0.5f, 0f, 0f), Vector3.One);
        // Zone is switched off while the step is still handing out reports, with the start for
        // Second yet to come.
        first.SceneObject.AddComponent<SwitchOffOnEnter>();
        run.Watch(first.SceneObject);
        var second = run.Box("Second", new(0.5f, 0f, 0f), Vector3.One);
        run.Watch(second.SceneObject);
        var zone = run.Box("Zone", Vector3.Zero, new(3f, 1f, 1f), trigger: true);
        run.Watch(zone.SceneObject);

        // The second step would bring out a late start with Second or a repeated end.
        run.Frames(2);

        // First hears the start and ends the trigger there and then; the start pending with Second is dropped.
        Assert.Equal(["First+Zone.BoxCollider", "Zone+First.BoxCollider", "First-Zone.BoxCollider", "Zone-First.BoxCollider"], run.TakeReports());
        Assert.Equal(0, run.World.ContactCount);
    }

    /// <summary>
    /// Returns the collider so that a case's delegate can create and flag it in one expression.
    /// </summary>
    private static Collider Trigger(Collider collider)
    {
        collider.IsTrigger = true;
        return collider;
    }

    /// <summary>
    /// Sets the whole rotation, in degrees, rather than adding to the current one. It and Scaled
    /// return the object so that calls can be nested.
    /// </summary>
    private static SceneObject Turned(SceneObject obj, float x, float y, float z)
    {
        obj.Transform.Rotation = GameMath.Euler(x, y, z);
        return obj;
    }

    private static SceneObject Scaled(SceneObject obj, Vector3 scale)
    {
        obj.Transform.LocalScale = scale;
        return obj;
    }

    /// <summary>
    /// Radius and height are given before scaling; the object's scale then applies on top.
    /// </summary>
    private static CapsuleCollider Capsule(SceneObject obj, float radius, float height)
    {
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        return capsule;
    }
}
