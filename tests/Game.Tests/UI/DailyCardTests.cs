/*
 * Checks the daily bonus offer and the screen rebuilds against a running game root. The first test
 * works on the stored preference alone. The others find the shown screen as the last child of the
 * panel's root and compare object references before and after an event: the same object means the
 * screen was left alone, a different one means it was built again.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The daily bonus card and the readiness of videos, over the real root.</summary>
public class DailyCardTests
{
    [Fact]
    public void TheOfferIsLoggedOncePerPlaceAndDay()
    {
        using var f = new GameRootFixture();
        string day = DailyBonus.TodayKey().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // a value of another day is replaced whole
        Prefs.SetString(GameUI.PrefDailyOffer, "19990101:map,garage");
        // From another day's value, the first call starts today's list with map, the second
        // appends garage, and the third finds map already there and changes nothing.
        GameUI.LogDailyOffer("map", 100);
        GameUI.LogDailyOffer("garage", 100);
        GameUI.LogDailyOffer("map", 100);
        Assert.Equal(day + ":map,garage", Prefs.GetString(GameUI.PrefDailyOffer));
    }

    [Fact]
    public void WithAHouseFilmReadyTheOfferShowsAndWithoutABonusThereIsNoCard()
    {
        using var f = new GameRootFixture();
        f.Frames(2);
        var ui = GameUITests.UiOf(f);
        var s = f.Game.Session;
        var card = ui.DailyBonusCard("map", false, true);
        // Whether a bonus is available depends on the session, so both outcomes are checked, each
        // with its own expectation.
        if (s.DailyBonusAvailable)
        {
            Assert.NotNull(card);
            // no network on a desktop, but a house film is always ready
            Assert.Equal(DisplayStyle.Flex, card!.Style.Display);
        }
        else Assert.Null(card);
    }

    [Fact]
    public void ReadinessRebuildsOnlyTheResults()
    {
        using var f = new GameRootFixture();
        f.Frames(2);
        var ui = GameUITests.UiOf(f);
        var root = UiLayer.Of(f.Scene).Panel.Root;
        f.Game.SetScreen(GameScreen.Map);
        var map = root[root.ChildCount - 1];
        ui.OnAdsReady();
        Assert.Same(map, root[root.ChildCount - 1]);
        f.Game.SetScreen(GameScreen.Results);
        var results = root[root.ChildCount - 1];
        ui.OnAdsReady();
        Assert.NotSame(results, root[root.ChildCount - 1]);
        // The element is new, yet the screen is still Results: the rebuild must not navigate away.
        Assert.Equal(GameScreen.Results, ui.Shown);
    }

    [Fact]
    public void ASaveRebuildsTheShownScreen()
    {
        using var f = new GameRootFixture();
        f.Frames(2);
        var root = UiLayer.Of(f.Scene).Panel.Root;
        var before = root[root.ChildCount - 1];
        // No screen is set here; the save by itself must cause the rebuild.
        f.Game.Session.Save();
        Assert.NotSame(before, root[root.ChildCount - 1]);
        // the screen is replaced, not stacked; the lens-dirt layer stays beneath it
        Assert.Single(root.Children, c => c.Name != "LensDirt");
    }
}
