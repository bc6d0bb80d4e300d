using System.Numerics;

namespace Tarnhollow.Engine.Core;

/// <summary>One touching point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points from the other collider toward this body.</summary>
    public Vector3 Normal;
    /// <summary>Penetration depth in metres; negative while still apart (speculative).</summary>
    public float Depth;
}

/// <summary>
/// One contact report handed to a component's collision callbacks. The physics world reuses
/// the same instance from step to step: copy what you need to keep.
/// </summary>
/// <remarks>The core holds the two sides as components; the physics layer above reads and writes them
/// as its own collider and body types (<c>Other</c>, <c>OtherBody</c>, <c>ThisCollider</c>, in
/// Tarnhollow.Engine.Physics.CollisionSides), so the core names nothing of physics.</remarks>
public class Collision
{
    public const int MaxContacts = 16;

    // the sides, seen through CollisionSides: the other side's collider, the other side's body
    // (none for static geometry), and this body's collider that touches
    internal Component? other, otherBody, thisCollider;
    /// <summary>Mean contact normal, pointing from the other collider toward this body.</summary>
    public Vector3 Normal;
    /// <summary>Mean contact point.</summary>
    public Vector3 Point;
    /// <summary>Impulse the other side gave this body during this step, N·s.</summary>
    public Vector3 Impulse;
    /// <summary>This body's velocity relative to the other side at the contact point.</summary>
    public Vector3 RelativeVelocity;

    internal readonly ContactPoint[] contacts = new ContactPoint[MaxContacts];
    public int ContactCount { get; internal set; }
    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, ContactCount);
    public ContactPoint GetContact(int i) => contacts[i];
}
