/*
 * Checks how the frame loop divides time into fixed steps and how it drives coroutines. Step tests
 * count FixedUpdate calls while changing the time scale, step length or frame length. Routine
 * tests start iterators on a component, advance with Frames and look at flags or logs that the
 * iterator bodies set. A routine belongs to the component that started it, so stopping it or
 * destroying that owner must also run its finally blocks.
 */
using System.Collections;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Tests.Core;

public class LoopTests : CoreFixture
{
    sealed class StepCounter : Component
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    /// <summary>
    /// Steps per frame are scale / 60 / fixedStep. The last case gives 1/240 s of scaled time
    /// against a 1/120 s step, so the first frame only saves up half a step.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f / 120, 2)]
    [InlineData(0.0f, 1.0f / 120, 0)]
    [InlineData(0.25f, 0.25f / 120, 2)] // slow motion with the step scaled alike
    [InlineData(0.25f, 1.0f / 120, 0)]  // slow motion, normal step: a step every other frame
    public void FixedStepsPerFrame(float scale, float fixedStep, int expected)
    {
        var c = new SceneObject("c").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        Time.FixedDeltaTime = fixedStep;
        Frames(1);
        Assert.Equal(expected, c.steps);
        c.steps = 0;
        Frames(60);
        // For that last case this expects 30 steps: the half step left from the first frame makes
        // 30.5 in all, and the remainder stays waiting.
        Assert.Equal(scale == 0 ? 0 : (int)Math.Round(60 * scale / 60.0 / fixedStep), c.steps);
    }

    [Fact]
    public void ALongFrameRunsAtMostTheCapOfSteps()
    {
        var c = new SceneObject("c").AddComponent<StepCounter>();
        // Two seconds would need 240 steps of 1/120 s, so the cap decides the count.
        loop.RunFrame(2.0);
        Assert.Equal(Time.MaxStepsPerFrame, c.steps);
        c.steps = 0;
        loop.RunFrame(Frame); // the dropped remainder does not come back
        Assert.Equal(2, c.steps);
    }

    [Fact]
    public void DeltaTimeIsTheFixedStepInsideFixedUpdate()
    {
        float seen = 0;
        var c = new SceneObject("c").AddComponent<Probe>();
        c.onFixed = () => seen = Time.DeltaTime;
        Frames(1);
        Assert.Equal(1f / 120, seen, 6);
        Assert.Equal((float)Frame, Time.DeltaTime, 6);
    }

    sealed class Probe : Component
    {
        public Action? onFixed;
        protected override void FixedUpdate() => onFixed?.Invoke();
    }

    /// <summary>
    /// Does nothing itself; a routine needs a component to own it.
    /// </summary>
    sealed class Host : Component { }

    static IEnumerator WaitThen(Wait w, Action done)
    {
        yield return w;
        done();
    }

    [Fact]
    public void RealtimeWaitsRunAtTimeScaleZeroAndScaledOnesDoNot()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        bool real = false, scaled = false;
        Time.TimeScale = 0;
        h.StartRoutine(WaitThen(Wait.Realtime(1), () => real = true));
        h.StartRoutine(WaitThen(Wait.Seconds(1), () => scaled = true));
        // One frame more than the 60 that make up a second, so rounding can't leave the wait just
        // short. The realtime wait advances by the frame time even though scaled time stands
        // still.
        Frames(61);
        Assert.True(real);
        Assert.False(scaled);
        Time.TimeScale = 1;
        Frames(61);
        Assert.True(scaled);
    }

    [Fact]
    public void TheFirstStepRunsAtOnceAndNullWaitsAFrame()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<long>();
        IEnumerator Body() { log.Add(Time.FrameCount); yield return null; log.Add(Time.FrameCount); }
        Frames(1);
        h.StartRoutine(Body());
        // The first entry is there before another frame has run, because StartRoutine itself runs
        // the body up to its first yield.
        Assert.Equal(new long[] { 1 }, log);
        Frames(1);
        Assert.Equal(new long[] { 1, 2 }, log);
    }

    [Fact]
    public void StoppingARoutineRunsItsFinallyBlock()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        bool cleaned = false, nestedCleaned = false;
        // Neither loop ends by itself, so its finally block runs only if the iterator is disposed.
        // Stopping the outer routine must therefore reach the nested one it is waiting on.
        IEnumerator Nested() { try { while (true) yield return null; } finally { nestedCleaned = true; } }
        IEnumerator Body() { try { yield return Nested(); } finally { cleaned = true; } }
        var r = h.StartRoutine(Body());
        Frames(3);
        Assert.False(cleaned);
        h.StopRoutine(r);
        Assert.True(cleaned);
        Assert.True(nestedCleaned);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutines()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        bool cleaned = false;
        IEnumerator Body() { try { while (true) yield return null; } finally { cleaned = true; } }
        h.StartRoutine(Body());
        scene.Destroy(h.SceneObject);
        Frames(1);
        Assert.True(cleaned);
    }

    sealed class FadesOnTheWayOut : Component
    {
        public Routine? fade;
        public int steps;
        public bool cleaned;
        IEnumerator Fade() { try { while (true) { steps++; yield return null; } } finally { cleaned = true; } }
        /// <summary>
        /// Runs during the owner's destruction, when the owner's routines are being brought to an
        /// end, and so tries to add a new one at the last moment.
        /// </summary>
        protected override void OnDisable() => fade = StartRoutine(Fade());
    }

    [Fact]
    public void ARoutineStartedWhileTheOwnerIsBeingDestroyedDoesNotOutliveIt()
    {
        var c = new SceneObject("c").AddComponent<FadesOnTheWayOut>();
        Frames(1);
        scene.Destroy(c.SceneObject);
        Frames(3);
        Assert.True(c.IsDestroyed);
        Assert.False(c.fade!.IsRunning);
        Assert.True(c.cleaned);
        // The one step is the part that runs inside StartRoutine; a routine that outlived its
        // owner would have counted on in the later frames.
        Assert.Equal(1, c.steps);
    }

    [Fact]
    public void NestedRoutinesAndFixedStepWaits()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        var order = new List<string>();
        long start = 0;
        IEnumerator Inner() { order.Add("inner"); yield return Wait.FixedSteps(4); order.Add("inner done"); }
        IEnumerator Outer() { start = Time.FixedStepCount; yield return Inner(); order.Add("outer"); }
        h.StartRoutine(Outer());
        // Two frames hold exactly the four steps, so the outer routine has to resume in the same
        // frame in which the inner one ends.
        Frames(2);
        Assert.Equal(new[] { "inner", "inner done", "outer" }, order);
        Assert.Equal(4, Time.FixedStepCount - start);
    }

    [Fact]
    public void WaitUntilResumesWhenTheConditionHolds()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        bool flag = false, done = false;
        h.StartRoutine(WaitThen(Wait.Until(() => flag), () => done = true));
        Frames(5);
        Assert.False(done);
        // The condition reads this captured variable afresh, so changing it is enough for the next
        // frame to resume the routine.
        flag = true;
        Frames(1);
        Assert.True(done);
    }
}
