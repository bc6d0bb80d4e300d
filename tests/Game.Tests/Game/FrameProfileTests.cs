/*
 * Feeds FrameProfile made-up engine counters and checks the log lines and ride means it builds
 * from them. The constructor installs FakeCounters and a fake bridge in static places, a test then
 * adds the component through Enable, and Ride plays counted frames of two physics steps each. Log
 * lines cover a window of five seconds that an uncounted or long frame restarts, while the Ride
 * figures are means over the counted frames. Dispose puts the static state back, since later tests
 * share it.
 */
using System.Text.RegularExpressions;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game.Tests.Cameras;
using Slot = Tarnhollow.Game.FrameProfile.Slot;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>Counters by name with values the test sets; a name may be missing until the test adds it.</summary>
sealed class FakeCounters : ICounterSource
{
    public readonly List<string> Names = new();
    public readonly Dictionary<string, long> Values = new();
    public int Disposed;

    public IReadOnlyList<string> Available() => Names.ToList();

    /// <summary>
    /// Validity is settled here: a reader started before its name was added stays invalid, so
    /// FrameProfile has to start a new one to find a late counter.
    /// </summary>
    public ICounterReader Start(string name, bool memory) => new Reader(this, Names.Contains(name) ? name : null);

    sealed class Reader(FakeCounters owner, string? name) : ICounterReader
    {
        public bool Valid => name != null;
        public long LastValue => name != null && owner.Values.TryGetValue(name, out var v) ? v : 0;
        public void Dispose() => owner.Disposed++;
    }
}

public sealed class FrameProfileTests : ScalerFixture
{
    readonly FakeCounters counters = new();
    readonly FakeBridge bridge = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real bridge for
    /// Dispose to put back.
    /// </summary>
    readonly INativeBridge desktop = NativeBridge.Current;
    readonly SceneObject root;
    FrameProfile profile = null!;

    // a frame's figures in ns (bytes for the managed allocation), by slot
    static readonly long[] Frame =
        [16_600_000, 2_000_000, 1_500_000, 300_000, 1_200_000, 400_000, 800_000, 6_000_000, 900_000, 0, 200_000, 3_000_000, 500_000, 2048];

    public FrameProfileTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        root = new SceneObject("Root");
        NativeBridge.Current = bridge;
        FrameProfile.ResetThermal();
        FrameProfile.ResetRideStats();
        FrameProfile.Counters = counters;
        for (int s = 0; s < (int)Slot.Count; s++)
        {
            var name = FrameProfile.Names[s][0];
            if (s == (int)Slot.Canvas) continue; // one counter this engine would not have
            counters.Names.Add(name);
            counters.Values[name] = Frame[s];
        }
    }

    /// <summary>
    /// Adding the component makes the first attempt to find the counters, so names it should find
    /// at once must be there before.
    /// </summary>
    void Enable() => profile = root.AddComponent<FrameProfile>();

    public override void Dispose()
    {
        FrameProfile.Counters = EngineCounters.Instance;
        NativeBridge.Current = desktop;
        FrameProfile.ResetThermal();
        FrameProfile.ResetRideStats();
        base.Dispose();
    }

    /// <summary>Counted frames at 60 a second with two physics steps each (a 120 Hz step).</summary>
    void Ride(float seconds)
    {
        for (float t = 0; t < seconds; t += 1 / 60f)
        {
            profile.CountFixedStep();
            profile.CountFixedStep();
            profile.Frame(true, 1 / 60f);
        }
    }

    static string Markers(string missing) => "[Perf] markers: " + string.Join(", ",
        FrameProfile.Names.Select(n => n[0] + "=" + (n[0] == missing ? "none" : "ok")));

    [Fact]
    public void EveryFiveSecondsOfRidingLogsTheMeansOnceAfterTheMarkerLine()
    {
        bridge.Status = ThermalStatus.Moderate;
        var lines = CaptureLog();
        Enable();
        // 4.9 seconds stay short of the window and 0.2 more pass five, which brings the marker
        // line and the first means together.
        Ride(4.9f);
        Assert.Empty(lines);
        Ride(0.2f);
        Assert.Equal(2, lines.Count);
        Assert.Equal(Markers(FrameProfile.Names[(int)Slot.Canvas][0]), lines[0]);
        // Nanoseconds come out as milliseconds, 2_000_000 as phys=2.0, and 2048 bytes as gcKB=2.0;
        // canvas has no counter and reads 0.0.
        Assert.Matches(new Regex(
            @"^\[Perf\] phys=2\.0 steps=2\.0 proc=1\.5 fixedScripts=0\.3 upd=1\.2 late=0\.4 renderers=0\.8 render=6\.0 ui=0\.9 canvas=0\.0 " +
            @"particles=0\.2 waitGpu=3\.0 waitFps=0\.5 gcKB=2\.0 total=16\.6 fps=60\.0 memMB=\d+ gfxMB=\d+ monoMB=\d+ thermal=2 target=60$"), lines[1]);
        Ride(5.1f);
        Assert.Equal(3, lines.Count); // the marker line only once
        Assert.StartsWith("[Perf] phys=2.0 ", lines[2]);
        Assert.Equal(2, FrameProfile.RideThermalMax);
    }

    [Theory]
    [InlineData(false, 1 / 60f)] // paused, slow motion, another screen
    [InlineData(true, 0.3f)] // a hitch
    public void AnUncountedOrLongFrameRestartsTheWindow(bool counts, float dt)
    {
        var lines = CaptureLog();
        Enable();
        // Four seconds on each side of the odd frame would make eight in one window; since it
        // restarts, the line comes only in the 1.1 seconds after the second four.
        Ride(4);
        profile.Frame(counts, dt);
        Ride(4);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Perf] phys="));
        Ride(1.1f);
        Assert.Contains(lines, l => l.StartsWith("[Perf] phys="));
    }

    [Fact]
    public void TheRideSumsGiveTheMeansAndTheSummary()
    {
        Enable();
        Ride(3);
        // It has no physics steps, so if it were counted the exact mean of 2 steps per frame below
        // would fall.
        profile.Frame(false, 1 / 60f);
        Ride(3);
        Assert.Equal(2f, FrameProfile.RidePhysicsMs, 0.0001f);
        Assert.Equal(1.9f, FrameProfile.RideScriptsMs, 0.0001f);
        // Renderers 0.8 plus render 6.0; the wait below is likewise waitGpu 3.0 plus waitFps 0.5.
        Assert.Equal(6.8f, FrameProfile.RideRenderMs, 0.0001f);
        Assert.Equal(0.9f, FrameProfile.RideUiMs, 0.0001f);
        Assert.Equal(3.5f, FrameProfile.RideWaitMs, 0.0001f);
        Assert.Equal(2f, FrameProfile.RideFixedPerFrame);
        Assert.Equal(2f, FrameProfile.RideGcKb);
        Assert.Equal("phys=2.0;steps=2.0;proc=1.5;fixedScripts=0.3;upd=1.2;late=0.4;renderers=0.8;render=6.0;ui=0.9;canvas=0.0;"
            + "particles=0.2;waitGpu=3.0;waitFps=0.5;gcKB=2.0;total=16.6", FrameProfile.RideSummary);
    }

    [Fact]
    public void ARideWithoutCountedFramesIsAllZeros()
    {
        // Zero frames must give zeros and an empty summary, not the NaN of a division by zero;
        // FormatSums keeps the same rule for empty sums.
        Enable();
        profile.Frame(false, 1 / 60f);
        Assert.Equal((0, 0f, 0f, 0f, 0f, 0f, 0f, 0f, ""), (FrameProfile.RideFrames, FrameProfile.RidePhysicsMs, FrameProfile.RideScriptsMs,
            FrameProfile.RideRenderMs, FrameProfile.RideUiMs, FrameProfile.RideWaitMs, FrameProfile.RideFixedPerFrame, FrameProfile.RideGcKb, FrameProfile.RideSummary));
        Assert.Equal("phys=0.0 steps=0.0 proc=0.0 fixedScripts=0.0 upd=0.0 late=0.0 renderers=0.0 render=0.0 ui=0.0 canvas=0.0 particles=0.0 "
            + "waitGpu=0.0 waitFps=0.0 gcKB=0.0 total=0.0", FrameProfile.FormatSums(new double[14], 0, 0, " "));
    }

    [Theory]
    [InlineData(2, true)] // found at the third attempt: the start of the second ride
    [InlineData(4, false)] // four attempts per enabling are spent
    public void ACounterThatAppearsLaterIsFoundWhileAttemptsLast(int ridesBefore, bool found)
    {
        var canvas = FrameProfile.Names[(int)Slot.Canvas][0];
        var lines = CaptureLog();
        Enable(); // the first attempt
        // With 2, enabling is attempt one, the loop gives attempt two and the ride below attempt
        // three, which finds the counter. With 4, the loop uses attempts two to four and the ride
        // gets none.
        for (int i = 0; i < ridesBefore - 1; i++)
        {
            profile.Frame(true, 1 / 60f); // a ride starts: another attempt
            profile.Frame(false, 1 / 60f);
        }
        counters.Names.Add(canvas);
        counters.Values[canvas] = 700_000;
        Ride(5.1f);
        Assert.Equal(Markers(found ? "" : canvas), lines[0]);
        Assert.Contains(found ? "canvas=0.7" : "canvas=0.0", lines[1]);

        profile.Enabled = false; // a new enabling gets new attempts
        profile.Enabled = true;
        // Ends the ride that was under way, so the next counted frame starts another.
        profile.Frame(false, 1 / 60f);
        Ride(5.1f);
        Assert.Equal(Markers(""), lines[^2]);
    }

    [Fact]
    public void TheCountedFramePathsAllocateNothing()
    {
        Enable();
        var adaptive = root.AddComponent<AdaptiveResolution>();
        var thermal = root.AddComponent<ThermalAdapt>();
        RenderResolution.DebugPixels = 1080 * 2400;
        RenderResolution.Configure(Tarnhollow.Engine.Rendering.QualitySettings.Current, Tarnhollow.Common.GraphicsQuality.Tier.Medium, true);
        float now = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                now += 1 / 60f;
                profile.CountFixedStep();
                profile.Frame(true, 1 / 60f);
                adaptive.Frame(true, 1 / 45f, now, 8, 14); // windows close and lower the scale on the way
                thermal.Frame(1 / 60f, 1.0f); // between two polls
            }
        }
        thermal.Frame(1 / 60f, 0.5f);
        // A warm-up, so that one-time allocations fall outside the measurement. With the 200
        // measured frames it makes 260, about 4.3 seconds, which stays below the five-second log
        // line that has to build strings.
        Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows the scale was really lowered, so the adaptive code did more than return early.
        Assert.True(RenderResolution.Current < RenderResolution.Base);
    }
}
