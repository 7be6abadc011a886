/*
 * Plays a seeded random scene for 240 frames beside a plain model that compares every pair of live
 * colliders. Each frame switches some colliders off or on, moves and reshapes others, moves the
 * character movers and runs the engine. The trigger messages logged by the Heard components must
 * then equal the difference between the model's previous and current pair sets, as worded by Tell.
 * CheckQueries finally puts rays, capsules and boxes to both the world and the live list.
 */
using System.Numerics;

namespace Tether.Engine.Tests.Physics;

/// <summary>
/// Random scenes stepped for a while, with colliders that move every frame, now and then, or never,
/// that are switched off and on, resized and turned into triggers: after every step the contacts heard
/// and their order must be those of comparing every pair, and the queries must answer as a pass over
/// every collider does.
/// </summary>
[Collection("EngineRun")]
public sealed class BroadPhaseAgreementTests
{
    /// <summary>
    /// Logs each message as the receiver's name, a sign and the other collider's serial. Tell
    /// builds the same text, so the two formats must change together.
    /// </summary>
    private sealed class Heard : Behaviour
    {
        /// <summary>
        /// The same list is handed to all the listeners, so it records the order of messages across
        /// objects as well as their content.
        /// </summary>
        public List<string> Into = null!;

        protected override void OnTriggerEnter(Collider other) => Into.Add($"{Name}+{other.Serial}");

        protected override void OnTriggerExit(Collider other) => Into.Add($"{Name}-{other.Serial}");
    }

    /// <summary>
    /// The scene draws a motion by casting random.Next(3), so a new member needs a wider draw to be
    /// used.
    /// </summary>
    private enum Motion
    {
        Still,
        EveryFrame,
        NowAndThen,
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Contacts_and_queries_match_a_pass_over_every_pair(int seed)
    {
        using var run = new PhysicsRun();
        // The scene, the motion and the queries all draw from this one generator, so a seed
        // replays a failure exactly. Adding, removing or reordering a draw changes everything
        // after it.
        var random = new Random(seed);
        var heard = new List<string>();
        var colliders = new List<Collider>();
        var motions = new Dictionary<Collider, Motion>();
        var movers = new List<CharacterMover>();

        // A floor too big for the grid's cells, then shapes packed closely enough to touch often.
        var floor = run.Box("Floor", new(0f, -0.5f, 0f), new(120f, 1f, 120f));
        floor.SceneObject.AddComponent<Heard>().Into = heard;
        colliders.Add(floor);
        motions[floor] = Motion.Still;
        for (var i = 0; i < 160; i++)
        {
            var obj = run.Object("O" + i, RandomPoint(random), yaw: random.NextSingle() * 360f);
            obj.AddComponent<Heard>().Into = heard;
            // About one object in five carries two colliders, which brings in pairs on the same
            // object that must not be reported.
            var shapes = random.Next(5) == 0 ? 2 : 1;
            for (var s = 0; s < shapes; s++)
            {
                var c = AddShape(obj, random);
                colliders.Add(c);
                motions[c] = (Motion)random.Next(3);
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var mover = run.Mover("M" + i, RandomPoint(random) with { Y = 0f });
            mover.SceneObject.AddComponent<Heard>().Into = heard;
            movers.Add(mover);
            colliders.Add(mover);
            // Still keeps movers out of the random shifts; they travel only through Move.
            motions[mover] = Motion.Still;
        }

        // Pairs are stored with the lower serial first. The set sorts by first and then second
        // serial, and that is the order in which messages are expected.
        var expected = new SortedSet<(long, long)>();
        for (var frame = 0; frame < 240; frame++)
        {
            heard.Clear();
            var told = new List<string>();

            // Switching off ends a collider's pairs on the spot, in the order of the pairs.
            foreach (var c in colliders)
            {
                // Movers and the floor are tested first, so they use up no random number. Others
                // have a 1 in 150 chance per frame.
                if (c is CharacterMover || c == floor || random.Next(150) != 0)
                {
                    continue;
                }

                // Only switching off is reported at once; contacts gained by switching on wait for
                // the step.
                if (c.Enabled)
                {
                    // ToList takes a copy, because the loop removes from the set it searches.
                    foreach (var pair in expected.Where(p => p.Item1 == c.Serial || p.Item2 == c.Serial).ToList())
                    {
                        told.AddRange(Tell(colliders, pair, enter: false));
                        expected.Remove(pair);
                    }
                }

                c.Enabled = !c.Enabled;
            }

            // Compared before any step runs, so an exit that is delivered late fails here.
            Assert.Equal(told, heard);
            heard.Clear();

            foreach (var c in colliders)
            {
                // A collider that moves now and then has a 1 in 60 chance per frame, which lets it
                // rest between moves and then be picked up again.
                var moves = motions[c] == Motion.EveryFrame || (motions[c] == Motion.NowAndThen && random.Next(60) == 0);
                if (moves && c is not CharacterMover)
                {
                    c.Transform.Position += new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * 0.2f, random.NextSingle() - 0.5f);
                }

                if (c is not CharacterMover && c != floor && random.Next(400) == 0)
                {
                    Reshape(c, random);
                }
            }

            foreach (var mover in movers)
            {
                mover.Move(new Vector3(MathF.Sin((frame * 0.05f) + mover.Serial), -0.1f, MathF.Cos(frame * 0.05f)) * 0.2f);
            }

            run.Frames();

            // Placing again is a no-op for what the step placed right; a collider it missed would move here.
            var live = colliders.Where(c => c.Enabled).OrderBy(c => c.Serial).ToList();
            foreach (var c in live)
            {
                PhysicsWorld.Place(c);
            }

            var now = new SortedSet<(long, long)>();
            for (var i = 0; i < live.Count; i++)
            {
                for (var j = i + 1; j < live.Count; j++)
                {
                    var a = live[i];
                    var b = live[j];
                    // A pair counts only if at least one side acts as a trigger and the two belong
                    // to different objects. The overlap tolerance must be the world's own, or
                    // grazing contacts would differ.
                    if ((a.ActsAsTrigger || b.ActsAsTrigger) && a.SceneObject != b.SceneObject && ShapeMath.Overlaps(a.Shape, b.Shape, PhysicsWorld.OverlapTolerance))
                    {
                        now.Add((a.Serial, b.Serial));
                    }
                }
            }

            // Exits come before enters, each group in pair order. If (2, 9) ended and (1, 4)
            // began, both messages for (2, 9) come first.
            var reports = expected.Where(p => !now.Contains(p)).SelectMany(p => Tell(colliders, p, enter: false))
                .Concat(now.Where(p => !expected.Contains(p)).SelectMany(p => Tell(colliders, p, enter: true)))
                .ToList();
            Assert.True(reports.SequenceEqual(heard), $"seed {seed}, frame {frame}: heard [{string.Join(", ", heard)}], expected [{string.Join(", ", reports)}]");
            expected = now;
            // This counts pairs, whereas the log holds two messages for each change.
            Assert.Equal(expected.Count, run.World.ContactCount);

            CheckQueries(run.World, live, random, movers[frame % movers.Count], seed, frame);
        }

        // Most of the scene was left alone, so it went to rest and the step no longer looks at it.
        Assert.True(run.World.ActiveCount < colliders.Count / 2, $"{run.World.ActiveCount} of {colliders.Count} colliders still looked at every step");
    }

    /// <summary>
    /// Uses the scene's generator too, so a change in the number of queries alters later frames.
    /// </summary>
    private static void CheckQueries(PhysicsWorld world, List<Collider> live, Random random, CharacterMover mover, int seed, int frame)
    {
        var at = $"seed {seed}, frame {frame}";
        for (var q = 0; q < 4; q++)
        {
            var origin = RandomPoint(random) with { Y = 3f };
            // The first ray points straight down, which exercises zero direction components; the
            // rest slope downwards at random.
            var direction = q == 0 ? -Vector3.UnitY : GameMath.Normalize(new Vector3(random.NextSingle() - 0.5f, -0.3f, random.NextSingle() - 0.5f));
            // The last ray has no limit, and the others reach between 4 and 34 units.
            var distance = q == 3 ? float.PositiveInfinity : 4f + (random.NextSingle() * 30f);
            var hitSomething = world.Raycast(origin, direction, distance, out var hit);
            var (best, nearest) = NearestHit(live, origin, direction, distance);
            Assert.True(hitSomething == (nearest is not null), $"{at}: ray hit {hitSomething}, every collider says {nearest is not null}");
            if (nearest is not null)
            {
                Assert.Same(nearest, hit.Collider);
                // Exact equality is intended: the world may skip colliders, but must not compute a
                // different distance for the one it hits.
                Assert.Equal(best, hit.Distance);
            }

            var bottom = RandomPoint(random) with { Y = 0.5f };
            var radius = 0.2f + random.NextSingle();
            // The axis runs from height 0.5 to 1.5 and the radius from 0.2 to 1.2, so some probes
            // stay clear of the floor and others reach into it.
            var probe = ColliderShape.Round(bottom, bottom + Vector3.UnitY, radius);
            var blocked = live.Any(c => c.IsStaticSolid && c.Shape.BoundsOverlap(probe) && ShapeMath.Overlaps(c.Shape, probe, PhysicsWorld.OverlapTolerance));
            Assert.True(blocked == world.CheckCapsule(bottom, bottom + Vector3.UnitY, radius), $"{at}: capsule check");

            var min = bottom - new Vector3(radius * 3f);
            var max = bottom + new Vector3(radius * 3f);
            world.GatherSolids(min, max, mover.SceneObject);
            var solids = live.Where(c => c.IsStaticSolid && c.Shape.BoundsOverlap(min, max) && c.SceneObject != mover.SceneObject).ToList();
            // Lists are compared in order, so the world has to deliver its candidates by ascending
            // serial.
            Assert.Equal(solids, world.MoveCandidates);
        }
    }

    /// <summary>
    /// Each hit shortens the reach for the colliders after it. With equal distances the strict
    /// comparison keeps the earlier one, meaning the lower serial. Without a hit it returns the
    /// full distance and null.
    /// </summary>
    private static (float Distance, Collider? Found) NearestHit(List<Collider> live, Vector3 origin, Vector3 direction, float maxDistance)
    {
        direction = GameMath.Normalize(direction);
        var inverse = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        var best = maxDistance;
        Collider? found = null;
        foreach (var c in live)
        {
            if (!c.ActsAsTrigger && ShapeMath.RayHitsBounds(c.Shape.Min, c.Shape.Max, origin, inverse, best) &&
                ShapeMath.Raycast(c.Shape, origin, direction, best, out var distance, out _) && (found is null || distance < best))
            {
                best = distance;
                found = c;
            }
        }

        return (best, found);
    }

    /// <summary>
    /// A component near zero gives a huge finite number instead of infinity, because infinity times
    /// zero would bring NaN into the bounds test.
    /// </summary>
    private static float Inverse(float value) => MathF.Abs(value) > 1e-20f ? 1f / value : 1e20f;

    /// <summary>
    /// Words one change for both sides, the lower serial's object hearing first. Entering pair (3,
    /// 7) on objects A and B gives "A+7" and then "B+3". Single throws if a serial is missing or
    /// occurs twice.
    /// </summary>
    private static IEnumerable<string> Tell(List<Collider> colliders, (long First, long Second) pair, bool enter)
    {
        var first = colliders.Single(c => c.Serial == pair.First);
        var second = colliders.Single(c => c.Serial == pair.Second);
        var sign = enter ? "+" : "-";
        return [$"{first.SceneObject.Name}{sign}{second.Serial}", $"{second.SceneObject.Name}{sign}{first.Serial}"];
    }

    /// <summary>
    /// Spreads points over -18 to 18 in X and Z and 0 to 2 in height, well inside the floor's
    /// edges.
    /// </summary>
    private static Vector3 RandomPoint(Random random) =>
        new((random.NextSingle() - 0.5f) * 36f, random.NextSingle() * 2f, (random.NextSingle() - 0.5f) * 36f);

    private static Collider AddShape(SceneObject obj, Random random)
    {
        Collider c = random.Next(3) switch
        {
            0 => obj.AddComponent<BoxCollider>(),
            1 => obj.AddComponent<SphereCollider>(),
            _ => obj.AddComponent<CapsuleCollider>(),
        };
        c.IsTrigger = random.Next(3) == 0;
        // Reshape may flip the trigger flag just set, so about 5 in 12 new shapes end up as
        // triggers: 1/3 × 3/4 + 2/3 × 1/4.
        Reshape(c, random);
        return c;
    }

    private static void Reshape(Collider c, Random random)
    {
        c.Center = new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f);
        switch (c)
        {
            case BoxCollider box:
                // Now and then a long one, which the grid files over many cells or as a large one.
                box.Size = new Vector3(0.5f + (random.NextSingle() * (random.Next(8) == 0 ? 40f : 3f)), 0.5f + random.NextSingle(), 0.5f + (random.NextSingle() * 3f));
                break;
            case SphereCollider sphere:
                sphere.Radius = 0.3f + random.NextSingle();
                break;
            case CapsuleCollider capsule:
                capsule.Radius = 0.2f + (random.NextSingle() * 0.5f);
                capsule.Height = 1f + (random.NextSingle() * 2f);
                break;
        }

        // One reshape in four swaps trigger and solid, so contacts can begin or end without any
        // movement.
        if (random.Next(4) == 0)
        {
            c.IsTrigger = !c.IsTrigger;
        }
    }
}
