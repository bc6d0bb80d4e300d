/*
 * Tests which ad networks a RewardedAds component starts, in what order, and how a show ends for
 * the caller. Country, tuning values, keys and unit ids are set first; then the Ads helper adds
 * the component, and one frame lets it pick its networks. The networks are fakes whose loading,
 * reward and closing the tests control, and results are read back from collected log lines and
 * analytics events. Most inputs are static or environment state, so they must be set before that
 * first frame.
 */
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game.Tests.Game;

public class RewardedAdsTests : AdsFixture
{
    /// <summary>
    /// Sets the static inputs before adding the component. With realIds false the unit ids stay as
    /// the test left them, which is how the demo id cases are made.
    /// </summary>
    RewardedAds Ads(bool phone = true, bool devBuild = false, bool realIds = true)
    {
        if (realIds) AdsConfig.AndroidUnitId = AdsConfig.IosUnitId = "R-M-1-2";
        DeviceInfo.IsDevelopmentBuild = devBuild;
        RewardedAds.OnPhone = () => phone;
        return Root.AddComponent<RewardedAds>();
    }

    // country, "ads.levelplay", "ads.levelplay.fallback", primary, secondary (or none), end of the routing line, "ad_route" event
    public static TheoryData<string, int, int, string, string?, string, string> Routes() => new()
    {
        { "CN", 1, 1, "yandex", null, "primary=yandex (LevelPlay skipped)", "yandex|CN/env/skip" },
        { "DE", 1, 0, "levelplay", "yandex", "primary=levelplay", "levelplay|DE/env" },
        { "deu", 1, 0, "levelplay", "yandex", "primary=levelplay", "levelplay|DE/env" },
        { "RU", 1, 0, "yandex", null, "primary=yandex", "yandex|RU/env" },
        { "RU", 1, 1, "yandex", "levelplay", "primary=yandex", "yandex|RU/env" },
        { "", 1, 0, "yandex", null, "primary=yandex", "yandex|/locale" },
    };

    /// <summary>
    /// The rows show that CN skips the mediation network even with both switches on, that RU gets
    /// it just as a fallback and only when the second switch is on, and that "deu" is normalised to
    /// DE. An empty country leaves the primary network alone, and the event then names the locale
    /// as its source.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void TheCountryAndTheTuningPickTheNetworks(string country, int levelPlay, int fallback, string primary, string? secondary, string line, string route)
    {
        Environment.SetEnvironmentVariable(AdRouting.CountryVariable, country);
        Tuning(new() { ["ads.levelplay"] = levelPlay, ["ads.levelplay.fallback"] = fallback }, Keys);
        var ads = Ads();
        Frames(1, 0.02);
        Assert.Equal(primary, ads.Primary!.Name);
        Assert.Equal(primary, ads.PrimaryNetwork);
        Assert.Equal(secondary, ads.Secondary?.Name);
        // Assert.Single also proves that the routing is decided and logged once.
        var routing = Assert.Single(Lines, l => l.StartsWith("[Ads] routing: "));
        Assert.EndsWith(line, routing);
        Assert.StartsWith($"[Ads] routing: country={AdRouting.Normalize(country)} (", routing);
        Assert.Equal([route], EventsOf("ad_route"));
    }

    /// <summary>
    /// Either the switch being off or the keys being missing is enough to leave one network. Off a
    /// phone the result is the same, but no routing line is written.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true, "[Ads] routing: yandex only (LevelPlay off or no keys)")]
    [InlineData(true, 1, false, "[Ads] routing: yandex only (LevelPlay off or no keys)")]
    [InlineData(false, 1, true, null)]
    public void WithoutTheMediationNetworkOnlyThePrimaryRuns(bool phone, int levelPlay, bool keys, string? line)
    {
        Tuning(new() { ["ads.levelplay"] = levelPlay }, keys ? Keys : null);
        var ads = Ads(phone);
        Frames(1, 0.02);
        Assert.Equal("yandex", ads.Primary!.Name);
        Assert.Null(ads.Secondary);
        // SingleOrDefault gives null when there is no such line, which matches the third case, and
        // throws if there are two.
        Assert.Equal(line, Lines.SingleOrDefault(l => l.StartsWith("[Ads] routing")));
        Assert.Empty(EventsOf("ad_route"));
    }

    [Fact]
    public void ADevelopmentBuildPutsTheMediationNetworkFirstInTestMode()
    {
        // No tuning is given, so it is the development build that puts the mediation network
        // first, not the switch.
        Tuning(null, Keys);
        AdsConfig.AndroidUnitId = AdsConfig.IosUnitId = "demo-rewarded-yandex";
        var ads = Ads(devBuild: true, realIds: false);
        Frames(1, 0.02);
        Assert.True(ads.Enabled && RewardedAds.DevTest);
        Assert.Equal(("levelplay", "yandex"), (ads.Primary!.Name, ads.Secondary!.Name));
        Assert.EndsWith("primary=levelplay (dev test)", Lines.Single(l => l.StartsWith("[Ads] routing")));
        Assert.Equal("enable", LevelPlay.Meta["is_test_suite"]);
        Assert.Equal("false", LevelPlay.Meta["is_child_directed"]);
        Assert.True(LevelPlay.AdaptersDebug);
        Assert.Contains("[Ads] LevelPlay init: unit=unit-1 test=True", Lines);
    }

    // in Germany with the mediation network on: it goes first, the primary network is the fallback
    RewardedAds BothNetworks(bool mediationLoads, out int[] changes)
    {
        Environment.SetEnvironmentVariable(AdRouting.CountryVariable, "DE");
        Tuning(new() { ["ads.levelplay"] = 1 }, Keys);
        LevelPlay.LoadOk = mediationLoads;
        Yandex.LoadByDefault = true;
        var ads = Ads();
        // A lambda cannot capture an out parameter, so the one-element array is also held in a
        // local; the caller sees the count grow through the same array.
        var counted = changes = new int[1];
        // Subscribed before the first frame, because that is when the fake networks load and turn
        // ready.
        ads.ReadyChanged += () => counted[0]++;
        Frames(1, 0.02);
        return ads;
    }

    [Fact]
    public void ThePrimaryWithoutAnAdFallsBackToTheSecondary()
    {
        var ads = BothNetworks(mediationLoads: false, out var changes);
        Assert.Equal("levelplay", ads.Primary!.Name);
        Assert.True(ads.IsReady);
        Assert.Equal(1, changes[0]);

        int rewards = 0, closes = 0;
        ads.Show(() => rewards++, () => closes++);
        Assert.Contains("[Ads] show: yandex (fallback)", Lines);
        // Game sound is paused while the ad is open and comes back when it is dismissed.
        Assert.True(AudioListener.Pause);
        // Reward comes before dismissal, as the expected log order also requires. Each callback
        // must run exactly once.
        Yandex.Ads[0].Reward();
        Yandex.Ads[0].Dismiss();
        Assert.False(AudioListener.Pause);
        Assert.Equal((1, 1), (rewards, closes));
        Assert.Equal(["load_fail|levelplay:509", "loaded|yandex", "show|yandex", "reward|yandex"], EventsOf("ad"));
        Assert.Equal(["[Ads] reward: yandex", "[Ads] closed: yandex"], Lines.Where(l => l.StartsWith("[Ads] reward") || l.StartsWith("[Ads] closed")));
    }

    [Fact]
    public void TwoProvidersTurningReadyRaiseReadyChangedOnce()
    {
        var ads = BothNetworks(mediationLoads: true, out var changes);
        Assert.True(ads.Primary!.IsReady && ads.Secondary!.IsReady);
        // What counts is the change of the combined readiness: the second network turning ready
        // does not change it.
        Assert.Equal(1, changes[0]);
    }

    [Fact]
    public void ConsentGivenBeforeTheNetworksBeginReachesTheMediationNetwork()
    {
        Environment.SetEnvironmentVariable(AdRouting.CountryVariable, "DE");
        Tuning(new() { ["ads.levelplay"] = 1 }, Keys);
        var ads = Ads();
        // Consent arrives before the first frame. The primary network gets it directly, while for
        // the mediation network it has to be kept and passed on once that network begins.
        ads.SetPersonalized(true);
        Assert.True(Yandex.UserConsent);
        Assert.Empty(LevelPlay.Consents);
        Frames(1, 0.02);
        Assert.NotEmpty(LevelPlay.Consents);
        Assert.All(LevelPlay.Consents, Assert.True);
    }

    [Fact]
    public void ShowWithNoneReadyOnlyCloses()
    {
        var ads = Ads();
        Frames(1, 0.02);
        Lines.Clear();
        int rewards = 0, closes = 0;
        ads.Show(() => rewards++, () => closes++);
        // The close callback runs even without an ad, so a caller waiting for it can go on, but no
        // reward is given.
        Assert.Equal((0, 1), (rewards, closes));
        Assert.Empty(Lines);
        Assert.DoesNotContain(EventsOf("ad"), e => e.StartsWith("show"));
    }

    [Fact]
    public void DisabledStartsNothingAndShowDoesNothing()
    {
        // The same demo id that works in a development build switches ads off here, so no network
        // is created and later calls must cope with that.
        AdsConfig.AndroidUnitId = AdsConfig.IosUnitId = "demo-rewarded-yandex";
        Yandex.LoadByDefault = true;
        var ads = Ads(realIds: false);
        Frames(1, 0.02);
        Assert.False(ads.Enabled || ads.IsReady);
        Assert.Null(ads.Primary);
        Assert.Empty(Yandex.LoadTimes);
        ads.SetPersonalized(true);
        Assert.False(Yandex.UserConsent);
        int rewards = 0;
        // A null close callback must be accepted as well.
        ads.Show(() => rewards++, null);
        Assert.Equal(0, rewards);
        Assert.Empty(Lines);
        Assert.Empty(Events);
        Assert.Same(ads, RewardedAds.Instance);
    }

    [Fact]
    public void TheTestSuiteNeedsTheMediationNetworkInADevelopmentBuild()
    {
        var ads = Ads();
        Frames(1, 0.02);
        // This is not a development build and no keys are set, so the call just logs why nothing
        // opens.
        ads.LaunchTestSuite();
        Assert.Contains("[Ads] test suite: LevelPlay not active", Lines);
    }
}
