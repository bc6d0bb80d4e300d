using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game;

/// <summary>
/// Keeps a hot phone from throttling: every 2 s of real time it maps the device's thermal status
/// to a thermal level 0..2 for the tiers' caps, heating up at once and cooling one level per calm
/// spell. Each change is logged, and the first twelve of a launch go to analytics.
/// </summary>
public sealed class ThermalAdapt : GameService
{
    public const float PollSeconds = 2f;
    public const int MaxEvents = 12;

    /// <summary>A thermal status to use instead of the device's when ≥ 0 (a debug switch).</summary>
    public static int DebugThermal = -1;
    public static int RideLevelMax { get; private set; }

    public static void ResetRideStats() => RideLevelMax = GraphicsQuality.ThermalLevel;

    /// <summary>The thermal status (tests put a fake source here).</summary>
    internal Func<int> Status = static () => FrameProfile.ThermalState;

    float nextPoll;
    float calmSince = -1f;
    float levelSince;
    int lastDebug = -1;
    int events;
    int frames;
    float frameSeconds;

    protected override void Update() => Frame(Time.UnscaledDeltaTime, (float)Time.RealtimeSinceStartup);

    /// <summary>One rendered frame: its unscaled seconds and the real time since the start.</summary>
    internal void Frame(float dt, float now)
    {
        frames++;
        frameSeconds += dt;
        if (now < nextPoll && DebugThermal == lastDebug) return;
        nextPoll = now + PollSeconds;
        float fps = frameSeconds > 0 ? frames / frameSeconds : 0f;
        frames = 0;
        frameSeconds = 0;
        bool overrideRemoved = lastDebug >= 0 && DebugThermal < 0;
        lastDebug = DebugThermal;

        bool adapt = Tune.I("perf.thermalAdapt", 1, 0, 1) == 1;
        int fairAt = Tune.I("perf.thermalFairAt", 1, 1, 4);
        int heavyAt = Tune.I("perf.thermalHeavyAt", 2, 1, 4);
        float restore = Tune.F("perf.thermalRestoreSec", 25f, 0f, 600f);
        bool overridden = DebugThermal >= 0;
        int status = overridden ? DebugThermal : Status();

        int target = !adapt && !overridden ? 0 : status >= heavyAt ? 2 : status >= fairAt ? 1 : 0;
        int level = GraphicsQuality.ThermalLevel;
        if (target > level)
        {
            Change(target, status, fps, now);
            calmSince = -1f;
        }
        else if (target == level) calmSince = -1f;
        else if (adapt && !overridden && !overrideRemoved)
        {
            if (calmSince < 0) calmSince = now;
            if (now - calmSince >= restore)
            {
                Change(level - 1, status, fps, now);
                calmSince = now;
            }
        }
        else
        {
            Change(target, status, fps, now);
            calmSince = -1f;
        }
    }

    void Change(int level, int status, float fps, float now)
    {
        int previous = GraphicsQuality.ThermalLevel;
        GraphicsQuality.SetThermalLevel(level);
        RideLevelMax = Math.Max(RideLevelMax, level);
        float atPrevious = now - levelSince;
        levelSince = now;
        bool ridingNow = game != null && game.Screen == GameScreen.Riding;
        string mountain = ridingNow ? game!.CurrentMountain?.id ?? "" : "";
        var inv = CultureInfo.InvariantCulture;
        Log.Info(string.Format(inv, "[Perf] thermal={0} quality level {1} → {2} ({3}, msaa={4}, scale={5})",
            status, previous, level, GraphicsQuality.Current, GraphicsQuality.Msaa, RenderResolution.Current.ToString("0.00", inv)));
        if (DebugThermal >= 0 || events >= MaxEvents || Analytics.Instance == null) return;
        events++;
        var e = Analytics.New("thermal")
            .Set("r", level > previous ? "down" : "up");
        if (mountain.Length > 0) e.Set("m", mountain);
        e.Set("level", level)
            .Set("step", previous)
            .Set("summits", status)
            .Set("time", now)
            .Set("sec", atPrevious)
            .Set("fps", fps)
            .Set("x", string.Format(inv, "tier={0};thermal={1};scale={2:0.00};msaa={3};riding={4};n={5}",
                GraphicsQuality.Current, status, RenderResolution.Current, GraphicsQuality.Msaa, ridingNow ? 1 : 0, events));
        Analytics.Instance.Commit(e);
    }
}
