/*
 * Drives the gamepad state both directly and through raw SDL events, and reads it back as the game
 * would. Button and axis changes are fed in first and read after host.Step(), whereas connecting
 * and disconnecting show in InputDevices at once. The state is static, so the constructor and
 * Dispose reset it around each test. The tests cover one-frame presses, unplugging, which of two
 * pads drives, where rumble goes, and how the device last used is tracked.
 */
using SDL;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Engine.Tests.Input;

public class GamepadTests : IDisposable
{
    readonly HeadlessHost host;

    public GamepadTests()
    {
        // The static state is cleared before the host is attached, so nothing left by an earlier
        // test reaches the first step.
        Time.Reset();
        Scene.Current = new Scene();
        Gamepad.Reset();
        InputDevices.Reset();
        host = new HeadlessHost(Scene.Current);
        InputSystem.Attach(host);
    }

    public void Dispose()
    {
        // Detached before the host goes, so that the input system does not hold on to a disposed
        // host.
        InputSystem.Detach();
        host.Dispose();
        Gamepad.Reset();
        InputDevices.Reset();
    }

    [Fact]
    public void ButtonsLastOneFrameAndAxesAreClamped()
    {
        Gamepad.Connect(7);
        Assert.True(InputDevices.GamepadConnected);
        Assert.True(InputDevices.HasTiltInput);
        Gamepad.Button(7, PadButton.South, true);
        // Both values lie out of range on purpose: sticks are held to -1 and triggers to 0 at the
        // low end.
        Gamepad.SetAxis(7, PadAxis.LeftX, -1.4f);
        Gamepad.SetAxis(7, PadAxis.RightTrigger, -0.2f);
        host.Step();
        Assert.True(Gamepad.WasPressed(PadButton.South));
        Assert.True(Gamepad.IsHeld(PadButton.South));
        Assert.Equal(-1f, Gamepad.Axis(PadAxis.LeftX));
        Assert.Equal(0f, Gamepad.Axis(PadAxis.RightTrigger));
        Assert.Equal(InputDeviceKind.Gamepad, InputDevices.LastUsed);
        host.Step();
        Assert.False(Gamepad.WasPressed(PadButton.South));
        Assert.True(Gamepad.IsHeld(PadButton.South));
        Gamepad.Button(7, PadButton.South, false);
        host.Step();
        Assert.True(Gamepad.WasReleased(PadButton.South));
        Assert.False(Gamepad.IsHeld(PadButton.South));
    }

    [Fact]
    public void UnpluggingMidRideLetsGoOfEverythingAndPluggingBackDrivesAgain()
    {
        Gamepad.Connect(1);
        Gamepad.Button(1, PadButton.East, true);
        Gamepad.SetAxis(1, PadAxis.RightTrigger, 0.8f);
        host.Step();
        Assert.True(Gamepad.IsHeld(PadButton.East));
        // The connection ends at once, but the release is reported by the next step, so that game
        // code polling once a frame still sees it.
        Gamepad.Disconnect(1);
        Assert.False(InputDevices.GamepadConnected);
        host.Step();
        Assert.False(Gamepad.IsHeld(PadButton.East));
        Assert.True(Gamepad.WasReleased(PadButton.East));
        Assert.Equal(0f, Gamepad.Axis(PadAxis.RightTrigger));
        host.Step();
        Assert.False(Gamepad.WasReleased(PadButton.East));
        Gamepad.Disconnect(1); // twice is harmless
        Gamepad.Button(1, PadButton.East, true); // from a pad no longer there: ignored
        Gamepad.Connect(1);
        Gamepad.SetAxis(1, PadAxis.RightTrigger, 0.5f);
        host.Step();
        Assert.Equal(0.5f, Gamepad.Axis(PadAxis.RightTrigger));
        // Neither the press from before the unplugging nor the one sent while the pad was away may
        // come back with it.
        Assert.False(Gamepad.IsHeld(PadButton.East));
    }

    [Fact]
    public void OfTwoPadsTheOneUsedLastDrives()
    {
        Gamepad.Connect(1);
        Gamepad.Connect(2);
        Gamepad.Button(1, PadButton.RightShoulder, true);
        host.Step();
        // Using a button made pad 1 the driver.
        Assert.Equal(1u, Gamepad.ActiveId);
        // the second pad's stick resting slightly off centre does not take over
        Gamepad.SetAxis(2, PadAxis.LeftX, 0.1f);
        host.Step();
        Assert.Equal(1u, Gamepad.ActiveId);
        Gamepad.SetAxis(2, PadAxis.RightTrigger, 0.9f);
        host.Step();
        Assert.Equal(2u, Gamepad.ActiveId);
        Assert.Equal(0.9f, Gamepad.Axis(PadAxis.RightTrigger));
        // The reading that was too small to take over was still remembered, and counts now that
        // pad 2 drives.
        Assert.Equal(0.1f, Gamepad.Axis(PadAxis.LeftX));
        // the first pad's held shoulder is let go when the other takes over
        Assert.False(Gamepad.IsHeld(PadButton.RightShoulder));
        Assert.True(Gamepad.WasReleased(PadButton.RightShoulder));
        // the driver pulled out: the other one drives on
        Gamepad.Disconnect(2);
        host.Step();
        Assert.Equal(1u, Gamepad.ActiveId);
        // Pad 1 sent nothing new: its held buttons are tracked while another pad drives, and show
        // again when it takes over.
        Assert.True(Gamepad.IsHeld(PadButton.RightShoulder));
        Assert.True(InputDevices.GamepadConnected);
    }

    /// <summary>
    /// Stands in for a pad's motors by writing down each call, so that a test can check both the
    /// strengths sent and that nothing was sent.
    /// </summary>
    sealed class FakeMotors : IPadDevice
    {
        public string Name => "fake";
        public bool HasRumble { get; init; } = true;
        /// <summary>
        /// False unless a test sets it, so these pads have no trigger motors.
        /// </summary>
        public bool HasTriggerRumble { get; init; }
        public readonly List<(float, float, int)> Calls = new(), TriggerCalls = new();
        public void Rumble(float low, float high, int ms) => Calls.Add((low, high, ms));
        public void RumbleTriggers(float left, float right, int ms) => TriggerCalls.Add((left, right, ms));
    }

    [Fact]
    public void RumbleGoesToTheDriverAndOnlyToMotorsItHas()
    {
        Gamepad.Rumble(1f, 1f, 50); // no pad: nothing, no error
        var a = new FakeMotors();
        var b = new FakeMotors { HasRumble = false };
        Gamepad.Connect(1, a);
        Gamepad.Connect(2, b);
        Gamepad.Rumble(2f, 0.5f, 40);
        Gamepad.RumbleTriggers(0.5f, 0.5f, 40);
        // The first pad connected drives until another is used. The strength 2 arrives as 1, and
        // the trigger rumble is dropped because the pad lacks those motors.
        Assert.Equal([(1f, 0.5f, 40)], a.Calls);
        Assert.Empty(a.TriggerCalls);
        Gamepad.Button(2, PadButton.North, true);
        host.Step();
        Gamepad.Rumble(1f, 1f, 40);
        // Pad 2 now drives but has no motors: the rumble is lost and does not fall back to pad 1.
        Assert.Single(a.Calls);
        Assert.Empty(b.Calls);
    }

    /// <summary>
    /// The parameter is a copy on the stack, so its address can be taken without pinning and is
    /// good only during the call.
    /// </summary>
    static unsafe void Send(SDL_Event e) => InputSystem.OnEvent(&e);

    [Fact]
    public unsafe void SdlPadEventsReachThePadAsAxesAndButtons()
    {
        Gamepad.Connect(9);
        var a = new SDL_Event();
        a.gaxis.type = SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION;
        a.gaxis.which = (SDL_JoystickID)9;
        a.gaxis.axis = (byte)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY;
        a.gaxis.value = -32768; // full up
        Send(a);
        // The event is used again: type and pad stay set, and just the axis and its value change.
        a.gaxis.axis = (byte)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER;
        a.gaxis.value = 16384;
        Send(a);
        var b = new SDL_Event();
        b.gbutton.type = SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN;
        b.gbutton.which = (SDL_JoystickID)9;
        b.gbutton.button = (byte)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER;
        b.gbutton.down = true;
        Send(b);
        host.Step();
        // The 16-bit readings arrive as fractions and up stays negative. The trigger is compared
        // to three decimals, since 16384 / 32767 is 0.50002.
        Assert.Equal(-1f, Gamepad.Axis(PadAxis.LeftY));
        Assert.Equal(0.5f, Gamepad.Axis(PadAxis.RightTrigger), 3);
        Assert.True(Gamepad.WasPressed(PadButton.RightShoulder));
        // the pad pulled out through SDL's event: connected no more
        var r = new SDL_Event();
        r.gdevice.type = SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED;
        r.gdevice.which = (SDL_JoystickID)9;
        Send(r);
        Assert.False(InputDevices.GamepadConnected);
    }

    [Fact]
    public void TheDeviceInHandFollowsWhatWasUsedLast()
    {
        var seen = new List<InputDeviceKind>();
        InputDevices.LastUsedChanged += seen.Add;
        Gamepad.Connect(1);
        Gamepad.Button(1, PadButton.South, true);
        // A step after each input lets the device change be noticed before the next input arrives.
        host.Step();
        Keyboard.KeyDown(Key.W);
        host.Step();
        Gamepad.SetAxis(1, PadAxis.LeftX, 0.2f); // a stick at rest is no use of the pad
        host.Step();
        Pointer.FingerDown(7, new System.Numerics.Vector2(10, 10));
        host.Step();
        Assert.Equal([InputDeviceKind.Gamepad, InputDeviceKind.Keyboard, InputDeviceKind.Touch], seen);
        // Dispose resets only the pad and device state, so the keyboard and pointer used here are
        // cleared by hand.
        Keyboard.Reset();
        Pointer.Reset();
    }
}
