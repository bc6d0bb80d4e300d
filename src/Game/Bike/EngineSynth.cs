/*
 * Turns prepared recordings into a continuous engine sound. Add measures a sweep through
 * Sweep.Prepare and files it by kind, and AddPop stores pop clips. Render runs a per-sample clock
 * that calls Spawn once per engine cycle; Spawn picks a sweep and mark and loads a free Grain, and
 * the same loop mixes grains and pops into one signal copied to the channels. Finish Add and
 * AddPop before rendering starts, because the lists are read there without a lock. Jitter,
 * IdleZoneScale and pop requests may change during playback, since they cross threads through
 * Volatile and Interlocked.
 */
using System.Runtime.CompilerServices;

namespace Tarnhollow.Bike;

/// <summary>
/// Engine sound from grains of recorded rpm sweeps: one two-cycle grain per engine cycle, taken
/// at a recorded cycle start near the wanted rpm, resampled to it and windowed so neighbours
/// overlap by half. Filled on the main thread, then rendered on the audio thread.
/// </summary>
public sealed class EngineSynth
{
    /// <summary>
    /// Grains last two cycles and start one cycle apart, so about two sound at once and the rest is
    /// room for rpm changes. When no slot is free, Spawn starts no grain for that cycle.
    /// </summary>
    public const int GrainSlots = 16;
    public const int PopSlots = 4;
    const int MaxPendingPops = 3;
    const float RpmFloor = 900f;

    /// <summary>One recorded sweep with its rpm curve and cycle marks.</summary>
    public sealed class Sweep
    {
        public string name = "";
        public string kind = "";
        public float[] data = [];
        public int rate;
        public float[] time = [];
        public float[] rpm = [];
        public float[] marks = [];

        /// <summary>
        /// Filled by Prepare. MinRpm and MaxRpm span the curve, which Pick compares with; the mark
        /// pair spans the usable marks, which ClampRpm compares with.
        /// </summary>
        public float MinRpm, MaxRpm, MinMarkRpm, MaxMarkRpm;
        public bool[] markOk = [];
        public float[] markRpm = [];
        public List<int> candidates = new(64);
        public float Rms, Crest;
        public float Gain = 1f;

        public Sweep() { }

        public Sweep(string name, string kind, float[] data, int rate, float[] time, float[] rpm, float[] marks)
        {
            this.name = name;
            this.kind = kind;
            this.data = data;
            this.rate = rate;
            this.time = time;
            this.rpm = rpm;
            this.marks = marks;
        }

        public float Duration => rate > 0 ? data.Length / (float)rate : 0f;
        /// <summary>
        /// Peak over RMS: a plain sine gives about 1.4, sharp separate pulses give more. Pick and
        /// PickSweep prefer sweeps that reach 3.
        /// </summary>
        public bool Clean => Crest >= 3f;
        /// <summary>
        /// Math.Clamp throws when the lower bound exceeds the upper, so the inner Max keeps the
        /// pair in order.
        /// </summary>
        public float ClampRpm(float r) => Math.Clamp(r, MinMarkRpm, Math.Max(MinMarkRpm, MaxMarkRpm));

        /// <summary>Whether the synthesiser plays it under load (rising and steady sweeps).</summary>
        internal bool Loaded => kind != "decel" && kind != "idle";

        int Points => Math.Min(time.Length, rpm.Length);

        /// <summary>Rpm of the curve at t seconds, piecewise linear, held beyond both ends.</summary>
        public float RpmAt(float t)
        {
            int n = Points;
            if (n == 0) return 0f;
            if (t <= time[0]) return rpm[0];
            if (t > time[n - 1]) return rpm[n - 1];
            for (int i = 1; i < n; i++)
            {
                // The first point at or after t closes the segment, so times must ascend. With
                // 2000 rpm at 1 s and 3000 rpm at 2 s, t = 1.5 gives 2500.
                if (time[i] < t) continue;
                float span = time[i] - time[i - 1];
                if (span <= 0f) return rpm[i - 1];
                return rpm[i - 1] + (rpm[i] - rpm[i - 1]) * ((t - time[i - 1]) / span);
            }
            return rpm[n - 1];
        }

        /// <summary>Measures every mark's rpm, checks it against the curve, and the loudness.</summary>
        public void Prepare()
        {
            int count = marks.Length;
            markRpm = new float[count];
            markOk = new bool[count];
            // A sweep may hold more close marks than the usual 64; size the scratch so picking never grows it.
            if (candidates.Capacity < count) candidates.Capacity = count;
            for (int i = 0; i < count; i++)
            {
                // Averages up to six cycles around the mark, fewer at the ends, to even out errors
                // in single marks. A cycle is two revolutions, so rpm is 120 over its seconds:
                // 0.04 s gives 3000.
                int lo = Math.Max(0, i - 3), hi = Math.Min(count - 1, i + 3);
                float cycle = (marks[hi] - marks[lo]) / Math.Max(1, hi - lo);
                markRpm[i] = cycle > 0.0001f ? 120f / cycle : RpmAt(marks[i]);
            }
            bool any = false;
            float lowMark = float.MaxValue, highMark = float.MinValue;
            for (int i = 0; i < count; i++)
            {
                float r = RpmAt(marks[i]);
                // A mark 15 % or more off the curve is rejected: where the curve says 3000 rpm, a
                // mark measured as 3300 stays and one measured as 3500 goes.
                markOk[i] = MathF.Abs(markRpm[i] - r) < 0.15f * r;
                // The last three marks are left out here, in NearestMark and in Spawn's follow
                // test, so a grain has recording left after its start. Keep the three limits
                // alike.
                if (!markOk[i] || i >= count - 3) continue;
                any = true;
                lowMark = Math.Min(lowMark, markRpm[i]);
                highMark = Math.Max(highMark, markRpm[i]);
            }
            int n = Points;
            MinRpm = n > 0 ? float.MaxValue : 0f;
            MaxRpm = n > 0 ? float.MinValue : 0f;
            for (int i = 0; i < n; i++)
            {
                MinRpm = Math.Min(MinRpm, rpm[i]);
                MaxRpm = Math.Max(MaxRpm, rpm[i]);
            }
            MinMarkRpm = any ? lowMark : MinRpm;
            MaxMarkRpm = any ? highMark : MaxRpm;

            double sum = 0;
            float peak = 0f;
            foreach (float s in data)
            {
                sum += (double)s * s;
                peak = Math.Max(peak, MathF.Abs(s));
            }
            // The lower limits on both divisors make empty or silent data give 0 instead of NaN.
            Rms = (float)Math.Sqrt(sum / Math.Max(1, data.Length));
            Crest = peak / Math.Max(Rms, 0.0001f);
        }

        /// <summary>A usable mark whose rpm is near r: a random one within 6 %, else the nearest, else the first.</summary>
        public int NearestMark(float r, Random random)
        {
            r = ClampRpm(r);
            candidates.Clear();
            int nearest = -1;
            float best = float.MaxValue;
            for (int i = 0; i < marks.Length - 3; i++)
            {
                if (!markOk[i]) continue;
                float d = MathF.Abs(markRpm[i] - r);
                if (d < best)
                {
                    best = d;
                    nearest = i;
                }
                // Choosing at random among close marks keeps one stretch of recording from
                // repeating at a held rpm. At 3000 rpm the marks between 2820 and 3180 qualify.
                if (d < 0.06f * r) candidates.Add(i);
            }
            if (candidates.Count > 0) return candidates[random.Next(candidates.Count)];
            // Index 0 exists because Add refuses sweeps with fewer than eight marks.
            return nearest >= 0 ? nearest : 0;
        }
    }

    public sealed class Grain
    {
        public Sweep? sweep;
        public double position, step;
        public int age, length;
        public float gain;
        public bool active;
    }

    public sealed class Pop
    {
        public float[] data = [];
        public double position, step;
        public float amp;
        public bool active;
    }

    readonly List<(float[] Samples, int Rate)> popClips = new();
    public readonly List<Sweep> Accel = new(), Decel = new(), Steady = new(), Idle = new();
    internal readonly Grain[] grains = new Grain[GrainSlots];
    internal readonly Pop[] pops = new Pop[PopSlots];
    readonly int outputRate;
    readonly Random random = new(7);
    /// <summary>
    /// Output frames left until the next engine cycle; zero at first, so the first rendered frame
    /// begins one.
    /// </summary>
    double periodCounter;
    /// <summary>
    /// Frames until the current cycle's grain starts; -1 means none is waiting.
    /// </summary>
    int spawnDelay = -1;
    float lastRpm = 1800f;
    int pendingPops;
    float jitter;
    float idleZoneScale = 1f;
    float zoneScale = 1f; // IdleZoneScale as read at the start of this buffer
    public float BassBoost;
    float bassLp;
    float popStrength;
    bool normalized;
    readonly List<float> rmsList = new();
    /// <summary>
    /// Sweep and mark of the last grain. Spawn tries the mark after it first, which plays the
    /// recording on in its natural order.
    /// </summary>
    internal Sweep? followSweep;
    internal int followMark = -1;
    internal float rpmRate;

    public EngineSynth(int outputRate)
    {
        this.outputRate = Math.Max(1, outputRate);
        for (int i = 0; i < grains.Length; i++) grains[i] = new Grain();
        for (int i = 0; i < pops.Length; i++) pops[i] = new Pop();
    }

    /// <summary>Irregularity of the firing, 0..1; written by the frame, read once per buffer.</summary>
    public float Jitter
    {
        get => Volatile.Read(ref jitter);
        set => Volatile.Write(ref jitter, value);
    }

    /// <summary>Widens the idle zone (2 for two-strokes, whose sound rpm is doubled).</summary>
    public float IdleZoneScale
    {
        get => Volatile.Read(ref idleZoneScale);
        set => Volatile.Write(ref idleZoneScale, value);
    }

    public int PopCount => popClips.Count;

    /// <summary>Something to play under load or at idle; falling sweeps alone are not enough.</summary>
    public bool Ready => Idle.Count + Accel.Count + Steady.Count > 0;

    /// <summary>Pop requests waiting for the next buffer (0..3).</summary>
    public int PendingPops => Volatile.Read(ref pendingPops);

    public void Add(Sweep sweep)
    {
        // Refused sweeps are dropped without a sign; the picks and the resampling rely on these
        // minimum lengths and on a positive rate.
        if (sweep.marks.Length < 8 || sweep.time.Length < 2 || sweep.rpm.Length < 2 || sweep.rate <= 0) return;
        sweep.Prepare();
        var list = sweep.kind switch
        {
            "idle" => Idle,
            "decel" => Decel,
            "steady" => Steady,
            _ => Accel,
        };
        list.Add(sweep);
        // Normalize runs inside the next Render, so its scratch list gets room here and need not
        // grow on the audio thread.
        if (rmsList.Capacity < Accel.Count + Decel.Count + Steady.Count + Idle.Count)
            rmsList.Capacity = Accel.Count + Decel.Count + Steady.Count + Idle.Count;
        normalized = false;
    }

    public void AddPop(float[] samples, int rate)
    {
        if (samples.Length <= 64 || rate <= 0) return;
        popClips.Add((samples, rate));
    }

    /// <summary>Asks for one more exhaust pop in the next buffer; requests beyond 3 are dropped.</summary>
    public void RequestPop(float strength)
    {
        // Stored before the count is raised, so a Render that sees the request also finds a
        // strength. Pops taken in one buffer share the latest one.
        Volatile.Write(ref popStrength, Math.Clamp(strength, 0f, 1f));
        int seen;
        do seen = Volatile.Read(ref pendingPops);
        while (Interlocked.CompareExchange(ref pendingPops, Math.Min(seen + 1, MaxPendingPops), seen) != seen);
    }

    /// <summary>Brings every sweep's loudness near the median, within 0.8..1.25.</summary>
    void Normalize()
    {
        normalized = true;
        rmsList.Clear();
        CollectRms(Accel);
        CollectRms(Decel);
        CollectRms(Steady);
        CollectRms(Idle);
        if (rmsList.Count == 0) return;
        rmsList.Sort();
        // The upper median when the count is even. Levels 0.1, 0.2 and 0.4 give reference 0.2 and
        // gains 1.25 (clamped from 2), 1 and 0.8 (clamped from 0.5).
        float reference = rmsList[rmsList.Count / 2];
        SetGains(Accel, reference);
        SetGains(Decel, reference);
        SetGains(Steady, reference);
        SetGains(Idle, reference);
    }

    void CollectRms(List<Sweep> list)
    {
        foreach (var s in list) rmsList.Add(s.Rms);
    }

    static void SetGains(List<Sweep> list, float reference)
    {
        foreach (var s in list) s.Gain = Math.Clamp(reference / Math.Max(s.Rms, 0.0001f), 0.8f, 1.25f);
    }

    /// <summary>Fills an interleaved buffer of whole frames; audio thread only.</summary>
    // compiled once, fully: no tier-up or re-JIT while the audio thread is playing
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> buffer, int channels, float rpm, float load, float gain)
    {
        if (channels < 1) return;
        if (!normalized) Normalize();
        // a stray NaN would stop the cycle clock for good
        rpm = float.IsFinite(rpm) ? Math.Max(rpm, RpmFloor) : RpmFloor;
        if (!float.IsFinite(load)) load = 0f;
        if (!float.IsFinite(gain)) gain = 0f;
        int frames = buffer.Length / channels;
        float d = frames / (float)outputRate;
        // Smooths the slope over about 0.1 s: a buffer of 480 frames at 48 kHz lasts 0.01 s, so a
        // tenth of the new slope is taken in. An empty buffer has weight 0.
        rpmRate += ((rpm - lastRpm) / Math.Max(d, 0.0001f) - rpmRate) * Math.Clamp(d / 0.1f, 0f, 1f);
        // Pole of a 200 Hz low-pass, about 0.974 at 48 kHz. Its state, bassLp, is kept between
        // buffers so the bass has no step at their joins.
        float c = MathF.Exp(-2f * MathF.PI * 200f / outputRate);

        // Reads and clears the count in one step, so a request arriving meanwhile stays for the
        // next buffer.
        int requested = Interlocked.Exchange(ref pendingPops, 0);
        float strength = Volatile.Read(ref popStrength);
        for (int i = 0; i < requested; i++) SpawnPop(strength);

        float j = float.IsFinite(Jitter) ? Math.Clamp(Jitter, 0f, 1f) : 0f;
        zoneScale = IdleZoneScale;
        // Two revolutions in output frames: 3000 rpm at 48 kHz gives 1920. Full jitter delays a
        // grain by at most 12 % of that, about 230 frames, so it starts before the next cycle
        // does.
        double period = 120.0 / rpm * outputRate;
        double maxDelay = period * j * 0.12;
        float bass = BassBoost;

        for (int f = 0; f < frames; f++)
        {
            periodCounter -= 1;
            if (periodCounter <= 0)
            {
                // Adding instead of assigning keeps the leftover fraction of a frame, so the
                // average pitch stays exact.
                periodCounter += period;
                spawnDelay = j > 0 ? (int)(maxDelay * random.NextDouble()) : 0;
            }
            if (spawnDelay >= 0)
            {
                // The test sees the value before the decrement: 0 spawns in this very frame and
                // leaves -1, so a cycle gets one grain. Jitter also lowers its level by up to 35
                // %.
                if (spawnDelay-- == 0)
                    Spawn(rpm, load, j > 0 ? 1f - 0.35f * j * (float)random.NextDouble() : 1f);
            }

            float s = 0f;
            foreach (var p in pops)
            {
                if (!p.active) continue;
                int i = (int)p.position;
                if (i >= 0 && i < p.data.Length - 1)
                {
                    float fr = (float)(p.position - i);
                    s += p.amp * (p.data[i] * (1f - fr) + p.data[i + 1] * fr);
                    p.position += p.step;
                }
                else p.active = false;
            }
            foreach (var g in grains)
            {
                if (!g.active) continue;
                var data = g.sweep!.data;
                // the position saturates at int.MaxValue at absurd rpm, and a bad index may put a mark before the start
                int i = (int)g.position;
                if (i >= 0 && i < data.Length - 1 && g.age < g.length)
                {
                    // Hann window: grains half a length apart have weights that add up to 1, so
                    // the overlap keeps the level even.
                    float w = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * g.age / g.length);
                    float fr = (float)(g.position - i);
                    s += g.gain * w * (data[i] * (1f - fr) + data[i + 1] * fr);
                    g.age++;
                    g.position += g.step;
                }
                else g.active = false;
            }

            bassLp += (1f - c) * (s - bassLp);
            float y = SoftClip((s + bass * bassLp) * gain);
            int at = f * channels;
            for (int ch = 0; ch < channels; ch++) buffer[at + ch] = y;
        }
        lastRpm = rpm;
    }

    /// <summary>Starts this cycle's grain: the next mark of the followed sweep when it still fits, else a fresh pick.</summary>
    void Spawn(float rpm, float load, float gainScale)
    {
        // An idle sweep reaching 1600 rpm ends the zone at 2000, or at 4000 with a scale of 2. The
        // first idle sweep alone sets it.
        bool idleZone = Idle.Count > 0 && rpm < Idle[0].MaxRpm * 1.25f * zoneScale;
        Sweep? sweep = null;
        int mark = -1;
        if (followSweep is { } fs)
        {
            int next = followMark + 1;
            // The limits overlap between 0.35 and 0.65, so a load moving around the middle does
            // not make the sound jump between recordings.
            bool loadFits = fs.Loaded ? load > 0.35f : load < 0.65f;
            if (fs.kind == "idle") loadFits &= idleZone;
            if (next >= 0 && next < fs.marks.Length - 3 && loadFits && fs.markOk[next])
            {
                float r = fs.ClampRpm(rpm);
                if (MathF.Abs(fs.markRpm[next] - r) < 0.08f * r)
                {
                    sweep = fs;
                    mark = next;
                }
            }
        }
        if (sweep == null)
        {
            sweep = PickSweep(rpm, load, idleZone);
            if (sweep == null) return;
            mark = sweep.NearestMark(rpm, random);
        }
        // Noted even when no slot turns out to be free; the next cycle then tries the mark after
        // this one.
        followSweep = sweep;
        followMark = mark;

        foreach (var g in grains)
        {
            if (g.active) continue;
            g.sweep = sweep;
            g.position = sweep.marks[mark] * (double)sweep.rate;
            // Source samples per output frame: a 5000 rpm mark played at 6000 with equal rates
            // steps 1.2. The unclamped rpm is used, so pitch goes on beyond the recorded range.
            g.step = rpm / Math.Max(sweep.markRpm[mark], 600f) * (double)sweep.rate / outputRate;
            // Two periods long, 3840 frames at 3000 rpm and 48 kHz, to overlap the next grain by
            // half.
            g.length = Math.Max(32, (int)(240.0 / rpm * outputRate));
            g.age = 0;
            g.gain = sweep.Gain * gainScale;
            g.active = true;
            return;
        }
    }

    Sweep? PickSweep(float rpm, float load, bool idleZone)
    {
        if (load < 0.3f && idleZone && Idle.Count > 0) return Idle[random.Next(Idle.Count)];
        List<Sweep> list;
        // Load acts as a probability: at 0.7 about seven fresh picks in ten take this branch, at 0
        // none does.
        if (random.NextDouble() < load)
        {
            list = Accel;
            // Steady sweeps replace rising ones unless rpm climbs by 1500 a second or more, and
            // then only if a clean one covers this rpm.
            if (Steady.Count > 0 && rpmRate < 1500f)
                foreach (var s in Steady)
                    if (s.Clean && s.MinRpm <= rpm && rpm <= s.MaxRpm)
                    {
                        list = Steady;
                        break;
                    }
        }
        else list = Decel.Count > 0 ? Decel : Idle.Count > 0 ? Idle : Accel;
        if (list.Count > 0 && Pick(list, rpm) is { } found) return found;
        return Pick(Accel.Count > 0 ? Accel : Idle, rpm);
    }

    /// <summary>A sweep of the list covering rpm, preferring clean ones, from a random start.</summary>
    Sweep? Pick(List<Sweep> list, float rpm)
    {
        if (list.Count == 0) return null;
        int start = random.Next(list.Count);
        Sweep? nearest = null, nearestClean = null;
        float nearestD = float.MaxValue, cleanD = float.MaxValue;
        for (int n = 0; n < list.Count; n++)
        {
            var s = list[(start + n) % list.Count];
            float d = rpm < s.MinRpm ? s.MinRpm - rpm : rpm > s.MaxRpm ? rpm - s.MaxRpm : 0f;
            if (s.Clean && d == 0f) return s;
            if (d < nearestD)
            {
                nearestD = d;
                nearest = s;
            }
            if (s.Clean && d < cleanD)
            {
                cleanD = d;
                nearestClean = s;
            }
        }
        // With no clean sweep covering rpm, an unclean one that does comes next, then a clean one
        // within 15 %, then the nearest. At 4000 rpm a clean sweep ending at 3500 still qualifies,
        // as 500 is under 600.
        if (nearestD == 0f) return nearest;
        if (nearestClean != null && cleanD < 0.15f * rpm) return nearestClean;
        return nearest;
    }

    void SpawnPop(float strength)
    {
        if (popClips.Count == 0) return;
        foreach (var p in pops)
        {
            if (p.active) continue;
            var (samples, rate) = popClips[random.Next(popClips.Count)];
            p.data = samples;
            p.position = 0;
            // Converts between the two rates, with a random pitch factor from 0.85 to 1.15 so
            // repeats of one clip differ.
            p.step = rate / (double)outputRate * (0.85 + 0.3 * random.NextDouble());
            p.amp = 1.2f + Math.Clamp(strength, 0f, 1f);
            p.active = true;
            return;
        }
    }

    /// <summary>Linear up to 0.6, then bends smoothly toward ±1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.6f) return x;
        if (float.IsNaN(a)) return 0f; // never let a bad sample throw on the audio thread
        // Value and slope match the straight part at 0.6, so the curve has no kink; 1 comes out as
        // about 0.905.
        float v = 0.6f + 0.4f * MathF.Tanh((a - 0.6f) / 0.4f);
        return x < 0f ? -v : v;
    }
}
