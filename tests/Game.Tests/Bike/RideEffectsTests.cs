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

    protected readonly Weather weather = new();
    readonly IWeather? savedWeather = WeatherHook.Current;
    readonly IRideLens? savedLens = RideEffects.Lens;

    public EffectsFixture()
    {
        EffectContent.Register();
        GraphicsQuality.Apply("high");
        WeatherHook.Current = weather;
        RideEffects.Lens = null;
    }

    public new void Dispose()
    {
        WeatherHook.Current = savedWeather;
        RideEffects.Lens = savedLens;
        GraphicsQuality.Apply("high");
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
        Assert.True(b.GetComponent<BikeWater>()!.RearDepth > 0.02f);
        Assert.Equal(0, d.Dust!.ParticleCount);
    }

    [Fact]
    public void A_busy_spray_caps_a_splash_at_two_droplets()
    {
        var b = Standing();
        var d = b.GetComponent<WheelDust>()!;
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
        d.ThrowAtCamera(Vector3.Zero, cam, Color.White, 400);
        Assert.Equal(12, d.NearClods!.ParticleCount);
        int queued = d.PendingSplats.Count;
        // about 0.13/0.58 of the aims fall inside 0.25 m and 60 % of those splat
        Assert.InRange(queued, 20, 75);
        Seconds(0.4f);
        Assert.Empty(d.PendingSplats);
        Assert.Equal(queued, lens.Splats.Count);
    }

    const uint AtlasHash = 3429084157;

    [Fact]
    public void The_debris_atlas_is_the_same_every_run()
    {
        var t = WheelDust.DebrisAtlas();
        Assert.Equal((256, 128), (t.Width, t.Height));
        uint hash = 2166136261;
        foreach (var x in t.RawBytes!) hash = (hash ^ x) * 16777619;
        Assert.Equal(AtlasHash, hash);
        // tile 6 (upper half, third) is flat: its middle row is wider than its middle column is tall
        int Row(int y, int x0) => Enumerable.Range(x0, 64).Count(x => t.RawBytes![(y * 256 + x) * 4 + 3] > 128);
        int Col(int x, int y0) => Enumerable.Range(y0, 64).Count(y => t.RawBytes![(y * 256 + x) * 4 + 3] > 128);
        Assert.True(Row(96, 128) > 1.5f * Col(160, 64));
    }

    [Fact]
    public void Without_the_dust_material_only_the_dust_goes()
    {
        Resources.Register("Materials/Dust", () => null);
        var b = Standing();
        Assert.False(b.GetComponent<WheelDust>()!.Enabled);
        Assert.False(b.GetComponent<ExhaustSteam>()!.Enabled);
        Assert.True(b.GetComponent<BikeMud>()!.Enabled);
        Assert.True(b.GetComponent<TireTracks>()!.Enabled);
    }
}
