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

public class HudTests : ScreensFixture
{
    void Ride(RunState state, float speed = 0, int gear = 1, float progress = 0, bool locked = false)
    {
        host.Ride = new RideReadout(true, state, speed, gear, progress, 0, locked);
        Frame();
    }

    [Theory]
    [InlineData(10f, 2, 0.125f, "36 км/ч", "2", "12%")]
    [InlineData(0.1f, 0, 0.375f, "0 км/ч", "N", "38%")]
    [InlineData(-5f, 1, 0.99f, "18 км/ч", "1", "99%")]
    public void ShowsSpeedGearAndProgress(float speed, int gear, float progress, string kmh, string gearText, string percent)
    {
        Go(GameScreen.Riding);
        Ride(RunState.Riding, speed, gear, progress);
        Assert.Equal(kmh, Find<Label>("speed").Text);
        Assert.Equal(gearText, Find<Label>("gear").Text);
        Assert.Equal(percent, Find<Label>("progress-label").Text);
    }

    [Fact]
    public void TheGearHintShowsBeforeTheStartAndThePedalOnlyWhileRiding()
    {
        Go(GameScreen.Riding);
        Ride(RunState.Ready, gear: 0);
        Assert.True(Find<Label>("gear-hint").IsDisplayed);
        Assert.False(screens.Pedal!.IsDisplayed);
        Ride(RunState.Riding);
        Assert.False(Find<Label>("gear-hint").IsDisplayed);
        Assert.True(screens.Pedal!.IsDisplayed);
        Ride(RunState.Crashed);
        Assert.False(screens.Pedal!.IsDisplayed);
        Assert.False(Find<VisualElement>("gear-dash").IsDisplayed);
    }

    [Fact]
    public void ALockedGearboxHidesTheLever()
    {
        Go(GameScreen.Riding);
        Ride(RunState.Ready, gear: 2, locked: true);
        Assert.False(screens.Lever!.IsDisplayed);
        Assert.False(Find<Label>("gear-hint").IsDisplayed);
    }

    [Fact]
    public void ThePedalIsCopiedIntoTheInputWithItsRectangleKeptOutOfSteering()
    {
        Go(GameScreen.Riding);
        Ride(RunState.Riding);
        var pedal = screens.Pedal!;
        var at = Centre(pedal);
        panel.PointerDown(3, at);
        Frame();
        Assert.Equal(1f, input.TouchRearBrake);
        var b = pedal.WorldBound;
        var r = input.steerExclude;
        Assert.Equal(b.X / 1280f, r.x, 4);
        Assert.Equal(1f - (b.Y + b.Height) / 720f, r.y, 4);
        Assert.Equal(b.Width / 1280f, r.width, 4);
        Assert.Equal(b.Height / 720f, r.height, 4);
        // the pedal's own centre, seen as the ride sees touches, falls inside the excluded box
        Assert.True(r.Contains(new Vector2(at.X / 1280f, 1f - at.Y / 720f)));

        panel.PointerUp(3, at);
        Frame();
        Assert.Equal(0f, input.TouchRearBrake);
        // the brake the bike really gets (the S key, say) swings the pedal without holding it
        host.Ride = host.Ride with { RearBrake = 1f };
        Frame();
        Assert.Equal(1f, pedal.Applied);
        Assert.Equal(0f, input.TouchRearBrake);
    }

    [Fact]
    public void LeavingTheRideLetsGoOfThePedal()
    {
        Go(GameScreen.Riding);
        Ride(RunState.Riding);
        panel.PointerDown(3, Centre(screens.Pedal!));
        Frame();
        Assert.Equal(1f, input.TouchRearBrake);
        Click(Find<Button>("pause"));
        Assert.Equal(GameScreen.Paused, host.Screen);
        Assert.Equal(0f, input.TouchRearBrake);
        Assert.Equal(ScreenRect.Empty, input.steerExclude);
    }

    [Fact]
    public void TheLeverShiftsByDragsAndKeys()
    {
        Go(GameScreen.Riding);
        Ride(RunState.Ready, gear: 0);
        var lever = screens.Lever!;
        var b = lever.WorldBound;
        var start = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        void Drag(float up)
        {
            panel.PointerDown(0, start);
            panel.PointerMove(0, start - new Vector2(0, up));
            panel.PointerUp(0, start - new Vector2(0, up));
        }
        Drag(22);
        Drag(-22);
        // a long drag up shifts once, however far it goes, and a tap shifts nothing
        Drag(30);
        Click(start);
        Keyboard.KeyDown(Key.Q);
        Keyboard.NextFrame();
        Frame();
        Keyboard.KeyUp(Key.Q);
        Keyboard.KeyDown(Key.E);
        Keyboard.NextFrame();
        Frame();
        Assert.Equal(new[] { "Shift 1", "Shift -1", "Shift 1", "Shift -1", "Shift 1" }, host.Calls);
    }

    [Fact]
    public void TouchesOnButtonsBelongToTheInterfaceAndTheRestToTheRide()
    {
        Go(GameScreen.Riding);
        Ride(RunState.Riding);
        // the ride asks in window pixels with y from the bottom
        Vector2 Pixels(Vector2 p) => new(p.X, 720 - p.Y);
        Assert.True(screens.IsOverUi(Pixels(Centre(Find<Button>("pause"))), 1280, 720));
        Assert.True(screens.IsOverUi(Pixels(Centre(screens.Pedal!)), 1280, 720));
        Assert.False(screens.IsOverUi(Pixels(new Vector2(1100, 500)), 1280, 720));
        Assert.False(screens.IsOverUi(Pixels(new Vector2(640, 400)), 1280, 720));
        // a window twice the panel's size asks in its own pixels
        Assert.True(screens.IsOverUi(Pixels(Centre(Find<Button>("pause"))) * 2, 2560, 1440));
        Go(GameScreen.Paused);
        Assert.True(screens.IsOverUi(Pixels(new Vector2(1100, 500)), 1280, 720));
    }
}

public class PauseTests : ScreensFixture
{
    [Fact]
    public void PauseAndContinueSwitchScreensAndRebuildTheHud()
    {
        host.Ride = new RideReadout(true, RunState.Riding, 0, 1, 0, 0, false);
        Go(GameScreen.Riding);
        var hud = screens.Current;
        Click(Find<Button>("pause"));
        Assert.Equal(GameScreen.Paused, screens.Shown);
        Assert.Contains("Пауза", Texts());
        Click(Find<Button>("resume"));
        Assert.Equal(new[] { "Pause", "Resume" }, host.Calls);
        Assert.Equal(GameScreen.Riding, screens.Shown);
        Assert.NotSame(hud, screens.Current);
        Assert.NotNull(panel.Root.Q<Button>("pause"));
    }

    [Theory]
    [InlineData("restart", "Restart")]
    [InlineData("quit", "QuitRide Menu")]
    public void ThePauseCardRestartsOrLeaves(string button, string call)
    {
        Go(GameScreen.Paused);
        Click(Find<Button>(button));
        Assert.Equal(new[] { call }, host.Calls);
    }
}

public class LoadingTests : ScreensFixture
{
    [Fact]
    public void TheBarChasesTheBuildAndTheDotsCycle()
    {
        Go(GameScreen.Loading);
        host.LoadingProgress = 0.9f;
        Frame(0.2f);
        Assert.Equal(0.32f, screens.LoadingShown, 3);
        Frame(1f);
        Assert.Equal(0.9f, screens.LoadingShown, 3);
        var dots = new List<string>();
        for (int i = 0; i < 3; i++) { Frame(1f / 3f); dots.Add(Texts().Single(t => t.StartsWith("Загрузка"))); }
        Assert.Equal(3, dots.Distinct().Count());
    }

    [Theory]
    [InlineData("Hill m01 · north face", "Hill m01")]
    [InlineData("Hill m01", "Hill m01")]
    [InlineData(null, "Тестовый склон")]
    public void TheTitleIsTheMountainBeforeItsSeparator(string? name, string title)
    {
        host.LoadingMountain = name == null ? null : new MountainDefinition { id = "m09", name = name };
        Go(GameScreen.Loading);
        Assert.Equal(title, Find<Label>("loading-title").Text);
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
    [InlineData(GameScreen.Loading)]
    [InlineData(GameScreen.Riding)]
    [InlineData(GameScreen.Paused)]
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
