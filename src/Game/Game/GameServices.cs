using System.Collections;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Bike;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

// The services the game root adds at start-up. Each one stays quiet here until its own
// feature is written; the root and the screens can already call every entry point.

/// <summary>A component that knows the game root.</summary>
public abstract class GameService : Component
{
    public GameBootstrap? game;
}

public sealed class LightShafts : Component { }

/// <summary>Weather and time of day.</summary>
public sealed class Atmosphere : Component, IWeather
{
    public enum Weather { Clear = 0, Overcast = 1, Rain = 2, Fog = 3 }

    /// <summary>One weather look: what the effects and sounds read of it.</summary>
    public sealed record Preset(Weather weather, float wind, bool cold, float wet, float sunElevation);

    public static readonly Preset[] Presets =
    {
        new(Weather.Clear, 0.2f, false, 0f, 48f),
        new(Weather.Overcast, 0.45f, false, 0.25f, 32f),
        new(Weather.Rain, 0.7f, false, 1f, 24f),
        new(Weather.Fog, 0.1f, true, 0.6f, 12f),
    };

    public static Atmosphere? Instance { get; private set; }

    /// <summary>The weather now; tests set it directly.</summary>
    public static Preset Current { get; set; } = Presets[0];

    public static bool Cold => Current.cold;
    public static bool Raining => Current.weather == Weather.Rain;

    /// <summary>The current wind gust, 0..1; still air until the weather moves it.</summary>
    public static float Gust => 0f;

    float IWeather.Wet => Current.wet;
    bool IWeather.Raining => Raining;
    bool IWeather.Foggy => Current.weather == Weather.Fog;
    bool IWeather.Overcast => Current.weather == Weather.Overcast;
    bool IWeather.Cold => Cold;
    float IWeather.Wind => Current.wind;
    float IWeather.Gust => Gust;

    protected override void Awake()
    {
        Instance = this;
        WeatherHook.Current = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (WeatherHook.Current == this) WeatherHook.Current = null;
    }

    public void Randomize() => Current = Presets[Random.Shared.Next(Presets.Length)];

    /// <summary>The weather's name as a text key, shown over the gear picker.</summary>
    public static string WeatherName => Current.weather switch
    {
        Weather.Overcast => "Пасмурно",
        Weather.Rain => "Дождь",
        Weather.Fog => "Туман",
        _ => "Солнечный день",
    };
}

/// <summary>Mud and splats on the goggles.</summary>
public sealed class LensDirt : Component, IRideLens
{
    public static LensDirt? Instance { get; private set; }
    /// <summary>True while the camera shows the helmet view; no helmet view yet.</summary>
    public static bool HelmetView => false;
    /// <summary>The splats asked for, until the screen draws them.</summary>
    public readonly List<(Tarnhollow.Engine.Core.Color Color, float Size)> Splats = new();
    bool IRideLens.HelmetView => HelmetView;
    double lastSplat = double.NegativeInfinity;
    /// <summary>A mud splat on the screen, at most one per 0.6 s.</summary>
    public void Splash(Tarnhollow.Engine.Core.Color color, float size)
    {
        if (Time.Now - lastSplat < 0.6) return;
        lastSplat = Time.Now;
        Splats.Add((color, size));
    }
    protected override void Awake() { Instance = this; RideEffects.Lens = this; }
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (RideEffects.Lens == this) RideEffects.Lens = null;
    }
    public void Clear() => Splats.Clear();
    /// <summary>Adds the goggle tear-off button to the HUD; no goggles yet, so nothing.</summary>
    public void BuildTearOffButton(Tarnhollow.Engine.Ui.VisualElement hud, float right, float top) { }
}

/// <summary>Bikes parked on the summit plateau.</summary>
public static class SummitCrowd
{
    public static bool Parked { get; private set; }
    public static bool Cheering { get; private set; }
    public static void Spawn(MountainTrack track, BikeConfig config, bool festive) => Parked = true;
    public static void Clear() { Parked = false; Cheering = false; }
    public static void Cheer(bool on) => Cheering = on;
}

/// <summary>A spectator on the plateau or by the stadium; none until the atmosphere makes them.</summary>
public static class Spectator
{
    /// <summary>One spectator at a point facing a direction under a parent, drawing from the generator; none yet, and no draw.</summary>
    public static SceneObject? Create(System.Numerics.Vector3 point, System.Numerics.Vector3 facing, Transform parent, Rng random) => null;
}

/// <summary>The celebration at the summit.</summary>
public static class SummitFinale
{
    public static bool Running { get; private set; }
    public static void Celebrate(MountainTrack track, bool grand) => Running = !track.Definition?.freeRide ?? false;
    public static void Stop() => Running = false;
}
