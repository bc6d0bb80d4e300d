using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;

namespace Tarnhollow.Cameras;

// How the ride flow switches the views above the chase view, and the cinematic view itself.
public sealed partial class ChaseCamera
{
    // cinematic and finale orbit
    bool cinematic;
    float cinematicBlend, cinematicYaw, cinematicPitch, cinematicDistance, cinematicSpin, spinDistance, spinPitch;
    Vector3 cinematicHeading = Vector3.UnitZ;
    // focus close-up
    Func<Vector3>? focus;
    Vector3 focusDir = -Vector3.UnitZ;
    // dismount
    IChaseBail? bail;
    bool bailFirstPerson;
    // helmet
    float helmetBlend;
    // fly-over
    MountainTrack? introTrack;
    float introT = -1f, introDuration;

    /// <summary>How far the helmet view is blended in, 0..1.</summary>
    public float HelmetBlend => helmetBlend;

    /// <summary>How far the helmet view shows: its blend while a target is followed and no close-up or cinematic view covers it, else 0.</summary>
    public float HelmetShown => Alive(target) != null && focus == null && cinematicBlend <= 0.001f ? helmetBlend : 0f;

    /// <summary>Switches the helmet view directly; with snap it is fully in or out at once.</summary>
    public void SetHelmet(bool on, bool snap)
    {
        Helmet = on;
        if (!snap) return;
        helmetRotValid = false;
        helmetBlend = on && HelmetRig() != null ? 1f : 0f;
        if (!on && nearBase >= 0 && Cam is { } c) c.NearClip = nearBase;
    }

    /// <summary>Drops the target and shows the whole track from behind and above its start.</summary>
    public void ShowOverview(MountainTrack? track)
    {
        target = null;
        if (track == null) return;
        track.GetPose(0f, out var p0, out _);
        track.GetPose(track.FinishDistance, out var p1, out _);
        var d = Flat(p1 - p0, Vector3.Zero);
        var right = Vector3.Cross(Vector3.UnitY, d);
        var pos = p0 - d * 18f + right * 9f + Vector3.UnitY * 5f;
        var look = Vector3.Lerp(p0, p1, 0.45f);
        // start and finish at one place: look straight down from above the start
        var rot = d == Vector3.Zero ? MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ) : Look(pos, look);
        Transform.SetPositionAndRotation(pos, rot);
    }

    /// <summary>Starts the fly-over down the track to the bike before the first ride.</summary>
    public void BeginIntro(MountainTrack? track, float seconds)
    {
        if (track == null || Alive(target) == null) return;
        introTrack = track;
        introT = 0f;
        cinematic = false;
        cinematicBlend = 0f;
        focus = null;
        introDuration = MathF.Max(seconds, 0.5f);
        orbitBlend = 0f;
        helmetBlend = 0f;
        Step();
    }

    /// <summary>Stops the fly-over and snaps back to the chase pose.</summary>
    public void EndIntro()
    {
        if (introT < 0) return;
        introTrack = null;
        introT = -1f;
        if (Alive(target) is { } body) SetTarget(body, true);
    }

    public bool IntroActive => introT >= 0;

    /// <summary>Starts or stops the slowly turning view around the target; stopping also ends a focus close-up.</summary>
    public void Cinematic(bool on, float side)
    {
        cinematic = on;
        cinematicSpin = 0f;
        if (!on)
        {
            focus = null;
            return;
        }
        cinematicPitch = 16f;
        cinematicDistance = 4.6f;
        cinematicYaw = side * 90f + 25f;
        cinematicHeading = Alive(target) is { } body ? FlatForward(body.Transform) : Vector3.UnitZ;
    }

    /// <summary>Turns the cinematic view into a steady spin (the campaign finale).</summary>
    public void Orbit(float degreesPerSecond, float distance, float pitch)
    {
        if (!cinematic) Cinematic(true, 1f);
        cinematicSpin = degreesPerSecond;
        spinDistance = distance;
        spinPitch = pitch;
    }

    /// <summary>Starts a close-up circling the point (the injury X-ray), or ends it with none.</summary>
    public void Focus(Func<Vector3>? point)
    {
        focus = point;
        if (point == null) return;
        var d = Transform.Position - point();
        d.Y = 0;
        if (!(d.LengthSquared() >= 0.0001f)) d = -cinematicHeading;
        focusDir = Vector3.Normalize(Vector3.Normalize(d) * 0.8290376f + Vector3.UnitY * 0.5591929f);
    }

    /// <summary>Follows a jump-off: through the rider's eyes when the helmet view showed, else framed from the side.</summary>
    public void FollowBail(IChaseBail? dismount)
    {
        bail = dismount;
        bailFirstPerson = Helmet && helmetBlend > 0.5f;
        if (dismount != null)
        {
            dismount.FirstPerson = bailFirstPerson;
            dismount.HelmetGesture = !bailFirstPerson;
        }
        bailEyeValid = false;
        bailStartPos = Transform.Position;
        bailStartRot = Transform.Rotation;
        bailSide = 0f;
        bailVelocity = Vector3.Zero;
        cinematic = false;
        cinematicBlend = 0f;
    }

    /// <summary>The followed jump-off while it is seen through the rider's eyes.</summary>
    public IChaseBail? BailFirstPerson() => bail is { IsDestroyed: false } && bailFirstPerson ? bail : null;

    /// <summary>
    /// A slow turn around the target from its side (slow-motion moments, replays, the finale orbit),
    /// blended from the chase pose; in real time, so it moves at its pace in slow motion.
    /// </summary>
    void CinematicView()
    {
        float rdt = Time.UnscaledDeltaTime;
        var t = Transform;
        if (cinematicSpin != 0f)
        {
            cinematicYaw += rdt * cinematicSpin;
            cinematicPitch = Ease(cinematicPitch, spinPitch, 0.8f, rdt);
            cinematicDistance = Ease(cinematicDistance, spinDistance, 0.8f, rdt);
        }
        var c = target!.Transform.Position + Vector3.UnitY * 0.8f;
        var dir = MathX.Rotate(MathX.AngleAxis(cinematicYaw, Vector3.UnitY) * MathX.AngleAxis(-cinematicPitch, Vector3.Cross(Vector3.UnitY, cinematicHeading)), cinematicHeading);
        var w = c + dir * cinematicDistance;
        if (CastWorld(w + Vector3.UnitY * 30f, 0f, -Vector3.UnitY, 60f, out var ground) && w.Y < ground.Point.Y + 1.1f)
            w.Y = ground.Point.Y + 1.1f;
        var toW = w - c;
        float reach = toW.Length();
        if (reach > 1e-4f && CastWorld(c, collisionRadius, toW / reach, reach, out var wall))
            w = c + toW / reach * MathF.Max(wall.Distance - 0.2f, 1.2f);

        if (Cam is { } cam && fovBase > 0) cam.FieldOfView = Ease(cam.FieldOfView, fovBase, 3f, rdt);

        Desired(out var chasePoint, out var chaseLook);
        float m = MathX.Smoothstep(cinematicBlend);
        var pos = Ease(t.Position, Vector3.Lerp(chasePoint, w, m), 6f, rdt);
        var want = MathX.Slerp(Look(chasePoint, chaseLook), Look(pos, c), m);
        t.SetPositionAndRotation(pos, MathX.Slerp(t.Rotation, want, Factor(8f, rdt)));
        KeepClear(c);
        velocity = Vector3.Zero;
    }
}
