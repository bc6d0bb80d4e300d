namespace Tarnhollow.Bike;

/// <summary>How an injury weakens the rider's controls for a ride.</summary>
public struct InjuryHandicap
{
    public bool active;
    public float steer, steerRate, lean, leanRate, rearBrake, crashTolerance, steerJolt;
    public bool concussion;

    public static InjuryHandicap None => new() { steer = 1, steerRate = 1, lean = 1, leanRate = 1, rearBrake = 1 };
}

/// <summary>How a damaged bike part disturbs the controls.</summary>
public struct DamageHandicap
{
    public bool active;
    public float shiftMiss, shiftCut, clutchGrab, throttleDeadZone, throttleClose, rearBrake, rearBrakeRise, steerBias;
}
