/*
 * Steps fifty updating behaviours through many frames and requires that the stepping thread
 * allocates no managed memory once the run has settled.
 */
namespace Tether.Engine.Tests.Core;

[Collection("EngineRun")]
public sealed class AllocationTests
{
    private sealed class Busy : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;

        protected override void LateUpdate() => Ticks++;
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var run = new TestRun();
        for (var i = 0; i < 50; i++)
        {
            new SceneObject("B" + i).AddComponent<Busy>();
        }

        // Gets first-frame work and other one-time allocations out of the way before the counter
        // is read.
        run.Frames(500);
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(2000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
