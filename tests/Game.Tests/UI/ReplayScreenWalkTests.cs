/*
 * Rides until the bike tips over, then goes from the results into the replay and back by pointer
 * presses on named elements. The order matters: a crash hint, if one shows, is dismissed before
 * the replay button is pressed, and slow motion is tried inside the replay. Leaving must drop the
 * puppet and bring the time scale back to 1.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game.Tests.Game;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>A ride, its results, and the replay through the screens' own buttons.</summary>
public class ReplayScreenWalkTests
{
    [Fact]
    public void ResultsReplaySlowAndExit()
    {
        using var f = RunEndTests.Riding();
        RunEndTests.TipOver(f);
        for (int i = 0; i < 600 && f.Game.Screen != GameScreen.Results; i++) f.Frames(1);
        Assert.Equal(GameScreen.Results, f.Game.Screen);
        var panel = UiLayer.Of(f.Scene).Panel;
        void Click(string name)
        {
            // A frame first, so that a screen just switched to is laid out before its bounds are
            // read; the frame after the press lets its effect show.
            f.Frames(1);
            var e = panel.Root.Q(name) ?? throw new Xunit.Sdk.XunitException(name + " not in " + string.Join(",", panel.Root.Descendants().Select(d => d.Name).Where(n => !string.IsNullOrEmpty(n))));
            var b = e.WorldBound;
            var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
            panel.PointerDown(0, at);
            panel.PointerUp(0, at);
            f.Frames(1);
        }

        // a first crash explains itself before the results
        if (panel.Root.Q("hint-ok") != null) Click("hint-ok");
        Click("replay");
        Assert.Equal(GameScreen.Replay, f.Game.Screen);
        Assert.NotNull(f.Game.ReplayPuppet);
        Click("replay-slow");
        Assert.True(f.Game.ReplaySlow);
        Assert.Equal(0.3f, Time.TimeScale);
        f.Frames(30);
        Assert.InRange(f.Game.ReplayProgress, 0.01f, 0.9f);
        Click("replay-exit");
        Assert.Equal(GameScreen.Results, f.Game.Screen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(f.Game.ReplayPuppet);
    }
}
