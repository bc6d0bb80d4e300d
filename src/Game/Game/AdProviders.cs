/*
 * Loads and shows rewarded videos through two networks, each behind a small SDK interface that can
 * be replaced. Both providers follow one cycle: Begin leads to a load, a loaded ad raises
 * ReadyChanged, Show pauses the sound and plays it, and the close restores the sound, starts the
 * next load and then calls onClosed. Failed loads are retried with a growing delay through
 * routines on the host component. The primary provider gets a new ad object for each load, while
 * the mediation provider keeps one object and reloads it. AdLoadLog limits how many load results
 * reach the analytics.
 */
using System.Collections;
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game;

// ---- what the providers call on the networks' SDKs ----

/// <summary>The primary network's rewarded-video SDK.</summary>
public interface IYandexSdk
{
    /// <summary>The process-wide user-consent flag.</summary>
    bool UserConsent { get; set; }
    IYandexLoader CreateLoader();
}

public interface IYandexLoader
{
    /// <summary>Exactly one of the callbacks follows: the loaded ad, or the error's message.</summary>
    void LoadAd(string unitId, Action<IYandexAd> onLoaded, Action<string> onFailed);
}

/// <summary>
/// Good for one load: the provider destroys it before asking the loader for the next.
/// </summary>
public interface IYandexAd
{
    event Action? Rewarded;
    event Action? Dismissed;
    event Action? FailedToShow;
    void Show();
    void Destroy();
}

/// <summary>The mediation network's SDK.</summary>
public interface ILevelPlaySdk
{
    void SetMetaData(string key, string value);
    void SetConsent(bool consent);
    void SetAdaptersDebug(bool on);
    void LaunchTestSuite();
    /// <summary>Reports success, or failure with an error code and message.</summary>
    void Init(string appKey, Action onSuccess, Action<int?, string?> onFailed);
    ILevelPlayAd CreateRewardedAd(string unitId);
}

/// <summary>
/// Reused for the provider's whole life: LoadAd is called again on the same object after a close or
/// a failed load.
/// </summary>
public interface ILevelPlayAd
{
    /// <summary>With the name of the network that served the ad (may be null).</summary>
    event Action<string?>? Loaded;
    event Action<int?, string?>? LoadFailed;
    event Action? Rewarded;
    event Action? Closed;
    event Action<int?, string?>? DisplayFailed;
    void LoadAd();
    bool IsAdReady();
    void ShowAd();
}

/// <summary>The desktop has no ad network: every load fails, so no video is ever ready.</summary>
public sealed class DesktopAdSdk : IYandexSdk, IYandexLoader, ILevelPlaySdk
{
    public const string NoNetwork = "no ad network on this platform";

    public bool UserConsent { get; set; }
    public IYandexLoader CreateLoader() => this;
    /// <summary>
    /// Fails before LoadAd returns, so a caller must be ready for the callback during its own call.
    /// </summary>
    public void LoadAd(string unitId, Action<IYandexAd> onLoaded, Action<string> onFailed) => onFailed(NoNetwork);

    public void SetMetaData(string key, string value) { }
    public void SetConsent(bool consent) => UserConsent = consent;
    public void SetAdaptersDebug(bool on) { }
    public void LaunchTestSuite() { }
    public void Init(string appKey, Action onSuccess, Action<int?, string?> onFailed) => onFailed(null, NoNetwork);
    /// <summary>
    /// Reached only after a successful initialisation, which Init above never reports.
    /// </summary>
    public ILevelPlayAd CreateRewardedAd(string unitId) => throw new NotSupportedException(NoNetwork);
}

// ---- the providers ----

/// <summary>The primary network: one ad kept loaded, failed loads retried 5 s doubling to 300 s.</summary>
public sealed class YandexRewarded : IRewardedProvider
{
    public const float FirstRetry = 5f, LastRetry = 300f;

    /// <summary>The SDK in use; a port or a test puts its own in place.</summary>
    public static IYandexSdk Sdk { get; set; } = new DesktopAdSdk();

    readonly Component host;
    IYandexLoader? loader;
    IYandexAd? ad;
    bool ready;
    /// <summary>
    /// Seconds before the next retry: 5, 10, 20, 40, 80, 160, then 300 each time; a successful load
    /// sets it back to 5.
    /// </summary>
    float retryDelay = FirstRetry;

    public YandexRewarded(Component host) => this.host = host;

    static string UnitId => AdsConfig.UnitId;

    public string Name => AdRouting.Yandex;
    public string Describe() => AdRouting.Yandex;
    public bool IsReady => ready;
    public event Action? ReadyChanged;

    public static void ApplyConsent(bool consent) => Sdk.UserConsent = consent;

    public void Begin()
    {
        // The loader is kept from here on, so an Sdk assigned later receives the consent but not
        // this provider's loads.
        loader = Sdk.CreateLoader();
        Load();
    }

    public void SetPersonalized(bool consent) => ApplyConsent(consent);

    void SetReady(bool value)
    {
        // Listeners hear only real changes, so Show and the Load after it, which both set false,
        // raise one event.
        if (ready == value) return;
        ready = value;
        ReadyChanged?.Invoke();
    }

    void Load()
    {
        // The old ad is released and readiness withdrawn before the request, because the loader
        // may answer during the call.
        ad?.Destroy();
        ad = null;
        SetReady(false);
        loader ??= Sdk.CreateLoader();
        loader.LoadAd(UnitId, OnLoaded, OnFailed);
    }

    void OnLoaded(IYandexAd loaded)
    {
        ad = loaded;
        retryDelay = FirstRetry;
        Log.Info("[Ads] Yandex loaded");
        AdLoadLog.Loaded(AdRouting.Yandex);
        SetReady(true);
    }

    void OnFailed(string message)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ads] Yandex load failed: {0}; retry in {1}s", message, retryDelay));
        AdLoadLog.Failed(AdRouting.Yandex, message);
        // The message above and this wait use the current delay; it doubles only afterwards.
        host.StartRoutine(After(retryDelay, Load));
        retryDelay = MathF.Min(2f * retryDelay, LastRetry);
    }

    public void Show(Action? onReward, Action? onClosed)
    {
        var shown = ad;
        if (shown == null)
        {
            // Nothing to show: ask for an ad and report the close without a reward, so the caller
            // is not left waiting.
            Load();
            onClosed?.Invoke();
            return;
        }
        SetReady(false);
        AudioListener.Pause = true;
        // The handlers sit on this one ad object, which Load destroys after the close, so the next
        // show subscribes on a new one. The reward is passed on when it arrives; the close does
        // not wait for it.
        shown.Rewarded += () => onReward?.Invoke();
        shown.Dismissed += () =>
        {
            AudioListener.Pause = false;
            Load();
            onClosed?.Invoke();
        };
        shown.FailedToShow += () =>
        {
            Log.Warn("[Ads] Yandex show failed");
            AudioListener.Pause = false;
            Load();
            onClosed?.Invoke();
        };
        shown.Show();
    }

    /// <summary>Waits the seconds of real time, then runs the action.</summary>
    public static IEnumerator After(float seconds, Action action)
    {
        // Real time, so a retry still comes due while the game's own clock is stopped.
        yield return Wait.Realtime(seconds);
        action();
    }
}

/// <summary>The mediation network: serves the ads of several networks through one SDK.</summary>
public sealed class LevelPlayRewarded : IRewardedProvider
{
    public const string ChildPrivacyKey = "is_child_privacy";

    /// <summary>The SDK in use; the desktop stand-in fails every initialisation.</summary>
    public static ILevelPlaySdk Sdk { get; set; } = new DesktopAdSdk();

    readonly Component host;
    readonly string appKey, unitId;
    readonly bool testMode;
    readonly bool askTracking;
    bool ready, initialized, rewarded;
    /// <summary>
    /// −1 until SetPersonalized is called, then 0 or 1; Init passes on nothing while it is −1.
    /// </summary>
    int consent = -1;
    string network = "";
    ILevelPlayAd? ad;
    /// <summary>
    /// Callbacks of the show in progress; each is cleared before it is called, so it runs at most
    /// once a show.
    /// </summary>
    Action? pendingReward, pendingClosed;
    float retryDelay = YandexRewarded.FirstRetry;

    public LevelPlayRewarded(Component host, string appKey, string unitId, bool askTracking, bool testMode)
    {
        this.host = host;
        this.appKey = appKey;
        this.unitId = unitId;
        this.askTracking = askTracking;
        this.testMode = testMode;
    }

    public string Name => AdRouting.LevelPlay;
    public string Describe() => network.Length > 0 ? AdRouting.LevelPlay + ":" + network : AdRouting.LevelPlay;
    public bool IsReady => ready;
    public event Action? ReadyChanged;
    internal bool AskTracking => askTracking;

    /// <summary>The keys from the downloaded tuning strings; true when both are there.</summary>
    public static bool Keys(out string appKey, out string unitId)
    {
        appKey = Tune.S("ads.levelplay.appKey.android", "");
        unitId = Tune.S("ads.levelplay.adUnit.android", "");
        return appKey.Length > 0 && unitId.Length > 0;
    }

    public void Begin() => host.StartRoutine(Init());

    public void SetPersonalized(bool value)
    {
        // Stored as well as sent: a choice made before Begin is repeated by Init ahead of the
        // SDK's initialisation.
        consent = value ? 1 : 0;
        Sdk.SetConsent(value);
    }

    void SetReady(bool value)
    {
        if (ready == value) return;
        ready = value;
        ReadyChanged?.Invoke();
    }

    IEnumerator Init()
    {
        // Metadata, consent and test switches all go in before Sdk.Init. Nothing here waits; the
        // yield break below only makes the method a routine.
        Sdk.SetMetaData("is_child_directed", "false");
        Sdk.SetMetaData(ChildPrivacyKey, "false");
        if (consent != -1) Sdk.SetConsent(consent == 1);
        if (testMode)
        {
            Sdk.SetMetaData("is_test_suite", "enable");
            Sdk.SetAdaptersDebug(true);
        }
        Log.Info($"[Ads] LevelPlay init: unit={unitId} test={testMode}");
        Sdk.Init(appKey, OnInitialized, OnInitFailed);
        yield break;
    }

    void OnInitialized()
    {
        initialized = true;
        Log.Info("[Ads] LevelPlay init ok");
        CreateAd();
    }

    void OnInitFailed(int? code, string? message)
    {
        // The ad object is never created on this path, so IsReady stays false and Show just
        // reports the close.
        Log.Warn($"[Ads] LevelPlay init failed: {code} {message}");
        Analytics.Log("ad", "init_fail", "levelplay:" + code);
    }

    void CreateAd()
    {
        // A repeated success callback must not create a second ad or subscribe the handlers twice.
        if (ad != null) return;
        ad = Sdk.CreateRewardedAd(unitId);
        ad.Loaded += OnLoaded;
        ad.LoadFailed += OnLoadFailed;
        ad.Rewarded += OnRewarded;
        // The reward event may come after the close, so a close allows it one second; a failed
        // display has no reward to wait for and passes 0.
        ad.Closed += () => host.StartRoutine(Finish(1f));
        ad.DisplayFailed += (code, message) =>
        {
            Log.Warn($"[Ads] LevelPlay show failed: {code} {message}");
            host.StartRoutine(Finish(0f));
        };
        ad.LoadAd();
    }

    void OnLoaded(string? servedBy)
    {
        retryDelay = YandexRewarded.FirstRetry;
        network = servedBy ?? "";
        Log.Info("[Ads] LevelPlay loaded: " + network);
        AdLoadLog.Loaded(AdRouting.LevelPlay);
        SetReady(true);
    }

    void OnLoadFailed(int? code, string? message)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ads] LevelPlay load failed: {0} {1}; retry in {2}s", code, message, retryDelay));
        // Only the code goes to the analytics, not the message; a missing code is logged as "?".
        AdLoadLog.Failed(AdRouting.LevelPlay, code?.ToString(CultureInfo.InvariantCulture));
        SetReady(false);
        var reload = ad;
        host.StartRoutine(YandexRewarded.After(retryDelay, () => reload?.LoadAd()));
        retryDelay = MathF.Min(2f * retryDelay, YandexRewarded.LastRetry);
    }

    void OnRewarded()
    {
        Log.Info("[Ads] LevelPlay rewarded");
        rewarded = true;
        var r = pendingReward;
        // Cleared before the call, so a repeated event cannot grant the reward twice.
        pendingReward = null;
        r?.Invoke();
    }

    public void Show(Action? onReward, Action? onClosed)
    {
        // IsReady remembers the last load event, while IsAdReady asks the SDK at this moment; if
        // it says no, the caller gets onClosed without a reward.
        if (ad != null && ad.IsAdReady())
        {
            SetReady(false);
            // Reset before ShowAd, or the reward of the previous show would end the wait in Finish
            // at once.
            rewarded = false;
            pendingReward = onReward;
            pendingClosed = onClosed;
            AudioListener.Pause = true;
            ad.ShowAd();
            return;
        }
        SetReady(false);
        onClosed?.Invoke();
    }

    // after a close the reward gets up to waitReward seconds of real time to arrive; a later one is dropped
    IEnumerator Finish(float waitReward)
    {
        float t = 0f;
        while (!rewarded && t < waitReward)
        {
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        AudioListener.Pause = false;
        pendingReward = null;
        // Taken and cleared before the call, so a callback that starts another show can store its
        // own without losing it here.
        var closed = pendingClosed;
        pendingClosed = null;
        ad?.LoadAd();
        closed?.Invoke();
    }

    public void LaunchTestSuite()
    {
        if (!initialized)
        {
            Log.Info("[Ads] test suite: LevelPlay not initialized yet");
            return;
        }
        Log.Info("[Ads] test suite: launch");
        Sdk.LaunchTestSuite();
    }
}

/// <summary>Load results as a bounded number of analytics events a launch.</summary>
public static class AdLoadLog
{
    public const int MaxPerLaunch = 8;
    const int MaxReason = 48;
    static readonly HashSet<string> seen = new(StringComparer.Ordinal);

    public static void Loaded(string net)
    {
        // Once per network and outside the cap, though the entry counts towards it. The "ok:"
        // prefix keeps it apart from the failure keys.
        if (seen.Add("ok:" + net)) Analytics.Log("ad", "loaded", net);
    }

    public static void Failed(string net, string? reason)
    {
        reason = string.IsNullOrWhiteSpace(reason) ? "?" : reason.Trim();
        // Cut before the key is built, so messages that differ only after 48 characters count as
        // one.
        if (reason.Length > MaxReason) reason = reason[..MaxReason];
        var key = net + ":" + reason;
        // The size is tested first, so a full set takes no more failures: after two loaded
        // networks, six different failures are logged and the seventh is dropped.
        if (seen.Count < MaxPerLaunch && seen.Add(key)) Analytics.Log("ad", "load_fail", key);
    }

    /// <summary>Tests: a new launch.</summary>
    internal static void Reset() => seen.Clear();
}
