using System.Numerics;

namespace Tarnhollow.Engine.Physics;

/// <summary>One contact report handed to a component's collision callbacks.</summary>
public class Collision
{
    /// <summary>The other side's collider, as an object (the physics layer's Collider type).</summary>
    public object? Other;
    /// <summary>The other side's body, or none for static geometry.</summary>
    public object? OtherBody;
    public Vector3 Normal;
    public Vector3 Point;
    /// <summary>Impulse of this step, N·s.</summary>
    public Vector3 Impulse;
    public Vector3 RelativeVelocity;
}
