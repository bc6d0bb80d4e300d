using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Cameras;

// The fly-over before the first ride: from above the summit down the track into the chase pose.
public sealed partial class ChaseCamera
{
    bool IntroStep()
    {
        if (introT < 0) return false;
        if (Alive(target) == null || introTrack == null || introTrack.IsDestroyed)
        {
            introT = -1f;
            introTrack = null;
            return false;
        }
        HideHelmet(false);
        introT += Time.DeltaTime;
        float u = MathX.Clamp01(introT / introDuration);
        IntroPose(u, out var pos, out var look);
        Transform.SetPositionAndRotation(pos, Look(pos, look));
        velocity = Vector3.Zero;
        UpdateFov(0f, -1f, true);
        if (u >= 1f) EndIntro();
        return true;
    }

    /// <summary>
    /// The fly-over's pose at u (0..1 of its time): an arc from 8 m up and 6 m right of the track
    /// 3 m below the crest, looking past the crest, that merges into the chase pose over its last 32 %.
    /// </summary>
    public void IntroPose(float u, out Vector3 position, out Vector3 look)
    {
        var track = introTrack;
        var body = Alive(target);
        position = Transform.Position;
        look = position + Transform.Forward;
        if (track == null || body == null) return;

        float e = MathX.Smoothstep(u), arc = MathF.Sin(MathF.PI * e);
        float bikeD = track.DistanceAt(body.Transform.Position), finish = track.FinishDistance;
        float d1 = MathX.LerpUnclamped(finish - 3f, bikeD - distance, e);
        track.GetPose(d1, out var p1, out _);
        var fly = p1 + Vector3.UnitY * (8f - 4.8f * e + 2.5f * arc) + SideAt(track, d1) * (6f - 4.5f * e);

        float t2 = MathX.Smoothstep((u - 0.15f) / 0.7f);
        track.GetPose(MathX.LerpUnclamped(finish + 10f, bikeD + 14f, t2), out var p2, out _);
        var look0 = p2 + Vector3.UnitY * 1.2f;

        // the chase end is taken from the bike as it is, with no smoothing
        heading = FlatForward(body.Transform);
        slopeAngle = GroundSlope();
        Desired(out var chasePoint, out var chaseLook);

        float m = MathX.Smoothstep((u - 0.68f) / 0.32f);
        position = Vector3.Lerp(fly, chasePoint, m);
        look = Vector3.Lerp(look0, chaseLook, m);
        if (m < 0.98f && CastWorld(position + Vector3.UnitY * 60f, 0f, -Vector3.UnitY, 120f, out var ground))
            position.Y = MathF.Max(position.Y, ground.Point.Y + (1f - m) * introClearance);
    }
}
