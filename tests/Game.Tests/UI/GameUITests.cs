using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Game;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The screens over the real game root, booted head-less.</summary>
public class GameUITests
{
    static Panel PanelOf(GameRootFixture f) => UiLayer.Of(f.Scene).Panel;

    static void Click(GameRootFixture f, VisualElement e)
    {
        var b = e.WorldBound;
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        var panel = PanelOf(f);
        panel.PointerDown(0, at);
        panel.PointerUp(0, at);
        f.Frames(1);
    }

    [Fact]
    public void FromTheMenuCardToTheRideAndThroughThePause()
    {
        using var f = new GameRootFixture();
        f.Frames(2);
        var g = f.Game;
        var panel = PanelOf(f);
        var cards = panel.Root.Descendants().Where(e => e.Name == "mountain-card").ToList();
        Assert.Equal(g.Session.Mountains.Count, cards.Count);

        // the ride's touches ask in pixels with y from the bottom
        var play = panel.Root.Q<Button>("play")!.WorldBound;
        Assert.True(PlayerBikeInput.PointerOverUi(new Vector2(play.X + 10, Pointer.ScreenHeight - (play.Y + 10))));

        Click(f, cards[0]);
        for (int i = 0; i < 600 && g.Screen != GameScreen.Riding; i++) f.Frames(1);
        Assert.Equal(GameScreen.Riding, g.Screen);
        Assert.Same(g.Session.Mountains[0], g.CurrentMountain);
        f.Frames(1);
        Assert.NotNull(panel.Root.Q<Label>("gear"));

        // E puts a gear in before the start, and the HUD shows it
        Assert.Equal(RunState.Ready, g.Run.State);
        f.Press(Key.E);
        f.Frames(1);
        Assert.Equal(2, g.Run.Gear);
        Assert.Equal("2", panel.Root.Q<Label>("gear")!.Text);

        Click(f, panel.Root.Q<Button>("pause")!);
        Assert.Equal(GameScreen.Paused, g.Screen);
        Click(f, panel.Root.Q<Button>("resume")!);
        Assert.Equal(GameScreen.Riding, g.Screen);
        Click(f, panel.Root.Q<Button>("pause")!);
        Click(f, panel.Root.Q<Button>("quit")!);
        Assert.Equal(GameScreen.Menu, g.Screen);
        Assert.NotNull(panel.Root.Q<Button>("play"));

        // a save shows at once
        g.Session.Data.money = 4321;
        g.Session.Save();
        f.Frames(1);
        Assert.Equal("$4\u00A0321", panel.Root.Q<Label>("money")!.Text);
    }
}
