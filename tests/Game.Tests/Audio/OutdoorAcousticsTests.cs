/*
 * Exercises the outdoor sound effect by feeding it 10 ms blocks of a repeatable signal and looking
 * at the output and at its internal state. Capitalised members such as TapGain are requests, while
 * lower-case ones such as tapGain hold the value in use, which moves towards the request as
 * Process runs. Tests therefore render enough blocks for a tap to settle before they judge it. An
 * instance carries its delay lines from block to block, so comparisons use separate instances
 * given the same history.
 */
using Tarnhollow.Bike;

namespace Tarnhollow.Game.Tests.Audio;

public class OutdoorAcousticsTests
{
    const int Rate = 48000;
    const int Block = 480;

    /// <summary>An engine-like test signal: a buzzy 90 Hz tone with some noise, mono in channel 0.</summary>
    static float[] Signal(int frames, int channels, int offset = 0, float level = 0.4f)
    {
        // The seed is fixed and restarts with each block, so two runs get identical noise. Only
        // the tone depends on the offset, which keeps its phase continuous from one block to the
        // next.
        var rng = new Random(3);
        var buf = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            double t = (f + offset) / (double)Rate;
            buf[f * channels] = level * (float)(Math.Sin(2 * Math.PI * 90 * t) + 0.3 * Math.Sin(2 * Math.PI * 450 * t) + 0.1 * (rng.NextDouble() * 2 - 1));
        }
        return buf;
    }

    static float[] Run(OutdoorAcoustics a, int blocks, int channels = 2, int offset = 0, float level = 0.4f)
    {
        var all = new List<float>();
        for (int b = 0; b < blocks; b++)
        {
            var buf = Signal(Block, channels, offset + b * Block, level);
            a.Process(buf, channels);
            all.AddRange(buf);
        }
        return all.ToArray();
    }

    static OutdoorAcoustics WithEchoes()
    {
        var a = new OutdoorAcoustics(Rate);
        // Two echoes on opposite sides, the louder to the left at 120 ms and the weaker to the
        // right at 300 ms, so left and right differ measurably.
        a.TapDelayMs[0] = 120; a.TapGain[0] = 0.6f; a.TapPan[0] = -0.8f; a.TapRepeats[0] = 2;
        a.TapDelayMs[3] = 300; a.TapGain[3] = 0.4f; a.TapPan[3] = 0.5f; a.TapRepeats[3] = 3;
        return a;
    }

    [Fact]
    public void An_empty_buffer_changes_nothing()
    {
        var a = WithEchoes();
        var b = WithEchoes();
        Run(a, 30);
        Run(b, 30);
        // Leaves a tail change pending on both instances, so the empty calls on one of them would
        // show if they advanced or applied anything.
        a.TailSeconds = 3;
        b.TailSeconds = 3;
        a.Process(Array.Empty<float>(), 2);
        // One sample is less than a whole stereo frame and counts as empty.
        a.Process(new float[1], 2);
        Assert.Equal(Run(b, 30, offset: 30 * Block), Run(a, 30, offset: 30 * Block));
    }

    [Fact]
    public void Without_taps_and_tail_only_direct_sound_and_ground_reflection_remain()
    {
        var a = new OutdoorAcoustics(Rate) { TailLevel = 0 };
        var dry = new OutdoorAcoustics(Rate) { TailLevel = 0, Wet = 0 };
        var outA = Run(a, 60);
        var outDry = Run(dry, 60);
        // nothing wet is left to take away, and nothing leans to a side
        Assert.Equal(outDry, outA);
        for (int f = 0; f < outA.Length / 2; f++) Assert.Equal(outA[2 * f], outA[2 * f + 1]);

        var echoed = Run(WithEchoes(), 60);
        Assert.Contains(Enumerable.Range(0, echoed.Length / 2), f => MathF.Abs(echoed[2 * f] - echoed[2 * f + 1]) > 0.01f);
    }

    /// <summary>One echo at 100 ms, settled at its full level of 0.8.</summary>
    static OutdoorAcoustics SettledTap()
    {
        var a = new OutdoorAcoustics(Rate);
        a.TapDelayMs[0] = 100;
        a.TapGain[0] = 0.8f;
        Run(a, 150);
        // The gain in use approaches the request from below and need not arrive exactly, hence a
        // range. 150 blocks are 1.5 s.
        Assert.InRange(a.tapGain[0], 0.79f, 0.8f);
        return a;
    }

    [Fact]
    public void A_far_moved_tap_fades_out_jumps_and_fades_back_in()
    {
        var a = SettledTap();
        a.TapDelayMs[0] = 200;
        float previous = a.tapGain[0];
        int blocks = 0;
        // The target is written as a float product so that the exact comparison meets the same
        // rounding; 200 ms come to 9600 samples. The loop runs block by block until the delay
        // jumps, and the gain has to fall in each block on the way.
        while (a.tapDelay[0] != 200 * 0.001f * Rate)
        {
            Run(a, 1);
            Assert.True(a.tapGain[0] < previous);
            // while it fades the echo keeps its pitch: the delay holds until the jump
            Assert.True(a.tapDelay[0] == 4800f || a.tapDelay[0] == 9600f);
            previous = a.tapGain[0];
            // Ends the test after 5 s of sound if the jump never comes.
            Assert.True(++blocks < 500);
        }
        Run(a, 150);
        Assert.InRange(a.tapGain[0], 0.79f, 0.8f);
    }

    [Fact]
    public void A_short_move_glides_at_full_level()
    {
        var a = SettledTap();
        a.TapDelayMs[0] = 107;
        Run(a, 5);
        // 107 ms are 5136 samples. After 50 ms the delay must have left 4800 but not yet arrived,
        // which tells a glide from a jump; the gain range rules out the fade used for far moves.
        Assert.InRange(a.tapDelay[0], 4800.5f, 5135.5f);
        Assert.InRange(a.tapGain[0], 0.79f, 0.8f);
    }

    /// <summary>
    /// Requests outside 0.1 to 4 s are clamped, negative ones included, and the feedback gain
    /// follows the clamped time.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f)]
    [InlineData(0.01f, 0.1f)]
    [InlineData(-3f, 0.1f)]
    [InlineData(1.8f, 1.8f)]
    public void The_tail_time_is_kept_within_a_tenth_to_four_seconds(float asked, float used)
    {
        var a = new OutdoorAcoustics(Rate) { TailSeconds = asked };
        Run(a, 1);
        Assert.Equal(used, a.tailSecondsApplied);
        // 43.7 ms line: a 60 dB fall in the applied time
        Assert.Equal(MathF.Pow(10, -3f * 2097 / (used * Rate)), a.fdnG[0], 6);
    }

    /// <summary>
    /// The request is compared with the time in use: 1.805 differs from 1.8 by only 0.005 and is
    /// ignored, while 1.9 is taken over.
    /// </summary>
    [Fact]
    public void A_tail_change_of_a_hundredth_or_less_keeps_the_gains()
    {
        var a = new OutdoorAcoustics(Rate) { TailSeconds = 1.8f };
        Run(a, 1);
        a.TailSeconds = 1.805f;
        Run(a, 1);
        Assert.Equal(1.8f, a.tailSecondsApplied);
        a.TailSeconds = 1.9f;
        Run(a, 1);
        Assert.Equal(1.9f, a.tailSecondsApplied);
    }

    [Fact]
    public void Repeats_bounce_between_the_sides_and_fade()
    {
        // Turns off the tail, ground reflection, turbulence and tonal changes, so that the tap can
        // be measured alone.
        var a = new OutdoorAcoustics(Rate) { TailLevel = 0, GroundGain = 0, Turbulence = 0, AirShelf = 1, ProximityCut = 0 };
        a.TapDelayMs[0] = 50; a.TapGain[0] = 1; a.TapPan[0] = 1; a.TapRepeats[0] = 3; a.TapRepeatGain[0] = 0.5f; a.TapCutoff[0] = 8000;
        var buf = new float[Block * 2];
        // Two seconds of silence let the tap reach its gain and delay before the impulse arrives.
        for (int b = 0; b < 200; b++) a.Process(buf, 2);
        var outp = new float[Rate / 4 * 2];
        outp[0] = 0.5f;
        a.Process(outp, 2);
        double[] left = new double[4], right = new double[4];
        for (int k = 0; k < 4; k++)
        {
            // Echo k is due (k + 1) * 50 ms after the impulse, at frames 2400, 4800, 7200 and
            // 9600. Summing 400 frames from there catches an echo that the filter has smeared.
            int from = (k + 1) * 2400;
            for (int f = from; f < from + 400; f++)
            {
                left[k] += Math.Abs(outp[2 * f]);
                right[k] += Math.Abs(outp[2 * f + 1]);
            }
        }
        for (int k = 0; k < 4; k++)
        {
            // Panned fully right, the first echo and the second repeat are louder on the right,
            // the other two on the left. Each has a repeat gain of 0.5, and the limit of 0.6
            // leaves room for filtering.
            Assert.True(k % 2 == 0 ? right[k] > left[k] : left[k] > right[k], $"echo {k}");
            if (k > 0) Assert.True(left[k] + right[k] < 0.6 * (left[k - 1] + right[k - 1]), $"echo {k} quieter");
        }
        // nothing beyond the fourth echo
        double after = 0;
        for (int f = 5 * 2400 + 600; f < outp.Length / 2; f++) after += Math.Abs(outp[2 * f]) + Math.Abs(outp[2 * f + 1]);
        Assert.True(after < 0.01 * (left[3] + right[3]));
    }

    [Fact]
    public void Output_never_exceeds_one()
    {
        // The input alone exceeds full scale several times over, and eight taps with undamped
        // repeats pile up on it. The second check makes sure the limit is really reached, since
        // silence would pass the first.
        var a = WithEchoes();
        a.Output = 2; a.Wet = 5; a.TailLevel = 3; a.GroundGain = 5; a.TailSeconds = 4;
        for (int i = 0; i < 8; i++) { a.TapGain[i] = 1; a.TapDelayMs[i] = 20 + 30 * i; a.TapRepeats[i] = 3; a.TapRepeatGain[i] = 1; }
        var outp = Run(a, 200, level: 8);
        Assert.All(outp, s => Assert.True(MathF.Abs(s) <= 1f));
        Assert.Contains(outp, s => MathF.Abs(s) > 0.95f);
    }

    [Fact]
    public void Parameters_that_are_not_numbers_play_as_their_defaults()
    {
        var a = WithEchoes();
        // A NaN spreads through feedback and would stay in the delay lines for good, so finite
        // output over 50 blocks shows it never got in. The level check keeps a muted output from
        // passing.
        a.GroundDelayMs = a.GroundCutoff = a.TailSeconds = a.AirCutoff = a.Output = a.Wet = float.NaN;
        a.TapDelayMs[0] = float.PositiveInfinity;
        a.TapCutoff[3] = float.NaN;
        var outp = Run(a, 50);
        Assert.All(outp, s => Assert.True(float.IsFinite(s)));
        Assert.Contains(outp, s => MathF.Abs(s) > 0.05f);
    }

    [Fact]
    public void Process_allocates_nothing()
    {
        var a = WithEchoes();
        var buf = Signal(Block, 2);
        for (int i = 0; i < 20; i++) a.Process(buf, 2);
        Assert.Equal(0, Allocations.PerRound(i =>
        {
            // Moves the tap between 120 and 260 ms every 100 blocks, so the fade and jump are
            // measured as well as the steady state.
            a.TapDelayMs[0] = i % 200 < 100 ? 120 : 260;
            a.Process(buf, 2);
        }));
    }

    /// <summary>
    /// A rate of 4000 gives the line length for 8000, so the raise happens before the buffers are
    /// sized. Both lengths are powers of two.
    /// </summary>
    [Fact]
    public void Low_rates_are_raised_to_8000()
    {
        Assert.Equal(8000, new OutdoorAcoustics(4000).Rate);
        Assert.Equal(16384, new OutdoorAcoustics(4000).LineLength);
        Assert.Equal(65536, new OutdoorAcoustics(48000).LineLength);
    }

    /// <summary>
    /// Signal writes channel 0 only, so the three layouts get the same sound. The first two of four
    /// channels must match stereo exactly; averages get a tolerance for rounding.
    /// </summary>
    [Fact]
    public void Mono_and_extra_channels_get_the_average_of_both_sides()
    {
        var stereo = Run(WithEchoes(), 40, 2);
        var mono = Run(WithEchoes(), 40, 1);
        var four = Run(WithEchoes(), 40, 4);
        for (int f = 0; f < mono.Length; f++)
        {
            float avg = (stereo[2 * f] + stereo[2 * f + 1]) / 2;
            Assert.Equal(avg, mono[f], 6);
            Assert.Equal(stereo[2 * f], four[4 * f]);
            Assert.Equal(stereo[2 * f + 1], four[4 * f + 1]);
            Assert.Equal(avg, four[4 * f + 2], 6);
            Assert.Equal(avg, four[4 * f + 3], 6);
        }
    }
}
