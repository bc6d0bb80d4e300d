using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game;

/// <summary>One rewarded-video network.</summary>
public interface IRewardedProvider
{
    string Name { get; }
    /// <summary>The name for logs and analytics; may add the serving network.</summary>
    string Describe();
    bool IsReady { get; }
    /// <summary>Raised when IsReady may have changed.</summary>
    event Action? ReadyChanged;
    void Begin();
    void SetPersonalized(bool consent);
    /// <summary>onReward when the reward is earned; onClosed when the ad is gone, also after a failure.</summary>
    void Show(Action? onReward, Action? onClosed);
}

/// <summary>
/// The one entry point for rewarded videos: whether one can be shown, which network shows it, what
/// is logged. Callers grant their own reward from the callback they pass.
/// </summary>
public sealed class RewardedAds : Component
{
    /// <summary>The live component; never cleared.</summary>
    public static RewardedAds? Instance { get; private set; }

    /// <summary>Tests: whether the game runs on a phone (the mediation network exists only there).</summary>
    internal static Func<bool> OnPhone = () => DeviceInfo.IsMobilePlatform;

    /// <summary>A development build outside an editor: the mediation network goes first, in test mode. Fixed when the networks begin.</summary>
    public static bool DevTest { get; private set; }

    IRewardedProvider? primary, secondary;
    HouseRewarded? house;
    GameBootstrap? game;
    bool lastReady;
    int consent = -1;

    /// <summary>Raised when IsReady changes.</summary>
    public event Action? ReadyChanged;

    /// <summary>Test unit ids outside a development build switch every video off.</summary>
    public new bool Enabled => !(AdsConfig.UsingTestIds && !DeviceInfo.IsDevelopmentBuild);

    /// <summary>A video can be shown now: a network's, or else a house film.</summary>
    public bool IsReady => Pick() != null;

    /// <summary>The next video would be a house film (no network has one): nothing to ask about ads.</summary>
    public bool NextIsHouse => Pick() is HouseRewarded;

    public string PrimaryNetwork => primary?.Name ?? AdRouting.Yandex;

    internal IRewardedProvider? Primary => primary;
    internal IRewardedProvider? Secondary => secondary;
    internal HouseRewarded? House => house;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (Enabled) BeginNetworks();
        BeginHouse();
    }

    /// <summary>The house films stand behind the networks whatever the build: they need no ad unit.</summary>
    internal void BeginHouse()
    {
        if (house != null) return;
        house = new HouseRewarded(() => (game ??= GetComponent<GameBootstrap>())?.Session);
        house.ReadyChanged += OnProviderReady;
        house.Begin();
    }

    public IRewardedProvider? Pick()
    {
        if (Enabled)
        {
            if (primary != null && primary.IsReady) return primary;
            if (secondary != null && secondary.IsReady) return secondary;
        }
        return house != null && house.IsReady ? house : null;
    }

    public void SetPersonalized(bool value)
    {
        if (!Enabled) return;
        consent = value ? 1 : 0;
        YandexRewarded.ApplyConsent(value);
        (primary as LevelPlayRewarded)?.SetPersonalized(value);
        (secondary as LevelPlayRewarded)?.SetPersonalized(value);
    }

    internal void BeginNetworks()
    {
        var yandex = new YandexRewarded(this);
        primary = yandex;
        secondary = null;
        DevTest = DeviceInfo.IsDevelopmentBuild;
        bool onPhone = OnPhone();
        bool haveKeys = LevelPlayRewarded.Keys(out var appKey, out var unitId);
        bool considered = (DevTest || Tune.I("ads.levelplay", 0, int.MinValue, int.MaxValue) == 1) && onPhone && haveKeys;
        if (considered)
        {
            var country = AdRouting.Country();
            var routed = DevTest ? AdRouting.LevelPlay : AdRouting.Primary(country, Tune.S("ads.yandexCountries", AdRouting.DefaultYandexCountries));
            bool skip = !DevTest && AdRouting.InList(country, Tune.S("ads.levelplay.skipCountries", AdRouting.DefaultLevelPlaySkipCountries));
            var effective = skip ? AdRouting.Yandex : routed;
            Log.Info("[Ads] routing: country=" + country + " (" + AdRouting.CountrySource + ") primary=" + effective
                + (DevTest ? " (dev test)" : "") + (skip ? " (LevelPlay skipped)" : ""));
            Analytics.Log("ad_route", effective, country + "/" + AdRouting.CountrySource + (skip ? "/skip" : ""));
            bool fallback = Tune.I("ads.levelplay.fallback", 0, int.MinValue, int.MaxValue) == 1;
            if (!skip && (routed == AdRouting.LevelPlay || fallback))
            {
                var levelPlay = new LevelPlayRewarded(this, appKey, unitId, askTracking: routed == AdRouting.LevelPlay, testMode: DevTest);
                if (consent != -1) levelPlay.SetPersonalized(consent == 1);
                if (routed == AdRouting.LevelPlay) { primary = levelPlay; secondary = yandex; }
                else secondary = levelPlay;
            }
        }
        else if (onPhone)
        {
            Log.Info("[Ads] routing: yandex only (LevelPlay off or no keys)");
        }
        foreach (var p in new[] { primary, secondary })
        {
            if (p == null) continue;
            p.ReadyChanged += OnProviderReady;
            p.Begin();
        }
    }

    void OnProviderReady()
    {
        bool ready = IsReady;
        if (ready == lastReady) return;
        lastReady = ready;
        ReadyChanged?.Invoke();
    }

    public void Show(Action? onReward, Action? onClosed)
    {
        var provider = Pick();
        if (provider == null)
        {
            onClosed?.Invoke();
            return;
        }
        var net = provider.Describe();
        Log.Info("[Ads] show: " + net + (provider != primary ? " (fallback)" : ""));
        Analytics.Log("ad", "show", net);
        provider.Show(
            () =>
            {
                Log.Info("[Ads] reward: " + net);
                Analytics.Log("ad", "reward", net);
                onReward?.Invoke();
            },
            () =>
            {
                Log.Info("[Ads] closed: " + net);
                OnProviderReady();
                onClosed?.Invoke();
            });
        // the provider dropped its ready flag when it began showing
        OnProviderReady();
    }

    public void LaunchTestSuite()
    {
        var levelPlay = primary as LevelPlayRewarded ?? secondary as LevelPlayRewarded;
        if (levelPlay != null && DevTest) levelPlay.LaunchTestSuite();
        else Log.Info("[Ads] test suite: LevelPlay not active");
    }
}
