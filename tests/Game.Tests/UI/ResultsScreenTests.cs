/*
 * Checks what the player reads and can press after a ride: record and reward texts, the results
 * card with its buttons and hints, and the two questions that can hold an action back, ad consent
 * and a mountain's hint. The text tests call static builders on hand-made summaries. The screen
 * tests set up the session first, since the screen reads money, injuries and upgrades from it,
 * then show a summary, run a frame and look elements up by name.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

public class ResultsTextTests : MenuScreensFixture
{
    /// <summary>
    /// The gain must pass 0.005: 0.5 to 0.504 is 0.004 and stays silent, 0.506 is 0.006 and counts.
    /// A previous best of 0 gives no tail however large the gain, as there is no record to beat.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.504f, false)]
    [InlineData(0.5f, 0.506f, true)]
    [InlineData(0f, 0.3f, false)]
    public void TheRecordTailNeedsHalfAPercentOverTheBest(float before, float now, bool tail) =>
        Assert.Equal(tail, GameUI.ResultsLine(new RunSummary { PreviousBest = before, Progress = now }).EndsWith("новый рекорд!"));

    /// <summary>
    /// The same rule in metres: a gain of 0.04 is under the limit, 0.06 is over it, and a first
    /// result of 50 m against 0 is no record.
    /// </summary>
    [Theory]
    [InlineData(100f, 100.04f, false)]
    [InlineData(100f, 100.06f, true)]
    [InlineData(0f, 50f, false)]
    public void OnAnUnconquerableMountainTheTailNeedsFiveCentimetres(float before, float now, bool tail) =>
        Assert.Equal(tail, GameUI.UnconquerableLine(new RunSummary { PreviousBestMeters = before, Meters = now }).EndsWith("новый рекорд!"));

    /// <summary>
    /// A reward for distance alone gives no lines, as there is nothing to break down. Any extra,
    /// even just an injury penalty, brings the distance line back as well. The doubled case still
    /// lists $40, with the doubling as a line of its own, and the penalty is written with a true
    /// minus sign, not a hyphen.
    /// </summary>
    public static TheoryData<RunReward, int, bool, string[]> Rewards() => new()
    {
        { new RunReward(40, 0, 0), 0, false, Array.Empty<string>() },
        { new RunReward(40, 100, 25), 0, false, new[] { "За подъём: $40", "Вершина: $100", "Без падений: $25" } },
        { new RunReward(40, 0, 0), 15, true, new[] { "За подъём: $40", "Травма: \u2212$15", "Награда удвоена" } },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void RewardLinesListOnlyBeyondTheDistance(RunReward reward, int penalty, bool doubled, string[] lines) =>
        Assert.Equal(lines, GameUI.RewardLines(new RunSummary { Reward = reward, InjuryPenalty = penalty }, doubled));
}

public class ResultsTests : MenuScreensFixture
{
    MountainDefinition M(int i) => Session.Mountains[i];

    /// <summary>
    /// Elements can be looked up only after the frame, which builds the screen for the new summary.
    /// </summary>
    void Show(RunSummary s, MountainDefinition? m)
    {
        Game.ShowSummary(s, m);
        f.Frames(1);
    }

    /// <summary>
    /// The medal is handed in, not worked out from the time, so a gold case works although 30 s is
    /// slower than the 25 s for gold. Progress equals the previous best, which keeps a distance
    /// record out of the picture.
    /// </summary>
    static RunSummary Finished(int medal, int previous, bool bestTime) => new()
    {
        Finished = true, Progress = 1, PreviousBest = 1, Height = 40, Time = 30, Medal = medal, PreviousMedal = previous,
        NewBestTime = bestTime, GoldTime = 25, SilverTime = 33, Reward = new RunReward(10, 0, 0),
    };

    /// <summary>
    /// A better medal outranks a best time: the first case has both and shows only the medal news.
    /// With the medal unchanged the best time is the news, and with neither the text is null. The
    /// goal line is missing only for gold, which has no higher medal to aim at.
    /// </summary>
    [Theory]
    [InlineData(Medals.Gold, Medals.Silver, true, "Новая медаль!", false)]
    [InlineData(Medals.Silver, Medals.Silver, true, "Лучшее время!", true)]
    [InlineData(Medals.Bronze, Medals.Bronze, false, null, true)]
    public void TheMedalRowAndItsNews(int medal, int previous, bool bestTime, string? news, bool goalLine)
    {
        // the first-upgrade sheet is not due: nothing to buy
        Session.Data.money = 0;
        Show(Finished(medal, previous, bestTime), M(0));
        Assert.Equal("ВЕРШИНА!", ((Label)Q("results-title")!).Text);
        Assert.Equal(Loc.T(Medals.Name(medal)), ((Label)Q("medal-name")!).Text);
        Assert.Equal(news, (Q("medal-news") as Label)?.Text);
        Assert.Equal(goalLine, Q("medal-goal") != null);
    }

    [Fact]
    public void TheResultsLieOnABackingThatHidesTheWorld()
    {
        Session.Data.money = 0;
        Show(Finished(Medals.Gold, 0, true), M(0));
        var body = Q("results-body")!;
        Assert.True(body.Style.BackgroundColor.A >= 0.85f, "the results card has no backing");
    }

    [Fact]
    public void TheNextMountainLeadsRightAfterItWasUnlocked()
    {
        Session.Data.money = 0;
        // A real completed run rather than a made-up summary, because the session has to unlock
        // the second mountain before the results can lead to it.
        var s = Session.CompleteRun(M(0), 1, true, 20, 30, null, 0, false);
        Show(s, M(0));
        var next = (Button)Q("next")!;
        var again = (Button)Q("again")!;
        // The full name is needed because a plain Ui in these tests is the fixture's screen
        // object, not the kit class that holds the colours.
        Assert.Equal(global::Tarnhollow.UI.Ui.Accent, next.Style.BackgroundColor);
        Assert.NotEqual(global::Tarnhollow.UI.Ui.Accent, again.Style.BackgroundColor);
        // the chevron stands behind the text
        Assert.IsType<Icon>(next[next.ChildCount - 1]);
        Click(next);
        Assert.Equal(GameScreen.Loading, Game.Screen);
    }

    [Fact]
    public void ACrashOnTheLastMountainOffersOnlyAgain()
    {
        Session.Data.money = 0;
        // The summary carries no reward, so the reward block must be absent too.
        Show(new RunSummary { Progress = 0.4f, Height = 10, Time = 9 }, M(Session.Mountains.Count - 1));
        Assert.Null(Q("next"));
        Assert.Equal(global::Tarnhollow.UI.Ui.Accent, ((Button)Q("again")!).Style.BackgroundColor);
        Assert.Null(Q("reward"));
    }

    [Fact]
    public void InjuredAndDamagedGetTheWideLayoutWithTheCards()
    {
        Session.Data.money = 0;
        Session.Data.injury.part = (int)BodyPart.Wrist;
        Session.Data.injury.runsLeft = 2;
        Session.Data.damage.part = (int)BikePart.Handlebar;
        Show(new RunSummary { Progress = 0.4f }, M(0));
        // Sizes are compared through the kit's own scaling, so the check doesn't depend on the
        // current UI scale; the last argument is the number of decimals compared.
        Assert.Equal(global::Tarnhollow.UI.Ui.S(1260), Q("results-body")!.Style.MaxWidth.Value, 2);
        Assert.Equal(2, Q("results-cards")!.Descendants().Count(e => e.Name == "status-card"));
        Assert.Equal(global::Tarnhollow.UI.Ui.S(6), Q("results-buttons")!.Style.MarginTop.Value, 2);
    }

    /// <summary>
    /// The sheets come one at a time in place of the summary: the crash hint, then the upgrade
    /// offer, then the results. Entering the screen again with the same summary must not start the
    /// chain over.
    /// </summary>
    [Fact]
    public void CrashHintThenFirstUpgradeThenTheSummary()
    {
        // Enough money makes the upgrade offer due, and the crash reason is supplied by hand
        // because no ride took place.
        Session.Data.money = 1_000_000;
        Ui.crashReasonOf = () => CrashReason.LoopOut;
        Show(new RunSummary { Progress = 0.3f }, M(0));
        Assert.Equal(Tutorial.Hint.LoopOut, Ui.ResultsHint);
        Assert.NotNull(Q("crash-hint"));
        Click("hint-ok");
        Assert.NotNull(Q("first-upgrade"));
        Click("upgrade-later");
        Assert.NotNull(Q("results-title"));
        // the same summary again decides nothing anew
        Game.SetScreen(GameScreen.Results);
        f.Frames(1);
        Assert.NotNull(Q("results-title"));
        var hints = Analytics.Instance!.Events.Lines.Where(l => l.Contains("\"hint\"")).ToList();
        Assert.Contains(hints, l => l.Contains("LoopOut"));
        Assert.Contains(hints, l => l.Contains("FirstUpgrade"));
    }

    /// <summary>
    /// The reward is 30 + 50 = 80. Showing the summary pays nothing, and of the two doubling calls
    /// only the first adds 80, so 100 becomes 180 while the total reads 2 × 80 = 160.
    /// </summary>
    [Fact]
    public void DoublingPaysOnceAndTheNextRideShowsPlain()
    {
        Session.Data.money = 100;
        Session.Data.settings.tutorialShown = new[] { 0, 0, 0, 0, 0, 0, 1 };
        var s = new RunSummary { Finished = true, Progress = 1, Reward = new RunReward(30, 50, 0) };
        Show(s, M(0));
        Ui.PayDoubled(s);
        Ui.PayDoubled(s);
        f.Frames(1);
        Assert.Equal(180, Session.Data.money);
        Assert.Equal("+$160", ((Label)Q("reward-total")!).Text);
        Assert.EndsWith("Награда удвоена", ((Label)Q("reward-lines")!).Text);
        Assert.Equal(global::Tarnhollow.UI.Ui.Good, ((Label)Q("reward-lines")!).Style.Color);

        // Same numbers in a new summary: the doubling belongs to the summary it was paid for and
        // must not carry over to the next ride.
        Show(new RunSummary { Finished = true, Progress = 1, Reward = new RunReward(30, 50, 0) }, M(0));
        Assert.Equal("+$80", ((Label)Q("reward-total")!).Text);
        Assert.DoesNotContain("Награда удвоена", ((Label)Q("reward-lines")!).Text);
    }

    [Fact]
    public void TheUpgradeHintSaysNowWhenTheRideMadeItAffordable()
    {
        int cost = BikeUpgrades.Cost(UpgradeType.Engine, Session.Data.upgrades.Get(UpgradeType.Engine));
        Session.Data.settings.tutorialShown = new[] { 0, 0, 0, 0, 0, 0, 1 };
        // Money is what is left after the ride, so with a reward of 10 the player was 10 short
        // before it. Having exactly the cost already counts as affordable.
        Session.Data.money = cost;
        Show(new RunSummary { Finished = true, Progress = 1, Reward = new RunReward(10, 0, 0) }, M(0));
        Assert.StartsWith("Теперь Хватает на улучшение: Двигатель", ((Label)Q("upgrade-hint-text")!).Text);
    }

    [Fact]
    public void AnOwnMountainPointsBackToTheCampaign()
    {
        Session.Data.money = 0;
        var own = GameSession.NewCustom();
        own.name = "Моя";
        // The results are shown for the mountain the session hands back from saving, not for the
        // draft.
        var stored = Session.SaveCustom(own, null).Stored!;
        Show(new RunSummary { Finished = true, Progress = 1 }, stored);
        Assert.NotNull(Q("own-note"));
        var goal = (Button)Q("goal")!;
        // Only the start is compared, as the rest of the text varies with the campaign.
        Assert.Contains(Texts(goal), t => t.StartsWith("К кампании: "));
        Assert.Equal(global::Tarnhollow.UI.Ui.Accent, goal.Style.BackgroundColor);
    }
}

public class ConsentAndHintTests : MenuScreensFixture
{
    [Fact]
    public void ConsentIsAskedOnceAndTheActionRunsAfterTheAnswer()
    {
        // Here -1 means not answered yet; the yes below turns it into 1.
        Session.Data.settings.personalizedAds = -1;
        int ran = 0;
        Go(GameScreen.Map);
        // the game's own film asks nothing: the question is about the ad networks
        Assert.True(RewardedAds.Instance!.NextIsHouse);
        Ui.AskAdsConsent(() => ran++);
        Assert.Equal(1, ran);
        Assert.Null(Ui.ConsentView);
        Assert.Equal(-1, Session.Data.settings.personalizedAds);
        ran = 0;
        HouseRewarded.Player = null; // no house film: a network's video would be next
        Ui.AskAdsConsent(() => ran++);
        // The action is held, not dropped: it runs once the question is answered.
        Assert.Equal(0, ran);
        // a screen switch leaves the question up, above the new screen
        Go(GameScreen.Menu);
        // The last child of the root is drawn over its siblings, so this is what keeps the
        // question on top.
        Assert.Same(Ui.ConsentView, Panel.Root[Panel.Root.ChildCount - 1]);
        Click("consent-yes");
        Assert.Equal(1, ran);
        Assert.Equal(1, Session.Data.settings.personalizedAds);
        // The answer must reach the disk at once, without waiting for a later save.
        Assert.Contains("\"personalizedAds\": 1", File.ReadAllText(Path.Combine(f.Dir, "save.json")));
        Assert.Null(Ui.ConsentView);
        Ui.AskAdsConsent(() => ran++);
        Assert.Equal(2, ran);
        Assert.Null(Q("ads-consent"));
    }

    [Fact]
    public void TheMountainHintHoldsTheRideOnceAndOkRides()
    {
        var m = Session.Mountains[0];
        // The hint is written into the mountain's own definition, so the finally block clears it
        // even when an assertion fails.
        m.hint = "Тут нужен мотор посильнее";
        try
        {
            Go(GameScreen.Map);
            Game.Play(m);
            f.Frames(1);
            Assert.Equal(GameScreen.Map, Game.Screen);
            Assert.NotNull(Ui.MountainHintView);
            Assert.False(Q("map-list")!.IsVisibleInHierarchy);
            // a save rebuilds the map beneath, still covered
            Session.Save();
            f.Frames(1);
            Assert.False(Q("map-list")!.IsVisibleInHierarchy);
            Click("hint-ok");
            Assert.Equal(GameScreen.Loading, Game.Screen);
            Assert.Null(Ui.MountainHintView);
            // False means nothing holds the ride back; the hint is now recorded as seen under the
            // mountain's id.
            Assert.False(Ui.MountainHintGate(m));
            Assert.Contains("mountain:" + m.id, Session.Data.hintsSeen);
        }
        finally { m.hint = ""; }
    }

    /// <summary>
    /// Each case supplies one reason to stay silent, although the mountain has a hint text: it is
    /// the player's own, it is already conquered, or no upgrade is left to buy.
    /// </summary>
    public static TheoryData<string> NoHintCases() => new() { "own", "conquered", "maxed" };

    [Theory]
    [MemberData(nameof(NoHintCases))]
    public void NoMountainHintForOwnConqueredOrAllMaxed(string why)
    {
        var m = why == "own" ? new MountainDefinition { id = "u0000abcd", name = "Своя" } : Session.Mountains[1];
        m.hint = "Подсказка";
        try
        {
            if (why == "conquered") Session.Data.Record(m.id).conquered = true;
            if (why == "maxed")
                foreach (var t in Enum.GetValues<UpgradeType>()) Session.Data.upgrades.Set(t, BikeUpgrades.MaxLevel(t));
            Go(GameScreen.Map);
            // The gate is asked directly, without starting a ride; it must let the ride through
            // and also leave no view behind.
            Assert.False(Ui.MountainHintGate(m));
            Assert.Null(Ui.MountainHintView);
        }
        finally { m.hint = ""; }
    }
}
