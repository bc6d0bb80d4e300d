namespace Tarnhollow.Bike;

/// <summary>The five rider controls of one instant.</summary>
public struct BikeInputState
{
    public float throttle;
    public float brake;
    public float rearBrake;
    public float steer;
    public float lean;
}

/// <summary>Where the bike controller reads its rider from, once per physics step.</summary>
public interface IBikeInput
{
    BikeInputState Read();
}

/// <summary>A state set from outside (tests, tools, the controls tour).</summary>
public sealed class ScriptedBikeInput : IBikeInput
{
    public BikeInputState State;
    public BikeInputState Read() => State;
}
