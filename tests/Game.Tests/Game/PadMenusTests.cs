/*
 * Drives a simulated gamepad against a running game and checks what comes out: navigation commands
 * in the menus, pausing and resuming in a ride, and the vibration switch. Button presses go
 * through Pad, which runs a game frame, while the stick test calls PadMenus.Step with its own
 * clock values. The commands are collected from a static event, so each test that subscribes must
 * unsubscribe in its finally block.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>The pad in the menus and the ride's pad buttons that reach the game root.</summary>
public class PadMenusTests
{
    /// <summary>
    /// One full press and release. NextFrame must follow each change so the input system takes it
    /// in, and the game frame runs while the button is down; releasing afterwards lets the next
    /// call count as a new press.
    /// </summary>
    static void Pad(GameRootFixture f, PadButton b)
    {
        Gamepad.Button(1, b, true);
        InputSystem.NextFrame();
        f.Frames(1);
        Gamepad.Button(1, b, false);
        InputSystem.NextFrame();
    }

    [Fact]
    public void DpadStickAAndBStepTheMenusAndRepeatWhenHeld()
    {
        using var f = new GameRootFixture();
        var sent = new List<NavCommand>();
        UiNavigation.Command += sent.Add;
        try
        {
            Gamepad.Connect(1);
            var menus = f.Game.GetComponent<PadMenus>()!;
            Pad(f, PadButton.DpadDown);
            Pad(f, PadButton.South);
            Pad(f, PadButton.East);
            Assert.Equal([NavCommand.Down, NavCommand.Activate, NavCommand.Back], sent);

            sent.Clear();
            Gamepad.SetAxis(1, PadAxis.LeftX, 0.9f);
            InputSystem.NextFrame();
            // The first step sends a command at once. The repeat is due at 100.4, so 100.3 is
            // silent and 100.41 sends; the next is due about 0.15 s later, so 100.5 is silent and
            // 100.57 sends, three in total.
            menus.Step(100f);
            menus.Step(100.3f);   // held, not yet repeating
            menus.Step(100.41f);  // the first repeat after 0.4 s
            menus.Step(100.5f);
            menus.Step(100.57f);  // then every 0.15 s
            Assert.Equal([NavCommand.Right, NavCommand.Right, NavCommand.Right], sent);
            Gamepad.SetAxis(1, PadAxis.LeftX, 0.3f); // back inside the threshold
            InputSystem.NextFrame();
            menus.Step(101f);
            Assert.Equal(3, sent.Count);
        }
        finally { UiNavigation.Command -= sent.Add; }
    }

    [Fact]
    public void WhileRidingThePadRidesAndStartPausesAndResumes()
    {
        using var f = RunEndTests.Riding();
        var sent = new List<NavCommand>();
        UiNavigation.Command += sent.Add;
        try
        {
            Gamepad.Connect(1);
            Pad(f, PadButton.DpadDown);
            Pad(f, PadButton.East);
            // In a ride the same buttons must not leak into menu navigation; the list stays empty
            // until the pause screen opens.
            Assert.Empty(sent);
            Pad(f, PadButton.Start);
            Assert.Equal(GameScreen.Paused, f.Game.Screen);
            Pad(f, PadButton.DpadDown);
            Assert.Equal([NavCommand.Down], sent);
            Pad(f, PadButton.Start);
            Assert.Equal(GameScreen.Riding, f.Game.Screen);
            // pulled out mid-ride: the ride goes on
            Gamepad.Disconnect(1);
            f.Frames(10);
            Assert.Equal(GameScreen.Riding, f.Game.Screen);
            Assert.Equal(RunState.Riding, f.Game.Run.State);
        }
        finally { UiNavigation.Command -= sent.Add; }
    }

    [Fact]
    public void TheVibrationSwitchReachesTheFacade()
    {
        using var f = new GameRootFixture();
        var s = f.Game.Session.Data.settings;
        Assert.True(s.vibration);
        s.vibration = false;
        // Changing the setting is not enough by itself: ApplySettings carries it over to the
        // static Haptics switch.
        f.Game.ApplySettings();
        Assert.False(Haptics.Enabled);
        s.vibration = true;
        f.Game.ApplySettings();
        Assert.True(Haptics.Enabled);
    }
}
