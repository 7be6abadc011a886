namespace Tether.Engine.Tests.Core;

/// <summary>
/// A late updater that sleeps is left out of the late updates until woken; woken before its turn in a
/// frame it still gets that turn, in its place; woken after its turn it waits for the next frame, as
/// it would have found nothing to do anyway; a destruction wakes every sleeper.
/// </summary>
[Collection("EngineRun")]
public sealed class LateSleepTests
{
    private static readonly List<string> Calls = [];

    private sealed class Sleeper : Behaviour
    {
        public void Wake() => WakeLateUpdate();

        protected override void LateUpdate()
        {
            Calls.Add(Name);
            SleepLateUpdate();
        }
    }

    private sealed class Waker : Behaviour
    {
        public Sleeper? Target;
        public bool WakeNow;

        protected override void LateUpdate()
        {
            Calls.Add(Name);
            if (WakeNow)
            {
                WakeNow = false;
                Target!.Wake();
            }
        }
    }

    [Fact]
    public void Sleepers_keep_their_place_in_the_frame_when_woken()
    {
        using var run = new TestRun();
        var first = new SceneObject("W1").AddComponent<Waker>();
        var s1 = new SceneObject("S1").AddComponent<Sleeper>();
        var s2 = new SceneObject("S2").AddComponent<Sleeper>();
        var last = new SceneObject("W2").AddComponent<Waker>();
        var early = new SceneObject("E").AddComponent<EarlySleeper>();
        first.Target = s1;
        last.Target = s2;
        var frames = new List<string>();
        void Frame()
        {
            Calls.Clear();
            run.Frames();
            frames.Add(string.Join(" ", Calls));
        }

        Frame();
        Frame();
        first.WakeNow = true;
        last.WakeNow = true;
        Frame();
        Frame();
        early.Wake();
        Frame();
        SceneObject.Destroy(new SceneObject("gone"));
        Frame();
        Frame();
        Assert.Equal(
            [
                "E W1 S1 S2 W2", // everyone's first late update
                "W1 W2", // asleep
                "W1 S1 W2", // S1 woken before its turn has it; S2 woken after its turn waits
                "W1 S2 W2",
                "E W1 W2", // woken between frames: in its execution order
                "W1 W2", // the destruction is carried out at the end of this frame
                "E W1 S1 S2 W2",
            ],
            frames);
    }

    [ExecutionOrder(-1)]
    private sealed class EarlySleeper : Behaviour
    {
        public void Wake() => WakeLateUpdate();

        protected override void LateUpdate()
        {
            Calls.Add("E");
            SleepLateUpdate();
        }
    }
}
