/*
 * Simulates one wheel of a bike against the physics scene, one step per call to Simulate. A sphere
 * cast along the suspension finds supporting ground, EdgeProbe handles steep faces of rocks and
 * logs, and the grounded branch turns compression into load, load into tyre force and torque into
 * spin. EdgeProbe runs before the ground forces, so it works from the wheel centre of the previous
 * step, and the spin it changes is the one the tyre starts from. Compression, air time and landing
 * softness carry over between steps. The results stay in the properties, which the crash log and
 * the replay methods read.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Protocol;

namespace Tarnhollow.Bike;

/// <summary>
/// One wheel's suspension and tyre: finds the ground with a sphere cast, pushes the bike body
/// with suspension, tyre and obstacle-edge forces and integrates its own spin.
/// </summary>
public sealed class BikeWheel
{
    public const int Substeps = 8;
    /// <summary>
    /// The cast starts this far above the mount, so a fully compressed wheel still has room to
    /// sweep down to the ground. Simulate subtracts it again from the hit distance.
    /// </summary>
    public const float CastLift = 0.25f;
    public const float PeakSlip = 0.12f;
    public const float SlipVelocityFloor = 1.0f;
    public const float LateralTimeConstant = 0.08f;
    public const float CorneringStiffness = 12f;
    public const float MaxDamperSpeed = 2.5f;
    public const float ReboundRatio = 2.5f;
    public const float BottomingZone = 0.3f;
    public const float BottomingDamping = 2.0f;
    public const float LateralGripBoost = 1.2f;
    public const float LandingSoftTime = 0.3f;
    public const float LandingMinAir = 0.06f;
    /// <summary>
    /// Compared with the dot product of the contact normal and the bike's up, so it means about 57
    /// degrees of tilt. Steeper faces never carry the suspension and are left to EdgeProbe.
    /// </summary>
    public const float SteepFace = 0.55f;
    public const float TireStiffness = 90000f;
    public const float TireDamping = 3500f;
    public const float EdgeGrip = 1.3f;
    public const float KnobHeight = 0.025f;
    public const float ScriptedSpinRate = 140f;

    /// <summary>Every layer but the walls' (2); walls stop bodies, never wheels.</summary>
    public const int QueryMask = ~(1 << 2);

    // shared by every wheel: only the physics step touches them, one wheel after another
    static readonly RaycastHit[] HitBuffer = new RaycastHit[16];
    static readonly Collider[] OverlapBuffer = new Collider[16];

    public Vector3 LocalMount { get; }
    public float Radius { get; }
    public float Travel { get; }
    public float Spring { get; }
    public float Damper { get; }
    public float Inertia { get; }

    public bool Grounded { get; private set; }
    public float Compression { get; private set; }
    public float Load { get; private set; }
    public float AngularVelocity { get; private set; }
    public float SlipRatio { get; private set; }
    public float LongitudinalForce { get; private set; }
    public float LongitudinalSpeed { get; private set; }
    /// <summary>
    /// Drive torque after the traction-control cut, averaged over the substeps; in the air and in
    /// scripted mode it equals the requested torque.
    /// </summary>
    public float AppliedDriveTorque { get; private set; }
    public Vector3 ContactPoint { get; private set; }
    public Vector3 ContactNormal { get; private set; } = Vector3.UnitY;
    public SurfaceProps Surface { get; private set; } = SurfaceProps.Of(SurfaceType.HardDirt);
    public Collider? ContactCollider { get; private set; }
    public Vector3 LocalCenter { get; private set; }
    public float SpinAngle { get; private set; }
    public bool EdgeContact { get; private set; }
    public float EdgeLoad { get; private set; }

    /// <summary>
    /// Goes back to 0 in the air, so the first step on the ground reads its whole compression as
    /// closing speed: 0.06 m in 0.02 s gives 3 m/s, clamped to MaxDamperSpeed.
    /// </summary>
    float previousCompression;
    float airTime;
    /// <summary>
    /// Set to 1 on touchdown after more than LandingMinAir in the air, then falls to 0 over
    /// LandingSoftTime. While above 0 it weakens the sideways forces.
    /// </summary>
    float landingSoft;

    public BikeWheel(Vector3 localMount, float radius, float travel, float spring, float damper, float inertia)
    {
        LocalMount = localMount;
        Radius = radius;
        Travel = travel;
        Spring = spring;
        Damper = damper;
        // The spin formulas divide by the inertia, so it is kept above zero.
        Inertia = MathF.Max(1e-4f, inertia);
        LocalCenter = localMount - Vector3.UnitY * travel;
    }

    public void Reset()
    {
        AngularVelocity = 0;
        previousCompression = 0;
        Compression = 0;
        Grounded = false;
    }

    public void Simulate(Rigidbody body, float dt, float driveTorque, float brakeTorque, float steerAngle, float tireGrip,
        float rollingResistance, float tractionControl, float tractionSlip, float climbAssist, bool scripted, float scriptedSlip)
    {
        if (dt <= 0f) return;
        var tr = body.Transform;
        var rot = tr.Rotation;
        var up = MathX.Rotate(rot, Vector3.UnitY);
        var forward = MathX.Rotate(rot, Vector3.UnitZ);
        var right = MathX.Rotate(rot, Vector3.UnitX);
        var gravity = Physics.Gravity;
        float g = gravity.Length();
        float mass = body.Mass;

        // 1. contact search
        var mount = tr.TransformPoint(LocalMount);
        int hits = Physics.SphereCastAll(mount + up * CastLift, Radius, -up, HitBuffer, Travel + CastLift, QueryMask, true);
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < hits; i++)
        {
            ref var h = ref HitBuffer[i];
            if (h.Collider == null || h.Collider.AttachedRigidbody == body) continue;
            // A distance of 0 would come out as full compression, since Travel + CastLift is
            // clamped to Travel, so such hits are dropped.
            if (h.Distance <= 0f) continue;
            if (Vector3.Dot(h.Normal, up) < SteepFace) continue;
            // The nearest accepted hit wins, so the order of the buffer does not matter.
            if (h.Distance < bestDistance) { bestDistance = h.Distance; best = i; }
        }
        Grounded = best >= 0;
        var hit = Grounded ? HitBuffer[best] : default;

        // 2. edge probe
        EdgeProbe(body, dt, up, forward, right, g, mass, driveTorque, climbAssist, Grounded ? hit.Collider : null, hit.Normal);

        // 3. traction-control gate: climbing an edge with drive wants all the torque
        float tc = EdgeContact && driveTorque > 0f && climbAssist > 0f ? 0f : tractionControl;

        if (Grounded)
        {
            if (airTime > LandingMinAir) landingSoft = 1f;
            airTime = 0f;
            landingSoft = MathF.Max(0f, landingSoft - dt / LandingSoftTime);

            // With 0.2 m of travel and a hit at 0.35 m, the wheel has dropped 0.35 - 0.25 = 0.1 m,
            // leaving 0.1 m of compression.
            Compression = Math.Clamp(Travel - (hit.Distance - CastLift), 0f, Travel);
            LocalCenter = LocalMount - Vector3.UnitY * (Travel - Compression);
            ContactPoint = hit.Point;
            ContactNormal = hit.Normal;
            ContactCollider = hit.Collider;
            Surface = Common.Surface.PropsOf(hit.Collider?.Tag);

            float v = Math.Clamp((Compression - previousCompression) / dt, -MaxDamperSpeed, MaxDamperSpeed);
            previousCompression = Compression;
            float factor;
            if (v < 0f) factor = ReboundRatio;
            else
            {
                // Over the last 30% of travel x rises from 0 to 1 and damping grows up to double.
                // With 0.2 m of travel, 0.17 m of compression gives x = 0.5 and a factor of 1.25.
                float x = Travel > 0f ? MathX.Clamp01((Compression - (1f - BottomingZone) * Travel) / (BottomingZone * Travel)) : 0f;
                factor = 1f + x * x;
            }
            // The inner floor stops fast rebound damping from pulling the bike down to the ground;
            // the last factor reduces the load as the bike leans away from the surface normal.
            Load = MathF.Max(0f, Compression * Spring + v * Damper * factor) * MathF.Max(0f, Vector3.Dot(up, ContactNormal));

            var com = body.WorldCenterOfMass;
            // The contact point lifted along the bike's up to the level of the centre of mass. A
            // force along the bike's right applied here can yaw the bike but not roll it.
            var raised = ContactPoint + up * Vector3.Dot(up, com - ContactPoint);
            var F = ContactNormal * Load;
            float side = Vector3.Dot(right, F);
            body.AddForceAtPosition(F - right * side, ContactPoint);
            // Right after a landing only about a quarter of the sideways push is applied, growing
            // back to all of it as landingSoft fades.
            body.AddForceAtPosition(right * side * (1f - 0.75f * landingSoft), raised);

            var heading = MathX.Rotate(MathX.AngleAxis(steerAngle, up), forward);
            heading = MathX.ProjectOnPlane(heading, ContactNormal);
            float hl = heading.Length();
            heading = hl > 1e-6f ? heading / hl : Vector3.Zero;

            var c = body.GetPointVelocity(ContactPoint);
            float w = Vector3.Dot(heading, c);
            LongitudinalSpeed = w;
            // The floor keeps the slip ratio finite when the bike stands still.
            float A = MathF.Max(MathF.Abs(w), SlipVelocityFloor);

            if (scripted)
            {
                // Scripted mode steers the spin toward ground speed plus the wanted slip and
                // applies no tyre force. At 10 m/s with 2 m/s of slip and a 0.3 m radius the
                // target is 40 rad/s.
                float omega = MathX.MoveTowards(AngularVelocity, (w + scriptedSlip) / Radius, ScriptedSpinRate * dt);
                AngularVelocity = ApplyBrake(omega, brakeTorque, dt);
                LongitudinalForce = 0f;
                SlipRatio = (Radius * AngularVelocity - w) / A;
                AppliedDriveTorque = driveTorque;
            }
            else
            {
                var lateral = Vector3.Cross(ContactNormal, heading);
                float u = Vector3.Dot(lateral, c);
                float drag = Radius * Load * Surface.Drag * rollingResistance;
                float G = Surface.Mu * tireGrip;
                float N = G * Load;
                float slipLimit = A * tractionSlip;
                float k = dt / Substeps;
                float om = AngularVelocity;
                float sumSlip = 0f, sumF = 0f, sumT = 0f;
                // Multiplied by the slip speed, this gives the force that would cancel that slip
                // in exactly one substep. Capping f there stops the tyre reaction from flipping
                // the slip back and forth.
                float maxF = Inertia / (Radius * Radius * k);
                for (int i = 0; i < Substeps; i++)
                {
                    float e = om * Radius - w;
                    float slip = e / A;
                    float f = N * SlipCurve(slip, Surface.SlideRatio);
                    float limit = MathF.Abs(e) * maxF;
                    if (MathF.Abs(f) > limit) f = MathF.CopySign(limit, f);
                    float T = driveTorque;
                    if (driveTorque > 0f && tc > 0f && e > slipLimit)
                    {
                        // P is the torque that just balances drag and tyre reaction, so the spin
                        // holds steady. Traction control blends the drive toward it, and Min keeps
                        // the blend from ever adding torque.
                        float P = MathF.Max(0f, (om >= 0f ? drag : -drag) + Radius * f);
                        T += MathX.Clamp01(tc) * (MathF.Min(T, P) - T);
                    }
                    om += k * (T - Radius * f - (om >= 0f ? drag : -drag)) / Inertia;
                    om = ApplyBrake(om, brakeTorque, k);
                    sumSlip += slip;
                    sumF += f;
                    sumT += T;
                }
                AngularVelocity = om;
                SlipRatio = sumSlip / Substeps;
                LongitudinalForce = sumF / Substeps;
                AppliedDriveTorque = sumT / Substeps;

                // lateral: softened for a moment after a landing so the bike does not snap sideways
                float L = Load;
                float s = landingSoft;
                // A fresh landing spike is blended down to at most 60% of the bike's weight, for
                // the lateral force only.
                if (s > 0f) L += MathX.Clamp01(s) * (MathF.Min(L, 0.6f * g * mass) - L);
                float Y = L * CorneringStiffness * MathF.Atan2(-u, A);
                if (s > 0f)
                {
                    float s1 = MathX.Clamp01(s);
                    // While soft, the force instead aims to let the side speed die out over a time
                    // constant, 0.25 s at s = 1 and shrinking toward 0.08 s.
                    Y += s1 * (L / g * -u / (0.17f * s1 + LateralTimeConstant) - Y);
                }
                body.AddForceAtPosition(heading * LongitudinalForce, ContactPoint);
                // The force that would stop the side speed of the mass this wheel carries within
                // one step; more would throw the bike the other way.
                float noOvershoot = L / g * MathF.Abs(u) / dt;
                if (MathF.Abs(Y) > noOvershoot) Y = MathF.CopySign(noOvershoot, Y);
                float q = N > 0.001f ? MathX.Clamp01(MathF.Abs(LongitudinalForce) / N) : 0f;
                // Grip spent lengthwise leaves less for the side: q = 0.6 leaves a factor of 0.8.
                // The factor never falls below 0.6, so a locked or spinning wheel keeps some side
                // hold.
                float ellipse = G * L * LateralGripBoost * MathF.Sqrt(MathF.Max(1f - q * q, 0.36f));
                if (MathF.Abs(Y) > ellipse) Y = MathF.CopySign(ellipse, Y);
                body.AddForceAtPosition(lateral * Y, raised);
            }
        }
        else
        {
            // ContactPoint, ContactNormal, Surface and LongitudinalSpeed keep their last grounded
            // values in the air, so check Grounded before using them.
            ContactCollider = null;
            previousCompression = 0f;
            airTime += dt;
            Compression = 0f;
            Load = 0f;
            SlipRatio = 0f;
            LongitudinalForce = 0f;
            AppliedDriveTorque = driveTorque;
            LocalCenter = LocalMount - Vector3.UnitY * Travel;
            SpinFree(dt, driveTorque, brakeTorque);
        }

        // Converts radians to degrees; the angle is not wrapped and keeps growing as the wheel
        // rolls.
        SpinAngle += AngularVelocity * 57.29578f * dt;
    }

    /// <summary>One airborne step of spin: drive, air drag of half the spin per second, brake.</summary>
    public void SpinFree(float dt, float driveTorque, float brakeTorque)
    {
        float om = AngularVelocity + driveTorque / Inertia * dt;
        om -= 0.5f * om * dt;
        AngularVelocity = ApplyBrake(om, brakeTorque, dt);
    }

    /// <summary>The spin moved toward 0 by the brake, never past it.</summary>
    public float ApplyBrake(float omega, float brakeTorque, float dt) =>
        MathX.MoveTowards(omega, 0f, MathF.Max(0f, brakeTorque) / Inertia * dt);

    /// <summary>Normalised longitudinal grip: a parabola to the peak at 0.12 slip, then linear to slideRatio at 1.</summary>
    public static float SlipCurve(float slip, float slideRatio)
    {
        float a = MathF.Abs(slip);
        float y;
        if (a < PeakSlip)
        {
            float t = a / PeakSlip;
            // Half the peak slip, 0.06, already gives 0.75 of the grip.
            y = t * (2f - t);
        }
        else y = 1f + (slideRatio - 1f) * MathX.Clamp01((a - PeakSlip) / (1f - PeakSlip));
        return slip < 0f ? -y : y;
    }

    // only rocks and logs give an edge to climb; the ground under the wheel costs no exact test
    static readonly Func<Collider, bool> IsEdge = col =>
        Common.Surface.TypeOf(col.Tag) is SurfaceType.Rock or SurfaceType.Log;

    /// <summary>
    /// Treats each accepted rock or log face as a spring and damper pushing the bike back, plus a
    /// friction force along the face from the rim's slip, whose reaction changes the wheel's spin.
    /// </summary>
    void EdgeProbe(Rigidbody body, float dt, Vector3 up, Vector3 forward, Vector3 right, float g, float mass,
        float driveTorque, float climbAssist, Collider? support, Vector3 supportNormal)
    {
        EdgeContact = false;
        EdgeLoad = 0f;
        var tr = body.Transform;
        var C = tr.TransformPoint(LocalCenter);
        float R = Radius + KnobHeight;
        int n = Physics.OverlapSphere(C, R, OverlapBuffer, IsEdge, QueryMask, true);
        if (n == 0) return;

        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : forward;
        float c = MathX.Clamp01(climbAssist);
        float turnShare = 0.4f * c, pushShare = 0.45f * c, pointShare = MathX.Clamp01(0.85f * c);
        var com = body.WorldCenterOfMass;

        for (int i = 0; i < n; i++)
        {
            var col = OverlapBuffer[i];
            // Clears the slot so the static buffer does not keep colliders alive after the step.
            OverlapBuffer[i] = null!;
            if (col == null || col.AttachedRigidbody == body) continue;
            if (!Physics.ComputePenetration(C, R, col, out var nrm, out float depth) || depth <= 1e-4f) continue;
            if (MathF.Abs(Vector3.Dot(right, nrm)) > 0.6f) continue;
            float fd = Vector3.Dot(flat, nrm);
            if (fd > -0.2f) continue;
            // Faces flat enough for the suspension cast are left to it, unless they meet the
            // direction of travel almost head on.
            if (Vector3.Dot(up, nrm) >= SteepFace && fd > -0.8f) continue;
            // Skips the contact the suspension already stands on, which would otherwise be pushed
            // twice; another face of the same collider, 25 degrees or more away, still counts.
            if (col == support && (supportNormal.LengthSquared() < 1e-12f || MathX.Angle(supportNormal, nrm) < 25f)) continue;

            var np = nrm - right * Vector3.Dot(nrm, right);
            float npl = np.Length();
            if (npl < 1e-6f) continue;
            np /= npl;
            var Q = C - np * (R - 0.5f * depth);
            var vq = body.GetPointVelocity(Q);
            float r = Vector3.Dot(np, vq);
            // Damps only while the wheel moves into the face, with the closing speed capped at 4
            // m/s.
            float D = r > 0f ? 0f : MathF.Min(-r, 4f) * TireDamping;
            float K = depth * TireStiffness;
            // With drive and climb assist, part of the bike's weight is added to the grip of the
            // edge but not to the push away from it.
            float E = driveTorque > 0f ? pushShare * mass * g : 0f;

            var t = Vector3.Cross(right, np);
            float tl = t.Length();
            if (tl < 1e-6f) continue;
            t /= tl;
            float e = AngularVelocity * Radius - Vector3.Dot(t, vq);
            // Friction grows with rim slip and reaches full strength at 0.5 m/s; the limit below
            // keeps it from reversing that slip within the step.
            float T = (K + D + E) * EdgeGrip * Math.Clamp(2f * e, -1f, 1f);
            float tlimit = Inertia * MathF.Abs(e) / (Radius * Radius * dt);
            if (MathF.Abs(T) > tlimit) T = MathF.CopySign(tlimit, T);
            AngularVelocity -= Radius * T / Inertia * dt;
            if (T > 0f) t = Slerp(t, forward, turnShare);

            body.AddForceAtPosition(t * T + np * K, Q);
            // Climb assist moves the damping force toward the centre of mass, so hitting an edge
            // pitches the bike less.
            body.AddForceAtPosition(np * D, Vector3.Lerp(Q, com, pointShare));
            EdgeContact = true;
            EdgeLoad += K + D;
        }
    }

    /// <summary>
    /// Turns unit vector a toward unit vector b by the share t of the angle between them. Parallel
    /// or opposite vectors give no plane to turn in, so a comes back unchanged.
    /// </summary>
    static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        if (t <= 0f) return a;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var rel = b - a * dot;
        float rl = rel.Length();
        if (rl < 1e-6f) return a;
        rel /= rl;
        return a * MathF.Cos(theta) + rel * MathF.Sin(theta);
    }

    /// <summary>
    /// The contact point is stored in bike space, so it follows the bike's pose during playback.
    /// </summary>
    public ReplayWheel CaptureReplay(Transform bike) => new()
    {
        centerY = LocalCenter.Y,
        spin = SpinAngle,
        omega = AngularVelocity,
        longitudinalSpeed = LongitudinalSpeed,
        grounded = Grounded,
        contactLocal = bike.InverseTransformPoint(ContactPoint),
    };

    /// <summary>
    /// Restores only what was captured: the centre keeps its own X and Z, and load, compression and
    /// slip are left as they were.
    /// </summary>
    public void ApplyReplay(ref ReplayWheel w, Transform bike)
    {
        LocalCenter = new Vector3(LocalCenter.X, w.centerY, LocalCenter.Z);
        Grounded = w.grounded;
        SpinAngle = w.spin;
        AngularVelocity = w.omega;
        LongitudinalSpeed = w.longitudinalSpeed;
        ContactPoint = bike.TransformPoint(w.contactLocal);
    }
}
