/*
 * Gives the ad tests a fresh world by replacing process-wide statics in the constructor and
 * resetting them in Dispose. The SDK fakes call back before the call that triggered them returns,
 * and after that raise events just when a test tells them to, so the test controls the order of
 * events. Time moves through Frames, log messages gather in Lines, and analytics events are read
 * back with EventsOf. Tuning starts the game's configuration from given values when a test needs
 * them.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>A scene with the analytics log and a host for routines, scripted ad SDKs and a phone without telephony.</summary>
public abstract class AdsFixture : IDisposable
{
    protected readonly Scene Scene = new();
    protected readonly FrameLoop Loop;
    protected readonly SceneObject Root;
    protected readonly Host HostComponent;
    protected readonly List<string> Lines = new();
    protected readonly FakeYandex Yandex = new();
    protected readonly FakeLevelPlay LevelPlay = new();
    protected readonly FakePhone Phone = new();
    readonly string dir = Directory.CreateTempSubdirectory("th-ads-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the bridge from before
    /// FakePhone is put in.
    /// </summary>
    readonly INativeBridge oldBridge = NativeBridge.Current;
    /// <summary>
    /// The constructor leaves the unit ids alone; they are saved so that a test may overwrite them
    /// and Dispose can write them back.
    /// </summary>
    readonly string oldAndroid = AdsConfig.AndroidUnitId, oldIos = AdsConfig.IosUnitId;

    public sealed class Host : Component { }

    protected AdsFixture()
    {
        Time.Reset();
        Scene.Current = Scene;
        Loop = new FrameLoop(Scene);
        // the data folder first: the analytics log keeps its queue and install id there
        DataFolder.Root = dir;
        Prefs.Reload();
        Root = new SceneObject("Root", null, Scene);
        Root.AddComponent<Analytics>();
        HostComponent = Root.AddComponent<Host>();
        // Set after the scene is built, so messages logged while components are added stay out of
        // Lines, which some tests compare whole. The first argument of the sink is dropped.
        Log.Sink = (_, m) => Lines.Add(m);
        Log.Quiet = true;
        YandexRewarded.Sdk = Yandex;
        LevelPlayRewarded.Sdk = LevelPlay;
        NativeBridge.Current = Phone;
        AdRouting.ResetCache();
        // The log's memory of sent events and its limit of eight are static; without the reset,
        // events of an earlier test would use up this one's.
        AdLoadLog.Reset();
        // Null removes the variable, so a country forced from outside cannot decide the routing
        // tests.
        Environment.SetEnvironmentVariable(AdRouting.CountryVariable, null);
    }

    /// <summary>
    /// An override has to call this one too, or the fake SDKs, the phone and the log sink stay in
    /// place for the tests that follow.
    /// </summary>
    public virtual void Dispose()
    {
        Log.Sink = null;
        Log.Quiet = false;
        content?.Dispose();
        YandexRewarded.Sdk = new DesktopAdSdk();
        LevelPlayRewarded.Sdk = new DesktopAdSdk();
        NativeBridge.Current = oldBridge;
        AdRouting.ResetCache();
        AdLoadLog.Reset();
        Environment.SetEnvironmentVariable(AdRouting.CountryVariable, null);
        AdsConfig.AndroidUnitId = oldAndroid;
        AdsConfig.IosUnitId = oldIos;
        DeviceInfo.IsDevelopmentBuild = false;
        // Puts back a delegate that asks DeviceInfo at the time of the call, not a value fixed
        // here.
        RewardedAds.OnPhone = () => DeviceInfo.IsMobilePlatform;
        AudioListenerReset();
        Prefs.Reload();
        DataFolder.Root = DataFolder.DefaultRoot();
        // Deleted with its contents, after DataFolder.Root has been pointed elsewhere.
        Directory.Delete(dir, true);
        Time.Reset();
    }

    /// <summary>
    /// A test may end while a video still shows, which would leave the listener paused for the next
    /// one.
    /// </summary>
    static void AudioListenerReset() => Engine.Audio.AudioListener.Pause = false;

    protected IReadOnlyList<string> Events => Analytics.Instance!.Events.Lines;

    /// <summary>
    /// ToString gives a JSON string without its quotes; a missing key gives null, which prints as
    /// nothing in EventsOf.
    /// </summary>
    static string? Field(System.Text.Json.JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.ToString() : null;

    /// <summary>
    /// Parses one JSON object per line, keeps those whose e equals the name, and joins r and x with
    /// a bar in logged order, as in load_fail|levelplay:?. An event without x ends in the bar.
    /// </summary>
    protected IEnumerable<string> EventsOf(string name) =>
        Events.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Where(e => Field(e, "e") == name)
            .Select(e => $"{Field(e, "r")}|{Field(e, "x")}");

    /// <summary>
    /// Advances the game by n times the given seconds: Frames(6, 1.0) is six seconds in six steps,
    /// so a routine gets its turn in between.
    /// </summary>
    protected void Frames(int n, double seconds)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(seconds);
    }

    /// <summary>
    /// Null until Tuning is called; Dispose then has nothing to release.
    /// </summary>
    Net.ContentFolder? content;

    /// <summary>A start on a downloaded configuration with these numbers and strings.</summary>
    protected void Tuning(Dictionary<string, double>? numbers = null, Dictionary<string, string>? strings = null)
    {
        // A second call replaces the first configuration, so the old folder is released before a
        // new one is made.
        content?.Dispose();
        content = new Net.ContentFolder();
        // The invariant culture writes 0.5 with a point on a machine whose culture uses a comma.
        // The bundle has to be installed before Start, which is to run on it.
        content.Install(Net.ContentFolder.Bundle("test", 200, Net.ContentFolder.Config(
            numbers?.Select(n => (n.Key, n.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            strings?.Select(s => (s.Key, s.Value)))));
        content.Start();
    }

    /// <summary>
    /// Fits the strings argument of Tuning. The dictionary is static and shared between tests, so
    /// copy it before changing an entry.
    /// </summary>
    protected static readonly Dictionary<string, string> Keys = new()
    {
        ["ads.levelplay.appKey.android"] = "app-key",
        ["ads.levelplay.adUnit.android"] = "unit-1",
    };

    // ---- scripted SDKs ----

    public sealed class FakeYandexAd : IYandexAd
    {
        /// <summary>
        /// Show and Destroy just set flags; these events fire when the test calls Reward, Dismiss
        /// or Fail, and do nothing without a subscriber.
        /// </summary>
        public event Action? Rewarded, Dismissed, FailedToShow;
        public bool Shown, Destroyed;
        public void Show() => Shown = true;
        public void Destroy() => Destroyed = true;
        public void Reward() => Rewarded?.Invoke();
        public void Dismiss() => Dismissed?.Invoke();
        public void Fail() => FailedToShow?.Invoke();
    }

    public sealed class FakeYandex : IYandexSdk, IYandexLoader
    {
        /// <summary>Outcomes of the next loads: null fails with the message FailWith, else loads.</summary>
        public readonly Queue<bool> Outcomes = new();
        /// <summary>
        /// Decides once Outcomes is empty. A queued true loads and a queued false fails with
        /// FailWith, whatever this says.
        /// </summary>
        public bool LoadByDefault;
        public string FailWith = "no fill";
        public readonly List<double> LoadTimes = new();
        public readonly List<FakeYandexAd> Ads = new();
        public bool UserConsent { get; set; }
        /// <summary>
        /// The SDK is its own loader, so LoadTimes and Ads collect the loads of all providers that
        /// share this fake.
        /// </summary>
        public IYandexLoader CreateLoader() => this;

        public void LoadAd(string unitId, Action<IYandexAd> onLoaded, Action<string> onFailed)
        {
            // Noted before the outcome is known, so failed loads count as well. Ads grows on
            // success alone, which makes its last entry the newest loaded ad.
            LoadTimes.Add(Time.UnscaledTime);
            if (Outcomes.Count > 0 ? Outcomes.Dequeue() : LoadByDefault)
            {
                var ad = new FakeYandexAd();
                Ads.Add(ad);
                onLoaded(ad);
            }
            else onFailed(FailWith);
        }
    }

    public sealed class FakeLevelPlayAd : ILevelPlayAd
    {
        readonly FakeLevelPlay sdk;
        public FakeLevelPlayAd(FakeLevelPlay sdk) => this.sdk = sdk;
        public event Action<string?>? Loaded;
        public event Action<int?, string?>? LoadFailed;
        public event Action? Rewarded, Closed;
        public event Action<int?, string?>? DisplayFailed;
        public bool Ready;
        public int Loads, Shows;

        public void LoadAd()
        {
            Loads++;
            // Ready is set before the event, so a handler that asks IsAdReady gets true. LoadOk
            // and ServedBy are read at each load, so a test can change them between two loads.
            if (sdk.LoadOk) { Ready = true; Loaded?.Invoke(sdk.ServedBy); }
            else LoadFailed?.Invoke(509, "no fill");
        }

        public bool IsAdReady() => Ready;
        /// <summary>
        /// One load serves one showing: the ad is not ready again until another LoadAd succeeds.
        /// </summary>
        public void ShowAd() { Shows++; Ready = false; }
        public void Reward() => Rewarded?.Invoke();
        public void Close() => Closed?.Invoke();
        public void FailDisplay() => DisplayFailed?.Invoke(7, "no view");
    }

    public sealed class FakeLevelPlay : ILevelPlaySdk
    {
        /// <summary>
        /// The initialiser belongs to InitOk alone. LoadOk starts false, so a test that wants an ad
        /// has to set it.
        /// </summary>
        public bool LoadOk, InitOk = true;
        public string? ServedBy = "unity";
        public readonly Dictionary<string, string> Meta = new();
        public readonly List<bool> Consents = new();
        public bool AdaptersDebug;
        /// <summary>
        /// The ad created last, and null until a provider has asked for one.
        /// </summary>
        public FakeLevelPlayAd? Ad;
        public int Created;
        public void SetMetaData(string key, string value) => Meta[key] = value;
        public void SetConsent(bool consent) => Consents.Add(consent);
        public void SetAdaptersDebug(bool on) => AdaptersDebug = on;
        public void LaunchTestSuite() { }

        public void Init(string appKey, Action onSuccess, Action<int?, string?> onFailed)
        {
            if (InitOk) onSuccess();
            else onFailed(508, "bad key");
        }

        public ILevelPlayAd CreateRewardedAd(string unitId)
        {
            Created++;
            return Ad = new FakeLevelPlayAd(this);
        }
    }

    public sealed class FakePhone : INativeBridge
    {
        /// <summary>
        /// With these defaults no source yields a country, since en carries no region.
        /// </summary>
        public string Sim = "", Network = "", LocaleTag = "en";
        public bool Throw;
        public int Asked;
        public bool HasVibrator => false;
        public bool HasAmplitudeControl => false;
        public void Vibrate(int milliseconds, int amplitude) { }
        public void CancelVibration() { }
        /// <summary>
        /// Counted before the throw, so a failing read shows in Asked as well. Reads of
        /// NetworkCountry are not counted.
        /// </summary>
        public string SimCountry { get { Asked++; return Throw ? throw new InvalidOperationException("no telephony") : Sim; } }
        public string NetworkCountry => Network;
        public string Locale => LocaleTag;
        public ThermalStatus Thermal => ThermalStatus.Unavailable;
        public bool HasPermission(string permission) => true;
        public void RequestPermission(string permission, Action<bool> answered) => answered(true);
        public void KeepAwake(bool on) { }
    }
}
