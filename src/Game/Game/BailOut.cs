/*
 * Watches the ridden bike each frame and offers a jump off it. Update calls Step, which checks
 * Eligible, turns the bike into a Sample with Measure, lets Evaluate name the trigger and passes
 * that to Advance. The timers in Advance keep the button steady: a trigger must last before
 * ShowButton runs, and must stay away before Hide does. Press ends the ride through the run's Bail
 * and logs it.
 */
using System.Globalization;
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Controls;

namespace Tarnhollow.Game;

/// <summary>
/// Evaluate yields only the first three; Forced is set in Press when the jump comes with no button
/// showing.
/// </summary>
public enum BailTrigger { None = 0, TipOver = 1, Stalled = 2, Forced = 3 }

/// <summary>Offers the jump-off button when the bike tips over backwards or stalls on a climb it cannot make.</summary>
public sealed class BailOut : GameService
{
    public const int HintShows = 2;
    public const float HintTime = 3.5f;

    /// <summary>What is measured of the bike each frame.</summary>
    public struct Sample
    {
        public float climb, noseUp, noseUpRate, courseSpeed, speed;
        public bool rearGrounded, anyGrounded;
    }

    /// <summary>The jump-off button is offered, and since when (unscaled seconds).</summary>
    public bool Shown { get; set; }
    public BailTrigger Trigger { get; private set; }
    public string Hint { get; set; } = "";
    public float ShownAt { get; set; } = -10f;

    float holdTimer, clearTimer, hintUntil;
    BailTrigger candidate;

    static float Now => (float)Time.UnscaledTime;

    public static string HintText(BailTrigger t) =>
        t == BailTrigger.Stalled ? "Не вытянуть — спрыгни" : "Байк опрокидывается — прыгай!";

    /// <summary>
    /// Climb is the slope along the bike's heading, not the steepest slope of the ground: the
    /// forward axis is laid onto the ground plane and the arcsine of its height taken. A heading
    /// with Y = 0.5 gives 30 degrees.
    /// </summary>
    public static Sample Measure(BikeController bike)
    {
        var t = bike.Transform;
        var n = bike.GroundNormal;
        var f = t.Forward;
        var h = f - Vector3.Dot(f, n) * n;
        float climb = 0f;
        // A bike pointing almost straight along the ground normal leaves no heading to normalise,
        // so climb stays 0.
        if (h.LengthSquared() > 1e-4f)
        {
            h = Vector3.Normalize(h);
            climb = MathF.Asin(Math.Clamp(h.Y, -1f, 1f)) * MathX.Rad2Deg;
        }
        return new Sample
        {
            climb = climb,
            noseUp = -bike.PitchToGround,
            noseUpRate = NoseUpRate(bike),
            courseSpeed = bike.CourseSpeed,
            speed = bike.Speed,
            rearGrounded = bike.Rear.Grounded,
            anyGrounded = bike.AnyWheelGrounded,
        };
    }

    /// <summary>Degrees per second, positive while the nose rises.</summary>
    public static float NoseUpRate(BikeController bike) =>
        bike.Body == null ? 0f : -Vector3.Dot(bike.Body.AngularVelocity, bike.Transform.Right) * 57.29578f;

    /// <summary>The trigger a sample shows; a showing button loosens every limit.</summary>
    public static BailTrigger Evaluate(in Sample s, bool shown)
    {
        if (!s.anyGrounded) return BailTrigger.None;
        // Course speed and overall speed have separate limits, in metres per second. By default 5
        // km/h is 1.39, or 1.94 once the button shows; overall speed may reach 22 km/h, which is
        // 6.11.
        float sp = Tune.F("bail.speedKmh", 5f, 1f, 20f) / 3.6f * (shown ? 1.4f : 1f);
        if (s.courseSpeed > sp) return BailTrigger.None;
        float rb = Tune.F("bail.rollBackKmh", 22f, 0f, 60f) / 3.6f * (shown ? 1.2f : 1f);
        if (s.speed > MathF.Max(sp, rb)) return BailTrigger.None;
        // By default the nose must be above 55 degrees, or 45 with the button showing; with the
        // rear wheel off the ground it takes 15 more. A nose that drops faster than 15 degrees per
        // second (40 when showing) does not count.
        float p = Tune.F("bail.pitch", 55f, 30f, 89f) - (shown ? 10f : 0f);
        if (s.noseUp > p && s.noseUpRate > (shown ? -40f : -15f)
            && s.climb > Tune.F("bail.tipSlope", 10f, 0f, 45f) - (shown ? 4f : 0f)
            && (s.rearGrounded || s.noseUp > p + 15f))
            return BailTrigger.TipOver;
        // Tested after the tip-over, so a bike that meets both is reported as tipping.
        if (s.climb >= Tune.F("bail.minSlope", 28f, 10f, 70f) - (shown ? 4f : 0f) && s.noseUp > -25f) return BailTrigger.Stalled;
        return BailTrigger.None;
    }

    bool Eligible
    {
        get
        {
            var g = game;
            if (g == null || g.Screen != GameScreen.Riding || g.Run is not { State: RunState.Riding } run || run.Bike is not { } bike) return false;
            if (bike.Replaying || bike.AutoBrake || bike.Riderless) return false;
            if (g.Tour != null && g.Tour.Active) return false;
            if (g.Rescue != null && g.Rescue.Active) return false;
            return run.RunTime > 0.6f;
        }
    }

    /// <summary>
    /// Clears the candidate too, so a new offer must hold for its full delay again. Hint stays and
    /// runs out by itself in Step.
    /// </summary>
    void Hide()
    {
        Shown = false;
        Trigger = candidate = BailTrigger.None;
        holdTimer = clearTimer = 0f;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the watch; dt is the frame's scaled duration.</summary>
    public void Step(float dt)
    {
        if (Now > hintUntil) Hint = "";
        if (!Eligible)
        {
            if (Shown || candidate != BailTrigger.None) Hide();
            PressKey();
            return;
        }
        Advance(Evaluate(Measure(game!.Run.Bike!), Shown), dt);
        PressKey();
    }

    /// <summary>The timers for this frame's trigger, on an eligible ride.</summary>
    internal void Advance(BailTrigger trigger, float dt)
    {
        if (trigger == BailTrigger.None)
        {
            if (Shown)
            {
                // Only an unbroken stretch without a trigger hides the button, since any trigger
                // sets clearTimer back to 0.
                clearTimer += dt;
                if (clearTimer >= Tune.F("bail.hideDelay", 0.8f, 0f, 5f)) Hide();
            }
            else
            {
                candidate = BailTrigger.None;
                holdTimer = 0f;
            }
        }
        else
        {
            clearTimer = 0f;
            // The first frame of a trigger already counts. With 0.05 s frames a tip-over reaches
            // 0.05, 0.10, then 0.15, passing the default 0.12 on the third.
            if (trigger == candidate) holdTimer += dt;
            else { candidate = trigger; holdTimer = dt; }
            float delay = trigger == BailTrigger.TipOver ? Tune.F("bail.tipDelay", 0.12f, 0f, 2f) : Tune.F("bail.stallDelay", 0.6f, 0f, 5f);
            if (!Shown && holdTimer >= delay) ShowButton(trigger);
            else if (Shown && Trigger == BailTrigger.Stalled && trigger == BailTrigger.TipOver)
            {
                // A shown stall turns into a tip-over at once, without the delay; a shown tip-over
                // is not turned back into a stall.
                Trigger = BailTrigger.TipOver;
                if (Hint.Length > 0) Hint = HintText(BailTrigger.TipOver);
            }
        }
    }

    internal bool IsEligible => Eligible;

    void PressKey()
    {
        if ((Keyboard.WasPressed(Key.B) || PadMap.Pressed(PadMap.JumpOff)) && (Shown || GameBootstrap.DevelopmentBuild)) Press();
    }

    void ShowButton(BailTrigger trigger)
    {
        Trigger = trigger;
        Shown = true;
        ShownAt = Now;
        Haptics.Impact(0.35f);
        if (game?.Tutorial != null && game.Tutorial.CountShow(Tutorial.Hint.Bail, HintShows))
        {
            Hint = HintText(trigger);
            hintUntil = Now + HintTime;
        }
    }

    public void Press()
    {
        if (game?.Run is not { State: RunState.Riding } run || run.Bike is not { } bike) return;
        // What the log needs from the offer is read before Hide clears Trigger and Shown.
        var s = Measure(bike);
        var trigger = Shown ? Trigger : BailTrigger.Forced;
        float shownSeconds = Shown ? Now - ShownAt : 0f;
        float dist = run.CurrentDistance, progress = run.Progress, time = run.RunTime;
        bool hinted = Hint.Length > 0;
        // A forced jump counts as a tip-over above 45 degrees by default, the nose limit Evaluate
        // uses while the button shows.
        bool tipOver = trigger == BailTrigger.TipOver || (trigger == BailTrigger.Forced && s.noseUp > Tune.F("bail.pitch", 55f, 30f, 89f) - 10f);
        Hide();
        Hint = "";
        hintUntil = 0f;
        if (!run.Bail(tipOver)) return;
        Haptics.Impact(0.6f);
        // The event's general fields carry bike angles here: step is the nose angle, level the
        // climb.
        var e = Analytics.New("bail")
            .Set("m", game.CurrentMountain?.id ?? "")
            .Set("r", trigger switch { BailTrigger.TipOver => "tipover", BailTrigger.Stalled => "stalled", _ => "forced" })
            .Set("dist", dist).Set("progress", progress).Set("time", time)
            .Set("speed", s.speed).Set("step", s.noseUp).Set("level", s.climb).Set("sec", shownSeconds)
            .Set("x", string.Format(CultureInfo.InvariantCulture, "pitch={0:0};slope={1:0};course={2:0.0};shown={3:0.0};hint={4}",
                s.noseUp, s.climb, s.courseSpeed, shownSeconds, hinted ? 1 : 0));
        Analytics.Instance?.Commit(e);
    }
}
