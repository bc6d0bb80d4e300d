/*
 * Opens the menu, map, custom, results and other screens of a head-less game and checks what the
 * player would read and tap. MenuScreensFixture boots the game, switches to Russian and clears the
 * static record and online data; the test classes derive from it. A typical test edits
 * Session.Data, opens a screen with Go, then finds elements by name, reads their text or taps them
 * with Click. Data that arrives while a screen is open is fed in through Parse and appears after
 * Ui.Tick.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Level;
using Tarnhollow.Net;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The menu screens over the real root, booted head-less, in Russian.</summary>
public abstract class MenuScreensFixture : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test case, so each case boots its own game and
    /// starts from its own session.
    /// </summary>
    protected readonly GameRootFixture f = new();
    protected GameBootstrap Game => f.Game;
    protected GameSession Session => f.Game.Session;
    protected GameUI Ui => GameUITests.UiOf(f);
    protected Panel Panel => UiLayer.Of(f.Scene).Panel;

    protected MenuScreensFixture()
    {
        f.Frames(2);
        // The expected strings are Russian, so whatever language is current after the boot frames
        // is replaced here.
        Loc.SetLanguage("ru");
        // Records and online counts are static and outlive the game instance. They are cleared
        // here and again in Dispose, or ranks parsed by one test would show up in the next.
        Records.ResetState();
        OnlineStats.ResetState();
    }

    public virtual void Dispose()
    {
        Records.ResetState();
        OnlineStats.ResetState();
        f.Dispose();
    }

    protected void Go(GameScreen screen)
    {
        Game.SetScreen(screen);
        // The frame lets the new screen be built and laid out; Click needs the final positions.
        f.Frames(1);
    }

    /// <summary>
    /// There is no display filter here, unlike in All, so the element returned may be hidden. Null
    /// means there is no such element.
    /// </summary>
    protected VisualElement? Q(string name) => Panel.Root.Q(name);
    /// <summary>
    /// The query is lazy: each enumeration walks the tree again and sees its current state. Call
    /// ToList to keep a snapshot.
    /// </summary>
    protected IEnumerable<VisualElement> All(string name) => Panel.Root.Descendants().Where(e => e.Name == name && e.IsDisplayed);

    /// <summary>
    /// Hidden and empty texts are left out, so an assertion on this list speaks of what is on
    /// screen.
    /// </summary>
    protected IEnumerable<string> Texts(VisualElement? under = null) =>
        (under ?? Panel.Root).Descendants().OfType<TextElement>().Where(t => t.IsDisplayed).Select(t => t.Text).Where(t => t.Length > 0);

    protected void Click(VisualElement e)
    {
        // The tap goes through the panel's pointer handling at the element's centre, not straight
        // to a handler. The element must therefore be laid out, and another element lying over its
        // centre would get the tap instead.
        var b = e.WorldBound;
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        Panel.PointerDown(0, at);
        Panel.PointerUp(0, at);
        f.Frames(1);
    }

    protected void Click(string name) => Click(Q(name) ?? throw new Xunit.Sdk.XunitException("no " + name));
}

public class MenuTextTests : MenuScreensFixture
{
    /// <summary>
    /// 59.5 rounds to 60 and carries into the minute, while 90.5 rounds down to the even 90. From
    /// an hour on the seconds are dropped, so 3725 s reads as 1 h 02 min. NaN counts as zero.
    /// </summary>
    [Theory]
    [InlineData(59.5f, "1 мин 00 с")]
    [InlineData(90.5f, "1 мин 30 с")]
    [InlineData(3725f, "1 ч 02 мин")]
    [InlineData(float.NaN, "0 мин 00 с")]
    public void RideTimeRoundsHalfToEven(float seconds, string text) => Assert.Equal(text, GameUI.RideTime(seconds));

    /// <summary>
    /// The count includes the upgrade that is named, so 4 reads as "and 3 more". The remainders 1,
    /// 3 and 5 cover the three Russian plural forms.
    /// </summary>
    [Theory]
    [InlineData(1, "Хватает на улучшение: Двигатель")]
    [InlineData(2, "Хватает на улучшение: Двигатель и ещё 1 улучшение")]
    [InlineData(4, "Хватает на улучшение: Двигатель и ещё 3 улучшения")]
    [InlineData(6, "Хватает на улучшение: Двигатель и ещё 5 улучшений")]
    public void AffordableTextCountsTheOthers(int count, string text)
    {
        // Confirms the translated name first, so a failure below points at the sentence and not at
        // the upgrade's name.
        Assert.Equal("Двигатель", Loc.T(BikeUpgrades.DisplayName(UpgradeType.Engine)));
        Assert.Equal(text, GameUI.AffordableText(UpgradeType.Engine, count));
    }

    [Fact]
    public void WithFreeUpgradesNothingCountsAsAffordable()
    {
        Session.Data.money = 1_000_000;
        Assert.Equal(UpgradeType.Engine, GameUI.AffordableUpgrades(Session, out int n));
        Assert.Equal(6, n);
        // The money stays the same, so the switch alone turns six affordable upgrades into none.
        Session.Data.settings.freeUpgrades = true;
        Assert.Null(GameUI.AffordableUpgrades(Session, out n));
        Assert.Equal(0, n);
        Assert.Equal("", GameUI.AffordableNames(Session));
        Go(GameScreen.Menu);
        Assert.Null(Q("upgrade-badge"));
    }

    /// <summary>
    /// Each mountain has one entry: its chapter when that differs from the mountain before,
    /// otherwise null. In the last row "А" returns after "Б" and gets a heading again. A name
    /// without a dash is its own chapter.
    /// </summary>
    public static TheoryData<string[], string?[]> Chapters() => new()
    {
        { new[] { "Холмы — Подъём", "Холмы — Ухабы", "Лес — Стенка" }, new[] { "Холмы", null, "Лес" } },
        { new[] { "Марафон", "Марафон — Два" }, new[] { "Марафон", null } },
        { new[] { "А — 1", "Б — 1", "А — 2" }, new[] { "А", "Б", "А" } },
    };

    [Theory]
    [MemberData(nameof(Chapters))]
    public void ChaptersComeFromTheNameBeforeTheDash(string[] names, string?[] heads) =>
        Assert.Equal(heads, GameUI.ChapterHeads(names.Select(n => new MountainDefinition { id = "m", name = n }).ToList()));
}

public class MenuTests : MenuScreensFixture
{
    [Fact]
    public void ResetNeedsTwoTapsOnTheSameButton()
    {
        Session.Data.money = 500;
        Go(GameScreen.Menu);
        var reset = (Button)Q("reset")!;
        Click(reset);
        Assert.Equal("Точно? Прогресс и прокачка обнулятся", reset.Text);
        Assert.Equal(global::Tarnhollow.UI.Ui.Bad, reset.Style.Color);
        Assert.Equal(500, Session.Data.money);
        // a tap elsewhere leaves it armed
        Click(Q("status")!);
        Assert.Same(reset, Q("reset"));
        Click(reset);
        Assert.Equal(0, Session.Data.money);
        // The button is looked up again, so the check holds even if the reset rebuilt the menu and
        // the old reference is stale.
        Assert.Equal("Начать заново", ((Button)Q("reset")!).Text);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void TheOnlineBadgeShowsOnlyWithOthersOnline(int online, bool shown)
    {
        Go(GameScreen.Menu);
        // Feeds a server reply in as text, so no network is needed. The total includes this
        // player, which is why 1 shows nothing.
        OnlineStats.Parse($"online {online}\nm01 {online}");
        Ui.Tick();
        Assert.Equal(shown, Ui.OnlineBadge!.IsDisplayed);
        if (shown) Assert.Equal("Онлайн · 2", Ui.OnlineLabel!.Text);
    }

    [Fact]
    public void TheGarageRowBreathesWhenAnUpgradeIsAffordable()
    {
        Session.Data.money = 1_000_000;
        Go(GameScreen.Menu);
        Assert.Equal("Доступно улучшение", ((Label)Q("upgrade-badge")!).Text);
        Assert.Equal(0.55f, GameUI.BadgeOpacity(0), 4);
        // The opacity starts at 0.55 and reaches full strength at π / 4.8, about 0.65 s.
        Assert.Equal(1f, GameUI.BadgeOpacity(MathF.PI / 4.8f), 4);
        Click("play");
        Assert.Equal(GameScreen.Map, Game.Screen);
    }
}

public class MapTests : MenuScreensFixture
{
    List<VisualElement> Cards() => All("mountain-card").ToList();
    /// <summary>
    /// Cards carry their mountain in UserData. Single fails the test both when the card is missing
    /// and when there are two.
    /// </summary>
    VisualElement CardOf(MountainDefinition m) => Cards().Single(c => c.UserData == m);

    [Fact]
    public void ChaptersLocksMedalsAndTheTrainingGround()
    {
        var r = Session.Data.Record("m01");
        // Only the first mountain is conquered, which leaves the third still locked and unridden:
        // its card is dimmed to 0.45 and has no edit button.
        r.conquered = true; r.medal = Medals.Gold; r.bestTime = 21.4f; r.bestProgress = 1; r.attempts = 3;
        Go(GameScreen.Map);
        var heads = All("chapter").Select(h => ((Label)h).Text).ToList();
        Assert.Equal(new[] { "ХОЛМЫ", "ХВОЙНЫЙ ЛЕС", "ПЕСЧАНЫЙ КАРЬЕР", "ДЮНЫ", "АЛЬПЫ", "ПОЛИГОН" }, heads);
        var first = CardOf(Session.Mountains[0]);
        // The decimal separator may follow the machine's culture, so commas become points before
        // comparing. The space before the unit is a no-break space and must match exactly.
        Assert.Contains("Золото · 21.4\u00a0с", Texts(first).Select(t => t.Replace(',', '.')));
        Assert.Contains("ПОКОРЕНА", Texts(first));
        // the edit button only once the mountain was ridden
        Assert.NotNull(first.Q("edit"));
        var third = CardOf(Session.Mountains[2]);
        Assert.Equal(0.45f, third.Style.Opacity);
        Assert.Contains("ЗАКРЫТА", Texts(third));
        Assert.Null(third.Q("edit"));
        // no practice slope outside a development build
        Assert.Null(Q("training-card"));
    }

    [Fact]
    public void ALockedCardIgnoresTapsAndAnOpenOneRides()
    {
        Go(GameScreen.Map);
        // With nothing conquered the second mountain is locked. The map stays open after this tap,
        // so the next one can use the same screen.
        Click(CardOf(Session.Mountains[1]));
        Assert.Equal(GameScreen.Map, Game.Screen);
        Click(CardOf(Session.Mountains[0]));
        Assert.Equal(GameScreen.Loading, Game.Screen);
    }

    [Fact]
    public void WithFreeUpgradesEveryCampaignCardIsOpen()
    {
        Session.Data.settings.freeUpgrades = true;
        Go(GameScreen.Map);
        Assert.All(Session.Mountains, m => Assert.Equal(1f, CardOf(m).Style.Opacity));
    }

    [Fact]
    public void TheEditButtonOpensTheEditorAndDoesNotRide()
    {
        // One attempt is enough to make the edit button appear.
        Session.Data.Record("m01").attempts = 1;
        MountainDefinition? edited = null;
        Ui.editMountain = m => edited = m;
        Go(GameScreen.Map);
        Click(CardOf(Session.Mountains[0]).Q("edit")!);
        Assert.Same(Session.Mountains[0], edited);
        // The button lies inside a card that itself starts a ride when tapped, so a tap that also
        // reached the card would show the loading screen here.
        Assert.Equal(GameScreen.Map, Game.Screen);
    }

    [Fact]
    public void AnAllDownhillMountainIsSteepestAtZero()
    {
        var m = new MountainDefinition { id = "t99", name = "Спуск" };
        m.sections.Add(new MountainSection { length = 50, angle = -12 });
        m.sections.Add(new MountainSection { length = 30, angle = -3 });
        // The card is built directly, since this mountain is not in the session. Its lengths add
        // up to 50 + 30 = 80 m, and with both angles negative the steepest climb is shown as 0
        // instead of −3.
        var card = Ui.MountainCard(m);
        Assert.Equal("80 м · до 0°", card.Q<Label>("card-details")!.Text);
    }
}

public class RecordLabelTests : MenuScreensFixture
{
    (Label World, Label Own) LabelsOf(MountainDefinition m) =>
        (All("unconquerable-card").Single(c => c.UserData == m).Q<Label>("record-world")!,
         All("unconquerable-card").Single(c => c.UserData == m).Q<Label>("record-own")!);

    [Fact]
    public void OfflineWithoutARideNeitherLabelShows()
    {
        Go(GameScreen.Map);
        var (world, own) = LabelsOf(Session.Unconquerable[0]);
        Assert.False(world.IsDisplayed);
        Assert.False(own.IsDisplayed);
    }

    [Fact]
    public void NetworkedWithoutRecordsInvitesToBeFirst()
    {
        Environment.SetEnvironmentVariable(Ghosts.UrlVariable, "ws://127.0.0.1:9/");
        // These settings are static and the environment variable belongs to the process. The old
        // values are kept so that the finally block can restore them even when an assertion fails;
        // otherwise later tests would run in networked mode.
        bool enabled = Ghosts.Enabled;
        string url = Ghosts.ServerUrl;
        Ghosts.Enabled = true;
        Ghosts.ApplyEnvironment();
        try
        {
            Go(GameScreen.Map);
            Ui.Tick();
            var (world, _) = LabelsOf(Session.Unconquerable[0]);
            Assert.True(world.IsDisplayed);
            Assert.Equal("Рекордов пока нет — стань первым", world.Text);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Ghosts.UrlVariable, null);
            Ghosts.Enabled = enabled;
            Ghosts.ServerUrl = url;
        }
    }

    [Fact]
    public void AfterARideTheOwnRecordShowsAndTheRankOnceSent()
    {
        var m = Session.Unconquerable[0];
        Session.Data.Record(m.id).bestProgress = 0.25f;
        Go(GameScreen.Map);
        var (world, own) = LabelsOf(m);
        // Progress is a share of the climb, so the record in metres is 0.25 times the climb
        // length.
        float best = 0.25f * m.ClimbLength;
        Assert.Equal(Loc.F("Твой рекорд: {0:0.0} м", best), own.Text);
        // Distances arrive in tenths of a metre: 4321 is shown as 432.1. The second line gives
        // place 7 of 40, which is added to the player's own record only now.
        Records.Parse($"top {m.id} 1 4321 0 Ace\nrank {m.id} 7 40");
        Ui.Tick();
        Assert.Equal(Loc.F("Рекорд мира: {0:0.0} м · {1}", 432.1f, "Ace"), world.Text);
        Assert.Equal(Loc.F("Твой рекорд: {0:0.0} м", best) + " · место 7 из 40", own.Text);
    }
}

public class CustomScreenTests : MenuScreensFixture
{
    [Fact]
    public void TheCodeCardIsBuiltOnceThenToggledKeepingItsText()
    {
        Go(GameScreen.Custom);
        // The first tap creates the card, the second hides it and the third shows it again.
        // Because the element is the same one, the typed text survives.
        Click("enter-code");
        var card = Q("code-card")!;
        var field = card.Q<TextField>("code-field")!;
        field.Value = "ABC-123";
        Click("enter-code");
        Assert.False(card.IsDisplayed);
        Click("enter-code");
        Assert.True(card.IsDisplayed);
        Assert.Same(card, Q("code-card"));
        Assert.Equal("ABC-123", field.Value);
    }

    [Theory]
    [InlineData(59, true)]
    [InlineData(60, false)]
    public void CreateIsDisabledOnceTheStoreIsFull(int stored, bool enabled)
    {
        // The store holds 60 mountains: with 59 there is room for one more, with 60 the button is
        // disabled.
        for (int i = 0; i < stored; i++)
        {
            var m = GameSession.NewCustom();
            m.name = "Гора " + i;
            // the id comes from the shape, not the name: two random seeds that met would be one mountain
            m.seed = i + 1;
            // Null and an empty string both count as success; any other text fails the test with
            // the reason visible.
            Assert.Equal("", Session.SaveCustom(m, null).Error ?? "");
        }
        Go(GameScreen.Custom);
        var create = (Button)Q("create")!;
        Assert.Equal(enabled, create.EnabledSelf);
        Assert.Equal(stored, All("mountain-card").Count());
    }
}

public class ScreenTextTests : MenuScreensFixture
{
    /// <summary>A text left in Russian in English is a key the tables do not have; a Turkish machine must not dot an English capital I.</summary>
    [Theory]
    [InlineData(GameScreen.Menu)]
    [InlineData(GameScreen.Map)]
    [InlineData(GameScreen.Custom)]
    [InlineData(GameScreen.Results)]
    [InlineData(GameScreen.Profile)]
    [InlineData(GameScreen.Finale)]
    public void EveryTextIsTranslated(GameScreen screen)
    {
        // The culture belongs to the running thread, which other tests may use, so it is restored
        // in the finally block.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            Loc.SetLanguage("en");
            // Fills the save with a medal, an unfinished mountain, a crash and an injury, so that
            // texts which an empty save would leave out are checked as well.
            var r = Session.Data.Record("m01");
            r.conquered = true; r.medal = Medals.Bronze; r.attempts = 2; r.bestTime = 50; r.bestProgress = 1;
            Session.Data.Record("m02").attempts = 1;
            Session.Data.Record("m02").bestProgress = 0.4f;
            RiderStats.Bump(ref Session.Data.stats.crashReasons, (int)CrashReason.OverTheBars);
            RiderStats.Bump(ref Session.Data.stats.injuries, (int)BodyPart.Wrist);
            Session.Data.settings.tutorialShown = new[] { 0, 0, 0, 0, 0, 0, 1 };
            if (screen == GameScreen.Results)
                Game.ShowSummary(new RunSummary { Finished = true, Progress = 1, PreviousBest = 0.5f, Time = 40, Reward = new RunReward(10, 20, 5), Medal = 1, GoldTime = 30, SilverTime = 35 }, Session.Mountains[0]);
            else Game.SetScreen(screen);
            f.Frames(2);
            // The letters ё and Ё lie outside the range from А to я in Unicode and need their own
            // test.
            var russian = Texts().Where(t => t.Any(c => c is >= 'А' and <= 'я' or 'ё' or 'Ё')).ToList();
            Assert.Empty(russian);
            // Upper-casing "i" by Turkish rules gives a dotted capital, so its presence means a
            // text was upper-cased with the machine's culture.
            Assert.DoesNotContain(Texts(), t => t.Contains('İ'));
            // Without this a blank screen would pass both checks above.
            Assert.NotEmpty(Texts());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
