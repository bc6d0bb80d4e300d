using System.Numerics;

namespace Tarnhollow.Controls;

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

/// <summary>An axis-aligned rectangle in normalised screen coordinates (y from the bottom).</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public static readonly ScreenRect Empty = new(0, 0, 0, 0);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}
