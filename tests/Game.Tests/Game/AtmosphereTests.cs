/*
 * Tests the weather and sky of the game: the preset table, the random pick and sun jitter, and
 * what the Atmosphere component writes to the sun, sky material, fog, rain and global shader
 * values. Sky() puts a sun and a skybox into RenderSettings and then adds the component; tests
 * call Apply to set a preset and Tick to pass time, with no frame loop. Current, DebugFreeze, the
 * quality tier and RenderSettings are static, so the constructor and Dispose reset them around a
 * test.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Game;

public class AtmosphereTests : IDisposable
{
    // later tests expect the tier they started with
    readonly string tierBefore = GraphicsQuality.Current.ToString().ToLowerInvariant();
    readonly Scene scene = new();

    public AtmosphereTests()
    {
        Scene.Current = scene;
        RenderSettings.Reset();
        Atmosphere.DebugFreeze = false;
    }

    public void Dispose()
    {
        // Rain left here by one test would change the starting weather that another checks.
        Atmosphere.Current = Atmosphere.Presets[0];
        Atmosphere.DebugFreeze = false;
        GraphicsQuality.Apply(tierBefore);
        RenderSettings.Reset();
        scene.Clear();
    }

    /// <summary>A scene like the game's: a sun and the panorama sky.</summary>
    Atmosphere Sky()
    {
        GraphicsQuality.Apply("high");
        var sun = new SceneObject("Sun").AddComponent<Light>();
        RenderSettings.Sun = sun;
        var sky = new Material("Tarnhollow/SkyPanorama");
        sky.SetTexture("_MainTex", Atmosphere.ClearSky());
        RenderSettings.Skybox = sky;
        return new SceneObject("Root").AddComponent<Atmosphere>();
    }

    /// <summary>
    /// Find gives null for a misspelt name and the exclamation mark hides that, so the mistake
    /// shows up later, where the preset is used.
    /// </summary>
    static Atmosphere.Preset Named(string name) => Array.Find(Atmosphere.Presets, p => p.name == name)!;

    [Fact]
    public void TheWeatherIsReadThroughTheBikesHookWhileTheAtmosphereLives()
    {
        var a = new SceneObject("Root").AddComponent<Atmosphere>();
        Assert.Same(a, Atmosphere.Instance);
        Assert.Same(a, WeatherHook.Current);
        Assert.Equal("После полудня", Atmosphere.Current.name);

        Atmosphere.Current = Named("Дождь");
        Assert.True(Atmosphere.Raining);
        Assert.True(Atmosphere.Cold);
        // Read through the hook, not through a, because that is the path the bike's code takes;
        // Wet follows the static Current.
        Assert.Equal(1f, WeatherHook.Current!.Wet);

        // Teardown happens inside this call, so the hook must be empty without a frame in between.
        scene.DestroyImmediate(a.SceneObject);
        Assert.Null(WeatherHook.Current);
        Assert.Null(Atmosphere.Instance);
    }

    /// <summary>
    /// The number u is scaled by the weight total of 7.8. The first preset ends at 1.2, 0.5 lands
    /// at 3.9 in the third, and fog takes the last 0.6 from 7.2 on. The 1e-6 steps to either side
    /// of a boundary.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.2 / 7.8 - 1e-6, 0)]
    [InlineData(1.2 / 7.8 + 1e-6, 1)]
    [InlineData(0.5, 2)]
    [InlineData(7.2 / 7.8 - 1e-6, 5)]
    [InlineData(7.2 / 7.8 + 1e-6, 6)]
    [InlineData(0.9999999, 6)]
    public void ThePickFollowsTheWeightsAndFallsThroughToFog(double u, int expected)
    {
        Assert.Equal(expected, Atmosphere.Pick(u));
        // The boundaries above are written as fractions of 7.8, so changing a weight means
        // changing those rows too.
        Assert.Equal(7.8f, Atmosphere.Weights.Sum(), 4);
    }

    /// <summary>
    /// The offset runs from -4 to +4 degrees as b goes from 0 to 1: 9 becomes 5 or nearly 13, and
    /// 0.5 leaves 15 as it is. With a at 0 the azimuth gets its lowest offset, -20.
    /// </summary>
    [Theory]
    [InlineData("Закат", 0.0, 5f)]
    [InlineData("Закат", 0.999999, 13f)]
    [InlineData("Ясное утро", 0.5, 15f)]
    public void TheSunJittersFourDegreesEitherWay(string name, double b, float elevation)
    {
        var p = Atmosphere.Jitter(Named(name), 0.0, b);
        Assert.Equal(elevation, p.sunElevation, 3);
        Assert.Equal(Named(name).sunAzimuthOffset - 20f, p.sunAzimuthOffset, 3);
        // the table itself never changes
        Assert.Equal(name == "Закат" ? 9f : 15f, Named(name).sunElevation);
    }

    [Fact]
    public void AJitteredSunNeverSinksBelowFourDegrees()
    {
        // The table's 9 degrees can drop no lower than 5, so a copy with a lower sun is needed: 5
        // - 4 = 1 is raised to 4.
        var low = Named("Закат") with { sunElevation = 5f };
        Assert.Equal(4f, Atmosphere.Jitter(low, 0.5, 0.0).sunElevation);
    }

    [Theory]
    [InlineData("Закат", 1f)]
    [InlineData("Ясное утро", 17f / 18f)]
    [InlineData("После полудня", 0f)]
    [InlineData("Солнечный день", 0f)]
    [InlineData("Пасмурно", 0f)]
    [InlineData("Дождь", 0f)]
    [InlineData("Туман", 0f)]
    public void TheSunDiscAndFlareFollowThePreset(string name, float disc)
    {
        var a = Sky();
        var p = Named(name);
        a.Apply(p);
        Assert.Equal(disc, Atmosphere.SunDisc(p), 3);
        // The same number has to reach the material, or the shader would draw another disc than
        // SunDisc reports.
        Assert.Equal(disc, a.Sky!.GetFloat("_SunDisc"), 3);
        // Presets that are not clear get a flare of zero whatever their own flare says; its six
        // elements stay in place.
        Assert.Equal(p.weather == Atmosphere.Weather.Clear ? p.flare : 0f, a.Flare!.Intensity);
        Assert.Equal(6, a.Flare.Elements.Count);
    }

    [Theory]
    [InlineData("Ясное утро", 0.3)]
    [InlineData("Закат", 0.9)]
    [InlineData("Солнечный день", 0.1)]
    public void ThePaintedSunStaysOnTheLightAfterTheSkyTurns(string name, double a)
    {
        var atmosphere = Sky();
        // The first number turns the azimuth, which forces the sky to rotate; 0.5 leaves the
        // elevation unchanged.
        var p = Atmosphere.Jitter(Named(name), a, 0.5);
        atmosphere.Apply(p);
        var tex = Atmosphere.ClearSky();
        // the middle of the brightest (saturated) run of the painted glow's row
        int row = (int)((Atmosphere.PaintedSunElevation / 180f + 0.5f) * tex.Height);
        float Bright(int x) { var c = tex.GetPixel(x, row); return c.R + c.G + c.B; }
        float top = Enumerable.Range(0, tex.Width).Max(Bright);
        var run = Enumerable.Range(0, tex.Width).Where(x => Bright(x) >= top - 1e-4f).ToList();
        // Half a pixel is added to reach the pixel's centre, then the column becomes degrees
        // around the horizon.
        float painted = ((float)run.Average() + 0.5f) / tex.Width * 360f;
        // Direction is the way the light travels, so its negative points at the sun.
        var towards = -atmosphere.Sun!.Direction;
        float lit = Atmosphere.PanoramaUv(towards, atmosphere.Sky!.GetFloat("_Rotation")).X * 360f;
        // The shorter way around the circle: 359 against 1 gives 358, then 898 % 360 = 178, and
        // 178 - 180 is 2 degrees off. Adding 540 keeps the remainder positive for negative
        // differences.
        float diff = MathF.Abs(((painted - lit) % 360f + 540f) % 360f - 180f);
        Assert.True(diff < 2f, $"painted sun {painted:0.0}°, light {lit:0.0}°");
    }

    [Fact]
    public void CloudShadowsMoveDownwind()
    {
        var rot = MathX.LookRotation(Vector3.Normalize(new Vector3(0.4f, -0.6f, 0.7f)), Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // Projects a point onto the light's right and up axes as a light cookie does; equal
        // results mean the same spot of the cloud texture.
        Vector2 Uv(Vector3 p, Vector2 off) => new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up)) / Atmosphere.CookieSize + off;
        var drift = new Vector2(37f, -12f);
        var point = new Vector3(5f, 0f, 9f);
        // the shadow that lay at point now lies drift further on
        var before = Uv(point, Vector2.Zero);
        // The drift is in world X and Z. The offset has to cancel what that movement adds in the
        // light's tilted axes.
        var after = Uv(point + new Vector3(drift.X, 0f, drift.Y), Atmosphere.CookieOffsetFor(rot, drift));
        Assert.Equal(before.X, after.X, 4);
        Assert.Equal(before.Y, after.Y, 4);
    }

    [Fact]
    public void OnlyClearSkiesWithCloudsCastCloudShadowsAndOnlyRainRains()
    {
        var a = Sky();
        // One component takes all presets in turn, so what a preset switches on the next has to
        // switch off. Rain is null until the first rainy preset and is then kept but deactivated.
        foreach (var p in Atmosphere.Presets)
        {
            a.Apply(p);
            Assert.Equal(p.weather == Atmosphere.Weather.Clear && p.clouds > 0.01f, a.Sun!.Cookie != null);
            Assert.Equal(p.weather == Atmosphere.Weather.Rain, a.Rain?.SceneObject.ActiveSelf ?? false);
            Assert.Equal(p.wet, GlobalShaderValues.GetFloat(Atmosphere.WetKey));
            Assert.Equal(p.fogEnd, RenderSettings.FogEnd);
        }
        Assert.NotNull(a.Rain);
        // Exactly 0.01 is still too little, as the clouds must exceed it.
        a.Apply(Named("Солнечный день") with { clouds = 0.01f });
        Assert.Null(a.Sun!.Cookie);
        a.Apply(Named("Пасмурно"));
        // Overcast and rain share one texture. Assert.Same needs the very same object, so the
        // generated skies must be cached.
        Assert.Same(Atmosphere.OvercastSky(Atmosphere.Weather.Rain), a.Sky!.GetTexture("_MainTex"));
        a.Apply(Named("Туман"));
        Assert.Same(Atmosphere.OvercastSky(Atmosphere.Weather.Fog), a.Sky!.GetTexture("_MainTex"));
        a.Apply(Named("Закат"));
        Assert.Same(Atmosphere.ClearSky(), a.Sky!.GetTexture("_MainTex"));
    }

    [Fact]
    public void FrozenWeatherHoldsGustAndDriftAndFarDriftRestarts()
    {
        var a = Sky();
        Atmosphere.DebugFreeze = true;
        // Fifteen seconds in which neither the gust, held in W, nor the cloud offset may leave
        // zero.
        for (int i = 0; i < 30; i++) a.Tick(0.5f);
        Assert.Equal(0f, GlobalShaderValues.GetVector(Atmosphere.WindKey).W);
        Assert.Equal(Vector4.Zero, GlobalShaderValues.GetVector(Atmosphere.CloudOffsetKey));
        Atmosphere.DebugFreeze = false;
        a.Tick(100f);
        // A drift of 9 to 15 units a second; the next 1000 s would go far beyond that, and the
        // offset starts again from exactly zero.
        Assert.InRange(a.CloudOffset.Length(), 900f, 1500f);
        a.Tick(1000f);
        Assert.Equal(Vector2.Zero, a.CloudOffset);
    }

    [Theory]
    [InlineData("low")]
    [InlineData("medium")]
    public void MotionBlurIsOffBelowHighAndFadesOut(string tier)
    {
        var a = Sky();
        // Sky() has set high, so this lowers the tier under a living component. The intensity is
        // then set by hand to give the fade something to work on: a quarter second halves 0.3.
        GraphicsQuality.Apply(tier);
        var blur = a.Volume!.Profile.MotionBlur;
        blur.Intensity = 0.3f;
        a.Tick(0.25f);
        Assert.Equal(0.15f, blur.Intensity, 4);
        a.Tick(1f);
        Assert.Equal(0f, blur.Intensity);
        Assert.False(blur.Active);
    }

    [Fact]
    public void GeneratedSkiesAreTheSameEveryTimeAndTileSeamlessly()
    {
        // Two separate builds must agree byte for byte, so the generator cannot depend on time or
        // unseeded chance.
        Assert.Equal(Atmosphere.BuildCloudCookie().RawBytes, Atmosphere.BuildCloudCookie().RawBytes);
        foreach (var u in new[] { 0.13f, 0.5f, 0.91f })
            foreach (var period in new[] { 4, 8, 16 })
                Assert.Equal(Atmosphere.PeriodicNoise(u, 0.37f, period), Atmosphere.PeriodicNoise(u + 1f, 0.37f + 1f, period), 4);

        // the wrap from the last column to the first is no bigger a step than any step inside
        var c = Atmosphere.BuildCloudCookie().RawBytes!;
        int At(int x, int y) => c[(y * 256 + x) * 4];
        int inner = 0, seam = 0;
        for (int i = 0; i < 256; i++)
        {
            // The largest step between neighbours along rows and columns, the measure for the
            // seam: a visible edge would be a bigger step than this.
            for (int k = 0; k < 255; k++) inner = Math.Max(inner, Math.Max(Math.Abs(At(k, i) - At(k + 1, i)), Math.Abs(At(i, k) - At(i, k + 1))));
            seam = Math.Max(seam, Math.Max(Math.Abs(At(255, i) - At(0, i)), Math.Abs(At(i, 255) - At(i, 0))));
        }
        Assert.InRange(seam, 0, inner);

        var grey = Atmosphere.OvercastSky(Atmosphere.Weather.Overcast);
        // An overcast sky has one colour per row, so it looks the same whichever way it is turned;
        // sampled rows and columns are compared with the first column.
        for (int y = 0; y < 128; y += 9)
            for (int x = 1; x < 512; x += 37) Assert.Equal(grey.GetPixel(0, y), grey.GetPixel(x, y));
        // Row 0 is straight down, and with uniform rows the column makes no difference.
        var nadir = grey.GetPixel(3, 0);
        Assert.Equal(0.38f, nadir.R, 2);
        Assert.Equal(0.40f, nadir.B, 2);
    }
}
