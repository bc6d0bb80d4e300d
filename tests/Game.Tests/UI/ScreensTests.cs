using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

public class MenuTests : ScreensFixture
{
    List<Button> Cards() => All("mountain-card").Cast<Button>().ToList();

    [Fact]
    public void ListsTheCampaignWithTheLockedOnesLocked()
    {
        Go(GameScreen.Menu);
        var cards = Cards();
        Assert.Equal(session.Mountains, cards.Select(c => (MountainDefinition)c.UserData!));
        Assert.Equal(new[] { true, false, false }, cards.Select(c => c.EnabledSelf));
        Assert.Contains("Hill m02", Texts());
        Assert.Equal(2, cards.Count(c => c.Q<Label>("card-note")?.Text == "Закрыта"));
    }

    [Fact]
    public void AClickOnAnOpenCardPlaysItAndOnALockedOneNothing()
    {
        Go(GameScreen.Menu);
        Click(Cards()[2]);
        Assert.Empty(host.Played);
        Click(Cards()[0]);
        Assert.Equal(new[] { session.Mountains[0] }, host.Played);
    }

    [Fact]
    public void PlayAndEnterStartTheNextMountainToConquer()
    {
        session.Data.Record("m01").conquered = true;
        Go(GameScreen.Menu);
        Assert.Equal("Hill m02", Find<Label>("selected-name").Text);
        Click(Find<Button>("play"));
        Keyboard.KeyDown(Key.Return);
        Keyboard.NextFrame();
        Frame();
        Assert.Equal(new[] { session.Mountains[1], session.Mountains[1] }, host.Played);
    }

    [Fact]
    public void WithTheWholeCampaignConqueredEnterStartsTheFirst()
    {
        foreach (var m in session.Mountains) session.Data.Record(m.id).conquered = true;
        Go(GameScreen.Menu);
        Keyboard.KeyDown(Key.KeypadEnter);
        Keyboard.NextFrame();
        Frame();
        Assert.Equal(new[] { session.Mountains[0] }, host.Played);
    }

    [Fact]
    public void EnterOnAnotherScreenStartsNothing()
    {
        host.Ride = new RideReadout(true, RunState.Riding, 0, 1, 0, 0, false);
        Go(GameScreen.Riding);
        Keyboard.KeyDown(Key.Return);
        Keyboard.NextFrame();
        Frame();
        Assert.Empty(host.Played);
    }
}

public class LongCampaignTests() : ScreensFixture(20)
{
    [Fact]
    public void TheListOpensWithTheNextMountainInView()
    {
        foreach (var m in session.Mountains.Take(14)) session.Data.Record(m.id).conquered = true;
        Go(GameScreen.Menu);
        Frame();
        var scroll = Find<ScrollView>("campaign-scroll");
        var card = All("mountain-card").Single(c => c.UserData == session.Mountains[14]);
        Assert.True(scroll.ScrollOffset.Y > 0);
        Assert.True(scroll.Viewport.WorldBound.Contains(Centre(card)));
    }
}

public class ResultsTests : ScreensFixture
{
    static RunSummary Summit() => new()
    {
        Finished = true, FirstConquest = true, Progress = 1f, PreviousBest = 0.4f, Height = 84, Time = 47.3f,
        Reward = new RunReward(60, 100, 25), Medal = Medals.Silver, PreviousMedal = Medals.None, GoldTime = 40f, SilverTime = 48f,
    };

    [Fact]
    public void ASummitShowsProgressTimeMedalAndReward()
    {
        host.LastSummary = Summit();
        Go(GameScreen.Results);
        Assert.Equal("ВЕРШИНА ПОКОРЕНА!", Find<Label>("results-title").Text);
        Assert.Equal(Loc.F("Подъём {0:0}% · высота {1:0} м · {2:0.0} с{3}", 100f, 84f, 47.3f, Loc.T("  · новый рекорд!")), Find<Label>("results-line").Text);
        Assert.Equal("Серебро", Find<Label>("medal-name").Text);
        Assert.Contains("Новая медаль!", Texts());
        Assert.Equal("+$185", Find<Label>("reward-total").Text);
    }

    [Fact]
    public void ACrashShowsWhyAndNoMedal()
    {
        host.LastSummary = new RunSummary { Progress = 0.42f, PreviousBest = 0.42f, Height = 30, Time = 12f, Medal = Medals.Gold };
        host.CrashText = "Перелетел через руль";
        Go(GameScreen.Results);
        Assert.Equal("Перелетел через руль", Find<Label>("results-title").Text);
        Assert.DoesNotContain("новый рекорд", Find<Label>("results-line").Text);
        Assert.Empty(All("medal-name"));
        Assert.Empty(All("reward-total"));
    }

    [Fact]
    public void WithoutASummaryOnlyTheButtonsShow()
    {
        Go(GameScreen.Results);
        Assert.Equal("", Find<Label>("results-title").Text);
        Assert.Empty(All("results-line"));
    }

    [Theory]
    [InlineData("again", "Restart")]
    [InlineData("menu", "QuitRide Menu")]
    public void RideAgainOrBackToTheMenu(string button, string call)
    {
        host.LastSummary = Summit();
        Go(GameScreen.Results);
        Click(Find<Button>(button));
        Assert.Equal(new[] { call }, host.Calls);
    }
}

public class ScreenTextTests : ScreensFixture
{
    /// <summary>A text left in Russian in English is a key the tables do not have.</summary>
    [Theory]
    [InlineData(GameScreen.Menu)]
    [InlineData(GameScreen.Results)]
    public void EveryTextIsTranslated(GameScreen screen)
    {
        Loc.SetLanguage("en");
        var r = session.Data.Record("m01");
        r.conquered = true; r.medal = Medals.Bronze; r.attempts = 2; r.bestTime = 50;
        session.Data.Record("m02").attempts = 1;
        host.Ride = new RideReadout(true, RunState.Ready, 3, 0, 0.2f, 1, false);
        host.LastSummary = new RunSummary { Finished = true, Progress = 1, PreviousBest = 0.5f, Time = 40, Reward = new RunReward(10, 20, 5), Medal = 1, GoldTime = 30, SilverTime = 35 };
        host.CurrentName = "Hill m01";
        Go(screen);
        Frame();
        var russian = Texts().Where(t => t.Any(c => c is >= 'А' and <= 'я' or 'ё' or 'Ё')).ToList();
        Assert.Empty(russian);
        Assert.NotEmpty(Texts());
    }

    /// <summary>On a Turkish machine an English heading must not come out with a dotted capital I.</summary>
    [Fact]
    public void HeadingsAreUpperCasedTheSameOnEveryMachine()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            Loc.SetLanguage("en");
            Go(GameScreen.Menu);
            Assert.Contains("HILLS", Texts());
            Assert.DoesNotContain(Texts(), t => t.Contains('İ'));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
