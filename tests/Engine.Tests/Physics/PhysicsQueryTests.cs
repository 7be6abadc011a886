/*
 * Checks the ray and capsule queries of PhysicsWorld against one fixed scene of boxes, a sphere, a
 * capsule, a trigger and a mover. Scene builds it afresh for each test, and the expected distances
 * and normals in the theory data are worked out from its positions and sizes, so moving an object
 * there means recomputing the rows that reach it.
 */
using System.Numerics;

namespace Tether.Engine.Tests.Physics;

[Collection("EngineRun")]
public sealed class PhysicsQueryTests
{
    public static TheoryData<string, Vector3, Vector3, string, float, Vector3> Rays => new()
    {
        // name, origin, direction, expected collider, distance, normal
        { "nearest of two boxes, the trigger in front ignored", new(0f, 0.5f, -5f), new(0f, 0f, 1f), "Near", 3.5f, new(0f, 0f, -1f) },
        { "unnormalised direction, box face turned 45°", new(10.2f, 0.5f, 0f), new(0f, 0f, 7f), "Turned", 1f - (MathF.Sqrt(0.5f) - 0.2f), new(MathF.Sqrt(0.5f), 0f, -MathF.Sqrt(0.5f)) },
        { "sphere from above", new(-5f, 5f, 0f), new(0f, -1f, 0f), "Ball", 4f, new(0f, 1f, 0f) },
        { "capsule side", new(5f, 1f, -5f), new(0f, 0f, 1f), "Pillar", 4.5f, new(0f, 0f, -1f) },
        { "capsule cap", new(5f, 5f, 0f), new(0f, -1f, 0f), "Pillar", 2f, new(0f, 1f, 0f) },
        { "from inside a mover, past it to the floor", new(0f, 1f, -8f), new(0f, -1f, 0f), "Floor", 1f, new(0f, 1f, 0f) },
        { "a mover is solid to rays from outside", new(0f, 1f, -12f), new(0f, 0f, 1f), "Player", 3.5f, new(0f, 0f, -1f) },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_reports_the_nearest_solid_hit(string name, Vector3 origin, Vector3 direction, string expected, float distance, Vector3 normal)
    {
        using var run = Scene();

        Assert.True(run.World.Raycast(origin, direction, 100f, out var hit));

        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"{name}: normal {hit.Normal}");
        Assert.True(Vector3.Distance(origin + (Vector3.Normalize(direction) * distance), hit.Point) < 1e-3f, $"{name}: point {hit.Point}");
    }

    [Fact]
    public void Raycast_misses_beyond_its_reach_and_with_no_direction()
    {
        using var run = Scene();

        // Near's face is 3.5 away, so reaches of 3.4 and 3.6 fall on either side of it.
        Assert.False(run.World.Raycast(new(0f, 0.5f, -5f), Vector3.UnitZ, 3.4f, out _));
        Assert.True(run.World.Raycast(new(0f, 0.5f, -5f), Vector3.UnitZ, 3.6f, out _));
        Assert.False(run.World.Raycast(new(0f, 0.5f, -5f), Vector3.Zero, 100f, out _));
        Assert.False(run.World.Raycast(new(0f, 0.5f, -5f), Vector3.UnitY, 100f, out _));
    }

    /// <summary>
    /// Bottom and top are the centres of the end spheres, not the tips. At z = -1.7 a radius of 0.3
    /// reaches 0.1 into Near, at -1.85 it stops 0.05 short.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool> Capsules => new()
    {
        { new(0f, 0.5f, -1.7f), new(0f, 1.5f, -1.7f), 0.3f, true },
        { new(0f, 0.5f, -1.85f), new(0f, 1.5f, -1.85f), 0.3f, false },

        // Resting on the floor's top only touches it.
        { new(0f, 0.5f, -6f), new(0f, 1.5f, -6f), 0.5f, false },

        // Inside the trigger box and the mover only.
        { new(0f, 0.6f, -3.5f), new(0f, 0.6f, -3.5f), 0.1f, false },
        { new(0f, 1f, -8f), new(0f, 1.5f, -8f), 0.4f, false },
        { new(-5f, 1f, 0f), new(-5f, 2f, 0f), 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(Capsules))]
    public void CheckCapsule_finds_static_solids_only(Vector3 bottom, Vector3 top, float radius, bool expected)
    {
        using var run = Scene();

        Assert.Equal(expected, run.World.CheckCapsule(bottom, top, radius));
    }

    /// <summary>
    /// The caller owns the run and must dispose it. Screen stands between the first ray's origin
    /// and Near, so a query that counted triggers would hit it first.
    /// </summary>
    private static PhysicsRun Scene()
    {
        var run = new PhysicsRun();
        run.Box("Floor", new(0f, -0.5f, 0f), new(40f, 1f, 40f));
        run.Box("Screen", new(0f, 0.5f, -3.5f), new(2f, 1f, 0.2f), trigger: true);
        run.Box("Near", new(0f, 0.5f, -1f), new(2f, 1f, 1f));
        run.Box("Far", new(0f, 0.5f, 2f), new(2f, 1f, 1f));
        run.Box("Turned", new(10f, 0.5f, 1f), Vector3.One, yaw: 45f);
        // Radius 0.25 under a scale of 2 gives a world radius of 0.5, which puts the top at y = 1.
        var ball = run.Object("Ball", new(-5f, 0.5f, 0f)).AddComponent<SphereCollider>();
        ball.Radius = 0.25f;
        ball.Transform.LocalScale = new(2f, 2f, 2f);
        // With a height of 3 around y = 1.5 the capsule stands on the floor and its cap ends at y
        // = 3.
        run.Object("Pillar", new(5f, 1.5f, 0f)).AddComponent<CapsuleCollider>().Height = 3f;
        run.Mover("Player", new(0f, 0f, -8f));
        run.Frames();
        return run;
    }
}
