using System.Numerics;

namespace Tarnhollow.Protocol;

// The recorded state of one bike at one moment. It lives here, beside the wire format, so the
// server can check frames without knowing anything of the game; the ride recording uses it as is.

/// <summary>One wheel of a recorded frame.</summary>
public struct ReplayWheel
{
    /// <summary>Wheel centre height in bike space, metres (suspension travel).</summary>
    public float centerY;
    /// <summary>Accumulated rotation, degrees.</summary>
    public float spin;
    /// <summary>Angular velocity, rad/s.</summary>
    public float omega;
    /// <summary>Ground speed of the contact along the wheel's heading, m/s.</summary>
    public float longitudinalSpeed;
    public bool grounded;
    /// <summary>Contact point in bike space, metres.</summary>
    public Vector3 contactLocal;
}

/// <summary>One recorded step of the bike and rider.</summary>
public struct ReplayFrame
{
    public float time;
    public Vector3 position;
    public Quaternion rotation;
    /// <summary>Front-wheel steer angle, degrees.</summary>
    public float steer;
    public float steerInput;
    public float riderShift;
    public float throttle;
    public float rpm;
    public float speed;
    public float pivot;
    public ReplayWheel front;
    public ReplayWheel rear;
}
