using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

/// <summary>What a scheduled callback is told: real seconds now and since its last run.</summary>
public readonly record struct TimerState(double Now, double DeltaSeconds);

/// <summary>
/// The timed callbacks of one element. They are kept on the element itself, so a screen
/// that leaves its panel takes its callbacks with it and nothing else keeps it alive.
/// </summary>
public sealed class Scheduler
{
    readonly VisualElement owner;
    internal Scheduler(VisualElement owner) => this.owner = owner;

    public ScheduledItem Execute(Action action) => Add(new ScheduledItem(owner, _ => action()));
    public ScheduledItem Execute(Action<TimerState> action) => Add(new ScheduledItem(owner, action));

    ScheduledItem Add(ScheduledItem item)
    {
        (owner.scheduled ??= new()).Add(item);
        owner.Panel?.OnScheduled(owner);
        return item;
    }
}

/// <summary>
/// One callback: runs once after its delay, or every interval while active. A due item runs at most
/// once per frame (no catch-up bursts), and only while its element is attached to a panel.
/// The clock is real time, so a paused game (time scale 0) still animates its UI.
/// </summary>
public sealed class ScheduledItem
{
    readonly VisualElement owner;
    readonly Action<TimerState> action;
    internal double nextAt = double.NaN;
    double lastRun = double.NaN;
    Func<bool>? until;

    public long DelayMs { get; private set; }
    /// <summary>0: runs once.</summary>
    public long IntervalMs { get; private set; }
    public bool IsActive { get; private set; } = true;
    public VisualElement Element => owner;

    internal ScheduledItem(VisualElement owner, Action<TimerState> action) { this.owner = owner; this.action = action; }

    /// <summary>Repeats every ms milliseconds (0 or less: every frame).</summary>
    public ScheduledItem Every(long ms) { IntervalMs = Math.Max(1, ms); return this; }

    public ScheduledItem StartingIn(long ms) { DelayMs = Math.Max(0, ms); nextAt = double.NaN; return this; }

    /// <summary>Stops for good once the condition holds (checked before each run).</summary>
    public ScheduledItem Until(Func<bool> condition) { until = condition; return this; }

    public void Pause() => IsActive = false;

    public void Resume()
    {
        if (IsActive) return;
        IsActive = true;
        nextAt = double.NaN;
        if (!(owner.scheduled?.Contains(this) ?? false)) (owner.scheduled ??= new()).Add(this);
        owner.Panel?.OnScheduled(owner);
    }

    /// <summary>Runs it now and then, if repeating, after each interval; false when it is finished.</summary>
    internal bool Tick(double now)
    {
        if (!IsActive) return false;
        if (double.IsNaN(nextAt)) nextAt = now + DelayMs / 1000.0;
        if (now + 1e-9 < nextAt) return true;
        if (until != null && until()) { IsActive = false; return false; }
        double dt = double.IsNaN(lastRun) ? 0 : now - lastRun;
        lastRun = now;
        try { action(new TimerState(now, dt)); }
        catch (Exception e) { Log.Exception("Ui", e); }
        if (IntervalMs <= 0) { IsActive = false; return false; }
        nextAt = now + IntervalMs / 1000.0;
        return IsActive;
    }
}
