using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Cameras;

// The jump-off seen through the rider's eyes, or framed from the side with the bike.
public sealed partial class ChaseCamera
{
    bool bailEyeValid;
    Vector3 bailStartPos;
    Quaternion bailStartRot = Quaternion.Identity, bailEyeRot = Quaternion.Identity;
    Vector3 bailVelocity;
    float bailSide;
    Vector3 bailSideDir;

    /// <summary>The jumping rider's rig while it is seen through its eyes: hidden before the helmet rig.</summary>
    IChaseRider? BailHelmetRig() => bail is { IsDestroyed: false } && bailFirstPerson ? bail.Rig : null;

    bool BailStep()
    {
        if (bail is not { IsDestroyed: false } b) return false;
        if (bailFirstPerson) BailEyeView(b);
        else BailFramedView(b);
        return true;
    }

    void BailEyeView(IChaseBail b)
    {
        var eye = b.EyePosition;
        var eyeRot = b.EyeRotation;
        // a pose that is not a number leaves the camera where it is
        if (!Finite(eye) || !Finite(eyeRot)) return;
        float dt = Time.DeltaTime;
        helmetBlend = 1f;
        HideHelmet(true);
        bailEyeRot = bailEyeValid ? MathX.Slerp(bailEyeRot, eyeRot, Factor(20f, dt)) : eyeRot;
        bailEyeValid = true;
        float s = MathX.Smoothstep(b.Elapsed / 0.1f);
        Transform.SetPositionAndRotation(Vector3.Lerp(bailStartPos, eye, s), MathX.Slerp(bailStartRot, bailEyeRot, s));
        velocity = Vector3.Zero;
        if (Cam is { } c)
        {
            UpdateFov(0f, helmetFov, true);
            if (nearBase < 0) nearBase = c.NearClip;
            c.NearClip = 0.04f;
        }
    }

    void BailFramedView(IChaseBail b)
    {
        HideHelmet(false);
        Vector3 rider = b.RiderPoint, bike = b.BikePoint;
        if (!Finite(rider) || !Finite(bike)) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        var d = bike - rider;
        float m = d.Length();
        // a bike far away is framed as if 10 m off
        if (m > 10f)
        {
            bike = rider + d / m * 10f;
            d = bike - rider;
            m = 10f;
        }
        var n = new Vector3(d.X, 0f, d.Z);
        if (n.LengthSquared() < 0.04f) n = new Vector3(t.Right.X, 0f, t.Right.Z);
        n = MathX.NormalizeSafe(n);
        if (n == Vector3.Zero) n = Vector3.UnitX;
        var centre = (rider + bike) * 0.5f + Vector3.UnitY * 0.3f;
        var across = Vector3.Cross(Vector3.UnitY, n);
        // the side is chosen once, the one the camera is on, and kept in the world: rider and bike
        // changing places turn the across direction round, not the camera
        if (bailSide == 0f)
        {
            bailSide = Vector3.Dot(across, t.Position - centre) >= 0f ? 1f : -1f;
            bailSideDir = across * bailSide;
        }
        float side = Vector3.Dot(across, bailSideDir) >= 0f ? 1f : -1f;
        var w = centre + across * ((m * 0.8f + 4.6f) * side) + Vector3.UnitY * (m * 0.3f + 2f);
        if (CastWorld(w + Vector3.UnitY * 30f, 0f, -Vector3.UnitY, 60f, out var ground) && w.Y < ground.Point.Y + 1.1f)
            w.Y = ground.Point.Y + 1.1f;
        var toW = w - centre;
        float reach = toW.Length();
        // only static walls pull it in: the own ragdoll and other bikes never do
        if (reach > 1e-4f && CastWorld(centre, collisionRadius, toW / reach, reach, out var wall, staticOnly: true))
            w = centre + toW / reach * MathF.Max(wall.Distance - 0.2f, 1.5f);

        var pos = MathX.SmoothDamp(t.Position, w, ref bailVelocity, 0.45f, dt);
        t.SetPositionAndRotation(pos, MathX.Slerp(t.Rotation, Look(pos, centre), Factor(6f, dt)));
        velocity = Vector3.Zero;
        if (Cam is { } c)
        {
            if (nearBase >= 0) c.NearClip = nearBase;
            if (fovBase > 0) UpdateFov(0f, -1f, false);
        }
    }
}
