/*
 * Drives EngineSynth with artificial recordings whose pulses and marks fall at known times, so
 * grain starts can be predicted to the frame. Sweep makes such a recording, Add hands it to the
 * synthesiser, and Render moves the engine on by as many frames as the buffer holds. The tests
 * then read the samples or look straight into the synthesiser's grains, pops and follow state.
 * That state carries over from one Render call to the next, so the order and size of the buffers
 * matter in each test.
 */
using Tarnhollow.Bike;

namespace Tarnhollow.Game.Tests.Audio;

public class EngineSynthTests
{
    /// <summary>
    /// Frame counts in these tests follow from this rate: a cycle lasts 120 / rpm seconds, which is
    /// 960 frames at 6000 rpm and 1920 at 3000.
    /// </summary>
    const int OutRate = 48000;

    /// <summary>A recording at a constant rpm: one sharp pulse per cycle, marks on the pulses.</summary>
    internal static EngineSynth.Sweep Sweep(string kind, float rpm, float seconds = 20, float level = 0.5f, int rate = 8000, float markRpm = 0)
    {
        var data = new float[(int)(seconds * rate)];
        // A cycle is two revolutions, hence 120 and not 60: at 3000 rpm it lasts 0.04 s, or 320
        // samples at the default 8000 Hz.
        float cycle = 120f / rpm;
        for (int i = 0; i < data.Length; i++)
        {
            // The divisions run before the remainder, so this is the position within the cycle,
            // from 0 up to 1.
            float phase = i / (float)rate / cycle % 1f;
            // Five sine waves under a steep decay: by the end of the cycle the level is down to
            // e^-12, so each pulse stands clear of the next.
            data[i] = level * MathF.Exp(-phase * 12f) * MathF.Sin(2 * MathF.PI * phase * 5f);
        }
        // A separate markRpm spaces the marks for another speed than the pulses and the rpm curve,
        // which gives a recording that contradicts itself.
        float spacing = 120f / (markRpm > 0 ? markRpm : rpm);
        var marks = new List<float>();
        // Stopping one spacing early leaves at least that much recording after the last mark.
        for (float t = 0; t < seconds - spacing; t += spacing) marks.Add(t);
        return new EngineSynth.Sweep(kind + rpm, kind, data, rate, [0, seconds], [rpm, rpm], marks.ToArray());
    }

    /// <summary>
    /// A copy of the grain's values at its start. The synthesiser's grains are slots that change
    /// with each rendered frame, so holding on to the slot itself would lose them.
    /// </summary>
    readonly record struct Started(int Frame, float gain, int length, double position, double step);

    /// <summary>Renders one frame at a time and notes each grain as it starts.</summary>
    static List<(int Frame, Started Grain)> Spawns(EngineSynth synth, int frames, float rpm, float load = 1)
    {
        var found = new List<(int, Started)>();
        var buf = new float[1];
        for (int f = 0; f < frames; f++)
        {
            // Age counts rendered frames, so with one frame per call a grain has age 1 only in the
            // call that started it. Its position has by then already moved on by one step.
            synth.Render(buf, 1, rpm, load, 1);
            foreach (var g in synth.grains)
                if (g.active && g.age == 1) found.Add((f, new Started(f, g.gain, g.length, g.position, g.step)));
        }
        return found;
    }

    /// <summary>
    /// The middle case asks for 500 rpm and gets grains spaced for 900, which shows the lower limit
    /// on the rpm played. At 900 rpm the period is 6400 frames and a grain lasts 12800.
    /// </summary>
    [Theory]
    [InlineData(6000f, 6000f)]
    [InlineData(500f, 900f)]
    [InlineData(900f, 900f)]
    public void Grains_start_once_per_cycle_and_last_two(float asked, float used)
    {
        var synth = new EngineSynth(OutRate);
        synth.Add(Sweep("rise", used));
        var spawns = Spawns(synth, (int)(6 * 120 / used * OutRate), asked);
        int period = (int)Math.Round(120 / used * OutRate);
        Assert.True(spawns.Count >= 5);
        // The first gap is left out because it is a frame short: at 6000 rpm grains start at 0,
        // 959 and 1919, and from there on the gap is 960.
        for (int i = 2; i < spawns.Count; i++) Assert.Equal(period, spawns[i].Frame - spawns[i - 1].Frame);
        Assert.All(spawns, s => Assert.Equal((int)(240.0 / used * OutRate), s.Grain.length));
        // no jitter: every grain at the sweep's full gain
        Assert.All(spawns, s => Assert.Equal(synth.Accel[0].Gain, s.Grain.gain));
    }

    [Fact]
    public void Full_jitter_starts_grains_up_to_an_eighth_of_a_cycle_late_and_quieter()
    {
        var synth = new EngineSynth(OutRate) { Jitter = 1 };
        synth.Add(Sweep("rise", 6000));
        var spawns = Spawns(synth, 960 * 200, 6000);
        Assert.InRange(spawns.Count, 199, 200);
        // cycle boundaries fall at frames 0, 959, 1919, ...
        var late = spawns.Select((s, i) => s.Frame - (i == 0 ? 0 : 959 + 960 * (i - 1))).ToList();
        // The upper limit is 12 percent of a 960-frame cycle, 115 frames. The next check asks for
        // a delay above 50, so a jitter that did nothing would not pass.
        Assert.All(late, d => Assert.InRange(d, 0, (int)(960 * 0.12)));
        Assert.Contains(late, d => d > 50);
        float full = synth.Accel[0].Gain;
        // Full jitter may take off up to 35 percent of the gain but never adds any; the 1e-5 only
        // absorbs float rounding.
        Assert.All(spawns, s => Assert.InRange(s.Grain.gain, 0.65f * full - 1e-5f, full));
        Assert.Contains(spawns, s => s.Grain.gain < 0.8f * full);
    }

    [Theory]
    [InlineData("decel", false)]
    [InlineData("idle", true)]
    [InlineData("steady", true)]
    [InlineData("rise", true)]
    public void Only_a_playable_kind_makes_it_ready(string kind, bool ready)
    {
        var synth = new EngineSynth(OutRate);
        // A decel sweep is present in each case, so the first case shows that even two of them do
        // not make an engine ready.
        synth.Add(Sweep("decel", 4000));
        synth.Add(Sweep(kind, 3000));
        Assert.Equal(ready, synth.Ready);
    }

    [Theory]
    [InlineData(7, 2, false)]
    [InlineData(8, 1, false)]
    [InlineData(8, 2, true)]
    public void Sweeps_need_eight_marks_and_two_rpm_points(int marks, int points, bool kept)
    {
        var synth = new EngineSynth(OutRate);
        var s = Sweep("rise", 3000);
        // The sweep starts with hundreds of marks and two curve points. Cutting it down has to
        // come before Add, where it is accepted or turned away.
        s.marks = s.marks[..marks];
        s.time = s.time[..points];
        s.rpm = s.rpm[..points];
        synth.Add(s);
        Assert.Equal(kept, synth.Ready);
    }

    [Theory]
    [InlineData(64, 0)]
    [InlineData(65, 1)]
    public void Pop_clips_of_64_samples_or_fewer_are_ignored(int length, int count)
    {
        var synth = new EngineSynth(OutRate);
        // The clip is silent, so its length alone decides whether it counts.
        synth.AddPop(new float[length], 22050);
        Assert.Equal(count, synth.PopCount);
    }

    /// <summary>
    /// In the second case the median is 0.11: 0.11 / 0.1 gives 1.1, while 0.11 / 0.2 would be 0.55
    /// and stops at 0.8. With two levels the upper one, 0.4, is the target, and the fourfold gain
    /// for 0.1 stops at 1.25.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f }, new[] { 1f })]
    [InlineData(new[] { 0.1f, 0.11f, 0.2f }, new[] { 1.1f, 1f, 0.8f })]
    [InlineData(new[] { 0.1f, 0.4f }, new[] { 1.25f, 1f })]
    public void Loudness_moves_toward_the_upper_median_within_limits(float[] levels, float[] gains)
    {
        var synth = new EngineSynth(OutRate);
        var sweeps = levels.Select(l => Sweep("rise", 3000, level: l)).ToList();
        sweeps.ForEach(synth.Add);
        // The gains depend on the whole set of sweeps, so they are read only after the last Add
        // and a Render.
        synth.Render(new float[64], 1, 3000, 1, 1);
        for (int i = 0; i < sweeps.Count; i++) Assert.Equal(gains[i], sweeps[i].Gain, 2);
    }

    [Fact]
    public void With_every_slot_busy_the_grain_is_dropped_but_the_follow_state_moves_on()
    {
        var synth = new EngineSynth(OutRate);
        synth.Add(Sweep("rise", 3000, seconds: 60));
        // One frame is enough to start the first grain and give the follow state a mark to count
        // from.
        synth.Render(new float[1], 1, 3000, 1, 1);
        int mark = synth.followMark;
        foreach (var g in synth.grains)
        {
            g.sweep = synth.Accel[0];
            g.active = true;
            g.age = 0;
            // With this length no grain can finish during the test, so no slot comes free at the
            // next cycle boundary.
            g.length = int.MaxValue;
            g.position = 1;
        }
        // one cycle at 3000 rpm is 1920 frames: exactly one more boundary
        synth.Render(new float[1920], 1, 3000, 1, 1);
        Assert.Equal(mark + 1, synth.followMark);
        // A slot taken over by a new grain would show a smaller age than the 1920 frames rendered.
        Assert.All(synth.grains, g => Assert.Equal(1920, g.age));
    }

    [Fact]
    public void Pop_requests_saturate_at_three_and_need_clips_and_free_slots()
    {
        var none = new EngineSynth(OutRate);
        none.Add(Sweep("rise", 3000));
        // With no clips loaded the request is used up without a sound, and it does not wait for a
        // clip to arrive later.
        none.RequestPop(1);
        none.Render(new float[256], 1, 3000, 1, 1);
        Assert.Equal(0, none.PendingPops);
        Assert.DoesNotContain(none.pops, p => p.active);

        var synth = new EngineSynth(OutRate);
        synth.Add(Sweep("rise", 3000));
        // One second of clip far outlasts the 256-frame buffers, so pops started in one Render are
        // still playing in the next.
        synth.AddPop(new float[22050], 22050);
        for (int i = 0; i < 5; i++) synth.RequestPop(0.5f);
        Assert.Equal(3, synth.PendingPops);
        synth.Render(new float[256], 1, 3000, 1, 1);
        Assert.Equal(3, synth.pops.Count(p => p.active));
        Assert.All(synth.pops.Where(p => p.active), p => Assert.Equal(1.7f, p.amp, 5));
        // Each pop plays at the clip's own rate, 22050 / 48000 = 0.459 samples per frame, varied
        // by up to 15 percent either way.
        Assert.All(synth.pops.Where(p => p.active), p => Assert.InRange(p.step, 22050.0 / OutRate * 0.85, 22050.0 / OutRate * 1.15));
        synth.RequestPop(2);
        synth.RequestPop(2);
        // Three pops are still sounding, so of the two new requests only one finds a slot. It has
        // amplitude 2.2 where a strength of 0.5 gave 1.7.
        synth.Render(new float[256], 1, 3000, 1, 1);
        Assert.Equal(4, synth.pops.Count(p => p.active));
        Assert.Equal(1, synth.pops.Count(p => MathF.Abs(p.amp - 2.2f) < 1e-5f));
    }

    /// <summary>
    /// The bend fits 0.6 + 0.4 × tanh((x - 0.6) / 0.4): for 1 that is 0.6 + 0.4 × 0.761594 =
    /// 0.904638. Negative input mirrors it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(-0.6f, -0.6f)]
    [InlineData(1f, 0.904638f)]
    [InlineData(-1f, -0.904638f)]
    [InlineData(50f, 1f)]
    public void SoftClip_is_linear_to_0_6_then_bends_toward_one(float x, float y)
    {
        Assert.Equal(y, EngineSynth.SoftClip(x), 5);
        Assert.True(MathF.Abs(EngineSynth.SoftClip(x)) <= 1f);
    }

    [Fact]
    public void Render_allocates_nothing()
    {
        var synth = new EngineSynth(OutRate) { Jitter = 0.5f };
        synth.Add(Sweep("rise", 3000));
        synth.Add(Sweep("decel", 5000));
        synth.Add(Sweep("idle", 1700));
        synth.Add(Sweep("steady", 4000));
        synth.AddPop(new float[4000], 22050);
        var buf = new float[960];
        // These rounds come first so that one-off work is over before counting starts; the
        // changing rpm and load take the synthesiser through its different kinds of sweep.
        for (int i = 0; i < 20; i++) synth.Render(buf, 2, 2000 + i * 100, i % 2, 0.7f);
        Assert.Equal(0, Allocations.PerRound(i =>
        {
            if (i % 50 == 0) synth.RequestPop(0.8f);
            synth.Render(buf, 2, 1500 + i * 5, (i / 100) % 2, 0.7f);
        }));
    }

    [Fact]
    public void Every_channel_of_a_frame_gets_the_same_sample()
    {
        var synth = new EngineSynth(OutRate);
        synth.Add(Sweep("rise", 3000));
        var buf = new float[4800];
        synth.Render(buf, 2, 3000, 1, 1);
        for (int f = 0; f < 2400; f++) Assert.Equal(buf[2 * f], buf[2 * f + 1]);
        // Without this, a silent buffer would pass the comparison above.
        Assert.Contains(buf, s => s != 0);
    }

    [Fact]
    public void A_sweep_whose_marks_disagree_plays_from_its_first_mark_and_is_never_followed()
    {
        var synth = new EngineSynth(OutRate);
        // Marks 0.03 s apart on a recording whose cycles last 0.04 s are too far off the rpm curve
        // for a single one to be accepted.
        var sweep = Sweep("rise", 3000, markRpm: 4000);
        synth.Add(sweep);
        Assert.DoesNotContain(sweep.markOk, ok => ok);
        var spawns = Spawns(synth, 1920 * 10, 3000);
        Assert.True(spawns.Count >= 9);
        // The extra step is there because Spawns sees a grain after its first frame has been read.
        Assert.All(spawns, s => Assert.Equal(sweep.marks[0] * (double)sweep.rate + s.Grain.step, s.Grain.position, 6));
    }

    [Fact]
    public void A_matching_sweep_is_followed_cycle_by_cycle()
    {
        var synth = new EngineSynth(OutRate);
        var sweep = Sweep("steady", 3000, seconds: 60);
        synth.Add(sweep);
        var marks = new List<int>();
        // One buffer is exactly one cycle at 3000 rpm, so each Render below should move the follow
        // state on by one mark.
        var buf = new float[1920];
        // steady takes wait until the rpm has settled (it starts from 1800)
        for (int i = 0; i < 6; i++) synth.Render(buf, 1, 3000, 1, 1);
        for (int i = 0; i < 12; i++)
        {
            synth.Render(buf, 1, 3000, 1, 1);
            marks.Add(synth.followMark);
        }
        for (int i = 1; i < marks.Count; i++) Assert.Equal(marks[i - 1] + 1, marks[i]);
        Assert.Same(sweep, synth.followSweep);
    }

    /// <summary>
    /// With an idle of 1700 rpm the zone ends at 1700 × 1.25 = 2125, or at 4250 with a scale of 2.
    /// Each pair of cases has one rpm on either side of its limit, and 3000 changes kind with the
    /// scale alone.
    /// </summary>
    [Theory]
    [InlineData(1f, 2000f, "idle")]
    [InlineData(1f, 3000f, "decel")]
    [InlineData(2f, 3000f, "idle")]
    [InlineData(2f, 4500f, "decel")]
    public void Off_throttle_the_idle_zone_reaches_a_quarter_above_idle_times_the_scale(float scale, float rpm, string kind)
    {
        var synth = new EngineSynth(OutRate) { IdleZoneScale = scale };
        synth.Add(Sweep("idle", 1700));
        // The falling curve from 6000 to 1000 rpm covers both decel cases. Only the choice of
        // sweep is checked, so pulses and marks need not match that curve.
        synth.Add(new EngineSynth.Sweep("decel", "decel", Sweep("x", 4000).data, 8000, [0, 20], [6000, 1000], Sweep("x", 3000).marks));
        synth.Add(Sweep("rise", 3000));
        synth.Render(new float[64], 1, rpm, 0, 1);
        Assert.Equal(kind, synth.followSweep!.kind);
    }

    [Theory]
    [InlineData(1e15f, 0f)] // far beyond any sweep: a grain's read position leaves the int range
    [InlineData(1e36f, 0f)]
    [InlineData(3000f, -30f)] // an index whose marks lie before the recording
    public void Grains_that_would_read_outside_their_sweep_end_instead_of_throwing(float rpm, float markShift)
    {
        var synth = new EngineSynth(OutRate);
        var sweep = Sweep("rise", 3000);
        // The recording lasts 20 s, so a shift of 30 s puts even its last mark before the first
        // sample.
        for (int i = 0; i < sweep.marks.Length; i++) sweep.marks[i] += markShift;
        synth.Add(sweep);
        var buf = new float[960];
        for (int i = 0; i < 10; i++) synth.Render(buf, 1, rpm, 1, 1);
        Assert.All(buf, s => Assert.True(float.IsFinite(s)));
        // Back at an ordinary rpm the sound must return, which shows the extreme value did not
        // stick. Shifted marks stay outside the recording, so no sound is asked of that case.
        for (int i = 0; i < 10; i++) synth.Render(buf, 1, 3000, 1, 1);
        if (markShift == 0) Assert.Contains(buf, s => s != 0);
    }

    [Fact]
    public void A_buffer_asked_with_no_numbers_does_not_silence_the_engine_for_good()
    {
        var synth = new EngineSynth(OutRate) { Jitter = float.NaN };
        synth.Add(Sweep("rise", 3000));
        var buf = new float[960];
        // Rpm, load and volume are NaN together with the jitter. A NaN that got into state kept
        // between calls would spoil each later sample.
        synth.Render(buf, 1, float.NaN, float.NaN, float.NaN);
        Assert.All(buf, s => Assert.True(float.IsFinite(s)));
        synth.Jitter = 0;
        // Ten buffers are 9600 frames, five cycles at 3000 rpm, so new grains have had time to
        // start.
        for (int i = 0; i < 10; i++) synth.Render(buf, 1, 3000, 1, 1);
        Assert.Contains(buf, s => s != 0);
        Assert.All(buf, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void Rpm_curve_is_piecewise_linear_and_held_at_both_ends()
    {
        // Time 2 appears twice, which makes a jump from 2000 to 5000 rpm. At exactly 2 the earlier
        // value counts, while 3 lies halfway from 5000 to 3000 and gives 4000.
        var s = new EngineSynth.Sweep("s", "rise", [], 8000, [1, 2, 2, 4], [1000, 2000, 5000, 3000], []);
        Assert.Equal(1000, s.RpmAt(0));
        Assert.Equal(1500, s.RpmAt(1.5f));
        Assert.Equal(2000, s.RpmAt(2));
        Assert.Equal(4000, s.RpmAt(3));
        Assert.Equal(3000, s.RpmAt(9));
    }
}
