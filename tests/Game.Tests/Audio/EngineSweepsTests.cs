/*
 * Checks the engine sweeps that ship in the Resources folder beside the test binaries.
 * SweepIndex.Load turns that folder into a synthesiser, whose sweeps are then compared with the
 * generator's plans and with their own marks and rpm curves. Two tests work in temporary folders
 * instead: one feeds Load a damaged index, the other runs the generator afresh and compares its
 * output with the shipped copy. The last test renders a whole rpm ramp and measures the sound, so
 * it covers the path from stored recording to played note.
 */
using Tarnhollow.Bike;
using Tarnhollow.Tools.EngineSweeps;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>The built-in engine sweeps, as written by the generator and copied with the game.</summary>
public class EngineSweepsTests
{
    static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "Resources");

    static IEnumerable<EngineSynth.Sweep> All(EngineSynth s) => s.Accel.Concat(s.Decel).Concat(s.Steady).Concat(s.Idle);

    [Fact]
    public void The_index_gives_a_ready_synthesiser_with_every_sweep_and_the_pops()
    {
        var synth = SweepIndex.Load(Resources, 48000);
        Assert.True(synth.Ready);
        // One plan stands for one sweep, so a recording that the loader or the synthesiser turned
        // away shows up here as a shortfall.
        Assert.Equal(Generator.Plans().Count, All(synth).Count());
        Assert.Equal(Generator.PopCount, synth.PopCount);
        Assert.NotEmpty(synth.Idle);
        Assert.NotEmpty(synth.Decel);
        Assert.NotEmpty(synth.Steady);
        // the four-stroke's idle comes first: it sets the idle zone
        Assert.InRange(synth.Idle[0].MaxRpm, 1600, 1900);
        Assert.All(All(synth), s => Assert.True(s.Clean, s.name));
    }

    [Fact]
    public void Every_mark_agrees_with_the_rpm_curve_within_15_percent()
    {
        foreach (var s in All(SweepIndex.Load(Resources, 48000)))
        {
            // Strictly rising marks make the last one the largest, so checking it alone against
            // the duration bounds them all from above.
            Assert.All(s.markOk, ok => Assert.True(ok, s.name));
            for (int i = 1; i < s.marks.Length; i++) Assert.True(s.marks[i] > s.marks[i - 1], s.name);
            Assert.InRange(s.marks[^1], 0, s.Duration);
        }
    }

    /// <summary>
    /// The four cases are an entry with only a name, an object where a list belongs, a point with
    /// one number instead of two, and a point whose first value is text.
    /// </summary>
    [Theory]
    [InlineData("""[{"name":"a"}]""")]
    [InlineData("""{"a":1}""")]
    [InlineData("""[{"name":"a","kind":"rise","file":"fourstroke_rise.wav","points":[[0]],"marks":[]}]""")]
    [InlineData("""[{"name":"a","kind":"rise","file":"fourstroke_rise.wav","points":[["x",1]],"marks":[]}]""")]
    public void A_broken_index_is_a_clear_error_naming_it(string json)
    {
        string dir = Path.Combine(Path.GetTempPath(), "th-index-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(dir, Generator.Folder);
        try
        {
            Directory.CreateDirectory(folder);
            // A real recording under the name the index uses keeps a missing file from being the
            // reason the last two cases fail.
            File.Copy(Path.Combine(Resources, Generator.Folder, "fourstroke_rise.wav"), Path.Combine(folder, "fourstroke_rise.wav"));
            File.WriteAllText(Path.Combine(folder, "grains.json"), json);
            // Assert.Throws wants exactly this type, so a JSON or lookup exception that escapes
            // Load unwrapped fails the test.
            var e = Assert.Throws<InvalidDataException>(() => SweepIndex.Load(dir, 48000));
            Assert.Contains("grains.json", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_generator_repeats_itself_exactly()
    {
        string dir = Path.Combine(Path.GetTempPath(), "th-sweeps-" + Guid.NewGuid().ToString("N"));
        try
        {
            Generator.Write(dir, TextWriter.Null);
            string made = Path.Combine(dir, Generator.Folder), shipped = Path.Combine(Resources, Generator.Folder);
            // GetFiles promises no order, so both lists are sorted the same way before they are
            // compared.
            var files = Directory.GetFiles(made).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(files, Directory.GetFiles(shipped).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList());
            Assert.Equal(File.ReadAllText(Path.Combine(shipped, "grains.json")), File.ReadAllText(Path.Combine(made, "grains.json")));
            // samples within a step of 16-bit rounding, in case another machine's maths differs in the last bit
            foreach (var f in files.Where(f => f!.EndsWith(".wav", StringComparison.Ordinal)))
            {
                var (a, rateA) = Clips.ReadMono(Path.Combine(made, f!));
                var (b, rateB) = Clips.ReadMono(Path.Combine(shipped, f!));
                Assert.Equal(rateB, rateA);
                Assert.Equal(b.Length, a.Length);
                // The limit is 2/32768, about 0.00006 on a full scale of 1, so samples that
                // rounded to neighbouring 16-bit values still agree.
                for (int i = 0; i < a.Length; i++) Assert.True(MathF.Abs(a[i] - b[i]) <= 2f / 32768f, f);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(4, 1700f, 10500f)]
    [InlineData(2, 1400f, 9800f)]
    public void A_ramp_from_idle_to_redline_fires_at_the_rate_the_rpm_asks(int strokes, float idle, float redline)
    {
        var o = new RampOptions { Strokes = strokes, IdleRpm = idle, RedlineRpm = redline, Seconds = 5 };
        var (stereo, _) = Ramp.Render(SweepIndex.Load(Resources, o.Rate), o);
        double sum = stereo.Sum(s => (double)s * s);
        Assert.True(sum > 0);
        Assert.All(stereo, s => Assert.True(MathF.Abs(s) <= 1f));
        // A two-stroke fires on each revolution and a four-stroke on every second one. With rpm /
        // 120 as the base rate, 10500 rpm gives 87.5 Hz for the four-stroke, and 9800 rpm gives
        // 163.3 Hz for the two-stroke.
        double sound = strokes == 2 ? 2 : 1;
        // The clamp holds the expected rate at redline for any window timed after the ramp's end.
        var windows = Analysis.Windows(stereo, o.Rate, t => (idle + (redline - idle) * Math.Clamp(t / o.Seconds, 0, 1)) * sound / 120);
        // past the first window (the start has no history to compare with) the repetition rate is the firing rate
        foreach (var w in windows.Skip(1))
        {
            Assert.InRange(w.MeasuredHz, w.ExpectedHz * 0.95, w.ExpectedHz * 1.05);
            Assert.True(w.HarmonicDb > 3, $"{w.Time:0.00} s: harmonics {w.HarmonicDb:0.0} dB");
        }
    }
}
