/*
 * Handles crashes, summits and crest crossings, driving scoring, injuries and slow motion through
 * coroutines. A crash that gets a continue offer is only previewed, and its rolls wait in fields;
 * every other end goes straight to ResolveRunEnd, which scores the ride and consumes those rolls.
 * The two sides meet in shared state: resultsTimer, which Update counts down to the results
 * screen, momentRunning, which keeps slow motion to one run at a time, and xray, which holds that
 * slow motion while it plays.
 */
using System.Collections;
using Tarnhollow.Bike;
using Tarnhollow.Cameras;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

// Turns the end of a ride into a scored result and a short slow-motion moment before the results.
public partial class GameBootstrap
{
    /// <summary>Uniform draws for the crash rolls; tests replace it.</summary>
    public Func<float> Random01 = () => (float)System.Random.Shared.NextDouble();

    /// <summary>
    /// When set, every ride draws its crash rolls, the rider's tumble and missed shifts from this seed,
    /// so a head-less ride with the same settings is the same ride in every process.
    /// </summary>
    public int? RideSeed;

    /// <summary>
    /// Both delegates draw from one generator, so adding, removing or reordering a draw anywhere
    /// shifts every later roll of a seeded ride. Without a seed the current Random01 stays,
    /// including one a test has set.
    /// </summary>
    void SeedRide()
    {
        if (RideSeed is not int seed) return;
        var r = new System.Random(seed);
        Random01 = r.NextSingle;
        Run.random = r.NextSingle;
    }

    /// <summary>
    /// Seconds the results wait for an injury: 4.4 with the X-ray on, 1.8 without.
    /// </summary>
    float InjuryDelay => InjuryXRay.Enabled ? 4.4f : InjuryExtraDelay;

    /// <summary>While this ride's X-ray runs, the crash slow motion neither ends nor eases back.</summary>
    public bool XRayActive => xray?.Active == true;

    /// <summary>Shows an injury of the current crash as a fresh one would (the X-ray demo asks for it).</summary>
    public void ShowInjury(BodyPart part)
    {
        if (Run.State != RunState.Crashed) return;
        // Max only ever lengthens the wait: at least 4.4 + 2.4 = 6.8 s with the X-ray, 1.8 + 2.4 =
        // 4.2 s without.
        resultsTimer = MathF.Max(resultsTimer, InjuryDelay + ResultsDelay);
        Begin(InjuryOnLanding(part));
    }

    void OnRunStateChanged(RunState state)
    {
        if (state is RunState.Ready or RunState.Riding) return;
        if (state == RunState.Crashed && Continue.TryOffer())
        {
            // The rolls are kept so that ResolveRunEnd reaches its verdict from the same numbers
            // the rider was shown here.
            injuryU1 = Random01();
            injuryU2 = Random01();
            injuryRolled = true;
            PendingInjury = CurrentMountain == null ? null
                : Session.PreviewInjury(CurrentMountain, Run.CrashReason, Run.CrashSpeed, injuryU1, injuryU2);
            if (PendingInjury is { } part) Begin(InjuryOnLanding(part));
            // A bail gets no slow motion. A previewed injury holds it for 0.6 + 1.1 = 1.7 s,
            // otherwise 1.1 s.
            if (Run.CrashReason != CrashReason.Bail && !momentRunning)
                Begin(Moment(false, PendingInjury != null ? 0.6f : 0f));
            return;
        }
        ResolveRunEnd(state, deferred: false);
    }

    void OnCrestReached()
    {
        // Starts the summit moment ahead of the finish; ResolveRunEnd then sees momentRunning and
        // does not start a second one.
        if (!momentRunning && Screen == GameScreen.Riding) Begin(Moment(true, 0f));
    }

    public void ResolveRunEnd(RunState state, bool deferred)
    {
        bool finished = state == RunState.Finished;
        float progress = finished ? 1f : Run.Progress;
        var m = CurrentMountain;
        // With no mountain there is nothing to score in the session, so the summary carries only
        // the raw ride figures.
        RunSummary summary = m != null
            ? Session.CompleteRun(m, progress, finished, Run.BestHeight, Run.RunTime, Run.Trace.ToArray(), Run.BestSide, Run.Continues > 0)
            : new RunSummary { Finished = finished, Progress = progress, Height = Run.BestHeight, Time = Run.RunTime };
        LastSummary = summary;
        // Debug starts and continued rides still get a summary and the celebration, but are not
        // reported to the records or leaderboards.
        bool eligible = !DebugStart && Run.Continues == 0;

        if (summary.Unconquerable && eligible && Records.Instance != null && m != null)
            Records.Instance.Report(m.id, summary.Meters, Run.RunTime, Run.BestSide);

        if (finished && m != null)
        {
            int conquered = Session.Mountains.Count(x => Session.Data.IsConquered(x.id));
            if (eligible)
            {
                Leaderboards.ReportRun(m.id, Run.RunTime, conquered);
                if (Session.Champion) Leaderboards.ReportCampaignComplete();
            }
            if (summary.CampaignCompleted) SummitFinale.Celebrate(Track, true);
            else if (Track.Festive) SummitFinale.Celebrate(Track, false);
            StoreReview.MaybeAsk(this, Session.Data, summary, conquered);
        }

        float u1, u2;
        // Reuses the previewed rolls if there are any. They are cleared below so the next crash
        // rolls afresh.
        if (injuryRolled) { u1 = injuryU1; u2 = injuryU2; }
        else { u1 = Random01(); u2 = Random01(); }
        var previewed = PendingInjury;
        injuryRolled = false;
        PendingInjury = null;

        Injury? injury = null;
        if (!finished && m != null)
        {
            injury = Session.TryInjure(summary, m, Run.CrashReason, Run.CrashSpeed, u1, u2);
            var damage = Session.TryDamage(summary, m, Run.CrashReason, Run.CrashSpeed, Run.CrashSide, Random01(), Random01());
            if (damage != null && Run.Bike != null && Run.CrashReason != CrashReason.Bail)
                Run.Bike.GetComponent<ImpactAudio>()?.PlayBreak();
        }

        // Subtracting the spawn point counts only the distance ridden from there.
        Session.RecordRun(Run.BestDistance - Run.spawnDistance, Run.RunTime, Run.BestHeight, finished, Run.CrashReason, Run.MaxSpeed);

        float extraHold = 0f, x = 0f;
        if (injury != null)
        {
            extraHold = 0.6f;
            // An injury already shown in the preview is not played twice and adds no delay; a null
            // preview counts as different.
            if (previewed != injury.Part())
            {
                x = InjuryDelay;
                Begin(InjuryOnLanding(injury.Part()));
            }
        }

        if (deferred) Analytics.Instance?.RunEnded();

        // A deferred end has had its crash scene already, so the results follow after 0.25 s, plus
        // the injury delay if a new one must play.
        if (deferred) resultsTimer = x + 0.25f;
        else if (state == RunState.Crashed && Run.CrashReason == CrashReason.Bail)
            resultsTimer = Tune.F("bail.resultsDelay", 2.8f, 1f, 6f);
        else
        {
            // A plain crash waits 2.4 s, a fresh X-rayed injury 4.4 + 2.4 = 6.8 s, and a campaign
            // finish 2.4 + 2.2 = 4.6 s.
            resultsTimer = x + ResultsDelay + (summary.CampaignCompleted ? FinaleExtraDelay : 0f);
            if (!momentRunning) Begin(Moment(finished, extraHold));
        }
    }

    /// <summary>The slow-motion moment: a cinematic view, then time eases back to normal.</summary>
    IEnumerator Moment(bool finished, float extraHold)
    {
        momentRunning = true;
        try
        {
            float side = Random01() < 0.5f ? -1f : 1f;
            Chase.Cinematic(true, side);
            if (finished) SummitCrowd.Cheer(true);
            Time.TimeScale = finished ? 0.4f : 0.25f;
            // Scaling the step with time keeps physics at 120 steps per real second, so slow
            // motion stays smooth.
            Time.FixedDeltaTime = Time.TimeScale / PhysicsRate;

            float hold = extraHold + 1.1f, t = 0f;
            while ((t < hold || XRayActive) && Screen == GameScreen.Riding)
            {
                yield return null;
                // Unscaled time, or the hold would itself be stretched by the slow motion.
                t += Time.UnscaledDeltaTime;
            }
            while (true)
            {
                if (Screen != GameScreen.Riding || (Time.TimeScale >= 0.99f && !XRayActive))
                {
                    Time.FixedDeltaTime = 1f / PhysicsRate;
                    // Leaving the riding screen ends the moment at once; a pause must keep its
                    // zero scale or the game would run on behind it.
                    Time.TimeScale = Screen == GameScreen.Paused ? 0f : 1f;
                    yield break;
                }
                if (XRayActive) { yield return null; continue; }
                float step = 2f * Time.UnscaledDeltaTime;
                // Eases by 2 per real second, so 0.25 takes about 0.375 s to reach 1; the last
                // step snaps to 1 instead of overshooting.
                Time.TimeScale = MathF.Abs(1f - Time.TimeScale) <= step ? 1f : Time.TimeScale + step;
                Time.FixedDeltaTime = Time.TimeScale / PhysicsRate;
                yield return null;
            }
        }
        finally { momentRunning = false; }
    }

    /// <summary>Waits for the rider to land, then shows the injury (the X-ray, or the hit alone).</summary>
    IEnumerator InjuryOnLanding(BodyPart part)
    {
        InjuryShowing = true;
        // The finally clears the flag on every way out, including the early exits of the body.
        try { yield return InjuryOnLandingBody(part); }
        finally { InjuryShowing = false; }
    }

    IEnumerator InjuryOnLandingBody(BodyPart part)
    {
        bool concussion = part == BodyPart.Concussion;
        var impact = Run.Bike?.GetComponent<ImpactAudio>();
        var landing = Run.RiderBody?.GetComponentInParent<RiderLanding>();
        double deadline = Time.Now + LandingTimeout;
        float x = InjuryDelay;
        // Waits at most LandingTimeout, then shows the injury even if the rider never landed.
        while (landing != null && !landing.Landed && Time.Now < deadline && Run.State == RunState.Crashed)
        {
            // Keeps the results from opening before the landing. During a pending offer the timer
            // is left alone, since raising it would start the countdown to the results.
            if (!Continue.Pending) resultsTimer = MathF.Max(resultsTimer, x);
            yield return null;
        }
        // The ride has left the crashed state, so its injury must not play into what follows.
        if (Run.State != RunState.Crashed) yield break;

        void Hit()
        {
            impact?.PlayInjury(concussion);
            Haptics.Impact(1f);
        }

        var rig = Run.RiderBody?.GetComponentInParent<RiderRig>();
        if (!InjuryXRay.Enabled || rig == null)
        {
            Hit();
            yield break;
        }
        // Held in the field while it runs, because XRayActive reads it and Moment waits on that.
        xray = new InjuryXRay(rig, part, MainCamera != null ? MainCamera.SceneObject.GetComponent<ChaseCamera>() : null, MainCamera);
        yield return xray.Run(Hit, () => Screen == GameScreen.Riding && Run.State == RunState.Crashed);
        xray = null;
    }
}
