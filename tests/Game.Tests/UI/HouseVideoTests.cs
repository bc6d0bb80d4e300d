/*
 * Covers the game's own rewarded films: a film watched to its end pays, one closed early does not,
 * and either way the close callback follows. HouseVideoTests inherits the menu root, so each test
 * gets a new one, and starts films through RewardedAds or the buttons that offer them.
 * HouseContinueTests needs a real ride, so it builds a GameRootFixture and crashes the bike first.
 * In both, frames are stepped by hand and a null HouseView means that the film is over.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The house films: the desktop's rewarded videos, and everything a video pays for, over the real root.</summary>
public class HouseVideoTests : ScreenRoot
{
    RewardedAds Ads => RewardedAds.Instance!;

    /// <summary>Frames until the film is gone (at most 12 s).</summary>
    void PlayThrough()
    {
        // The frame limit makes a film that never ends fail at the assert below instead of hanging
        // the run.
        for (int i = 0; i < 720 && Ui.HouseView != null; i++) F.Frames(1);
        Assert.Null(Ui.HouseView);
    }

    string Countdown => ((Label)Named("house-countdown")).Text;

    /// <summary>
    /// The reward must come once and before the close, and not while the film is still running. 300
    /// frames take the countdown from 10 to 5, which is 60 frames a second.
    /// </summary>
    [Fact]
    public void AFilmPlayedThroughPaysOnceThenClosesLikeANetworksVideo()
    {
        Assert.True(Ads.IsReady);
        Assert.True(Ads.NextIsHouse);
        var lines = new List<string>();
        // The sink is static, so it is shared beyond this test; it is set before Show to catch the
        // line written at the start and cleared again once the film is over.
        Engine.Core.Log.Sink = (_, m) => lines.Add(m);
        var order = new List<string>();
        Ads.Show(() => order.Add("reward"), () => order.Add("closed"));
        Assert.NotNull(Ui.HouseView);
        Assert.True(AudioListener.Pause);
        Assert.False(Ads.IsReady); // one film at a time
        Assert.Equal("Награда через 10 с", Countdown);
        F.Frames(300);
        Assert.Equal("Награда через 5 с", Countdown);
        Assert.Empty(order);
        PlayThrough();
        Assert.Equal(["reward", "closed"], order);
        Assert.True(Ads.IsReady);
        Engine.Core.Log.Sink = null;
        Assert.Contains("[Ads] show: house (fallback)", lines);
    }

    /// <summary>
    /// Closing early still has to call the close callback, so that the caller can carry on, but
    /// never the reward.
    /// </summary>
    [Fact]
    public void AFilmClosedHalfWayPaysNothing()
    {
        var order = new List<string>();
        Ads.Show(() => order.Add("reward"), () => order.Add("closed"));
        F.Frames(300);
        Click(Named("house-close"));
        Assert.Equal(["closed"], order);
        Assert.Null(Ui.HouseView);
        // the pad's B closes it the same way
        order.Clear();
        Ads.Show(() => order.Add("reward"), () => order.Add("closed"));
        Gamepad.Connect(1);
        Gamepad.Button(1, PadButton.East, true);
        InputSystem.NextFrame();
        F.Frames(1);
        Assert.Equal(["closed"], order);
        Assert.Equal(GameScreen.Menu, F.Game.Screen);
    }

    /// <summary>
    /// Index 0 is the mountain of the day, and the unconquered mountains follow in list order, so
    /// conquering the first moves the second up to index 1.
    /// </summary>
    [Fact]
    public void FilmsShowTodaysMountainThenTheUnconqueredOnes()
    {
        var daily = HouseRewarded.FilmFor(S, 0)!;
        Assert.True(daily.Daily);
        Assert.Equal(DailyMountain.IdFor(DailyMountain.Key(S.Clock.LocalNow)), daily.Mountain.id);
        Assert.StartsWith("Гора дня · ", daily.Mountain.name);
        Assert.Same(daily.Mountain, S.TodayMountain());
        Assert.Equal(S.Mountains[0].id, HouseRewarded.FilmFor(S, 1)!.Mountain.id);
        S.Data.Record(S.Mountains[0].id).conquered = true;
        Assert.Equal(S.Mountains[1].id, HouseRewarded.FilmFor(S, 1)!.Mountain.id);
        // With one mountain conquered the round holds the daily film and Count - 1 others, which
        // is Count films, so index Count is the daily one again.
        Assert.True(HouseRewarded.FilmFor(S, S.Mountains.Count)!.Daily); // round again
        Assert.Null(HouseRewarded.FilmFor(null, 0));
    }

    [Fact]
    public void TheDailyBonusCardShowsAndPaysAfterTheFilm()
    {
        F.Game.SetScreen(GameScreen.Map);
        F.Frames(1);
        Assert.True(S.DailyBonusAvailable);
        // Both values are read before the click, because paying the bonus changes the money and
        // uses up the offer.
        int amount = S.DailyBonusAmount, money = S.Data.money;
        var card = Named("daily");
        Assert.Equal(DisplayStyle.Flex, card.Style.Display);
        Click(Named("daily-accept"));
        Assert.NotNull(Ui.HouseView); // no ads question before the game's own film
        Assert.Null(Ui.ConsentView);
        PlayThrough();
        Assert.Equal(money + amount, S.Data.money);
        Assert.False(S.DailyBonusAvailable);
    }

    /// <summary>
    /// Money is set to 0 so that only a film can pay. The first video button heals the rider; after
    /// that exactly one is left, for the bike. The buttons are looked up again since the screen has
    /// changed in between.
    /// </summary>
    [Fact]
    public void HealAndRepairForAFilm()
    {
        S.Data.injury.part = (int)BodyPart.Wrist;
        S.Data.injury.cost = 300;
        S.Data.injury.runsLeft = 3;
        S.Data.damage.part = (int)BikePart.Throttle;
        S.Data.damage.cost = 200;
        S.Data.money = 0;
        F.Game.SetScreen(GameScreen.Map);
        F.Frames(1);
        var videos = All("video").ToList();
        Assert.Equal(2, videos.Count);
        Click(videos[0]);
        PlayThrough();
        Assert.False(S.Injured);
        F.Frames(1);
        Click(Assert.Single(All("video")));
        PlayThrough();
        Assert.False(S.Damaged);
        Assert.Equal(0, S.Data.money);
    }

    [Fact]
    public void TheResultsRewardDoublesAfterTheFilm()
    {
        // The reward parts 40 and 100 make the 140 expected below. Money is read after the summary
        // is shown, so only the doubling is measured.
        var summary = new RunSummary { Finished = true, Progress = 1, PreviousBest = 1, Height = 40, Time = 30, Reward = new RunReward(40, 100, 0) };
        F.Game.ShowSummary(summary, S.Mountains[0]);
        F.Frames(1);
        int money = S.Data.money;
        Click(Named("double"));
        PlayThrough();
        Assert.Equal(money + 140, S.Data.money);
        F.Frames(1);
        Assert.Empty(All("double"));
    }
}

/// <summary>The continue offer after a crash, paid by a house film.</summary>
public class HouseContinueTests
{
    /// <summary>
    /// Brings a ride to the point where the film for the continue offer is open, and hands the
    /// fixture over for the caller to dispose. The order matters: the bike must be riding before it
    /// is tipped over, the offer visible before it is accepted, and accepted before the film is
    /// asked for.
    /// </summary>
    static GameRootFixture CrashedWithOffer()
    {
        var f = new GameRootFixture();
        f.Frames(2);
        var g = f.Game;
        // A mountain with a climb of at least MinClimb is picked, since the offer depends on that
        // length.
        var long_ = g.Session.Mountains.First(m => m.ClimbLength >= ContinueOffer.MinClimb);
        g.AutoRideEnabled = true;
        g.Play(long_);
        for (int i = 0; i < 300 && g.Run.State != RunState.Riding; i++) f.Frames(1);
        f.Frames(30);
        RunEndTests.TipOver(f);
        for (int i = 0; i < 300 && !g.Continue.Visible; i++) f.Frames(1);
        Assert.True(g.Continue.Visible);
        g.Continue.Accept();
        g.Continue.ShowAd();
        Assert.NotNull(GameUITests.UiOf(f).HouseView);
        return f;
    }

    /// <summary>
    /// Once the film ends, the offer is back to None, the same run is riding again and it has
    /// counted one continue.
    /// </summary>
    [Fact]
    public void AFilmPlayedThroughPutsTheBikeBack()
    {
        using var f = CrashedWithOffer();
        var ui = GameUITests.UiOf(f);
        for (int i = 0; i < 720 && ui.HouseView != null; i++) f.Frames(1);
        Assert.Equal(ContinueOffer.Phase.None, f.Game.Continue.State);
        Assert.Equal(RunState.Riding, f.Game.Run.State);
        Assert.Equal(1, f.Game.Run.Continues);
    }

    /// <summary>
    /// Escape also pauses a ride, so the film has to take the key for itself. Closing it half-way
    /// gives up the offer, and the run ends as Crashed.
    /// </summary>
    [Fact]
    public void EscapeHalfWayEndsTheRideAsACrashAndDoesNotPause()
    {
        using var f = CrashedWithOffer();
        f.Frames(300);
        f.Press(Key.Escape);
        Assert.Null(GameUITests.UiOf(f).HouseView);
        Assert.Equal(ContinueOffer.Phase.None, f.Game.Continue.State);
        Assert.NotEqual(GameScreen.Paused, f.Game.Screen);
        Assert.Equal(RunState.Crashed, f.Game.Run.State);
    }
}
