using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bike;

// The rider's pose and fall are not built yet: the ride flow already asks for them by these names.

/// <summary>Poses a rider model; none exists yet, so no rider carries one.</summary>
public sealed class RiderRig : Component { }

/// <summary>Tells when a falling rider has come to rest.</summary>
public sealed class RiderLanding : Component
{
    public bool Landed = true;
}

