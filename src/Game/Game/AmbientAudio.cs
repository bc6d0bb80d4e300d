/*
 * Plays the game's ambience from sources created once in Start and then steered by volume and
 * pitch. Each frame Update calls Mix, which reads the screen, bike and track through
 * IAmbienceContext and the weather from Atmosphere, and moves the continuous layers toward new
 * targets. Birds run on their own random timer inside Mix, and the cheer fires there when the
 * finish is crossed. The groan and the applause come from run state changes instead. Start must
 * have run before Mix does anything, and the static sample functions supply the noise from which
 * Made builds clips.
 */
using System.Collections;
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>What the ambience reads of the game each frame; the root gives it, tests give their own.</summary>
public interface IAmbienceContext
{
    /// <summary>The riding or the replay screen shows.</summary>
    bool Riding { get; }
    BikeController? Bike { get; }
    IAcousticRoute? Track { get; }
    RunSummary? LastSummary { get; }
}

/// <summary>
/// The ambience of the game: wind in layers, rain, the rush of air at speed, the summit crowd and
/// its cheer, the tyre's roll, birds, applause and a groan near the summit. Every layer loops all
/// the time; each frame only its volume and pitch move toward what the screen, the bike, the
/// weather and the ground around it call for.
/// </summary>
public sealed class AmbientAudio : Component
{
    /// <summary>
    /// Overall level: Fade multiplies it into every target, and the cheer, groan, applause and
    /// birds apply it themselves because they bypass Fade.
    /// </summary>
    public float volume = 0.8f;
    public float windVolume = 1f, birdsVolume = 1f, speedAirVolume = 1f;

    /// <summary>The loops made at start: (source name, seconds, seed base).</summary>
    public static readonly (string Name, float Seconds, int Seed)[] LoopTable =
    [
        ("Wind", 8, 1), ("Rain", 6, 2), ("Crowd", 10, 3), ("Gravel", 4, 4), ("Soil", 4, 5),
        ("Sand", 4, 6), ("Cheer", 3, 7), ("Applause", 4, 8), ("Groan", 2, 9), ("SpeedAir", 6, 10),
    ];

    /// <summary>
    /// A non-null windCalm marks the three-layer recorded wind; wind is then the same source. With
    /// the synthesised wind, the three layers stay null.
    /// </summary>
    AudioSource? wind, windCalm, windTrees, windRidge, rain, crowd, gravel, soil, sand, speedAir, cheer, applause, groan;
    readonly AudioSource[] birds = new AudioSource[3];
    readonly AudioLowPassFilter[] birdFilters = new AudioLowPassFilter[3];
    AudioClip[] birdBank = [];

    GameBootstrap? game;
    RunManager? run;
    float nextBird = 3f;
    /// <summary>
    /// Runs from 0 (sheltered) to 1 (exposed); 0.5 is the neutral value until the terrain has been
    /// sampled.
    /// </summary>
    float exposure = 0.5f;
    float forest = 0.5f;
    double nextExposure;
    float gust;
    /// <summary>
    /// Allows one cheer per crossing; Mix clears it once more than 5 m are left again.
    /// </summary>
    bool cheered;
    int lastBird = -1;

    /// <summary>Where the game is read from; the root component when not set.</summary>
    public IAmbienceContext? context;

    public float Exposure => exposure;
    public float Forest => forest;
    public int LastBird => lastBird;
    public float NextBird { get => nextBird; set => nextBird = value; }
    public bool Cheered => cheered;
    public bool RecordedWind => windCalm != null;
    public AudioSource? WindSource => wind;
    public AudioSource? this[string name] => name switch
    {
        "Wind" => wind, "WindCalm" => windCalm, "WindTrees" => windTrees, "WindRidge" => windRidge, "Rain" => rain,
        "Crowd" => crowd, "Gravel" => gravel, "Soil" => soil, "Sand" => sand, "SpeedAir" => speedAir,
        "Cheer" => cheer, "Applause" => applause, "Groan" => groan,
        "Bird0" => birds[0], "Bird1" => birds[1], "Bird2" => birds[2], _ => null,
    };
    public IReadOnlyList<AudioClip> BirdBank => birdBank;
    public AudioLowPassFilter BirdFilter(int i) => birdFilters[i];

    /// <summary>How long the clips took to make at start, ms.</summary>
    public double SynthesisMs { get; private set; }

    /// <summary>
    /// Reads through to the root at each access, so a bike, track or summary replaced during play
    /// is seen without renewing the context.
    /// </summary>
    sealed class RootContext(GameBootstrap g) : IAmbienceContext
    {
        public bool Riding => g.Screen is GameScreen.Riding or GameScreen.Replay;
        public BikeController? Bike => g.Run?.Bike;
        public IAcousticRoute? Track => g.Track;
        public RunSummary? LastSummary => g.LastSummary;
    }

    protected override void Start()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        game = GetComponent<GameBootstrap>();
        if (context == null && game != null) context = new RootContext(game);
        int rate = AudioMixer.For(SceneObject.Scene).SampleRate;

        var calm = Resources.Load<AudioClip>("Audio/Wind/wind_calm");
        var trees = Resources.Load<AudioClip>("Audio/Wind/wind_forest");
        var ridge = Resources.Load<AudioClip>("Audio/Wind/wind_ridge");
        // All three recordings or none: the layered mix in Mix needs the full set, so one missing
        // file selects the synthesised wind.
        if (calm != null && trees != null && ridge != null)
        {
            windCalm = Source("WindCalm", calm);
            windTrees = Source("WindTrees", trees);
            windRidge = Source("WindRidge", ridge);
            // Mix takes a null wind to mean that Start has not run, so wind has to be set on this
            // path too.
            wind = windCalm;
        }
        else wind = Source("Wind", Made(rate, 0));

        rain = Source("Rain", Made(rate, 1));
        crowd = Source("Crowd", Made(rate, 2));
        gravel = Source("Gravel", Made(rate, 3));
        soil = Source("Soil", Made(rate, 4));
        sand = Source("Sand", Made(rate, 5));
        cheer = Source("Cheer", Made(rate, 6));
        applause = Source("Applause", Made(rate, 7));
        groan = Source("Groan", Made(rate, 8));
        speedAir = Source("SpeedAir", Made(rate, 9));
        // Source turns looping on for each clip it is given, so these three are switched back
        // here. Applause and groan have already been started at zero volume and simply run out
        // unheard.
        cheer.Loop = applause.Loop = groan.Loop = false;

        birdBank = new AudioClip[12];
        // The seed differs for each clip (1000, 1037, 1074 and so on), so two clips of the same
        // kind still get different seeds.
        for (int i = 0; i < 12; i++)
            birdBank[i] = AudioClip.FromSamples("Bird" + i, AmbientSynth.Bird(i % AmbientSynth.BirdKinds, 24000, 37 * i + 1000), 1, 24000);
        for (int i = 0; i < 3; i++)
        {
            // No clip is assigned, because each call is played as a one-shot from birdBank.
            birds[i] = Source("Bird" + i, null);
            birdFilters[i] = birds[i].SceneObject.AddComponent<AudioLowPassFilter>();
        }

        // The run is kept in a field so that OnDestroy unsubscribes from the same object that was
        // subscribed to here.
        run = game?.Run;
        if (run != null) run.StateChanged += OnRunState;
        SynthesisMs = started.Elapsed.TotalMilliseconds;
    }

    protected override void OnDestroy()
    {
        if (run != null) run.StateChanged -= OnRunState;
    }

    /// <summary>The clip of one row of the table, made through the seamless loop.</summary>
    public static AudioClip Made(int rate, int row)
    {
        // Callers pass bare row numbers, so reordering LoopTable would swap sounds: row 3 must
        // stay Gravel, 4 seconds, seed 4.
        var (name, seconds, seed) = LoopTable[row];
        // The level also picks the format: above zero gives a stereo clip at that rms, zero gives
        // mono.
        float bed = BedRms(name);
        AmbientSynth.Sample f = name switch
        {
            "Wind" => AmbientSynth.WindSample,
            "Rain" => AmbientSynth.RainSample,
            "Crowd" => CrowdSample,
            "Gravel" => GravelSample,
            "Soil" => SoilSample,
            "Sand" => SandSample,
            "Cheer" => CheerSample,
            "Applause" => ApplauseSample,
            "Groan" => GroanSample,
            _ => AmbientSynth.SpeedAirSample,
        };
        // the beds and the crowd's moments in stereo at set levels; the groan mono at full peak
        return bed > 0f
            ? AudioClip.FromSamples("Ambient", AmbientSynth.LoopStereo(rate, seconds, seed, f, bed), 2, rate)
            : AudioClip.FromSamples("Ambient", AmbientSynth.Loop(rate, seconds, seed, f), 1, rate);
    }

    /// <summary>
    /// The rms each bed is made at: with the mixer's volumes these sit several dB under the engine,
    /// so it leads; 0 for the groan, made at full peak.
    /// </summary>
    public static float BedRms(string name) => name switch
    {
        "Wind" => 0.08f, "Rain" => 0.035f, "Crowd" => 0.025f, "SpeedAir" => 0.07f,
        "Gravel" or "Soil" => 0.06f, "Sand" => 0.05f,
        // the summit's moments: a cheer and applause that greet the rider, not drown the ride
        "Cheer" => 0.05f, "Applause" => 0.05f,
        _ => 0f,
    };

    AudioSource Source(string name, AudioClip? clip)
    {
        var o = new SceneObject("Ambient_" + name, SceneObject, SceneObject.Scene);
        var s = o.AddComponent<AudioSource>();
        s.SpatialBlend = 0f;
        s.Volume = 0f;
        if (clip == null) return s;
        s.Clip = clip;
        s.Loop = true;
        if (name != "Cheer")
        {
            // A random start point keeps the layers from all beginning at the start of their
            // loops. Max keeps the bound at 1 or more for an empty clip. The cheer is left stopped
            // until the finish is crossed.
            s.TimeSamples = Random.Shared.Next(Math.Max(1, clip.Samples));
            s.Play();
        }
        return s;
    }

    // ---- the sample functions of the mixer's own layers ----

    /// <summary>The same noise source as the synthesised ambience's.</summary>
    public static float Noise(ref uint s) => AmbientSynth.Noise(ref s);

    static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    /// <summary>
    /// Subtracting a slower low-pass from a faster one leaves a band of the noise. The three sines
    /// swell it by a factor between 0.1 and 1, so it never falls silent or flips sign. The filter
    /// memory lives in st, and its steps are per sample, so the tone shifts with the sample rate.
    /// </summary>
    public static float CrowdSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s);
        st[0] += (r1 - st[0]) * 0.08f;
        st[1] += (st[0] - st[1]) * 0.08f;
        return (0.55f + 0.2f * MathF.Sin(5.1f * t) + 0.15f * MathF.Sin(7.3f * t + 2f) + 0.1f * MathF.Sin(3.7f * t + 4f)) * 4f * (st[0] - st[1]);
    }

    /// <summary>Stones under the tyre: a grainy crunch of small knocks, each a brief band-limited burst.</summary>
    public static float GravelSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s), r2 = Noise(ref s);
        if (r2 > 0.992f) st[0] = 0.5f + 0.5f * MathF.Abs(Noise(ref s)); // a stone: about 200 a second
        // The knock's level halves in about 46 samples; a new stone overwrites what is left of the
        // last one.
        st[0] *= 0.985f;
        // each knock's burst band-passed near 0.6-3 kHz
        st[1] += (r1 - st[1]) * 0.25f;
        st[4] += (st[1] - st[4]) * 0.25f;
        st[2] += (st[4] - st[2]) * 0.06f;
        st[3] += (r1 - st[3]) * 0.02f; // the roll's low body
        return 3f * st[0] * (st[4] - st[2]) + 1.2f * st[3];
    }

    /// <summary>Soft earth: a dull low roll with a faint crumble.</summary>
    public static float SoilSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s), r2 = Noise(ref s);
        st[0] += (r1 - st[0]) * 0.05f;
        st[1] += (st[0] - st[1]) * 0.05f;
        if (r2 > 0.995f) st[2] = 0.6f * MathF.Abs(Noise(ref s));
        st[2] *= 0.99f;
        st[3] += (r1 - st[3]) * 0.15f;
        // The first term is the roll, swelling between 0.6 and 1; the second is brighter noise
        // heard only while a crumble in st[2] is dying away.
        return (0.8f + 0.2f * MathF.Sin(13f * t)) * 6f * st[1] + 0.8f * st[2] * st[3];
    }

    /// <summary>Sand: a fine, dense hiss of grains, its top rolled off under 4 kHz.</summary>
    public static float SandSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s), r2 = Noise(ref s);
        if (r2 > 0.96f) st[0] = 0.3f + 0.7f * MathF.Abs(Noise(ref s)); // grains, about 1000 a second
        st[0] *= 0.93f;
        // The grain level multiplies the noise before the filters, so they smooth each grain's
        // abrupt start. Subtracting the slow st[3] at the end removes the low part.
        st[1] += (r1 * st[0] - st[1]) * 0.35f;
        st[2] += (st[1] - st[2]) * 0.35f;
        st[3] += (st[2] - st[3]) * 0.04f;
        return (0.85f + 0.15f * MathF.Sin(21f * t)) * 2f * (st[2] - st[3]);
    }

    public static float CheerSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s);
        st[0] += (r1 - st[0]) * 0.12f;
        st[1] += (st[0] - st[1]) * 0.12f;
        // The half sine is zero at 0 and 3 s and peaks at 1.5 s, so its 3 must follow the Cheer
        // length in LoopTable.
        return (1f + 0.3f * MathF.Sin(9f * t)) * MathF.Sin(MathF.PI * Clamp01(t / 3f)) * 5f * (st[0] - st[1]);
    }

    public static float ApplauseSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s);
        uint u = s;
        // The second factor spans 2.6 to 4 s, ending with the clip's length in LoopTable.
        float env = AmbientSynth.S(t / 0.8f) * (1f - AmbientSynth.S((t - 2.6f) / 1.4f));
        // The low 16 bits of the noise state serve as a die without a further draw. At env 1 a
        // clap starts on about 2% of samples (1400 of 65536), and claps thin out as env falls.
        if ((u % 65536) < (uint)(int)(1400f * env)) st[0] = 1f;
        st[0] *= 0.985f;
        st[1] += (r1 - st[1]) * 0.35f;
        return 0.05f * env * st[1] + 2.2f * st[0] * (r1 - st[1]);
    }

    public static float GroanSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s);
        st[0] += (r1 - st[0]) * 0.02f;
        // f falls from 420 to 260 over 1.2 s, for example 340 at 0.6 s. The filtered noise then
        // disturbs the phase of the main tone, and c adds a tone at half its frequency.
        float f = 420f - 160f * Clamp01(t / 1.2f);
        float w = 2f * MathF.PI * f;
        float b = MathF.Sin(w * t + 6f * st[0]);
        float c = MathF.Sin(0.5f * w * t);
        st[1] += (0.5f * b + 0.35f * c - st[1]) * 0.4f;
        // Holds until 0.3 s, then decays: one second later about 11% is left.
        float env = MathF.Exp(-2.2f * MathF.Max(0f, t - 0.3f)) * AmbientSynth.S(t / 0.15f);
        return env * (1.2f * st[0] + st[1]);
    }

    // ---- per frame ----

    void Fade(AudioSource? s, float target, float dt, float rate)
    {
        // A missing layer is skipped. The target is clamped before scaling, so a layer never aims
        // above volume. The rate is in volume units a second: rate 2 at a 0.016 s frame moves at
        // most 0.032.
        if (s == null) return;
        s.Volume = MathX.MoveTowards(s.Volume, Clamp01(target) * volume, rate * dt);
    }

    protected override void Update() => Mix(Time.UnscaledDeltaTime, Time.UnscaledTime);

    /// <summary>One frame of the mix, on real time.</summary>
    public void Mix(float dt, double now)
    {
        if (wind == null) return;
        var ctx = context;
        bool riding = ctx?.Riding ?? false;
        var bike = ctx?.Bike;
        var track = ctx?.Track;

        var atmosphere = Atmosphere.Instance;
        var preset = atmosphere != null ? Atmosphere.Current : null;
        var weather = preset?.weather ?? Atmosphere.Weather.Clear;
        float presetWind = preset?.wind ?? 0f;
        bool cold = preset?.cold ?? false;
        float sun = preset?.sunElevation ?? 0f;
        gust = atmosphere != null ? Atmosphere.Gust : 0f;

        var pos = bike != null ? bike.Transform.Position : Vector3.Zero;
        // 30 m above the start gives 0.5, and 60 m or more gives 1.
        float height01 = bike != null && track != null ? Clamp01((pos.Y - track.StartHeight) / 60f) : 0.3f;
        float speed = bike?.Speed ?? 0f;
        float speed01 = Clamp01(speed / 20f);

        // The terrain is sampled only twice a second; the fades smooth the steps between samples.
        if (now >= nextExposure)
        {
            nextExposure = now + 0.5;
            UpdateExposure(track, bike);
        }

        float throttle = bike?.Throttle ?? 0f;
        // The engine gets room as the throttle opens: half throttle leaves 0.815 of the wind and
        // rain, full throttle 0.63.
        float duck = riding ? 1f - 0.37f * Clamp01(throttle) : 1f;
        float windGain = Tune.F("audio.wind", 1f, 0f, 2f) * windVolume * duck;
        if (windCalm != null)
        {
            AmbientSynth.WindLayers(presetWind, gust, height01, exposure, forest, riding, out float c, out float tr, out float r);
            Fade(windCalm, windGain * c, dt, 1f);
            Fade(windTrees, windGain * tr, dt, 1.5f);
            Fade(windRidge, windGain * r, dt, 2.5f);
            windRidge!.Pitch = 0.95f + 0.1f * gust;
            windTrees!.Pitch = 0.97f + 0.06f * gust;
        }
        else
        {
            Fade(wind, windGain * AmbientSynth.WindLevel(presetWind, gust, height01, exposure, forest, riding), dt, 1.5f);
            wind.Pitch = 0.85f + 0.25f * gust + 0.1f * exposure;
        }

        float air = riding && bike != null ? AmbientSynth.Duck(throttle, true) * AmbientSynth.SpeedAirLevel(speed, gust) : 0f;
        Fade(speedAir, air * speedAirVolume * Tune.F("audio.speedAir", 1f, 0f, 2f), dt, 2f);
        if (speedAir != null) speedAir.Pitch = 0.8f + 0.45f * speed01 + 0.08f * gust;

        bool raining = atmosphere != null && weather == Atmosphere.Weather.Rain;
        Fade(rain, raining ? 0.4f * duck : 0f, dt, 1f);

        Birds(dt, raining, height01, weather is Atmosphere.Weather.Overcast or Atmosphere.Weather.Fog, cold, sun);

        // Goes negative past the line. The 999 given without a finish silences the crowd and
        // re-arms the cheer.
        float d = DistanceToFinish(bike, track);
        if (riding)
        {
            // Starts at 120 m and grows to the line: 60 m left gives 0.225.
            Fade(crowd, 0.45f * Clamp01(1f - d / 120f), dt, 2f);
            // The volume is set directly, since a fade would swallow the start of the cheer.
            // Re-arming only beyond 5 m stops a bike rocking on the line from setting it off
            // repeatedly.
            if (d < 0f && !cheered && cheer?.Clip != null)
            {
                cheer.Volume = 0.7f * volume;
                cheer.Play();
                cheered = true;
            }
        }
        else Fade(crowd, 0f, dt, 2f);
        if (d > 5f) cheered = false;

        float gv = 0f, sv = 0f, ov = 0f;
        var rear = bike?.Rear;
        if (riding && rear != null && rear.Grounded)
        {
            // The gap between the tyre's surface speed and its speed over the ground, so both
            // wheelspin and a locked wheel count. A wheel locked at 4 m/s gives 4, which adds 0.48
            // to b; from 5 on the share stays at 0.6.
            float scrub = MathF.Abs(rear.AngularVelocity * rear.Radius - rear.LongitudinalSpeed);
            float b = 0.6f * Clamp01(speed / 14f) + 0.6f * MathF.Min(scrub / 5f, 1f);
            // Only one target is raised, and the other two stay at 0, so a change of ground
            // becomes a quick crossfade. Any surface not named here sounds as gravel.
            switch (Surface.TypeOf(rear.ContactCollider))
            {
                case SurfaceType.SoftDirt or SurfaceType.LooseDirt: ov = 0.55f * b; break;
                case SurfaceType.ShallowSand or SurfaceType.DeepSand: sv = 0.5f * b; break;
                default: gv = 0.5f * b; break;
            }
        }
        Fade(gravel, gv, dt, 6f);
        Fade(soil, ov, dt, 6f);
        Fade(sand, sv, dt, 6f);
        float pitch = bike != null ? 0.8f + 0.5f * speed01 : 0.8f;
        gravel!.Pitch = soil!.Pitch = sand!.Pitch = pitch;
    }

    /// <summary>Metres left to the finish line; 999 without a bike or on a mountain without a finish.</summary>
    static float DistanceToFinish(BikeController? bike, IAcousticRoute? track) =>
        bike != null && track != null && !track.FreeRide ? track.FinishDistance - track.DistanceAt(bike.Transform.Position) : 999f;

    void UpdateExposure(IAcousticRoute? track, BikeController? bike)
    {
        // Without a track, the last forest and exposure values stay in use.
        if (track == null) return;
        forest = track.ForestDensity;
        if (bike == null) return;
        var p = bike.Transform.Position;
        track.GetPose(track.DistanceAt(p), out _, out var rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        // Flattened to the horizontal so that a leaning bike still samples a full 25 m to each
        // side. If nothing horizontal remains, both samples fall at the bike's own position.
        var side = new Vector3(right.X, 0f, right.Z);
        float len = side.Length();
        side = len < 0.00001f ? Vector3.Zero : side / len;
        float hl = track.AcousticTerrainHeight(p.X - side.X * 25f, p.Z - side.Z * 25f);
        float hr = track.AcousticTerrainHeight(p.X + side.X * 25f, p.Z + side.Z * 25f);
        // Height of the bike over the mean ground on both sides: 6 m above gives 0.5, 12 m or more
        // gives 1, and a gully gives 0. Terrain without a height gives the neutral 0.5.
        exposure = float.IsNaN(hl) || float.IsNaN(hr) ? 0.5f : Clamp01((p.Y - 0.5f * (hl + hr)) / 12f);
    }

    void Birds(float dt, bool raining, float height01, bool overcastOrFog, bool cold, float sun)
    {
        if (birdBank.Length == 0) return;
        nextBird -= dt;
        if (nextBird > 0f) return;
        // Rain and a near-zero rate only postpone the check by 2 s; the rate guard also protects
        // the division below.
        if (raining)
        {
            nextBird = 2f;
            return;
        }
        float rate = AmbientSynth.BirdRate(forest, height01, false, overcastOrFog, cold, sun);
        if (rate <= 0.001f)
        {
            nextBird = 2f;
            return;
        }
        // A random wait with a mean near 1/rate, plus at least 0.4 s. The floor on the random
        // number keeps the logarithm finite: at rate 0.5 the longest wait is about 18.8 s.
        nextBird = 0.4f - MathF.Log(MathF.Max(Random.Shared.NextSingle(), 0.0001f)) / rate;
        int free = -1;
        for (int i = 0; i < birds.Length; i++)
            if (!birds[i].IsPlaying) { free = i; break; }
        // With all voices busy the call is dropped, not queued; the next wait is already set.
        if (free < 0) return;
        int k = Random.Shared.Next(12);
        // Clips six apart count as the same bird, so after clip 2 a draw of 8 becomes 9. The test
        // on lastBird exempts the first call.
        if (k % 6 == ((lastBird % 6) + 6) % 6 && lastBird >= 0) k = (k + 1) % 12;
        lastBird = k;
        // Multiplying two random numbers favours near birds: the range is 8 to 90 m, but the mean
        // is about 28 m.
        float distance = 8f + 82f * Clamp01(Random.Shared.NextSingle() * Random.Shared.NextSingle());
        var s = birds[free];
        // played as the source's one-shot: handing a source a new clip would allocate every call
        s.Pitch = 0.88f + 0.24f * Random.Shared.NextSingle();
        s.PanStereo = -0.9f + 1.8f * Random.Shared.NextSingle();
        s.Volume = volume * 0.32f * birdsVolume * Tune.F("audio.birds", 1f, 0f, 2f) * 12f / (distance + 12f);
        // Distance dulls the call as well as quieting it: at 25 m the cutoff has halved to 7000
        // Hz.
        birdFilters[free].CutoffFrequency = Math.Clamp(14000f / (1f + distance / 25f), 2500f, 14000f);
        s.PlayOneShot(birdBank[k]);
    }

    // ---- the run's moments ----

    public void OnRunState(RunState state)
    {
        var ctx = context;
        var bike = ctx?.Bike;
        var track = ctx?.Track;
        if (ctx == null || bike == null || track == null || track.FreeRide) return;
        float d = DistanceToFinish(bike, track);
        // Only a crash within 90 m of the finish, or past it, draws a groan. It grows louder
        // toward the line: 45 m left gives 0.525 of volume, the line itself 0.7.
        if (state == RunState.Crashed && d < 90f && groan?.Clip != null)
        {
            groan.Volume = volume * (0.35f + 0.35f * Clamp01(1f - d / 90f));
            groan.Pitch = 0.92f + 0.13f * Random.Shared.NextSingle();
            groan.Play();
        }
        else if (state == RunState.Finished && applause?.Clip != null) StartRoutine(Applause());
    }

    IEnumerator Applause()
    {
        yield return Wait.Realtime(0.35);
        // Read after the wait, so it is the summary the context holds at that moment; without one
        // the applause is the small kind.
        var summary = context?.LastSummary;
        bool big = summary != null && (summary.FirstConquest || summary.NewBestTime || summary.Medal == 3);
        applause!.Volume = (big ? 0.8f : 0.45f) * volume;
        applause.Pitch = big ? 1f : 0.95f;
        applause.Play();
    }
}
