/*
 * Drives the two rewarded-video providers and the load log against the scripted SDKs of
 * AdsFixture. A test calls Begin for the first load, then Show with a reward and a closed
 * callback, and plays the user by raising events on the fake ad. The fakes answer inside the call,
 * so a load settles without a frame; frames are run where a wait is under test. Results show in
 * the callback order, the log lines, the analytics events and AudioListener.Pause.
 */
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Game;

public class AdProviderTests : AdsFixture
{
    [Fact]
    public void FailedLoadsWaitLongerEachTimeUpTo300SecondsAndASuccessStartsAgain()
    {
        var p = new YandexRewarded(HostComponent);
        // Nine queued outcomes make nine loads and so eight gaps: the wait doubles from 5 s, and
        // 320 is cut to 300. The gaps add up to 915 s, which 1200 one-second frames cover.
        for (int i = 0; i < 8; i++) Yandex.Outcomes.Enqueue(false);
        Yandex.Outcomes.Enqueue(true);
        p.Begin();
        Frames(1200, 1.0);
        var waits = Yandex.LoadTimes.Zip(Yandex.LoadTimes.Skip(1), (a, b) => b - a).Take(8).ToArray();
        Assert.Equal([5.0, 10, 20, 40, 80, 160, 300, 300], waits);
        Assert.True(p.IsReady);
        Assert.Contains("[Ads] Yandex load failed: no fill; retry in 5s", Lines);
        Assert.Contains("[Ads] Yandex load failed: no fill; retry in 160s", Lines);

        // shown and closed: the next load fails and waits 5 s again
        double shownAt = Time.UnscaledTime;
        p.Show(null, null);
        Yandex.Ads[^1].Dismiss();
        // Six seconds reach the retry at 5 s but not the one after it. Outcomes is empty by now,
        // so the reload fails through LoadByDefault.
        Frames(6, 1.0);
        Assert.Equal([shownAt, shownAt + 5], Yandex.LoadTimes.Skip(9));
    }

    [Fact]
    public void LoadFailuresGoToAnalyticsOnceEachAndEightAtMost()
    {
        // 60 characters, of which 48 are kept; the padding is trimmed before the cut, or two
        // spaces would use up part of the 48.
        var reason = new string('x', 12) + new string('y', 48);
        AdLoadLog.Failed("yandex", "  " + reason + " ");
        AdLoadLog.Failed("yandex", reason);
        AdLoadLog.Loaded("yandex");
        AdLoadLog.Loaded("yandex");
        AdLoadLog.Failed("levelplay", null);
        for (int i = 0; i < 10; i++) AdLoadLog.Failed("levelplay", "e" + i);
        // A repeated reason adds nothing, and neither does a second loaded. The loaded event
        // counts towards the eight: 1 + 1 + 1 + 5, so e5 to e9 are dropped.
        Assert.Equal(
            ["load_fail|yandex:" + reason[..48], "loaded|yandex", "load_fail|levelplay:?",
             "load_fail|levelplay:e0", "load_fail|levelplay:e1", "load_fail|levelplay:e2", "load_fail|levelplay:e3", "load_fail|levelplay:e4"],
            EventsOf("ad"));
    }

    LevelPlayRewarded LoadedLevelPlay()
    {
        // Must be set before Begin, because the fake initialises and loads inside that call.
        LevelPlay.LoadOk = true;
        var p = new LevelPlayRewarded(HostComponent, "app", "unit", askTracking: false, testMode: false);
        p.Begin();
        Assert.True(p.IsReady);
        return p;
    }

    [Theory]
    [InlineData(0.5, true)]
    [InlineData(1.5, false)]
    public void ARewardLateAfterTheCloseCountsForOneSecond(double after, bool granted)
    {
        var p = LoadedLevelPlay();
        var order = new List<string>();
        p.Show(() => order.Add("reward"), () => order.Add("closed"));
        Assert.True(AudioListener.Pause);
        Assert.False(p.IsReady);
        LevelPlay.Ad!.Close();
        // Runs 5 or 15 frames; the 1e-9 keeps rounding in the summed t from adding one more.
        for (double t = 0; t < after - 1e-9; t += 0.1) Loop.RunFrame(0.1);
        LevelPlay.Ad.Reward();
        Frames(15, 0.1);
        // The closed callback is held back while a late reward may still count, so a reward at 0.5
        // s is reported first.
        Assert.Equal(granted ? ["reward", "closed"] : ["closed"], order);
        Assert.False(AudioListener.Pause);
        Assert.Equal(2, LevelPlay.Ad.Loads); // the next ad is loading
    }

    [Fact]
    public void ADisplayFailureClosesAtOnceWithoutAReward()
    {
        var p = LoadedLevelPlay();
        var order = new List<string>();
        p.Show(() => order.Add("reward"), () => order.Add("closed"));
        LevelPlay.Ad!.FailDisplay();
        Assert.Equal(["closed"], order);
        Assert.False(AudioListener.Pause);
        Assert.Contains("[Ads] LevelPlay show failed: 7 no view", Lines);
        LevelPlay.Ad.Reward(); // too late
        Assert.Equal(["closed"], order);
    }

    [Fact]
    public void DescribeNamesTheServingNetwork()
    {
        var p = new LevelPlayRewarded(HostComponent, "app", "unit", false, false);
        Assert.Equal("levelplay", p.Describe());
        LevelPlay.LoadOk = true;
        p.Begin();
        Assert.Equal("levelplay:unity", p.Describe());
        LevelPlay.ServedBy = null;
        p.Show(null, null);
        // The failed display makes the same ad object load again, now without a network name, so
        // the suffix goes and Created stays 1.
        LevelPlay.Ad!.FailDisplay();
        Assert.Equal("levelplay", p.Describe());
        Assert.Equal(1, LevelPlay.Created);
    }

    [Fact]
    public void AFailedInitialisationNeverBecomesReady()
    {
        LevelPlay.InitOk = false;
        // Loads would succeed, so the failed initialisation alone keeps the provider unready.
        LevelPlay.LoadOk = true;
        var p = new LevelPlayRewarded(HostComponent, "app", "unit", false, false);
        p.Begin();
        Frames(400, 1.0);
        Assert.False(p.IsReady);
        Assert.Equal(0, LevelPlay.Created);
        Assert.Contains("[Ads] LevelPlay init failed: 508 bad key", Lines);
        Assert.Equal(["init_fail|levelplay:508"], EventsOf("ad"));
        p.LaunchTestSuite();
        Assert.Contains("[Ads] test suite: LevelPlay not initialized yet", Lines);
    }

    [Fact]
    public void TheListenerIsPausedWhileTheVideoShowsAndAShowWithoutAnAdLoadsAgain()
    {
        Yandex.LoadByDefault = true;
        var p = new YandexRewarded(HostComponent);
        p.Begin();
        var order = new List<string>();
        p.Show(() => order.Add("reward"), () => order.Add("closed"));
        Assert.True(AudioListener.Pause);
        Yandex.Ads[0].Fail();
        Assert.False(AudioListener.Pause);
        Assert.Equal(["closed"], order);
        Assert.True(Yandex.Ads[0].Destroyed);
        Assert.Contains("[Ads] Yandex show failed", Lines);

        Yandex.LoadByDefault = false;
        var empty = new YandexRewarded(HostComponent);
        int closes = 0;
        empty.Show(null, () => closes++);
        Assert.Equal(1, closes);
        Assert.False(AudioListener.Pause);
        // Begin, the reload after the failed show, and Show on a provider that was not begun make
        // three; both providers share one fake.
        Assert.Equal(3, Yandex.LoadTimes.Count);
    }

    [Fact]
    public void TheDesktopHasNoVideos()
    {
        YandexRewarded.Sdk = new DesktopAdSdk();
        var p = new YandexRewarded(HostComponent);
        p.Begin();
        Assert.False(p.IsReady);
        Assert.Contains("[Ads] Yandex load failed: no ad network on this platform; retry in 5s", Lines);
    }
}
