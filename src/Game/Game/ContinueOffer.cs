/*
 * Runs the offer to continue a crashed run for a rewarded video, as a small state machine.
 * TryOffer moves State from None to Waiting, Update shows the card after the delay and counts it
 * down, and Accept moves on to Ad, where the caller must still call ShowAd. Each way out sets
 * State to None and then hands the run back: OnClosed calls ContinueRun after a reward, while
 * Decline and Flush resolve it as crashed.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>Where the continue offer gets its rewarded video.</summary>
public interface IRewardedVideo
{
    bool IsReady { get; }
    /// <summary>
    /// The reward must be reported before the close to count, because OnClosed checks the rewarded
    /// flag right away.
    /// </summary>
    void Show(Action onReward, Action onClosed);
}

/// <summary>After a crash on a long mountain: a rewarded video puts the bike back a few metres before the crash.</summary>
public sealed class ContinueOffer : GameService
{
    public enum Phase { None = 0, Waiting = 1, Shown = 2, Ad = 3 }

    public const float DefaultBackMeters = 4f;

    sealed class AdsVideo : IRewardedVideo
    {
        public bool IsReady => RewardedAds.Instance is { IsReady: true };
        /// <summary>
        /// Needs a live Instance, which ShowAd makes sure of by testing IsReady first.
        /// </summary>
        public void Show(Action onReward, Action onClosed) => RewardedAds.Instance!.Show(onReward, onClosed);
    }

    /// <summary>The video source; the rewarded-ads service unless a test puts its own.</summary>
    public IRewardedVideo? Videos { get; set; } = new AdsVideo();

    public Phase State { get; private set; }
    /// <summary>
    /// Seconds: wait runs down before the card shows, left while it shows, and total keeps the
    /// starting length for Remaining01.
    /// </summary>
    float wait, left, total;
    bool rewarded;
    /// <summary>
    /// A value set here overrides what State and the timers say; null follows them. TryOffer clears
    /// both.
    /// </summary>
    bool? shownVisible;
    float? shownRemaining;

    public static int PerRun => Tune.I("continue.perRun", 1, 0, 5);
    public static float BackMetersTuned => Tune.F("continue.backMeters", DefaultBackMeters, 0f, 30f);
    /// <summary>The offer's length in seconds.</summary>
    public static float Seconds => Tune.F("continue.seconds", 6f, 2f, 15f);
    public static float MinClimb => Tune.F("continue.minClimb", 400f, 0f, 5000f);
    public static float Delay => Tune.F("continue.delay", 1.3f, 0.3f, 4f);

    public float BackMeters => BackMetersTuned;
    public bool Pending => State != Phase.None;

    /// <summary>The card shows (the offer's Shown phase), and since when (unscaled seconds). The HUD's tests set both.</summary>
    public bool Visible
    {
        get => shownVisible ?? State == Phase.Shown;
        set => shownVisible = value;
    }
    public float ShownAt { get; set; } = -10f;

    /// <summary>Time left over the offer's length, 0..1.</summary>
    public float Remaining01
    {
        // With 1.5 of 6 seconds left this is 0.25; the floor of 0.01 avoids dividing by zero
        // before the first offer.
        get => shownRemaining ?? Math.Clamp(left / MathF.Max(total, 0.01f), 0f, 1f);
        set => shownRemaining = value;
    }

    static float Now => (float)Time.UnscaledTime;

    bool Qualifies()
    {
        var g = game;
        if (g?.Run is not { } run || run.Bike is not { } bike || g.Screen != GameScreen.Riding) return false;
        // A PerRun of 0 turns the offer off, since a run with 0 continues already meets it.
        if (run.Continues >= PerRun || bike.Replaying) return false;
        var m = g.CurrentMountain;
        if (m == null || GameSession.IsUnconquerable(m) || g.DebugStart) return false;
        if (m.ClimbLength < MinClimb) return false;
        foreach (var t in g.Session.Training)
            if (t.id == m.id) return false;
        if (g.Tour != null && g.Tour.Active) return false;
        return Videos is { IsReady: true };
    }

    public bool TryOffer()
    {
        if (State != Phase.None || !Qualifies()) return false;
        State = Phase.Waiting;
        // A jump-off waits at least 1.8 s, even where the tuned delay is shorter.
        wait = game!.Run.CrashReason == CrashReason.Bail ? MathF.Max(Delay, 1.8f) : Delay;
        // The tuned length is read once per offer, so a change of tuning cannot skew the countdown
        // under way.
        left = total = Seconds;
        rewarded = false;
        shownVisible = null;
        shownRemaining = null;
        LogStep("offer", 0f);
        return true;
    }

    protected override void Update()
    {
        if (State == Phase.None || game == null || game.Screen != GameScreen.Riding) return;
        float dt = Time.UnscaledDeltaTime;
        if (State == Phase.Waiting)
        {
            // The wait stands still while the injury is showing, so the card comes only after it.
            if (game.InjuryShowing) return;
            wait -= dt;
            if (wait <= 0f)
            {
                State = Phase.Shown;
                ShownAt = Now;
                Haptics.Impact(0.3f);
            }
        }
        else if (State == Phase.Shown)
        {
            left -= dt;
            if (left <= 0f) Decline("timeout");
        }
    }

    public void Accept()
    {
        if (State != Phase.Shown) { shownVisible = null; return; }
        State = Phase.Ad;
        LogStep("accept", 0f);
    }

    public void ShowAd()
    {
        if (State != Phase.Ad) return;
        // The video may have stopped being ready since TryOffer tested it; the run then ends as a
        // declined offer.
        if (Videos is not { IsReady: true } v) { Decline("fail"); return; }
        v.Show(() => rewarded = true, OnClosed);
    }

    void OnClosed()
    {
        if (State != Phase.Ad) return;
        if (!rewarded) { Decline("closed"); return; }
        State = Phase.None;
        LogStep("reward", 0f);
        game!.ContinueRun();
    }

    public void Decline(string why)
    {
        shownVisible = null;
        if (State == Phase.None) return;
        // Only time on the card counts; a decline from Waiting or Ad logs 0.
        float seconds = State == Phase.Shown ? Now - ShownAt : 0f;
        // Cleared before ResolveRunEnd, so a call back into Decline or Flush from there finds
        // nothing to end.
        State = Phase.None;
        LogStep(why, seconds);
        game!.ResolveRunEnd(RunState.Crashed, deferred: true);
    }

    /// <summary>Ends a pending offer as declined: a restart or a quit while it waits.</summary>
    public void Flush()
    {
        if (State == Phase.None) return;
        State = Phase.None;
        LogStep("quit", 0f);
        game!.ResolveRunEnd(RunState.Crashed, deferred: true);
    }

    void LogStep(string result, float seconds)
    {
        var g = game!;
        var run = g.Run;
        var e = Analytics.New("continue")
            .Set("m", g.CurrentMountain?.id ?? "").Set("r", result)
            .Set("dist", run?.CrashDistance ?? 0f).Set("progress", run?.Progress ?? 0f).Set("time", run?.RunTime ?? 0f)
            .Set("sec", seconds).Set("x", (run?.CrashReason ?? CrashReason.None).ToString());
        Analytics.Instance?.Commit(e);
    }
}
