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

/// <summary>The visual bike model; until it is built it only carries the kick event its listeners hook.</summary>
public partial class BikeVisual : Component
{
    /// <summary>Raised with a strength when the visual rear slide kicks (and at 0.6 of it on a rebound).</summary>
    public event Action<float>? Kicked;

    protected void RaiseKicked(float strength) => Kicked?.Invoke(strength);
}
