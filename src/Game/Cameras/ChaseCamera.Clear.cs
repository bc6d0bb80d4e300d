using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Cameras;

// The last word on where the chase, replay and orbit cameras stand: never inside the ground, a
// rock or a prop, and never inside the followed bike or rider.
public sealed partial class ChaseCamera
{
    /// <summary>Metres the camera keeps from the followed body's centre, so it never sits inside the bike or rider.</summary>
    public float bodyClearance = 1.15f;
    /// <summary>Highest the camera climbs over the bike when it has no room behind it.</summary>
    public float clearLift = 2.4f;

    /// <summary>A point of the followed body the camera can always see from: above its centre.</summary>
    Vector3 ClearAnchor() => target!.Transform.Position + Vector3.UnitY * 0.9f;

    /// <summary>
    /// Moves the camera's position toward the target until a sphere cast back from the target
    /// reaches it; where that leaves it inside the bike, it climbs over the bike instead. Turns the
    /// camera back to the look point when it moved. True when it moved.
    /// </summary>
    bool KeepClear(Vector3 look, float pitchDown = 0f)
    {
        var t = Transform;
        var anchor = ClearAnchor();
        var pos = t.Position;
        var clear = Reach(anchor, pos);
        if (Vector3.DistanceSquared(clear, anchor) < bodyClearance * bodyClearance)
        {
            // no room behind: look down over the bike from above, pulled back as far as there is room
            var up = Reach(anchor, anchor + Vector3.UnitY * clearLift);
            var away = MathX.NormalizeSafe(new Vector3(pos.X - anchor.X, 0f, pos.Z - anchor.Z));
            var over = away == Vector3.Zero ? up : Reach(up, up + away * bodyClearance);
            if (Vector3.DistanceSquared(over, anchor) > Vector3.DistanceSquared(clear, anchor)) clear = over;
        }
        if (Vector3.DistanceSquared(clear, pos) < 1e-6f) return false;
        t.Position = clear;
        if (Vector3.DistanceSquared(look, clear) > 1e-4f) t.Rotation = Look(clear, look) * MathX.AngleAxis(pitchDown, Vector3.UnitX);
        return true;
    }

    /// <summary>As far from FROM toward TO as the clearance sphere goes before it touches a solid.</summary>
    Vector3 Reach(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return to;
        var dir = d / len;
        return CastWorld(from, collisionRadius, dir, len, out var hit) ? from + dir * MathF.Max(hit.Distance, 0f) : to;
    }
}
