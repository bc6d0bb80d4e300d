/*
 * Adds up what the engine's counters report for each counted ride frame, in two sets: a short
 * window that ends in a log line and static totals for the whole ride. Resolve matches each Slot
 * to a reader obtained through ICounterSource, whose engine version wraps FrameCounters. From then
 * on FixedUpdate counts physics steps, and Update passes the frame to Frame, which feeds both
 * sets. Slot, Names, Labels and the value arrays share one index order. The static Ride properties
 * turn the totals into means per frame, so ResetRideStats has to run before a ride whose figures
 * should stand alone.
 */
using System.Globalization;
using System.Text;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

/// <summary>A reader of one engine counter: the last finished frame's value.</summary>
internal interface ICounterReader : IDisposable
{
    bool Valid { get; }
    long LastValue { get; }
}

/// <summary>The engine's counters by name (a seam: tests put fake counters in its place).</summary>
internal interface ICounterSource
{
    IReadOnlyList<string> Available();
    /// <summary>A reader on the named counter; memory asks for the memory category.</summary>
    ICounterReader Start(string name, bool memory);
}

sealed class EngineCounters : ICounterSource
{
    public static readonly EngineCounters Instance = new();

    public IReadOnlyList<string> Available()
    {
        var names = new List<string>();
        foreach (var c in FrameCounters.All) names.Add(c.Name);
        return names;
    }

    /// <summary>
    /// Hands back a reader even when the name is unknown or, with memory asked for, the counter is
    /// not in bytes. Such a reader has Valid false, so callers test that rather than null.
    /// </summary>
    public ICounterReader Start(string name, bool memory)
    {
        var c = FrameCounters.Find(name);
        return new Reader(c != null && (!memory || c.Unit == CounterUnit.Bytes) ? c : null);
    }

    /// <summary>
    /// Dispose only drops the reference to the shared counter; afterwards Valid is false and
    /// LastValue reads 0.
    /// </summary>
    sealed class Reader(FrameCounter? counter) : ICounterReader
    {
        FrameCounter? counter = counter;
        public bool Valid => counter != null;
        public long LastValue => counter?.LastValue ?? 0;
        public void Dispose() => counter = null;
    }
}

/// <summary>
/// Where a ride's frame time goes: fourteen engine counters read once per counted frame, a
/// "[Perf]" line every 5 s of unbroken riding and the ride's sums for its performance record.
/// Also reads the device's thermal status for the log, the ride and the thermal adaptation.
/// </summary>
public sealed class FrameProfile : GameService
{
    /// <summary>
    /// The values index Names, Labels and the sums, so a new slot needs an entry at the same place
    /// in both tables, and Count must stay one past the last.
    /// </summary>
    public enum Slot
    {
        Loop = 0, Phys = 1, PhysProc = 2, FixedScripts = 3, Update = 4, Late = 5, Renderers = 6, Render = 7,
        Ui = 8, Canvas = 9, Particles = 10, WaitGpu = 11, WaitFps = 12, Gc = 13, Count = 14,
    }

    public const float LogWindow = 5f;
    public const int ResolveAttempts = 4;
    const int N = (int)Slot.Count;

    /// <summary>Logs the engine's counter names once (a debug switch).</summary>
    public static bool DumpMarkers;

    /// <summary>
    /// Candidate names per slot in order of preference. The first one is also what MarkerLine
    /// prints, even if a later name supplied the reader.
    /// </summary>
    public static readonly string[][] Names =
    [
        [FrameCounters.MainThread, "PlayerLoop"],
        [FrameCounters.Physics],
        [FrameCounters.PhysicsSimulate, "Physics.Processing"],
        [FrameCounters.FixedUpdate],
        [FrameCounters.Update],
        [FrameCounters.LateUpdate],
        [FrameCounters.CollectDraws],
        [FrameCounters.Render],
        [FrameCounters.UiPaint, "UI.Layout"],
        [FrameCounters.UiUpload],
        [FrameCounters.Particles],
        [FrameCounters.PresentWait],
        [FrameCounters.PacingWait],
        [FrameCounters.GcAllocated],
    ];

    public static readonly string[] Labels =
        ["total", "phys", "proc", "fixedScripts", "upd", "late", "renderers", "render", "ui", "canvas", "particles", "waitGpu", "waitFps", "gcKB"];

    /// <summary>
    /// Static, unlike the window: these totals carry on through pauses in riding and through
    /// OnDisable until ResetRideStats clears them.
    /// </summary>
    static readonly double[] ride = new double[N];
    static int rideFrames, rideSteps, rideThermalMax;
    static bool thermalOff;

    /// <summary>Where the counters come from (the engine unless a test says otherwise).</summary>
    internal static ICounterSource Counters = EngineCounters.Instance;

    readonly ICounterReader?[] recorders = new ICounterReader?[N];
    readonly bool[] valid = new bool[N];
    bool logged, dumped;
    readonly double[] window = new double[N];
    int windowFrames, windowSteps;
    float windowSeconds;
    int fixedSteps;
    int resolveCount;
    bool riding;

    public static int RideFrames => rideFrames;
    public static int RideThermalMax => rideThermalMax;

    /// <summary>
    /// Sums are in nanoseconds, so 1,200,000,000 over 600 frames gives 2.0 ms. A slot without a
    /// reader stays at 0, as does everything before the first counted frame.
    /// </summary>
    static double Mean(Slot s) => rideFrames > 0 ? ride[(int)s] / rideFrames / 1_000_000.0 : 0;
    public static float RidePhysicsMs => (float)Mean(Slot.Phys);
    /// <summary>
    /// The three script phases are added as means over the same frame count, so the result is
    /// script time per rendered frame, not per physics step.
    /// </summary>
    public static float RideScriptsMs => (float)(Mean(Slot.FixedScripts) + Mean(Slot.Update) + Mean(Slot.Late));
    public static float RideRenderMs => (float)(Mean(Slot.Renderers) + Mean(Slot.Render));
    public static float RideUiMs => (float)(Mean(Slot.Ui) + Mean(Slot.Canvas));
    public static float RideWaitMs => (float)(Mean(Slot.WaitGpu) + Mean(Slot.WaitFps));
    public static float RideFixedPerFrame => rideFrames > 0 ? (float)rideSteps / rideFrames : 0f;
    public static float RideGcKb => rideFrames > 0 ? (float)(ride[(int)Slot.Gc] / rideFrames / 1024.0) : 0f;

    public static string RideSummary => rideFrames > 0 ? FormatSums(ride, rideFrames, rideSteps, ";") : "";

    public static void ResetRideStats()
    {
        Array.Clear(ride);
        rideFrames = rideSteps = rideThermalMax = 0;
    }

    // ---------------------------------------------------------------- thermal status

    /// <summary>The device's thermal status 0..3; 0 for the whole launch once it proved unavailable.</summary>
    public static int ThermalState
    {
        get
        {
            // Once set, this skips the device call, so a failing platform is asked, and warned
            // about, only once until ResetThermal.
            if (thermalOff) return 0;
            try
            {
                var status = NativeBridge.Current.Thermal;
                // Tested before the clamp, which would turn this status into an ordinary level
                // from 0 to 3.
                if (status == ThermalStatus.Unavailable)
                {
                    thermalOff = true;
                    return 0;
                }
                return Math.Clamp((int)status, 0, 3);
            }
            catch (Exception e)
            {
                thermalOff = true;
                Log.Warn("[Perf] thermal status недоступен: " + e.Message);
                return 0;
            }
        }
    }

    /// <summary>Asks the device again (a new launch, tests).</summary>
    internal static void ResetThermal() => thermalOff = false;

    // ---------------------------------------------------------------- life cycle

    protected override void OnEnable()
    {
        Resolve();
        ClearWindow();
    }

    /// <summary>
    /// Resetting resolveCount gives the next OnEnable a full set of attempts; without it a service
    /// switched on and off would end up with no readers.
    /// </summary>
    protected override void OnDisable()
    {
        for (int i = 0; i < N; i++)
        {
            if (valid[i]) recorders[i]?.Dispose();
            recorders[i] = null;
            valid[i] = false;
        }
        riding = false;
        resolveCount = 0;
    }

    /// <summary>
    /// Can be called repeatedly: filled slots are left alone and only the missing ones are tried.
    /// OnEnable uses the first attempt, and each entry into riding uses another until
    /// ResolveAttempts is reached, for counters that appear late.
    /// </summary>
    internal void Resolve()
    {
        if (resolveCount >= ResolveAttempts) return;
        resolveCount++;
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var available = Counters.Available();
        // Only the keys matter. TryAdd lets a name listed twice pass, where Add would throw.
        for (int i = 0; i < available.Count; i++) byName.TryAdd(available[i], i);
        bool gained = false;
        for (int s = 0; s < N; s++)
        {
            if (valid[s]) continue;
            foreach (var name in Names[s])
            {
                if (!byName.ContainsKey(name)) continue;
                var r = Counters.Start(name, memory: false);
                if (r.Valid)
                {
                    recorders[s] = r;
                    valid[s] = gained = true;
                    break;
                }
                // A reader that proved invalid is released here, since OnDisable disposes only
                // those marked valid.
                r.Dispose();
            }
        }
        int gc = (int)Slot.Gc;
        if (!valid[gc])
        {
            // A second try for allocations, this time under the memory category and by the first
            // name only.
            var r = Counters.Start(Names[gc][0], memory: true);
            if (r.Valid) { recorders[gc] = r; valid[gc] = gained = true; }
            else r.Dispose();
        }
        // A newly found counter makes the next log point print the marker line again, so the log
        // shows the current set.
        if (gained) logged = false;
    }

    protected override void FixedUpdate() => CountFixedStep();

    protected override void Update()
    {
        if (DumpMarkers && !dumped)
        {
            dumped = true;
            Log.Info("[Perf] counters: " + string.Join(", ", Counters.Available()));
        }
        // Unscaled time keeps the log window and the fps figure in real seconds during slow
        // motion.
        Frame(RideFrame.Counts(game, 0.99f, inclusive: false), Time.UnscaledDeltaTime);
    }

    /// <summary>One rendered frame: whether it is a counted ride frame and its unscaled seconds.</summary>
    internal void Frame(bool counts, float dt)
    {
        // Taken and zeroed before any return, so steps from an uncounted frame are not charged to
        // the next counted one.
        int steps = fixedSteps;
        fixedSteps = 0;
        // Only the change into riding retries; doing so every frame would use up the attempts at
        // once.
        if (counts && !riding) Resolve();
        riding = counts;
        // A frame longer than 0.25 s is left out of the ride totals too, and it restarts the
        // window; one of exactly 0.25 s still counts.
        if (!counts || dt > 0.25f)
        {
            ClearWindow();
            return;
        }
        for (int s = 0; s < N; s++)
        {
            if (!valid[s]) continue;
            long v = recorders[s]!.LastValue;
            window[s] += v;
            ride[s] += v;
        }
        windowFrames++;
        windowSteps += steps;
        windowSeconds += dt;
        rideFrames++;
        rideSteps += steps;
        if (windowSeconds < LogWindow) return;
        LogPoint();
        ClearWindow();
    }

    /// <summary>Physics steps since the last frame (the loop's fixed callback counts them).</summary>
    internal void CountFixedStep() => fixedSteps++;

    void ClearWindow()
    {
        Array.Clear(window);
        windowFrames = windowSteps = 0;
        windowSeconds = 0;
    }

    /// <summary>
    /// Runs only once windowSeconds has reached LogWindow, so the fps division has a positive
    /// divisor: 300 frames in 5 s print 60.0.
    /// </summary>
    void LogPoint()
    {
        if (!logged)
        {
            Log.Info(MarkerLine());
            logged = true;
        }
        int thermal = ThermalState;
        // The ride's maximum is sampled only here, so a ride with no full window leaves it at 0.
        rideThermalMax = Math.Max(rideThermalMax, thermal);
        var inv = CultureInfo.InvariantCulture;
        const long MB = 1_048_576;
        Log.Info("[Perf] " + FormatSums(window, windowFrames, windowSteps, " ")
            + " fps=" + (windowFrames / windowSeconds).ToString("0.0", inv)
            + string.Format(inv, " memMB={0} gfxMB={1} monoMB={2} thermal={3} target={4}",
                MemoryStats.TotalAllocatedBytes / MB, MemoryStats.GraphicsBytes / MB, MemoryStats.ManagedHeapBytes / MB, thermal, Time.TargetFrameRate));
    }

    internal string MarkerLine()
    {
        var sb = new StringBuilder("[Perf] markers: ");
        for (int s = 0; s < N; s++)
        {
            if (s > 0) sb.Append(", ");
            sb.Append(Names[s][0]).Append('=').Append(valid[s] ? "ok" : "none");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes means per frame with a decimal point in any locale, and zeros when frames is 0. With
    /// 10 frames, a physics sum of 30,000,000 and 12 steps, it starts "phys=3.0 steps=1.2" for a
    /// space separator.
    /// </summary>
    internal static string FormatSums(double[] sums, int frames, int steps, string sep)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        string Value(double sum, double unit) => (frames > 0 ? sum / frames / unit : 0).ToString("0.0", inv);
        for (int s = (int)Slot.Phys; s <= (int)Slot.Gc; s++)
        {
            sb.Append(Labels[s]).Append('=').Append(Value(sums[s], s == (int)Slot.Gc ? 1024.0 : 1_000_000.0)).Append(sep);
            if (s == (int)Slot.Phys) sb.Append("steps=").Append(Value(steps, 1.0)).Append(sep);
        }
        // The loop above starts at Phys, so the total comes last and the text ends without a
        // separator.
        sb.Append(Labels[(int)Slot.Loop]).Append('=').Append(Value(sums[(int)Slot.Loop], 1_000_000.0));
        return sb.ToString();
    }
}
