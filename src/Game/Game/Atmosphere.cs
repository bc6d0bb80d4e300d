/*
 * Turns one weather preset into the look of the whole scene and keeps the moving parts going.
 * Awake gathers the sun, a private sky material, a grading volume and the flare, then calls Apply;
 * Randomize later draws a preset, varies it and goes through the same Apply. Each frame Tick
 * advances gusts, cloud drift and motion blur, and LateUpdate holds the rain over the camera. The
 * current preset, gust and wind direction are static, so they can be read without an instance and
 * are shared by all users. Missing pieces such as the sun or sky are skipped.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;
using Tarnhollow.Bike;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Game;

/// <summary>Weather and time of day: sun, sky, fog, cloud shadows, rain, grading and the sun flare.</summary>
public sealed partial class Atmosphere : Component, IWeather
{
    public enum Weather { Clear = 0, Overcast = 1, Rain = 2, Fog = 3 }

    /// <summary>One weather look, always copied whole.</summary>
    public sealed record Preset(
        string name, Weather weather, float sunElevation, float sunAzimuthOffset, float sunIntensity,
        float shadowStrength, float ambient, float skyExposure, Color sunColor, Color skyTint, Color fogColor,
        float fogStart, float fogEnd, float wet, float wind, float clouds, bool cold, Color cloudColor,
        Color cloudShade, float temperature, float tint, float contrast, float saturation, float exposure, float flare);

    static Color C(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>
    /// Order matters: Weights pairs with this array by index, ForcedPreset indexes it, and entry 2
    /// is both the initial Current and the look Awake applies. Insert or move entries only together
    /// with those.
    /// </summary>
    public static readonly Preset[] Presets =
    {
        new("Ясное утро", Weather.Clear, 15, -70, 1.35f, 0.85f, 0.95f, 1.05f, C(1, 0.82f, 0.62f), C(0.62f, 0.57f, 0.52f), C(0.82f, 0.78f, 0.74f),
            120, 4500, 0, 0.3f, 0.25f, true, C(1, 0.9f, 0.8f), C(0.62f, 0.6f, 0.66f), 4, 2, 8, 4, 0.05f, 0.8f),
        new("Солнечный день", Weather.Clear, 52, 0, 1.65f, 0.85f, 1.0f, 1.1f, C(1, 0.97f, 0.9f), C(0.5f, 0.5f, 0.5f), C(0.72f, 0.8f, 0.88f),
            150, 5500, 0, 0.35f, 0.38f, false, C(1, 1, 1), C(0.6f, 0.65f, 0.74f), 4, 0, 14, 12, 0, 0.55f),
        new("После полудня", Weather.Clear, 34, 0, 1.6f, 0.85f, 1.0f, 1.1f, C(1, 0.95f, 0.86f), C(0.5f, 0.5f, 0.5f), C(0.7f, 0.78f, 0.86f),
            150, 5500, 0, 0.4f, 0.45f, false, C(1, 0.98f, 0.94f), C(0.58f, 0.62f, 0.7f), 8, 0, 12, 10, 0, 0.55f),
        new("Закат", Weather.Clear, 9, 80, 1.45f, 0.8f, 1.05f, 1.1f, C(1, 0.66f, 0.4f), C(0.64f, 0.53f, 0.42f), C(0.9f, 0.7f, 0.55f),
            100, 4000, 0, 0.25f, 0.32f, false, C(1, 0.72f, 0.5f), C(0.5f, 0.42f, 0.5f), 14, 3, 14, 8, 0.05f, 1.0f),
        new("Пасмурно", Weather.Overcast, 45, 20, 0.85f, 0.3f, 1.15f, 1.0f, C(0.86f, 0.88f, 0.92f), C(0.5f, 0.5f, 0.5f), C(0.62f, 0.65f, 0.68f),
            40, 900, 0, 0.6f, 0.8f, true, C(0.78f, 0.8f, 0.83f), C(0.45f, 0.47f, 0.5f), -8, 0, -6, -16, -0.05f, 0),
        new("Дождь", Weather.Rain, 40, 30, 0.7f, 0.2f, 1.05f, 0.8f, C(0.8f, 0.84f, 0.9f), C(0.5f, 0.5f, 0.5f), C(0.5f, 0.53f, 0.57f),
            15, 300, 1.0f, 0.75f, 0.9f, true, C(0.6f, 0.62f, 0.66f), C(0.32f, 0.34f, 0.37f), -12, -3, -8, -26, -0.15f, 0),
        new("Туман", Weather.Fog, 30, -20, 0.8f, 0.35f, 1.1f, 1.0f, C(0.95f, 0.93f, 0.88f), C(0.55f, 0.55f, 0.55f), C(0.78f, 0.79f, 0.8f),
            2, 120, 0.35f, 0.2f, 0, true, C(0, 0, 0, 0), C(0, 0, 0, 0), -5, 0, -22, -20, 0.05f, 0),
    };

    /// <summary>
    /// Relative chances, one per preset in the same order. They need not add up to 1: the sum here
    /// is 7.8, so a weight of 1.6 means about 20.5 %.
    /// </summary>
    public static readonly float[] Weights = { 1.2f, 1.6f, 1.6f, 1.0f, 1.0f, 0.8f, 0.6f };

    /// <summary>The horizontal way to the sun painted in the clear panorama at its base rotation.</summary>
    public static readonly Vector3 HdriSunFlat = new(0.82430613f, 0f, -0.56614435f);
    /// <summary>Metres covered by one tile of the cloud-shadow texture.</summary>
    public const float CookieSize = 420f;
    /// <summary>
    /// Names of global shader values. Wind carries the direction in x and y, the preset's wind in z
    /// and the gust in w; wind and cloud offset are sent by each Tick, wetness only by Apply.
    /// </summary>
    public const string WindKey = "_TH_Wind", CloudOffsetKey = "_TH_CloudOffset", WetKey = "_TH_Wet";
    public const string SkyCloudsShader = "Tarnhollow/SkyClouds";

    /// <summary>Every ride gets this preset instead of a random one (0..6); -1 picks by weight.</summary>
    public static int ForcedPreset = -1;
    /// <summary>
    /// Holds the gust at zero and stops the cloud drift; motion blur and the gust timer still run.
    /// </summary>
    public static bool DebugFreeze;

    public static Atmosphere? Instance { get; private set; }

    /// <summary>The applied preset; tests set it directly.</summary>
    public static Preset Current { get; set; } = Presets[2];

    public static bool Cold => Current.cold;
    public static bool Raining => Current.weather == Weather.Rain;
    /// <summary>
    /// Stays within 0..1, because it only moves towards targets drawn from that range.
    /// </summary>
    public static float Gust { get; private set; }
    /// <summary>
    /// Unit length, here and when Randomize replaces it, so cloud speed depends on the preset's
    /// wind alone.
    /// </summary>
    public static Vector2 WindDirection { get; private set; } = new(0.8f, 0.6f);

    /// <summary>
    /// Explicit members pass the static state on to code that knows only IWeather.
    /// </summary>
    float IWeather.Wet => Current.wet;
    bool IWeather.Raining => Raining;
    bool IWeather.Foggy => Current.weather == Weather.Fog;
    bool IWeather.Overcast => Current.weather == Weather.Overcast;
    bool IWeather.Cold => Cold;
    float IWeather.Wind => Current.wind;
    float IWeather.Gust => Gust;

    /// <summary>The weather's name as a text key, shown over the gear picker.</summary>
    public static string WeatherName => Current.name;

    /// <summary>
    /// The timer starts at zero, so the first Tick draws a target at once.
    /// </summary>
    float gustTarget, gustTimer;
    Vector2 cloudOffset;
    /// <summary>
    /// The scene's own sky rotation, kept because Apply overwrites the material's value and must
    /// start from the same base each time.
    /// </summary>
    float baseSkyRotation;
    readonly Random random = new();
    Material? sky;
    /// <summary>
    /// The scene's panorama, remembered by the first Apply before a grey sky can take its slot.
    /// </summary>
    Texture? clearSky;
    Light? sun;
    Texture2D? cloudCookie;
    ParticleSystem? rain;
    PostProcessVolume? weatherVolume;
    LensFlare? flare;
    RunManager? run;

    public Light? Sun => sun;
    public Material? Sky => sky;
    public ParticleSystem? Rain => rain;
    public PostProcessVolume? Volume => weatherVolume;
    public LensFlare? Flare => flare;
    public Vector2 CloudOffset => cloudOffset;

    /// <summary>
    /// The sun must be found before CreateFlare and Apply, and the sky copy, volume and flare must
    /// exist before Apply can set them.
    /// </summary>
    protected override void Awake()
    {
        Instance = this;
        WeatherHook.Current = this;
        AtmosphereShaders.Register();
        sun = Light.FindSun(SceneObject.Scene);
        if (RenderSettings.Skybox is { } scene)
        {
            // Works on a copy, so the weather never writes into the scene's own material. If the
            // cloud shader isn't found, the copy keeps the scene's shader.
            sky = new Material(scene) { Name = "Sky (runtime)" };
            if (Shader.Find(SkyCloudsShader) is { } clouds) sky.Shader = clouds;
            RenderSettings.Skybox = sky;
            baseSkyRotation = sky.HasProperty("_Rotation") ? sky.GetFloat("_Rotation") : 0f;
        }
        var volumeObj = new SceneObject("WeatherVolume", SceneObject, SceneObject.Scene);
        weatherVolume = volumeObj.AddComponent<PostProcessVolume>();
        weatherVolume.Priority = 10;
        weatherVolume.Profile = new PostProfile { Name = "Weather (runtime)" };
        weatherVolume.Profile.ColorAdjustments.Active = true;
        weatherVolume.Profile.WhiteBalance.Active = true;
        var blur = weatherVolume.Profile.MotionBlur;
        // Starts switched off; UpdateMotionBlur raises it with the bike's speed.
        blur.Clamp = 0.04f; blur.Intensity = 0f; blur.Active = false;
        CreateFlare();
        Apply(Presets[2]);
    }

    protected override void OnDestroy()
    {
        // A newer instance may already have taken over; without these checks, destroying the old
        // one would clear the new one's registration.
        if (Instance == this) Instance = null;
        if (WeatherHook.Current == this) WeatherHook.Current = null;
    }

    /// <summary>Index of the preset a uniform draw u in [0, 1) picks by weight.</summary>
    public static int Pick(double u)
    {
        double total = 0;
        foreach (var w in Weights) total += w;
        // The draw is scaled to the total and used up weight by weight. For u = 0.25, r starts at
        // 1.95, falls to 0.75 and then to -0.85, which picks index 1.
        double r = total * u;
        int i = 0;
        // The last preset is never tested, so any rounding remainder lands there instead of
        // running past the end.
        while (i < Presets.Length - 1)
        {
            r -= Weights[i];
            if (r <= 0) break;
            i++;
        }
        return i;
    }

    /// <summary>The preset with its sun turned by a and raised by b (uniforms in [0, 1)).</summary>
    public static Preset Jitter(Preset p, double a, double b) => p with
    {
        sunAzimuthOffset = p.sunAzimuthOffset + (float)((a - 0.5) * 40),
        sunElevation = MathF.Max(4f, p.sunElevation + (float)((b - 0.5) * 8)),
    };

    /// <summary>
    /// Draws a preset, a wind direction and a sun variation, then applies the result. A forced
    /// preset replaces only the weighted choice: the wind still changes, and Jitter still moves the
    /// sun by up to 20 degrees sideways and 4 in height.
    /// </summary>
    public void Randomize()
    {
        int i = Pick(random.NextDouble());
        double a = random.NextDouble(), b = random.NextDouble(), c = random.NextDouble();
        // Any value outside the array, not just -1, leaves the weighted pick in place.
        if (ForcedPreset >= 0 && ForcedPreset < Presets.Length) i = ForcedPreset;
        WindDirection = new Vector2((float)Math.Cos(2 * Math.PI * c), (float)Math.Sin(2 * Math.PI * c));
        Apply(Jitter(Presets[i], a, b));
    }

    /// <summary>The unit direction towards the sun of a preset.</summary>
    public static Vector3 TowardsSun(Preset p)
    {
        // Turns HdriSunFlat about the vertical by the offset, then tilts it up by the elevation.
        // Offset 0 leaves the painted sun's heading, and the result has unit length because the
        // flat vector does.
        float az = p.sunAzimuthOffset * MathX.Deg2Rad, e = p.sunElevation * 0.017453292f;
        var flat = new Vector3(HdriSunFlat.X * MathF.Cos(az) + HdriSunFlat.Z * MathF.Sin(az), 0f,
            -HdriSunFlat.X * MathF.Sin(az) + HdriSunFlat.Z * MathF.Cos(az));
        return flat * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e);
    }

    /// <summary>"_SunDisc": full at 14° and below, none from 32°, only on clear skies.</summary>
    public static float SunDisc(Preset p) => p.weather == Weather.Clear ? Math.Clamp((32f - p.sunElevation) / 18f, 0f, 1f) : 0f;

    /// <summary>
    /// Rounding down, not towards zero, brings negative angles into range: -80 becomes 280 and 360
    /// becomes 0.
    /// </summary>
    public static float Wrap360(float x) => x - MathF.Floor(x / 360f) * 360f;

    /// <summary>
    /// Writes the complete look, so presets can follow one another in any order. The sky's picture,
    /// tint and exposure must be set before RecomputeAmbient, which reads them back from the
    /// material.
    /// </summary>
    public void Apply(Preset p)
    {
        Current = p;
        if (sun != null)
        {
            // The light shines along its forward axis, hence the negated direction.
            sun.Transform.Rotation = MathX.LookRotation(-TowardsSun(p), Vector3.UnitY);
            sun.Color = p.sunColor;
            sun.Intensity = p.sunIntensity;
            sun.ShadowStrength = p.shadowStrength;
        }
        if (sky != null)
        {
            if (sky.HasProperty("_MainTex"))
            {
                // Taken once only: after a grey preset this slot holds a generated sky, and
                // reading it again would lose the clear one.
                clearSky ??= sky.GetTexture("_MainTex");
                sky.SetTexture("_MainTex", p.weather == Weather.Clear ? clearSky : OvercastSky(p.weather));
            }
            // The rotation is subtracted because raising it turns the picture the opposite way to
            // the sun's offset. This keeps the painted glow under the real light.
            if (sky.HasProperty("_Rotation")) sky.SetFloat("_Rotation", Wrap360(baseSkyRotation - p.sunAzimuthOffset));
            if (sky.HasProperty("_Exposure")) sky.SetFloat("_Exposure", p.skyExposure);
            if (sky.HasProperty("_Tint")) sky.SetColor("_Tint", p.skyTint);
            // Only a shader with cloud layers has this property; its two colours are set under the
            // same test.
            if (sky.HasProperty("_CloudCover"))
            {
                sky.SetFloat("_CloudCover", p.clouds);
                sky.SetColor("_CloudColor", p.cloudColor);
                sky.SetColor("_CloudShade", p.cloudShade);
            }
            if (sky.HasProperty("_SunDisc")) sky.SetFloat("_SunDisc", SunDisc(p));
            sky.SetKeyword("_TH_LOW", GraphicsQuality.Low);
        }
        SetCloudShadows(p);
        RenderSettings.AmbientIntensity = p.ambient;
        RenderSettings.FogColor = p.fogColor;
        RenderSettings.FogStart = p.fogStart;
        RenderSettings.FogEnd = p.fogEnd;
        RecomputeAmbient();
        GlobalShaderValues.SetFloat(WetKey, p.wet);
        SetRain(p.weather == Weather.Rain);
        ApplyGrading(p);
    }

    /// <summary>Ambient from the sky picture (its mean colour) × tint × exposure.</summary>
    void RecomputeAmbient()
    {
        // Without a sky or a readable Texture2D panorama, the previous ambient colour stays.
        if (sky == null) return;
        var tex = sky.HasProperty("_MainTex") ? sky.GetTexture("_MainTex") as Texture2D : null;
        if (tex == null) return;
        var mean = MeanColor(tex);
        // The fallbacks are neutral: tint 0.5 doubles to 1 below, and exposure is 1.
        var tint = sky.HasProperty("_Tint") ? sky.GetColor("_Tint") : new Color(0.5f, 0.5f, 0.5f);
        float exposure = sky.HasProperty("_Exposure") ? sky.GetFloat("_Exposure") : 1f;
        // a tint of 0.5 is neutral
        var light = new Color(mean.R * tint.R * 2f * exposure, mean.G * tint.G * 2f * exposure, mean.B * tint.B * 2f * exposure);
        RenderSettings.AmbientColor = WithGroundBounce(light);
    }

    /// <summary>
    /// The sky's light with the warm light the ground throws back mixed in: a blue sky alone
    /// turns sand, chalk and rock in the shade icy grey.
    /// </summary>
    public static Color WithGroundBounce(Color sky)
    {
        // Luminance by the Rec. 709 weights. Each channel then moves 45 % of the way to a warm
        // grey of that brightness: a sky of (0.40, 0.60, 0.90) has l = 0.58 and becomes about
        // (0.50, 0.59, 0.73).
        float l = 0.2126f * sky.R + 0.7152f * sky.G + 0.0722f * sky.B;
        const float k = 0.45f;
        return new Color(sky.R + (l * 1.06f - sky.R) * k, sky.G + (l * 1.0f - sky.G) * k, sky.B + (l * 0.9f - sky.B) * k, 1f);
    }

    /// <summary>
    /// Keyed by texture object and never emptied, so a texture repainted after its first lookup
    /// would keep its old mean. The dictionary is also its own lock.
    /// </summary>
    static readonly Dictionary<Texture2D, Color> means = new();

    /// <summary>The mean colour of a panorama's upper half, where the ambient light comes from.</summary>
    public static Color MeanColor(Texture2D tex)
    {
        lock (means)
        {
            if (means.TryGetValue(tex, out var c)) return c;
            double r = 0, g = 0, b = 0; int n = 0;
            // Rows from the middle up are the sky half, since row 0 looks straight down. Every
            // fourth pixel both ways is enough for a mean: 4096 samples for 512 × 256.
            for (int y = tex.Height / 2; y < tex.Height; y += 4)
                for (int x = 0; x < tex.Width; x += 4) { var p = tex.GetPixel(x, y); r += p.R; g += p.G; b += p.B; n++; }
            // A texture with no pixels to sample gives mid grey instead of a division by zero.
            c = n == 0 ? new Color(0.5f, 0.5f, 0.5f) : new Color((float)(r / n), (float)(g / n), (float)(b / n));
            means[tex] = c;
            return c;
        }
    }

    void SetCloudShadows(Preset p)
    {
        if (sun == null) return;
        // Low keeps the plain sun: the cookie variant costs a texture read in every lit pixel
        if (p.weather != Weather.Clear || p.clouds <= 0.01f || GraphicsQuality.Low) { sun.Cookie = null; return; }
        // Built at the first preset that needs it and reused, since filling the tile takes three
        // noise layers per pixel.
        cloudCookie ??= BuildCloudCookie();
        sun.Cookie = cloudCookie;
        sun.CookieSize = CookieSize;
    }

    void SetRain(bool on)
    {
        if (on)
        {
            // Created at the first rain and from then on only switched on and off, so rain is null
            // until a rainy preset has been applied.
            rain ??= CreateRain();
            rain.SceneObject.SetActive(true);
            rain.Play();
        }
        else rain?.SceneObject.SetActive(false);
    }

    ParticleSystem CreateRain()
    {
        // Has no parent, so its position is set in world space by LateUpdate alone.
        var obj = new SceneObject("Rain", null, SceneObject.Scene);
        var ps = obj.AddComponent<ParticleSystem>();
        // Read once, at creation; the drop count and rate keep this scale for the system's life.
        float scale = GraphicsQuality.ParticleScale;
        ps.Loop = true;
        ps.SimulationSpace = SimulationSpace.World;
        ps.StartLifetime = 1.2f;
        // Drops get no speed of their own; the fall comes entirely from VelocityOverLifetime.
        ps.StartSpeed = 0f;
        // streaks thick and bright enough to read against the grey sky on every tier
        ps.StartSize = new MinMax(0.012f, 0.02f);
        ps.MaxParticles = (int)(4000 * scale);
        ps.StartColor = new Color(0.8f, 0.84f, 0.9f, 0.34f);
        // With a lifetime of 1.2 s about 3120 drops are alive at full scale, below the limit of
        // 4000, so emission isn't cut off.
        ps.EmissionRate = 2600 * scale;
        ps.Shape = ParticleShape.Box;
        ps.ShapeBox = new Vector3(36f, 1f, 36f);
        // At 14 to 17 m/s a drop falls 17 to 20 m in its life, enough to pass the camera from the
        // emitter 12 m above it.
        ps.VelocityOverLifetime = (new Vector3(-1.5f, -17f, 0.3f), new Vector3(-0.8f, -14f, 0.8f));
        ps.VelocitySpace = SimulationSpace.World;
        ps.RenderMode = ParticleRenderMode.StretchedBillboard;
        ps.VelocityScale = 0.045f;
        ps.LengthScale = 1f;
        ps.ShadowMode = ShadowMode.Off;
        ps.MaxParticleSize = 0.02f;
        if (Resources.Load<Material>("Materials/Dust") is { } dust)
        {
            // A copy again, so removing the texture doesn't alter the loaded dust material.
            var m = new Material(dust) { Name = "Rain" };
            m.SetTexture("_BaseMap", null);
            ps.Material = m;
        }
        return ps;
    }

    void ApplyGrading(Preset p)
    {
        if (weatherVolume != null)
        {
            var ca = weatherVolume.Profile.ColorAdjustments;
            ca.Contrast = p.contrast; ca.Saturation = p.saturation; ca.PostExposure = p.exposure;
            var wb = weatherVolume.Profile.WhiteBalance;
            wb.Temperature = p.temperature; wb.Tint = p.tint;
        }
        if (flare != null)
        {
            // Even a preset with a flare value shows none unless its weather is Clear.
            flare.Intensity = p.weather == Weather.Clear ? p.flare : 0f;
            flare.OccludeWithDepth = GraphicsQuality.DepthAvailable;
            flare.OcclusionRadius = 0.2f;
        }
    }

    void CreateFlare()
    {
        if (sun == null) return;
        // An existing flare on the sun is reused, and its elements are cleared so they don't mix
        // with the ones added here.
        flare = sun.GetComponent<LensFlare>() ?? sun.SceneObject.AddComponent<LensFlare>();
        flare.Elements.Clear();
        void E(FlareShape shape, float pos, float size, Color tint, float intensity, int sides, Vector2? stretch = null) =>
            flare.Elements.Add(new FlareElement
            {
                Shape = shape, Position = pos, Size = size, Tint = tint, Intensity = intensity, Sides = sides,
                Stretch = stretch ?? Vector2.One, ModulateByLightColor = true, AutoRotate = true,
            });
        E(FlareShape.Circle, 0f, 0.6f, C(1, 0.92f, 0.75f), 0.35f, 6);
        E(FlareShape.Circle, 0f, 2.2f, C(1, 0.8f, 0.55f), 0.06f, 6, new Vector2(4f, 0.08f));
        E(FlareShape.Circle, 0.3f, 0.1f, C(1, 0.6f, 0.35f), 0.1f, 6);
        E(FlareShape.Polygon, 0.55f, 0.14f, C(0.5f, 0.75f, 1), 0.08f, 6);
        E(FlareShape.Polygon, 0.9f, 0.08f, C(1, 0.55f, 0.45f), 0.07f, 7);
        E(FlareShape.Polygon, 1.3f, 0.22f, C(0.9f, 0.6f, 1), 0.05f, 8);
        flare.Scale = 1f;
        // Dark until ApplyGrading sets the preset's strength, which happens at the end of Awake.
        flare.Intensity = 0f;
    }

    /// <summary>
    /// Kept apart from Tick so that a caller can advance the weather by a time step of its own.
    /// </summary>
    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of blur, gusts and cloud drift.</summary>
    public void Tick(float dt)
    {
        UpdateMotionBlur(dt);
        gustTimer -= dt;
        if (gustTimer <= 0f)
        {
            var shared = Random.Shared;
            // A new target every 1.5 to 5 seconds.
            gustTimer = 1.5f + 3.5f * (float)shared.NextDouble();
            // Stronger wind makes real gusts likelier: wind 0.3 gives a 44 % chance, 0.75 gives
            // 57.5 %. A gust aims for 0.5 to 1, a lull for 0 to 0.25.
            gustTarget = shared.NextDouble() < 0.35 + 0.3 * Current.wind ? 0.5f + 0.5f * (float)shared.NextDouble() : 0.25f * (float)shared.NextDouble();
        }
        // Changes by at most 0.6 per second, so going from calm to full takes about 1.7 s;
        // freezing drops it to zero at once.
        Gust = DebugFreeze ? 0f : MathX.MoveTowards(Gust, gustTarget, 0.6f * dt);
        GlobalShaderValues.SetVector(WindKey, new Vector4(WindDirection.X, WindDirection.Y, Current.wind, Gust));
        // Metres of drift: wind 0.35 moves the clouds at 8.8 m/s.
        if (!DebugFreeze) cloudOffset += WindDirection * dt * (6f + 8f * Current.wind);
        // Starts over beyond 10,000 m, so the offset can't grow until small steps are lost in
        // float precision.
        if (cloudOffset.LengthSquared() > 1e8f) cloudOffset = Vector2.Zero;
        GlobalShaderValues.SetVector(CloudOffsetKey, new Vector4(cloudOffset.X, cloudOffset.Y, 0f, 0f));
        // Recomputed each frame because it depends on the sun's rotation as well as the drift;
        // skipped when SetCloudShadows left no cookie.
        if (sun?.Cookie != null) sun.CookieOffset = CookieOffsetFor(sun.Transform.Rotation, cloudOffset);
    }

    /// <summary>The sun's cookie offset in tiles for a world drift: the pattern slides with the wind.</summary>
    public static Vector2 CookieOffsetFor(Quaternion sunRotation, Vector2 drift)
    {
        // The drift's Y is world Z. Only its parts along the light's right and up axes count; 420
        // m along right gives an x offset of -1, one whole tile.
        var world = new Vector3(drift.X, 0f, drift.Y);
        var right = Vector3.Transform(Vector3.UnitX, sunRotation);
        var up = Vector3.Transform(Vector3.UnitY, sunRotation);
        // the lit shaders sample at (dot(p, right), dot(p, up)) / size + offset, so a pattern moving by +drift needs -drift
        return new Vector2(-Vector3.Dot(world, right), -Vector3.Dot(world, up)) / CookieSize;
    }

    void UpdateMotionBlur(float dt)
    {
        if (weatherVolume == null) return;
        // Looked up again on each call until a run is found, as it may not exist when this
        // component starts.
        run ??= GetComponent<GameBootstrap>()?.Run;
        float target = 0f;
        if (GraphicsQuality.Current == GraphicsQuality.Tier.High)
        {
            // Blur begins above speed 8 and is full at 26; 17 gives half, 0.16. Outside a ride, -8
            // clamps to zero, so the blur fades out instead of stopping abruptly.
            float v = run != null && run.State == RunState.Riding && run.Bike != null ? run.Bike.Speed - 8f : -8f;
            target = 0.32f * Math.Clamp(v / 18f, 0f, 1f);
        }
        var blur = weatherVolume.Profile.MotionBlur;
        blur.Intensity = MathX.MoveTowards(blur.Intensity, target, 0.6f * dt);
        // Switches the effect off once the blur is too faint to matter.
        blur.Active = blur.Intensity > 0.005f;
    }

    /// <summary>
    /// Placed after the Update step, so the rain follows the camera's position from this frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (rain == null || !rain.SceneObject.ActiveSelf || Camera.Main is not { } cam) return;
        var t = cam.Transform;
        // Moving the emitter doesn't drag falling drops along, as they are simulated in world
        // space. The 6 m lead puts more of the 36 m box ahead of the camera than behind it.
        rain.Transform.Position = t.Position + Vector3.UnitY * 12f + t.Forward * 6f;
    }
}
