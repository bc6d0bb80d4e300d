using System.Numerics;
using Tarnhollow.Bike;

namespace Tarnhollow.Level;

// The rider looks up the track ahead; the bike layer cannot name the track, so the track offers itself.
public sealed partial class MountainTrack : IRiderTrack
{
    public Vector3 PointAhead(Vector3 from, float ahead)
    {
        GetPose(DistanceAt(from) + ahead, out var p, out _);
        return p;
    }

    protected override void OnEnable() => RiderRig.TrackHook = this;

    protected override void OnDisable()
    {
        if (RiderRig.TrackHook == this) RiderRig.TrackHook = null;
    }
}
