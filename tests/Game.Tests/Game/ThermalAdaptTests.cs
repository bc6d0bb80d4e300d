/*
 * Checks how device heat lowers the graphics quality and how the level comes back as the device
 * cools. FakeBridge supplies the thermal status, and the test feeds ThermalAdapt.Frame with its
 * own clock, so minutes of play pass without waiting. Each poll may change
 * GraphicsQuality.ThermalLevel, write a log line and queue an analytics event, which the tests
 * read back from the queue. The bridge, data folder, override and thermal cache are static, so
 * they are set in the constructor and restored in Dispose.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game.Tests.Cameras;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>A phone's system services with a thermal status the test sets, or a failure.</summary>
public sealed class FakeBridge : INativeBridge
{
    public ThermalStatus Status = ThermalStatus.None;
    public Exception? Failure;
    public int Asked;

    public ThermalStatus Thermal
    {
        get
        {
            // Counted before the exception, so failed requests are included in Asked.
            Asked++;
            if (Failure != null) throw Failure;
            return Status;
        }
    }

    public bool HasVibrator => false;
    public bool HasAmplitudeControl => false;
    public void Vibrate(int milliseconds, int amplitude) { }
    public void CancelVibration() { }
    public string SimCountry => "";
    public string NetworkCountry => "";
    public string Locale => "en-US";
    public bool HasPermission(string permission) => true;
    public void RequestPermission(string permission, Action<bool> answered) => answered(true);
    public void KeepAwake(bool on) { }
}

public sealed class ThermalAdaptTests : ScalerFixture
{
    readonly FakeBridge bridge = new();
    readonly INativeBridge desktop = NativeBridge.Current;
    readonly ThermalAdapt thermal;
    readonly Analytics analytics;
    /// <summary>
    /// The clock handed to Frame, in seconds. It carries on from one Run or Until to the next, so
    /// spells add up across calls within a test.
    /// </summary>
    float now;
    // the analytics queue lives in the data folder: each test starts with an empty one
    readonly string data = Directory.CreateTempSubdirectory("th-thermal-").FullName;
    readonly string dataBefore = DataFolder.Root;

    public ThermalAdaptTests()
    {
        // Set before Analytics is added to the scene, so that its queue belongs to the empty
        // folder.
        DataFolder.Root = data;
        Time.Reset();
        Scene.Current = new Scene();
        var root = new SceneObject("Root");
        analytics = root.AddComponent<Analytics>();
        thermal = root.AddComponent<ThermalAdapt>();
        NativeBridge.Current = bridge;
        // FrameProfile remembers an unavailable status, so without a reset an earlier test could
        // fix the reading at zero.
        FrameProfile.ResetThermal();
        GraphicsQuality.Device = Phone;
        GraphicsQuality.Apply("high");
    }

    public override void Dispose()
    {
        NativeBridge.Current = desktop;
        FrameProfile.ResetThermal();
        // -1 means no override.
        ThermalAdapt.DebugThermal = -1;
        DataFolder.Root = dataBefore;
        // A folder that can't be deleted is left behind and doesn't fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>Frames at 60 a second for the given real seconds.</summary>
    void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1 / 60f)
        {
            now += 1 / 60f;
            thermal.Frame(1 / 60f, now);
        }
    }

    /// <summary>A queued event line read back: its name and fields (numbers as doubles).</summary>
    sealed record Sent(string Name, Dictionary<string, object> Values);

    /// <summary>
    /// The queue is parsed anew on each access, so a test that uses the list several times keeps it
    /// in a local. Other kinds of event are filtered out.
    /// </summary>
    List<Sent> Events => analytics.Events.Lines.Select(Read).Where(e => e.Name == "thermal").ToList();

    static Sent Read(string line)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        var values = new Dictionary<string, object>();
        // The name and time fields are left out of the values. Whatever isn't a string is read as
        // a double, so numbers have to be compared with doubles, and a boolean field would throw.
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Name is not ("e" or "t"))
                values[p.Name] = p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString()! : p.Value.GetDouble();
        return new(doc.RootElement.GetProperty("e").GetString()!, values);
    }

    [Theory]
    [InlineData(ThermalStatus.Light, 1)]
    [InlineData(ThermalStatus.Moderate, 2)]
    [InlineData(ThermalStatus.Severe, 2)]
    [InlineData(ThermalStatus.Emergency, 2)] // read as 3
    public void HeatRaisesTheLevelAtTheNextPoll(ThermalStatus status, int level)
    {
        Run(1);
        bridge.Status = status;
        // 2.1 s is just long enough to contain the next poll. The first poll of a launch comes
        // sooner, so other tests need only 0.1 s.
        Run(2.1f);
        Assert.Equal(level, GraphicsQuality.ThermalLevel);
        var e = Assert.Single(Events);
        Assert.Equal("down", e.Values["r"]);
        // In this event the field named summits carries the thermal status, capped at 3, and not
        // the level, which stops at 2.
        Assert.Equal((double)Math.Min(3, (int)status), e.Values["summits"]);
    }

    [Fact]
    public void OnADesktopTheCpuPackageTemperatureDrivesTheLevel()
    {
        var sys = Directory.CreateTempSubdirectory("th-sys-").FullName;
        try
        {
            // Points the sensor search at a temporary folder laid out like /sys. The Reset makes
            // CpuHeat look there instead of using what it found before.
            CpuHeat.Root = sys;
            CpuHeat.Reset();
            var zone = Path.Combine(sys, "class", "thermal", "thermal_zone2");
            Directory.CreateDirectory(zone);
            File.WriteAllText(Path.Combine(zone, "type"), "x86_pkg_temp\n");
            // Linux gives these temperatures in thousandths of a degree: 55000 is 55 °C, and the
            // later 91000 is 91 °C.
            File.WriteAllText(Path.Combine(zone, "temp"), "55000\n");
            NativeBridge.Current = new DesktopBridge();
            Run(2.1f);
            Assert.Equal(0, GraphicsQuality.ThermalLevel);
            File.WriteAllText(Path.Combine(zone, "temp"), "91000\n");
            Run(2.1f);
            Assert.Equal(2, GraphicsQuality.ThermalLevel);
            Assert.Equal(3.0, Assert.Single(Events).Values["summits"]);
        }
        finally
        {
            // Restored before the folder is deleted, so later tests don't read a sensor that is
            // gone.
            CpuHeat.Root = "/sys";
            CpuHeat.Reset();
            Directory.Delete(sys, true);
        }
    }

    [Fact]
    public void ADesktopWithoutASensorStaysAtLevelZero()
    {
        CpuHeat.Root = Path.Combine(data, "no-sys");
        CpuHeat.Reset();
        try
        {
            NativeBridge.Current = new DesktopBridge();
            Assert.Equal(ThermalStatus.Unavailable, NativeBridge.Current.Thermal);
            Run(5);
            Assert.Equal(0, GraphicsQuality.ThermalLevel);
            Assert.Empty(Events);
        }
        finally
        {
            CpuHeat.Root = "/sys";
            CpuHeat.Reset();
        }
    }

    /// <summary>Frames until the level is reached; the time then.</summary>
    float Until(int level)
    {
        // Gives up after 120 s of simulated time, so a level that isn't reached returns a late
        // time and fails the caller's range check instead of looping for ever.
        float limit = now + 120;
        while (GraphicsQuality.ThermalLevel != level && now < limit) thermal.Frame(1 / 60f, now += 1 / 60f);
        return now;
    }

    [Fact]
    public void CoolingStepsDownOneLevelPerUnbrokenCalmSpell()
    {
        bridge.Status = ThermalStatus.Severe;
        Run(0.1f);
        Assert.Equal(2, GraphicsQuality.ThermalLevel);
        bridge.Status = ThermalStatus.None;
        // 20 s of calm is less than the 25 needed, so the level is still 2 when the warm poll
        // comes.
        Run(20);
        bridge.Status = ThermalStatus.Moderate; // a poll at the level: the calm starts again
        Run(2.1f);
        bridge.Status = ThermalStatus.None;
        float calm = now;
        float one = Until(1);
        // 25 s of calm, plus up to one poll interval before the calm is noticed and another before
        // its end is.
        Assert.InRange(one - calm, 25f, 29.1f); // the calm began at the first poll after the warm one
        float zero = Until(0);
        // The second spell starts at the step itself, so just one poll interval can be added to
        // the 25 s.
        Assert.InRange(zero - one, 25f, 27.2f);
        Assert.Equal(["down", "up", "up"], Events.Select(e => (string)e.Values["r"]));
    }

    [Fact]
    public void SwitchingAdaptationOffDropsToLevelZeroAtOnce()
    {
        bridge.Status = ThermalStatus.Severe;
        Run(0.1f);
        Tuning(("perf.thermalAdapt", 0));
        // The status is still Severe and no calm spell has passed, so the drop within one poll
        // comes from the switch alone.
        Run(2.1f);
        Assert.Equal(0, GraphicsQuality.ThermalLevel);
        Assert.Equal(["down", "up"], Events.Select(e => (string)e.Values["r"]));
    }

    [Theory]
    [InlineData(ThermalStatus.Light, 0)]
    [InlineData(ThermalStatus.Moderate, 0)]
    [InlineData(ThermalStatus.Severe, 2)]
    public void RaisedThresholdsSkipTheFirstLevel(ThermalStatus status, int level)
    {
        // With both thresholds at 3, Severe meets the two at once and goes straight to level 2,
        // while Moderate meets neither.
        Tuning(("perf.thermalFairAt", 3), ("perf.thermalHeavyAt", 3));
        bridge.Status = status;
        Run(0.1f);
        Assert.Equal(level, GraphicsQuality.ThermalLevel);
    }

    [Fact]
    public void TheThirteenthChangeIsLoggedButNotSent()
    {
        var lines = CaptureLog();
        // With no calm time required, each cool poll steps back at once. Alternating Light and
        // None therefore changes the level in every round, 13 times in all.
        Tuning(("perf.thermalRestoreSec", 0));
        for (int i = 0; i < 13; i++)
        {
            bridge.Status = i % 2 == 0 ? ThermalStatus.Light : ThermalStatus.None;
            Run(2.1f);
        }
        Assert.Equal(13, lines.Count(l => l.StartsWith("[Perf] thermal=")));
        var events = Events;
        Assert.Equal(12, events.Count);
        // The last event carries n=12: the count of changes sent goes up to the cap, and the
        // thirteenth shows in the log alone.
        Assert.EndsWith(";n=12", (string)events[^1].Values["x"]);
    }

    [Fact]
    public void AChangeLogsAndReportsItsFigures()
    {
        var lines = CaptureLog();
        // Seven seconds at level 0 and up to 2.1 more until the poll give the 7 to 9.1 expected
        // below.
        Run(7);
        bridge.Status = ThermalStatus.Light;
        Run(2.1f);
        var e = Assert.Single(Events);
        // the first change of a launch counts its time at the old level from the start
        Assert.InRange((double)e.Values["sec"], 7, 9.1);
        Assert.Equal((double)e.Values["time"], (double)e.Values["sec"]);
        Assert.Equal(1.0, e.Values["level"]);
        Assert.Equal(0.0, e.Values["step"]);
        Assert.InRange((double)e.Values["fps"], 59, 61);
        Assert.False(e.Values.ContainsKey("m")); // not riding
        Assert.Equal("tier=High;thermal=1;scale=0.79;msaa=1;riding=0;n=1", e.Values["x"]);
        Assert.Contains("[Perf] thermal=1 quality level 0 → 1 (High, msaa=1, scale=0.79)", lines);
    }

    [Fact]
    public void AnOverrideFollowsAtOnceInBothDirectionsAndSendsNothing()
    {
        // One frame is enough for an override to act. Going back to 0 skips the calm spell that a
        // real status would need.
        ThermalAdapt.DebugThermal = 3;
        thermal.Frame(1 / 60f, now += 1 / 60f);
        Assert.Equal(2, GraphicsQuality.ThermalLevel);
        ThermalAdapt.DebugThermal = 0;
        thermal.Frame(1 / 60f, now += 1 / 60f); // a change of the override polls at once
        Assert.Equal(0, GraphicsQuality.ThermalLevel);
        Assert.Empty(Events);
    }

    [Fact]
    public void TheRideMaximumStartsAtTheLevelInForce()
    {
        bridge.Status = ThermalStatus.Light;
        Run(0.1f);
        // The maximum restarts from the current level 1, not from 0, so a ride begun on a warm
        // device counts the heat it started with.
        ThermalAdapt.ResetRideStats();
        Assert.Equal(1, ThermalAdapt.RideLevelMax);
        bridge.Status = ThermalStatus.Severe;
        Run(2.1f);
        Assert.Equal(2, ThermalAdapt.RideLevelMax);
    }

    [Theory]
    [InlineData(ThermalStatus.Shutdown, 3)]
    [InlineData(ThermalStatus.Emergency, 3)]
    [InlineData(ThermalStatus.Moderate, 2)]
    [InlineData(ThermalStatus.None, 0)]
    public void TheDevicesStatusIsClampedToThreeLevels(ThermalStatus status, int expected)
    {
        bridge.Status = status;
        Assert.Equal(expected, FrameProfile.ThermalState);
    }

    [Fact]
    public void AnUnavailableStatusIsZeroForTheLaunchWithoutAskingAgain()
    {
        bridge.Status = ThermalStatus.Unavailable;
        Assert.Equal(0, FrameProfile.ThermalState);
        // The new status must have no effect: the first answer settles the launch, and Asked stays
        // at 1.
        bridge.Status = ThermalStatus.Severe;
        Assert.Equal(0, FrameProfile.ThermalState);
        Assert.Equal(1, bridge.Asked);
    }

    [Fact]
    public void AFailingServiceWarnsOnceAndReadsZero()
    {
        var lines = CaptureLog();
        bridge.Failure = new InvalidOperationException("no power service");
        Assert.Equal(0, FrameProfile.ThermalState);
        // The second read must add no line, since the log is compared as a whole.
        Assert.Equal(0, FrameProfile.ThermalState);
        Assert.Equal(["[Perf] thermal status недоступен: no power service"], lines);
    }

    [Fact]
    public void TheDesktopHasNoSensorSoTheLevelStaysZero()
    {
        // Puts back the bridge that was current before the constructor installed the fake.
        NativeBridge.Current = desktop;
        Run(10);
        Assert.Equal(0, GraphicsQuality.ThermalLevel);
        Assert.Empty(Events);
    }
}
