/*
 * Tests the effects that follow a ride: dust and spray, river water, exhaust steam, mud and tyre
 * tracks. EffectsFixture swaps in a weather the test controls, clears the lens, registers the
 * assets and sets the High tier, and Dispose puts this shared state back. Standing builds a
 * settled bike whose effect components the tests fetch, drive with Hold and advance by steps or
 * frames. Tier, lens, weather and missing assets are set before Standing, so the components meet
 * them from their start. Rate and limit formulas are called directly, without a bike.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Game.Tests.Bike;

/// <summary>A bike fixture with the effect assets registered afresh, the High tier and dry, warm weather.</summary>
public class EffectsFixture : BikeFixture
{
    protected sealed class Weather : IWeather
    {
        public float Wet { get; set; }
        public bool Raining { get; set; }
        public bool Foggy => false;
        public bool Overcast => false;
        public bool Cold { get; set; }
        public float Wind => 0f;
        public float Gust => 0f;
    }

    protected sealed class Lens : IRideLens
    {
        public bool HelmetView { get; set; }
        public readonly List<(Color, float)> Splats = new();
        public void Splash(Color color, float size) => Splats.Add((color, size));
    }

    /// <summary>
    /// The hook holds this same object, so a test can change Wet or Cold without setting the hook
    /// again.
    /// </summary>
    protected readonly Weather weather = new();
    /// <summary>
    /// Field initializers run before the constructor bodies, the base fixture's included, so these
    /// two keep the hooks as they stood before the test.
    /// </summary>
    readonly IWeather? savedWeather = WeatherHook.Current;
    readonly IRideLens? savedLens = RideEffects.Lens;

    public EffectsFixture()
    {
        EffectContent.Register();
        GraphicsQuality.Apply("high");
        WeatherHook.Current = weather;
        RideEffects.Lens = null;
    }

    public override void Dispose()
    {
        WeatherHook.Current = savedWeather;
        RideEffects.Lens = savedLens;
        GraphicsQuality.Apply("high");
        // A test may have replaced a material or shader with a null loader; registering again
        // brings the assets back for the tests that follow.
        EffectContent.Register();
        base.Dispose();
    }

    /// <summary>A bike standing on flat ground, settled.</summary>
    protected BikeController Standing()
    {
        Flat();
        var b = Bike();
        Seconds(0.5f);
        return b;
    }
}

public sealed class WheelDustTests : EffectsFixture
{
    /// <summary>
    /// Each row carries a finished rate, with its name for the failure message. Scale and wetness
    /// act as plain factors: 189 × 0.35 = 66.15 on Low and 189 × 0.15 = 28.35 in full wet. The two
    /// debris rows differ only in the throttle, the sixth argument: 0 gives nothing and 1 gives
    /// 1100 × 0.75 = 825.
    /// </summary>
    public static TheoryData<string, float, float> Gains => new()
    {
        // wet, loose, slip, speed, slide, scale
        { "rolling at 15 m/s", WheelDust.DustGain(1f, 0f, false, 0f, 15f, 0f, 1f), 189f },
        { "rolling on Low", WheelDust.DustGain(1f, 0f, false, 0f, 15f, 0f, 0.35f), 189f * 0.35f },
        { "in the wet", WheelDust.DustGain(1f, 1f, false, 0f, 15f, 0f, 1f), 189f * 0.15f },
        { "loose spinning at rest", WheelDust.DustGain(1f, 0f, true, 1f, 0f, 0f, 1f), 1.4f * 420f * 0.35f },
        { "no debris rolling shut", WheelDust.DebrisGain(1f, false, 0f, 15f, 0f, 0f, 1f), 0f },
        { "debris at full throttle", WheelDust.DebrisGain(1f, false, 0f, 15f, 0f, 1f, 1f), 1100f * 0.75f },
    };

    [Theory, MemberData(nameof(Gains))]
    public void Dust_and_debris_rates(string what, float got, float expected) => Assert.True(MathF.Abs(got - expected) < 0.01f, $"{what}: {got}");

    [Fact]
    public void A_spinning_rear_tyre_throws_dust_and_clods_and_a_dry_ride_no_spray()
    {
        var b = Standing();
        var d = b.GetComponent<WheelDust>()!;
        Hold(throttle: 1f);
        Seconds(1f);
        Assert.True(d.Dust!.ParticleCount > 20, $"dust {d.Dust.ParticleCount}");
        Assert.True(d.Debris!.ParticleCount > 20, $"debris {d.Debris.ParticleCount}");
        // Wet starts at 0 in the test weather, so the spray system exists but has nothing to
        // throw.
        Assert.Equal(0, d.Spray!.ParticleCount);
    }

    [Fact]
    public void Closing_the_throttle_on_a_gripping_tyre_drops_the_owed_clods()
    {
        var b = Standing();
        var d = b.GetComponent<WheelDust>()!;
        Hold(throttle: 0f);
        Seconds(0.2f);
        Assert.Equal(0f, d.DebrisAccumulator);
    }

    [Fact]
    public void River_depth_stops_the_dust()
    {
        var ground = FakeGround.Add();
        ground.From = -5f; ground.To = 5f; ground.Level = 0.15f;
        var b = Standing();
        var d = b.GetComponent<WheelDust>()!;
        Hold(throttle: 1f);
        Seconds(0.5f);
        // The depth is checked first, so that the missing dust below is known to come with a wet
        // rear wheel.
        Assert.True(b.GetComponent<BikeWater>()!.RearDepth > 0.02f);
        Assert.Equal(0, d.Dust!.ParticleCount);
    }

    [Fact]
    public void A_busy_spray_caps_a_splash_at_two_droplets()
    {
        var b = Standing();
        var d = b.GetComponent<WheelDust>()!;
        // The first splash meets an empty spray and gets its full 2500. With those still alive the
        // next one asks for 500 and gets 2. No step runs in between, so no droplet can expire and
        // blur the count.
        d.WaterSplash(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, 2500f, Color.White);
        Assert.Equal(2500, d.Spray!.ParticleCount);
        d.WaterSplash(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, 500f, Color.White);
        Assert.Equal(2502, d.Spray.ParticleCount);
    }

    [Theory]
    [InlineData(false, "high")]
    [InlineData(true, "low")]
    public void No_roost_without_the_helmet_view_or_on_Low(bool helmet, string tier)
    {
        // Each row breaks just one condition: the first has the tier but not the helmet view, the
        // second the view but not the tier. The camera sits close above the bike, so distance is
        // not what prevents the roost.
        RideEffects.Lens = new Lens { HelmetView = helmet };
        GraphicsQuality.Apply(tier);
        var b = Standing();
        var d = b.GetComponent<WheelDust>()!;
        var cam = new SceneObject("Cam").Transform;
        cam.Position = b.Transform.Position + new Vector3(0, 1.5f, 0);
        d.CameraOverride = cam;
        Hold(throttle: 1f);
        Seconds(1f);
        Assert.Equal(0f, d.RoostChance);
        // The near clods are not even created while the roost is off, rather than created and left
        // empty.
        Assert.Null(d.NearClods);
    }

    [Fact]
    public void A_fully_spinning_front_tyre_on_hard_dry_ground_fills_the_roost_at_a_tenth_a_second()
    {
        Assert.Equal(0.1f, WheelDust.FrontRoostRate(1f, 0f, 0f, 2f), 5);
        Assert.Equal(0f, WheelDust.FrontRoostRate(1f, 0f, 10f, 0f), 5);
    }

    [Fact]
    public void Clods_near_the_lens_centre_splat_when_they_land()
    {
        var lens = new Lens { HelmetView = true };
        RideEffects.Lens = lens;
        var b = Standing();
        var d = b.GetComponent<WheelDust>()!;
        var cam = new SceneObject("Cam").Transform;
        cam.Position = new Vector3(0, 1.5f, -3f);
        // 400 clods are asked for but only 12 particles appear, while the splats are drawn from
        // the full number: 400 × 0.13 / 0.58 × 0.6 is about 54. The aims are random, hence the
        // wide range below.
        d.ThrowAtCamera(Vector3.Zero, cam, Color.White, 400);
        Assert.Equal(12, d.NearClods!.ParticleCount);
        int queued = d.PendingSplats.Count;
        // about 0.13/0.58 of the aims fall inside 0.25 m and 60 % of those splat
        Assert.InRange(queued, 20, 75);
        // The splats wait until their clods would land. After 0.4 s the queue must be empty, and
        // the equal counts show that each one reached the lens once.
        Seconds(0.4f);
        Assert.Empty(d.PendingSplats);
        Assert.Equal(queued, lens.Splats.Count);
    }

    /// <summary>
    /// The expected hash of the atlas bytes. A deliberate change to how the atlas is drawn needs a
    /// new value here.
    /// </summary>
    const uint AtlasHash = 3429084157;

    [Fact]
    public void The_debris_atlas_is_the_same_every_run()
    {
        var t = WheelDust.DebrisAtlas();
        Assert.Equal((256, 128), (t.Width, t.Height));
        // This is the 32-bit FNV-1a hash: xor a byte in, then multiply, letting the product wrap.
        // A changed or moved byte shows up in the result.
        uint hash = 2166136261;
        foreach (var x in t.RawBytes!) hash = (hash ^ x) * 16777619;
        Assert.Equal(AtlasHash, hash);
        // tile 6 (upper half, third) is flat: its middle row is wider than its middle column is tall
        int Row(int y, int x0) => Enumerable.Range(x0, 64).Count(x => t.RawBytes![(y * 256 + x) * 4 + 3] > 128);
        // Byte 3 of each four-byte pixel is the alpha, and above 128 counts as solid. Tiles are 64
        // pixels wide, four to a row, so tile 6 covers x 128 to 191 and y 64 to 127, with its
        // middle at column 160 and row 96.
        int Col(int x, int y0) => Enumerable.Range(y0, 64).Count(y => t.RawBytes![(y * 256 + x) * 4 + 3] > 128);
        Assert.True(Row(96, 128) > 1.5f * Col(160, 64));
    }

    [Fact]
    public void Without_the_dust_material_only_the_dust_goes()
    {
        // The steam depends on the same material, so it switches off along with the dust; mud and
        // tracks must not.
        Resources.Register("Materials/Dust", () => null);
        var b = Standing();
        Assert.False(b.GetComponent<WheelDust>()!.Enabled);
        Assert.False(b.GetComponent<ExhaustSteam>()!.Enabled);
        Assert.True(b.GetComponent<BikeMud>()!.Enabled);
        Assert.True(b.GetComponent<TireTracks>()!.Enabled);
    }
}

public sealed class BikeWaterTests : EffectsFixture
{
    /// <summary>
    /// The deeper wheel decides. 0.05 already takes the full 0.15 of grip, and 0.2 takes no more;
    /// 0.025 takes half of it, 1 − 0.075 = 0.925.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f, 0.85f)]
    [InlineData(0.025f, 0f, 0.925f)]
    [InlineData(0.2f, 0.01f, 0.85f)]
    [InlineData(0f, 0f, 1f)]
    public void Wet_tyres_lose_grip(float front, float rear, float grip) => Assert.Equal(grip, BikeWater.Grip(front, rear), 5);

    [Fact]
    public void Sounds_and_force_limits()
    {
        // Depth comes first, then speed: deep water is heard even at a standstill, while 0.02
        // stays silent at any speed tried here.
        Assert.Equal(0.2f, BikeWater.WadeTarget(0.3f, 0f), 5);
        Assert.Equal(0f, BikeWater.WadeTarget(0.02f, 5f));
        // At 2 m/s the limit is 1125, or 7.5 times the mass. At a crawl a second bound is lower:
        // 0.8 × 150 × 0.001 × 120 = 14.4, the force that takes 80 % of the momentum in one step.
        // Drag held under it cannot push the bike backwards.
        Assert.Equal(1125f, BikeWater.ForceLimit(2f, 150f, 1f / 120f), 2);
        Assert.Equal(0.8f * 150f * 0.001f * 120f, BikeWater.ForceLimit(0.001f, 150f, 1f / 120f), 3);
    }

    [Theory]
    [InlineData(3.5f, false)]
    [InlineData(2.9f, true)]
    public void Water_is_measured_only_within_three_metres_of_a_river(float from, bool measured)
    {
        var ground = FakeGround.Add();
        // Both rivers begin ahead of the bike, which stands near the origin, so the rows differ
        // only in the distance to the bank.
        ground.From = from; ground.To = from + 5f; ground.Level = 0.5f; ground.Flood = true;
        var b = Standing();
        var w = b.GetComponent<BikeWater>()!;
        Steps(2);
        Assert.Equal(measured, w.FrontDepth > 0f && w.RearDepth > 0f && w.BodyDepth > 0f);
        Assert.Equal(measured ? BikeWater.WetGrip : 1f, b.WaterGrip, 4);
    }

    [Theory]
    [InlineData(0.8f, 0, 0f)]
    [InlineData(9.5f, 500, 0.12f)] // past 9 m/s after a step of drag
    public void A_front_wheel_plunging_in_splashes_by_speed_and_muddies_the_bike(float speed, int droplets, float mud)
    {
        var ground = FakeGround.Add();
        var b = Standing();
        var dust = b.GetComponent<WheelDust>()!;
        var m = b.GetComponent<BikeMud>()!;
        // the river reaches the front wheel only
        ground.From = 0.3f; ground.To = 5f; ground.Level = 0.2f;
        // The water was moved in after the bike had settled, so the one step below sees the front
        // wheel go from dry to wet. At 0.8 m/s that is too slow for a splash; 9.5 leaves a margin
        // for the speed lost within the step.
        b.Body.Velocity = new Vector3(0, 0, speed);
        Steps(1);
        Assert.True(b.GetComponent<BikeWater>()!.FrontDepth > 0.04f);
        Assert.InRange(dust.Spray!.ParticleCount, droplets, droplets + 6);
        Assert.InRange(m.Mud, mud, mud + 0.005f);
        var w = b.GetComponent<BikeWater>()!;
        // The limit is worked out from the speed before the step; the small allowance covers
        // rounding.
        Assert.True(w.DragForce <= BikeWater.ForceLimit(speed, b.Body.Mass, Step) + 0.01f);
    }

    [Fact]
    public void Standing_still_in_water_the_wade_loop_plays_and_the_bike_dries_in_forty_seconds()
    {
        var ground = FakeGround.Add();
        ground.From = -5f; ground.To = 5f; ground.Level = 0.3f;
        var b = Standing();
        var w = b.GetComponent<BikeWater>()!;
        Seconds(1f);
        Assert.Equal(1f, w.Wetness);
        Assert.True(w.WadeSource!.IsPlaying);
        Assert.Equal(1f, GlobalShaderValues.GetFloat(BikeWater.WetValue));
        ground.Level = -5f;
        // Level −5 puts the water far below the ground. Wetness then falls by 1/40 a second, so 20
        // s leaves about a half, and the 20.1 s that follow pass the fortieth second and end on
        // exactly 0.
        Seconds(20f);
        Assert.InRange(w.Wetness, 0.45f, 0.55f);
        Seconds(20.1f);
        Assert.Equal(0f, w.Wetness);
        Assert.Equal(0f, GlobalShaderValues.GetFloat(BikeWater.WetValue));
        Assert.False(w.WadeSource.IsPlaying);
        // written once at 0, then left alone
        GlobalShaderValues.SetFloat(BikeWater.WetValue, 0.5f);
        Steps(2);
        Assert.Equal(0.5f, GlobalShaderValues.GetFloat(BikeWater.WetValue));
    }
}

public sealed class ExhaustSteamTests : EffectsFixture
{
    /// <summary>
    /// Idling gives 14 and full throttle adds 30. At 10 m/s a quarter of that is left, 44 / 4 = 11.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 14f)]
    [InlineData(1f, 0f, 44f)]
    [InlineData(1f, 10f, 11f)]
    public void Puffs_a_second(float throttle, float speed, float rate) => Assert.Equal(rate, ExhaustSteam.Rate(throttle, speed), 4);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 7)]
    public void A_half_second_frame_in_the_cold_at_idle_puffs_seven(bool cold, int puffs)
    {
        weather.Cold = cold;
        var b = Standing();
        var s = b.GetComponent<ExhaustSteam>()!;
        // Removes the puffs made while the bike settled, so the count belongs to the one long
        // frame: 14 a second × 0.5 s = 7.
        s.Steam!.Clear();
        Loop.RunFrame(0.5f);
        Assert.Equal(puffs, s.Steam.ParticleCount);
        foreach (var p in s.Steam.Particles)
        {
            Assert.InRange(p.StartColor.A, 0.79f, 0.81f);
            Assert.InRange(p.StartLifetime, 0.8f * 0.99f, 1.8f);
        }
    }

    [Fact]
    public void The_vapour_outlives_its_bike()
    {
        weather.Cold = true;
        var b = Standing();
        // The particle system is fetched while the bike still exists, as it can no longer be
        // reached through the bike afterwards. It must stay until its puffs have faded, which
        // takes at most 1.8 s, and then remove itself.
        var s = b.GetComponent<ExhaustSteam>()!.Steam!;
        Component.Destroy(b.SceneObject);
        Steps(1);
        Assert.False(s.IsDestroyed);
        Seconds(2f);
        Assert.True(s.IsDestroyed);
    }
}

public sealed class BikeMudTests : EffectsFixture
{
    /// <summary>
    /// The factor 1.15 is applied outside BodyGain, which itself returns 0.014 for soft dirt. Rain
    /// multiplies the gain by 3.5, to 0.05635 with the factor, and rock and logs give a tenth of
    /// the dry rate.
    /// </summary>
    [Theory]
    [InlineData(SurfaceType.SoftDirt, false, 0.0161f)]
    [InlineData(SurfaceType.SoftDirt, true, 0.0161f * 3.5f)]
    [InlineData(SurfaceType.Rock, false, 0.00161f)]
    [InlineData(SurfaceType.Log, false, 0.00161f)]
    public void A_clean_bike_gains_mud_by_surface_and_rain(SurfaceType type, bool rain, float perSecond) =>
        Assert.Equal(perSecond, BikeMud.BodyGain(1f, type, 15f, 0f, false, 1f, rain) * 1.15f, 5);

    /// <summary>
    /// Adds a cube under the parent with submesh and material counts chosen separately, so a test
    /// can have more materials than submeshes. The mesh is a copy, which keeps the shared cube
    /// unchanged.
    /// </summary>
    static SceneObject Part(SceneObject parent, int subMeshes, int materials)
    {
        var o = new SceneObject("Part", parent);
        var mesh = Primitives.GetMesh(PrimitiveType.Cube).Copy();
        if (subMeshes > 1)
        {
            // The triangles are read before the submesh count changes; each submesh then gets the
            // whole list, so the index count grows with the number of submeshes.
            var all = mesh.Triangles;
            mesh.SubMeshCount = subMeshes;
            for (int i = 0; i < subMeshes; i++) mesh.SetTriangles(all, i, false);
        }
        mesh.Colors = Enumerable.Repeat(Color.White, mesh.VertexCount).ToArray();
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = Enumerable.Range(0, materials).Select(_ => new Material("Tarnhollow/Unlit")).ToArray<Material?>();
        return o;
    }

    [Fact]
    public void A_crash_dresses_a_clean_bike_and_removal_restores_it()
    {
        Flat();
        // Rolled 80° over, the bike falls by itself and sets off the crash detector.
        var b = Bike(rot: MathX.Euler(0, 0, 80f));
        var two = Part(b.SceneObject, 2, 2).GetComponent<MeshRenderer>()!;
        var one = Part(b.SceneObject, 1, 3).GetComponent<MeshRenderer>()!;
        var twoMesh = two.Mesh!;
        var mud = b.GetComponent<BikeMud>()!;
        Steps(1);
        // A trace this small is below what puts the overlay on, so the bike is still undressed
        // when the crash comes and adds about 0.3.
        mud.SetMud(0.004f);
        Assert.False(mud.Dressed);
        Seconds(1.5f);
        Assert.True(b.GetComponent<CrashDetector>()!.HasCrashed);
        Assert.True(mud.Dressed);
        Assert.InRange(mud.Mud, 0.3f, 0.32f);
        Assert.Equal(1f, mud.RiderOverlay!.GetFloat(BikeMud.Fallen));
        // two submeshes: a copy with a third covering both; one submesh keeps its mesh
        Assert.Equal(3, two.Mesh!.SubMeshCount);
        // As many indices as the whole source mesh, so the added submesh covers both of the
        // others.
        Assert.Equal(twoMesh.IndexCount, two.Mesh.GetTriangles(2).Length);
        Assert.Same(mud.Overlay, two.Materials[^1]);
        Assert.Equal(4, one.Materials.Length);
        Assert.Equal(1, one.Mesh!.SubMeshCount);
        // Mud is clamped to 1.
        mud.SetMud(2f);
        Assert.Equal(1f, mud.Mud);
        Component.Destroy(mud);
        // The destruction takes effect in a step, so the checks wait for one. The renderer must
        // get back the same mesh object, not an equal copy.
        Steps(1);
        Assert.Same(twoMesh, two.Mesh);
        Assert.Equal(2, two.Materials.Length);
        Assert.Equal(3, one.Materials.Length);
        Assert.Equal(0f, GlobalShaderValues.GetFloat(BikeMud.MudValue));
    }

    [Fact]
    public void A_cached_overlay_copy_takes_the_colours_its_source_got_later()
    {
        // Empties the cache first, so that the copy is made from this source within the test.
        BikeMud.ResetCache();
        var src = Primitives.GetMesh(PrimitiveType.Cube).Copy();
        src.SubMeshCount = 2;
        src.Colors = Enumerable.Repeat(Color.White, src.VertexCount).ToArray();
        var first = BikeMud.WithOverlaySubmesh(src)!;
        // the gear colours write their mask into the source afterwards
        src.Colors = Enumerable.Repeat(new Color(1f, 0f, 0f, 1f), src.VertexCount).ToArray();
        var again = BikeMud.WithOverlaySubmesh(src)!;
        // The cached object is handed out again with fresh colours: green was 1 when it was made
        // and must now be 0.
        Assert.Same(first, again);
        Assert.All(again.Colors!, c => Assert.Equal(0f, c.G));
    }

    [Fact]
    public void Riding_muddies_the_tyres_and_publishes_the_mud()
    {
        var b = Standing();
        var mud = b.GetComponent<BikeMud>()!;
        Hold(throttle: 1f);
        Seconds(1f);
        // Y is the rear tyre, the one the throttle spins.
        Assert.True(mud.WheelMud.Y > 0.1f, $"rear tyre {mud.WheelMud}");
        Assert.True(mud.Mud > 0f);
        Assert.True(mud.Dressed);
        Assert.Equal(mud.Mud, GlobalShaderValues.GetFloat(BikeMud.MudValue));
        Assert.NotEqual(Vector4.Zero, GlobalShaderValues.GetVector(BikeMud.WheelRearValue));
    }

    [Fact]
    public void Without_the_overlay_shader_only_the_mud_goes()
    {
        // Set before the bike is made, so BikeMud finds no shader and switches itself off.
        Resources.Register("Shaders/MudOverlay", () => null);
        var b = Standing();
        Assert.False(b.GetComponent<BikeMud>()!.Enabled);
        Assert.True(b.GetComponent<WheelDust>()!.Enabled);
    }
}

public sealed class TireTracksTests : EffectsFixture
{
    static readonly Vector3 Up = Vector3.UnitY;

    (TireTracks Tracks, TireTracks.Trail Trail) Fresh(IRideGround? ground)
    {
        var b = Standing();
        var t = b.GetComponent<TireTracks>()!;
        t.Track = ground;
        // The test marks a trail of its own by hand, so the marks of the standing bike do not mix
        // into the counts.
        var trail = new TireTracks.Trail(0.15f);
        return (t, trail);
    }

    [Theory]
    [InlineData("medium", 5, 0)]
    [InlineData("low", 0, 1)]
    public void A_standing_wheel_dents_every_frame_on_Medium_and_adds_no_point_on_Low(string tier, int dents, int points)
    {
        GraphicsQuality.Apply(tier);
        var g = FakeGround.Add();
        var (t, trail) = Fresh(g);
        // The bike may have dented the ground while settling, so the count starts again here.
        g.Dents = 0;
        // The wheel does not move. On Medium the ground takes a dent per call and the strip stays
        // empty; on Low there are no dents, and only the first call lays a point, since the other
        // four bring no distance.
        for (int i = 0; i < 5; i++) t.Mark(trail, true, SurfaceType.SoftDirt, Vector3.Zero, Up, 0f, 1f);
        Assert.Equal(dents, g.Dents);
        Assert.Equal(points, trail.pos.Count);
    }

    [Theory]
    [InlineData(SurfaceType.Rock, false)]
    [InlineData(SurfaceType.Log, false)]
    [InlineData(SurfaceType.SoftDirt, true)] // a moving body under the tyre
    public void Rock_logs_bodies_and_jumps_break_the_strip(SurfaceType type, bool onBody)
    {
        var (t, trail) = Fresh(null);
        t.Mark(trail, true, SurfaceType.SoftDirt, Vector3.Zero, Up, 0f, 1f);
        // The body row keeps the ordinary surface and clears the ground flag instead, so each row
        // gives one reason to break the strip.
        t.Mark(trail, !onBody, type, new Vector3(0, 0, 0.2f), Up, 0f, 1f);
        Assert.False(trail.active);
        // Back on dirt the trail opens a second chunk instead of drawing across the gap.
        t.Mark(trail, true, SurfaceType.SoftDirt, new Vector3(0, 0, 0.4f), Up, 0f, 1f);
        Assert.Equal(2, trail.chunks.Count);
        // a bike moved 3 m between frames starts again rather than bridging
        t.Mark(trail, true, SurfaceType.SoftDirt, new Vector3(0, 0, 3.5f), Up, 0f, 1f);
        Assert.Equal(3, trail.chunks.Count);
        Assert.Single(trail.pos);
    }

    [Fact]
    public void Chunks_share_their_joint_point_and_the_twenty_fifth_lays_the_first_again()
    {
        var (t, trail) = Fresh(null);
        // A chunk holds 96 points. The last one, i = 95, closes the first chunk and also opens the
        // second, which is why two chunks exist already.
        for (int i = 0; i < TireTracks.ChunkPoints; i++) t.Mark(trail, true, SurfaceType.SoftDirt, new Vector3(0, 0, 0.2f * i), Up, 0f, 1f);
        Assert.Equal(2, trail.chunks.Count);
        var joint = trail.pos[0];
        Assert.Equal(new Vector3(0, 0, 0.2f * 95) + 0.01f * Up, joint);
        var firstMesh = trail.chunks.Peek().GetComponent<MeshRenderer>()!.Mesh!;
        // Each point is a row of 6 vertices. Neighbouring rows are joined by 5 quads of 6 indices,
        // so 96 points make 95 × 5 × 6 = 2850 indices.
        Assert.Equal(TireTracks.ChunkPoints * 6, firstMesh.VertexCount);
        Assert.Equal(95 * 5 * 6, firstMesh.GetDrawCount(0));
        var first = trail.chunks.Peek();
        // Chunks share a point, so each advances the strip by 95. Point 24 × 95 = 2280 closes the
        // twenty-fourth chunk and opens the twenty-fifth, and point 2281 gives that one its second
        // row.
        for (int i = TireTracks.ChunkPoints; i < 24 * 95 + 2; i++) t.Mark(trail, true, SurfaceType.SoftDirt, new Vector3(0, 0, 0.2f * i), Up, 0f, 1f);
        Assert.Equal(TireTracks.MaxChunks, trail.chunks.Count);
        Assert.Empty(trail.spare);
        // A step lets any pending destruction happen, so the next check would notice a chunk that
        // was thrown away instead of reused.
        Steps(1);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, trail.current);
        Assert.Same(firstMesh, trail.mesh);
        // the laid-again chunk shows its two new points, nothing of its old strip
        Assert.Equal(5 * 6, firstMesh.GetDrawCount(0));
        Assert.Equal(2, trail.pos.Count);
    }

    [Fact]
    public void Each_wheel_keeps_its_own_strip()
    {
        // The two trails are marked in turn, so an array shared between them would leave the front
        // mesh with the rear's x of 1.
        var (t, front) = Fresh(null);
        var rear = new TireTracks.Trail(0.15f);
        for (int i = 0; i < 4; i++)
        {
            t.Mark(front, true, SurfaceType.SoftDirt, new Vector3(0, 0, 0.2f * i), Up, 0f, 1f);
            t.Mark(rear, true, SurfaceType.SoftDirt, new Vector3(1, 0, 0.2f * i), Up, 0f, 1f);
        }
        // a mesh reads its arrays when drawn: after both updates each must still hold its own wheel's line
        float MeanX(TireTracks.Trail trail) => trail.mesh!.Vertices.Take(4 * 6).Average(v => v.X);
        Assert.Equal(0f, MeanX(front), 3);
        Assert.Equal(1f, MeanX(rear), 3);
    }

    /// <summary>
    /// Strength is 0.75 times a surface factor times the scale: chalk at 0.75 gives 0.75 × 0.5 ×
    /// 0.75 = 0.28125.
    /// </summary>
    [Theory]
    [InlineData(SurfaceType.Chalk, 0.75f, 0.75f * 0.5f * 0.75f)]
    [InlineData(SurfaceType.Forest, 1f, 0.75f * 0.3f)]
    [InlineData(SurfaceType.DeepSand, 1f, 0.75f * 0.95f)]
    public void Strip_strength_by_surface_and_faded_ends(SurfaceType type, float scale, float strength)
    {
        var (t, trail) = Fresh(null);
        for (int i = 0; i < 4; i++) t.Mark(trail, true, type, new Vector3(0, 0, 0.2f * i), Up, 0f, scale);
        Assert.All(trail.color, c => Assert.Equal(strength, c.A, 4));
        // The trail keeps the full strength for its points, and only the mesh colours are faded.
        // With 6 vertices a point, index 0 is the first point, 6 the second and 18 the fourth and
        // last; the two ends show 0.3 of the strength.
        var cols = trail.mesh!.Colors!;
        Assert.Equal(strength * 0.3f, cols[0].A, 4);
        Assert.Equal(strength, cols[6].A, 4);
        Assert.Equal(strength * 0.3f, cols[3 * 6].A, 4);
        if (type == SurfaceType.Forest)
            Assert.True(trail.color[0].R < SurfaceProps.Of(SurfaceType.SoftDirt).Color.R);
    }

    [Fact]
    public void A_strip_carried_on_into_a_new_chunk_has_no_faded_joint()
    {
        var (t, trail) = Fresh(null);
        // 98 marks give the second chunk three points, 95 to 97. Its first is the joint, and
        // fading it like the start of a strip would leave a pale gap in the track.
        for (int i = 0; i < TireTracks.ChunkPoints + 2; i++) t.Mark(trail, true, SurfaceType.SoftDirt, new Vector3(0, 0, 0.2f * i), Up, 0f, 1f);
        Assert.Equal(2, trail.chunks.Count);
        var cols = trail.mesh!.Colors!;
        Assert.Equal(trail.color[0].A, cols[0].A, 4);
    }
}

public sealed class EffectAllocationTests : EffectsFixture
{
    [Fact]
    public void A_wading_step_and_a_warm_frame_of_the_effects_allocate_nothing()
    {
        weather.Cold = true;
        weather.Wet = 1f;
        GraphicsQuality.Apply("low");
        var ground = FakeGround.Add();
        var b = Standing();
        b.GetComponent<TireTracks>()!.Track = null;
        Hold(throttle: 0.6f);
        // warm: the particle arrays and the strip's chunk reach their size
        Seconds(1.5f);
        var w = b.GetComponent<BikeWater>()!;
        // This counter covers only the current thread. It is read right before and after each
        // loop, so the setup and the checks stay out of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) Loop.RunFrame(Step);
        long riding = GC.GetAllocatedBytesForCurrentThread() - before;
        // now in a river that reaches everywhere
        ground.From = -50f; ground.To = 50f; ground.Level = 0.25f;
        // Gives the water effects time to start and reach their full size before the second
        // measurement.
        Seconds(2.5f);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) Loop.RunFrame(Step);
        long wading = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(w.RearDepth > 0f);
        // Both figures are compared at once, so a failure shows which of the two phases allocated.
        Assert.Equal((0L, 0L), (riding, wading));
    }
}
