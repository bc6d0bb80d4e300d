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
public sealed class DebugHud : GameService { }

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

/// <summary>The celebration at the summit.</summary>
public static class SummitFinale
{
    public static bool Running { get; private set; }
    public static void Celebrate(MountainTrack track, bool grand) => Running = !track.Definition?.freeRide ?? false;
    public static void Stop() => Running = false;
}

/// <summary>The injury X-ray: until it exists, the hit plays alone.</summary>
public sealed class InjuryXRay
{
    public static bool Enabled = true;
    public static bool Active => false;
    public static void Warmup() { }
    public IEnumerator Run(Action onBreak, Func<bool> keepGoing)
    {
        onBreak();
        yield break;
    }
    public void Cleanup() { }
}

// ---- beginner aids and crash-side aids ----

/// <summary>Riding hints.</summary>
public sealed class Tutorial : GameService
{
    public enum Hint { None = -1, WeightBack = 0, NoseUp = 1, Spinning = 2, Edge = 3, Brake = 4, LoopOut = 5, FirstUpgrade = 6, OverTheBars = 7, Bail = 8 }

    /// <summary>The hint to show now as a text key; empty when none.</summary>
    public string Current => "";

    GameSession? Session => game?.Session;

    /// <summary>The crash hints share one counter: two in a player's life at most.</summary>
    public Hint CrashHint(CrashReason reason, MountainDefinition? m)
    {
        var s = Session;
        var hint = reason switch { CrashReason.LoopOut => Hint.LoopOut, CrashReason.OverTheBars => Hint.OverTheBars, _ => Hint.None };
        if (s == null || hint == Hint.None || s.Data.settings.tutorialDone || Shown(s, Hint.LoopOut) >= 2) return Hint.None;
        Count(s, Hint.LoopOut);
        return hint;
    }

    /// <summary>Once in a player's life, while nothing is past level 1 and upgrades cost money.</summary>
    public bool FirstUpgradeStep(bool affordable)
    {
        var s = Session;
        if (s == null || !affordable || s.Data.settings.freeUpgrades || Shown(s, Hint.FirstUpgrade) > 0) return false;
        foreach (var t in Enum.GetValues<UpgradeType>())
            if (s.Data.upgrades.Get(t) >= 2) return false;
        Count(s, Hint.FirstUpgrade);
        return true;
    }

    /// <summary>Once per campaign mountain after repeated failed rides on it.</summary>
    public bool UpgradeFailsHint(MountainDefinition? m, bool finished)
    {
        var s = Session;
        if (s == null || m == null || finished || s.Data.settings.tutorialDone || !string.IsNullOrEmpty(m.hint) || !s.IsCampaignMountain(m)) return false;
        var r = s.Data.Find(m.id);
        if (r == null || r.conquered || r.attempts < Tune.I("hint.upgradeFails", 3, 1, 100)) return false;
        string key = "upgrade:" + m.id;
        if (s.Data.hintsSeen.Contains(key) || AllMaxed(s)) return false;
        s.Data.hintsSeen.Add(key);
        s.WriteFile();
        return true;
    }

    public static string Text(Hint hint) => hint switch
    {
        Hint.LoopOut => "Ты опрокинулся назад. Чтобы не опрокидываться, наклоняй телефон вперёд. Ещё можно стартовать с передачи повыше.",
        Hint.OverTheBars => "Ты перелетел через руль. На спусках и в прыжках наклоняй телефон к себе — вес назад, и нос не клюнет.",
        _ => "",
    };

    /// <summary>The mountain's own hint while it is still of use and not yet seen.</summary>
    public string? PendingMountainHint(MountainDefinition? m)
    {
        var s = Session;
        if (s == null || m == null || string.IsNullOrEmpty(m.hint) || s.IsCustom(m) || s.Data.IsConquered(m.id) || AllMaxed(s)) return null;
        return s.Data.hintsSeen.Contains("mountain:" + m.id) ? null : m.hint;
    }

    public void MarkMountainHint(MountainDefinition m)
    {
        if (Session is not { } s) return;
        s.Data.hintsSeen ??= new();
        s.Data.hintsSeen.Add("mountain:" + m.id);
        s.WriteFile();
    }

    static bool AllMaxed(GameSession s) =>
        Enum.GetValues<UpgradeType>().All(t => s.Data.upgrades.Get(t) >= BikeUpgrades.MaxLevel(t));

    static int Shown(GameSession s, Hint h) => (int)h < s.Data.settings.tutorialShown.Length ? s.Data.settings.tutorialShown[(int)h] : 0;

    static void Count(GameSession s, Hint h)
    {
        RiderStats.Bump(ref s.Data.settings.tutorialShown, (int)h);
        s.WriteFile();
    }
}

/// <summary>The controls tour.</summary>
public sealed class ControlsTour : GameService
{
    /// <summary>The warm colour a ride control blends toward while the tour points at it.</summary>
    public static readonly Color FlashGlow = new(1f, 0.74f, 0.42f, 1f);

    /// <summary>A 1.25 Hz pulse 0..1 on unscaled time, starting at 0: the Flash of the control being shown.</summary>
    public static float FlashPulse => 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * 1.25f * (float)Time.UnscaledTime);

    public bool Offered { get; private set; }
    public void Offer(bool allowed) => Offered = allowed;
    /// <summary>A step of the tour is current.</summary>
    public bool Active => false;
}

/// <summary>The jump-off aid.</summary>
public sealed class BailOut : GameService
{
    public string Hint { get; set; } = "";
    /// <summary>The jump-off button is offered, and since when (unscaled seconds).</summary>
    public bool Shown { get; set; }
    public float ShownAt { get; set; } = -10f;
    public void Press()
    {
        if (game?.Run is not { State: RunState.Riding } run || run.Bike == null) return;
        Shown = false;
        run.Bail(false);
    }
}

/// <summary>The continue offer after a crash; no videos on desktop, so it never opens.</summary>
public sealed class ContinueOffer : GameService
{
    public const float DefaultBackMeters = 4f;
    public float BackMeters => DefaultBackMeters;
    public bool Pending { get; private set; }
    public bool TryOffer() => false;
    public void Flush() { }
    public void Accept() => Visible = false;
    public void Decline(string reason) => Visible = false;
    /// <summary>The card shows (the offer's Shown phase), and since when (unscaled seconds).</summary>
    public bool Visible { get; set; }
    public float ShownAt { get; set; } = -10f;
    /// <summary>Time left over the offer's length, 0..1.</summary>
    public float Remaining01 { get; set; } = 1f;
    /// <summary>The offer's length in seconds.</summary>
    public static float Seconds => Tune.F("continue.seconds", 6f, 2f, 15f);
    public void ShowAd() { }
}

/// <summary>The loop-out slow motion.</summary>
public sealed class LoopRescue : GameService
{
    public bool Offered { get; private set; }
    public void Offer(bool allowed) => Offered = allowed;
    /// <summary>Time is slowed to save the bike from flipping over backwards.</summary>
    public bool Active { get; set; }
    /// <summary>0..1 how far the slow motion has blended in.</summary>
    public float Blend { get; set; }
    /// <summary>Unscaled times of the last rescue's start and success; long ago until the first, so nothing flashes at launch.</summary>
    public float StartedAt { get; set; } = -10f;
    public float SavedAt { get; set; } = -10f;
}

/// <summary>The first-ride fly-over.</summary>
public sealed class IntroFlyover : GameService
{
    public bool TryBegin(bool allowed) => false;
    /// <summary>The camera flies along the mountain before the first ride.</summary>
    public bool Active { get; set; }
    /// <summary>0..1 along the fly-over.</summary>
    public float Progress { get; set; }
    public void Skip() => Active = false;
}

/// <summary>The beginner automatic gear.</summary>
public static class AutoGear
{
    public static bool EligibleFor(MountainDefinition? m) => false;
}
