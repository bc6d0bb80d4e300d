/*
 * Checks that the frame counters measure the right phase, can be looked up by name and cost no
 * allocation to read. A component burns a set time in each callback, and the tests then read the
 * static counters, which the constructor resets because they outlive a test. Values are published
 * when the following frame begins, so a measured frame needs one more frame after it.
 */
using System.Diagnostics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Core;

public class FrameCounterTests : CoreFixture
{
    sealed class Busy : Component
    {
        public double updateMs, lateMs, fixedMs;
        public int allocate;
        public object? kept;

        /// <summary>
        /// Spins instead of sleeping, so that the thread is busy for at least the given time; zero
        /// returns at once.
        /// </summary>
        static void Spin(double ms)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalMilliseconds < ms) { }
        }

        protected override void FixedUpdate() => Spin(fixedMs);
        protected override void Update()
        {
            Spin(updateMs);
            if (allocate > 0) kept = new byte[allocate];
        }
        protected override void LateUpdate() => Spin(lateMs);
    }

    public FrameCounterTests() => FrameCounters.Reset();

    [Fact]
    public void EachPhaseLandsInItsOwnCounterAsTheNextFrameBegins()
    {
        var b = new SceneObject("b").AddComponent<Busy>();
        b.updateMs = 4; b.lateMs = 2; b.fixedMs = 1; b.allocate = 100_000;
        Frames(1);
        Assert.Equal(0, FrameCounters.UpdateCounter.LastValue); // the frame is not over yet
        Frames(1);
        // two fixed steps of 1 ms at 120 Hz under a 60 Hz frame
        Assert.InRange(FrameCounters.FixedUpdateCounter.LastValue, 2_000_000, 20_000_000);
        // The physics counter includes the FixedUpdate callbacks, so it can't be lower than their
        // own counter.
        Assert.InRange(FrameCounters.PhysicsCounter.LastValue, FrameCounters.FixedUpdateCounter.LastValue, 40_000_000);
        Assert.InRange(FrameCounters.UpdateCounter.LastValue, 4_000_000, 40_000_000);
        Assert.InRange(FrameCounters.LateUpdateCounter.LastValue, 2_000_000, 20_000_000);
        Assert.True(FrameCounters.MainThreadCounter.LastValue >= FrameCounters.UpdateCounter.LastValue + FrameCounters.LateUpdateCounter.LastValue);
        Assert.InRange(FrameCounters.GcAllocatedCounter.LastValue, 100_000, 400_000);
        // The spins add up to 8 ms: 4 in Update, 2 in LateUpdate and two fixed steps of 1. The
        // high upper bounds leave room for a slow machine.
        Assert.InRange(FrameCounters.LastFrameCpuMs, 7.0, 100.0);
    }

    [Fact]
    public void CountersAreFoundByNameAndReadWithoutAllocating()
    {
        Assert.Equal(14, FrameCounters.All.Count);
        Assert.All(FrameCounters.All, c => Assert.Same(c, FrameCounters.Find(c.Name)));
        Assert.Null(FrameCounters.Find("no such counter"));
        Assert.Equal(CounterUnit.Bytes, FrameCounters.Find(FrameCounters.GcAllocated)!.Unit);

        Frames(3);
        long sum = 0;
        // Counts this thread's allocations only; a string or closure made inside the loop below
        // would break the exact zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            var c = FrameCounters.Find(FrameCounters.Update)!;
            long t = FrameCounters.Start();
            FrameCounters.Stop(c, t);
            sum += c.LastValue;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        GC.KeepAlive(sum);
    }

    [Fact]
    public void HeadLessThereIsNoFrameTiming()
    {
        Frames(2);
        // There is room for one timing, so a result of 0 means that none was recorded.
        var buffer = new FrameTiming[1];
        Assert.Equal(0, FrameTimingManager.GetLatestTimings(buffer));
    }
}
