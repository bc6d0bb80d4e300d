using System.Diagnostics;

namespace Tarnhollow.Engine.Core;

public enum CounterUnit { Nanoseconds, Bytes }

/// <summary>
/// One named per-frame figure: the phases of the frame add into it while the frame runs, and
/// <see cref="LastValue"/> holds the whole of the last finished frame.
/// </summary>
public sealed class FrameCounter
{
    public string Name { get; }
    public CounterUnit Unit { get; }
    /// <summary>The last finished frame's sum: nanoseconds or bytes.</summary>
    public long LastValue { get; internal set; }
    internal long running; // timestamp ticks or bytes

    internal FrameCounter(string name, CounterUnit unit) { Name = name; Unit = unit; }
}

/// <summary>
/// The engine's per-frame counters, found by name and read once per frame without allocating.
/// Times are measured with <see cref="Stopwatch"/> timestamps: a phase takes <see cref="Start"/>
/// and hands it back to <see cref="Stop"/>.
/// </summary>
public static class FrameCounters
{
    public const string MainThread = "Main Thread";
    public const string Physics = "Physics";
    public const string PhysicsSimulate = "Physics.Simulate";
    public const string FixedUpdate = "FixedUpdate.Scripts";
    public const string Update = "Update.Scripts";
    public const string LateUpdate = "LateUpdate.Scripts";
    public const string CollectDraws = "Render.CollectDraws";
    public const string Render = "Render.Frame";
    public const string UiPaint = "UI.Paint";
    public const string UiUpload = "UI.Upload";
    public const string Particles = "Particles.Update";
    public const string PresentWait = "Gfx.Present";
    public const string PacingWait = "WaitForTargetFPS";
    public const string GcAllocated = "GC Allocated In Frame";

    public static readonly FrameCounter MainThreadCounter = new(MainThread, CounterUnit.Nanoseconds);
    public static readonly FrameCounter PhysicsCounter = new(Physics, CounterUnit.Nanoseconds);
    public static readonly FrameCounter PhysicsSimulateCounter = new(PhysicsSimulate, CounterUnit.Nanoseconds);
    public static readonly FrameCounter FixedUpdateCounter = new(FixedUpdate, CounterUnit.Nanoseconds);
    public static readonly FrameCounter UpdateCounter = new(Update, CounterUnit.Nanoseconds);
    public static readonly FrameCounter LateUpdateCounter = new(LateUpdate, CounterUnit.Nanoseconds);
    public static readonly FrameCounter CollectDrawsCounter = new(CollectDraws, CounterUnit.Nanoseconds);
    public static readonly FrameCounter RenderCounter = new(Render, CounterUnit.Nanoseconds);
    public static readonly FrameCounter UiPaintCounter = new(UiPaint, CounterUnit.Nanoseconds);
    public static readonly FrameCounter UiUploadCounter = new(UiUpload, CounterUnit.Nanoseconds);
    public static readonly FrameCounter ParticlesCounter = new(Particles, CounterUnit.Nanoseconds);
    public static readonly FrameCounter PresentWaitCounter = new(PresentWait, CounterUnit.Nanoseconds);
    public static readonly FrameCounter PacingWaitCounter = new(PacingWait, CounterUnit.Nanoseconds);
    public static readonly FrameCounter GcAllocatedCounter = new(GcAllocated, CounterUnit.Bytes);

    static readonly FrameCounter[] all =
    [
        MainThreadCounter, PhysicsCounter, PhysicsSimulateCounter, FixedUpdateCounter, UpdateCounter, LateUpdateCounter,
        CollectDrawsCounter, RenderCounter, UiPaintCounter, UiUploadCounter, ParticlesCounter, PresentWaitCounter,
        PacingWaitCounter, GcAllocatedCounter,
    ];

    static long frameStart = -1, allocatedAtStart, lastFrameCpuTicks;

    /// <summary>Every counter the engine keeps.</summary>
    public static IReadOnlyList<FrameCounter> All => all;

    public static FrameCounter? Find(string name)
    {
        foreach (var c in all) if (c.Name == name) return c;
        return null;
    }

    public static long Start() => Stopwatch.GetTimestamp();

    public static void Stop(FrameCounter c, long started) => c.running += Stopwatch.GetTimestamp() - started;

    /// <summary>Milliseconds the main thread spent in the last finished frame's loop (input to present, without pacing).</summary>
    public static double LastFrameCpuMs => lastFrameCpuTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Called by the loop as a frame begins: the frame before it is finished and its sums become the last values.</summary>
    internal static void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (frameStart >= 0)
        {
            MainThreadCounter.running = now - frameStart;
            GcAllocatedCounter.running = allocated - allocatedAtStart;
        }
        foreach (var c in all)
        {
            c.LastValue = c.Unit == CounterUnit.Bytes ? c.running : TicksToNs(c.running);
            c.running = 0;
        }
        frameStart = now;
        allocatedAtStart = allocated;
    }

    // a present the host made between the frame's halves is waiting, not the frame's work
    internal static void EndFrameWork(long started) => lastFrameCpuTicks = Stopwatch.GetTimestamp() - started - PresentWaitCounter.running;

    static long TicksToNs(long ticks) => (long)(ticks * (1e9 / Stopwatch.Frequency));

    /// <summary>Forgets every figure (tests, a new loop).</summary>
    public static void Reset()
    {
        foreach (var c in all) { c.running = 0; c.LastValue = 0; }
        frameStart = -1;
        lastFrameCpuTicks = 0;
    }
}
