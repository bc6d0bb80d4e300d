using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bike;

// The rider's fall is not built yet: the ride flow already asks for it by this name.

/// <summary>Tells when a falling rider has come to rest.</summary>
public sealed class RiderLanding : Component
{
    public bool Landed = true;
}
