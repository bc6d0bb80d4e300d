/*
 * Drives the garage screen as a player would and reads the result back from the element tree, the
 * save and the 3D studio's view. Most tests build the nested Garage fixture on a new save, which a
 * lambda may edit first, then move about with GarageGo, ShowGarageView or clicks on elements found
 * by name. Frames are run between a change and the lookups that depend on the rebuilt layout. The
 * pure rules, such as chip colours, price ink, label breaking and row width, are checked by
 * calling GameUI's static methods without a root.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The garage over the real root, in Russian, with a studio made without a graphics device.</summary>
public class GarageTests
{
    /// <summary>
    /// Opens the garage once the base has built the root from the edited save. MakeStudio is set
    /// before SetScreen so that the screen finds a studio maker when it opens, and two frames pass
    /// before a test looks anything up.
    /// </summary>
    sealed class Garage : ScreenRoot
    {
        public Garage(Action<SaveData>? save = null) : base(save)
        {
            Ui.MakeStudio = BikePreview.Make;
            F.Game.SetScreen(GameScreen.Garage);
            F.Frames(2);
        }
    }

    /// <summary>
    /// Takes the element's own text when it has one, otherwise that of its first text descendant in
    /// tree order. First throws when there is none, so a container without text fails the test.
    /// </summary>
    static string TextOf(VisualElement e) => e is TextElement t ? t.Text : e.Descendants().OfType<TextElement>().First().Text;

    /// <summary>
    /// The limit itself counts as wide: 1.55 gives false and 1.549 gives true, while 1280 by 720 is
    /// about 1.78. The last row would be a ratio of 2000, yet the answer is null, so a height this
    /// small gives no verdict instead of "wide".
    /// </summary>
    [Theory]
    [InlineData(1.55f, 1f, false)]
    [InlineData(1.549f, 1f, true)]
    [InlineData(1280f, 720f, false)]
    [InlineData(1000f, 0.5f, null)]
    public void TheNarrowLayoutStartsBelowOnePointFiftyFive(float w, float h, bool? narrow) =>
        Assert.Equal(narrow, GameUI.IsNarrow(w, h));

    /// <summary>
    /// The same button does two things in turn. While an upgrade is open, the first click only
    /// clears GarageFocus; the second, with nothing open, goes to the menu and must also leave the
    /// studio inactive.
    /// </summary>
    [Fact]
    public void BackClosesAnOpenUpgradeFirstThenLeaves()
    {
        using var g = new Garage();
        g.Ui.GarageGo(GameUI.GarageTab.Upgrades, UpgradeType.Engine);
        g.F.Frames(1);
        g.Click(g.Named("back"));
        Assert.Equal(GameScreen.Garage, g.F.Game.Screen);
        Assert.Null(g.Ui.GarageFocus);
        g.Click(g.Named("back"));
        Assert.Equal(GameScreen.Menu, g.F.Game.Screen);
        Assert.False(g.Ui.Studio!.Active);
    }

    /// <summary>
    /// Buying rebuilds the panel, and the player must not be thrown out of the upgrade just bought.
    /// Going to the menu and back is a new visit, so focus and side scroll start again from null
    /// and 0.
    /// </summary>
    [Fact]
    public void ABuyKeepsTabAndFocusAndReEntryResetsThem()
    {
        using var g = new Garage(d => d.money = 5000);
        g.Ui.GarageGo(GameUI.GarageTab.Upgrades, UpgradeType.Tires);
        g.F.Frames(1);
        g.Click(g.Named("buy-upgrade"));
        Assert.Equal(2, g.S.Data.upgrades.tires);
        Assert.Equal(UpgradeType.Tires, g.Ui.GarageFocus);
        Assert.Equal(GameUI.GarageTab.Upgrades, g.Ui.CurrentGarageTab);
        g.F.Game.SetScreen(GameScreen.Menu);
        g.F.Game.SetScreen(GameScreen.Garage);
        Assert.Null(g.Ui.GarageFocus);
        Assert.Equal(0, g.Ui.GarageSideScroll);
    }

    /// <summary>
    /// Three things have to change together when the tab does: the previewed bike is dropped, the
    /// studio moves from its Bike view to Looks, and the rider is visible there.
    /// </summary>
    [Fact]
    public void APreviewEndsOnTheLooksTab()
    {
        using var g = new Garage();
        g.Ui.ShowGarageView("bike:halden");
        Assert.Equal("halden", g.Ui.GarageBike);
        Assert.Equal(BikePreview.View.Bike, g.Ui.Studio!.CurrentView);
        g.Ui.GarageGo(GameUI.GarageTab.Looks, null);
        Assert.Null(g.Ui.GarageBike);
        Assert.Equal(BikePreview.View.Looks, g.Ui.Studio.CurrentView);
        Assert.True(g.Ui.Studio.Rider!.ActiveSelf);
    }

    /// <summary>
    /// Each row is the name asked for, then the tab, open upgrade and previewed bike it must give.
    /// Case does not matter. "korvan", which a new player owns, and an unknown id both open the
    /// Bike tab without a preview. Anything unrecognised falls back to Upgrades with nothing open;
    /// that includes "3", which a plain Enum.TryParse would accept as a numeric value.
    /// </summary>
    public static TheoryData<string?, GameUI.GarageTab, UpgradeType?, string?> Views => new()
    {
        { "BIKE:halden", GameUI.GarageTab.Bike, null, "halden" },
        { "bike:korvan", GameUI.GarageTab.Bike, null, null },
        { "bike:nothing", GameUI.GarageTab.Bike, null, null },
        { "suspension", GameUI.GarageTab.Upgrades, UpgradeType.Suspension, null },
        { "Looks", GameUI.GarageTab.Looks, null, null },
        { "junk", GameUI.GarageTab.Upgrades, null, null },
        { "3", GameUI.GarageTab.Upgrades, null, null },
        { null, GameUI.GarageTab.Upgrades, null, null },
    };

    /// <summary>
    /// The fixture has already opened the garage, so the test leaves for the menu first; otherwise
    /// it could not tell whether ShowGarageView changes the screen itself.
    /// </summary>
    [Theory, MemberData(nameof(Views))]
    public void ANamedViewOpensFromAnotherScreen(string? what, GameUI.GarageTab tab, UpgradeType? focus, string? bike)
    {
        using var g = new Garage();
        g.F.Game.SetScreen(GameScreen.Menu);
        g.Ui.ShowGarageView(what);
        Assert.Equal(GameScreen.Garage, g.F.Game.Screen);
        Assert.Equal(tab, g.Ui.CurrentGarageTab);
        Assert.Equal(focus, g.Ui.GarageFocus);
        Assert.Equal(bike, g.Ui.GarageBike);
    }

    /// <summary>
    /// Checks the state with nothing affordable: the engine's $190 is drawn in the faint colour and
    /// no glow border exists anywhere under the root, since the glow marks an upgrade the money can
    /// buy.
    /// </summary>
    [Fact]
    public void ANewPlayersCardsAreFaintAndTheOneStep()
    {
        using var g = new Garage();
        g.F.Frames(1);
        var engine = g.Named("card-Engine");
        Assert.Equal("1/10", TextOf(engine.Descendants().First(e => e.Name == "level")));
        var price = (Label)engine.Descendants().First(e => e.Name == "price");
        Assert.Equal("$190", price.Text);
        Assert.Equal(Tarnhollow.UI.Ui.Faint, price.Style.Color);
        Assert.Empty(g.Panel.Root.Descendants().OfType<GlowBorder>());
        Assert.Equal(6, g.Named("garage-cards").ChildCount);
        // the narrow callbacks ran once, for the wide window of the fixture
        Assert.Equal(g.Panel.Width / g.Panel.Height < 1.55f ? 1 : 0, g.Ui.GarageNarrowNow);
    }

    /// <summary>
    /// The hint names the first affordable upgrade and counts the others: 130 buys Clutch and three
    /// more, 5000 buys all six, so Engine plus five. The two amounts also cover two Russian plural
    /// forms, "3 улучшения" and "5 улучшений". With no money there is no hint at all.
    /// </summary>
    [Theory]
    [InlineData(0, null, null)]
    [InlineData(130, "Хватает на улучшение: Сцепление и ещё 3 улучшения", UpgradeType.Clutch)]
    [InlineData(5000, "Хватает на улучшение: Двигатель и ещё 5 улучшений", UpgradeType.Engine)]
    public void TheOverviewOffersWhatTheMoneyBuysAndATapOpensIt(int money, string? text, UpgradeType? first)
    {
        using var g = new Garage(d => d.money = money);
        var hint = g.Panel.Root.Descendants().FirstOrDefault(e => e.Name == "garage-upgrade-hint");
        if (text == null) { Assert.Null(hint); return; }
        Assert.NotNull(hint);
        Assert.Equal(text, TextOf(hint));
        Assert.Single(hint.Descendants().OfType<GlowBorder>());
        g.Click(hint);
        Assert.Equal(first, g.Ui.GarageFocus);
    }

    /// <summary>
    /// Level 5 is the top for gearing, so its card shows the maximum text in place of a price, even
    /// with free upgrades on. The engine's $0 gets the accent colour of an affordable price but no
    /// glow. At the top the buy button stays in the panel, disabled, with the same text.
    /// </summary>
    [Fact]
    public void TheTopLevelSaysMaximumAndFreeUpgradesCostNothing()
    {
        using var g = new Garage(d => { d.upgrades.gearing = 5; d.settings.freeUpgrades = true; });
        var gearing = (Label)g.Named("card-Gearing").Descendants().First(e => e.Name == "price");
        Assert.Equal("Максимум", gearing.Text);
        var engine = (Label)g.Named("card-Engine").Descendants().First(e => e.Name == "price");
        Assert.Equal("$0", engine.Text);
        Assert.Equal(Tarnhollow.UI.Ui.Accent, engine.Style.Color);
        Assert.Empty(g.Panel.Root.Descendants().OfType<GlowBorder>());
        g.Ui.GarageGo(GameUI.GarageTab.Upgrades, UpgradeType.Gearing);
        var buy = (Button)g.Named("buy-upgrade");
        Assert.Equal("Максимум", buy.Text);
        Assert.False(buy.EnabledSelf);
    }

    /// <summary>
    /// Bought levels live in upgrades and fitted ones in active. With 4 bought and 2 fitted the
    /// level can go either way, so both fit buttons are enabled. There is one chip for each of the
    /// six levels, hence chips[1] describes level 2. Fitting one more gives 3 and keeps the panel
    /// open.
    /// </summary>
    [Fact]
    public void SuspensionFittedBelowItsBoughtLevel()
    {
        using var g = new Garage(d => { d.upgrades.suspension = 4; d.active = d.upgrades.Clone(); d.active.suspension = 2; });
        g.Ui.GarageGo(GameUI.GarageTab.Upgrades, UpgradeType.Suspension);
        g.F.Frames(1);
        var panel = g.Named("garage-upgrade");
        var title = panel.Descendants().OfType<Label>().First().Text;
        Assert.Equal("Подвеска   4/6   (включено\u00a02)", title);
        Assert.True(((Button)g.Named("fit-less")).EnabledSelf);
        Assert.True(((Button)g.Named("fit-more")).EnabledSelf);
        var chips = g.All("chip").ToList();
        Assert.Equal(6, chips.Count);
        Assert.Equal("Пружины под вес райдера · ход 315\u00a0мм", TextOf(chips[1]));
        g.Click(g.Named("fit-more"));
        Assert.Equal(3, g.S.Active.suspension);
        Assert.Equal(UpgradeType.Suspension, g.Ui.GarageFocus);
    }

    public static TheoryData<int, string> Chips => new()
    {
        // bought 4, fitted 2, top 6: (level, text colour, fill, border)
        { 1, "text white12 none" },
        { 2, "dark accent none" },
        { 3, "muted none muted" },
        { 4, "muted none muted" },
        { 5, "faint none line" },
        { 6, "gold none gold" },
    };

    /// <summary>
    /// Level 1 lies under the fitted one, 2 is fitted, 3 and 4 are bought but not in use, 5 is
    /// still to buy, and 6 is the unbought top level, which gets gold instead of the faint look.
    /// </summary>
    [Theory, MemberData(nameof(Chips))]
    public void TheLevelChipsShowFittedBoughtAndTop(int level, string look)
    {
        var (text, fill, border, borderColor) = GameUI.ChipLook(level, 4, 2, 6);
        // Turns colours into words so that a failed row reads as a look, not as numbers; a colour
        // outside the list falls through to its own ToString.
        string Name(Color c) =>
            c == Tarnhollow.UI.Ui.Text ? "text" : c == Tarnhollow.UI.Ui.Dark ? "dark" : c == Tarnhollow.UI.Ui.Muted ? "muted"
            : c == Tarnhollow.UI.Ui.Faint ? "faint" : c == Tarnhollow.UI.Ui.Accent ? "accent" : c == GameUI.GoalGold ? "gold"
            : c == Tarnhollow.UI.Ui.Line ? "line" : c == new Color(1, 1, 1, 0.12f) ? "white12" : c.ToString();
        var got = Name(text) + " " + (fill is { } f ? Name(f) : "none") + " " + (border > 0 ? Name(borderColor) : "none");
        Assert.Equal(look, got);
    }

    /// <summary>
    /// Ten cells of 100 do not fit in 700, so the width is cut to 560, room for five cells and 60
    /// of spacing, which makes two rows of five. Null means no width is imposed: at 1200 all ten
    /// fit on one row, and at 1 not even one cell does.
    /// </summary>
    [Fact]
    public void TenEngineChipsOnTwoRowsAreSpreadEvenly()
    {
        var cells = Enumerable.Repeat(100f, 10).ToList();
        Assert.Equal(560f, GameUI.BalancedWidth(cells, 700)!.Value, 3);
        Assert.Null(GameUI.BalancedWidth(cells, 1200));
        Assert.Null(GameUI.BalancedWidth(cells, 1));
    }

    /// <summary>
    /// A price appears only on a bike that can be bought now. The Yarrow two-stroke is locked until
    /// its four-stroke is owned, so its label has no price although it is not owned either.
    /// </summary>
    [Fact]
    public void ANewPlayerOwnsBothStarterBikesAndSeesThePrices()
    {
        using var g = new Garage();
        g.Ui.GarageGo(GameUI.GarageTab.Bike, null);
        g.F.Frames(1);
        string Label(string id) => ((Button)g.Named("bike-" + id)).Text;
        Assert.Equal("Korvan Tor · 4T", Label("korvan"));
        Assert.Equal("Korvan Tor · 2T", Label("korvan300"));
        Assert.Equal("Halden Scree · 4T · $600", Label("halden"));
        Assert.Equal("Yarrow Brae · 4T · $1\u00a0200", Label("yarrow"));
        Assert.Equal(GameSession.BikeLock.NeedFourStroke, g.S.LockOf(BikeCatalog.Find("yarrow250")));
        Assert.Equal("Yarrow Brae · 2T", Label("yarrow250"));
        // the two-stroke waiting for its four-stroke: only the current-bike note, no buy button
        g.Click(g.Named("bike-yarrow250"));
        Assert.Equal("yarrow250", g.Ui.GarageBike);
        Assert.Empty(g.All("buy-bike"));
        Assert.Single(g.All("bike-buy"));
        // The depth check keeps only percent-width elements exactly three levels under
        // engine-traits, which are the bars. Their widths are floats, so they are rounded before
        // comparing.
        var bars = g.Named("engine-traits").Descendants().Where(e => e.Parent?.Parent?.Parent?.Name == "engine-traits" && e.Style.Width.Unit == LengthUnit.Percent).ToList();
        Assert.Equal(new[] { 53f, 76f, 28f, 87f }, bars.Select(b => MathF.Round(b.Style.Width.Value)).ToArray());
    }

    /// <summary>
    /// The price of 600 leaves 100 of the 700. The bought bike becomes the one in the save, so
    /// GarageBike goes back to null while the Bike tab stays open.
    /// </summary>
    [Fact]
    public void BuyingABikeSelectsItAndEndsThePreview()
    {
        using var g = new Garage(d => d.money = 700);
        g.Ui.ShowGarageView("bike:halden");
        g.F.Frames(1);
        g.Click(g.Named("buy-bike"));
        Assert.True(g.S.BikeOwned("halden"));
        Assert.Equal("halden", g.S.Data.bike);
        Assert.Equal(100, g.S.Data.money);
        Assert.Null(g.Ui.GarageBike);
        Assert.Equal(GameUI.GarageTab.Bike, g.Ui.CurrentGarageTab);
    }

    /// <summary>
    /// The first ordinary space becomes the line break and later ones become non-breaking, so the
    /// second line cannot wrap again. A label without a space, or with one only at the start, comes
    /// back unchanged; breaking at the start would leave an empty first line.
    /// </summary>
    [Theory]
    [InlineData("Yarrow Brae · 4T · $1\u00a0200", "Yarrow\nBrae\u00a0·\u00a04T\u00a0·\u00a0$1\u00a0200")]
    [InlineData("4T", "4T")]
    [InlineData(" lead", " lead")]
    public void TwoLineLabelsKeepTheRestWhole(string one, string two) => Assert.Equal(two, GameUI.TwoLineLabel(one));

    [Theory]
    [InlineData(0, false)]
    [InlineData(7, true)]
    public void TheBlueLiveryOpensAtSevenPoints(int points, bool open)
    {
        using var g = new Garage(d => d.dailyMedals = points);
        // only the daily medals count here: no mountain has a medal in a new save
        Assert.Equal(points, g.S.MedalPoints);
        g.Ui.GarageGo(GameUI.GarageTab.Looks, null);
        g.F.Frames(1);
        // The blue livery is the fourth swatch. While locked it is disabled, dimmed both in
        // opacity and in background alpha, and carries a price child; at seven points all of these
        // go together.
        var blue = (Button)g.Named("livery").Descendants().Where(e => e.Name == "swatch").ElementAt(3);
        Assert.Equal(open, blue.EnabledSelf);
        Assert.Equal(open ? 1f : 0.7f, blue.Style.Opacity);
        Assert.Equal(open ? 1f : 0.35f, blue.Style.BackgroundColor.A, 3);
        Assert.Equal(!open, blue.Descendants().Any(e => e.Name == "price"));
    }

    /// <summary>
    /// The change of ink lies between grey 0.58 and 0.62. The blue row has a channel of 0.9 and
    /// still gets white ink, so the brightest channel alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(0.62f, 0.62f, 0.62f, false)]
    [InlineData(0.58f, 0.58f, 0.58f, true)]
    [InlineData(0.2f, 0.3f, 0.9f, true)]
    public void ThePriceChipIsBlackOnLightSwatches(float r, float gr, float b, bool whiteInk) =>
        Assert.Equal(whiteInk ? Tarnhollow.UI.Ui.Text : new Color(0, 0, 0, 1), GameUI.PriceInk(new Color(r, gr, b, 1)));

    /// <summary>
    /// The row keeps one form: the shorter Korvan label is broken too once another label is too
    /// wide. The last three frames guard against the labels flipping back, as the two-line form
    /// would itself fit.
    /// </summary>
    [Fact]
    public void ALabelThatDoesNotFitTurnsEveryButtonToTwoLines()
    {
        using var g = new Garage();
        g.Ui.GarageGo(GameUI.GarageTab.Bike, null);
        g.F.Frames(3);
        var halden = (Button)g.Named("bike-halden");
        var korvan = (Button)g.Named("bike-korvan");
        // measured in the one-line form whatever form they have, so the answer holds on the next layout
        Assert.Equal("Halden\nScree\u00a0·\u00a04T\u00a0·\u00a0$600", halden.Text);
        Assert.Equal("Korvan\nTor\u00a0·\u00a04T", korvan.Text);
        g.F.Frames(3);
        Assert.Contains('\n', halden.Text);
    }
}
