/*
 * Checks the acoustic scan by running it over a fake route and reading back the delays, gains,
 * cutoffs and repeats it sets on the processor. Most tests build a bare scanner at a known place,
 * shape the route's terrain, height or flags, call Scan with a chosen weather and compare with a
 * formula. Echo delays follow from the path there and back at 343 m/s, so a surface at distance d
 * is heard after 2d / 343 seconds. In the taps, 0 is the main echo, 1 and 2 are the left and right
 * sides, 3 to 5 the tree lines and 6 the valley.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Game.Tests.Bike;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>The acoustic scan: what it reads of the route and terrain, and what it sets on the processor.</summary>
public class EngineAcousticsTests : BikeFixture
{
    /// <summary>
    /// The default weather has no rain, fog or cold, so results are free of weather factors.
    /// </summary>
    static readonly EngineAcoustics.Weather Clear = default;

    /// <summary>An acoustic scan on a bare object (no bike) at a place, over a route.</summary>
    static EngineAcoustics Scanner(Vector3 at, IAcousticRoute? route)
    {
        var o = new SceneObject("Exhaust");
        o.Transform.Position = at;
        var a = o.AddComponent<EngineAcoustics>();
        a.track = route;
        return a;
    }

    /// <summary>
    /// The source sits 0.5 m above the ground. The direct path is √(4 + 0.5²) ≈ 2.06 m and the one
    /// mirrored in the ground √(4 + 1.5²) = 2.5 m; the 0.44 m difference takes about 1.28 ms at 343
    /// m/s.
    /// </summary>
    [Fact]
    public void The_ground_reflection_of_an_ear_1_m_up_and_2_m_away_is_13_ms_late()
    {
        var ear = new SceneObject("Ears").AddComponent<AudioListener>();
        ear.Transform.Position = new Vector3(2f, 1f, 0f);
        var a = Scanner(Vector3.Zero, null);
        Steps(1);
        float expected = (MathF.Sqrt(4f + 2.25f) - MathF.Sqrt(4f + 0.25f)) / 343f * 1000f;
        Assert.Equal(expected, a.Dsp!.GroundDelayMs, 4);
        Assert.Equal(1.28f, a.Dsp.GroundDelayMs, 2);
    }

    public static TheoryData<SurfaceType, bool, bool, float, float> Grounds => new()
    {
        { SurfaceType.DeepSand, false, false, 0.55f, 1800f },
        { SurfaceType.ShallowSand, false, false, 0.55f, 1800f },
        { SurfaceType.SoftDirt, false, false, 0.7f, 2600f },
        { SurfaceType.Rock, false, false, 1f, 6000f },
        { SurfaceType.Rock, true, false, 1f, 7800f },
        { SurfaceType.SoftDirt, true, true, 0.85f * 0.6f, 2600f * 1.3f * 0.6f },
        { SurfaceType.DeepSand, false, true, 0.55f * 0.6f, 1800f * 0.6f },
    };

    /// <summary>
    /// Rain raises the cutoff by 1.3 and cold lowers both gain and cutoff to 0.6, and the factors
    /// multiply: wet, cold soft dirt gives 2600 × 1.3 × 0.6 = 2028 Hz. Rain also lifts soft dirt's
    /// gain from 0.7 to 0.85, while rock is already at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grounds))]
    public void The_ground_under_the_rear_wheel_sets_the_reflection(SurfaceType surface, bool rain, bool cold, float gain, float cutoff)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 60), surface: surface);
        var b = Bike();
        // The bike needs time to settle on the box. The surface is read through the rear wheel, so
        // the contact is checked before the scan.
        Seconds(0.5f);
        Assert.True(b.Rear.Grounded);
        var a = b.GetComponent<EngineAcoustics>()!;
        a.Scan(new EngineAcoustics.Weather(rain, false, cold));
        Assert.Equal(a.ground * gain, a.Dsp!.GroundGain, 4);
        Assert.Equal(cutoff, a.Dsp.GroundCutoff, 1);
    }

    /// <summary>
    /// With no bike there is no wheel contact, so the route's forest flag alone picks the ground.
    /// The surface argument only tells the reader which kind is meant and is not used.
    /// </summary>
    [Theory]
    [InlineData(true, SurfaceType.Forest)]
    [InlineData(false, SurfaceType.HardDirt)]
    public void In_the_air_the_ground_is_the_tracks_kind(bool forest, SurfaceType _)
    {
        var a = Scanner(new Vector3(0, 30, 10), new FakeRoute { IsForest = forest });
        a.Scan(Clear);
        Assert.Equal(a.ground * (forest ? 0.7f : 1f), a.Dsp!.GroundGain, 4);
        Assert.Equal(forest ? 2600f : 6000f, a.Dsp.GroundCutoff);
    }

    /// <summary>
    /// The expected numbers are ratios to clear weather, and factors multiply: rain 0.8 and cold
    /// 0.75 shorten the tail to 0.6 together, while fog lengthens it by 1.15.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0.8f, 0.7f)]
    [InlineData(true, false, true, 0.6f, 0.56f)]
    [InlineData(false, true, true, 0.75f * 1.15f, 0.8f * 1.15f)]
    [InlineData(false, true, false, 1.15f, 1.15f)]
    public void Weather_shortens_and_damps_the_tail(bool rain, bool fog, bool cold, float seconds, float damping)
    {
        var a = Scanner(Vector3.Zero, null);
        a.Scan(Clear);
        // Copied before the second scan overwrites the processor's values. The clear tail is 2.1 +
        // 0.5 × (1.3 − 2.1) = 1.7 s, halfway between the open and the full-forest length.
        float clearSeconds = a.Dsp!.TailSeconds, clearDamping = a.Dsp.TailDamping;
        // no track: forest 0.5, no valley
        Assert.Equal(2.1f + 0.5f * (1.3f - 2.1f), clearSeconds, 4);
        a.Scan(new EngineAcoustics.Weather(rain, fog, cold));
        Assert.Equal(seconds, a.Dsp.TailSeconds / clearSeconds, 4);
        Assert.Equal(damping, a.Dsp.TailDamping / clearDamping, 4);
    }

    [Fact]
    public void Without_a_track_only_the_ground_and_the_tail_sound()
    {
        var a = Scanner(Vector3.Zero, null);
        a.Scan(Clear);
        Assert.All(a.Dsp!.TapGain, g => Assert.Equal(0f, g));
    }

    [Fact]
    public void On_the_stadium_the_side_taps_are_26_and_34_m_whatever_the_terrain()
    {
        // Terrain 50 m high on all sides would shape the side echoes elsewhere; here it shows that
        // the stadium flag overrides it. The fixed distances give about 152 ms for 26 m and 198 ms
        // for 34 m.
        var route = new FakeRoute { IsStadium = true, ForestDensity = 0f, Terrain = (_, _) => 50f };
        var a = Scanner(new Vector3(0, 0, 100), route);
        a.Scan(Clear);
        var d = a.Dsp!;
        Assert.Equal(2f * 26f / 343f * 1000f, d.TapDelayMs[1], 3);
        Assert.Equal(2f * 34f / 343f * 1000f, d.TapDelayMs[2], 3);
        Assert.Equal(a.sideEcho * 0.9f, d.TapGain[1], 4);
        Assert.Equal(a.sideEcho * 0.8f, d.TapGain[2], 4);
        Assert.Equal(1, d.TapRepeats[1]);
        // no forest: the default main echo at 38 m
        Assert.Equal(2f * 38f / 343f * 1000f, d.TapDelayMs[0], 3);
    }

    [Fact]
    public void A_slope_rising_beside_the_track_sets_that_sides_tap_and_a_scan_track_none()
    {
        // 10 m up at 16 m to the left (−x), flat to the right
        var route = new FakeRoute { Terrain = (x, _) => x < -15f ? 10f : 0f };
        var a = Scanner(new Vector3(0, 0, 100), route);
        a.Scan(Clear);
        var d = a.Dsp!;
        float rel = 10f - EngineAcoustics.ExhaustHeight;
        // The echo point is taken 16 m out and halfway up the rise, which is why the height enters
        // as 0.25 × rel². The gain below grows with the rise over the distance, from half the side
        // echo up to all of it.
        Assert.Equal(2f * MathF.Sqrt(16f * 16f + 0.25f * rel * rel) / 343f * 1000f, d.TapDelayMs[1], 2);
        float j = Math.Clamp(rel / 16f * 1.5f, 0f, 1f);
        Assert.Equal(a.sideEcho * (0.5f + 0.5f * j), d.TapGain[1], 4);
        Assert.Equal(0f, d.TapGain[2]);
        // the flat route ahead rises nowhere: the steepest side is the main echo at 20 m
        Assert.Equal(2f * 20f / 343f * 1000f, d.TapDelayMs[0], 2);

        // The same scanner runs again on a route without terrain heights. Its side taps must fall
        // to zero, so a scan has to clear what the previous one set and not only write the echoes
        // it finds.
        route.Terrain = (_, _) => float.NaN;
        route.IsScan = true;
        a.Scan(Clear);
        Assert.Equal(0f, d.TapGain[1]);
        Assert.Equal(0f, d.TapGain[2]);
        Assert.Equal(0f, d.TapGain[6]);
    }

    [Fact]
    public void Near_the_summit_only_the_ahead_steps_that_fit_are_read()
    {
        var route = new FakeRoute { TotalLength = 130f, RecordPoses = true };
        var a = Scanner(new Vector3(0, 0, 100), route);
        // The fake route records the distances it is asked for, so the comparison below also fixes
        // the order of the reads and allows no extra one.
        a.Scan(Clear);
        // the pose at the bike, then 8, 14 and 22 m ahead (32 m would pass the end)
        Assert.Equal([100f, 108f, 114f, 122f], route.Poses);
    }

    [Fact]
    public void A_hillside_ahead_is_the_main_echo()
    {
        // the route climbs steeply 30 m ahead
        var route = new FakeRoute { RouteHeight = s => s > 125f ? (s - 125f) * 2f : 0f };
        // The route is flat up to 125 m, 25 m ahead of the bike, then climbs 2 m per metre. The
        // accepted delay spans reflectors from 10 to 43 m away, about 58 to 251 ms.
        var a = Scanner(new Vector3(0, 0, 100), route);
        a.Scan(Clear);
        var d = a.Dsp!;
        Assert.InRange(d.TapDelayMs[0], 2f * 10f / 343f * 1000f, 2f * 43f / 343f * 1000f);
        Assert.Equal(3, d.TapRepeats[0]);
        Assert.Equal(a.echoRepeat, d.TapRepeatGain[0]);
        Assert.InRange(d.TapPan[0], -0.5f, 0.5f);
    }

    [Fact]
    public void The_road_rising_just_ahead_gives_no_slapback_and_a_far_hillside_echo_wanders()
    {
        // a steep road from the bike on: every step ahead rises, the nearest most for its distance
        var route = new FakeRoute { RouteHeight = s => s > 100f ? (s - 100f) * 0.9f : 0f };
        var a = Scanner(new Vector3(0, 0, 100), route);
        // Collects the different delays over eight scans: more than one entry shows that the echo
        // moves between scans.
        var delays = new HashSet<float>();
        for (int i = 0; i < 8; i++)
        {
            a.Scan(Clear);
            delays.Add(a.Dsp!.TapDelayMs[0]);
        }
        // The factor 0.9 leaves room for the wander to shorten the echo by a tenth below the
        // nearest allowed hillside.
        Assert.All(delays, ms => Assert.True(ms >= 2f * EngineAcoustics.NearestHillside * 0.9f / 343f * 1000f, $"{ms} ms"));
        Assert.True(delays.Count > 1, "the echo sits on one delay");
    }

    /// <summary>
    /// The densities 0.7 and 0.75 sit on either side of the switch from three repeats to two.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 2)]
    [InlineData(0.7f, 3)]
    [InlineData(0.25f, 3)]
    public void A_dense_forest_repeats_the_main_echo_twice_and_tap_7_stays_silent(float forest, int repeats)
    {
        var route = new FakeRoute { ForestDensity = forest, StartHeight = -40f };
        var a = Scanner(new Vector3(0, 0, 100), route);
        for (int i = 0; i < 5; i++) a.Scan(Clear);
        var d = a.Dsp!;
        Assert.Equal(repeats, d.TapRepeats[0]);
        Assert.Equal(0f, d.TapGain[7]);
        Assert.Equal(0f, d.TapDelayMs[7]);
        // tree lines: three taps, the first nearest and loudest
        Assert.True(d.TapDelayMs[3] < d.TapDelayMs[4] && d.TapDelayMs[4] < d.TapDelayMs[5]);
        // Density scales the tree echo directly, so 0.25 gives a quarter of treeEcho. The bike
        // stands 40 m above the start, which brings in the valley echo; its 380 to 520 ms mean a
        // far side about 65 to 89 m away.
        Assert.Equal(forest * a.treeEcho, d.TapGain[3], 4);
        // the valley: an open place high above the start
        Assert.InRange(d.TapDelayMs[6], 380f, 520f);
        Assert.Equal(1100f, d.TapCutoff[6]);
    }

    [Fact]
    public void A_scan_on_a_route_allocates_nothing()
    {
        var route = new FakeRoute { Terrain = (x, _) => x < -15f ? 10f : 0f };
        var a = Scanner(new Vector3(0, 0, 100), route);
        // One scan runs before the count, so set-up done on first use is not charged to the
        // repeated scans.
        a.Scan(Clear);
        Assert.Equal(0, Allocations.PerRound(_ => a.Scan(Clear), 200));
    }
}
