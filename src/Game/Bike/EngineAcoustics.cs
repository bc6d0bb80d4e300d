/*
 * Turns the place a bike is in into settings for an OutdoorAcoustics processor, which Awake
 * creates at the mixer's sample rate. Update refreshes the listener, track and levels, and at
 * intervals calls Scan with the weather. Scan sets the ground bounce, silences all taps, lets
 * ScanTrack refill those that have a reflector, then shapes the reverb tail from the openness
 * ScanTrack returns. Tap 0 is the main echo, 1 and 2 the two sides, 3 to 5 the trees and 6 the
 * valley. OnAudioFilterRead passes sound buffers through the same processor.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bike;

/// <summary>
/// Looks at a bike's surroundings through the track's route and terrain queries and sets its
/// outdoor-acoustics processor: levels each frame, the reflections every 0.2 s of real time. Its
/// audio callback runs the processor behind the engine's low-pass.
/// </summary>
public sealed class EngineAcoustics : Component, IAudioFilter
{
    public const float SoundSpeed = 343f;
    public const float ExhaustHeight = 0.5f;
    const float ScanInterval = 0.2f;

    public float wet = 1f, ground = 0.5f, echo = 0.5f, echoRepeat = 0.45f, sideEcho = 0.32f, treeEcho = 0.3f, valleyEcho = 0.32f;
    public float tailLevel = 0.5f, tailOpenSeconds = 2.1f, tailForestSeconds = 1.3f;
    public float airCutoff = 6000f, airShelf = 0.6f, proximityCut = 0.2f, output = 0.8f, turbulence = 1f;

    /// <summary>
    /// Metres along the route. They must ascend, because the scan stops at the first step past the
    /// route's end.
    /// </summary>
    static readonly float[] AheadSteps = [8, 14, 22, 32, 45, 62, 85];
    /// <summary>
    /// Metres out to each side, nearest first, since the first high enough bank wins.
    /// </summary>
    static readonly float[] SideSteps = [6, 10, 16, 24, 34, 48, 65];
    /// <summary>
    /// The three tree arrays are read by the same index as treeJitter and fill taps 3 to 5, so
    /// their lengths must match.
    /// </summary>
    static readonly float[] TreeSpread = [1f, 1.7f, 2.9f];
    static readonly float[] TreeGain = [1f, 0.75f, 0.55f];
    static readonly float[] TreePan = [-0.7f, 0.6f, -0.15f];

    OutdoorAcoustics? dsp;
    BikeController? bike;
    AudioListener? listener;
    double nextScan;
    /// <summary>
    /// Milliseconds, picked once per component between 380 and 520 (a reflector 65 to 89 m away),
    /// so the valley echo holds steady from scan to scan.
    /// </summary>
    float valleyDelay;
    readonly float[] treeJitter = new float[3];
    float aheadJitter;

    /// <summary>
    /// The road rising just in front is no wall: a route point nearer than this would give a
    /// slapback under 120 ms that sits on the fixed route step and is heard as doubling.
    /// </summary>
    public const float NearestHillside = 20f;

    /// <summary>The route the scan reads; the scene's track when none is given.</summary>
    public IAcousticRoute? track;

    public OutdoorAcoustics? Dsp => dsp;

    /// <summary>The weather as one scan saw it.</summary>
    public readonly record struct Weather(bool Rain, bool Fog, bool Cold);

    protected override void Awake()
    {
        dsp = new OutdoorAcoustics(AudioMixer.For(SceneObject.Scene).SampleRate);
        bike = GetComponent<BikeController>();
        valleyDelay = 380f + Random.Shared.NextSingle() * 140f;
    }

    protected override void Update()
    {
        if (dsp == null) return;
        if (listener == null || !listener.IsActiveAndEnabled) listener = AudioMixer.For(SceneObject.Scene).Listener;
        // The track is held as an interface, so the null test compares bare references; the
        // Component check is what notices a destroyed track and triggers a new search.
        if (track == null || (track is Component c && c.IsDestroyed)) track = SceneObject.Scene.FindObjectOfType<IAcousticRoute>();

        var sky = WeatherHook.Current;
        float wind = sky?.Wind ?? 0f;
        float gust = (sky?.Gust ?? 0f) * 0.35f;
        var weather = new Weather(sky?.Raining ?? false, sky?.Foggy ?? false, sky?.Cold ?? false);
        float speed = bike?.Speed ?? 0f;

        dsp.Wet = wet * Tune.F("audio.outdoorWet", 1f, 0f, 2f);
        float k = Tune.F("audio.airAbsorb", 1f, 0f, 2f);
        dsp.ProximityCut = k * proximityCut;
        dsp.Output = output;
        dsp.AirCutoff = airCutoff;
        // The absorb knob blends from no shelf to the full setting: 0 gives 1, 1 gives airShelf
        // itself (0.6), and 2 gives 0.2.
        dsp.AirShelf = 1f - k * (1f - airShelf);
        // Still air at a standstill gives 0.12. Riding at 25 or faster adds 0.3, and a wind of 1
        // adds 0.5.
        dsp.Turbulence = Math.Clamp((0.12f + 0.5f * wind + gust + 0.3f * Math.Clamp(speed / 25f, 0f, 1f)) * turbulence, 0f, 1f);

        double now = Time.UnscaledTime;
        if (now >= nextScan)
        {
            // Counted from now instead of from the missed time, so a long frame causes one scan
            // and not a burst.
            nextScan = now + ScanInterval;
            Scan(weather);
        }
    }

    /// <summary>Sets one tap for a reflector at a distance in a direction.</summary>
    void SetTap(int t, float dist, float gain, Vector3 dir, Vector3 earRight, int repeats)
    {
        var d = dsp!;
        d.TapRepeats[t] = repeats;
        // A default that ScanTrack overrides for tap 0 after this call returns.
        d.TapRepeatGain[t] = 0.45f;
        // Sound travels out and back, hence the factor of two: 20 m gives 116.6 ms.
        d.TapDelayMs[t] = 2f * dist / SoundSpeed * 1000f;
        d.TapGain[t] = gain;
        // The limit keeps some of each echo in both ears even when the reflector is directly to
        // one side.
        d.TapPan[t] = Math.Clamp(Vector3.Dot(dir, earRight), -0.8f, 0.8f);
        d.TapCutoff[t] = CutoffAt(dist);
    }

    /// <summary>
    /// Farther echoes are duller: 9000 Hz at zero distance, 4500 at 20 m, 2857 at 43 m, and the 700
    /// floor from about 237 m.
    /// </summary>
    static float CutoffAt(float dist) => Math.Clamp(9000f / (1f + dist / 20f), 700f, 9000f);

    /// <summary>Reads the surroundings and sets every reflection, the ground and the tail.</summary>
    public void Scan(Weather weather)
    {
        var d = dsp;
        if (d == null) return;
        var tr = Transform;
        var up = tr.Up;
        var src = tr.Position + up * ExhaustHeight;
        Vector3 ear, earRight;
        if (listener != null)
        {
            ear = listener.Transform.Position;
            earRight = listener.Transform.Right;
        }
        else
        {
            ear = src + up * 1.2f;
            earRight = tr.Right;
        }

        // ground reflection: an image source below the ground
        float dx = ear.X - src.X, dz = ear.Z - src.Z;
        // The extra path of the bounce sets the delay. The 0.5 offsets repeat ExhaustHeight and
        // must change with it. With the ear 5 m away and 1.7 m up, the paths are 5.14 and 5.46 m,
        // so the delay is 0.94 ms; at 30 m it would be 0.165 and the lower clamp gives 0.2.
        float hd = MathF.Sqrt(dx * dx + dz * dz);
        float h = MathF.Max(ear.Y - tr.Position.Y, 0.3f);
        float direct = MathF.Sqrt(hd * hd + (h - 0.5f) * (h - 0.5f));
        float reflected = MathF.Sqrt(hd * hd + (h + 0.5f) * (h + 0.5f));
        d.GroundDelayMs = Math.Clamp((reflected - direct) / SoundSpeed * 1000f, 0.2f, 4f);

        var rear = bike?.Rear;
        // The surface under the rear tyre counts while it touches something. In the air the track
        // type stands in, and with no track it is hard dirt.
        SurfaceType surface = rear != null && rear.Grounded && rear.ContactCollider != null
            ? Surface.TypeOf(rear.ContactCollider)
            : track != null && track.IsForest ? SurfaceType.Forest : SurfaceType.HardDirt;
        float gg, gc;
        switch (surface)
        {
            case SurfaceType.ShallowSand or SurfaceType.DeepSand: gg = 0.55f; gc = 1800f; break;
            case SurfaceType.SoftDirt or SurfaceType.LooseDirt or SurfaceType.Forest: gg = 0.7f; gc = 2600f; break;
            default: gg = 1f; gc = 6000f; break;
        }
        // Rain is capped before cold scales it, so hard dirt in both ends at gain 0.6 and cutoff
        // 4680.
        if (weather.Rain) { gg = MathF.Min(1f, gg + 0.15f); gc *= 1.3f; }
        if (weather.Cold) { gg *= 0.6f; gc *= 0.6f; }
        d.GroundGain = ground * gg;
        d.GroundCutoff = gc;

        // ScanTrack writes side and valley taps only when it finds something to reflect, so
        // without this reset a bank already passed would go on echoing.
        for (int i = 0; i < OutdoorAcoustics.MaxTaps; i++)
        {
            d.TapGain[i] = 0f;
            d.TapRepeats[i] = 0;
        }
        float forest = track?.ForestDensity ?? 0.5f;
        float e = Tune.F("audio.echo", 1f, 0f, 2f);
        float open = 0f;

        if (track != null) open = ScanTrack(track, src, earRight, forest, e, weather);

        float f = Math.Clamp(forest, 0f, 1f);
        float level = tailLevel * Tune.F("audio.reverbTail", 1f, 0f, 2f) * (1f + 0.15f * f);
        if (weather.Cold) level *= 0.75f;
        d.TailLevel = level;
        // Forest shortens the tail and an open valley lengthens it: forest 0.5 with openness 0.3
        // gives 1.7 + 0.12 = 1.82 s before weather.
        float seconds = tailOpenSeconds + f * (tailForestSeconds - tailOpenSeconds) + 0.4f * open;
        float damping = 4200f + 1000f * f;
        if (weather.Rain) { seconds *= 0.8f; damping *= 0.7f; }
        if (weather.Cold) { seconds *= 0.75f; damping *= 0.8f; }
        if (weather.Fog) { seconds *= 1.15f; damping *= 1.15f; }
        d.TailSeconds = seconds;
        d.TailDamping = damping;
    }

    /// <summary>The echoes from the hillside ahead, the sides, the trees and the valley; returns the valley's openness.</summary>
    float ScanTrack(IAcousticRoute t, Vector3 src, Vector3 earRight, float forest, float e, Weather weather)
    {
        var d = dsp!;
        float u = e * (weather.Rain ? 0.85f : 1f) * (weather.Cold ? 0.7f : 1f);
        float s = t.DistanceAt(Transform.Position);
        t.GetPose(s, out _, out var rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        // Flattened so that bank and pitch do not tilt the side probes. A nearly vertical right
        // vector becomes zero instead of being divided by a tiny length.
        var side = new Vector3(right.X, 0f, right.Z);
        float len = side.Length();
        side = len > 0.00001f ? side / len : Vector3.Zero;
        var fwd = new Vector3(-side.Z, 0f, side.X);

        float bestScore = 0f, bestDist = 0f, bestRise = 0f;
        var bestDir = fwd;
        float total = t.TotalLength;
        foreach (float a in AheadSteps)
        {
            if (s + a > total) break;
            t.GetPose(s + a, out var p, out _);
            var v = p - src;
            float b = v.Length();
            // This is straight-line distance, so a bending route can come near again; the point is
            // skipped and the search goes on.
            if (b < NearestHillside) continue;
            // Steepness is weighed against distance. A point 4 m up at 30 m has rise 0.2 and score
            // 0.064, beating one 10 m up at 62 m with rise 0.24 and score 0.045. Level or falling
            // road scores 0 and is not picked.
            float rise = Math.Clamp((p.Y - src.Y) / MathF.Max(b, 1f) * 1.5f, 0f, 1f);
            float score = rise * 14f / (b + 14f);
            if (score > bestScore)
            {
                bestScore = score;
                bestDist = b;
                bestRise = rise;
                bestDir = v / MathF.Max(b, 0.01f);
            }
        }

        float bestJ = 0f;
        var steepDir = fwd;
        bool steepFound = false;
        if (t.IsStadium)
        {
            // A stadium gets fixed reflectors at 26 and 34 m; the unequal distances keep the two
            // sides from echoing together.
            SetTap(1, 26f, u * sideEcho * 0.9f, -side, earRight, 1);
            SetTap(2, 34f, u * sideEcho * 0.8f, side, earRight, 1);
        }
        else
        {
            for (int sideIndex = 0; sideIndex < 2; sideIndex++)
            {
                var dir = sideIndex == 0 ? -side : side;
                int tap = 1 + sideIndex;
                foreach (float w in SideSteps)
                {
                    float hh = t.AcousticTerrainHeight(src.X + dir.X * w, src.Z + dir.Z * w);
                    // NaN means there is no height to read here, so probing on this side ends.
                    if (float.IsNaN(hh)) break;
                    float rel = hh - src.Y;
                    if (rel < 1.5f) continue;
                    float j = Math.Clamp(rel / w * 1.5f, 0f, 1f);
                    // The distance aims at half the bank's height: 6 m of rise at 16 m out gives
                    // 16.3 m, steepness 0.56 and a gain factor of 0.78.
                    SetTap(tap, MathF.Sqrt(w * w + 0.25f * rel * rel), u * sideEcho * (0.5f + 0.5f * j), dir, earRight, 1);
                    if (j > bestJ)
                    {
                        bestJ = j;
                        steepDir = dir;
                        steepFound = true;
                    }
                    break;
                }
            }
        }

        float mainDist, c;
        Vector3 mainDir;
        // The main echo takes the road rising ahead if it is steep enough, then the steeper side
        // bank at a fixed 20 m, and otherwise an assumed reflector ahead at 38 m in the open down
        // to 16 m in full forest.
        if (bestRise > 0.15f)
        {
            // the route's steps are fixed: wander the reflector's distance a little (as the trees do)
            // so the echo never locks onto one delay
            aheadJitter += (Random.Shared.NextSingle() * 0.16f - 0.08f - aheadJitter) * 0.3f;
            // The jitter moves 30% of the way to a random target within 0.08, so it stays in that
            // range: 30 m wanders between 27.6 and 32.4.
            mainDist = bestDist * (1f + aheadJitter);
            mainDir = bestDir;
            c = bestRise;
        }
        else if (!t.IsStadium && steepFound) { mainDist = 20f; mainDir = steepDir; c = bestJ; }
        else { mainDir = fwd; mainDist = 38f - 22f * Math.Clamp(forest, 0f, 1f); c = 0.35f + 0.3f * forest; }
        SetTap(0, Math.Clamp(mainDist, 10f, 43f), u * echo * (0.75f + 0.35f * Math.Clamp(c, 0f, 1f)), mainDir, earRight, forest > 0.7f ? 2 : 3);
        // These two lines must follow SetTap, which has just written its own repeat gain and a
        // wider pan.
        d.TapRepeatGain[0] = echoRepeat;
        d.TapPan[0] = Math.Clamp(d.TapPan[0], -0.5f, 0.5f);

        // Nearest tree distance: forest 0.5 and width 4 give 8.5 m. Before jitter the spreads make
        // that 8.5, 14.5 and 24.7 m, or 50, 84 and 144 ms.
        float y = 9f - 5f * Math.Clamp(forest, 0f, 1f) + 0.5f * t.WidthAt(s);
        for (int i = 0; i < 3; i++)
        {
            treeJitter[i] += (Random.Shared.NextSingle() * 0.12f - 0.06f - treeJitter[i]) * 0.3f;
            float hh = y * TreeSpread[i] * (1f + treeJitter[i]);
            int tap = 3 + i;
            d.TapDelayMs[tap] = 2f * hh / SoundSpeed * 1000f;
            d.TapGain[tap] = u * forest * treeEcho * TreeGain[i];
            d.TapPan[tap] = TreePan[i];
            d.TapCutoff[tap] = 0.8f * CutoffAt(hh);
            d.TapRepeats[tap] = 0;
        }

        // With no forest this is 0.3 at start height, 1 from 40 m above it and 0 from about 17 m
        // below.
        float open = (1f - 0.7f * forest) * Math.Clamp(0.3f + 0.7f * (Transform.Position.Y - t.StartHeight) / 40f, 0f, 1f);
        // Scanned tracks get no valley tap, yet their openness is still returned and lengthens the
        // tail.
        if (!t.IsScan && open > 0.02f)
        {
            d.TapDelayMs[6] = valleyDelay;
            d.TapGain[6] = u * open * valleyEcho;
            d.TapPan[6] = Math.Clamp(-Vector3.Dot(side, earRight), -0.6f, 0.6f);
            d.TapCutoff[6] = 1100f;
            d.TapRepeats[6] = 1;
            d.TapRepeatGain[6] = 0.5f;
        }
        return open;
    }

    /// <summary>
    /// Before Awake has made the processor, the buffer passes through unchanged.
    /// </summary>
    public void OnAudioFilterRead(Span<float> data, int channels) => dsp?.Process(data, channels);
}
