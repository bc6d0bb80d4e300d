using System.Numerics;

namespace Tarnhollow.Engine.Input;

/// <summary>
/// The device's gravity vector and accelerometer in g, in the device's own axes (x right, y up,
/// z towards the player; upright at rest gravity is (0, -1, 0)). A desktop has neither; SDL sensors
/// serve where they exist, and tests inject readings.
/// </summary>
public static class Tilt
{
    static Vector3 gravityLive, accelLive;

    public static bool HasGravity { get; private set; }
    public static bool HasAccelerometer { get; private set; }
    /// <summary>The sensors have been switched on (by the game's input component).</summary>
    public static bool Enabled { get; private set; }

    public static Vector3 Gravity { get; private set; }
    public static Vector3 Acceleration { get; private set; }

    /// <summary>Switches the sensors on or off; a platform source opens or closes its device.</summary>
    public static void Enable(bool on)
    {
        if (Enabled == on) return;
        Enabled = on;
        SensorSwitch?.Invoke(on);
    }

    /// <summary>The platform's hook for switching its sensor device.</summary>
    internal static Action<bool>? SensorSwitch;

    /// <summary>Declares which sensors exist (the platform at start-up, or a test).</summary>
    public static void SetPresent(bool gravity, bool accelerometer)
    {
        HasGravity = gravity;
        HasAccelerometer = accelerometer;
    }

    /// <summary>A new reading; null leaves that sensor's last value.</summary>
    public static void Inject(Vector3? gravity, Vector3? acceleration)
    {
        if (gravity is { } g) gravityLive = g;
        if (acceleration is { } a) accelLive = a;
    }

    internal static void NextFrame()
    {
        Gravity = HasGravity ? gravityLive : Vector3.Zero;
        Acceleration = HasAccelerometer ? accelLive : Vector3.Zero;
    }

    public static void Reset()
    {
        gravityLive = accelLive = Gravity = Acceleration = Vector3.Zero;
        HasGravity = HasAccelerometer = Enabled = false;
        SensorSwitch = null;
    }
}
