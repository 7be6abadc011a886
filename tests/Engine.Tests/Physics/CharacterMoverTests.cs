/*
 * Checks how a CharacterMover moves against static boxes: walls, floor seams, edges, ledges,
 * ramps, a ceiling and overlaps, and what it does while disabled. Each test builds its own scene
 * in a PhysicsRun, and most then hand the mover to a Walker, which for every frame steps the
 * runtime, adds gravity and calls Move. The mover's position, IsGrounded, CollisionFlags and
 * Velocity are then compared with values worked out from the box sizes. Step and slope limits are
 * not set here, so the rows on either side of them depend on the mover's defaults.
 */
using System.Numerics;

namespace Tether.Engine.Tests.Physics;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because PhysicsRun reaches
/// its world through the static PhysicsWorld.Current.
/// </summary>
[Collection("EngineRun")]
public sealed class CharacterMoverTests
{
    /// <summary>
    /// Must equal the step PhysicsRun.Frames passes to the runtime, or the gravity and velocity
    /// figures below no longer fit.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const float Gravity = 20f;

    /// <summary>Drives a mover the way the game does: walking, and falling only while not grounded.</summary>
    private sealed class Walker(PhysicsRun run, CharacterMover mover)
    {
        /// <summary>
        /// Downward speed in units per second, carried from frame to frame for as long as the mover
        /// stays off the ground.
        /// </summary>
        private float _fallSpeed;

        /// <summary>
        /// The callback runs after Move, so it sees the position and grounded state that this
        /// frame's motion produced.
        /// </summary>
        public void Walk(Vector3 perFrame, int frames, Action<int>? afterEach = null)
        {
            for (var i = 0; i < frames; i++)
            {
                run.Frames();
                // IsGrounded still holds the result of the previous Move. Once grounded, no
                // downward motion is requested at all, so the mover has to keep its footing by
                // itself. The first airborne frame gives 20/60 = 0.33 units per second, a drop of
                // about 0.0056.
                _fallSpeed = mover.IsGrounded ? 0f : _fallSpeed + (Gravity * Dt);
                mover.Move(perFrame - new Vector3(0f, _fallSpeed * Dt, 0f));
                afterEach?.Invoke(i);
            }
        }
    }

    /// <summary>
    /// The slab is 1 thick and its centre lies 0.5 below the wanted top, so top is the height a
    /// mover's feet rest at.
    /// </summary>
    private static BoxCollider Floor(PhysicsRun run, float top = 0f, float minX = -20f, float maxX = 20f, string name = "Floor") =>
        run.Box(name, new((minX + maxX) / 2f, top - 0.5f, 0f), new(maxX - minX, 1f, 40f));

    /// <summary>
    /// Step per frame, then wall thickness. With a step of 1 and a wall of 0.05 the mover would
    /// jump clean over the wall if only end positions were tested.
    /// </summary>
    public static TheoryData<float, float> WallHits => new()
    {
        { 0.05f, 1f },
        { 0.5f, 0.1f },
        { 1f, 0.05f },
        { 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(WallHits))]
    public void Cannot_walk_through_a_wall(float perFrame, float thickness)
    {
        using var run = new PhysicsRun();
        Floor(run);
        // Half the thickness is added to the centre so that the near face stays at z = 3 for every
        // row.
        run.Box("Wall", new(0f, 1.5f, 3f + (thickness / 2f)), new(10f, 3f, thickness));
        var mover = run.Mover("Player", Vector3.Zero);
        var walker = new Walker(run, mover);

        // Enough frames to ask for 4 units of travel, one more than the distance to the face: 80
        // frames at 0.05, 4 at 1.
        walker.Walk(new(0f, 0f, perFrame), (int)MathF.Ceiling(4f / perFrame));

        var z = mover.Transform.Position.Z;
        // The face at 3 less the capsule radius of 0.5. The lower side allows a small gap, the
        // upper side hardly any penetration.
        Assert.InRange(z, 2.5f - 0.01f, 2.5f + 1e-3f);
        Assert.True((mover.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(mover.IsGrounded);
        // Velocity has to report the motion achieved, not the motion still being requested into
        // the wall.
        Assert.InRange(mover.Velocity.Z, -0.01f, 0.01f);
    }

    /// <summary>
    /// Angle between the push and the wall's facing, then the wall's yaw, both in degrees.
    /// </summary>
    public static TheoryData<float, float> Slides => new()
    {
        { 20f, 0f },
        { 45f, 0f },
        { 70f, 0f },
        { 45f, 30f },
        { 60f, -75f },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_push_at_an_angle_into_a_wall_slides_along_it_at_the_wall_ward_speed_lost(float angle, float wallYaw)
    {
        using var run = new PhysicsRun();
        Floor(run);
        const float Thickness = 0.5f;
        var wall = run.Box("Wall", new(0f, 1.5f, 0f), new(30f, 3f, Thickness), wallYaw);
        var facing = wall.Transform.Forward;
        var along = wall.Transform.Right;
        // The mover's axis starts 1 unit from the near face, so it covers 0.5 before its side
        // touches.
        var start = -facing * ((Thickness / 2f) + 1f);
        var mover = run.Mover("Player", start);
        var a = angle * GameMath.Deg2Rad;
        // The step is 0.1 long at any angle. Only its cosine part presses into the wall; the sine
        // part should survive contact.
        var step = 0.1f * ((facing * MathF.Cos(a)) + (along * MathF.Sin(a)));

        new Walker(run, mover).Walk(step, 60);

        var end = mover.Transform.Position;
        Assert.Equal(-((Thickness / 2f) + 0.5f), Vector3.Dot(end, facing), 2);
        // 60 steps of 0.1 ask for 6 units, so at 45° about 4.24 must remain along the wall. Lost
        // or gained speed while sliding would show here.
        Assert.Equal(6f * MathF.Sin(a), Vector3.Dot(end - start, along), 1);
        Assert.Equal(0f, end.Y, 3);
    }

    [Fact]
    public void Walking_across_floor_tiles_stays_grounded_at_floor_height()
    {
        using var run = new PhysicsRun();
        for (var i = 0; i < 4; i++)
        {
            // Four tiles meet edge to edge at x = -5, 0 and 5, all with their top at 0.
            Floor(run, minX: -10f + (i * 5f), maxX: -5f + (i * 5f), name: "Tile" + i);
        }

        var mover = run.Mover("Player", new(-9f, 0f, 0f));
        var ungrounded = 0;
        var lowest = 0f;
        var highest = 0f;
        // 150 steps carry the mover from x = -9 to 6, over all three seams. The slight z motion
        // makes it cross them at an angle.
        new Walker(run, mover).Walk(new(0.1f, 0f, 0.02f), 150, _ =>
        {
            ungrounded += mover.IsGrounded ? 0 : 1;
            lowest = MathF.Min(lowest, mover.Transform.Position.Y);
            highest = MathF.Max(highest, mover.Transform.Position.Y);
        });

        Assert.Equal(0, ungrounded);
        Assert.InRange(lowest, -1e-3f, 0f);
        Assert.InRange(highest, 0f, 1e-3f);
        // 0.1 per frame at 60 frames per second is 6 units per second; the end position on the
        // next line is also 6, by -9 + 15.
        Assert.Equal(6f, mover.Velocity.X, 2);
        Assert.Equal(6f, mover.Transform.Position.X, 2);
    }

    [Fact]
    public void Walking_off_an_edge_falls_and_lands_on_the_floor_below()
    {
        using var run = new PhysicsRun();
        Floor(run, top: 0f, minX: -5f, maxX: 5f, name: "Upper");
        Floor(run, top: -2f, minX: 5f, maxX: 30f, name: "Lower");
        var mover = run.Mover("Player", Vector3.Zero);
        // NaN means "has not happened yet", so each position is recorded only once, and a landing
        // counts only after a departure.
        var leftAt = float.NaN;
        var landedAt = float.NaN;
        new Walker(run, mover).Walk(new(0.1f, 0f, 0f), 160, _ =>
        {
            var x = mover.Transform.Position.X;
            if (float.IsNaN(leftAt) && !mover.IsGrounded)
            {
                leftAt = x;
            }
            else if (!float.IsNaN(leftAt) && float.IsNaN(landedAt) && mover.IsGrounded)
            {
                landedAt = x;
            }
        });

        // It keeps its footing until its centre is clearly past the edge, then drops 2 units.
        Assert.InRange(leftAt, 5.2f, 5.6f);
        Assert.True(landedAt > leftAt);
        Assert.True(mover.IsGrounded);
        // The 2 unit fall takes about 27 frames, some 2.7 units of walking, so the landing is well
        // before the 160 frames run out.
        Assert.Equal(-2f, mover.Transform.Position.Y, 3);
        // Rolling off the edge adds a little forward travel, never takes any away.
        Assert.InRange(mover.Transform.Position.X, 16f, 16.5f);
    }

    /// <summary>
    /// The step limit must lie between 0.25 and 0.45 for these rows to hold.
    /// </summary>
    public static TheoryData<float, bool> Ledges => new()
    {
        { 0.1f, true },
        { 0.25f, true },
        { 0.45f, false },
        { 1f, false },
    };

    [Theory]
    [MemberData(nameof(Ledges))]
    public void Steps_onto_ledges_up_to_the_step_offset_and_is_stopped_by_higher_ones(float height, bool climbs)
    {
        using var run = new PhysicsRun();
        Floor(run);
        // The ledge spans x from 2 to 6, so a walk of 5 units ends on top of it unless its side
        // stops the mover.
        run.Box("Ledge", new(4f, height / 2f, 0f), new(4f, height, 4f));
        var mover = run.Mover("Player", Vector3.Zero);

        new Walker(run, mover).Walk(new(0.05f, 0f, 0f), 100);

        var end = mover.Transform.Position;
        if (climbs)
        {
            Assert.InRange(end.X, 4.5f, 5f);
            Assert.Equal(height, end.Y, 2);
        }
        else
        {
            // Stopped with the capsule's side against the ledge: 2 less the radius of 0.5.
            Assert.Equal(1.5f, end.X, 2);
            Assert.Equal(0f, end.Y, 3);
        }

        Assert.True(mover.IsGrounded);
    }

    public static TheoryData<float, bool> Drops => new()
    {
        { 0.2f, true },
        { 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Walking_down_a_drop_up_to_the_step_offset_keeps_its_footing(float drop, bool staysGrounded)
    {
        using var run = new PhysicsRun();
        Floor(run, top: 0f, minX: -5f, maxX: 2f, name: "Upper");
        Floor(run, top: -drop, minX: 2f, maxX: 20f, name: "Lower");
        var mover = run.Mover("Player", Vector3.Zero);
        var airborne = 0;

        // Counts the frames that end off the ground. The mover needs about 40 frames to reach the
        // edge at x = 2, which leaves time to land after the deeper drop.
        new Walker(run, mover).Walk(new(0.05f, 0f, 0f), 100, _ => airborne += mover.IsGrounded ? 0 : 1);

        Assert.Equal(staysGrounded, airborne == 0);
        Assert.True(mover.IsGrounded);
        Assert.Equal(-drop, mover.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The slope limit must lie between 40° and 50° for these rows to hold.
    /// </summary>
    public static TheoryData<float, bool> Ramps => new()
    {
        { 20f, true },
        { 40f, true },
        { 50f, false },
        { 70f, false },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void Walks_up_ramps_within_the_slope_limit_and_not_steeper_ones(float angle, bool climbs)
    {
        using var run = new PhysicsRun();
        Floor(run);

        // A long slab tilted about Z whose top face leaves the floor at x = 2 and rises toward +x.
        var tilt = GameMath.Euler(0f, 0f, angle);
        var along = Vector3.Transform(Vector3.UnitX, tilt);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // Going half the length up the slope and half the thickness below its surface puts the
        // slab's lower top edge exactly at (2, 0).
        var ramp = run.Box("Ramp", new Vector3(2f, 0f, 0f) + (along * 10f) - (up * 0.5f), new(20f, 1f, 4f));
        // The box builder only takes a yaw, so the tilt is set afterwards, before the first step
        // runs.
        ramp.Transform.Rotation = tilt;
        var mover = run.Mover("Player", Vector3.Zero);

        new Walker(run, mover).Walk(new(0.05f, 0f, 0f), 120);

        var end = mover.Transform.Position;
        Assert.True(mover.IsGrounded);
        if (climbs)
        {
            Assert.True(end.Y > 0.5f, $"stayed at {end}");
            var surface = (end.X - 2f) * MathF.Tan(angle * GameMath.Deg2Rad);
            // A round capsule bottom touches a slope beside its lowest point, so the feet hang
            // above the surface straight below them. With a radius of 0.5 at 40° that is 0.5 *
            // (1.305 - 1), about 0.15.
            var lift = mover.Radius * ((1f / MathF.Cos(angle * GameMath.Deg2Rad)) - 1f);
            Assert.Equal(surface + lift, end.Y, 2);
        }
        else
        {
            Assert.InRange(end.Y, -1e-3f, 1e-3f);
            // The capsule's round bottom meets the slope just before the ramp's foot: at 50° its
            // axis stops near x = 1.77, at 70° near 1.65.
            Assert.InRange(end.X, 1f, 2f);
        }
    }

    /// <summary>
    /// Each motion is 1 unit along one axis, longer than the gap on that side, so it touches
    /// exactly one surface.
    /// </summary>
    public static TheoryData<Vector3, CollisionFlags> Touches => new()
    {
        { new(0f, 0f, 1f), CollisionFlags.Sides },
        { new(0f, 1f, 0f), CollisionFlags.Above },
        { new(0f, -1f, 0f), CollisionFlags.Below },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Flags_tell_which_side_touched(Vector3 motion, CollisionFlags expected)
    {
        using var run = new PhysicsRun();
        Floor(run);
        run.Box("Wall", new(0f, 1f, 1.25f), new(4f, 2f, 0.5f));
        run.Box("Ceiling", new(0f, 2.75f, 0f), new(4f, 0.5f, 4f));

        // Hovering 0.2 above the floor, 0.3 from the wall and 0.3 below the ceiling.
        var mover = run.Mover("Player", new(0f, 0.2f, 0.2f));
        run.Frames();

        var flags = mover.Move(motion);

        Assert.Equal(expected, flags);
        Assert.Equal(expected, mover.CollisionFlags);
    }

    [Fact]
    public void Starting_inside_a_box_pushes_out_the_shortest_way_and_teleports_are_not_swept()
    {
        using var run = new PhysicsRun();
        Floor(run);
        run.Box("Crate", new(0f, 0.5f, 3f), new(2f, 1f, 2f));
        var mover = run.Mover("Player", Vector3.Zero);
        run.Frames();

        // Past the crate in one jump: nothing in between stops it.
        mover.Transform.Position = new(0f, 0f, 6f);
        // A zero motion is enough to have overlaps resolved, and no step runs between the teleport
        // and this call.
        mover.Move(Vector3.Zero);
        Assert.Equal(new Vector3(0f, 0f, 6f), mover.Transform.Position);

        // Sunk 0.2 into the crate's side, then with its axis 0.2 inside the crate.
        foreach (var x in new[] { -1.3f, -0.8f })
        {
            mover.Transform.Position = new(x, 0f, 3f);
            mover.Move(Vector3.Zero);
            // From x = -0.8 the way out through the side is 0.7, shorter than 1 upward or 1.5
            // along z, so both starts must end at -1 - 0.5.
            Assert.Equal(new Vector3(-1.5f, 0f, 3f), Round(mover.Transform.Position));
        }
    }

    /// <summary>
    /// Drops the tiny remainder a push-out may leave, so that whole vectors can be compared
    /// exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void Disabled_it_does_not_move_logs_nothing_and_leaves_its_trigger_contacts()
    {
        using var run = new PhysicsRun();
        Floor(run);
        var zone = run.Box("Zone", new(0f, 1f, 0f), new(3f, 2f, 3f), trigger: true);
        run.Watch(zone.SceneObject);
        var mover = run.Mover("Player", Vector3.Zero);
        run.Frames();
        Assert.Equal(["Zone+Player.CharacterMover"], run.TakeReports());

        mover.Enabled = false;
        // No step has run since the mover was disabled, so the exit must be reported by the switch
        // itself.
        Assert.Equal(["Zone-Player.CharacterMover"], run.TakeReports());
        for (var i = 0; i < 10; i++)
        {
            run.Frames();
            Assert.Equal(CollisionFlags.None, mover.Move(new(0.5f, 0f, 0f)));
        }

        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.Empty(run.TakeReports());
        Assert.Empty(run.LogSink.Entries);

        // The disabled calls must leave no stored motion behind: after one Move the mover stands
        // at 0.5, not further along.
        mover.Enabled = true;
        run.Frames();
        mover.Move(new(0.5f, 0f, 0f));
        Assert.Equal(0.5f, mover.Transform.Position.X, 3);
        Assert.Equal(["Zone+Player.CharacterMover"], run.TakeReports());
    }
}
