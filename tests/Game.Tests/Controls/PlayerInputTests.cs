/*
 * Checks how PlayerBikeInput turns touches, tilt, keys and a game pad into throttle, brake, steer
 * and lean. The first class drives touch, tilt and keyboard, the second the pad. Input devices are
 * static, so the constructors reset them before creating the component. Injected values count only
 * after InputSystem.NextFrame(); touches then need UpdateTouches() and tilt needs UpdateTilt(),
 * while keys and pad show up in Read() directly.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Game.Tests.Controls;

public class PlayerInputTests : IDisposable
{
    readonly PlayerBikeInput input;
    const float W = 1000f, H = 500f;

    public PlayerInputTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        Keyboard.Reset();
        Pointer.Reset();
        Tilt.Reset();
        Pointer.ScreenWidth = W;
        Pointer.ScreenHeight = H;
        Pointer.TouchSupported = true;
        input = new SceneObject("input").AddComponent<PlayerBikeInput>();
    }

    public void Dispose()
    {
        Keyboard.Reset();
        Pointer.Reset();
        Tilt.Reset();
    }

    /// <summary>One frame with these fingers down (normalised positions).</summary>
    void Touch(params (long id, float x, float y)[] fingers)
    {
        // Positions are shares of the screen, scaled to pixels by W and H. Passing the same id
        // again moves that finger; leaving it out lifts it.
        var down = fingers.Select(f => (f.id, new Vector2(f.x * W, f.y * H))).ToArray();
        Pointer.SetTouches(down);
        InputSystem.NextFrame();
        input.UpdateTouches();
    }

    [Fact]
    public void ThrottleGripOpensBySlidingDownAndReversesAtOnce()
    {
        Touch((1, 0.9f, 0.5f));
        Assert.Equal(0.12f, input.TouchThrottle, 4);
        // Touching the grip already gives 0.12, so full throttle needs only the remaining 0.88 of
        // the 0.35 travel.
        Touch((1, 0.9f, 0.5f - 0.35f * 0.88f));
        Assert.Equal(1f, input.TouchThrottle, 3);
        Touch((1, 0.9f, 0.05f)); // past full: the anchor follows
        Touch((1, 0.9f, 0.05f + 0.035f));
        // With the anchor moved along, 0.035 back up is a tenth of the travel and closes the
        // throttle by 0.1 at once.
        Assert.Equal(0.9f, input.TouchThrottle, 3);
        Touch();
        Assert.Equal(0f, input.TouchThrottle);
    }

    [Fact]
    public void ASecondFingerNeverTakesTheGripButMaySteer()
    {
        Touch((1, 0.9f, 0.5f));
        Touch((1, 0.9f, 0.5f), (2, 0.85f, 0.3f));
        Assert.Equal(0.12f, input.TouchThrottle, 4);
        // Widened to the full width, so the finger at mid-screen lands in the steering zone.
        input.steerZone = new ScreenRect(0f, 0f, 1f, 0.55f);
        Touch((1, 0.9f, 0.5f), (3, 0.5f, 0.3f));
        Touch((1, 0.9f, 0.5f), (3, 0.5f + 0.11f, 0.3f));
        Assert.Equal(1f, input.TouchSteer);
    }

    [Fact]
    public void ThePedalRectangleNeverStartsSteering()
    {
        input.steerExclude = new ScreenRect(0.05f, 0.05f, 0.1f, 0.1f);
        Touch((1, 0.1f, 0.1f));
        // Null means no finger is steering, which differs from a steering finger at zero.
        Assert.Null(input.TouchSteer);
        Touch((1, 0.1f, 0.1f), (2, 0.12f, 0.12f));
        Assert.Null(input.TouchSteer);
    }

    /// <summary>
    /// Full steer takes 0.11 of the screen width. The first 8 % of that (0.0088) is dead and the
    /// rest is rescaled: 0.055 is half the travel, so (0.5 − 0.08) / 0.92 = 0.457.
    /// </summary>
    [Theory]
    [InlineData(0.0088f * 0.99f, 0f)]
    [InlineData(0.11f, 1f)]
    [InlineData(-0.11f, -1f)]
    [InlineData(0.055f, (0.5f - 0.08f) / 0.92f)]
    public void SteerDeadZoneAndTravel(float move, float steer)
    {
        Touch((1, 0.15f, 0.3f));
        Touch((1, 0.15f + move, 0.3f));
        Assert.Equal(steer, input.TouchSteer!.Value, 3);
    }

    [Fact]
    public void SteeringPastFullKeepsOneAndAReversalActsAtOnce()
    {
        Touch((1, 0.1f, 0.3f));
        Touch((1, 0.28f, 0.3f));
        Assert.Equal(1f, input.TouchSteer);
        Touch((1, 0.25f, 0.3f)); // 0.03 back from the moved anchor
        // The anchor moved to 0.28 − 0.11 = 0.17, so 0.25 is only 0.08 away. Measured from the
        // first touch it would be 0.15 and still full.
        Assert.True(input.TouchSteer < 1f);
    }

    /// <summary>
    /// The first 3° are dead and 20° is full, with an exponent of 1.3 between: (11.5 − 3) / 17 =
    /// 0.5, and 0.5^1.3 = 0.406. The sign is kept.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(20f, 1f)]
    [InlineData(11.5f, 0.406f)]
    [InlineData(-11.5f, -0.406f)]
    public void TiltLeanCurve(float degrees, float lean)
    {
        Tilt.SetPresent(true, false);
        // Switched off and on so the component notices a sensor that appeared after it was
        // created.
        input.Enabled = false;
        input.Enabled = true;
        Tilt.Inject(new Vector3(0, -1, 0), null);
        InputSystem.NextFrame();
        input.UpdateTilt(10f);
        // Takes the upright reading just injected as zero, so the angles below are measured from
        // it.
        input.Calibrate();
        float r = degrees * MathX.Deg2Rad;
        // lean angle = atan2(−z, −y)
        Tilt.Inject(new Vector3(0, -MathF.Cos(r), -MathF.Sin(r)), null);
        InputSystem.NextFrame();
        input.UpdateTilt(10f);
        Assert.Equal(degrees, input.TiltLeanAngle, 2);
        Assert.Equal(lean, input.Read().lean, 2);
    }

    [Fact]
    public void KeyboardLeanBeatsASmallerTilt()
    {
        Tilt.SetPresent(true, false);
        input.Enabled = false;
        input.Enabled = true;
        Tilt.Inject(new Vector3(0, -1, 0), null);
        InputSystem.NextFrame();
        input.UpdateTilt(10f);
        input.Calibrate();
        float r = -11.5f * MathX.Deg2Rad;
        Tilt.Inject(new Vector3(0, -MathF.Cos(r), -MathF.Sin(r)), null);
        InputSystem.NextFrame();
        input.UpdateTilt(10f);
        Keyboard.KeyDown(Key.Up);
        InputSystem.NextFrame();
        // The stronger input wins outright; a sum would give 0.594.
        Assert.Equal(1f, input.Read().lean);
        Keyboard.KeyUp(Key.Up);
        InputSystem.NextFrame();
        Assert.Equal(-0.406f, input.Read().lean, 2);
    }

    [Fact]
    public void WithoutASensorLeanIsTheKeyboardsAndShortReadingsAreIgnored()
    {
        Assert.False(input.HasTiltSensor);
        Keyboard.KeyDown(Key.Down);
        Keyboard.KeyDown(Key.W);
        Keyboard.KeyDown(Key.A);
        InputSystem.NextFrame();
        var s = input.Read();
        Assert.Equal((-1f, 1f, -1f), (s.lean, s.throttle, s.steer));

        Tilt.SetPresent(false, true);
        input.Enabled = false;
        input.Enabled = true;
        Tilt.Inject(null, new Vector3(0, -1, 0));
        InputSystem.NextFrame();
        input.UpdateTilt(1f);
        input.Calibrate();
        // Barely 0.09 long against 1 for the calibrated reading. Taken at face value, atan2(−z,
        // −y) would report −135°.
        Tilt.Inject(null, new Vector3(0.05f, 0.05f, 0.05f));
        InputSystem.NextFrame();
        input.UpdateTilt(1f);
        Assert.Equal(0f, input.TiltLeanAngle);
    }
}

/// <summary>The pad through the rider's input: triggers like the grip, the stick like tilt.</summary>
public class PadInputTests : IDisposable
{
    readonly PlayerBikeInput input;

    public PadInputTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        Keyboard.Reset();
        Pointer.Reset();
        Tilt.Reset();
        Gamepad.Reset();
        input = new SceneObject("input").AddComponent<PlayerBikeInput>();
        Gamepad.Connect(3);
    }

    public void Dispose()
    {
        Keyboard.Reset();
        Gamepad.Reset();
        InputDevices.Reset();
    }

    /// <summary>
    /// Each axis and the button are set on every call, so whatever the caller leaves out returns to
    /// rest.
    /// </summary>
    BikeInputState Frame(float lx = 0, float ly = 0, float rt = 0, float lt = 0, bool b = false)
    {
        Gamepad.SetAxis(3, PadAxis.LeftX, lx);
        Gamepad.SetAxis(3, PadAxis.LeftY, ly);
        Gamepad.SetAxis(3, PadAxis.RightTrigger, rt);
        Gamepad.SetAxis(3, PadAxis.LeftTrigger, lt);
        Gamepad.Button(3, PadButton.East, b);
        InputSystem.NextFrame();
        return input.Read();
    }

    [Theory]
    // stick share → tilt of 18° (steer) or 20° (lean) at full; dead zone 3°, curve 1.3
    [InlineData(3f / 18f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(10.5f / 18f, 0.40613f)]
    public void StickSteersThroughTheTiltDeadZoneAndCurve(float stick, float steer)
    {
        // For example 10.5° of 18°: (10.5 − 3) / 15 = 0.5, and 0.5^1.3 = 0.40613.
        Assert.Equal(steer, Frame(lx: stick).steer, 3);
    }

    [Fact]
    public void StickUpLeansForwardAndTheInvertSettingsFlipBoth()
    {
        // The pad's Y axis is negative upward, so −1 is a full push forward.
        Assert.Equal(1f, Frame(ly: -1f).lean, 3);
        Assert.Equal(0f, Frame(ly: 0.14f).lean, 3); // inside the 3° of 20°
        // 0.575 of 20° is 11.5°, the same point on the curve as the tilt test.
        Assert.Equal(0.40613f, Frame(ly: 11.5f / 20f).lean * -1f, 3);
        input.invertLean = true;
        input.invertSteer = true;
        var s = Frame(lx: 1f, ly: -1f);
        Assert.Equal(-1f, s.lean, 3);
        Assert.Equal(-1f, s.steer, 3);
        input.tiltEnabled = false; // the stick's lean follows the tilt switch
        Assert.Equal(0f, Frame(ly: -1f).lean);
    }

    [Fact]
    public void TriggersAreAnalogThrottleAndRearBrakeAndBIsTheFrontBrake()
    {
        var s = Frame(rt: 0.02f, lt: 0.02f);
        Assert.Equal(0f, s.throttle); // a trigger's rest noise is no throttle
        Assert.Equal(0f, s.rearBrake);
        s = Frame(rt: 0.515f, lt: 1f, b: true);
        // The bottom 0.03 of the trigger is dead and the rest is rescaled: (0.515 − 0.03) / 0.97 =
        // 0.5.
        Assert.Equal(0.5f, s.throttle, 3);
        Assert.Equal(1f, s.rearBrake, 3);
        Assert.Equal(1f, s.brake);
        Keyboard.KeyDown(Key.W); // the stronger of keyboard and pad
        Assert.Equal(1f, Frame(rt: 0.3f).throttle);
        Keyboard.KeyDown(Key.Right);
        // Keyboard right at 1 beats the stick's −0.5; the two are not added.
        Assert.Equal(1f, Frame(lx: -0.5f).steer);
        Gamepad.Disconnect(3);
        Keyboard.KeyUp(Key.W);
        Keyboard.KeyUp(Key.Right);
        // Both keys are released first, so a zero here can only mean that the disconnected pad no
        // longer counts, although its axes are still being set.
        s = Frame(rt: 1f, lx: 1f);
        Assert.Equal(0f, s.throttle);
        Assert.Equal(0f, s.steer);
    }
}
