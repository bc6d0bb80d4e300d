/*
 * Checks the ambience at two levels: the generators and level formulas, called directly on plain
 * arrays and numbers, and the running mixer, driven frame by frame in a scene. The mixer tests
 * share a fake game context, a fake route and a bike in replay, which Start wires together and At
 * then moves along z. A typical test calls Start, places the bike, steps time, sends a run state
 * if it needs one, and reads volumes and flags back from the named sources. Route and game can be
 * changed after Start, because the ambience holds the same objects. Atmosphere.Current is static,
 * so the test that changes it must put it back.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Game.Tests.Bike;
using Tarnhollow.Level;
using Tarnhollow.Progression;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>The ambience's generators and level formulas.</summary>
public class AmbientSynthTests
{
    /// <summary>
    /// Four seconds at 48 kHz are 192000 samples; the loop comes out 0.3 s (14400 samples) shorter,
    /// hence 177600. The two calls with equal arguments must match sample for sample, so the
    /// generator may not draw on any state that outlives a call.
    /// </summary>
    [Fact]
    public void A_4_s_loop_at_48_kHz_has_177600_samples_the_same_each_run_and_joins_without_a_click()
    {
        var a = AmbientSynth.Loop(48000, 4f, 1, AmbientSynth.WindSample);
        var b = AmbientSynth.Loop(48000, 4f, 1, AmbientSynth.WindSample);
        Assert.Equal(177600, a.Length);
        Assert.Equal(a, b);
        // the step from the last sample to the first is no bigger than the loop's own steps
        var steps = new float[a.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(a[i + 1] - a[i]);
        Array.Sort(steps);
        // After the ascending sort, index 0.999 × 177599 ≈ 177421 leaves about 0.1 % of the steps
        // above the limit. The seam must therefore stay within ordinary sample-to-sample movement,
        // and a few extreme steps in the noise cannot loosen the bound.
        Assert.True(MathF.Abs(a[0] - a[^1]) <= steps[(int)(steps.Length * 0.999)]);
        Assert.InRange(a.Max(MathF.Abs), 0.3f, 0.85f);
    }

    [Fact]
    public void Every_loop_of_the_table_is_made_and_the_one_shots_are_not_silent()
    {
        for (int row = 0; row < AmbientAudio.LoopTable.Length; row++)
        {
            var c = AmbientAudio.Made(24000, row);
            var (_, seconds, _) = AmbientAudio.LoopTable[row];
            int n = (int)(24000 * seconds);
            // The overlap is 0.3 s, but at most a quarter of the raw length. At 24 kHz that is
            // 7200 samples, so the quarter applies to loops under 1.2 s: a 1 s row gives 24000 −
            // 6000 = 18000 samples.
            Assert.Equal(n - Math.Min(n / 4, (int)(0.3f * 24000)), c.Samples);
            var s = new float[c.Samples];
            c.GetData(s, 0);
            Assert.All(s, v => Assert.True(float.IsFinite(v)));
            // The row's name is the failure message, since the loop runs through the whole table
            // inside one test and the row would otherwise be unknown.
            Assert.True(s.Max(MathF.Abs) > 0.1f, AmbientAudio.LoopTable[row].Name);
        }
    }

    /// <summary>Spectral centroid of one channel, Hz: Goertzel power at 250 Hz steps over 8192-sample windows.</summary>
    static double Centroid(float[] x, int channels, int channel, int rate)
    {
        // fp sums frequency times power and p sums power, so fp / p at the end is the
        // power-weighted mean frequency. A clip under 8192 frames gets no window and yields NaN,
        // which fails a less-than check instead of passing it.
        double fp = 0, p = 0;
        // Windows start a quarter of the clip apart, so a clip of at least 32768 frames is read at
        // four places and a bed that changes over time is not judged by its opening alone.
        for (int start = 0; start + 8192 <= x.Length / channels; start += x.Length / channels / 4)
            for (double f = 125; f < rate / 2; f += 250)
            {
                // One Goertzel filter per frequency: c is 2·cos(w), and s1 and s2 hold the last
                // two states. They must start at zero for each frequency, or energy from the
                // previous one would leak in.
                double w = 2 * Math.PI * f / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
                for (int i = 0; i < 8192; i++)
                {
                    // The Hann weight fades the window to zero at its edges. Without it the cut
                    // edges would smear strong low frequencies over the high ones and push the
                    // centroid up.
                    double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / 8192);
                    double s0 = x[(start + i) * channels + channel] * hann + c * s1 - s2;
                    s2 = s1; s1 = s0;
                }
                // Gives the squared magnitude at f straight from the final two states, with no
                // complex arithmetic.
                double power = s1 * s1 + s2 * s2 - c * s1 * s2;
                fp += f * power; p += power;
            }
        return fp / p;
    }

    [Theory]
    [InlineData("Rain", 3000)]
    [InlineData("Gravel", 2500)]
    [InlineData("Soil", 1500)]
    [InlineData("Sand", 3000)]
    [InlineData("SpeedAir", 1200)]
    [InlineData("Wind", 800)]
    public void A_bed_is_stereo_with_its_sides_apart_its_body_low_and_the_same_each_run(string name, double maxCentroid)
    {
        // Rows are found by name, so reordering the loop table does not break the cases; renaming
        // a bed does, because the search then returns −1.
        int row = Array.FindIndex(AmbientAudio.LoopTable, r => r.Name == name);
        var c = AmbientAudio.Made(48000, row);
        Assert.Equal(2, c.Channels);
        // Samples counts per channel, so the interleaved stereo data needs twice as many values:
        // left at even indices, right at odd ones.
        var x = new float[c.Samples * 2];
        c.GetData(x, 0);
        var again = new float[x.Length];
        AmbientAudio.Made(48000, row).GetData(again, 0);
        Assert.Equal(x, again);
        double lr = 0, ll = 0, rr = 0;
        for (int i = 0; i < x.Length; i += 2) { lr += x[i] * x[i + 1]; ll += x[i] * x[i]; rr += x[i + 1] * x[i + 1]; }
        // Normalised correlation of the two sides: 1 would mean identical channels, heard as mono,
        // and 0 unrelated ones. The ±0.2 band leaves room for chance likeness in noise of finite
        // length.
        Assert.InRange(lr / Math.Sqrt(ll * rr), -0.2, 0.2);
        // ll sums the left channel only, so dividing by the per-channel sample count gives that
        // side's mean square. The level is held to within 0.01 of the table's RMS.
        Assert.Equal(AmbientAudio.BedRms(name), Math.Sqrt(ll / c.Samples), 0.01);
        double centroid = Centroid(x, 2, 0, 48000);
        Assert.True(centroid < maxCentroid, $"{name}: centroid {centroid:0} Hz");
    }

    // each row named: rows with equal values would otherwise share an id and be dropped unseen
    public static TheoryData<string, float, float> Levels => new()
    {
        { "duck, full throttle", AmbientSynth.Duck(1f, false), 0.63f },
        { "duck of the rushing air, full throttle", AmbientSynth.Duck(1f, true), 0.8f },
        { "duck, closed throttle", AmbientSynth.Duck(-1f, false), 1f },
        { "rushing air at walking pace, gusting", AmbientSynth.SpeedAirLevel(2f, 1f), 0f },
        { "rushing air at 25 m/s", AmbientSynth.SpeedAirLevel(25f, 0f), 0.42f },
        { "rushing air at 60 m/s, capped", AmbientSynth.SpeedAirLevel(60f, 0f), 0.42f },
        { "birds in rain", AmbientSynth.BirdRate(0.3f, 0.2f, true, false, false, 50f), 0f },
        { "birds in a clear forest", AmbientSynth.BirdRate(1f, 0f, false, false, false, 50f), 0.5f },
        { "birds under a grey cold sky, sun low", AmbientSynth.BirdRate(1f, 0f, false, true, true, 10f), 0.5f * 0.55f * 0.35f * 1.4f },
        { "wind, calm, standing", AmbientSynth.WindLevel(0f, 0f, 0f, 0f, 0f, false), 0.4f * 0.5f * 0.12f },
    };

    /// <summary>
    /// The expected values are written as products to show how the factors stack. Birds under a
    /// grey cold sky with a low sun give 0.5 × 0.55 × 0.35 × 1.4 = 0.13475, and calm wind gives 0.4
    /// × 0.5 × 0.12 = 0.024.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_formulas(string name, float got, float expected)
    {
        // The name only labels the row in the test report; the discard marks it as used on
        // purpose.
        _ = name;
        Assert.Equal(expected, got, 5);
    }

    /// <summary>
    /// Compares the layers with each other rather than with fixed numbers, so they can be retuned
    /// as long as calm leads at zero input, ridge leads at high input, and trees are exactly silent
    /// in the first case.
    /// </summary>
    [Fact]
    public void Wind_layers_grow_with_forest_and_exposure()
    {
        AmbientSynth.WindLayers(0f, 0f, 0f, 0f, 0f, true, out float calm, out float trees, out float ridge);
        Assert.Equal(0f, trees);
        Assert.True(calm > ridge);
        AmbientSynth.WindLayers(1f, 1f, 1f, 1f, 0f, true, out float calm2, out _, out float ridge2);
        Assert.True(ridge2 > calm2);
        AmbientSynth.WindLayers(0.3f, 0f, 0.3f, 0.5f, 1f, false, out _, out float trees3, out _);
        Assert.True(trees3 > 0f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_bird_call_peaks_at_08_within_22_s(int kind)
    {
        // The third argument is the seed and differs per kind (kind 0 uses 1000, kind 5 uses
        // 1185), which keeps the call repeatable between runs.
        var call = AmbientSynth.Bird(kind, 24000, 37 * kind + 1000);
        Assert.Equal(0.8f, call.Max(MathF.Abs), 4);
        // At 24 kHz the bounds are 0.1 s (2400 samples) and 2.2 s (52800 samples).
        Assert.InRange(call.Length, 2400, (int)(24000 * 2.2f));
    }

    [Fact]
    public void The_hoot_has_two_notes_and_the_jumble_ends_falling()
    {
        var hoot = AmbientSynth.Bird(3, 24000, 5);
        // two notes with a silent gap between them
        int loudRuns = 0;
        bool inside = false;
        // Reads the call in blocks of 240 samples, 10 ms at 24 kHz. Taking the block's peak
        // bridges the zero crossings of the tone, which would otherwise look like gaps.
        for (int i = 0; i < hoot.Length; i += 240)
        {
            float m = 0;
            for (int k = i; k < Math.Min(hoot.Length, i + 240); k++) m = MathF.Max(m, MathF.Abs(hoot[k]));
            // Counts only the change from quiet to loud, so a note spanning many blocks counts
            // once and the result is the number of notes.
            if (m > 0.05f && !inside) loudRuns++;
            inside = m > 0.05f;
        }
        Assert.Equal(2, loudRuns);

        // the flourish: zero crossings get rarer through the last note
        var jumble = AmbientSynth.Bird(5, 24000, 9);
        // Leaves out the last 20 ms (480 samples), so the measured stretch ends before the buffer
        // does.
        int end = jumble.Length - 24000 / 50;
        int n = (int)(24000 * 0.12f);
        int Crossings(int from, int len)
        {
            int c = 0;
            // The comparisons bind tighter than the inequality, so this counts the places where
            // the sign differs between neighbouring samples. More crossings in equal time mean a
            // higher pitch.
            for (int i = from + 1; i < from + len; i++) if (jumble[i - 1] < 0 != jumble[i] < 0) c++;
            return c;
        }
        // Compares the first and last quarter of the final 120 ms, about 720 samples each. The
        // lengths must be equal for the raw counts to stand for pitch.
        Assert.True(Crossings(end - n, n / 4) > Crossings(end - n / 4, n / 4));
    }

    [Fact]
    public void A_tone_past_the_buffer_writes_nothing_and_still_returns_its_end()
    {
        // The tone starts at sample 2000 and lasts 0.01 s, or 240 samples, entirely beyond this
        // 1000-sample buffer. The returned end, 2240, ignores the clipping, so a caller can still
        // place the next note from it.
        var b = new float[1000];
        Assert.Equal(2000 + 240, AmbientSynth.Tone(b, 24000, 2000 / 24000f, 0.01f, 1000, 1000, 1, 0, 0, 0, false));
        Assert.All(b, v => Assert.Equal(0f, v));
    }
}

/// <summary>The ambience mixer over a fake game: the crowd, the cheer, the groan, exposure, birds and the duck.</summary>
public sealed class AmbientAudioTests : BikeFixture
{
    sealed class Game : IAmbienceContext
    {
        public bool Riding { get; set; } = true;
        public BikeController? Bike { get; set; }
        public IAcousticRoute? Track { get; set; }
        public RunSummary? LastSummary { get; set; }
    }

    readonly Game game = new();
    /// <summary>
    /// The finish lies 100 m before the route's end, so the bike can pass the line and still be on
    /// the route.
    /// </summary>
    readonly FakeRoute route = new() { FinishDistance = 400f, TotalLength = 500f };
    /// <summary>
    /// Filled in by Start; a test that touches these fields before calling it gets a null
    /// reference.
    /// </summary>
    AmbientAudio ambience = null!;
    BikeController bike = null!;

    /// <summary>
    /// The bike takes one ordinary step before BeginReplay, and only then do the game's bike and
    /// track appear, so the ambience's first frame runs without either. From there on the bike's
    /// place comes from At.
    /// </summary>
    void Start()
    {
        var o = new SceneObject("Root");
        ambience = o.AddComponent<AmbientAudio>();
        ambience.context = game;
        Flat(600f);
        bike = Bike();
        Steps(1);
        bike.BeginReplay();
        game.Bike = bike;
        game.Track = route;
    }

    /// <summary>
    /// Sets the bike's place and throttle at once. The ambience reacts on the next step, so tests
    /// step after this call or send a run state.
    /// </summary>
    void At(float z, float y = 0f, float throttle = 0f)
    {
        var f = new ReplayFrame { position = new Vector3(0, y, z), rotation = Quaternion.Identity, throttle = throttle };
        bike.ApplyReplayFrame(ref f);
    }

    /// <summary>
    /// The share is 0.35 + 0.35 × (1 − distance / 90), and nothing past 90 m. A crash 30 m short
    /// gives 0.35 + 0.35 × 2/3 ≈ 0.583; at 89 m it is still about 0.354, so the groan cuts off at
    /// the limit instead of fading to zero.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.35f + 0.35f * 2f / 3f)]
    [InlineData(89f, 0.35f + 0.35f * 1f / 90f)]
    [InlineData(100f, 0f)]
    public void A_crash_near_the_summit_groans_by_its_distance(float before, float share)
    {
        Start();
        At(400f - before);
        Steps(1);
        ambience.OnRunState(RunState.Crashed);
        var groan = ambience["Groan"]!;
        // the one-shots ran once silently at start: only a groan has a volume
        Assert.Equal(ambience.volume * share, groan.Volume, 4);
        if (share > 0f)
        {
            Assert.True(groan.IsPlaying);
            Assert.InRange(groan.Pitch, 0.92f, 1.05f);
        }
    }

    /// <summary>
    /// One of the three reasons is enough for the louder level, and they do not add up. Medal 3
    /// counts and medal 2 does not, which pins the threshold between them.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0.45f, 0.95f)]
    [InlineData(true, false, 0, 0.8f, 1f)]
    [InlineData(false, true, 0, 0.8f, 1f)]
    [InlineData(false, false, 3, 0.8f, 1f)]
    [InlineData(false, false, 2, 0.45f, 0.95f)]
    public void A_finish_applauds_after_035_s_louder_for_a_conquest_a_best_time_or_gold(bool first, bool best, int medal, float level, float pitch)
    {
        Start();
        game.LastSummary = new RunSummary { Finished = true, FirstConquest = first, NewBestTime = best, Medal = medal };
        At(401f);
        ambience.OnRunState(RunState.Finished);
        var applause = ambience["Applause"]!;
        // The two waits bracket the 0.35 s delay: silent after 0.3 s, sounding by 0.4 s.
        Seconds(0.3f);
        Assert.Equal(0f, applause.Volume);
        Seconds(0.1f);
        Assert.Equal(level * ambience.volume, applause.Volume, 4);
        Assert.Equal(pitch, applause.Pitch);
    }

    [Fact]
    public void On_a_free_ride_mountain_there_is_no_crowd_cheer_groan_or_applause()
    {
        Start();
        // Set after Start on the route the game already holds. The ride then crosses the line and
        // sends both a crash and a finish, so each trigger gets its chance to fire.
        route.FreeRide = true;
        At(399f);
        Seconds(1f);
        At(401f);
        Seconds(1f);
        ambience.OnRunState(RunState.Crashed);
        ambience.OnRunState(RunState.Finished);
        Seconds(1f);
        Assert.Equal(0f, ambience["Crowd"]!.Volume);
        Assert.False(ambience["Cheer"]!.IsPlaying);
        Assert.Equal(0f, ambience["Groan"]!.Volume);
        Assert.Equal(0f, ambience["Applause"]!.Volume);
    }

    [Fact]
    public void The_cheer_plays_once_at_the_line_and_again_after_riding_back_beyond_5_m()
    {
        Start();
        At(350f);
        Seconds(1f);
        Assert.True(ambience["Crowd"]!.Volume > 0f);
        At(401f);
        Steps(1);
        Assert.True(ambience.Cheered);
        var cheer = ambience["Cheer"]!;
        Assert.True(cheer.IsPlaying);
        Assert.Equal(0.7f * ambience.volume, cheer.Volume, 4);
        // The cheer re-arms only beyond 5 m behind the line at 400: 397 keeps it spent, 394
        // re-arms it, and 402 fires it again. Without this margin a bike rocking on the line would
        // set off cheer after cheer.
        At(397f); // 3 m back: still armed off
        Steps(1);
        Assert.True(ambience.Cheered);
        At(394f);
        Steps(1);
        Assert.False(ambience.Cheered);
        At(402f);
        Steps(1);
        Assert.True(ambience.Cheered);
    }

    /// <summary>
    /// Exposure rises linearly from 0 level with the terrain to 1 at 12 m above it, clamped at both
    /// ends: 6 m gives 0.5. Unknown terrain (NaN) gives the middle value rather than spreading NaN
    /// into the mix.
    /// </summary>
    [Theory]
    [InlineData(-12f, 0f)]
    [InlineData(12f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    public void Exposure_is_the_height_above_the_terrain_beside_the_bike(float above, float exposure)
    {
        Start();
        float terrain = float.IsNaN(above) ? float.NaN : 20f - above;
        route.Terrain = (_, _) => terrain;
        At(100f, 20f);
        Seconds(0.6f);
        Assert.Equal(exposure, ambience.Exposure, 3);
    }

    [Fact]
    public void In_rain_no_bird_sings_and_the_check_repeats_every_2_s()
    {
        Start();
        new SceneObject("Sky").AddComponent<Atmosphere>();
        try
        {
            Atmosphere.Current = Array.Find(Atmosphere.Presets, p => p.weather == Atmosphere.Weather.Rain)!;
            // Zero makes the bird check due on the next step. In rain it is put off by 2 s, less
            // at most the time of that step, and LastBird keeps −1, meaning none has sung.
            ambience.NextBird = 0f;
            Steps(1);
            Assert.InRange(ambience.NextBird, 1.9f, 2f);
            Assert.Equal(-1, ambience.LastBird);
            Atmosphere.Current = Atmosphere.Presets[0];
            ambience.NextBird = 0f;
            Steps(1);
            Assert.NotEqual(-1, ambience.LastBird);
        }
        finally { Atmosphere.Current = Atmosphere.Presets[0]; }
    }

    [Fact]
    public void No_bird_kind_plays_twice_in_a_row_and_a_fourth_bird_waits()
    {
        Start();
        var mixer = AudioMixer.For(Scene);
        var buffer = new float[64 * mixer.Channels];
        var kinds = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            // Frees the three bird voices each round so a new call can always start. The stops
            // take effect only when the mixer renders, hence the short render before the next
            // step.
            foreach (var n in new[] { "Bird0", "Bird1", "Bird2" }) ambience[n]!.Stop();
            mixer.RenderOffline(buffer); // the audio thread takes the stops
            ambience.NextBird = 0f;
            Steps(1);
            kinds.Add(ambience.LastBird);
        }
        // LastBird holds a variant number whose remainder by 6 is the kind. Comparing remainders
        // also catches two variants of one kind in a row, and more than 8 distinct values means
        // that variants beyond the six kinds are in use.
        for (int i = 1; i < kinds.Count; i++) Assert.NotEqual(kinds[i - 1] % 6, kinds[i] % 6);
        Assert.True(kinds.Distinct().Count() > 8);
        // all three sing: the next call is skipped
        ambience.NextBird = 0f;
        Steps(1);
        ambience.NextBird = 0f;
        Steps(1);
        ambience.NextBird = 0f;
        Steps(1);
        // One bird is left from the loop and up to three more were asked for without stopping any,
        // so the voices are full here. The next attempt must leave LastBird alone and move the
        // check into the future.
        int last = ambience.LastBird;
        ambience.NextBird = 0f;
        Steps(1);
        Assert.Equal(last, ambience.LastBird);
        Assert.True(ambience.NextBird > 0.4f);
    }

    [Fact]
    public void A_wide_open_throttle_ducks_the_wind_to_63_percent()
    {
        Start();
        At(100f, 0f, throttle: 0f);
        // Four seconds let the smoothed wind level settle, so the two readings differ by the duck
        // and not by a fade still under way.
        Seconds(4f);
        float open = ambience.WindSource!.Volume;
        At(100f, 0f, throttle: 1f);
        Seconds(4f);
        // Dividing by the level at zero throttle cancels the wind's own strength and the master
        // volume, leaving the duck factor alone.
        Assert.Equal(0.63f, ambience.WindSource.Volume / open, 2);
    }

    [Fact]
    public void Frames_of_the_mix_and_1000_buffers_of_the_ambience_allocate_nothing()
    {
        Start();
        At(380f, 0f, 0.5f);
        Seconds(1f);
        double now = Time.UnscaledTime;
        // Calls Mix directly with an advancing clock, so the measurement covers the mixing frame
        // without the rest of the scene step.
        Assert.Equal(0, Allocations.PerRound(i => ambience.Mix(0.016f, now + 0.016 * i), 500));
        var mixer = AudioMixer.For(Scene);
        var buffer = new float[480 * mixer.Channels];
        mixer.RenderOffline(buffer);
        Assert.Equal(0, Allocations.PerRound(_ => mixer.Render(buffer)));
        // Guards the zero above: a silent mixer would also allocate nothing, so the last buffer
        // must hold sound.
        Assert.Contains(buffer, v => v != 0f);
    }
}
