/*
 * Checks the impact sounds at three depths: the synthesised clips as raw samples, the choice of
 * sound for a collider, and what a riding bike plays. Synthesis tests work on the static clip
 * store, where ResetClips empties it and SynthBase fills it again before Clip reads from it. Ride
 * tests get a bike from the fixture, let simulated time pass, then call Hit, PlayInjury or Tumble
 * and read the Heard list or the scrape source. The clip store, Resources.Root and the haptics
 * port are static and outlive a test, so a test that needs a known state sets it first.
 */
using Tarnhollow.Bike;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game.Tests.Bike;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>The impact and body sounds: the synthesis, what a hit plays and the recordings it finds.</summary>
public sealed class ImpactAudioTests : BikeFixture
{
    static float[] Samples(AudioClip c)
    {
        var s = new float[c.Samples];
        c.GetData(s, 0);
        return s;
    }

    /// <summary>
    /// The expected counts are the single-precision product rounded up. 48000 * 0.3f lands just
    /// above 14400 and gives 14401, while 44100 * 0.35f rounds to exactly 15435 and gains no
    /// sample. Computing the length in double precision would turn the second case around, so the
    /// arithmetic itself is pinned here.
    /// </summary>
    [Theory]
    [InlineData(48000, 0.3f, 14401)]
    [InlineData(48000, 0.6f, 28801)]
    [InlineData(44100, 0.35f, 15435)]
    public void A_clip_is_as_long_as_its_single_precision_product(int rate, float seconds, int samples)
    {
        var c = ImpactAudio.Synth("x", rate, seconds, (float t, float d, ref uint s) => ImpactAudio.Noise(ref s));
        Assert.Equal(samples, c.Samples);
        // The loudest sample is scaled to 0.9 whatever the generator returns, which is why plain
        // noise can be tested against a fixed peak.
        Assert.Equal(0.9f, Samples(c).Max(MathF.Abs), 5);
    }

    [Fact]
    public void The_eight_base_clips_come_out_bit_identical_in_two_runs()
    {
        string[] names = ["Thud", "Clank", "Crack", "Scrape", "Rubber", "Knock", "Clack", "Snap"];
        ImpactAudio.ResetClips();
        ImpactAudio.SynthBase(48000);
        var first = names.Select(n => Samples(ImpactAudio.Clip(n)!)).ToList();
        ImpactAudio.ResetClips();
        ImpactAudio.SynthBase(48000);
        // Compares sample by sample with no tolerance, so a noise seed taken from a clock or
        // carried over from the first run would fail here.
        for (int i = 0; i < names.Length; i++) Assert.Equal(first[i], Samples(ImpactAudio.Clip(names[i])!));
        Assert.Equal(16800, first[0].Length); // 0.35 s: 16799.9997 in single precision
        // 3.7 s in all
        Assert.Equal(3.7f, first.Sum(f => f.Length) / 48000f, 2);
    }

    static Collider Thing(string name, string? parent = null, int layer = 0)
    {
        var p = parent == null ? null : new SceneObject(parent);
        var o = new SceneObject(name, p);
        o.Layer = layer;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The cases fix the order of precedence. Layer 2 wins over a name containing "rock", and
    /// "FallenLog_on_rock" shows that wood is tried before stone. "Segment" says nothing by itself,
    /// so its kind comes from the parent "Tyres". Upper and lower case make no difference.
    /// </summary>
    [Theory]
    [InlineData("ground", null, 0, ImpactAudio.HitKind.Ground)]
    [InlineData("Segment", "Tyres", 0, ImpactAudio.HitKind.Tyre)]
    [InlineData("Rock_01", null, 2, ImpactAudio.HitKind.Barrier)]
    [InlineData("FallenLog_on_rock", null, 0, ImpactAudio.HitKind.Wood)]
    [InlineData("BOULDER", null, 0, ImpactAudio.HitKind.Stone)]
    [InlineData("TIRE stack", null, 0, ImpactAudio.HitKind.Tyre)]
    public void What_was_hit_comes_from_the_layer_and_the_names(string name, string? parent, int layer, ImpactAudio.HitKind kind) =>
        Assert.Equal(kind, ImpactAudio.Kind(Thing(name, parent, layer)));

    ImpactAudio Bike(out BikeFeel feel)
    {
        Flat();
        var b = Bike();
        feel = b.GetComponent<BikeFeel>()!;
        feel.isPlayer = true;
        return b.GetComponent<ImpactAudio>()!;
    }

    [Fact]
    public void A_stone_hit_at_full_strength_plays_three_sounds_at_the_last_pitch()
    {
        var a = Bike(out _);
        Seconds(0.1f);
        // Drops whatever the bike made while settling, so the list holds this hit alone.
        a.Heard.Clear();
        a.Hit(2000f, Thing("stone"));
        Assert.Equal(["Clack", "Thud", "Crack"], a.Heard.Select(h => h.Clip));
        // The gains are single-precision products, hence the rounding to four places before the
        // exact comparison.
        Assert.Equal([1f, 0.9f, 0.36f], a.Heard.Select(h => MathF.Round(h.Gain, 4)));
        // The three sounds share one source, so its pitch afterwards is the one set for the last
        // of them.
        Assert.Equal(1.05f, a.OneShotSource!.Pitch);
    }

    [Fact]
    public void Weak_hits_and_hits_within_60_ms_are_silent_and_kick_nothing()
    {
        var a = Bike(out _);
        Steps(1);
        a.Heard.Clear();
        Haptics.Reset();
        // Routes the ride's haptics into the recorder that Pulses reads; without it the pulse
        // counts below would prove nothing.
        RideServices.Haptics = Haptics.Port;
        a.Hit(40f, null);
        Assert.Empty(a.Heard);
        Assert.Empty(Haptics.Pulses);
        Seconds(0.2f);
        // A hit of 500 on no collider plays exactly one clip, so the length of Heard counts
        // accepted hits. The second call comes at the same instant and falls inside the 60 ms gap;
        // eight steps later the gap is over and the third is heard.
        a.Hit(500f, null);
        a.Hit(500f, null);
        Assert.Single(a.Heard);
        Assert.Single(Haptics.Pulses);
        Steps(8);
        a.Hit(500f, null);
        Assert.Equal(2, a.Heard.Count);
    }

    [Fact]
    public void Groan_recordings_end_at_the_first_missing_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "th-groans-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Audio", "Injury"));
        var root = Resources.Root;
        try
        {
            var wav = Wav.Encode(AudioClip.FromSamples("g", new float[2400], 1, 24000));
            // Number 3 is left out on purpose: groan_4 exists but must not be found, because the
            // search counts up from 1 and stops at the first gap.
            foreach (int n in new[] { 1, 2, 4 }) File.WriteAllBytes(Path.Combine(dir, "Audio", "Injury", $"groan_{n}.wav"), wav);
            Resources.Root = dir;
            // Both caches have to go after the root changes, or clips loaded from the earlier root
            // would still be returned. The finally block does the same on the way back, for the
            // tests that follow.
            Resources.ClearCache();
            ImpactAudio.ResetClips();
            Assert.Equal(["Audio/Injury/groan_1", "Audio/Injury/groan_2"], ImpactAudio.Groans().Select(c => c.Name));
        }
        finally
        {
            Resources.Root = root;
            Resources.ClearCache();
            ImpactAudio.ResetClips();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A pitch of 0 in the data means the pitch is not checked. The groan is bracketed by 50 ms on
    /// either side: for a concussion nothing new may be heard at 0.25 s and a groan must be there
    /// at 0.35 s. Its pitch varies, so only a range is asserted.
    /// </summary>
    [Theory]
    [InlineData(true, "Thud", 1.3f, 0.3f)]
    [InlineData(false, "Audio/Injury/bone_break", 0f, 0.75f)]
    public void An_injury_plays_its_hit_and_a_groan_after_it(bool concussion, string first, float pitch, float groanAfter)
    {
        ImpactAudio.ResetClips();
        var a = Bike(out _);
        Steps(1);
        a.PlayInjury(concussion);
        Assert.Equal(first, a.Heard[^1].Clip);
        if (pitch > 0f) Assert.Equal(pitch, a.Heard[^1].Pitch);
        int heard = a.Heard.Count;
        Seconds(groanAfter - 0.05f);
        Assert.Equal(heard, a.Heard.Count);
        Seconds(0.1f);
        Assert.StartsWith("Audio/Injury/groan_", a.Heard[^1].Clip);
        Assert.InRange(a.Heard[^1].Pitch, 0.97f, 1.03f);
    }

    [Theory]
    [InlineData(0.15f, false)]
    [InlineData(5f, true)]
    public void A_hard_landing_thuds_and_a_short_hop_does_not(float height, bool thud)
    {
        Flat();
        var b = Bike(at: new System.Numerics.Vector3(0, height, 0));
        var a = b.GetComponent<ImpactAudio>()!;
        // With the detector disarmed, the 5 m drop stays a landing and cannot turn into a crash
        // with sounds of its own.
        b.GetComponent<CrashDetector>()!.Armed = false;
        b.InputEnabled = false;
        Seconds(2f);
        // the landing's thud: full gain, pitched down by 0.15 (a bump stop's knock may sound beside it)
        Assert.Equal(thud, a.Heard.Any(h => h.Clip == "Thud" && h.Gain == 1f && h.Pitch is >= 0.7f and <= 0.9f));
        if (!thud) Assert.Empty(a.Heard);
    }

    [Fact]
    public void The_scrape_sounds_only_after_a_crash_and_follows_the_speed()
    {
        var a = Bike(out _);
        Hold(throttle: 1);
        Seconds(1.5f);
        Assert.False(a.ScrapeSource!.IsPlaying);
        a.Tumble();
        Seconds(0.5f);
        Assert.True(a.ScrapeSource.IsPlaying);
        Assert.True(a.ScrapeSource.Volume > 0.01f);
        Assert.InRange(a.ScrapeSource.Volume, 0f, 0.45f);
    }

    [Fact]
    public void The_scrape_is_silent_in_the_air_and_stops_with_the_ride()
    {
        Flat();
        var b = Bike(at: new System.Numerics.Vector3(0, 30, 0));
        var a = b.GetComponent<ImpactAudio>()!;
        b.InputEnabled = false;
        a.Tumble();
        Seconds(1.2f); // falling at over 10 m/s, both wheels in the air
        Assert.False(b.AnyWheelGrounded || b.FrameTouching);
        // Speed is asserted so that the silence can only come from touching nothing, not from
        // being too slow to scrape.
        Assert.True(b.Speed > 6f);
        Assert.False(a.ScrapeSource!.IsPlaying);

        var ride = Bike(out _);
        Hold(throttle: 1);
        Seconds(1.5f);
        ride.Tumble();
        Seconds(0.5f);
        Assert.True(ride.ScrapeSource!.IsPlaying);
        ride.EndRide(); // the results show while the bike still slides
        Seconds(0.3f);
        Assert.False(ride.ScrapeSource.IsPlaying);
    }

    [Fact]
    public void The_scrape_loop_joins_without_a_dip_or_a_step()
    {
        ImpactAudio.ResetClips();
        ImpactAudio.SynthBase(48000);
        var x = Samples(ImpactAudio.Clip("Scrape")!);
        int w = 2400; // 50 ms windows
        // Mean power in decibels, so the 3 dB allowed below is about a factor of two in power.
        double Db(IEnumerable<float> v) => 10 * Math.Log10(v.Average(f => (double)f * f));
        // Puts the last 50 ms before the first 50 ms, which is what is heard when the loop wraps
        // round. It is compared with 100 ms from the middle of the clip.
        var seam = x[^w..].Concat(x[..w]).ToArray();
        double body = Db(x.Skip(x.Length / 2 - w).Take(2 * w));
        Assert.InRange(Db(seam), body - 3, body + 3);
        // Half-overlapping windows find a short dip that the average over the whole seam would
        // hide. The last one starts at sample 3600 of 4800 and so holds only 1200; shorter windows
        // scatter more, hence the wider 4.5 dB.
        for (int k = 0; k < 4; k++) Assert.InRange(Db(seam.Skip(k * w / 2).Take(w)), body - 4.5, body + 4.5);
        double typical = Enumerable.Range(1, x.Length - 1).Average(i => Math.Abs(x[i] - x[i - 1]));
        // The clip is noise, so neighbouring samples differ anyway; the jump at the wrap is judged
        // against the average step and not against zero.
        Assert.True(Math.Abs(x[0] - x[^1]) < 6 * typical, "a step at the seam");
    }

    /// <summary>
    /// A clip that begins or ends away from zero clicks. The first 23 steps, about half a
    /// millisecond, are limited too, so an abrupt attack right after a zero sample also fails.
    /// Scrape is left out because it loops and has its own seam test.
    /// </summary>
    [Fact]
    public void Every_one_shot_clip_starts_and_ends_on_zero()
    {
        ImpactAudio.ResetClips();
        ImpactAudio.SynthBase(48000);
        foreach (var name in new[] { "Thud", "Clank", "Crack", "Rubber", "Knock", "Clack", "Snap" })
        {
            var x = Samples(ImpactAudio.Clip(name)!);
            Assert.True(Math.Abs(x[0]) < 1e-4f && Math.Abs(x[^1]) < 1e-4f, $"{name}: {x[0]} .. {x[^1]}");
            for (int i = 1; i < 24; i++) Assert.True(Math.Abs(x[i] - x[i - 1]) < 0.2f, $"{name}: a step of {x[i] - x[i - 1]} at {i}");
        }
    }
}
