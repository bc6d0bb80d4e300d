/*
 * Checks the engine sound from its grain index to the values each frame hands to the synth and
 * filters. Most tests use a bike in replay: Puppet builds it and Hold feeds it a fixed rpm and
 * throttle, so a change in the sound comes from the rule under test and not from physics. They
 * step time and then read the sound rpm, master level, load weight or filter cutoff. The clip
 * cache, resource root, log sink, slow-motion amount and remote tuning are shared static state, so
 * tests that change them restore them in a finally block.
 */
using System.Numerics;
using System.Text.Json;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game.Tests.Bike;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>The engine sound component on a bike: index, set-up and what each frame hands the audio thread.</summary>
public class EngineAudioTests : BikeFixture
{
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Audio", "Engine", "grains.json");

    /// <summary>A replay puppet whose rpm and throttle hold still: the sound follows them exactly.</summary>
    (BikeController Bike, EngineAudio Audio) Puppet(float rpm, float throttle, BikeConfig? config = null, bool grounded = true)
    {
        // The order matters: the ground must exist before the bike, and one step lets the
        // components start before replay takes over and the first held frame arrives.
        Flat();
        var b = Bike(config: config);
        Steps(1);
        b.BeginReplay();
        Hold(rpm, throttle, b, grounded);
        return (b, b.GetComponent<EngineAudio>()!);
    }

    static void Hold(float rpm, float throttle, BikeController b, bool grounded = true)
    {
        // The frame repeats the bike's present position, so it stays put, and sets both wheels'
        // contact alike. Fields not named here are zero.
        var f = new ReplayFrame
        {
            position = b.Transform.Position, rotation = Quaternion.Identity, rpm = rpm, throttle = throttle,
            rear = new ReplayWheel { grounded = grounded }, front = new ReplayWheel { grounded = grounded },
        };
        b.ApplyReplayFrame(ref f);
    }

    /// <summary>One downloaded tuning number, until the test rejects it.</summary>
    internal static void Tuned(string key, double value) =>
        RemoteContent.Apply("test", new Dictionary<string, double> { [key] = value }, new Dictionary<string, string>(), null);

    /// <summary>
    /// Uses a full JSON reader as the reference for the hand-written parser. Counts, order and
    /// exact float values must agree, with the first number of each point as time and the second as
    /// rpm.
    /// </summary>
    [Fact]
    public void Parse_of_the_shipped_index_equals_a_json_reader()
    {
        string text = File.ReadAllText(Shipped);
        var parsed = EngineAudio.Parse(text);
        using var doc = JsonDocument.Parse(text);
        var expected = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(expected.Count, parsed.Count);
        for (int i = 0; i < parsed.Count; i++)
        {
            var e = expected[i];
            var p = parsed[i];
            Assert.Equal(e.GetProperty("name").GetString(), p.name);
            Assert.Equal(e.GetProperty("kind").GetString(), p.kind);
            Assert.Equal(e.GetProperty("file").GetString(), p.file);
            Assert.Equal(e.GetProperty("points").EnumerateArray().Select(x => x[0].GetSingle()), p.time);
            Assert.Equal(e.GetProperty("points").EnumerateArray().Select(x => x[1].GetSingle()), p.rpm);
            Assert.Equal(e.GetProperty("marks").EnumerateArray().Select(x => x.GetSingle()), p.marks);
        }
    }

    /// <summary>
    /// The cases cover what a text scan must tolerate: empty input, uneven spaces, a trailing comma
    /// that strict JSON forbids, and empty lists. A point with one number is dropped, but its entry
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("""[{"name":"a","kind":"rise","file":"x/f.wav","points":[[0, 1800], [ 1.5,9000 ]],"marks":[0.1, 0.2,]}]""", 1)]
    [InlineData("""[{"name":"a","kind":"k","file":"f","points":[[0,1],[1]],"marks":[]},{"name":"b","kind":"k","file":"g","points":[],"marks":[3]}]""", 2)]
    public void Parse_finds_entries_by_text_and_drops_short_points(string text, int count)
    {
        var parsed = EngineAudio.Parse(text);
        Assert.Equal(count, parsed.Count);
        if (count == 1)
        {
            Assert.Equal([0f, 1.5f], parsed[0].time);
            Assert.Equal([1800f, 9000f], parsed[0].rpm);
            Assert.Equal([0.1f, 0.2f], parsed[0].marks);
            Assert.Equal("x/f.wav", parsed[0].file);
        }
        if (count == 2)
        {
            Assert.Equal([0f], parsed[0].time); // the one-field point is dropped
            Assert.Equal("b", parsed[1].name);
            Assert.Equal([3f], parsed[1].marks);
        }
    }

    [Fact]
    public void Load_gives_the_sweeps_and_pops_and_a_low_steady_sweep_plays_as_idle()
    {
        // Empties the static cache first, so the clips are really loaded here and not left over
        // from another test.
        EngineAudio.ResetCache();
        var synth = EngineAudio.Load(48000)!;
        Assert.True(synth.Ready);
        Assert.InRange(synth.PopCount, 1, 63);
        // A sweep that never reaches 2400 rpm may not count as steady; such low ones serve as
        // idle.
        Assert.All(synth.Steady, s => Assert.True(s.rpm.Max() >= 2400f));
        Assert.Contains(synth.Idle, s => s.name.Length > 0);
        // a missing clip is remembered as missing
        Assert.False(EngineAudio.LoadClip("Audio/Engine/nothing_here", out var none, out _));
        Assert.Empty(none);
    }

    [Fact]
    public void A_missing_index_logs_the_line_and_disables_the_component()
    {
        // The random name keeps test runs at the same time from sharing or deleting each other's
        // folder.
        string dir = Path.Combine(Path.GetTempPath(), "th-noengine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var root = Resources.Root;
        var lines = new List<string>();
        try
        {
            Resources.Root = dir;
            // Both caches must go after the root changes, or the index and clips loaded earlier
            // would still be found and nothing would be missing.
            Resources.ClearCache();
            EngineAudio.ResetCache();
            Log.Sink = (_, m) => lines.Add(m);
            Flat();
            var b = Bike();
            Steps(2);
            var audio = b.GetComponent<EngineAudio>()!;
            Assert.False(audio.Enabled);
            Assert.False(audio.Ready);
            Assert.Contains(EngineAudio.MissingWarning, lines);
            // With no grains the set-up stops before it adds the carrier source, so the bike keeps
            // no silent voice in the mixer.
            Assert.Null(b.GetComponent<AudioSource>());
        }
        finally
        {
            Log.Sink = null;
            // The root goes back before the caches are cleared, so later loads read the real
            // resources. The folder is deleted last, when nothing points to it any more.
            Resources.Root = root;
            Resources.ClearCache();
            EngineAudio.ResetCache();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Set_up_chains_carrier_engine_low_pass_and_acoustics_in_that_order()
    {
        var (b, audio) = Puppet(3000, 0.5f);
        Steps(1);
        Assert.True(audio.Ready);
        var filters = b.SceneObject.Components.OfType<IAudioFilter>().ToList();
        // Filters run in component order, so the engine fills the buffer, the low-pass shapes it
        // and the acoustics add echoes to the filtered sound. Another order would echo the raw
        // engine or dull the echoes a second time.
        Assert.Equal([typeof(EngineAudio), typeof(AudioLowPassFilter), typeof(EngineAcoustics)], filters.Select(f => f.GetType()));
        var carrier = b.GetComponent<AudioSource>()!;
        Assert.True(carrier.Loop);
        Assert.Equal(0f, carrier.SpatialBlend);
        Assert.Equal("EngineCarrier", carrier.Clip!.Name);
        // As many samples as the frequency means a carrier of exactly one second, which loops to
        // keep the filters running.
        Assert.Equal(carrier.Clip.Frequency, carrier.Clip.Samples);
    }

    public static TheoryData<int, float, float, float, float> Strokes => new()
    {
        // strokes, rpm, throttle, sound rpm, cutoff
        { 2, 5000f, 1f, 10000f, 12000f },
        { 2, 5000f, 0f, 10000f, 4500f + 7500f * (5000f / 9800f * 0.6f) },
        { 4, 5000f, 1f, 5000f, 8000f },
        { 4, 5000f, 0f, 5000f, 3000f + 5000f * (5000f / 10500f * 0.6f) },
    };

    /// <summary>
    /// A two-stroke fires on every turn and a four-stroke on every second one, hence the doubled
    /// sound rpm. At full throttle the cutoff is at its top; closed, it rises with rpm over
    /// redline: 4500 + 7500 × (5000 / 9800 × 0.6) ≈ 6796 Hz for the two-stroke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_two_stroke_sounds_at_twice_its_rpm_with_the_brighter_filter(int strokes, float rpm, float throttle, float soundRpm, float cutoff)
    {
        var cfg = new BikeConfig { strokes = strokes, redlineRpm = strokes == 2 ? 9800f : 10500f };
        var (b, audio) = Puppet(rpm, throttle, cfg);
        Steps(3);
        Assert.Equal(soundRpm, audio.SoundRpm, 1f);
        Assert.Equal(strokes == 2 ? 2f : 1f, audio.Synth!.IdleZoneScale);
        Assert.Equal(cutoff, audio.Filter!.CutoffFrequency, 1f);
    }

    /// <summary>
    /// Held at the 10500 redline, the rpm takes a new drop each frame; more than 20 different
    /// values in 30 frames rule out a fixed or slowly repeating one. At 10400 the rpm passes
    /// through unchanged.
    /// </summary>
    [Fact]
    public void At_the_limiter_each_frame_drops_by_up_to_500_rpm()
    {
        var (b, audio) = Puppet(10500f, 1f);
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            Steps(1);
            Assert.InRange(audio.Rpm, 10000f, 10500f);
            seen.Add(audio.Rpm);
        }
        Assert.True(seen.Count > 20);
        Hold(10400f, 1f, b);
        Steps(1);
        Assert.Equal(10400f, audio.Rpm);
    }

    [Fact]
    public void A_slide_kick_flares_the_rpm_decays_and_never_passes_redline_less_60()
    {
        var (b, audio) = Puppet(6000f, 1f);
        var v = BikeVisuals.Find(b.SceneObject) ?? new SceneObject("Looks", b.SceneObject).AddComponent<BikeVisual>();
        Steps(2);
        // A weak kick of 0.4 must leave the rpm alone; the full one adds up to 550.
        v.RaiseKicked(0.4f);
        Steps(1);
        Assert.Equal(6000f, audio.SoundRpm, 0.5f);
        v.RaiseKicked(1f);
        Steps(1);
        float flared = audio.SoundRpm;
        // The lower bound allows one and a half steps of decay at 1800 rpm per second, since the
        // kick may already have faded within this frame. After 0.1 s another 180 rpm must be gone.
        Assert.InRange(flared, 6000f + 550f - 1800f * Step * 1.5f, 6550f);
        Seconds(0.1f);
        Assert.Equal(flared - 1800f * 0.1f, audio.SoundRpm, 20f);
        // near redline the flare is held under redline − 60
        Hold(10400f, 1f, b);
        // 10400 plus the flare would reach about 10950, so the result must be the cap, 10500 − 60
        // = 10440.
        v.RaiseKicked(1f);
        Steps(1);
        Assert.Equal(10440f, audio.SoundRpm, 0.5f);
    }

    /// <summary>
    /// The base level at full throttle is 0.7. No input in gear gives 0.7 × 0.7 = 0.49; in neutral
    /// that cut does not apply, but the free-revving engine loses 15 %: 0.7 × 0.85 = 0.595.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(false, false, 0.7f)]
    [InlineData(false, true, 1f)]
    public void Without_input_the_engine_plays_at_07_in_gear_and_full_in_neutral(bool input, bool neutral, float k)
    {
        var (b, audio) = Puppet(5000f, 1f);
        b.InputEnabled = input;
        b.Neutral = neutral;
        Steps(30);
        // in neutral the engine revs freely: 15 % less once fully free
        float free = neutral ? 0.85f : 1f;
        Assert.Equal(0.7f * 1f * k * free, audio.Master, 3);
    }

    [Fact]
    public void A_shift_dips_the_load_for_the_torque_cut_and_clunks_once()
    {
        var (b, audio) = Puppet(5000f, 1f);
        // The load must reach its full weight first, or the dip could not be told from the
        // build-up. The reading 0.08 s after the shift falls inside the torque cut, and the one
        // 0.4 s later falls after the recovery.
        Seconds(0.5f);
        Assert.Equal(1f, audio.LoadWeight);
        b.Shift(b.Gear + 1);
        Seconds(0.08f);
        Assert.InRange(audio.LoadWeight, 0f, 0.1f);
        Assert.Equal(1, audio.Clunks);
        Assert.True(audio.ClunkSource!.IsPlaying);
        Seconds(0.4f);
        Assert.Equal(1f, audio.LoadWeight);
        b.Shift(b.Gear); // the same gear: nothing to hear
        Seconds(0.1f);
        Assert.Equal(1, audio.Clunks);
        var c = ImpactAudio.GearClunk(48000);
        var clunk = new float[c.Samples];
        c.GetData(clunk, 0);
        // The clunk must begin and end near zero, since a jump at either edge would be heard as a
        // click.
        Assert.True(Math.Abs(clunk[0]) < 1e-4f && Math.Abs(clunk[^1]) < 1e-4f);
    }

    [Fact]
    public void Loop_rescue_slow_motion_lowers_the_rpm_18_percent_and_the_level_30_percent()
    {
        var (b, audio) = Puppet(5000f, 1f);
        Steps(30);
        // Taken before slow motion starts, so the 30 % drop is measured against this bike's own
        // level. One step is enough afterwards: both changes apply at once, without a fade.
        float level = audio.Master;
        try
        {
            EngineAudio.SlowMo = 1f;
            Steps(1);
            Assert.Equal(5000f * 0.82f, audio.SoundRpm, 0.5f);
            Assert.Equal(level * 0.7f, audio.Master, 4);
        }
        finally { EngineAudio.SlowMo = 0f; }
    }

    [Fact]
    public void Pops_follow_a_throttle_close_only_when_tuned_on()
    {
        var (b, audio) = Puppet(8000f, 1f);
        Steps(5);
        Hold(8000f, 0f, b);
        Steps(1);
        // Pops are off by default, so the same throttle close that makes one to three of them
        // below queues none here.
        Assert.Equal(0, audio.Synth!.PendingPops);
        try
        {
            Tuned("engine.pops", 1);
            // The throttle has to be open again for a while before it is closed, because the pops
            // follow the change and not the closed throttle itself.
            Hold(8000f, 1f, b);
            Steps(2);
            Hold(8000f, 0f, b);
            Steps(1);
            Assert.InRange(audio.Synth.PendingPops, 1, 3);
        }
        finally { RemoteContent.Reject("test over"); }
    }

    [Fact]
    public void A_thousand_audio_buffers_of_engine_and_acoustics_allocate_nothing()
    {
        var (b, audio) = Puppet(6000f, 0.8f);
        Steps(10);
        var acoustics = b.GetComponent<EngineAcoustics>()!;
        // Room for 480 stereo frames, 10 ms at 48 kHz. The buffer is made outside the measured
        // rounds, so it does not count as an allocation.
        var buffer = new float[480 * 2];
        long used = Allocations.PerRound(_ =>
        {
            audio.OnAudioFilterRead(buffer, 2);
            acoustics.OnAudioFilterRead(buffer, 2);
        });
        Assert.Equal(0, used);
        // Shows that the rounds produced sound, since silent filters would pass the allocation
        // check too.
        Assert.Contains(buffer, s => s != 0f);
    }
}
