/*
 * Runs iterator bodies as routines that pause at a yield and go on when a frame or a fixed step
 * wakes them. Scene.RunRoutines calls Step, which first tests the pending condition and then
 * advances the innermost enumerator until it yields something that has to wait. Between steps at
 * most one of waiting, waitingOn and resumeAfterFrame is set. A Wait takes its deadline in Begin,
 * so Begin must run before Done means anything.
 */
using System.Collections;

namespace Tarnhollow.Engine.Core;

/// <summary>What a routine may yield to wait.</summary>
public abstract class Wait
{
    public static Wait Seconds(double s) => new SecondsWait(s, false);
    public static Wait Realtime(double s) => new SecondsWait(s, true);
    public static Wait FixedSteps(int n) => new FixedStepsWait(n);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal abstract void Begin();
    internal abstract bool Done(RoutineWake wake);
}

internal enum RoutineWake { Frame, FixedStep }

sealed class SecondsWait : Wait
{
    readonly double seconds; readonly bool real; double end;
    public SecondsWait(double s, bool real) { seconds = s; this.real = real; }
    internal override void Begin() => end = (real ? Time.UnscaledTime : Time.Now) + seconds;
    /// <summary>
    /// Only a frame wake can end it, never a fixed step. The slack absorbs rounding in the sum:
    /// begun at 2.0 for 0.5 s, end is 2.5 and a clock of 2.4999999995 already counts.
    /// </summary>
    internal override bool Done(RoutineWake wake) => wake == RoutineWake.Frame && (real ? Time.UnscaledTime : Time.Now) >= end - 1e-9;
}

sealed class FixedStepsWait : Wait
{
    readonly int steps; long target;
    /// <summary>
    /// Counts below 1 become 1: begun at step 10, n = 0 gives target 11 and n = 3 gives 13.
    /// </summary>
    public FixedStepsWait(int n) => steps = Math.Max(1, n);
    internal override void Begin() => target = Time.FixedStepCount + steps;
    internal override bool Done(RoutineWake wake) => Time.FixedStepCount >= target;
}

sealed class UntilWait : Wait
{
    readonly Func<bool> cond;
    public UntilWait(Func<bool> c) => cond = c;
    internal override void Begin() { }
    /// <summary>
    /// The wake is tested first, so the condition is not evaluated during fixed steps.
    /// </summary>
    internal override bool Done(RoutineWake wake) => wake == RoutineWake.Frame && cond();
}

/// <summary>A running routine. Nested enumerators run to their end before the outer one goes on.</summary>
public sealed class Routine
{
    readonly Component owner;
    /// <summary>
    /// The innermost enumerator is on top; those below are suspended at the yield that returned it.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    Wait? waiting;
    Routine? waitingOn;
    /// <summary>
    /// Frame in which the body last yielded null or an unknown value; -1 when no such wait is
    /// pending.
    /// </summary>
    long resumeAfterFrame = -1;

    public bool IsRunning { get; private set; } = true;
    public Component Owner => owner;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    /// <summary>
    /// Scene.RunRoutines skips routines without this on fixed steps, so the other waits are tested
    /// once per frame pass.
    /// </summary>
    internal bool WantsFixedWake => waiting is FixedStepsWait;

    /// <summary>Runs until the next wait; false when finished.</summary>
    internal void Step(RoutineWake wake)
    {
        if (!IsRunning) return;
        if (waiting != null)
        {
            if (!waiting.Done(wake)) return;
            waiting = null;
        }
        else if (waitingOn != null)
        {
            if (waitingOn.IsRunning) return;
            waitingOn = null;
        }
        else if (resumeAfterFrame >= 0)
        {
            if (wake != RoutineWake.Frame || Time.FrameCount <= resumeAfterFrame) return;
            resumeAfterFrame = -1;
        }

        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception("Routine", e);
                Stop();
                return;
            }
            // The body may have stopped its own routine; the stack is then already emptied, so
            // neither it nor Current may be used.
            if (!IsRunning) return;
            if (!more)
            {
                (stack.Pop() as IDisposable)?.Dispose();
                // The outer enumerator goes on within the same step, so the end of a nested one
                // costs no frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    resumeAfterFrame = Time.FrameCount;
                    return;
                case Wait w:
                    w.Begin();
                    waiting = w;
                    // A condition that already holds costs no pause. Timed and step waits return
                    // even when done, so Seconds(0) still gives up control until a later Step.
                    if (w.Done(wake) && w is not FixedStepsWait && w is not SecondsWait) { waiting = null; continue; }
                    return;
                case Routine r:
                    if (!r.IsRunning) continue;
                    waitingOn = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    resumeAfterFrame = Time.FrameCount;
                    return;
            }
        }
        Finish();
    }

    void Finish()
    {
        IsRunning = false;
        owner.routines?.Remove(this);
    }

    /// <summary>Stops the routine; the enumerators are disposed so their finally blocks run.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        // Cleared before disposing, so a finally block that calls Stop again returns at once.
        IsRunning = false;
        while (stack.Count > 0)
        {
            try { (stack.Pop() as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception("Routine", e); }
        }
        owner.routines?.Remove(this);
    }
}
