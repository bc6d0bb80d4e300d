namespace Tarnhollow.Tools.SoundContent;

/// <summary>
/// Calm folk-rock for the menus: strummed plucked chords, a picked bass, brushed drums and a
/// whistled tune over them; each track in its own key and tempo, with faded ends.
/// </summary>
public static class Music
{
    /// <summary>The first strum comes this soon (a ramp up to it, so no click): no silence before the music.</summary>
    const float Lead = 0.01f;

    /// <summary>One track: a key (MIDI root), minor or major, tempo, the chord degrees of its verse and bridge, length.</summary>
    public sealed record Track(string Name, int Root, bool Minor, float Bpm, int[] Verse, int[] Bridge, float Seconds, uint Seed);

    public static readonly Track[] Tracks =
    [
        new("hollow_road", 55, false, 92f, [0, 4, 5, 3], [3, 0, 4, 4], 68f, 11u),   // G major
        new("birch_morning", 50, false, 80f, [0, 3, 0, 4], [5, 3, 0, 4], 72f, 23u), // D major
        new("stone_fields", 57, true, 104f, [0, 5, 2, 6], [3, 0, 6, 4], 64f, 37u),  // A minor
    ];

    static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Scale degree (any whole number, octaves wrap) to a MIDI note.</summary>
    static int Degree(Track t, int d)
    {
        var sc = t.Minor ? MinorScale : MajorScale;
        int oct = (int)Math.Floor(d / 7.0);
        int i = d - 7 * oct;
        // the minor's fifth chord takes the raised seventh, as folk tunes often do
        return t.Root + 12 * oct + sc[i];
    }

    /// <summary>The three chord tones (degrees) of a chord on a degree.</summary>
    static int[] Triad(int d) => [d, d + 2, d + 4];

    public static float[] Render(Track t, int rate)
    {
        var rng = new Noise(t.Seed * 2654435761u + 17u);
        float beat = 60f / t.Bpm, bar = 4f * beat;
        int bars = Math.Max(8, (int)MathF.Round(t.Seconds / bar));
        int n = (int)((bars * bar + 3f) * rate);
        var guitar = new float[n];
        var bass = new float[n];
        var drums = new float[n];
        var tune = new float[n];

        // the form: intro (4), verse (8), verse (8), bridge (8), verse to the end, then the last chord rings
        var chords = new int[bars];
        for (int b = 0; b < bars; b++)
        {
            int[] prog = b >= 20 && b < 28 ? t.Bridge : t.Verse;
            chords[b] = prog[b % 4];
        }
        chords[^1] = 0;

        // a melody for the verse and one for the bridge, made once and repeated with small changes
        var verseTune = Phrase(t, rng, t.Verse);
        var bridgeTune = Phrase(t, rng, t.Bridge);

        for (int b = 0; b < bars; b++)
        {
            float t0 = Lead + b * bar;
            int chord = chords[b];
            bool last = b == bars - 1;
            // strum pattern: down 1, down 2, up 2&, up 3&, down 4, up 4&
            float[] strums = last ? [0f] : [0f, 1f, 1.5f, 2.5f, 3f, 3.5f];
            foreach (float s in strums)
            {
                bool up = s % 1f != 0f;
                float vel = (s == 0f ? 1f : up ? 0.55f : 0.75f) * rng.Range(0.85f, 1f);
                Strum(guitar, rate, t, chord, t0 + s * beat + rng.Range(0f, 0.012f), vel, up, last ? 4f : beat * 1.6f, rng);
            }
            // bass: root on 1, fifth on 3, a walk toward the next chord on 4&
            int root = Degree(t, chord) - 12;
            if (root > 47) root -= 12;
            Pluck(bass, rate, Hz(root), t0, last ? 3f : beat * 1.8f, 0.9f, 0.996f, rng, 0.35f);
            if (!last)
            {
                Pluck(bass, rate, Hz(root + 7), t0 + 2f * beat, beat * 1.5f, 0.7f, 0.995f, rng, 0.35f);
                int nextRoot = Degree(t, chords[Math.Min(b + 1, bars - 1)]) - 12;
                if (nextRoot > 47) nextRoot -= 12;
                Pluck(bass, rate, Hz(nextRoot + (nextRoot > root ? -2 : 2)), t0 + 3.5f * beat, beat * 0.5f, 0.5f, 0.99f, rng, 0.35f);
            }
            // brushed drums from the second bar on: a soft kick on 1 and 3, the brush on 2 and 4, a swish on the eighths
            if (b >= 1 && !last)
                for (int e = 0; e < 8; e++)
                {
                    float at = t0 + e * beat / 2f;
                    if (e == 0 || e == 4) Kick(drums, rate, at, e == 0 ? 0.8f : 0.6f);
                    if (e == 2 || e == 6) Brush(drums, rate, at, 0.5f, 0.16f, rng);
                    Brush(drums, rate, at, 0.14f * (e % 2 == 0 ? 1f : 0.7f), 0.09f, rng, swish: true);
                }
            // the tune from bar 4, resting in the last bars
            if (b >= 4 && b < bars - 2)
            {
                var phrase = b >= 20 && b < 28 ? bridgeTune : verseTune;
                int inPhrase = (b - 4) % 4;
                foreach (var note in phrase)
                {
                    if (note.Bar != inPhrase) continue;
                    // the second time round a note or two moves by a step
                    int deg = note.Degree;
                    if (b >= 12 && b < 20 && rng.Unit() < 0.15f) deg += rng.Unit() < 0.5f ? 1 : -1;
                    Whistle(tune, rate, Hz(Degree(t, deg) + 12), t0 + note.Beat * beat, note.Beats * beat * 0.95f, note.Velocity);
                }
            }
        }

        var mix = new float[n];
        var bassLp = Biquad.LowPass(900f, 0.7f, rate);
        var guitarBody = Biquad.LowPass(4200f, 0.7f, rate);
        var guitarHp = Biquad.HighPass(110f, 0.7f, rate);
        for (int i = 0; i < n; i++)
            mix[i] = 0.55f * guitarHp.Run(guitarBody.Run(guitar[i])) + 0.75f * bassLp.Run(bass[i]) + 0.45f * drums[i] + 0.42f * tune[i];

        // a touch of room so the parts sit together
        Room(mix, rate);
        float total = bars * bar + Lead + 2f;
        int len = Math.Min(n, (int)(total * rate));
        var y = new float[len];
        Array.Copy(mix, y, len);
        int fadeIn = (int)(Lead * rate), fadeOut = (int)(4f * rate);
        for (int i = 0; i < fadeIn; i++) y[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) y[len - 1 - i] *= Dsp.SmoothStep(i / (float)fadeOut);
        for (int i = 0; i < len; i++) y[i] = MathF.Tanh(y[i] * 1.1f);
        Dsp.Normalize(y, 0.8f);
        return y;
    }

    readonly record struct Note(int Bar, float Beat, float Beats, int Degree, float Velocity);

    /// <summary>A four-bar tune over a progression: chord tones on the strong beats, steps between.</summary>
    static List<Note> Phrase(Track t, Noise rng, int[] prog)
    {
        float[][] rhythms =
        [
            [0f, 1f, 1.5f, 2f, 3f],
            [0f, 1.5f, 2f, 3f],
            [0f, 0.5f, 1f, 2f, 2.5f, 3f],
            [0f, 2f, 3f],
        ];
        var list = new List<Note>();
        int prev = 7 + 2;
        for (int b = 0; b < 4; b++)
        {
            var r = b == 3 ? rhythms[3] : rhythms[rng.Below(3)];
            var tones = Triad(prog[b]);
            for (int k = 0; k < r.Length; k++)
            {
                float beats = (k + 1 < r.Length ? r[k + 1] : 4f) - r[k];
                int deg;
                if (r[k] % 2f == 0f)
                {
                    // the chord tone nearest the last note
                    deg = tones[0] + 7;
                    foreach (int c in tones)
                        for (int o = 0; o <= 14; o += 7)
                            if (Math.Abs(c + o - prev) < Math.Abs(deg - prev)) deg = c + o;
                }
                else deg = prev + (rng.Unit() < 0.5f ? 1 : -1);
                deg = Math.Clamp(deg, 4, 13);
                if (b == 3 && k == r.Length - 1) deg = 7; // home at the end
                list.Add(new Note(b, r[k], beats, deg, (r[k] == 0f ? 1f : 0.8f) * rng.Range(0.85f, 1f)));
                prev = deg;
            }
        }
        return list;
    }

    /// <summary>Strums the chord's notes a few ms apart, low to high (down) or high to low (up).</summary>
    static void Strum(float[] buf, int rate, Track t, int chord, float at, float vel, bool up, float ring, Noise rng)
    {
        var tones = Triad(chord);
        // five strings: root low, then the triad and the root an octave up, kept between E3 and E4 or so
        int[] notes = [Degree(t, tones[0]) - 12, Degree(t, tones[2]) - 12, Degree(t, tones[0]), Degree(t, tones[1]), Degree(t, tones[2])];
        for (int i = 0; i < notes.Length; i++)
            while (notes[i] < 45) notes[i] += 12;
        for (int k = 0; k < notes.Length; k++)
        {
            int i = up ? notes.Length - 1 - k : k;
            if (up && i < 2) continue; // up-strums catch the top strings
            Pluck(buf, rate, Hz(notes[i]), at + k * 0.011f, ring, vel * 0.5f, 0.9965f, rng, 0.5f);
        }
    }

    /// <summary>A plucked string (Karplus-Strong with a fractional delay), added into buf.</summary>
    static void Pluck(float[] buf, int rate, float hz, float at, float seconds, float amp, float decay, Noise rng, float brightness)
    {
        float period = rate / hz;
        int len = (int)period;
        float frac = period - len;
        float apC = (1f - frac) / (1f + frac);
        var line = new float[len + 2];
        float lp = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            lp += (rng.Next() - lp) * (0.3f + 0.6f * brightness);
            line[i] = lp;
        }
        int i0 = (int)(at * rate), count = (int)(seconds * rate);
        int p = 0;
        float apX = 0f, apY = 0f, last = 0f;
        for (int k = 0; k < count && i0 + k < buf.Length; k++)
        {
            if (i0 + k < 0) continue;
            float cur = line[p];
            int q = p + 1 == len ? 0 : p + 1;
            float avg = decay * 0.5f * (cur + line[q]);
            // first-order allpass for the fraction of a sample, so high strings stay in tune
            float y = apC * avg + apX - apC * apY;
            apX = avg;
            apY = y;
            line[p] = y;
            p = q;
            float env = k > count - 400 ? (count - k) / 400f : 1f;
            float v = cur - 0.2f * last;
            last = cur;
            buf[i0 + k] += amp * v * env;
        }
    }

    /// <summary>A whistled or fluted note: a soft sine with breath, a slow vibrato and a gentle swell.</summary>
    static void Whistle(float[] buf, int rate, float hz, float at, float seconds, float amp)
    {
        int i0 = (int)(at * rate), count = (int)(seconds * rate);
        double phase = 0;
        var breath = new Noise((uint)(i0 * 31 + 7));
        var air = Biquad.BandPass(hz * 2f, 3f, rate);
        for (int k = 0; k < count && i0 + k < buf.Length; k++)
        {
            float t = k / (float)rate;
            float vib = 1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.2f * t) * Dsp.SmoothStep(t / 0.25f);
            phase += hz * vib / rate;
            float env = Dsp.SmoothStep(t / 0.04f) * Dsp.SmoothStep((seconds - t) / 0.08f) * (1f - 0.15f * t / seconds);
            float s = MathF.Sin((float)(2 * Math.PI * (phase % 1.0))) + 0.12f * MathF.Sin((float)(4 * Math.PI * (phase % 1.0)));
            buf[i0 + k] += amp * env * (0.5f * s + 0.06f * air.Run(breath.Next()));
        }
    }

    static void Kick(float[] buf, int rate, float at, float amp)
    {
        int i0 = (int)(at * rate), count = (int)(0.25f * rate);
        float phase = 0f;
        for (int k = 0; k < count && i0 + k < buf.Length; k++)
        {
            float t = k / (float)rate;
            phase += 2f * MathF.PI * (52f + 50f * MathF.Exp(-t * 40f)) / rate;
            buf[i0 + k] += amp * 0.9f * MathF.Exp(-t * 14f) * Math.Min(1f, t / 0.002f) * MathF.Sin(phase);
        }
    }

    /// <summary>A brush on the snare: filtered noise with a soft attack; a swish is quieter, longer and brighter.</summary>
    static void Brush(float[] buf, int rate, float at, float amp, float seconds, Noise rng, bool swish = false)
    {
        int i0 = (int)(at * rate), count = (int)(seconds * rate);
        var bp = Biquad.BandPass(swish ? 5200f : 2600f, swish ? 0.8f : 0.7f, rate);
        var hp = Biquad.HighPass(swish ? 3000f : 600f, 0.7f, rate);
        for (int k = 0; k < count && i0 + k < buf.Length; k++)
        {
            float t = k / (float)rate;
            float env = swish ? MathF.Sin(MathF.PI * t / seconds) : Math.Min(1f, t / 0.004f) * MathF.Exp(-t * 22f);
            buf[i0 + k] += amp * 2.2f * env * bp.Run(hp.Run(rng.Next()));
        }
    }

    /// <summary>A small room: a few early reflections and a short damped tail.</summary>
    static void Room(float[] x, int rate)
    {
        int[] taps = [(int)(0.013f * rate), (int)(0.029f * rate), (int)(0.047f * rate), (int)(0.071f * rate)];
        float[] gains = [0.22f, 0.16f, 0.11f, 0.08f];
        int comb = (int)(0.089f * rate);
        var src = (float[])x.Clone();
        float lp = 0f;
        var fb = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            float v = src[i];
            for (int k = 0; k < taps.Length; k++) if (i >= taps[k]) v += gains[k] * src[i - taps[k]];
            float back = i >= comb ? fb[i - comb] : 0f;
            lp += (back - lp) * 0.35f;
            fb[i] = src[i] + 0.55f * lp;
            x[i] = v + 0.18f * lp;
        }
    }
}
