using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Game;

/// <summary>
/// The pad in menus: the d-pad or the left stick steps the focus (held, it repeats), A activates, B
/// goes back, all through the same navigation road the keyboard uses. While the bike is ridden the
/// same buttons ride it, so nothing is sent then unless the continue card is up.
/// </summary>
public sealed class PadMenus : GameService
{
    public const float StickThreshold = 0.5f, RepeatDelay = 0.4f, RepeatEvery = 0.15f;

    NavCommand? heldDir;
    float nextRepeat;

    internal bool MenusActive()
    {
        var g = game;
        if (g == null) return false;
        if (g.Screen != GameScreen.Riding) return true;
        return g.Continue != null && g.Continue.Visible;
    }

    protected override void Update() => Step((float)Time.RealtimeSinceStartup);

    internal void Step(float now)
    {
        // a house film on screen takes B for itself
        if (!Gamepad.Connected || !MenusActive() || HouseRewarded.OwnsKeysThisFrame)
        {
            heldDir = null;
            return;
        }
        var dir = Direction();
        if (dir != heldDir)
        {
            heldDir = dir;
            if (dir is { } d)
            {
                UiNavigation.Send(d);
                nextRepeat = now + RepeatDelay;
            }
        }
        else if (dir is { } d && now >= nextRepeat)
        {
            UiNavigation.Send(d);
            nextRepeat = now + RepeatEvery;
        }
        if (PadMap.Pressed(PadMap.Activate)) UiNavigation.Send(NavCommand.Activate);
        if (PadMap.Pressed(PadMap.Back)) UiNavigation.Send(NavCommand.Back);
    }

    /// <summary>The direction held on the d-pad, else the left stick's stronger axis past the threshold.</summary>
    static NavCommand? Direction()
    {
        if (Gamepad.IsHeld(PadButton.DpadUp)) return NavCommand.Up;
        if (Gamepad.IsHeld(PadButton.DpadDown)) return NavCommand.Down;
        if (Gamepad.IsHeld(PadButton.DpadLeft)) return NavCommand.Left;
        if (Gamepad.IsHeld(PadButton.DpadRight)) return NavCommand.Right;
        float x = Gamepad.Axis(PadAxis.LeftX), y = Gamepad.Axis(PadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return null;
        if (MathF.Abs(y) >= MathF.Abs(x)) return y < 0f ? NavCommand.Up : NavCommand.Down;
        return x < 0f ? NavCommand.Left : NavCommand.Right;
    }
}
