/*
 * Slows time when a bike on an early campaign mountain is about to flip backwards, and records
 * whether the rider saved it. In Idle, Update asks MayTrigger; Begin enters Slow, DoRelease eases
 * time back and Stop returns to Idle. The verdict is kept apart in pending: Outcome settles it
 * during the slow motion or later through Watch, and no new rescue begins before that. Easing runs
 * in unscaled time, the cooldown and the watch in game time. AutoGear holds the early-campaign
 * test, used here and for the locked start gear.
 */
using System.Globalization;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>Slows the game for a moment when a beginner's bike is about to loop out backwards.</summary>
public sealed class LoopRescue : GameService
{
    public enum Phase { Idle = 0, Slow = 1, Release = 2 }

    public const float Ease = 0.15f;
    public const float Cooldown = 2f;
    public const float WatchTime = 2f;

    /// <summary>0..1 how far the slow motion has blended in.</summary>
    public float Blend { get; set; }
    /// <summary>Unscaled times of the last rescue's start and success; long ago until the first, so nothing flashes at launch.</summary>
    public float StartedAt { get; set; } = -10f;
    public float SavedAt { get; set; } = -10f;
    public int UsedThisRide { get; private set; }
    public int Saves { get; private set; }
    public int Fails { get; private set; }

    Phase phase;
    /// <summary>
    /// pending is true from Begin until the verdict is in or dropped; shownActive only makes Active
    /// read true and slows nothing.
    /// </summary>
    bool offered, pending, shownActive;
    /// <summary>
    /// clock counts unscaled seconds since Begin and releaseAt is a mark on it, while endedGameTime
    /// and watchUntil are in game time. The -100 keeps the cooldown from blocking the first rescue.
    /// </summary>
    float clock, releaseAt, endedGameTime = -100f, watchUntil, lastRunTime;
    BikeController? bike;
    float startPitch, startRate, startSpeed, startDist, startProgress, startTime, startSlope;

    public static float SlowScale => Tune.F("rescue.timeScale", 0.25f, 0.05f, 1f);
    public static float MinPitch => Tune.F("rescue.pitch", 30f, 10f, 80f);
    public static float Projected => Tune.F("rescue.projected", 46f, 20f, 100f);
    public static float Lookahead => Tune.F("rescue.lookahead", 0.25f, 0f, 1f);
    public static float MinRate => Tune.F("rescue.minRate", 10f, 0f, 200f);
    public static float MaxSeconds => Tune.F("rescue.maxSeconds", 1.5f, 0.3f, 5f);

    public Phase State => phase;
    public bool Offered => offered;
    /// <summary>
    /// The value holds until the next call, and no rescue begins while it is false, as it is at
    /// first.
    /// </summary>
    public void Offer(bool allowed) => offered = allowed;

    /// <summary>Time is slowed to save the bike from flipping over backwards. The HUD's tests set it to show the prompt.</summary>
    public bool Active
    {
        get => phase != Phase.Idle || shownActive;
        set => shownActive = value;
    }

    static float Now => (float)Time.UnscaledTime;

    public static bool EligibleFor(GameSession? s, MountainDefinition? m)
    {
        return Tune.I("rescue.enabled", 1, 0, 1) != 0 && AutoGear.EarlyCampaign(s, m, Tune.I("rescue.maxSummits", 3, 0, 1000));
    }

    /// <summary>
    /// The sign is turned so that nose up is positive.
    /// </summary>
    public static (float noseUp, float rate) Measure(BikeController bike) => (-bike.PitchToGround, BailOut.NoseUpRate(bike));

    /// <summary>
    /// Looks ahead along the present rate. With the default tuning, 35 degrees rising at 50 a
    /// second projects to 35 + 0.25 * 50 = 47.5, past 46, and triggers; at 40 a second it projects
    /// to 45 and does not. From 100 degrees up the bike is too far over to count.
    /// </summary>
    public static bool AboutToLoop(float noseUp, float rate, bool rearGrounded) =>
        rearGrounded && noseUp < 100f && noseUp >= MinPitch && rate >= MinRate && noseUp + Lookahead * rate >= Projected;

    public static bool Recovered(float noseUp, float rate, bool frontGrounded)
    {
        // The nose has to be falling and projected 6 degrees under the trigger line, so a bike
        // hovering near the limit is not called saved. By default 44 degrees at -20 a second
        // projects to 39, under 40, and counts.
        if (rate <= -15f && noseUp + Lookahead * rate < Projected - 6f) return true;
        return frontGrounded && noseUp < MinPitch;
    }

    bool MayTrigger(RunManager run)
    {
        var g = game!;
        if (g.Screen != GameScreen.Riding || run.State != RunState.Riding || run.Bike is not { } b) return false;
        if (b.Replaying || b.AutoBrake || b.Riderless) return false;
        if (UsedThisRide >= Tune.I("rescue.perRide", 2, 0, 10)) return false;
        // A time scale under 0.99 means time is already slowed or stopped, and a rescue would
        // overwrite that.
        if ((float)Time.Now - endedGameTime < Cooldown || run.RunTime < 0.3f || Time.TimeScale < 0.99f) return false;
        if (g.Tour != null && g.Tour.Active || !offered || g.DebugStart) return false;
        var (n, r) = Measure(b);
        // the pose first: the session's campaign questions walk lists, and a frame asks them only when it matters
        return AboutToLoop(n, r, b.Rear.Grounded) && EligibleFor(g.Session, g.CurrentMountain);
    }

    protected override void Update()
    {
        var g = game;
        var run = g?.Run;
        if (g == null || run == null) return;
        // Run time that goes backwards means the run was restarted, even if the Ready state was
        // never seen here, so the count per ride begins again.
        if (run.State == RunState.Ready || run.RunTime < lastRunTime - 0.0001f)
        {
            UsedThisRide = 0;
            endedGameTime = -100f;
        }
        lastRunTime = run.RunTime;

        if (phase == Phase.Idle)
        {
            // An unsettled verdict takes the whole idle frame, so the next rescue has to wait for
            // it.
            if (pending) Watch(run);
            else if (MayTrigger(run)) Begin(run);
            return;
        }
        // Unscaled time runs on during a pause, so returning here keeps clock from using up the
        // slow motion.
        if (g.Screen == GameScreen.Paused) return;
        if (g.Screen != GameScreen.Riding || run.Bike != bike)
        {
            // The ride was left or the bike replaced, so the verdict is dropped without counting
            // as a save or a fail.
            pending = false;
            Stop(false);
            return;
        }
        clock += Time.UnscaledDeltaTime;
        if (run.State != RunState.Riding)
        {
            // Any end of riding other than a crash counts as saved.
            if (run.State == RunState.Crashed) Outcome("failed", "crash");
            else Outcome("saved", "finish");
            Stop(false);
            return;
        }
        var (noseUp, rate) = Measure(bike!);
        if (phase == Phase.Slow)
        {
            if (Recovered(noseUp, rate, bike!.Front.Grounded))
            {
                Outcome("saved", "recovered");
                SavedAt = Now;
                Haptics.Impact(0.3f);
                DoRelease();
            }
            else if (clock >= MaxSeconds) DoRelease();
            else { Apply(MathX.Smoothstep(clock / Ease)); return; }
        }
        // The minimum with Blend matters when the release comes during the ease-in: at a blend of
        // 0.4 the curve still starts at 1, and without it time would slow further before speeding
        // up.
        float k = MathF.Min(1f - MathX.Smoothstep((clock - releaseAt) / Ease), Blend);
        Apply(k);
        if (k <= 0f) Stop(true);
    }

    void Apply(float k)
    {
        // At the default slow scale of 0.25, a blend of 0.5 gives 1 - 0.75 * 0.5 = 0.625.
        Blend = Math.Clamp(k, 0f, 1f);
        // fewer steps per real second, each of normal length: the fixed step stays
        Time.TimeScale = 1f + (SlowScale - 1f) * Blend;
        EngineAudio.SlowMo = Blend;
    }

    void DoRelease()
    {
        phase = Phase.Release;
        releaseAt = clock;
        // The time to judge a late save starts at the release, in game seconds.
        watchUntil = (float)Time.Now + WatchTime;
    }

    internal void Begin(RunManager run)
    {
        // MayTrigger has already checked that the run has a bike.
        bike = run.Bike!;
        phase = Phase.Slow;
        pending = true;
        clock = 0f;
        UsedThisRide++;
        StartedAt = Now;
        (startPitch, startRate) = Measure(bike);
        // The start values are kept for the report, because the bike has moved on by the time
        // Outcome runs.
        startSpeed = bike.Speed;
        startDist = run.CurrentDistance;
        startProgress = run.Progress;
        startTime = run.RunTime;
        var track = game!.Track;
        startSlope = track != null && track.Definition != null ? track.SlopeAngleAt(startDist) : 0f;
        Haptics.Impact(0.45f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rescue] slow-mo: nose={0:0} rate={1:0} speed={2:0.0} d={3:0.0}",
            startPitch, startRate, startSpeed, startDist));
    }

    void Stop(bool restore)
    {
        // Without restore, TimeScale is left as it stands and only the phase, the blend and the
        // engine sound are reset.
        if (restore && phase != Phase.Idle)
        {
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = 1f / GameBootstrap.PhysicsRate;
        }
        phase = Phase.Idle;
        Blend = 0f;
        EngineAudio.SlowMo = 0f;
        float now = (float)Time.Now;
        // The cooldown counts from the end of the slow motion, not from its start.
        endedGameTime = now;
        // Gives Watch a full window when none is running, as when the slow motion is cut short
        // before a release; a later deadline is kept.
        if (watchUntil < now) watchUntil = now + WatchTime;
    }

    void Watch(RunManager run)
    {
        var g = game!;
        // A new bike or another screen makes the question pointless, so it is dropped uncounted,
        // which also lets new rescues begin.
        if (run.Bike != bike || g.Screen is not (GameScreen.Riding or GameScreen.Paused))
        {
            pending = false;
            return;
        }
        if (g.Screen == GameScreen.Paused) return;
        switch (run.State)
        {
            case RunState.Riding:
                var (n, r) = Measure(bike!);
                if (Recovered(n, r, bike!.Front.Grounded))
                {
                    Outcome("saved", "late");
                    SavedAt = Now;
                    Haptics.Impact(0.3f);
                }
                else if ((float)Time.Now > watchUntil) Outcome("failed", "timeout");
                break;
            case RunState.Crashed: Outcome("failed", "crash"); break;
            default: Outcome("saved", "finish"); break;
        }
    }

    void Outcome(string result, string why)
    {
        // Only the first call after Begin counts, so callers may report without checking whether a
        // verdict is already in.
        if (!pending) return;
        pending = false;
        if (result == "saved") Saves++;
        else Fails++;
        Log.Info("[Rescue] " + result + " (" + why + ")");
        var g = game!;
        var m = g.CurrentMountain;
        // The keys step and level carry the pitch and the slope at the start, and sec the unscaled
        // seconds since Begin. The attempt is the stored count plus one, or 0 when there is no
        // current mountain.
        var e = Analytics.New("rescue")
            .Set("m", m?.id ?? "").Set("r", result)
            .Set("attempt", m != null ? (g.Session?.Data.Find(m.id)?.attempts ?? 0) + 1 : 0)
            .Set("dist", startDist).Set("progress", startProgress).Set("time", startTime).Set("speed", startSpeed)
            .Set("step", startPitch).Set("level", startSlope).Set("sec", Now - StartedAt)
            .Set("summits", g.Session?.CampaignConquered ?? 0)
            .Set("x", string.Format(CultureInfo.InvariantCulture, "why={0};pitch={1:0};rate={2:0};n={3}{4}", why, startPitch, startRate, UsedThisRide, ""));
        Analytics.Instance?.Commit(e);
    }

    protected override void OnDisable()
    {
        // Update no longer runs once disabled, so without this the game would stay slowed.
        if (phase != Phase.Idle) Stop(true);
    }
}

/// <summary>The beginner start gear: second gear locked on the first campaign mountains.</summary>
public static class AutoGear
{
    public const int StartGear = 2;

    /// <summary>
    /// Zero turns the locked gear off; the default of 1 ends it with the first conquered campaign
    /// mountain.
    /// </summary>
    public static int UntilSummits => Tune.I("gear.autoUntilSummits", 1, 0, 1000);

    public static bool EligibleFor(GameSession? s, MountainDefinition? m)
    {
        int until = UntilSummits;
        return until > 0 && EarlyCampaign(s, m, until);
    }

    /// <summary>A campaign mountain while fewer than <paramref name="summits"/> campaign mountains are conquered.</summary>
    internal static bool EarlyCampaign(GameSession? s, MountainDefinition? m, int summits) =>
        s != null && m != null && !GameSession.IsUnconquerable(m) && !CustomMountains.IsCustom(m.id) && s.IsCampaignMountain(m)
        && s.CampaignConquered < summits;

    /// <summary>The rider relied on the locked gear and has not had the lever lesson yet.</summary>
    public static bool LessonDue(GameSession? s) => s != null && s.Data.autoGearUsed && !s.Data.gearTourDone;
}
