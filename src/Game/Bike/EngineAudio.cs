/*
 * Plays a bike's engine from recorded sweeps. Start loads the index and clips through static
 * caches that all bikes share, builds the synthesiser and audio components, and sets ready last.
 * From then on Update derives rpm, load and gain from the bike and publishes them through Volatile
 * fields, and OnAudioFilterRead reads those to render each buffer. Gear shifts, rear-wheel kicks
 * and throttle lift-offs add a clunk, an rpm flare and exhaust pops. If no usable sweeps load, the
 * component warns and disables itself. BikeVisuals finds the model whose kicks are heard.
 */
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Bike;

/// <summary>
/// The engine sound of one bike: loads the recorded sweeps into a grain synthesiser, plays it
/// through a silent carrier, a brightness low-pass and the outdoor acoustics, and each frame turns
/// the bike's state into the rpm, load, gain and firing irregularity the audio thread reads.
/// </summary>
public sealed class EngineAudio : Component, IAudioFilter
{
    public const string MissingWarning = "[EngineAudio] Нет Resources/Audio/Engine/grains.json — мотор без звука";
    const string IndexPath = "Audio/Engine/grains";
    const string ClipFolder = "Audio/Engine/";
    const int MaxPops = 63;

    /// <summary>How far the engine sound follows the loop rescue's slow motion, 0 to 1.</summary>
    public static float SlowMo;

    public float volume = 0.7f;

    /// <summary>One sweep of the grains index.</summary>
    public sealed record Entry(string name, string file, string kind, float[] time, float[] rpm, float[] marks);

    static List<Entry>? cachedEntries;
    /// <summary>
    /// Each hit returns the same sample array, so synthesisers of different bikes share it and
    /// nobody may write to it.
    /// </summary>
    static readonly Dictionary<string, (float[] Samples, int Rate)> cachedClips = new(StringComparer.Ordinal);

    BikeController? bike;
    AudioSource? carrier, clunk;
    int gearChangesHeard;
    /// <summary>
    /// Seconds left of the load drop after a shift; it runs on below zero between shifts.
    /// </summary>
    float shiftDip;
    AudioLowPassFilter? filter;
    EngineSynth? synth;
    /// <summary>
    /// Volatile, and written after synth, so an audio callback that sees true also sees the
    /// synthesiser.
    /// </summary>
    volatile bool ready;
    float soundRpm = 1800f, loadWeight, master;
    float flareRpm = 550f;
    float loadSmoothed, slideFlare, freeRev, popWindow, popBright;
    bool throttleWasOpen;
    BikeVisual? slideVisual;
    /// <summary>
    /// Kept so that OnDestroy can remove the same handler that Update subscribed.
    /// </summary>
    Action<float>? onKick;

    /// <summary>The engine rpm after the limiter stutter, published each frame.</summary>
    public float Rpm { get; private set; }

    public BikeController? Bike => bike;
    public EngineSynth? Synth => synth;
    public bool Ready => ready;
    public AudioLowPassFilter? Filter => filter;
    public float SoundRpm => Volatile.Read(ref soundRpm);
    public float LoadWeight => Volatile.Read(ref loadWeight);
    public float Master => Volatile.Read(ref master);
    public float SlideFlare => slideFlare;

    public AudioSource? ClunkSource => clunk;

    /// <summary>Shift clunks played so far.</summary>
    public int Clunks { get; private set; }

    // ---------------------------------------------------------------- index and clips

    /// <summary>Scans the grains index by text search (a fixed layout of built-in data, not general JSON).</summary>
    public static List<Entry> Parse(string text)
    {
        // Each entry must start with its name and hold kind, file, points and marks itself, with
        // marks after points. The searches run forward without stopping at the entry's end, so a
        // key left out would be taken from the next entry.
        var list = new List<Entry>();
        int at = text.IndexOf("\"name\":", StringComparison.Ordinal);
        while (at >= 0)
        {
            string name = ReadString(text, at + 7, out _);
            string kind = ReadString(text, KeyAfter(text, "\"kind\":", at), out _);
            string file = ReadString(text, KeyAfter(text, "\"file\":", at), out _);
            var time = new List<float>();
            var rpm = new List<float>();
            int pk = KeyAfter(text, "\"points\":", at);
            // Whitespace is stripped so the pairs split on one exact separator: "[0, 900], [1.5,
            // 2400]" becomes "[0,900" and "1.5,2400]", giving times 0 and 1.5 with rpm 900 and
            // 2400.
            string points = Bracket(text, pk, out int pointsEnd).Replace(" ", "").Replace("\n", "");
            foreach (var piece in points.Split("],[", StringSplitOptions.RemoveEmptyEntries))
            {
                var fields = piece.Trim('[', ']', ' ').Split(',');
                // Dropping short pieces whole keeps time and rpm the same length.
                if (fields.Length < 2) continue;
                time.Add(F(fields[0]));
                rpm.Add(F(fields[1]));
            }
            var marks = new List<float>();
            int mk = KeyAfter(text, "\"marks\":", pointsEnd);
            string markText = Bracket(text, mk, out int marksEnd);
            foreach (var item in markText.Split(','))
            {
                var v = item.Trim('[', ']', ' ', '\n', '\r', '\t');
                if (v.Length > 0) marks.Add(F(v));
            }
            list.Add(new Entry(name, file, kind, time.ToArray(), rpm.ToArray(), marks.ToArray()));
            // Resuming after the marks means every pass moves forward; an unclosed or missing list
            // puts marksEnd at the text's end and stops the loop.
            at = marksEnd >= text.Length ? -1 : text.IndexOf("\"name\":", marksEnd, StringComparison.Ordinal);
        }
        return list;
    }

    static int KeyAfter(string text, string key, int from)
    {
        // A miss returns the text's length, which later searches accept as a start and turn into
        // another miss, so failures pass through as empty values without an exception.
        int i = from < text.Length ? text.IndexOf(key, Math.Max(0, from), StringComparison.Ordinal) : -1;
        return i < 0 ? text.Length : i + key.Length;
    }

    /// <summary>The next double-quoted string from a position (no escapes).</summary>
    static string ReadString(string text, int from, out int end)
    {
        end = text.Length;
        if (from >= text.Length) return "";
        int a = text.IndexOf('"', from);
        if (a < 0) return "";
        int b = text.IndexOf('"', a + 1);
        if (b < 0) return "";
        end = b + 1;
        return text[(a + 1)..b];
    }

    /// <summary>The text between the next "[" and its matching "]"; without a match, to the end.</summary>
    static string Bracket(string text, int from, out int end)
    {
        end = text.Length;
        if (from >= text.Length) return "";
        int a = text.IndexOf('[', from);
        if (a < 0) return "";
        // Depth counting lets the outer list hold inner pairs: "[[1,2],[3,4]]" returns
        // "[1,2],[3,4]".
        int depth = 0;
        for (int i = a; i < text.Length; i++)
        {
            if (text[i] == '[') depth++;
            else if (text[i] == ']' && --depth == 0)
            {
                end = i + 1;
                return text[(a + 1)..i];
            }
        }
        return text[(a + 1)..];
    }

    /// <summary>
    /// Invariant culture keeps the decimal point working on systems that write a comma. Unreadable
    /// numbers become 0.
    /// </summary>
    static float F(string s) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    /// <summary>A filled synthesiser, or none when the index is missing.</summary>
    public static EngineSynth? Load(int outputRate)
    {
        if (cachedEntries == null)
        {
            var text = Resources.Load<string>(IndexPath);
            // A missing index is not cached, so the next bike looks for it again.
            if (text == null) return null;
            cachedEntries = Parse(text);
        }
        var synth = new EngineSynth(outputRate);
        foreach (var e in cachedEntries)
        {
            // Resource paths carry no extension, so the index's file name loses its own. A sweep
            // without samples is left out and the rest still load.
            if (!LoadClip(ClipFolder + Path.GetFileNameWithoutExtension(e.file), out var samples, out int rate)) continue;
            string kind = e.kind;
            // A steady sweep that stays under 2400 rpm, or has no points, is filed as idle. The
            // length test comes first because Max throws on an empty array.
            if (kind == "steady" && (e.rpm.Length == 0 || e.rpm.Max() < 2400f)) kind = "idle";
            synth.Add(new EngineSynth.Sweep(e.name, kind, samples, rate, e.time, e.rpm, e.marks));
        }
        for (int n = 1; n <= MaxPops; n++)
        {
            // Pops are numbered from pop_01 without gaps, as the first missing one ends the loop.
            if (!LoadClip(string.Format(CultureInfo.InvariantCulture, ClipFolder + "pop_{0:00}", n), out var pop, out int rate)) break;
            synth.AddPop(pop, rate);
        }
        return synth;
    }

    /// <summary>A built-in clip's first channel and rate, through the cache (which remembers misses).</summary>
    public static bool LoadClip(string path, out float[] samples, out int rate)
    {
        if (!cachedClips.TryGetValue(path, out var c))
        {
            var clip = Resources.Load<AudioClip>(path);
            // A streamed clip is stored like a missing one, as an empty array with rate 0.
            c = clip == null || clip.Streamed ? ([], 0) : (clip.FirstChannel(), clip.Frequency);
            cachedClips[path] = c;
        }
        samples = c.Samples;
        rate = c.Rate;
        return samples.Length > 0;
    }

    public static void ResetCache()
    {
        cachedEntries = null;
        cachedClips.Clear();
    }

    // ---------------------------------------------------------------- set-up

    protected override void Start()
    {
        bike = GetComponent<BikeController>();
        int rate = AudioMixer.For(SceneObject.Scene).SampleRate;
        synth = Load(rate);
        // ready is still false here, so Update and the audio callback do nothing, and no audio
        // components have been added yet.
        if (synth == null || !synth.Ready)
        {
            Log.Warn(MissingWarning);
            synth = null;
            Enabled = false;
            return;
        }
        carrier = AddComponent<AudioSource>();
        // One second of silent mono, looped, so the source keeps playing for the synthesiser to
        // write over.
        carrier.Clip = AudioClip.Create("EngineCarrier", rate, 1, rate);
        carrier.Loop = true;
        carrier.SpatialBlend = 0f;
        carrier.Volume = 1f;
        RideServices.MuteHeadless?.Invoke(carrier);
        carrier.Play();
        var gearbox = new SceneObject("Gearbox", SceneObject, SceneObject.Scene);
        clunk = gearbox.AddComponent<AudioSource>();
        clunk.SpatialBlend = 0f;
        clunk.Clip = ImpactAudio.GearClunk(rate); // made now, not on the first shift
        RideServices.MuteHeadless?.Invoke(clunk);
        // Starting from the current count keeps earlier shifts from sounding a clunk on the first
        // frame.
        gearChangesHeard = bike?.GearChanges ?? 0;
        // Added before EngineAcoustics, whose processing belongs behind this low-pass. Acoustics
        // already on the bike are kept.
        filter = AddComponent<AudioLowPassFilter>();
        filter.CutoffFrequency = 9000f;
        if (GetComponent<EngineAcoustics>() == null) AddComponent<EngineAcoustics>();
        ready = true;
    }

    protected override void OnDestroy()
    {
        if (slideVisual != null && onKick != null) slideVisual.Kicked -= onKick;
    }

    // ---------------------------------------------------------------- per frame

    protected override void Update()
    {
        if (!ready || bike == null || synth == null) return;
        float dt = Time.DeltaTime;
        var cfg = bike.config;
        float redline = cfg.redlineRpm, idle = cfg.idleRpm;
        bool twoStroke = cfg.strokes == 2;

        float r = bike.EngineRpm;
        // Within 50 rpm of the redline a random drop of up to 500 each frame makes the limiter
        // stutter.
        if (r >= redline - 50f) r -= Random.Shared.NextSingle() * 500f;
        Rpm = r;

        // Repeated each frame until a visual turns up, so it may be attached after Start. The
        // flare size is read here too and then stays fixed.
        if (slideVisual == null)
        {
            flareRpm = Tune.F("slide.soundRpm", 550f, 0f, 2000f);
            slideVisual = BikeVisuals.Find(SceneObject);
            if (slideVisual != null) slideVisual.Kicked += onKick ??= OnKick;
        }

        slideFlare = MathX.MoveTowards(slideFlare, 0f, 1800f * dt);
        // A flare may not push past redline - 60, but revs already above that are not pulled down:
        // with a 9000 redline, 8800 + 300 gives 8940, while 8970 stays 8970.
        float r2 = MathF.Min(r + slideFlare, MathF.Max(r, redline - 60f));
        // A two-stroke fires every turn and a four-stroke every second one, so 4000 rpm is
        // rendered as 8000. Full slow motion lowers the pitch by 18%.
        Volatile.Write(ref soundRpm, (twoStroke ? r2 * 2f : r2) * (1f - 0.18f * SlowMo));
        synth.IdleZoneScale = twoStroke ? 2f : 1f;

        float throttle = bike.Throttle;
        if (bike.GearChanges != gearChangesHeard)
        {
            gearChangesHeard = bike.GearChanges;
            shiftDip = MathF.Max(bike.ShiftCutLeft, 0.05f);
            PlayClunk();
        }
        // The shift's torque cut unloads the engine: the load drops fast and comes back as the drive does.
        shiftDip -= dt;
        bool cut = shiftDip > 0f;
        // Throttle below 0.04 is no load and 0.35 is already full load; 0.195 gives 0.5.
        float loadTarget = cut ? 0f : Math.Clamp((throttle - 0.04f) / 0.31f, 0f, 1f);
        bool free = bike.Neutral || bike.Rear == null || !bike.Rear.Grounded;
        freeRev = MathX.MoveTowards(freeRev, free ? 1f : 0f, dt / 0.15f);
        // Load falls from 1 to 0 in 0.03 s during a shift and otherwise takes 0.08 s for the full
        // range.
        loadSmoothed = MathX.MoveTowards(loadSmoothed, loadTarget, dt / (cut ? 0.03f : 0.08f));
        Volatile.Write(ref loadWeight, loadSmoothed);

        // 0 at idle and 1 from 2.5 times idle. Unloaded, irregularity is 1.0 at idle and 0.54 at
        // the upper end; at full load it is 0.08 throughout.
        float x = idle == 0f ? 0f : Math.Clamp((r2 - idle) / (1.5f * idle), 0f, 1f);
        float q = 1f - loadSmoothed;
        synth.Jitter = 0.08f + 0.92f * Math.Clamp(MathF.Max((1f - x) * q, 0.5f * q), 0f, 1f);

        if (Tune.I("engine.pops", 0, int.MinValue, int.MaxValue) == 1) UpdatePops(r2, redline, dt);

        // A bike in gear whose input is disabled plays at 70%.
        float k = bike.InputEnabled ? 1f : bike.Neutral ? 1f : 0.7f;
        Volatile.Write(ref master, bike.EngineRunning * volume * (0.65f + 0.35f * throttle) * k
            * (1f - 0.15f * Math.Clamp(freeRev, 0f, 1f)) * (1f - 0.3f * SlowMo));

        popBright = MathX.MoveTowards(popBright, 0f, dt / 0.35f);
        // The strongest cause sets the brightness, so a fading pop cannot darken an open throttle.
        // Revs alone reach 0.6 at the redline.
        float b = Math.Clamp(MathF.Max(MathF.Max(throttle, r2 / redline * 0.6f), MathF.Max(freeRev * 0.7f, popBright)), 0f, 1f);
        if (filter != null) filter.CutoffFrequency = twoStroke ? 4500f + 7500f * b : 3000f + 5000f * b;
    }

    void PlayClunk()
    {
        if (clunk == null) return;
        clunk.PlayOneShot(clunk.Clip!, 0.55f * volume);
        Clunks++;
    }

    void OnKick(float s)
    {
        // Weak kicks are ignored, and a closed throttle gives no flare: strength 0.8 at half
        // throttle adds 220 rpm with the default size. Max keeps a smaller kick from cutting a
        // larger flare short.
        if (s > 0.4f && bike != null) slideFlare = MathF.Max(slideFlare, Math.Clamp(s, 0f, 1f) * flareRpm * bike.Throttle);
    }

    void UpdatePops(float rpm, float redline, float dt)
    {
        var cfg = bike!.config;
        bool twoStroke = cfg.strokes == 2;
        float idle = cfg.idleRpm;
        // Pops need revs above 35% of the way from idle to redline: 4320 for 1800 and 9000. At
        // 7000 rpm h is then 0.57.
        float floor = idle + 0.35f * (redline - idle);
        float h = floor == redline ? 0f : Math.Clamp((rpm - floor) / (redline - floor), 0f, 1f);
        float throttle = bike.Throttle;
        // Opening past 0.3 arms the pop and closing below 0.1 fires it; the gap stops small
        // throttle movements from firing it repeatedly.
        if (throttle > 0.3f) throttleWasOpen = true;
        else if (throttle < 0.1f && throttleWasOpen)
        {
            throttleWasOpen = false;
            if (rpm > floor)
            {
                popWindow = 1.4f;
                Pop(h);
            }
        }
        if (popWindow > 0f)
        {
            popWindow -= dt;
            // Reopening the throttle, or revs falling under 85% of the floor, ends the window
            // early.
            if (throttle > 0.1f || rpm < 0.85f * floor) popWindow = 0f;
            else
            {
                float u = Random.Shared.NextSingle();
                // Scaling by dt makes this a rate that does not depend on frame rate: 1 to 3 pops
                // a second for a four-stroke, half that for a two-stroke.
                if (u < dt * (1f + 2f * h) * (twoStroke ? 0.5f : 1f))
                {
                    Pop(h * (twoStroke ? 0.6f : 1f));
                    if (Random.Shared.NextSingle() < 0.25f) Pop(h * 0.7f);
                }
            }
        }
    }

    void Pop(float strength)
    {
        synth?.RequestPop(strength);
        // Opens the low-pass for the pop; Update fades this over 0.35 s.
        popBright = 1f;
    }

    // ---------------------------------------------------------------- audio thread

    public void OnAudioFilterRead(Span<float> data, int channels)
    {
        if (!ready) return;
        synth!.Render(data, channels, Volatile.Read(ref soundRpm), Volatile.Read(ref loadWeight), Volatile.Read(ref master));
    }
}

/// <summary>Finds a bike's visual model among its children without allocating.</summary>
public static class BikeVisuals
{
    /// <summary>
    /// Searches depth first, taking the object's own visual before those of its children, and
    /// returns null when the whole tree has none.
    /// </summary>
    public static BikeVisual? Find(SceneObject root)
    {
        var own = root.GetComponent<BikeVisual>();
        if (own != null) return own;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = Find(t.GetChild(i).SceneObject);
            if (found != null) return found;
        }
        return null;
    }
}
