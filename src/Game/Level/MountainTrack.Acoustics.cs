using Tarnhollow.Bike;

namespace Tarnhollow.Level;

// the engine sound and the ambience read the route through the bike's own view of it
public sealed partial class MountainTrack : IAcousticRoute
{
    /// <summary>A missing definition counts as free-ride: there is no finish to approach.</summary>
    public bool FreeRide => Definition == null || Definition.freeRide;
}
