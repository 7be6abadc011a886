/*
 * Plays named states on a small puppet and checks the pose that the animator leaves on its parts
 * after stepped frames. The puppet's two layers let one test follow a blend on the arm while the
 * other checks that arm and legs switch apart. Poses are read back from local rotations as signed
 * angles, and the walk's speed is measured by counting how often a leg turns back. Frames last
 * 1/60 s, so the expected angles and counts follow from frame numbers.
 */
using System.Numerics;
using Tether.Engine.Tests.Core;

namespace Tether.Engine.Tests.Animation;

[Collection("EngineRun")]
public sealed class AnimatorTests
{
    private sealed record Puppet(Animator Animator, Transform Arm, Transform LegL, Transform LegR);

    // An arm on its own layer with a raised and a lowered pose; two legs on another with a walk and a stand.
    private static Puppet MakePuppet()
    {
        var root = new SceneObject("Puppet");
        var arm = Part(root, "arm");
        var legL = Part(root, "legL");
        var legR = Part(root, "legR");
        var animator = root.AddComponent<Animator>();
        animator.Parameters.Add(new NamedFloat { Name = "pace", Value = 1f });
        animator.Clips.AddRange(
        [
            new AnimationClip { State = "Up", Layer = "arms", Parts = [new AnimationPartPose { Part = arm, Rotation = new Vector3(-80, 0, 0) }] },
            new AnimationClip { State = "Down", Layer = "arms", Parts = [new AnimationPartPose { Part = arm }] },
            new AnimationClip
            {
                State = "Walk", Layer = "legs", Rate = 1f, RateParameter = "pace",
                Parts =
                [
                    new AnimationPartPose { Part = legL, SwingAmplitude = 30f },
                    new AnimationPartPose { Part = legR, SwingAmplitude = 30f, SwingPhase = 180f },
                ],
            },
            new AnimationClip { State = "Stand", Layer = "legs" },
        ]);
        return new Puppet(animator, arm, legL, legR);
    }

    private static Transform Part(SceneObject root, string name)
    {
        var part = new SceneObject(name).Transform;
        // Keeping the local placement makes the offset set next the part's resting position
        // relative to the root.
        part.SetParent(root.Transform, keepWorldPlacement: false);
        part.LocalPosition = new Vector3(0, 1, 0);
        return part;
    }

    // Signed turn about the local x axis, degrees; negative lifts the part's forward upward.
    private static float Pitch(Transform t)
    {
        // A turn of -80 degrees takes the unit z axis to about (0, 0.98, 0.17), so the arctangent
        // of (-0.98, 0.17) gives -80 back.
        var f = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        return MathF.Atan2(-f.Y, f.Z) * GameMath.Rad2Deg;
    }

    [Fact]
    public void A_state_change_is_spread_over_the_blend_time_and_starts_from_where_the_part_is()
    {
        using var run = new TestRun();
        var puppet = MakePuppet();
        puppet.Animator.Play("Up");
        var seen = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            // One frame at a time, so seen[i] holds the pitch after i + 1 steps of the blend.
            run.Frames();
            seen.Add(Pitch(puppet.Arm));
        }

        // 0.15 s at 60 frames a second: nine even steps, none of them a jump to the end.
        Assert.InRange(seen[0], -10f, -7f);
        // Stops at seen[7], the eighth step, since the ninth reaches the goal and later frames
        // stay there. An even step is -80 / 9, about -8.9 degrees, which puts seen[7] near -71.
        for (var i = 1; i < 8; i++)
        {
            Assert.True(seen[i] < seen[i - 1], $"frame {i}: {seen[i]} after {seen[i - 1]}");
        }

        Assert.True(seen[7] > -79f, $"the blend finished early: {seen[7]}");
        Assert.Equal(-80f, seen[11], 2);
        // The clip gives the arm a rotation but no position, so the blend must leave its placement
        // alone.
        Assert.Equal(new Vector3(0, 1, 0), puppet.Arm.LocalPosition);

        // Reversing half-way carries on from the current pose instead of snapping back to the start of either.
        puppet.Animator.Play("Down");
        // Four of nine steps back from -80 leave the arm near -44. The next blend has about 36
        // degrees to cover, so its first step is near -4; a restart from the lowered pose would
        // give a positive difference instead.
        run.Frames(4);
        var halfDown = Pitch(puppet.Arm);
        puppet.Animator.Play("Up");
        run.Frames();
        var next = Pitch(puppet.Arm);
        Assert.InRange(halfDown, -50f, -30f);
        Assert.InRange(next - halfDown, -8f, -1f);
        run.Frames(10);
        Assert.Equal(-80f, Pitch(puppet.Arm), 2);
    }

    [Fact]
    public void Layers_switch_independently_and_the_walk_keeps_pace_with_its_parameter()
    {
        using var run = new TestRun();
        var puppet = MakePuppet();
        var animator = puppet.Animator;
        // The value comes from the parameter added to the puppet; a name without an entry reads as
        // zero.
        Assert.Equal(1f, animator.GetFloat("pace"));
        Assert.Equal(0f, animator.GetFloat("never set"));

        animator.Play("Up");
        animator.Play("Walk");
        run.Frames(30);
        // Both states were played, and the current state is the later one whatever its layer. The
        // arm's state has to be asked for by layer.
        Assert.Equal("Walk", animator.CurrentState);
        Assert.Equal("Up", animator.StateOf("arms"));
        Assert.Equal(-80f, Pitch(puppet.Arm), 2);
        // The half-turn of phase between the legs makes their angles opposite.
        Assert.Equal(-Pitch(puppet.LegL), Pitch(puppet.LegR), 2);

        // 120 frames are two seconds. At one swing cycle a second that is two cycles with two
        // turning points each, so 4; doubling the pace gives 8, and a pace of zero leaves no
        // turning points.
        Assert.Equal(4, SwingReversals(run, puppet.LegL, frames: 120));
        animator.SetFloat("pace", 2f);
        Assert.Equal(8, SwingReversals(run, puppet.LegL, frames: 120));
        animator.SetFloat("pace", 0f);
        Assert.Equal(0, SwingReversals(run, puppet.LegL, frames: 120));

        // This clip lists no parts, yet the legs must come back to zero rather than keep their
        // last walking angle. Twelve frames outlast the nine of the blend.
        animator.Play("Stand");
        run.Frames(12);
        Assert.Equal(0f, Pitch(puppet.LegL), 2);
        Assert.Equal(0f, Pitch(puppet.LegR), 2);

        // An unknown state leaves the current one in place and is reported as a warning.
        animator.Play("Fly");
        Assert.Equal("Stand", animator.CurrentState);
        Assert.Contains(run.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Fly'", StringComparison.Ordinal));
    }

    // How often the part's swing changes direction over the frames.
    private static int SwingReversals(TestRun run, Transform part, int frames)
    {
        var count = 0;
        var last = Pitch(part);
        // Zero means that no direction is known yet, so the first movement is not counted as a
        // reversal.
        var lastStep = 0f;
        for (var i = 0; i < frames; i++)
        {
            run.Frames();
            var now = Pitch(part);
            var step = now - last;
            if (step != 0f && lastStep != 0f && MathF.Sign(step) != MathF.Sign(lastStep))
            {
                count++;
            }

            // A frame without movement keeps the earlier direction, so a swing that rests at its
            // peak and then turns back still counts once.
            if (step != 0f)
            {
                lastStep = step;
            }

            last = now;
        }

        return count;
    }
}
