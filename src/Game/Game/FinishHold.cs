using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game;

/// <summary>
/// Holds a finished bike where it crossed the line: each physics step its speed bleeds away and it
/// is turned upright, so a held throttle cannot carry it up the summit dome or lay it on its side
/// under the results.
/// </summary>
public static class FinishHold
{
    /// <summary>Per second: how much of the speed and of the lean is taken away.</summary>
    public const float Stop = 3f, Stand = 4f;

    public static void Step(BikeController bike, float dt)
    {
        var body = bike.Body;
        if (body == null || body.IsKinematic || !(dt > 0f)) return;
        float keep = MathF.Exp(-Stop * dt);
        var v = body.Velocity;
        // gravity along the ground stays: the bike settles on its wheels rather than floating
        body.Velocity = new Vector3(v.X * keep, MathF.Min(v.Y, v.Y * keep + 0.5f), v.Z * keep);
        // the rotation that takes the bike's up to world up, as a turn rate, replaces its own
        var up = bike.Transform.Up;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float s = axis.Length();
        float angle = MathF.Atan2(s, Vector3.Dot(up, Vector3.UnitY));
        var w = s > 1e-5f ? axis / s * (angle * Stand) : Vector3.Zero;
        // the turn about world up (its heading) is kept, faded like the speed
        var spin = body.AngularVelocity;
        body.AngularVelocity = w + Vector3.UnitY * (spin.Y * keep);
    }
}
