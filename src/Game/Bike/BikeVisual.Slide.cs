/*
 * Swings the drawn bike's rear end from side to side, for the eye only. Attach calls SetUpSlide
 * first, which prepares the random source, the tuning and the surface rows. Each frame LateUpdate
 * runs UpdateFishtail, which fills a SlideInput for StepSlide; that rates how hard the rear is
 * sliding, may call Kick, then runs Integrate and Rebound on the shared angle, velocity and
 * target. Pose reads Swing, SwingPivot and SlideYaw afterwards, so the step has to come before the
 * pose. Yaw and roll are in degrees.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Common;

namespace Tarnhollow.Bike;

// The rear slide the simulation never makes: a damped oscillator for the eye only, kicked at
// random (steering and the last kick choose the side), by throttle blips and by landings, with
// a wandering noise while the rear slides. The ground under the rear tyre sets its feel.
public sealed partial class BikeVisual
{
    /// <summary>
    /// amp and rate scale fishtailMax and slideRate, freq is the oscillator's angular frequency
    /// before pace, damp its damping ratio, and hold the rate per second at which a kick's target
    /// fades, so a larger hold means a shorter slide.
    /// </summary>
    public readonly record struct SlideFeel(float amp, float rate, float freq, float damp, float hold)
    {
        public static SlideFeel Lerp(SlideFeel a, SlideFeel b, float t)
        {
            t = MathX.Clamp01(t);
            return new(a.amp + (b.amp - a.amp) * t, a.rate + (b.rate - a.rate) * t, a.freq + (b.freq - a.freq) * t,
                a.damp + (b.damp - a.damp) * t, a.hold + (b.hold - a.hold) * t);
        }
    }

    /// <summary>What the slide reads of the bike in one frame.</summary>
    public struct SlideInput
    {
        public float speed, throttle, steerAngle, rearBrakePedal;
        public bool pivoting, rearGrounded;
        public float rearAngularVelocity, rearRadius, rearLongitudinalSpeed, rearSlipRatio;
        public SurfaceType rearSurface;
        public Vector3 frontLocalCenter, rearLocalCenter, bodyRight;
        public float frontRadius;
    }

    public float fishtailMax = 14f, fishtailLimit = 22f, slideRate = 2.2f, slideWet = 1f;
    public float slideFastSpeed = 30f, slideFastAmp = 0.5f, slideFastPace = 2.2f;
    public float slideSlowSnap = 0.25f, slideSlowThrottle = 3f, slideRebound = 0.55f, slideAlternate = 0.85f;
    public float slideSlowSpeed = 5.5f, slideSlowAmp = 1.7f, slideSlowPace = 0.5f;
    public float slideCounterSteer = 1f, slideRoll = 0.3f;

    public Quaternion Swing { get; private set; } = Quaternion.Identity;
    public Vector3 SwingPivot { get; private set; }
    public float SlideYaw { get; private set; }
    public float SlideRoll { get; private set; }
    public Vector3 RearSlideVelocity { get; private set; }

    /// <summary>
    /// FeelOf indexes these rows by the numeric SurfaceType, so their order must follow that enum;
    /// row 0 also serves values outside the table. The names only form tuning keys.
    /// </summary>
    static readonly (string name, SlideFeel row)[] builtInFeels =
    {
        ("hard", new(0.85f, 0.8f, 11f, 0.5f, 4f)),
        ("soft", new(0.95f, 1f, 9f, 0.5f, 3.5f)),
        ("chalk", new(1.05f, 0.9f, 6.5f, 0.4f, 1.6f)),
        ("loose", new(1.15f, 1.5f, 8f, 0.45f, 3f)),
        ("sand", new(1.3f, 1.2f, 6f, 0.6f, 1.8f)),
        ("deepSand", new(1.45f, 1f, 4.5f, 0.7f, 1.2f)),
        ("rock", new(0.55f, 0.8f, 13f, 0.5f, 6f)),
        ("log", new(0.9f, 1.2f, 9f, 0.4f, 3f)),
        ("forest", new(0.8f, 1.6f, 12f, 0.4f, 5f)),
    };

    static SlideFeel[]? feels;

    SlideFeel feel;
    SurfaceType slideSurface = SurfaceType.HardDirt;
    System.Random? slideRandom;
    Func<float>? random;
    float slideAngle, slideVelocity, slideTarget, slideIntensity, slideCooldown, slidePhase, slideSeed;
    float rearAirTime, throttleSlow, throttleKickCooldown, lastSlideYaw;
    int lastKickDir;
    float lastKickStrength, kickReach, prevSlideAngle;

    /// <summary>The slide's uniform source in [0, 1); tests put their own in.</summary>
    public Func<float> Random
    {
        // Made on first use so that a kick works before Attach. SetUpSlide replaces whatever is
        // here, so a test has to set its own source after attaching.
        get => random ??= NewRandom();
        set => random = value;
    }

    Func<float> NewRandom()
    {
        slideRandom ??= new System.Random(InstanceSeed(this));
        return slideRandom.NextSingle;
    }

    float Rnd() => Random();

    public float SlideAngle => slideAngle;
    public float SlideTarget => slideTarget;
    public float SlideIntensity => slideIntensity;
    public int LastKickDir => lastKickDir;
    public SlideFeel Feel => feel;

    /// <summary>The values one slide step worked with; kept so tests can read them.</summary>
    internal struct SlideProbe
    {
        public float peak, omega, w, kickRate, zeta, oscOmega, oscW;
        public int subSteps;
    }

    internal SlideProbe Probe;

    /// <summary>Puts the oscillator back at the centre, keeping the memory of the last kick.</summary>
    internal void Recentre() { slideAngle = slideTarget = slideVelocity = prevSlideAngle = 0f; }

    internal void SetUpSlide()
    {
        slideRandom = new System.Random(InstanceSeed(this));
        random = slideRandom.NextSingle;
        slideSeed = 100f * Rnd();
        fishtailMax = Tune.F("slide.max", fishtailMax, 0f, 30f);
        fishtailLimit = Tune.F("slide.limit", fishtailLimit, 1f, 35f);
        slideRate = Tune.F("slide.rate", slideRate, 0f, 6f);
        slideWet = Tune.F("slide.wet", slideWet, 0f, 3f);
        slideSlowAmp = Tune.F("slide.slowAmp", slideSlowAmp, 0.5f, 3f);
        slideSlowPace = Tune.F("slide.slowPace", slideSlowPace, 0.1f, 2f);
        slideSlowSpeed = Tune.F("slide.slowSpeed", slideSlowSpeed, 1f, 15f);
        slideSlowSnap = Tune.F("slide.slowSnap", slideSlowSnap, 0f, 1.5f);
        slideSlowThrottle = Tune.F("slide.slowThrottle", slideSlowThrottle, 0f, 10f);
        slideRebound = Tune.F("slide.rebound", slideRebound, 0f, 0.95f);
        slideAlternate = Tune.F("slide.alternate", slideAlternate, 0.5f, 1f);
        slideFastSpeed = Tune.F("slide.fastSpeed", slideFastSpeed, 8f, 60f);
        slideFastAmp = Tune.F("slide.fastAmp", slideFastAmp, 0f, 2f);
        slideFastPace = Tune.F("slide.fastPace", slideFastPace, 0.3f, 5f);
        slideCounterSteer = Tune.F("slide.counterSteer", slideCounterSteer, 0f, 1.5f);
        slideRoll = Tune.F("slide.roll", slideRoll, 0f, 1f);
        LoadFeels();
        feel = FeelOf(SurfaceType.HardDirt);
    }

    /// <summary>Rebuilds the surface feels from the built-in rows and their tuning values.</summary>
    public static void LoadFeels()
    {
        var table = new SlideFeel[builtInFeels.Length];
        for (int i = 0; i < table.Length; i++)
        {
            var (name, row) = builtInFeels[i];
            string k = "slide." + name;
            table[i] = Tuned(row, Tune.F(k + ".amp", 1f, float.MinValue, float.MaxValue),
                Tune.F(k + ".rate", 1f, float.MinValue, float.MaxValue), Tune.F(k + ".pace", 1f, float.MinValue, float.MaxValue));
        }
        // Swapped in only once complete, so FeelOf finds the old table or the whole new one.
        feels = table;
    }

    public static SlideFeel FeelOf(SurfaceType type)
    {
        if (feels == null) LoadFeels();
        int i = (int)type;
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends.
        return (uint)i < (uint)feels!.Length ? feels[i] : feels[0];
    }

    public static SlideFeel Tuned(SlideFeel f, float amp, float rate, float pace)
    {
        // Pace scales freq and hold together, so a swing keeps its shape and only runs faster:
        // pace 2 turns the hard row's 11 and 4 into 22 and 8.
        float p = Math.Clamp(pace, 0.2f, 5f);
        return new(Math.Clamp(amp, 0f, 5f) * f.amp, Math.Clamp(rate, 0f, 5f) * f.rate, p * f.freq, f.damp, p * f.hold);
    }

    void UpdateFishtail()
    {
        var b = bike!;
        var rear = b.Rear;
        // Neutral counts as a closed throttle. The ground is looked up only while the rear tyre
        // touches it; in the air the last surface is passed on.
        var input = new SlideInput
        {
            speed = b.Speed,
            throttle = b.Neutral ? 0f : b.Throttle,
            steerAngle = b.SteerAngle,
            rearBrakePedal = b.RearBrakePedal,
            pivoting = b.Pivoting,
            rearGrounded = rear.Grounded,
            rearAngularVelocity = rear.AngularVelocity,
            rearRadius = rear.Radius,
            rearLongitudinalSpeed = rear.LongitudinalSpeed,
            rearSlipRatio = rear.SlipRatio,
            rearSurface = rear.Grounded ? Surface.TypeOf(rear.ContactCollider) : slideSurface,
            frontLocalCenter = b.Front.LocalCenter,
            frontRadius = b.Front.Radius,
            rearLocalCenter = rear.LocalCenter,
            bodyRight = b.Transform.Right,
        };
        float wet = WeatherHook.Current is { } w ? w.Wet : 0f;
        StepSlide(input, wet, Time.DeltaTime);
    }

    /// <summary>One frame of the slide; frameDelta is the frame's own delta time (capped inside).</summary>
    public void StepSlide(in SlideInput s, float wetness, float frameDelta)
    {
        float dt = MathF.Min(frameDelta, 0.05f);
        float v = s.speed, thr = s.throttle;
        bool sliding = s.rearGrounded && v > 1f && !s.pivoting;

        // l may pass 1 when slideWet does, raising peak and kick rate further; wc stops at 1, so
        // wetness never cuts omega below 75 % or the fade rate below 60 %.
        float l = slideWet * MathX.Clamp01(wetness);
        float wc = MathX.Clamp01(l);

        if (s.rearGrounded) slideSurface = s.rearSurface;
        feel = SlideFeel.Lerp(feel, FeelOf(slideSurface), 1f - MathF.Exp(-5f * dt));

        // h goes from 0 at speed 5 to 1 at slideFastSpeed. slow goes the other way, by default
        // from 1 at 3.85 to 0 at 8.25.
        float h = MathX.InverseLerp(5f, MathF.Max(slideFastSpeed, 6f), v);
        float slow = 1f - MathX.Smoothstep(MathX.InverseLerp(0.7f * slideSlowSpeed, 1.5f * slideSlowSpeed, v));

        float d = 0f;
        if (sliding)
        {
            float spin = MathF.Min(MathF.Abs(s.rearAngularVelocity * s.rearRadius - s.rearLongitudinalSpeed) / 3f, 1f);
            float u = MathX.Clamp01((v - 1f) * 0.25f);
            float brake = s.rearBrakePedal > 0.3f ? MathX.Clamp01(v / 6f) * MathX.Clamp01((-0.2f - s.rearSlipRatio) / 0.6f) : 0f;
            // The causes add up and are then capped: speed 3, half throttle and a spin of 0.5 give
            // 0.6 + 0.16 + 0.2 = 0.96 by default.
            d = MathX.Clamp01(1.2f * spin + 0.65f * u * thr + 0.9f * brake + 0.8f * slow * thr * thr);
        }
        // Builds fully in about 0.17 s but takes 0.4 s to die away, so the slide outlasts its
        // cause.
        slideIntensity = MathX.MoveTowards(slideIntensity, d, dt * (d > slideIntensity ? 6f : 2.5f));
        float I = slideIntensity;

        // By default pace is 0.4 at speed 3 and 2.2 at speed 30, while the peak on dry hard dirt
        // shrinks from about 20° (14 × 0.85 × 1.7) to 6° (14 × 0.85 × 0.5): wide and lazy when
        // slow, small and quick when fast.
        float pace = (0.8f + h * (slideFastPace - 0.8f)) * (1f + slow * (slideSlowPace - 1f));
        float peak = (1f + 0.35f * l) * fishtailMax * feel.amp * (1f + h * (slideFastAmp - 1f)) * (1f + slow * (slideSlowAmp - 1f));
        float omega = (1f - 0.25f * wc) * pace * feel.freq;

        slideCooldown -= dt;
        throttleKickCooldown -= dt;

        if (sliding)
        {
            float snap = 1f + slow * (slideSlowSnap - 1f);
            if (I > 0.04f && slideCooldown <= 0f)
            {
                // Kicks per second, so times dt it is this frame's chance. Full intensity at speed
                // 30 on dry hard dirt gives 1.5 × 1.12 × 2.2 × 0.8 ≈ 2.96, about 5 % per frame at
                // 60 Hz.
                float rate = (1f + 0.5f * h) * (1f + 0.4f * l) * (I + 0.12f) * slideRate * feel.rate * (1f + slow * slideSlowThrottle * thr * thr);
                Probe.kickRate = rate;
                if (dt * rate > Rnd()) Kick(RollStrength() * (0.55f + 0.45f * slideIntensity), peak, omega * snap, s.steerAngle);
            }
            // throttleSlow follows the throttle at 2 per second, so opening it evenly over half a
            // second never counts as a blip. The 0.7 s wait starts even if Kick declines.
            if (thr - throttleSlow > 0.45f && throttleKickCooldown <= 0f && v > 2f)
            {
                throttleKickCooldown = 0.7f;
                Kick((0.5f + 0.5f * feel.amp) * (0.45f + 0.5f * Rnd()), peak, omega * snap, s.steerAngle);
            }
            // Has to read the air time before it is cleared below, which makes this fire on the
            // touchdown frame. A kick accepted just above has already zeroed it and takes the
            // landing's place.
            if (rearAirTime > 0.18f)
                Kick((0.35f + 0.65f * Rnd()) * MathX.Clamp01(thr + 0.4f + rearAirTime), peak, omega * snap, s.steerAngle);
        }

        rearAirTime = s.rearGrounded ? 0f : rearAirTime + dt;

        float w = (1f - 0.4f * wc) * MathF.Sqrt(pace) * feel.hold * (1f - 0.6f * I);
        throttleSlow = MathX.MoveTowards(throttleSlow, thr, 2f * dt);

        slidePhase += dt * pace;
        float noiseA = Perlin.Noise(slideSeed + 2.3f * slidePhase, 0.5f);
        float noiseB = Perlin.Noise(slideSeed + 6.1f * slidePhase, 5.5f);
        float m = feel.amp * I * 3f * (2f * (noiseA - 0.5f) + (noiseB - 0.5f)) * (1f + h * (slideFastAmp - 1f));

        float zeta, bigOmega, bigW;
        // While sliding, the surface shapes the swing. Grounded but slow or pivoting, strong
        // damping and the floors on frequency and fade bring the rear back to centre quickly. In
        // the air the swing goes on at 45 % of its frequency.
        if (s.rearGrounded && sliding) { zeta = 0.25f * slow + feel.damp; bigOmega = omega; bigW = w; }
        else if (s.rearGrounded) { zeta = 0.9f; bigOmega = MathF.Max(omega, 9f); bigW = MathF.Max(w, 8f); }
        else { zeta = 0.25f * slow + feel.damp; bigOmega = 0.45f * omega; bigW = w; }

        Probe.peak = peak; Probe.omega = omega; Probe.w = w;
        Probe.zeta = zeta; Probe.oscOmega = bigOmega; Probe.oscW = bigW;
        // Runs after the kicks so that they show in this frame, and before Rebound, which compares
        // the new angle with the previous one.
        Integrate(dt, zeta, bigOmega, bigW, m);
        Rebound(peak, sliding);

        // tanh rounds to exactly ±1 in floats far out; the shown yaw stays strictly inside its limit
        SlideYaw = fishtailLimit * Math.Clamp(MathF.Tanh(slideAngle / fishtailLimit), -0.9999f, 0.9999f);
        SlideRoll += MathX.Clamp01(1f - MathF.Exp(-7f * pace * dt)) * (-SlideYaw * slideRoll - SlideRoll);
        // Pivoting at the foot of the front tyre keeps the front contact in place while the rear
        // swings.
        SwingPivot = new Vector3(0f, s.frontLocalCenter.Y - s.frontRadius, s.frontLocalCenter.Z);
        Swing = MathX.AngleAxis(SlideYaw, Vector3.UnitY) * MathX.AngleAxis(SlideRoll, Vector3.UnitZ);

        // Divides by the uncapped frame time because the yaw change is shown over the whole frame;
        // a near-zero frame gives 0 instead of a huge rate.
        float r = frameDelta > 0.00001f ? (SlideYaw - lastSlideYaw) * MathX.Deg2Rad / frameDelta : 0f;
        lastSlideYaw = SlideYaw;
        // Positive yaw carries points behind the pivot to the left, hence the minus: a lever of
        // 1.4 at 0.5 rad/s gives 0.7 leftwards.
        RearSlideVelocity = s.bodyRight * (-(SwingPivot.Z - s.rearLocalCenter.Z) * r);

        // Each step builds on the last state, so a NaN left in it would carry into every later
        // frame.
        if (!float.IsFinite(SlideYaw) || !float.IsFinite(SlideRoll) || !float.IsFinite(slideVelocity)) ResetSlide();
    }

    /// <summary>
    /// Equal explicit sub-steps, enough that none spans more than 0.8 rad of the oscillator: two
    /// for every shipped tuning, more when a fast pace at a low frame rate would make two diverge.
    /// </summary>
    void Integrate(float dt, float zeta, float omega, float w, float m)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(omega * dt / 0.8f));
        if (n > 64) n = 64;
        Probe.subSteps = n;
        float s = dt / n;
        // Over n sub-steps this multiplies up to exp(−w·dt), so the target fades equally for any
        // n.
        float decay = MathF.Exp(-w * s);
        for (int i = 0; i < n; i++)
        {
            slideTarget *= decay;
            // A damped spring towards target plus noise. The angle then moves with the velocity
            // just updated; swapping the two lines would feed energy into the swing.
            slideVelocity += s * (omega * omega * (m + slideTarget - slideAngle) - 2f * zeta * omega * slideVelocity);
            slideAngle += s * slideVelocity;
        }
    }

    void ResetSlide()
    {
        slideAngle = slideVelocity = slideTarget = slideIntensity = 0f;
        prevSlideAngle = lastSlideYaw = kickReach = lastKickStrength = 0f;
        lastKickDir = 0;
        SlideYaw = SlideRoll = 0f;
        Swing = Quaternion.Identity;
        RearSlideVelocity = Vector3.Zero;
    }

    internal void Kick(float strength, float peak, float omega, float steerAngle)
    {
        // Leaves a swing in progress alone: at a peak of 10° the kick is dropped once angle or
        // target is past 2°, without touching the cooldown.
        if (MathF.Abs(slideAngle) > 0.2f * peak || MathF.Abs(slideTarget) > 0.2f * peak) return;
        // Steering shifts the odds between 0.15 and 0.85, reached at 12°, then the last side
        // counts against itself: with straight bars 0.5 becomes 0.075 after a +1 kick and 0.925
        // after a −1.
        float pRight = 0.5f + 0.35f * Math.Clamp(steerAngle / 12f, -1f, 1f);
        if (lastKickDir != 0) pRight += ((lastKickDir > 0 ? 0f : 1f) - pRight) * MathX.Clamp01(slideAlternate);
        int dir = pRight > Rnd() ? 1 : -1;
        slideTarget = dir * strength * peak;
        slideVelocity += dir * strength * peak * omega;
        rearAirTime = 0f;
        lastKickDir = dir;
        lastKickStrength = strength;
        kickReach = 0f;
        slideCooldown = 0.1f + 0.15f * Rnd();
        RaiseKicked(strength);
    }

    void Rebound(float peak, bool sliding)
    {
        float prev = prevSlideAngle, a = slideAngle;
        prevSlideAngle = a;
        // Losing the slide also forgets the last side, so the next kick goes by steering alone.
        if (!sliding) { lastKickDir = 0; lastKickStrength = 0f; return; }
        if (lastKickDir == 0) return;
        kickReach = MathF.Max(kickReach, MathF.Abs(a) / MathF.Max(peak, 1f));
        // Waits for the frame in which the angle returns through the centre from the kicked side,
        // and ignores swings that stayed under 20 % of the peak.
        if (!(prev * lastKickDir > 0f && a * lastKickDir <= 0f && kickReach >= 0.2f)) return;
        // From strength 1 with middle draws the chain runs 0.55, 0.30, 0.17, then 0.09, which is
        // below 0.12 and ends it.
        float rb = slideRebound * lastKickStrength * (0.8f + 0.4f * Rnd());
        if (rb < 0.12f) { lastKickDir = 0; lastKickStrength = 0f; return; }
        lastKickStrength = rb;
        kickReach = 0f;
        lastKickDir = -lastKickDir;
        slideTarget = lastKickDir * rb * peak;
        RaiseKicked(0.6f * rb);
    }

    float RollStrength()
    {
        float s = 0.25f + 0.75f * MathF.Pow(Rnd(), 1.8f);
        // Above 0.3 intensity about 7 % of kicks gain 0.5 to 0.8; at or below it no extra number
        // is drawn.
        if (slideIntensity > 0.3f && Rnd() < 0.07f) s = MathF.Min(s + 0.5f + 0.3f * Rnd(), 1.3f);
        return s;
    }
}
