/*
 * Checks how fingers, mouse and wheel become touches with ids, phases and pixel positions. Input
 * is fed in directly or as SDL events, and InputSystem.NextFrame() then makes it visible, with no
 * host needed. The mouse is touch 0 and fingers take ids from 1 up. The pointer state is static,
 * so it is reset around each test and given a 1000 by 500 screen, on which the expected positions
 * rest.
 */
using System.Numerics;
using SDL;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Engine.Tests.Input;

public class PointerTests : IDisposable
{
    public PointerTests()
    {
        Pointer.Reset();
        Pointer.ScreenWidth = 1000;
        Pointer.ScreenHeight = 500;
    }

    public void Dispose() => Pointer.Reset();

    /// <summary>
    /// Single also fails the test when an id is missing or given out twice.
    /// </summary>
    static Touch Of(int id) => Pointer.Touches.Single(t => t.Id == id);

    [Fact]
    public void TouchIdsFollowFingersAndFreedIdsAreReused()
    {
        // Each call states the whole set of fingers down, so one left out of the next call counts
        // as lifted. The first number is the platform's own finger key, not the touch id.
        Pointer.SetTouches([(101, new Vector2(900, 250)), (202, new Vector2(100, 100))]);
        InputSystem.NextFrame();
        var a = Pointer.Touches.Single(t => t.Position.X == 900).Id;
        var b = Pointer.Touches.Single(t => t.Position.X == 100).Id;
        // Sorted, because which finger gets 1 and which gets 2 is left open.
        Assert.Equal([1, 2], new[] { a, b }.Order());
        Assert.All(Pointer.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        // the first finger lifts, the second moves: ids stay with their fingers
        Pointer.SetTouches([(202, new Vector2(150, 100))]);
        InputSystem.NextFrame();
        // A lifted finger stays listed for one frame, so that its end can be seen.
        Assert.Equal(TouchPhase.Ended, Of(a).Phase);
        Assert.Equal(TouchPhase.Moved, Of(b).Phase);
        Assert.Equal(new Vector2(50, 0), Of(b).Delta);
        Assert.False(Of(a).IsPressed);

        // a new finger takes the freed id; the old one is gone
        Pointer.SetTouches([(202, new Vector2(150, 100)), (303, new Vector2(500, 400))]);
        InputSystem.NextFrame();
        // Two and not three: the ended touch has gone and its id already belongs to the new
        // finger.
        Assert.Equal(2, Pointer.TouchCount);
        Assert.Equal(TouchPhase.Stationary, Of(b).Phase);
        Assert.Equal(TouchPhase.Began, Of(a).Phase);
        Assert.Equal(new Vector2(500, 400), Of(a).Position);
    }

    [Fact]
    public void QuickTapIsBeganThenEnded()
    {
        Pointer.FingerDown(7, new Vector2(10, 10));
        Pointer.FingerUp(7, new Vector2(10, 10));
        InputSystem.NextFrame();
        // Down and up came before the same frame but are spread over two, since a touch has just
        // one phase at a time. The third frame no longer lists it.
        Assert.Equal(TouchPhase.Began, Pointer.GetTouch(0).Phase);
        InputSystem.NextFrame();
        Assert.Equal(TouchPhase.Ended, Pointer.GetTouch(0).Phase);
        InputSystem.NextFrame();
        Assert.Equal(0, Pointer.TouchCount);
    }

    [Fact]
    public void MouseIsTouchZeroAndRightButtonHasItsFlags()
    {
        Pointer.MouseButton(1, true, new Vector2(30, 40));
        Pointer.MouseButton(3, true, new Vector2(30, 40));
        InputSystem.NextFrame();
        Assert.Equal(0, Pointer.GetTouch(0).Id);
        Assert.True(Pointer.LeftHeld && Pointer.LeftPressed);
        Assert.True(Pointer.RightHeld && Pointer.RightPressed);
        Pointer.MouseMove(new Vector2(35, 40), new Vector2(5, 0));
        Pointer.MouseButton(3, false, new Vector2(35, 40));
        InputSystem.NextFrame();
        // The left button is still down, so the mouse touch goes on and reports the move, although
        // the right button was let go in the same frame.
        Assert.Equal(TouchPhase.Moved, Pointer.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 0), Pointer.MouseDelta);
        Assert.False(Pointer.RightPressed);
        Assert.True(Pointer.RightReleased);
        Assert.False(Pointer.RightHeld);
        InputSystem.NextFrame();
        // With no new movement the delta falls back to zero instead of keeping its last value.
        Assert.Equal(Vector2.Zero, Pointer.MouseDelta);
        Assert.False(Pointer.RightReleased);
    }

    static unsafe void Send(SDL_Event e) => InputSystem.OnEvent(&e);

    [Fact]
    public unsafe void WindowEventsGivePixelsFromTheBottomAndWheelIn120sANotch()
    {
        var e = new SDL_Event();
        e.button.type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e.button.button = 1;
        e.button.down = true;
        // Window events count y from the top and touches from the bottom: 500 - 50 = 450.
        e.button.x = 100;
        e.button.y = 50;
        Send(e);

        var f = new SDL_Event();
        f.tfinger.type = SDL_EventType.SDL_EVENT_FINGER_DOWN;
        f.tfinger.fingerID = (SDL_FingerID)55;
        // Finger events give fractions of the window: 0.9 * 1000 = 900 across and (1 - 0.25) * 500
        // = 375 up.
        f.tfinger.x = 0.9f;
        f.tfinger.y = 0.25f;
        Send(f);

        var w = new SDL_Event();
        w.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        w.wheel.y = 1;
        Send(w);
        w.wheel.y = 0.5f;
        Send(w);
        w.wheel.y = 1;
        // A flipped wheel has its sign turned, so the notches add up to 1 + 0.5 - 1 = 0.5, or 60
        // at 120 a notch.
        w.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED;
        Send(w);

        InputSystem.NextFrame();
        Assert.Equal(new Vector2(100, 450), Of(0).Position);
        Assert.Equal(new Vector2(900, 375), Of(1).Position);
        Assert.Equal(60f, Pointer.Wheel.Y);
        InputSystem.NextFrame();
        Assert.Equal(0f, Pointer.Wheel.Y);
    }

    [Fact]
    public unsafe void MouseEventsMadeFromTouchesAreNotCountedTwice()
    {
        var e = new SDL_Event();
        e.button.type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        // SDL marks the mouse events it makes out of touches with this id. The finger event
        // already reports that contact, so counting both would show two touches for one finger.
        e.button.which = SDL.SDL3.SDL_TOUCH_MOUSEID;
        e.button.button = 1;
        e.button.down = true;
        Send(e);
        InputSystem.NextFrame();
        Assert.Equal(0, Pointer.TouchCount);
    }
}
