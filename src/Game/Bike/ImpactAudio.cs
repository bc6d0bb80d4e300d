/*
 * Plays the non-engine sounds through two sources on a child object built in Awake: one for single
 * sounds, one looping the scrape. Contacts, landings found in Update, crash and pain events and
 * the public methods choose a clip and go through Play; delayed sounds wait in a small queue that
 * RunDue empties at the start of Update. Synth makes clips from formulas and static fields cache
 * them, the base set in the first Awake and others on first use. The formulas share static filter
 * memories, so clips must be made one at a time.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Bike;

/// <summary>
/// The ridden bike's sounds besides the engine: hits by what was hit, the landing thud, the scrape
/// while it slides, the crash burst and the body sounds the ride asks for. Nearly all are made
/// once per process from seeded formulas; the bone break and the groans are recordings.
/// </summary>
public sealed class ImpactAudio : Component
{
    public const float GroanSeverity = 0.3f;
    public const float GroanInterval = 4f;
    public const int BarrierLayer = 2;
    const int MaxScheduled = 16;
    const int MaxHeard = 256;

    public float volume = 0.9f;
    public float impulseMin = 40f, impulseMax = 900f;
    public float landingSpeedMin = 2f, landingSpeedMax = 9f;

    public enum HitKind { Ground = 0, Barrier = 1, Tyre = 2, Wood = 3, Stone = 4 }

    /// <summary>One sample of a synthesised clip at t seconds of d, advancing the noise state.</summary>
    public delegate float Sample(float t, float d, ref uint seed);

    // ---- process-wide: the clips and the synthesis filter memories, shared by every formula ----
    static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the first load; an empty array means no recording was found and is kept, so
    /// loading is not tried again.
    /// </summary>
    static AudioClip[]? groans;
    static int stepVariant;
    /// <summary>
    /// Synth does not clear these, so a formula that uses them starts from what earlier clips left
    /// behind. Changing the order of making changes the samples.
    /// </summary>
    static float lp1, lp2, lp3, bp1, bp2;

    BikeController? bike;
    BikeFeel? feel;
    CrashDetector? detector;
    AudioSource? oneShot, scrape;
    bool wasAirborne;
    float airTime, lastVerticalSpeed;
    double lastHitTime;
    float crashed;
    bool rideOver;
    double lastGroanTime = -10;
    AudioClip? boneBreak;

    enum Call : byte { Rattle, Groan }
    /// <summary>
    /// Waiting calls fill the first dueCount entries of both arrays, in no fixed order. Schedule
    /// drops a call when all 16 are taken.
    /// </summary>
    readonly double[] dueAt = new double[MaxScheduled];
    readonly Call[] dueCall = new Call[MaxScheduled];
    int dueCount;

    /// <summary>What was played, in order ("grind", "break", "injury", "concussion", "tumble", "inhale", "exhale", "footstep", "groan", "crash").</summary>
    public readonly List<string> Played = new();

    /// <summary>The clips sounded, with gain and pitch, oldest first (at most 256).</summary>
    public readonly List<(string Clip, float Gain, float Pitch)> Heard = new(MaxHeard);

    public AudioSource? OneShotSource => oneShot;
    public AudioSource? ScrapeSource => scrape;
    public bool Crashed => crashed > 0f;

    // ---------------------------------------------------------------- life

    protected override void Awake()
    {
        bike = GetComponent<BikeController>();
        feel = GetComponent<BikeFeel>();
        // Thud stands for the whole base set, which SynthBase makes in one go; later bikes in the
        // same process find it ready.
        if (!clips.ContainsKey("Thud")) SynthBase(Rate());
        var child = new SceneObject("ImpactAudio", SceneObject, SceneObject.Scene);
        oneShot = child.AddComponent<AudioSource>();
        oneShot.SpatialBlend = 0f;
        scrape = child.AddComponent<AudioSource>();
        scrape.SpatialBlend = 0f;
        scrape.Clip = clips["Scrape"];
        scrape.Loop = true;
        scrape.Volume = 0f;
        detector = GetComponent<CrashDetector>();
        // Both subscriptions are taken back in OnDestroy, or the events would go on calling a
        // destroyed component.
        if (detector != null) detector.Crashed += OnCrashed;
        if (bike != null) bike.PainHit += OnPainHit;
    }

    protected override void OnDestroy()
    {
        if (bike != null) bike.PainHit -= OnPainHit;
        if (detector != null) detector.Crashed -= OnCrashed;
    }

    int Rate() => AudioMixer.For(SceneObject.Scene).SampleRate;

    // ---------------------------------------------------------------- synthesis

    const float ScrapeCrossfade = 0.12f, EdgeIn = 0.0015f, EdgeOut = 0.004f;

    /// <summary>
    /// Makes a clip from a formula: single-precision length, a seed from the name, peak 0.9; with
    /// edges, it starts and ends on zero (a short ramp at each end, so no clip starts on a step).
    /// </summary>
    public static AudioClip Synth(string name, int rate, float duration, Sample formula, bool edges = true)
    {
        int length = (int)MathF.Ceiling((float)rate * duration);
        // The noise depends on the clip's name, so renaming a clip changes its sound.
        uint seed = unchecked((uint)(StableHash.Of(name) + 12345));
        var data = new float[length];
        float peak = 0f;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)rate;
            float v = formula(t, duration, ref seed);
            data[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // A silent formula stays at zero instead of being divided by zero. The ramps come after
        // the scaling and only lower samples, so the 0.9 peak is not exceeded.
        if (peak > 0f)
        {
            float g = 0.9f / peak;
            for (int i = 0; i < length; i++) data[i] *= g;
        }
        if (edges) Ramp(data, (int)(EdgeIn * rate), (int)(EdgeOut * rate));
        return AudioClip.FromSamples(name, data, 1, rate);
    }

    /// <summary>Raised-cosine ramps: from zero over the first frames, to zero over the last.</summary>
    public static void Ramp(float[] data, int rampIn, int rampOut)
    {
        int n = data.Length;
        // Each ramp gets at most half the clip, so the two never overlap in a very short one. At
        // 48 kHz Synth asks for 72 frames in and 192 out.
        rampIn = Math.Min(rampIn, n / 2);
        rampOut = Math.Min(rampOut, n / 2);
        for (int i = 0; i < rampIn; i++) data[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / rampIn);
        for (int i = 0; i < rampOut; i++) data[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / rampOut);
    }

    /// <summary>
    /// A seamless loop of a noisy clip: its last frames are crossfaded (equal power) into its first
    /// and cut off, so the end runs straight into the start with no dip and no step.
    /// </summary>
    static AudioClip Loop(AudioClip clip, int crossfade)
    {
        var src = new float[clip.Samples];
        clip.GetData(src, 0);
        // The clip must be at least twice as long as the crossfade, or the copy length below turns
        // negative. At 48 kHz, 1.12 s less 0.12 s leaves about 48000 samples.
        int n = src.Length - crossfade;
        var data = new float[n];
        Array.Copy(src, crossfade, data, 0, n - crossfade);
        for (int i = 0; i < crossfade; i++)
        {
            // The squares of the two weights add up to 1, which keeps the power of unrelated noise
            // even. The last sample written is nearly all src[crossfade - 1], and the loop begins
            // at src[crossfade], so the recording simply runs on.
            float t = (i + 0.5f) / crossfade;
            // the tail ends where the head went on: head fades in as the overlapped tail fades out
            data[n - crossfade + i] = src[n + i] * MathF.Cos(0.5f * MathF.PI * t) + src[i] * MathF.Sin(0.5f * MathF.PI * t);
        }
        return AudioClip.FromSamples(clip.Name, data, 1, clip.Frequency);
    }

    /// <summary>The eight base clips, always first and in this order (they share the filter states).</summary>
    public static void SynthBase(int rate)
    {
        Make("Thud", rate, 0.35f, Thud);
        Make("Clank", rate, 0.5f, Clank);
        Make("Crack", rate, 0.4f, Crack);
        // Made longer by the crossfade that Loop cuts off, so one second remains. It needs no edge
        // ramps, because the crossfade joins the ends.
        clips["Scrape"] = Loop(Synth("Scrape", rate, 1.0f + ScrapeCrossfade, Scrape, edges: false), (int)(ScrapeCrossfade * rate));
        Make("Rubber", rate, 0.45f, Rubber);
        Make("Knock", rate, 0.3f, Knock);
        Make("Clack", rate, 0.25f, Clack);
        Make("Snap", rate, 0.45f, Snap);
    }

    /// <summary>The gearbox's clunk on a shift: a dull metal knock with a short ring, made on first use.</summary>
    public static AudioClip GearClunk(int rate)
    {
        // Remade when the rate differs. The formula uses no filter memory, so the moment of making
        // affects neither this clip nor the others.
        if (clips.TryGetValue("Clunk", out var c) && c.Frequency == rate) return c;
        return clips["Clunk"] = Synth("Clunk", rate, 0.12f, (float t, float d, ref uint s) =>
        {
            float n = Noise(ref s);
            return 0.8f * E(45, t) * S(95f + 60f * E(60, t), t) + 0.35f * E(70, t) * S(1250f, t) * (0.7f + 0.3f * n)
                + 0.5f * E(400, t) * n;
        });
    }

    static void Make(string name, int rate, float duration, Sample f) => clips[name] = Synth(name, rate, duration, f);

    /// <summary>The clip made under a name, if it was made.</summary>
    public static AudioClip? Clip(string name) => clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Forgets every clip and filter memory, as in a new process: tests only.</summary>
    public static void ResetClips()
    {
        clips.Clear();
        groans = null;
        lp1 = lp2 = lp3 = bp1 = bp2 = 0f;
        stepVariant = 0;
    }

    public static float Noise(ref uint s)
    {
        // Xorshift generator: the state must not be zero, because zero stays zero. The result lies
        // in -1..1.
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return 2f * (s / 4294967296f) - 1f;
    }

    /// <summary>
    /// Exponential decay: k = 14 falls to about 37 % in 71 ms.
    /// </summary>
    static float E(float k, float t) => MathF.Exp(-k * t);
    static float S(float f, float x) => MathF.Sin(2f * MathF.PI * f * x);
    static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    static void BandPass(float c, float x)
    {
        // Two low-passes in a row. The formulas use bp1 - bp2, which keeps the band around their
        // cut-off; a larger c moves it up.
        bp1 += c * (x - bp1);
        bp2 += c * (bp1 - bp2);
    }

    static float Thud(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        lp1 += 0.08f * (n - lp1);
        lp2 += 0.08f * (lp1 - lp2);
        // The body is a sine whose pitch factor drops from about 160 Hz toward 38 Hz; noise
        // low-passed twice adds the dull contact.
        return 0.9f * E(14, t) * MathF.Sin(2f * MathF.PI * (38f + 85f * E(6, t)) * t * (1f + 0.3f * E(20, t)))
            + 2.5f * lp2 * (E(40, t) + 0.8f * E(14, t));
    }

    static float Clank(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        BandPass(0.12f, E(60, t) * n);
        return 0.7f * E(18, t) * MathF.Sin(2f * MathF.PI * (70f + 110f * E(8, t)) * t) + 6f * E(22, t) * (bp1 - bp2);
    }

    static float Crack(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        lp3 += 0.45f * (n - lp3);
        float sum = 0f;
        for (int i = 0; i < 6; i++)
        {
            // Bursts start at widening gaps, the first at 0.010, 0.062 and 0.127 s, each weaker
            // than the one before.
            float b = 0.01f + 0.045f * i * (1f + 0.15f * i);
            if (t >= b) sum += MathF.Exp(-90f * (t - b)) / (1f + 0.5f * i);
        }
        return E(3, t) * sum * lp3;
    }

    static float Scrape(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        lp1 += 0.25f * (n - lp1);
        // Perlin noise read at 37 units a second varies the level, so the scrape sounds rough
        // instead of an even hiss.
        float p = Perlin.Noise(37f * t, 0.3f);
        return (0.6f + 0.4f * p) * lp1;
    }

    static float Rubber(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        float w = 72f * (1f + 0.5f * E(25, t));
        lp1 += 0.05f * (n - lp1);
        return E(11, t) * (S(w, t) + 0.35f * E(20, t) * S(2.02f * w, t)) + 1.5f * E(50, t) * lp1;
    }

    static float Knock(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        BandPass(0.3f, E(90, t) * n);
        return 0.6f * E(30, t) * S(180, t) + 5f * E(28, t) * (bp1 - bp2);
    }

    static float Clack(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        float a = E(140, t) * n;
        lp3 += 0.6f * (a - lp3);
        // Taking the low-pass away from the burst leaves its bright part, which goes with the two
        // high tones.
        return 0.5f * E(60, t) * S(1800, t) + 0.3f * E(90, t) * S(2700, t) + 3f * (a - lp3);
    }

    static readonly float[] snapAt = [0.005f, 0.06f, 0.11f];
    static readonly float[] snapK = [110f, 160f, 160f];
    static readonly float[] snapW = [1f, 0.45f, 0.225f];

    static float Snap(float t, float d, ref uint s)
    {
        float sum = 0f;
        for (int i = 0; i < 3; i++)
        {
            if (t < snapAt[i]) continue;
            float tau = t - snapAt[i];
            // Drawn once for each onset already begun, so from 0.11 s on a sample uses three
            // random values and moves lp3 three times. Changing an onset changes the noise that
            // follows.
            float n = Noise(ref s);
            float b = n * MathF.Exp(-snapK[i] * tau);
            lp3 += 0.7f * (b - lp3);
            sum += snapW[i] * (0.6f * S(2500, tau) * MathF.Exp(-120f * tau) + 2.5f * (b - lp3));
        }
        if (t > 0.03f)
        {
            // A low body joins 30 ms in, its pitch factor falling from 140 Hz toward 45 Hz.
            float tp = t - 0.03f;
            sum += 0.8f * MathF.Exp(-16f * tp) * MathF.Sin(2f * MathF.PI * (45f + 95f * MathF.Exp(-8f * tp)) * tp);
        }
        return sum;
    }

    static float Frac(float x) => x - MathF.Floor(x);

    static float Step(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        // The Sample delegate has no parameter for a variant, so PlayFootstep sets this field
        // before each Make.
        int v = stepVariant;
        lp1 += 0.7f * (n - lp1);
        float sum = 0f;
        for (int i = 0; i < 9; i++)
        {
            // The fraction of a large sine serves as a repeatable random number from i and the
            // variant, so the variants differ from each other but not between runs. The first
            // grain starts 4 to 34 ms in, the last at up to 130 ms.
            float c = 0.004f + (0.03f + 0.012f * i) * Clamp01(Frac(43758.547f * MathF.Sin(12.9898f * (i + 1) + 78.233f * v)));
            if (t >= c) sum += (1f - 0.07f * i) * MathF.Exp(-(260f + 30f * i) * (t - c));
        }
        lp2 += 0.15f * (n - lp2);
        return 0.9f * E(35, t) * MathF.Sin(2f * MathF.PI * (55f + 95f * E(10, t)) * t) + 1.4f * (n - lp1) * sum
            + 1.2f * Clamp01(t / 0.02f) * E(14, t) * lp2;
    }

    static float BreathIn(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        BandPass(0.22f, n);
        // Smoothstep rise over 0.18 s; the return line adds a straight fade over the last 0.08 s,
        // for which it needs the clip length d.
        float u = Clamp01(t / 0.18f);
        float sm = u * u * (3f - 2f * u);
        return 3f * Clamp01((d - t) / 0.08f) * sm * (bp1 - bp2);
    }

    static float BreathOut(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        BandPass(0.18f, n);
        return 3f * E(5.5f, t) * Clamp01(t / 0.03f) * (1f + 0.35f * S(700, t) + 0.2f * S(1200, t)) * (bp1 - bp2);
    }

    static float Grind(float t, float d, ref uint s)
    {
        float n = Noise(ref s);
        // Phase of the grinding teeth: their rate is 90 - 120 t a second, from 90 at the start to
        // about 52 at 0.32 s. At each whole number the decay in a starts afresh.
        float ph = 90f * t - 60f * t * t;
        float a = MathF.Exp(-9f * (ph - MathF.Floor(ph)));
        lp3 += 0.5f * (n - lp3);
        return E(9, t) * Clamp01(t / 0.01f) * a * (0.6f * S(1250, t) + 0.35f * S(2100, t) + 1.6f * (n - lp3));
    }

    // ---------------------------------------------------------------- playing

    /// <summary>The one way a sound is made: the one-shot source at a pitch, clip at clamp01(gain) × volume.</summary>
    void Play(AudioClip? clip, float gain, float pitch)
    {
        if (clip == null || oneShot == null) return;
        oneShot.Pitch = pitch;
        float g = Clamp01(gain);
        oneShot.PlayOneShot(clip, g * volume);
        // Notes the gain before volume is applied, and stops adding at 256 entries, so the
        // earliest ones are kept.
        if (Heard.Count < MaxHeard) Heard.Add((clip.Name, g, pitch));
    }

    void Play(string name, float gain, float pitch) => Play(Clip(name), gain, pitch);

    /// <summary>
    /// Unseeded, so playback varies between runs while the synthesised clips do not depend on it.
    /// </summary>
    static float Rand(float a, float b) => a + Random.Shared.NextSingle() * (b - a);

    void Schedule(Call call, double delay)
    {
        if (dueCount == MaxScheduled) return;
        dueAt[dueCount] = Time.Now + delay;
        dueCall[dueCount] = call;
        dueCount++;
    }

    void RunDue()
    {
        double now = Time.Now;
        for (int i = 0; i < dueCount; i++)
        {
            if (now < dueAt[i]) continue;
            var call = dueCall[i];
            // The last entry fills the gap, and i steps back so that it is checked in this pass
            // too. The entry is removed before its sound is played, so the queue is whole during
            // the call.
            dueCount--;
            dueAt[i] = dueAt[dueCount];
            dueCall[i] = dueCall[dueCount];
            i--;
            if (call == Call.Rattle) Rattle();
            else Groan();
        }
    }

    /// <summary>What kind of thing a collider is, by its layer and the names of it and two ancestors.</summary>
    public static HitKind Kind(Collider? collider)
    {
        if (collider == null) return HitKind.Ground;
        var o = collider.SceneObject;
        if (o.Layer == BarrierLayer) return HitKind.Barrier;
        var t = o.Transform;
        // The nearest object with a known word decides, and within one name tyre comes before wood
        // and wood before stone. Words match anywhere, so PineTree_02 counts as wood.
        for (int i = 0; i < 3 && t != null; i++, t = t.Parent)
        {
            string name = t.SceneObject.Name;
            if (Has(name, "tyre") || Has(name, "tire")) return HitKind.Tyre;
            if (Has(name, "log") || Has(name, "tree") || Has(name, "stump") || Has(name, "root") || Has(name, "fallen")) return HitKind.Wood;
            if (Has(name, "rock") || Has(name, "stone") || Has(name, "boulder")) return HitKind.Stone;
        }
        return HitKind.Ground;
    }

    // compares as lower-cased invariant text without making the lower-cased copy
    static bool Has(string name, string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Impulse.Length(), collision.Other);

    /// <summary>A contact started with this impulse (N·s) against a collider.</summary>
    public void Hit(float impulse, Collider? other)
    {
        if (impulseMin == impulseMax) return;
        // Maps 40..900 N·s to 0..1, so 470 gives 0.5. Equal limits would divide by zero, hence the
        // check above.
        float k = (impulse - impulseMin) / (impulseMax - impulseMin);
        // Written as a negation so that NaN is turned away too.
        if (!(k > 0f)) return;
        k = MathF.Min(k, 1f);
        double now = Time.Now;
        // One hit in 0.06 s for all colliders together. Contacts too soft to pass the check above
        // do not restart the wait.
        if (now - lastHitTime < 0.06) return;
        lastHitTime = now;
        feel?.Hit(0.25f + 0.75f * k);
        switch (Kind(other))
        {
            case HitKind.Ground:
                Play("Thud", 0.3f + 0.7f * k, Rand(0.85f, 1.1f));
                // Starts from nothing at k = 0.6 and reaches a gain of 0.6 at full impulse, so the
                // crack comes in without a jump.
                if (k > 0.6f) Play("Crack", 1.5f * (k - 0.6f), Rand(0.9f, 1.1f));
                break;
            case HitKind.Barrier:
                Play("Clank", 0.4f + 0.6f * k, Rand(0.85f, 1.05f));
                if (k > 0.5f) Play("Thud", 0.6f * k, 0.9f);
                break;
            case HitKind.Tyre:
                Play("Rubber", 0.5f + 0.5f * k, Rand(0.9f, 1.1f) - 0.2f * k);
                if (k > 0.5f) Play("Thud", 0.8f * (k - 0.5f), 0.85f);
                break;
            case HitKind.Wood:
                Play("Knock", 0.5f + 0.5f * k, Rand(0.85f, 1.1f));
                if (k > 0.4f) Play("Thud", 0.5f * k, 0.9f);
                break;
            case HitKind.Stone:
                Play("Clack", 0.45f + 0.55f * k, Rand(0.9f, 1.15f));
                Play("Thud", 0.3f + 0.6f * k, 0.95f);
                if (k > 0.7f) Play("Crack", 1.2f * (k - 0.7f), 1.05f);
                break;
        }
    }

    protected override void Update()
    {
        // Runs before the early return, so delayed sounds still come when the bike or its front
        // wheel is missing.
        RunDue();
        if (bike == null || bike.Front == null || oneShot == null) return;
        float dt = Time.DeltaTime;
        bool grounded = bike.AnyWheelGrounded;
        if (grounded)
        {
            // Time off the ground of 0.25 s or less makes no landing thud, which keeps small bumps
            // quiet.
            if (wasAirborne && airTime > 0.25f && landingSpeedMax != landingSpeedMin)
            {
                // The speed is from the last airborne frame, because the contact may already have
                // changed the body's velocity. Falling at 5.5 m/s gives 0.5.
                float k = Clamp01((-lastVerticalSpeed - landingSpeedMin) / (landingSpeedMax - landingSpeedMin));
                if (k > 0f)
                {
                    Play("Thud", 0.35f + 0.65f * k, Rand(0.85f, 1.05f) - 0.15f * k);
                    feel?.Hit(0.3f + 0.7f * k);
                }
            }
            airTime = 0f;
        }
        else
        {
            airTime += dt;
            if (bike.Body != null) lastVerticalSpeed = bike.Body.Velocity.Y;
        }
        wasAirborne = !grounded;

        if (scrape == null) return;
        // Only what slides on the ground scrapes: not a bike in the air, nor one sliding on after the ride.
        bool sliding = (crashed > 0f || MathF.Abs(bike.RollAngle) > 50f) && (grounded || bike.FrameTouching);
        float s = sliding && !rideOver ? bike.Speed : 0f;
        float target = Clamp01((s - 0.5f) / 6f) * volume * 0.5f;
        // From 6.5 m/s the target is 0.45 at the default volume, reached from silence in 0.15 s.
        // After the ride the target is zero and the fade four times as fast.
        scrape.Volume = MathX.MoveTowards(scrape.Volume, target, (rideOver ? 12f : 3f) * dt);
        scrape.Pitch = 0.8f + 0.5f * Clamp01(s / 10f);
        bool playing = scrape.IsPlaying;
        // Comparing the faded volume, not the target, lets the loop die away before it stops.
        if (scrape.Volume > 0.01f && !playing) scrape.Play();
        else if (scrape.Volume <= 0.01f && playing) scrape.Stop();
    }

    void OnCrashed(CrashReason reason)
    {
        Played.Add("crash");
        // Stays raised for the life of the component, so from here on a moving bike on the ground
        // scrapes at any roll angle.
        crashed = 1f;
        feel?.Hit(1f);
        Play("Thud", 1f, 0.8f);
        Play("Crack", 0.9f, 1f);
        Schedule(Call.Rattle, 0.12);
        Schedule(Call.Rattle, 0.27);
        Schedule(Call.Rattle, 0.45);
    }

    void Rattle() => Play("Clank", Rand(0.3f, 0.6f), Rand(0.8f, 1.1f));

    void OnPainHit(float k)
    {
        // The start value of -10 lets the first groan pass even at time zero. Groans scheduled by
        // PlayInjury neither wait for this interval nor restart it.
        if (k < GroanSeverity || Time.Now - lastGroanTime < GroanInterval) return;
        lastGroanTime = Time.Now;
        Schedule(Call.Groan, 0.15);
    }

    /// <summary>The loaded groans "Audio/Injury/groan_1".., up to the first missing, once per process.</summary>
    public static AudioClip[] Groans()
    {
        if (groans != null) return groans;
        var list = new List<AudioClip>();
        for (int i = 1; i <= 8; i++)
        {
            var c = Resources.Load<AudioClip>("Audio/Injury/groan_" + i);
            if (c == null) break;
            list.Add(c);
        }
        return groans = list.ToArray();
    }

    void Groan()
    {
        // Logged before the lookup, so the entry appears even when there is no recording to play.
        Played.Add("groan");
        var set = Groans();
        if (set.Length == 0) return;
        Play(set[Random.Shared.Next(set.Length)], 1f, Rand(0.97f, 1.03f));
    }

    // ---------------------------------------------------------------- what the ride asks for

    /// <summary>The ride is over (its results show): what the bike still does is no longer heard.</summary>
    public void EndRide() => rideOver = true;

    public void PlayGearGrind()
    {
        Played.Add("grind");
        if (!clips.ContainsKey("Grind")) Make("Grind", Rate(), 0.32f, Grind);
        Play("Grind", 0.8f, Rand(0.92f, 1.08f));
    }

    public void PlayBreak()
    {
        Played.Add("break");
        Play("Clack", 1f, 0.72f);
        Schedule(Call.Rattle, 0.08);
        Schedule(Call.Rattle, 0.2);
    }

    public void Tumble()
    {
        Played.Add("tumble");
        // Lets the scrape run as after a crash, but without the crash burst.
        crashed = 1f;
    }

    public void PlayFootstep(float k)
    {
        Played.Add("footstep");
        // Step0 stands for all three variants, which are made together on the first footstep.
        if (!clips.ContainsKey("Step0"))
            for (int i = 0; i < 3; i++)
            {
                stepVariant = i;
                Make("Step" + i, Rate(), 0.32f, Step);
            }
        Play("Step" + Random.Shared.Next(3), 0.35f + 0.55f * Clamp01(k), Rand(0.9f, 1.1f));
    }

    public void PlayBreath(bool inhale)
    {
        Played.Add(inhale ? "inhale" : "exhale");
        if (!clips.ContainsKey("BreathIn"))
        {
            Make("BreathIn", Rate(), 0.3f, BreathIn);
            Make("BreathOut", Rate(), 0.6f, BreathOut);
        }
        if (inhale) Play("BreathIn", 0.45f, Rand(0.95f, 1.05f));
        else Play("BreathOut", 0.55f, Rand(0.95f, 1.05f));
    }

    public void PlayInjury(bool concussion)
    {
        Played.Add(concussion ? "concussion" : "injury");
        // While the recording is missing, each injury asks for it again and the synthesised Snap
        // is played below.
        boneBreak ??= Resources.Load<AudioClip>("Audio/Injury/bone_break");
        if (concussion)
        {
            Play("Thud", 1f, 1.3f);
            Schedule(Call.Groan, 0.3);
        }
        else if (boneBreak != null)
        {
            // The groan waits 0.75 s after the recording, against 0.3 s in the other two cases.
            Play(boneBreak, 0.9f, Rand(0.97f, 1.03f));
            Schedule(Call.Groan, 0.75);
        }
        else
        {
            Play("Snap", 1f, Rand(0.95f, 1.05f));
            Schedule(Call.Groan, 0.3);
        }
    }
}
