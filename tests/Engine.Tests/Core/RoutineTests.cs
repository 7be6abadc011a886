/*
 * Checks when routines advance, wait, nest and end, measured in frames of a stepped engine run.
 * Host supplies the routines and writes each step they reach, mostly with its frame number, to
 * Steps. Each test steps one frame before starting a routine, so routines begin in frame 1 and
 * expected numbers count from there.
 */
using System.Collections;

namespace Tether.Engine.Tests.Core;

[Collection("EngineRun")]
public sealed class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Steps = [];

        public IEnumerator Waits(float seconds)
        {
            Steps.Add($"begin@{Time.FrameCount}");
            yield return new WaitForSeconds(seconds);
            Steps.Add($"end@{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Steps.Add("outer");
            yield return Inner();
            Steps.Add($"outer again@{Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return null;
            Steps.Add($"inner done@{Time.FrameCount}");
        }
    }

    [Theory]
    [InlineData(0.01f, 2)] // one 1/60 s frame covers 0.01 s
    [InlineData(0.5f, 31)] // 30 frames of 1/60 s are exactly 0.5 s
    [InlineData(0f, 2)] // even a zero wait lasts until the next frame
    public void A_scaled_wait_ends_at_the_first_frame_at_which_the_time_has_passed(float seconds, int endFrame)
    {
        using var run = new TestRun();
        var host = new SceneObject("H").AddComponent<Host>();
        run.Frames();
        host.StartRoutine(host.Waits(seconds));
        // StartRoutine runs the body up to its first yield at once, so the first step is there
        // before another frame is stepped.
        Assert.Equal(["begin@1"], host.Steps);
        run.Frames(40);
        Assert.Equal(["begin@1", $"end@{endFrame}"], host.Steps);
    }

    [Fact]
    public void Waits_stand_still_while_time_scale_is_zero()
    {
        using var run = new TestRun();
        var host = new SceneObject("H").AddComponent<Host>();
        run.Frames();
        host.StartRoutine(host.Waits(0.1f));
        Time.TimeScale = 0f;
        run.Frames(100);
        Assert.Single(host.Steps);
        Time.TimeScale = 1f;
        // 0.1 s is six frames of 1/60 s; the seventh leaves room for rounding in the summed time.
        run.Frames(7);
        Assert.Equal(2, host.Steps.Count);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        using var run = new TestRun();
        var host = new SceneObject("H").AddComponent<Host>();
        run.Frames();
        host.StartRoutine(host.Outer());
        Assert.Equal(["outer", "inner"], host.Steps);
        run.Frames();
        Assert.Equal(["outer", "inner", "inner done@2", "outer again@2"], host.Steps);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void A_routine_ends_with_its_owner(string how)
    {
        using var run = new TestRun();
        var host = new SceneObject("H").AddComponent<Host>();
        run.Frames();
        var routine = host.StartRoutine(host.Waits(0.05f));
        switch (how)
        {
            case "destroy": SceneObject.Destroy(host.SceneObject); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            default: host.StopAllRoutines(); break;
        }

        run.Frames(10);
        // Switching the object on again shows that the routine was ended, not paused. Its 0.05 s
        // wait is three frames, so ten would let a surviving routine write its end step.
        if (how == "deactivate")
        {
            host.SceneObject.SetActive(true);
            run.Frames(10);
        }

        Assert.True(routine.IsDone);
        Assert.Equal(["begin@1"], host.Steps);
    }
}
