using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Cameras;

// The chase view: behind and above the bike, following its heading and the ground's slope, kept
// off the walls, with the whole bike and rider in frame.
public sealed partial class ChaseCamera
{
    /// <summary>Scratch buffer of the framing: both wheels' rims, the head and the body origin.</summary>
    static readonly Vector3[] FitPoints = new Vector3[11];

    Rigidbody? fitTarget;
    IChaseBike? fitBike;
    IChaseRider? fitRider;

    void ChaseView()
    {
        var body = target!;
        float dt = Time.DeltaTime;
        RemoveShake();
        var t = Transform;
        var vel = body.Velocity;

        UpdateFov(vel.Length(), -1f, false);
        var forward = FlatForward(body.Transform);
        if (pivotBike == null || pivotBike.Body != body) pivotBike = body.GetComponent<IChaseBike>();

        // while the bike turns on the spot the camera must not swing round it
        if (pivotBike is not { Pivoting: true })
        {
            float turn = MathX.SignedAngle(heading, forward, Vector3.UnitY);
            heading = Flat(MathX.Rotate(MathX.AngleAxis(turn * Factor(headingSmoothing, dt), Vector3.UnitY), heading), heading);
        }
        slopeAngle = Ease(slopeAngle, GroundSlope(), slopeSmoothing, dt);

        Desired(out var desired, out var look);
        // lead by the velocity so the smoothing's lag does not leave the camera behind
        var want = desired + vel * (positionSmoothTime * 0.85f);

        pullBack = MathX.MoveTowards(pullBack, 0f, 1.6f * dt);
        want -= heading * (pullBack * pullBackDistance);
        // the framing's back-off goes in before the wall cast, so that it never pushes the camera through a wall
        var away = MathX.NormalizeSafe(want - look);
        want += away * fitBack;

        var toWant = want - look;
        float reach = toWant.Length();
        if (reach > 1e-4f && CastWorld(look, collisionRadius, toWant / reach, reach, out var hit))
            want = look + toWant / reach * MathF.Max(hit.Distance, 0.5f);

        var pos = t.Position - chaseDipApplied;
        pos = MathX.SmoothDamp(pos, want, ref velocity, positionSmoothTime, dt);
        t.Position = pos;

        var aim = Look(pos, look);
        FitBike(aim, out float down, out float back);
        fitDown = Ease(fitDown, down, fitSpeed, dt);
        fitBack = Ease(fitBack, back, fitSpeed, dt);
        t.Rotation = MathX.Slerp(t.Rotation, aim * MathX.AngleAxis(fitDown, Vector3.UnitX), Factor(8f, dt));

        float dip = pivotBike?.Rider is { Attached: true } rider ? rider.ImpactDip : 0f;
        chaseDipApplied = Vector3.UnitY * (dip * chaseImpactDip);
        t.Position += chaseDipApplied;
        if (KeepClear(look, fitDown)) velocity = Vector3.Zero;

        ApplyShake(1f);
    }

    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0;
        float l = v.LengthSquared();
        return l > 1e-8f ? v / MathF.Sqrt(l) : fallback;
    }

    /// <summary>
    /// The chase pose and its look point for the current heading and slope: straight behind on
    /// gentle ground, moving out to the right side as the slope steepens, where a view from behind
    /// would see only the ground in front of the wheel.
    /// </summary>
    public void Desired(out Vector3 point, out Vector3 look)
    {
        var p = Alive(target)?.Transform.Position ?? Transform.Position;
        var h = heading;
        var up = Vector3.UnitY;
        var right = Vector3.Cross(up, h);
        var rot = MathX.AngleAxis(-slopeAngle, right);
        var back = MathX.Rotate(rot, -h);
        var upS = MathX.Rotate(rot, up);
        var fwdS = MathX.Rotate(rot, h);

        float lift = MathF.Sin(MathX.Clamp(slopeAngle, 0f, steepFrom + 8f) * MathX.Deg2Rad) * distance * 0.8f;
        var chasePoint = p + back * distance + upS * height + up * lift;
        var chaseLook = p + fwdS * lookAhead + upS * 0.8f;

        float k = steepFull == steepFrom ? 0f : MathX.Smoothstep((slopeAngle - steepFrom) / (steepFull - steepFrom));
        var steepPoint = p - h * steepDistance + right * steepSide + up * steepHeight;
        var steepLook = p + fwdS * 2.2f + upS * 0.8f + right * 0.6f;

        point = Vector3.Lerp(chasePoint, steepPoint, k);
        look = Vector3.Lerp(chaseLook, steepLook, k);
    }

    /// <summary>
    /// The ground's slope along the heading under the target, degrees, positive uphill; the last
    /// value when there is no ground in reach.
    /// </summary>
    public float GroundSlope()
    {
        var body = Alive(target);
        if (body == null) return slopeAngle;
        if (!CastWorld(body.Transform.Position + Vector3.UnitY * 0.5f, 0f, -Vector3.UnitY, 3f, out var hit)) return slopeAngle;
        var along = MathX.NormalizeSafe(MathX.ProjectOnPlane(heading, hit.Normal));
        if (along == Vector3.Zero) return slopeAngle;
        return MathF.Asin(MathX.Clamp(along.Y, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>The transform's forward laid flat; world forward when it looks straight up or down.</summary>
    public static Vector3 FlatForward(Transform t)
    {
        var f = t.Forward;
        f.Y = 0;
        return f.LengthSquared() <= 0.0001f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    /// <summary>True for the followed body and anything under the same root: the camera never collides with what it follows.</summary>
    public bool Mine(Rigidbody? body)
    {
        var t = Alive(target);
        if (body == null || t == null) return false;
        return body == t || body.Transform.Root == t.Transform.Root;
    }

    /// <summary>
    /// How far to pitch down (degrees) and to back off (metres) so that both wheels and the head
    /// stay inside fitLimit of the vertical half field of view. Only ever down and back.
    /// </summary>
    public void FitBike(Quaternion aim, out float down, out float back)
    {
        down = back = 0f;
        var c = Cam;
        var body = Alive(target);
        if (c == null || body == null) return;
        if (fitTarget != body)
        {
            fitTarget = body;
            fitBike = body.GetComponent<IChaseBike>();
            fitRider = body.GetComponentInChildren<IChaseRider>();
        }
        if (fitBike?.Front is not { } front || fitBike.Rear is not { } rear) return;

        var bt = body.Transform;
        Vector3 up = bt.Up, fwd = bt.Forward;
        Rim(0, bt.TransformPoint(front.LocalCenter), front.Radius, up, fwd);
        Rim(4, bt.TransformPoint(rear.LocalCenter), rear.Radius, up, fwd);
        var head = fitRider is { IsActiveAndEnabled: true, Head: { } hb } ? hb.Position : bt.TransformPoint(new Vector3(0f, 1.6f, -0.15f));
        FitPoints[8] = head + up * 0.15f;
        FitPoints[9] = head - fwd * 0.25f;
        FitPoints[10] = bt.Position;

        var inv = Quaternion.Inverse(aim);
        var from = Transform.Position;
        float largest = float.NegativeInfinity, smallest = float.PositiveInfinity, nearest = float.PositiveInfinity;
        int counted = 0;
        foreach (var p in FitPoints)
        {
            var local = MathX.Rotate(inv, p - from);
            if (local.Z < 0.3f) continue;
            float angle = MathF.Atan2(local.Y, local.Z) * MathX.Rad2Deg;
            largest = MathF.Max(largest, angle);
            smallest = MathF.Min(smallest, angle);
            nearest = MathF.Min(nearest, local.Length());
            counted++;
        }
        if (counted == 0) return;

        float limit = c.FieldOfView * 0.5f * fitLimit;
        down = MathF.Max(-limit - smallest, 0f);
        if (largest - smallest > 2f * limit)
        {
            down = MathF.Max(-(largest + smallest) / 2f, 0f);
            back = MathX.Clamp(nearest * ((largest - smallest) / (2f * limit) - 1f), 0f, 3f);
        }
        else if (largest + down > limit)
        {
            down = MathF.Max(limit - largest, 0f);
        }
        down = MathF.Min(down, 35f);
    }

    static void Rim(int at, Vector3 centre, float radius, Vector3 up, Vector3 fwd)
    {
        FitPoints[at] = centre - up * radius;
        FitPoints[at + 1] = centre + up * radius;
        FitPoints[at + 2] = centre + fwd * radius;
        FitPoints[at + 3] = centre - fwd * radius;
    }

    /// <summary>
    /// Sets the field of view: the base (the camera's own unless given) widened by up to
    /// fovSpeedExtra with speed, keeping a 16:9 screen's horizontal view on narrower screens.
    /// </summary>
    public void UpdateFov(float speed, float baseFov, bool snap)
    {
        var c = Cam;
        if (c == null) return;
        if (fovBase < 0) fovBase = c.FieldOfView;
        if (nearBase >= 0 && c.NearClip != nearBase && !snap) c.NearClip = nearBase;
        float fov = (baseFov > 0 ? baseFov : fovBase) + MathX.Clamp01((speed - 4f) / 22f) * fovSpeedExtra;
        float aspect = c.Aspect;
        if (aspect > 0 && aspect < 1.6f)
            fov = 2f * MathF.Atan(MathF.Tan(fov * 0.5f * MathX.Deg2Rad) * 1.7777778f / aspect) * MathX.Rad2Deg;
        if (!snap) fov = Ease(c.FieldOfView, fov, 2.5f, Time.DeltaTime);
        c.FieldOfView = fov;
    }
}
