/*
 * Measures the physics step with a thousand crates at rest, one sweeping trigger and one walking
 * mover. Driver moves the last two during each frame and Counter counts what the trigger meets.
 * After a warm-up, 600 frames are checked for allocations and contacts, and then 200 direct calls
 * to Step are timed.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace Tether.Engine.Tests.Physics;

[Collection("EngineRun")]
public sealed class BroadPhaseTests(ITestOutputHelper output)
{
    private sealed class Counter : Behaviour
    {
        public int Enters;
        public int Exits;

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Sweeps a trigger along a row of the grid and walks a mover about, as a level's frame would.</summary>
    private sealed class Driver : Behaviour
    {
        public SphereCollider Probe = null!;
        public CharacterMover Mover = null!;
        public int Frame;

        protected override void Update()
        {
            Frame++;
            // Runs from -30 to 29.9 in steps of 0.1 and starts over every 600 frames.
            var x = ((Frame % 600) * 0.1f) - 30f;
            // Z 1.5 is the centre line of row 13 of the crates: 13 × 1.5 - 18.
            Probe.Transform.Position = new Vector3(x, 0.5f, 1.5f);
            Mover.Move(new Vector3(MathF.Sin(Frame * 0.05f), 0f, MathF.Cos(Frame * 0.05f)) * 0.1f);
        }
    }

    [Fact]
    public void A_thousand_static_boxes_step_well_under_a_millisecond_and_steady_frames_allocate_nothing()
    {
        using var run = new PhysicsRun();
        run.Box("Floor", new(0f, -0.5f, 0f), new(80f, 1f, 80f));
        for (var i = 0; i < 1000; i++)
        {
            // A 40 × 25 grid of crates, 1.5 apart, each turned a little.
            run.Box("Crate" + i, new(((i % 40) * 1.5f) - 30f, 0.5f, ((i / 40) * 1.5f) - 18f), Vector3.One, yaw: i * 7f);
        }

        var probe = run.Object("Probe", new(-30f, 0.5f, 1.5f)).AddComponent<SphereCollider>();
        probe.IsTrigger = true;
        var counter = probe.SceneObject.AddComponent<Counter>();
        var mover = run.Mover("Player", new(0f, 0f, 30f));
        var driver = run.Object("Driver", Vector3.Zero).AddComponent<Driver>();
        driver.Probe = probe;
        driver.Mover = mover;

        // Warms up so that one-time allocations fall outside the measurement. It stops with the
        // probe at X 0, and 600 more frames bring it back there, so exactly one full sweep is
        // counted.
        run.Frames(300);
        var enters = counter.Enters;
        // Counts only what this thread allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var world = run.World;
        var clock = Stopwatch.StartNew();
        const int Steps = 200;
        for (var i = 0; i < Steps; i++)
        {
            world.Step(run.Runtime);
        }

        var perStep = clock.Elapsed.TotalMilliseconds / Steps;
        // Written before the assertions, so the figures are there when one of them fails.
        output.WriteLine($"{world.ColliderCount} colliders: {perStep:F4} ms per step, {allocated} bytes over 600 frames");

        Assert.Equal(0, allocated);

        // One sweep of the row meets its 40 crates once each; the probe only touches the floor.
        Assert.Equal(40, counter.Enters - enters);
        Assert.True(perStep < 1.0, $"{perStep:F3} ms per step");
    }
}
