/*
 * Checks the tilt sensor readings: absent sensors read as zero, and injected values show only
 * after InputSystem.NextFrame(). The state is static, so it is reset before and after each test,
 * which also leaves the sensors absent until SetPresent is called.
 */
using System.Numerics;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Engine.Tests.Input;

public class TiltTests : IDisposable
{
    public TiltTests() => Tilt.Reset();
    public void Dispose() => Tilt.Reset();

    [Fact]
    public void AbsentOnDesktopReadsZero()
    {
        Tilt.Inject(new Vector3(0, -1, 0), new Vector3(0, -1, 0));
        InputSystem.NextFrame();
        Assert.False(Tilt.HasGravity || Tilt.HasAccelerometer);
        Assert.Equal(Vector3.Zero, Tilt.Gravity);
    }

    [Fact]
    public void InjectedReadingsShowFromTheNextFrameAndSwitchingReachesThePlatform()
    {
        // Nullable, so that a switch never called differs from one called with false.
        bool? switched = null;
        Tilt.SetPresent(true, true);
        Tilt.SensorSwitch = on => switched = on;
        Tilt.Enable(true);
        Assert.True(switched);
        Tilt.Inject(new Vector3(0.1f, -0.9f, 0.2f), null);
        Assert.Equal(Vector3.Zero, Tilt.Gravity);
        InputSystem.NextFrame();
        Assert.Equal(new Vector3(0.1f, -0.9f, 0.2f), Tilt.Gravity);
        // A null leaves that sensor's last reading as it was, so gravity must survive this frame.
        Tilt.Inject(null, new Vector3(0, 0, -1));
        InputSystem.NextFrame();
        Assert.Equal(new Vector3(0.1f, -0.9f, 0.2f), Tilt.Gravity);
        Assert.Equal(new Vector3(0, 0, -1), Tilt.Acceleration);
    }
}
