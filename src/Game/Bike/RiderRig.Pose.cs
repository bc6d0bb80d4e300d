/*
 * Poses the rider on the bike once per frame. LateUpdate calls PoseOnBike, which restores the rest
 * pose, eases the reaction weights, steps the body, head and impact springs, then places hips,
 * spine, legs, arms and head. The order matters: turning a bone carries its children along, so a
 * limb is solved after the hips and spine that hold its root. Weights, springs and slewed angles
 * persist between frames; ResetMotion clears the spring part when the movement history no longer
 * applies.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Bike;

// The riding pose, rebuilt from the rest pose every frame on the bike, and the reactions and body
// springs that feed it.
public sealed partial class RiderRig
{
    /// <summary>
    /// Zero or less makes UpdateBodyMotion reset each frame, whereas a MotionScale of zero removes
    /// the drive and lets the springs settle.
    /// </summary>
    public float bodyMotion = 1f;
    public static float MotionScale = 1f;
    /// <summary>
    /// Per bike axis (sideways, up, forward): spring frequency in cycles per second, damping ratio,
    /// and how strongly bike acceleration drives it. Ratios below 1 let the body overshoot a little
    /// before it settles.
    /// </summary>
    public Vector3 bodyFrequency = new(1f, 1.2f, 1f), bodyDamping = new(0.62f, 0.6f, 0.68f), bodyGain = new(1.8f, 1.6f, 0.9f);
    public float bodyFromSuspension = 10f;
    public Vector3 bodyTexture = new(4f, 5f, 2.5f);
    public float impactFrequency = 2.2f, impactDamping = 0.7f, impactKick = 1.2f;
    public float bodyMaxSide = 0.12f, bodyMaxDown = 0.15f, bodyMaxUp = 0.06f, bodyMaxFore = 0.1f;
    public float headFrequency = 1.8f, headDamping = 0.65f;
    public float headNodPerMeter = 110f, headRollPerMeter = 90f;
    public float headGain = 0.8f;
    /// <summary>
    /// Degrees per second, so a jolt cannot snap the trunk or head within one frame.
    /// </summary>
    public float torsoSlew = 45f, headSlew = 30f;
    public float bodyExciteCutoff = 2.5f;
    /// <summary>
    /// X is nod and Y is roll, in degrees.
    /// </summary>
    public Vector2 HeadJolt { get; private set; }
    Vector3 bodyOffset, bodyVelocity;
    Vector2 headOffset, headVelocity;
    Vector3 motionPrevPos, motionVel, motionAccelAvg;
    float motionPrevCompression;
    float impactDip, impactVelocity;
    float motionFallSpeed, motionNoise;
    Vector3 forceF;
    float leanAddS, swayS;
    Vector2 headJoltS;
    bool motionAir, motionValid;

    public Vector3 BodyOffset => bodyOffset;
    public float ImpactDip => impactDip;
    internal float ImpactVelocity => impactVelocity;
    internal float LeanAddS => leanAddS;

    /// <summary>The trunk lean of the last pose, degrees (before reach and stance corrections).</summary>
    internal float LastLean { get; private set; }
    /// <summary>Where the last pose put the hips, in bike space, before the stance moved them.</summary>
    internal Vector3 LastHips { get; private set; }
    internal float LastRoll { get; private set; }

    protected override void LateUpdate()
    {
        if (bike == null) return;
        PoseOnBike(Time.DeltaTime);
    }

    /// <summary>
    /// Leaves the previous position and compression alone: clearing motionValid makes the next
    /// UpdateBodyMotion take fresh ones before it differentiates, so a move to another place gives
    /// no false jolt.
    /// </summary>
    public void ResetMotion()
    {
        bodyOffset = bodyVelocity = forceF = motionVel = motionAccelAvg = Vector3.Zero;
        headOffset = headVelocity = headJoltS = Vector2.Zero;
        HeadJolt = Vector2.Zero;
        leanAddS = swayS = 0f;
        impactDip = impactVelocity = motionFallSpeed = 0f;
        motionAir = motionValid = false;
    }

    // ---------------------------------------------------------------- reactions

    internal void UpdateReactions(float dt)
    {
        var b = bike!;
        bool grounded = b.AnyWheelGrounded;
        if (grounded)
        {
            // Tests airTime before it is zeroed. Hops of 0.2 s or less leave squat alone; after a
            // longer one it fades from 1 in about 0.45 s.
            if (wasAirborne && airTime > 0.2f) squat = 1f;
            airTime = 0f;
        }
        else airTime += dt;
        wasAirborne = !grounded;

        var t = b.Transform;
        float standTarget = 1f;
        if (grounded)
        {
            var v = b.Body != null ? b.Body.Velocity : Vector3.Zero;
            // Speed along the bike's up axis counts fully at 2.5, and travel speed adds up to half
            // between 10 and 20. Vertical 1 at travel speed 15 gives 0.4 + 0.25 = 0.65.
            standTarget = Math.Clamp(MathF.Min(MathF.Abs(Vector3.Dot(v, t.Up)) / 2.5f, 1f) + 0.5f * Math.Clamp((b.Speed - 10f) / 10f, 0f, 1f), 0f, 1f);
        }
        standUp = MathX.MoveTowards(standUp, standTarget, 3f * dt);
        squat = MathX.MoveTowards(squat, 0f, 2.2f * dt);

        // The clamp keeps Asin from returning NaN when rounding pushes Y just past 1.
        float pitch = MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        // Starts at 15 degrees nose up and is full at 45, halved when standing: 30 degrees gives
        // 0.5 seated and 0.25 with standUp at 1.
        float tuckTarget = (1f - 0.5f * standUp) * Math.Clamp((pitch - 15f) / 30f, 0f, 1f);
        tuck = MathX.MoveTowards(tuck, tuckTarget, 2f * dt);

        if (b.Front.Grounded && b.Rear.Grounded)
        {
            float speed = b.Speed;
            // Two thresholds keep the flag from flickering: it sets after more than 0.25 s below
            // 0.35 and clears above 0.9. Speeds in between restart the timer but keep the flag.
            if (speed < 0.35f)
            {
                stillTime += dt;
                if (stillTime > 0.25f) stopped = true;
            }
            else stillTime = 0f;
            if (speed > 0.9f) stopped = false;
        }
        else
        {
            stillTime = 0f;
            stopped = false;
        }

        float pivot = b.PivotLean;
        float lt, lr, rt, rr;
        // Right foot down for a positive pivot, left for a negative one or when stopped without
        // cheering. Lowering runs at 3.5 per second and lifting at 5, about 0.29 s and 0.2 s for
        // the full way.
        if (pivot > 0.01f) { lt = 0f; lr = 5f; rt = 1f; rr = 3.5f; }
        else if (pivot < -0.01f || (stopped && !cheer)) { lt = 1f; lr = 3.5f; rt = 0f; rr = 5f; }
        else { lt = 0f; lr = 5f; rt = 0f; rr = 5f; }
        footLeft = MathX.MoveTowards(footLeft, lt, lr * dt);
        footRight = MathX.MoveTowards(footRight, rt, rr * dt);

        kneeOut = MathX.MoveTowards(kneeOut, Math.Clamp((b.Speed - 2f) / 6f, 0f, 1f), 2f * dt);
        cheerBlend = MathX.MoveTowards(cheerBlend, cheer ? 1f : 0f, 4f * dt);
    }

    // ---------------------------------------------------------------- body motion

    internal void UpdateBodyMotion(float dt)
    {
        // A zero step would divide by zero below; the spring state is kept for the next frame.
        if (dt <= 0f) return;
        var b = bike!;
        var t = b.Transform;
        var m = t.TransformPoint((pegLeft + pegRight) * 0.5f);
        float rearC = b.Rear?.Compression ?? 0f, frontC = b.Front?.Compression ?? 0f;
        // Starts afresh after a frame over 0.25 s, without a previous sample, after a jump of more
        // than 3 units (9 is the square) or with the motion off. The new samples are stored after
        // ResetMotion because it clears motionValid.
        if (dt > 0.25f || !motionValid || Vector3.DistanceSquared(m, motionPrevPos) > 9f || bodyMotion <= 0f)
        {
            ResetMotion();
            motionPrevPos = m;
            motionValid = bodyMotion > 0f;
            motionPrevCompression = 0.6f * rearC + 0.4f * frontC;
            return;
        }

        var raw = (m - motionPrevPos) / dt;
        motionPrevPos = m;
        // The weight follows dt, so the smoothing is alike at different frame rates; a 1/60 s step
        // gives 1 - 1/e, about 0.63. Acceleration is taken from this filtered velocity because
        // differentiating twice magnifies position noise.
        float k1 = Math.Clamp(1f - MathF.Exp(-60f * dt), 0f, 1f);
        var vel = motionVel + (raw - motionVel) * k1;
        var a = (vel - motionVel) / dt;
        if (a.LengthSquared() > 90f * 90f) a = Vector3.Normalize(a) * 90f;
        motionVel = vel;
        // Subtracting this slow average, with a time constant of about 0.7 s, lets steady
        // acceleration fade from the motion while changes still show.
        float k2 = Math.Clamp(1f - MathF.Exp(-1.4f * dt), 0f, 1f);
        motionAccelAvg += (a - motionAccelAvg) * k2;
        var l = t.InverseTransformDirection(a - motionAccelAvg);

        // Same weights as in the re-seed above; if they differed, the first rate after a reset
        // would be a false spike.
        float c = 0.6f * rearC + 0.4f * frontC;
        float rate = Math.Clamp((c - motionPrevCompression) / dt, -3f, 3f);
        motionPrevCompression = c;

        bool grounded = b.AnyWheelGrounded;
        motionNoise += dt * (0.7f + 0.07f * b.Speed);
        float nx = 2f * (Perlin.Noise(motionNoise, 1.7f) - 0.5f);
        float ny = 2f * (Perlin.Noise(4.2f, motionNoise) - 0.5f);
        float nz = 2f * (Perlin.Noise(0.8f * motionNoise, 9.1f) - 0.5f);
        float k = grounded ? Math.Clamp((b.Speed - 0.5f) / 11.5f, 0f, 1f) : 0f;

        // Acceleration enters negated because the body lags: a forward surge pushes it back. In
        // the air the noise and the vertical term drop out, while the sideways and forward terms
        // stay.
        var e = new Vector3(
            bodyTexture.X * nx * k - bodyGain.X * l.X,
            bodyTexture.Y * ny * k - (grounded ? bodyGain.Y * l.Y + bodyFromSuspension * rate : 0f),
            bodyTexture.Z * nz * k - bodyGain.Z * l.Z);
        float scale = bodyMotion * MotionScale;
        float kc = Math.Clamp(1f - MathF.Exp(-MathF.Tau * bodyExciteCutoff * dt), 0f, 1f);
        forceF += (scale * e - forceF) * kc;

        // Impact strength from the compression rate: 0 at 0.5, full at 1.8. On the first grounded
        // frame the fall speed stored while airborne can raise it, 0 at 0.5 and full at 4.
        float i = Math.Clamp((rate - 0.5f) / 1.3f, 0f, 1f);
        if (grounded)
        {
            if (motionAir) i = MathF.Max(i, Math.Clamp((motionFallSpeed - 0.5f) / 3.5f, 0f, 1f));
            motionAir = false;
        }
        else
        {
            motionAir = true;
            motionFallSpeed = MathF.Max(0f, -motionVel.Y);
        }
        // Takes the stronger downward speed instead of adding, so an impact lasting several frames
        // does not pile up. Strength 0.5 at scale 1 gives at least 0.6 downward with the default
        // kick.
        if (i > 0f) impactVelocity = MathF.Min(impactVelocity, -scale * i * impactKick);

        // Substeps of at most 1/120 s keep the springs stable on slow frames: dt 0.02 gives 2.4,
        // so 3 steps.
        float steps = MathF.Ceiling(120f * dt);
        int n = float.IsFinite(steps) ? Math.Max(1, (int)steps) : 1;
        float h = dt / n;
        var w = MathF.Tau * bodyFrequency;
        float wh = MathF.Tau * headFrequency, wi = MathF.Tau * impactFrequency;
        for (int s = 0; s < n; s++)
        {
            var before = bodyVelocity;
            // Velocity first, then position from the new velocity (semi-implicit Euler); stepping
            // the position with the old velocity would make the spring less stable.
            bodyVelocity += h * (forceF - w * w * bodyOffset - 2f * bodyDamping * w * bodyVelocity);
            bodyOffset += h * bodyVelocity;
            ClampAxis(ref bodyOffset.X, ref bodyVelocity.X, -bodyMaxSide, bodyMaxSide);
            ClampAxis(ref bodyOffset.Y, ref bodyVelocity.Y, -bodyMaxDown, bodyMaxUp);
            ClampAxis(ref bodyOffset.Z, ref bodyVelocity.Z, -bodyMaxFore, bodyMaxFore);
            // Measured after the clamps, so hitting a travel limit also jolts the head. The head
            // rides on the body and feels the outside force minus the body's own acceleration.
            var bodyAcc = new Vector2(bodyVelocity.X - before.X, bodyVelocity.Y - before.Y) / h;
            var ha = -wh * wh * headOffset - 2f * headDamping * wh * headVelocity + headGain * (new Vector2(forceF.X, forceF.Y) - bodyAcc);
            headVelocity += h * ha;
            headOffset += h * headVelocity;
            impactVelocity += h * (-wi * wi * impactDip - 2f * impactDamping * wi * impactVelocity);
            impactDip = Math.Clamp(impactDip + h * impactVelocity, -0.12f, 0.04f);
        }
        if (headOffset.LengthSquared() > 0.08f * 0.08f) headOffset = Vector2.Normalize(headOffset) * 0.08f;
        // A dip nods the head forward: -0.1 with no head offset gives 4 degrees.
        var target = new Vector2(Math.Clamp(-40f * impactDip - headNodPerMeter * headOffset.Y, -5f, 7f),
            Math.Clamp(headRollPerMeter * headOffset.X, -5f, 5f));
        var delta = target - headJoltS;
        float step = headSlew * dt;
        // Limits nod and roll together, 0.6 degrees at dt 0.02. Taking a target within reach
        // directly also avoids normalizing a zero vector.
        headJoltS = delta.LengthSquared() <= step * step ? target : headJoltS + Vector2.Normalize(delta) * step;
        HeadJolt = headJoltS;
    }

    /// <summary>
    /// Cancels just the speed that points out of the range, so the spring can pull back from the
    /// limit at once.
    /// </summary>
    static void ClampAxis(ref float offset, ref float velocity, float min, float max)
    {
        if (offset < min) { offset = min; if (velocity < 0f) velocity = 0f; }
        else if (offset > max) { offset = max; if (velocity > 0f) velocity = 0f; }
    }

    // ---------------------------------------------------------------- the pose

    Vector3 P(Vector3 local) => visual != null ? visual.SwungPoint(local) : bike!.Transform.TransformPoint(local);
    Vector3 D(Vector3 local) => visual != null ? visual.SwungDirection(local) : bike!.Transform.TransformDirection(local);

    static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3f - 2f * x); }

    internal void PoseOnBike(float dt)
    {
        if (bike == null) return;
        var b = bike;
        // Has to come first: spine, hip and finger turns are multiplied onto the current rotations
        // and would otherwise build up frame by frame.
        RestPose();
        UpdateReactions(dt);
        UpdateBodyMotion(dt);
        EnsureSpines();

        float shift = b.RiderShift, steer = b.LastInput.steer;
        var F = D(Vector3.UnitZ);
        var U = D(Vector3.UnitY);
        var R = D(Vector3.UnitX);
        // sc, the eased amount of foot down, fades the riding adjustments out; sp blends from the
        // stopped stance to the pivot stance.
        float c = Math.Clamp(MathF.Max(footLeft, footRight), 0f, 1f), sc = Smooth(c);
        float p = MathF.Min(MathF.Abs(b.PivotLean), 1f), sp = Smooth(p);

        float x = hipsNeutral.X + 0.09f * steer + 0.05f * steer * kneeOut;
        float y = hipsNeutral.Y + 0.03f * MathF.Max(0f, -shift) - 0.1f * MathF.Max(0f, shift) + 0.14f * standUp - 0.08f * squat - 0.06f * tuck;
        float z = hipsNeutral.Z + shift * (shift > 0f ? hipsShiftRange : hipsShiftRangeBack) + 0.05f * standUp + 0.1f * tuck;
        if (sc > 0f)
        {
            float sx = MathX.LerpUnclamped(hipsSeated.X, hipsPivot.X, sp);
            // The stance positions are given for the right foot down, so X is mirrored for the
            // left.
            x = MathX.LerpUnclamped(x, footRight >= footLeft ? sx : -sx, sc);
            float sy = MathX.LerpUnclamped(hipsSeated.Y, hipsPivot.Y, sp), sz = MathX.LerpUnclamped(hipsSeated.Z, hipsPivot.Z, sp);
            y = MathX.LerpUnclamped(y, sy, sc);
            z = MathX.LerpUnclamped(z, sz, sc);
        }
        x += (1f - sc) * 0.5f * bodyOffset.X;
        if (visual != null)
        {
            var gl = visual.UnleanedLocal(visual.LeftGripWorld);
            var gr = visual.UnleanedLocal(visual.RightGripWorld);
            x += (gl.X + gr.X) * 0.5f;
            visual.FootLean = Smooth(footRight) - Smooth(footLeft);
        }
        // With the default limits the sum could reach -0.15 - 0.6 * 0.12 = -0.222, hence the
        // floor.
        float dy = MathF.Max(bodyOffset.Y + 0.6f * impactDip, -0.16f);
        LastHips = new Vector3(x, y + (1f - sc) * dy, z + (1f - sc) * 0.6f * bodyOffset.Z);
        if (hips != null) hips.Position = P(LastHips);

        LastRoll = 0f;
        if (sc > 0f && visual != null && hips != null)
        {
            // Turns the hips against 65 percent of the stance angle, blended from stopped to pivot
            // by sp; the pivot angle takes the sign of PivotLean.
            float roll = -0.65f * ((1f - sp) * visual.standLeanAngle * visual.FootLean + sp * (b.PivotLean >= 0f ? visual.pivotLeanAngle : -visual.pivotLeanAngle));
            LastRoll = roll;
            hips.Rotation = MathX.AngleAxis(roll, b.Transform.Forward) * hips.Rotation;
        }

        float leanRate = shift > 0f ? leanPerShift : 4f;
        float footAngle = 24f - 6f * sp;
        float leanTarget = (1f - sc) * (120f * bodyOffset.Z - 110f * MathF.Min(dy, 0f));
        float swayTarget = (1f - sc) * Math.Clamp(200f * bodyOffset.X, -16f, 16f);
        leanAddS = MathX.MoveTowards(leanAddS, leanTarget, torsoSlew * dt);
        swayS = MathX.MoveTowards(swayS, swayTarget, torsoSlew * dt);
        // By default a unit of shift leans 22 degrees forwards but 4 backwards, so shift 0.5 from
        // neutral gives 34 + 11 = 45. leanAddS stays outside the blend because its target already
        // fades with sc.
        float lean = MathX.LerpUnclamped(leanNeutral + shift * leanRate + 14f * tuck - 10f * standUp + 8f * squat, footAngle, sc) + leanAddS;
        LastLean = lean;
        // Three spine bones receive the same turn and each passes it on to its children, so one
        // bone gets a third of the angle.
        BendSpines(MathX.AngleAxis(lean / 3f, R) * MathX.AngleAxis(5f * kneeOut * -steer - swayS / 3f, F));

        if (visual != null && (MathF.Abs(visual.SlideYaw) > 0.01f || MathF.Abs(visual.SlideRoll) > 0.01f))
        {
            var bt = b.Transform;
            BendSpines(MathX.AngleAxis(-slideTorsoHold * visual.SlideYaw / 3f, bt.Up) * MathX.AngleAxis(-slideTorsoHold * visual.SlideRoll / 3f, bt.Forward));
        }

        float kneeL = steer < 0f ? 0.35f * kneeOut * -steer : 0f;
        float kneeR = steer > 0f ? 0.35f * kneeOut * steer : 0f;
        Legs(sp, F, U, kneeL, kneeR);

        float armL = Dist(leftArm, leftForeArm) + Dist(leftForeArm, leftHand);
        if (visual != null && cheerBlend <= 0.5f && leftArm != null && rightArm != null)
        {
            // Kept below the real arm length so that the elbows stay bent.
            float reach = (armL - PalmOffset) * 0.97f;
            var gl = visual.LeftGripWorld;
            var gr = visual.RightGripWorld;
            float over = MathF.Max(Vector3.Distance(leftArm.Position, gl), Vector3.Distance(rightArm.Position, gr)) - reach;
            for (int pass = 0; pass < 4 && over > 0.005f; pass++)
            {
                // 140 degrees per unit missing, held between 2 and 20 and split over the spine:
                // 0.05 short gives 7 degrees. The shoulders move on an arc, so the gap is measured
                // again after each pass.
                float a = over * 140f < 2f ? 2f / 3f : MathF.Min(over * 140f, 20f) / 3f;
                BendSpines(MathX.AngleAxis(a, R));
                over = MathF.Max(Vector3.Distance(leftArm.Position, gl), Vector3.Distance(rightArm.Position, gr)) - reach;
            }
        }

        // Stays 1 when the stance below is skipped, which makes low come out as 0.
        float q = 1f;
        if (AttackStance && visual != null && sc < 0.5f && cheerBlend <= 0.5f && leftArm != null && rightArm != null && hips != null)
        {
            var gl = visual.LeftGripWorld;
            var gr = visual.RightGripWorld;
            var m = (gl + gr) * 0.5f;
            var h0 = hips.Position;
            var s = (leftArm.Position + rightArm.Position) * 0.5f;
            for (int pass = 0; pass < 4; pass++)
            {
                s = (leftArm.Position + rightArm.Position) * 0.5f;
                float e = shoulderAboveBar - Vector3.Dot(U, s - m);
                if (e <= 0.005f) break;
                // Angle as arc over radius for 70 percent of the missing height, negative to
                // straighten the trunk. With e 0.1 at distance 0.5 that is about 8 degrees, 2.7
                // per bone. The hips rise too, by 35 percent of e.
                float a = MathF.Min(e * 0.7f / MathF.Max(Vector3.Distance(hips.Position, s), 0.25f) * 57.29578f, 20f) / -3f;
                BendSpines(MathX.AngleAxis(a, R));
                hips.Position += U * (0.35f * e) + F * (0.25f * e);
            }
            float reach = (armL - PalmOffset) * 0.96f;
            for (int pass = 0; pass < 3; pass++)
            {
                s = (leftArm.Position + rightArm.Position) * 0.5f;
                float over = MathF.Max(Vector3.Distance(leftArm.Position, gl), Vector3.Distance(rightArm.Position, gr)) - reach;
                if (over <= 0.005f) break;
                // Raising the shoulders can take the grips out of reach, so the hips are drawn
                // towards the bar by the excess.
                hips.Position += over * Unit(m - s);
            }
            var moved = hips.Position - h0;
            if (moved.Length() > attackMaxShift) hips.Position = h0 + Vector3.Normalize(moved) * attackMaxShift;
            // The legs were solved for the old hip position; without a second solve the feet would
            // move with the hips.
            if ((hips.Position - h0).LengthSquared() > 1e-8f) Legs(sp, F, U, kneeL, kneeR);
            s = (leftArm.Position + rightArm.Position) * 0.5f;
            q = Vector3.Dot(U, s - m);
        }
        // 0 at the wanted shoulder height, 1 at 0.12 below it. It raises the elbow poles from 0.15
        // below the arm's midpoint to 0.25 above.
        float low = Math.Clamp((q - shoulderAboveBar) / -0.12f, 0f, 1f);

        if (visual != null && cheerBlend > 0.5f)
        {
            var tl = P(new Vector3(-0.3f, 1.95f, -0.05f));
            var tr = P(new Vector3(0.3f, 1.95f, -0.05f));
            Limb(leftArm, leftForeArm, leftHand, lArm, lForeArm, tl, tl - 0.4f * R - 0.2f * F);
            Limb(rightArm, rightForeArm, rightHand, rArm, rForeArm, tr, tr + 0.4f * R - 0.2f * F);
        }
        else if (visual != null && leftArm != null && rightArm != null)
        {
            var gl = visual.LeftGripWorld;
            var gr = visual.RightGripWorld;
            var bar = Unit(gr - gl);
            var fl = Unit(0.45f * F - 0.75f * U + 0.2f * R);
            var fr = Unit(0.45f * F - 0.75f * U - 0.2f * R);
            var bl = Unit(Reject(0.8f * U - 0.5f * F, fl));
            var br = Unit(Reject(0.8f * U - 0.5f * F, fr));
            // Limb places the wrist, not the palm, so the target is set back along the fingers,
            // inwards along the bar and out along the back of the hand.
            var tl = gl + bar * GripInward - fl * PalmOffset + bl * GripDepth;
            var tr = gr - bar * GripInward - fr * PalmOffset + br * GripDepth;
            var pl = (leftArm.Position + tl) / 2f - 0.35f * R + (0.4f * low - 0.15f) * U - 0.45f * F;
            var pr = (rightArm.Position + tr) / 2f + 0.35f * R + (0.4f * low - 0.15f) * U - 0.45f * F;
            Limb(leftArm, leftForeArm, leftHand, lArm, lForeArm, tl, pl);
            Limb(rightArm, rightForeArm, rightHand, rArm, rForeArm, tr, pr);
            AimHand(leftHand, leftHandMiddle, lHandFwd, lHandBack, fl, bl);
            AimHand(rightHand, rightHandMiddle, rHandFwd, rHandBack, fr, br);
            CurlFingers(1f);
        }

        if (head == null) return;
        var gaze = F;
        if (visual != null)
        {
            var travel = MathX.Rotate(Quaternion.Inverse(visual.Swing), F);
            // Takes 85 percent of the visual's swing back out of the gaze.
            gaze = SlerpDir(F, travel, 0.85f);
        }
        gaze = MathX.Rotate(MathX.AngleAxis(25f * steer, U) * MathX.AngleAxis(-10f * tuck - 8f, R), gaze);
        if (track != null && cheerBlend < 0.5f)
        {
            var ahead = track.PointAhead(b.Transform.Position, 7f) + Vector3.UnitY * 0.9f;
            var dir = Unit(ahead - head.Position);
            // Used while the point lies within about 72 degrees of forward, so a track point
            // behind the rider does not wrench the head round.
            if (Vector3.Dot(dir, F) > 0.3f) gaze = SlerpDir(gaze, dir, 0.6f);
        }
        head.Rotation = Look(gaze, U) * Quaternion.Inverse(Look(headForward, headUp));
        float nod = (1f - sc) * HeadJolt.X, rollJ = (1f - sc) * HeadJolt.Y;
        // Comes after the look rotation, which would overwrite it.
        if (nod * nod + rollJ * rollJ > 1e-6f)
            head.Rotation = MathX.AngleAxis(nod, R) * MathX.AngleAxis(-rollJ, gaze) * head.Rotation;
    }

    static Vector3 Reject(Vector3 v, Vector3 n) => v - n * Vector3.Dot(v, n);

    void Legs(float sp, Vector3 F, Vector3 U, float kneeL, float kneeR)
    {
        Leg(-1, footLeft, sp, leftUpLeg, leftLeg, leftFoot, leftToe, lUpLeg, lLeg, lFootToe, lFootUp, pegLeft, kneeL, F, U);
        Leg(1, footRight, sp, rightUpLeg, rightLeg, rightFoot, rightToe, rUpLeg, rLeg, rFootToe, rFootUp, pegRight, kneeR, F, U);
    }

    void Leg(int side, float down, float pivot, Transform? thigh, Transform? shin, Transform? foot, Transform? toe,
        BoneFrame thighFrame, BoneFrame shinFrame, Vector3 restToe, Vector3 restUp, Vector3 peg, float kneeOutward, Vector3 F, Vector3 U)
    {
        var b = bike!;
        var pegPoint = P(peg);
        // Sets the direction in which the knee bends, not where it ends up; side is -1 for left
        // and 1 for right.
        var pole = P(new Vector3(peg.X + (kneeOutward + 0.1f) * side, peg.Y + 0.45f, peg.Z + 0.7f));
        var toeDir = Unit(F - 0.25f * U);
        var footUp = U;
        var target = pegPoint;
        if (down > 0f)
        {
            float d = Math.Clamp(down, 0f, 1f), v = Math.Clamp(pivot, 0f, 1f), s = d * d * (3f - 2f * d);
            var pf = BikeController.PivotFootLocal(side);
            // footStand.Y is the forward coordinate here, not a height.
            var ground = new Vector3(footStand.X * side + v * (pf.X - footStand.X * side),
                visual != null ? visual.GroundLocalY : 0f,
                footStand.Y + v * (pf.Z - footStand.Y));
            var bt = b.Transform;
            var g0 = bt.TransformPoint(ground);
            var up = bt.Up;
            var contact = g0;
            var normal = up;
            // Reaches from 0.6 above the spot to 0.7 below. The nearest hit that is not the bike's
            // own body wins; with none, the planned spot and the bike's up direction stay.
            int hits = Physics.RaycastAll(g0 + up * 0.6f, -up, FootHits, 1.3f, ~(1 << 2), true);
            float best = float.MaxValue;
            for (int i = 0; i < hits; i++)
            {
                ref var hit = ref FootHits[i];
                if (b.Body != null && hit.Rigidbody == b.Body) continue;
                if (hit.Distance < best) { best = hit.Distance; contact = hit.Point; normal = hit.Normal; }
            }
            var g = contact + normal * ankleHeight;
            // The sine lifts the foot 0.07 halfway and vanishes at both ends, so the foot steps
            // over in an arc and still meets peg and ground.
            target = Vector3.Lerp(pegPoint, g, s) + up * (0.07f * MathF.Sin(MathF.PI * down));
            pole = Vector3.Lerp(pole, g + 0.5f * up + 0.8f * bt.Forward + 0.12f * side * bt.Right, s);
            var onGround = Unit(Reject(bt.Forward + 0.3f * side * bt.Right, normal));
            toeDir = SlerpDir(toeDir, onGround, s);
            footUp = SlerpDir(U, normal, s);
        }
        Limb(thigh, shin, foot, thighFrame, shinFrame, target, pole);
        if (toe != null && foot != null) AimFoot(foot, restToe, restUp, toeDir, footUp);
    }
}
