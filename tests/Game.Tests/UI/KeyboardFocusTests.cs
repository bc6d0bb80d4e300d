using Tarnhollow.Common;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The menus by the keyboard's and pad's steps only, through the UI's own focus API.</summary>
public class KeyboardFocusTests
{
    sealed class Root : ScreenRoot
    {
        public Root(Action<SaveData>? save = null) : base(save)
        {
            Ui.MakeStudio = BikePreview.Make;
        }

        public string? Focused => Panel.FocusedElement?.Name;

        public void Step(NavCommand c, int frames = 1)
        {
            UiNavigation.Send(c);
            F.Frames(frames);
        }

        /// <summary>The names the focus visits on Next until it comes round.</summary>
        public List<string?> Walk()
        {
            var order = FocusOrder.Collect(Panel.FocusScopeElement);
            return order.Select(e => e.Name).ToList();
        }

        public void Go(GameScreen s)
        {
            F.Game.SetScreen(s);
            F.Frames(2);
        }
    }

    [Fact]
    public void TheMainMenuReadsTopDownStartsOnPlayAndEscapeAsksToQuit()
    {
        using var r = new Root();
        r.Go(GameScreen.Menu);
        var order = r.Walk();
        // the column in reading order, Quit last; the reset link sits above it at the top
        var rows = order.Where(n => n is "play" or "garage" or "profile" or "settings" or "quit").ToList();
        Assert.Equal(["play", "garage", "profile", "settings", "quit"], rows);
        Assert.Equal("reset", order[0]);

        r.Step(NavCommand.Down);
        Assert.Equal("play", r.Focused); // the first step only shows the ring
        r.Step(NavCommand.Down);
        Assert.Equal("garage", r.Focused);
        r.Step(NavCommand.Up);
        r.Step(NavCommand.Previous);
        Assert.Equal("reset", r.Focused);
        r.Step(NavCommand.Next);
        r.Step(NavCommand.Activate);
        Assert.Equal(GameScreen.Map, r.F.Game.Screen);

        r.Step(NavCommand.Back);
        Assert.Equal(GameScreen.Menu, r.F.Game.Screen);
        int quits = 0;
        r.Ui.quitGame = () => quits++;
        r.Step(NavCommand.Back);
        Assert.NotNull(r.Ui.QuitView);
        Assert.Equal("quit-yes", r.Focused);
        Assert.DoesNotContain("play", r.Walk()); // the question holds the focus
        r.Step(NavCommand.Back);
        Assert.Null(r.Ui.QuitView);
        Assert.Equal(0, quits);
        Assert.Equal(GameScreen.Menu, r.F.Game.Screen);

        // the Quit row asks the same; staying goes back to the row, Enter confirms
        r.Panel.SetFocus(r.Named("quit"));
        r.Step(NavCommand.Activate);
        Assert.NotNull(r.Ui.QuitView);
        r.Step(NavCommand.Down);
        Assert.Equal("quit-no", r.Focused);
        r.Step(NavCommand.Activate);
        Assert.Equal("quit", r.Focused);
        r.Step(NavCommand.Activate);
        r.Step(NavCommand.Activate);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void TheMountainListIsWalkedCardByCardAndEnterRidesTheFocusedOne()
    {
        using var r = new Root();
        r.Go(GameScreen.Map);
        var order = r.Walk();
        Assert.Equal("back", order[0]);
        int cards = order.Count(n => n == "mountain-card");
        // every unlocked card and the own-mountains row are reachable; locked cards take no focus
        int unlocked = r.S.Mountains.Count(m => r.S.IsUnlocked(m)) + r.S.Training.Count;
        Assert.Equal(unlocked, cards);
        Assert.Equal("own-mountains", order[^1]);

        r.Step(NavCommand.Next);
        Assert.Equal("back", r.Focused);
        r.Step(NavCommand.Down);
        Assert.Equal("mountain-card", r.Focused);
        var first = r.Panel.FocusedElement!.UserData;
        Assert.Same(r.S.Mountains[0], first);
        r.Step(NavCommand.Activate);
        for (int i = 0; i < 600 && r.F.Game.Screen != GameScreen.Riding; i++) r.F.Frames(1);
        Assert.Equal(GameScreen.Riding, r.F.Game.Screen);
        Assert.Same(r.S.Mountains[0], r.F.Game.CurrentMountain ?? r.F.Game.LoadingMountain);

        // in a ride the arrows belong to the bike; Back pauses and Back again rides on
        r.Step(NavCommand.Down);
        Assert.Equal(GameScreen.Riding, r.F.Game.Screen);
        r.Step(NavCommand.Back);
        Assert.Equal(GameScreen.Paused, r.F.Game.Screen);
        Assert.Equal("resume", r.Focused);
        r.Step(NavCommand.Down);
        Assert.Equal("restart", r.Focused);
        r.Step(NavCommand.Back);
        Assert.Equal(GameScreen.Riding, r.F.Game.Screen);
    }

    [Fact]
    public void ResultsStartOnTheSuggestedWayAndBackGoesToTheMountains()
    {
        using var r = new Root(d => d.money = 0);
        var m = r.S.Mountains[0];
        var s = r.S.CompleteRun(m, 1, true, 20, 30, null, 0, false);
        r.F.Game.ShowSummary(s, m);
        r.F.Frames(2);
        Assert.Equal(GameScreen.Results, r.F.Game.Screen);
        r.Step(NavCommand.Next);
        Assert.Equal("next", r.Focused);
        var order = r.Walk();
        // reading order: where the card is too narrow for one line, the main buttons wrap above the others
        bool wrapped = r.Named("again").WorldBound.Y < r.Named("replay").WorldBound.Y;
        string[] expected = wrapped ? ["again", "next", "replay", "garage", "to-map"] : ["replay", "garage", "to-map", "again", "next"];
        Assert.Equal(expected, order.Where(n => n is "replay" or "garage" or "to-map" or "again" or "next"));
        r.Step(NavCommand.Left);
        Assert.Equal("again", r.Focused);
        r.Step(NavCommand.Back, 2);
        Assert.Equal(GameScreen.Map, r.F.Game.Screen);
    }

    [Fact]
    public void TheGarageTabsTakeLeftAndRightAndAnUpgradeIsBoughtByKeys()
    {
        using var r = new Root(d => d.money = 100000);
        r.Go(GameScreen.Garage);
        r.Step(NavCommand.Next);
        // the shown tab is where focus starts; Right goes to the next tab at once
        Assert.Equal(GameUI.GarageTab.Upgrades, r.Ui.CurrentGarageTab);
        Assert.Same(r.Named("garage-tabs")[0], r.Panel.FocusedElement);
        r.Step(NavCommand.Right, 2);
        Assert.Equal(GameUI.GarageTab.Bike, r.Ui.CurrentGarageTab);
        Assert.Same(r.Named("garage-tabs")[1], r.Panel.FocusedElement);
        r.Step(NavCommand.Left, 2);
        Assert.Equal(GameUI.GarageTab.Upgrades, r.Ui.CurrentGarageTab);

        // down to the upgrade cards, open one, buy it: the focus stays on the buy button over the rebuild
        for (int i = 0; i < 6 && r.Focused?.StartsWith("card-") != true; i++) r.Step(NavCommand.Down);
        Assert.StartsWith("card-", r.Focused);
        r.Step(NavCommand.Activate, 2);
        Assert.NotNull(r.Ui.GarageFocus);
        Assert.Equal("buy-upgrade", r.Focused);
        var type = r.Ui.GarageFocus!.Value;
        int before = r.S.Data.upgrades.Get(type);
        long money = r.S.Data.money;
        r.Step(NavCommand.Activate, 2);
        Assert.Equal(before + 1, r.S.Data.upgrades.Get(type));
        Assert.True(r.S.Data.money < money);
        Assert.Equal("buy-upgrade", r.Focused);

        // Back closes the upgrade first, then leaves
        r.Step(NavCommand.Back, 2);
        Assert.Null(r.Ui.GarageFocus);
        Assert.Equal(GameScreen.Garage, r.F.Game.Screen);
        r.Step(NavCommand.Back, 2);
        Assert.Equal(GameScreen.Menu, r.F.Game.Screen);
    }

    [Fact]
    public void TheEditorIsWalkedByTabItsNameFieldTypesAndSlidersMoveByArrows()
    {
        using var r = new EditorRoot();
        var p = r.Panel;
        UiNavigation.Send(NavCommand.Next);
        r.F.Frames(1);
        var order = FocusOrder.Collect(p.FocusScopeElement).Select(e => e.Name).ToList();
        Assert.Equal("back", order[0]);
        Assert.Equal("editor-name", order[1]);
        Assert.Contains("editor-add-section", order);

        // the first step lands on Ride; back from it to the name, which takes the typing keys
        Assert.Equal("editor-ride", p.FocusedElement?.Name);
        UiNavigation.Send(NavCommand.Previous);
        r.F.Frames(1);
        Assert.Equal("editor-name", p.FocusedElement?.Name);
        Assert.True(p.KeyboardCaptured);

        // a slider: Right moves it
        var slider = p.Root.Descendants().OfType<Slider>().First(s => s.IsVisibleInHierarchy);
        p.SetFocus(slider);
        float width = r.Def.width;
        UiNavigation.Send(NavCommand.Right);
        r.F.Frames(1);
        Assert.True(r.Def.width > width);

        UiNavigation.Send(NavCommand.Back);
        r.F.Frames(2);
        Assert.NotEqual(GameScreen.Editor, r.F.Game.Screen);
    }

    [Fact]
    public void InARideTabReachesTheRidesButtonsEnterPressesThemAndSpaceStaysTheBrake()
    {
        using var r = new Root();
        using var feed = new InputPanelFeed(Engine.Ui.Skia.UiLayer.Of(r.F.Scene));
        r.F.Game.Play(r.S.Mountains[0]);
        for (int i = 0; i < 600 && r.F.Game.Screen != GameScreen.Riding; i++) r.F.Frames(1);
        r.F.Frames(2);
        Assert.Null(r.Panel.FocusedElement); // the ride starts with no ring
        if (r.F.Game.Intro.Active)
        {
            r.F.Press(Engine.Input.Key.Return); // skips the fly-over
            r.F.Frames(2);
            Assert.False(r.F.Game.Intro.Active);
        }
        for (int i = 0; i < 12 && r.Focused != "pause"; i++) r.F.Press(Engine.Input.Key.Tab);
        Assert.Equal("pause", r.Focused);
        r.F.Press(Engine.Input.Key.Space);
        r.F.Press(Engine.Input.Key.Down);
        Assert.Equal(GameScreen.Riding, r.F.Game.Screen);
        Assert.Equal("pause", r.Focused);
        r.F.Press(Engine.Input.Key.Return);
        Assert.Equal(GameScreen.Paused, r.F.Game.Screen);
    }

    [Fact]
    public void EveryScreenTheMenuReachesGoesBackByEscape()
    {
        using var r = new Root();
        foreach (var s in new[] { GameScreen.Map, GameScreen.Garage, GameScreen.Settings, GameScreen.Profile, GameScreen.Custom })
        {
            r.Go(s);
            r.Step(NavCommand.Back, 2);
            Assert.True(r.F.Game.Screen is GameScreen.Menu or GameScreen.Map, $"{s} went back to {r.F.Game.Screen}");
        }
    }
}
