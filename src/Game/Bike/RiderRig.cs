/*
 * Holds the rider's bones, records their rest pose and supplies the solver that both kinds of
 * posing use. Attach parents the rig to a bike and stores rest rotations, limb frames and finger
 * hinges, which RestPose, Limb, AimFoot, AimHand and CurlFingers later rely on, so it has to run
 * before any pose. While attached, the rig is posed from the bike; after DetachFree a caller can
 * drive it with PoseFree, which builds the body from world-space targets. Both paths restore the
 * rest pose first, then work outwards from the hips.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Bike;

/// <summary>Where the track runs ahead of a point; the level fills it so the rider can look up the track.</summary>
public interface IRiderTrack
{
    /// <summary>The track's centre the given distance further on from the point nearest to it.</summary>
    Vector3 PointAhead(Vector3 from, float ahead);
}

/// <summary>
/// Poses the rider model procedurally: the model has no clips, so every frame on the bike the
/// whole pose is rebuilt from the rest pose with a two-bone solver per limb.
/// </summary>
public sealed partial class RiderRig : Component, IChaseRider
{
    /// <summary>
    /// Degrees the head may turn away from the twisted chest direction in PoseFree.
    /// </summary>
    public const float FreeHeadLimit = 75f;

    /// <summary>The scene's track, filled by the level while a track exists.</summary>
    public static IRiderTrack? TrackHook;

    /// <summary>
    /// Bones may be missing: Limb leaves a limb at rest if one of its three is null, and the spine,
    /// head and hand steps check for themselves.
    /// </summary>
    public Transform? hips, spine, spine1, spine2, neck, head;
    public Transform? leftUpLeg, leftLeg, leftFoot, rightUpLeg, rightLeg, rightFoot;
    public Transform? leftArm, leftForeArm, leftHand, rightArm, rightForeArm, rightHand;
    public Transform? leftHandMiddle, rightHandMiddle;
    public Transform? leftToe, rightToe;
    public Vector3 pegLeft = new(-0.17f, 0.56f, -0.1f), pegRight = new(0.17f, 0.56f, -0.1f);
    public Vector3 hipsNeutral = new(0f, 1.27f, -0.16f);
    public float hipsShiftRange = 0.25f, hipsShiftRangeBack = 0.2f;
    public float leanNeutral = 34f, leanPerShift = 22f;
    public float PalmOffset = 0.07f;
    public bool cheer;
    BikeController? bike;
    BikeVisual? visual;
    /// <summary>
    /// Parallel arrays: restLocal[i] is the rest rotation of bones[i].
    /// </summary>
    Transform[] bones = Array.Empty<Transform>();
    Quaternion[] restLocal = Array.Empty<Quaternion>();
    Vector3 hipsRestLocalPosition;
    internal float standUp, squat, tuck, kneeOut, cheerBlend, footLeft, footRight, stillTime;
    internal bool stopped;
    /// <summary>
    /// Shared buffer that each Leg call overwrites, so hits have to be read before the next ray is
    /// cast.
    /// </summary>
    static readonly RaycastHit[] FootHits = new RaycastHit[8];
    public Vector3 hipsSeated = new(0.06f, 1.14f, -0.2f), hipsPivot = new(-0.05f, 1.1f, 0.1f);
    /// <summary>
    /// X is the distance out to the side, Y the distance forward in bike space.
    /// </summary>
    public Vector2 footStand = new(0.36f, 0f);
    public float ankleHeight = 0.1f;
    IRiderTrack? track;
    internal bool wasAirborne;
    internal float airTime;
    BoneFrame lUpLeg, lLeg, rUpLeg, rLeg, lArm, lForeArm, rArm, rForeArm;
    Vector3 lFootToe, lFootUp, rFootToe, rFootUp;
    Vector3 headForward = Vector3.UnitZ, headUp = Vector3.UnitY;
    Vector3 lHandFwd, lHandBack, rHandFwd, rHandBack;
    Finger[] fingers = Array.Empty<Finger>();
    public float GripDepth = 0.03f, GripInward = 0.02f;
    /// <summary>
    /// Degrees for the first, second and third joint of a finger.
    /// </summary>
    public Vector3 fingerCurl = new(60f, 80f, 45f), thumbCurl = new(20f, 35f, 30f);
    public float shoulderAboveBar = 0.2f, attackMaxShift = 0.25f;
    public static bool AttackStance = true;
    public float slideTorsoHold = 0.55f;
    Transform?[] spines = Array.Empty<Transform?>();

    /// <summary>
    /// Both vectors are in the bone's own space: dir points to the child bone, hinge is the axis
    /// the joint bends about.
    /// </summary>
    public readonly record struct BoneFrame(Vector3 dir, Vector3 hinge);
    public readonly record struct Finger(Transform bone, Vector3 hinge, float curl);

    /// <summary>
    /// PoseFree reads this and writes nothing back. Hips, feet, hands and look are world points;
    /// toes, soles, knees and elbows are directions. Lean, twist and side are degrees for the whole
    /// trunk, and grip runs from 0 (open) to 1.
    /// </summary>
    public struct FreePose
    {
        public Vector3 hips;
        public Quaternion frame;
        public float lean, twist, side;
        public Vector3 footL, footR, toeL, toeR, soleL, soleR, kneeL, kneeR, handL, handR, elbowL, elbowR;
        public float grip;
        public Vector3 look;
    }

    // after every other late update, the bike model's pose included
    public override int ExecutionOrder => 200;

    public bool Attached => bike != null;
    public BikeController? Bike => bike;
    public BikeVisual? Visual => visual;
    public float AnkleHeight => ankleHeight;
    public Transform? Head => head;
    public int FingerCount => fingers.Length;

    public Vector3 HeadForward => head != null ? head.TransformDirection(headForward) : Transform.Forward;
    public Vector3 HeadUp => head != null ? head.TransformDirection(headUp) : Transform.Up;

    // ---------------------------------------------------------------- attach and detach

    public void Attach(BikeController controller, BikeVisual? bikeVisual)
    {
        // The bones' rotations at this moment become the rest pose, so the model has to stand in
        // its rest pose when this is called.
        bike = controller;
        visual = bikeVisual;
        slideTorsoHold = Tune.F("slide.torsoHold", slideTorsoHold, 0f, 1f);
        bodyMotion = Tune.F("rider.bodyMotion", bodyMotion, 0f, 2f);
        ResetMotion();

        Transform.SetParent(controller.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        // Posing reads this copy and not the hook, so the level has to fill the hook before
        // attaching.
        track = TrackHook;

        var all = new List<Transform>();
        Collect(Transform, all);
        bones = all.ToArray();
        restLocal = new Quaternion[bones.Length];
        for (int i = 0; i < bones.Length; i++) restLocal[i] = bones[i].LocalRotation;
        if (hips != null) hipsRestLocalPosition = hips.LocalPosition;

        var f = Transform.Forward;
        var u = Transform.Up;
        // The last argument is the side the lower bone folds towards: shins backwards, forearms
        // forwards. It gives a straight rest limb a definite hinge.
        lUpLeg = Frame(leftUpLeg, leftLeg, -f); lLeg = Frame(leftLeg, leftFoot, -f);
        rUpLeg = Frame(rightUpLeg, rightLeg, -f); rLeg = Frame(rightLeg, rightFoot, -f);
        lArm = Frame(leftArm, leftForeArm, f); lForeArm = Frame(leftForeArm, leftHand, f);
        rArm = Frame(rightArm, rightForeArm, f); rForeArm = Frame(rightForeArm, rightHand, f);
        if (leftToe != null && leftFoot != null)
        {
            // Stored in foot space, so AimFoot can later turn these axes onto any wanted toe and
            // sole direction.
            lFootToe = leftFoot.InverseTransformDirection(leftToe.Position - leftFoot.Position);
            lFootUp = leftFoot.InverseTransformDirection(u);
        }
        if (rightToe != null && rightFoot != null)
        {
            rFootToe = rightFoot.InverseTransformDirection(rightToe.Position - rightFoot.Position);
            rFootUp = rightFoot.InverseTransformDirection(u);
        }
        if (head != null)
        {
            headForward = head.InverseTransformDirection(f);
            headUp = head.InverseTransformDirection(u);
        }
        HandRest(leftHand, leftHandMiddle, u, out lHandFwd, out lHandBack);
        HandRest(rightHand, rightHandMiddle, u, out rHandFwd, out rHandBack);

        var found = new List<Finger>();
        FindFingers(leftHand, leftHandMiddle, u, found);
        FindFingers(rightHand, rightHandMiddle, u, found);
        fingers = found.ToArray();
        EnsureSpines();
        Enabled = true;
    }

    static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    static void HandRest(Transform? hand, Transform? middle, Vector3 u, out Vector3 fwd, out Vector3 back)
    {
        // Zero vectors mark a hand without a rest frame; AimHand then falls back to AimFingers.
        fwd = back = Vector3.Zero;
        if (hand == null || middle == null) return;
        fwd = hand.InverseTransformDirection(Unit(middle.Position - hand.Position));
        back = hand.InverseTransformDirection(u);
    }

    static readonly string[] FingerKinds = { "Thumb", "Index", "Middle", "Ring", "Pinky" };

    void FindFingers(Transform? hand, Transform? middle, Vector3 u, List<Finger> into)
    {
        if (hand == null) return;
        var below = new List<Transform>();
        for (int i = 0; i < hand.ChildCount; i++) Collect(hand.GetChild(i), below);
        foreach (var t in below)
        {
            var name = t.SceneObject.Name;
            // The direction of a joint is taken to its first child, so a bone without children
            // cannot be used.
            if (t.ChildCount == 0 || name.Length == 0) continue;
            char last = name[^1];
            // Joints are recognised by name: a finger kind somewhere in it and a last character
            // from 1 to 3, which also picks the curl angle.
            if (last is not ('1' or '2' or '3')) continue;
            bool kind = false;
            foreach (var k in FingerKinds) if (name.Contains(k, StringComparison.Ordinal)) { kind = true; break; }
            if (!kind) continue;
            bool thumb = name.Contains("Thumb", StringComparison.Ordinal);
            var d = Unit(t.GetChild(0).Position - t.Position);
            Vector3 reference;
            // Thumbs close towards the fingers and down, the others straight down. Without a
            // middle finger bone the reference equals d, the cross product is zero and the thumb
            // is skipped below.
            if (thumb) reference = middle != null ? Unit(0.8f * Unit(middle.Position - hand.Position) - 0.6f * u) : d;
            else reference = -u;
            var hinge = Vector3.Cross(d, reference);
            if (hinge.LengthSquared() < 1e-6f) continue;
            hinge = Vector3.Normalize(hinge);
            // A name ending in 2 gives seg 1 and so the Y angle, by default 80 for a finger and 35
            // for a thumb.
            int seg = last - '1';
            var table = thumb ? thumbCurl : fingerCurl;
            float curl = seg == 0 ? table.X : seg == 1 ? table.Y : table.Z;
            into.Add(new Finger(t, t.InverseTransformDirection(hinge), curl));
        }
    }

    void EnsureSpines()
    {
        // Rebuilds the array when a spine field has been changed, and otherwise avoids allocating
        // one per frame.
        if (spines.Length == 3 && spines[0] == spine && spines[1] == spine1 && spines[2] == spine2) return;
        spines = new[] { spine, spine1, spine2 };
    }

    public void Detach()
    {
        bike = null;
        Enabled = false;
    }

    /// <summary>
    /// Also drops the visual, which Detach keeps, and measures the limbs for the caller. Lengths
    /// count a missing bone's segment as 0, and hipDrop stays 0 without hips or thighs.
    /// </summary>
    public void DetachFree(out float legLength, out float hipDrop, out float armLength)
    {
        bike = null;
        visual = null;
        Enabled = false;
        legLength = Dist(leftUpLeg, leftLeg) + Dist(leftLeg, leftFoot);
        armLength = Dist(leftArm, leftForeArm) + Dist(leftForeArm, leftHand);
        hipDrop = 0f;
        if (hips == null || leftUpLeg == null || rightUpLeg == null) return;
        var keep = hips.LocalRotation;
        int i = Array.IndexOf(bones, hips);
        // The thigh joints move with the hips' rotation, so the height is measured at the rest
        // rotation and the current one is put back afterwards.
        if (i >= 0) hips.LocalRotation = restLocal[i];
        hipDrop = Vector3.Dot(Transform.Up, hips.Position - (leftUpLeg.Position + rightUpLeg.Position) * 0.5f);
        hips.LocalRotation = keep;
    }

    static float Dist(Transform? a, Transform? b) => a != null && b != null ? Vector3.Distance(a.Position, b.Position) : 0f;

    // ---------------------------------------------------------------- solver primitives

    static Vector3 Unit(Vector3 v) => v.LengthSquared() <= 1e-10f ? Vector3.Zero : Vector3.Normalize(v);

    static Quaternion Look(Vector3 f, Vector3 u) => f.LengthSquared() < 1e-12f ? Quaternion.Identity : MathX.LookRotation(f, u);

    static BoneFrame Frame(Transform? bone, Transform? child, Vector3 bendSide)
    {
        if (bone == null || child == null) return default;
        var dir = Unit(child.Position - bone.Position);
        var hinge = Unit(Vector3.Cross(dir, bendSide));
        return new BoneFrame(bone.InverseTransformDirection(dir), bone.InverseTransformDirection(hinge));
    }

    /// <summary>
    /// Turns the rest direction and hinge onto the wanted ones. Fixing the hinge as well as the
    /// direction determines the twist, so the bone cannot spin about its own length.
    /// </summary>
    static void Aim(Transform bone, BoneFrame rest, Vector3 dir, Vector3 hinge)
    {
        var to = Look(dir, Vector3.Cross(hinge, dir));
        var from = Look(rest.dir, Vector3.Cross(rest.hinge, rest.dir));
        bone.Rotation = to * Quaternion.Inverse(from);
    }

    internal static void Limb(Transform? root, Transform? mid, Transform? end, BoneFrame upper, BoneFrame lower, Vector3 target, Vector3 pole)
    {
        if (root == null || mid == null || end == null) return;
        var r = root.Position;
        float a = Vector3.Distance(mid.Position, r), b = Vector3.Distance(end.Position, mid.Position);
        var toTarget = target - r;
        // Keeps the triangle solvable: a target too far away leaves the limb almost straight and
        // pointing at it, and one too near leaves it folded. It also keeps d above zero for the
        // division below.
        float d = Math.Clamp(toTarget.Length(), MathF.Abs(a - b) + 0.001f, a + b - 0.001f);
        var t = Unit(toTarget);
        var p = pole - r;
        // Leaves the part of the pole at right angles to the target line, which is the way the
        // joint bends. The pole therefore has to lie off that line.
        if (t != Vector3.Zero) p -= t * Vector3.Dot(p, t);
        p = Unit(p);
        // Law of cosines: x is how far along the line the joint lies and h how far off it. Bones
        // of 0.4 and 0.4 with d 0.6 give x 0.3 and h about 0.26.
        float x = (a * a - b * b + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(0f, a * a - x * x));
        var k = r + t * x + p * h;
        var u = Unit(k - r);
        var l = Unit(r + t * d - k);
        var c = Vector3.Cross(u, l);
        // With both bones nearly in line the cross product has no usable direction, so the hinge
        // comes from the pole, with the same sign.
        var hinge = c.LengthSquared() < 1e-8f ? Unit(Vector3.Cross(p, u)) : Vector3.Normalize(c);
        // Root before mid: turning the root carries the lower bone along, and the second call then
        // sets its world rotation.
        Aim(root, upper, u, hinge);
        Aim(mid, lower, l, hinge);
    }

    static void AimFoot(Transform foot, Vector3 restToe, Vector3 restUp, Vector3 toe, Vector3 up) =>
        foot.Rotation = Look(toe, up) * Quaternion.Inverse(Look(restToe, restUp));

    static void AimHand(Transform? hand, Transform? middle, Vector3 restFwd, Vector3 restBack, Vector3 fingersDir, Vector3 back)
    {
        if (hand == null || middle == null) return;
        if (restFwd.LengthSquared() < 1e-6f) { AimFingers(hand, middle, fingersDir); return; }
        hand.Rotation = Look(fingersDir, back) * Quaternion.Inverse(Look(restFwd, restBack));
    }

    /// <summary>
    /// Shortest turn that points the fingers the right way; the roll of the hand is left as it
    /// falls.
    /// </summary>
    static void AimFingers(Transform hand, Transform middle, Vector3 direction) =>
        hand.Rotation = MathX.FromToRotation(middle.Position - hand.Position, direction) * hand.Rotation;

    void CurlFingers(float amount)
    {
        // Multiplied on the right because the hinge is in bone space. It adds to the current
        // rotation, so RestPose has to have run in the same frame.
        foreach (var f in fingers)
            f.bone.LocalRotation *= MathX.AngleAxis(f.curl * amount, f.hinge);
    }

    void RestPose()
    {
        // Skips the rig's own transform, which Attach or PoseFree places. Of the positions, the
        // hips' is restored since posing moves it.
        for (int i = 0; i < bones.Length; i++) if (bones[i] != Transform) bones[i].LocalRotation = restLocal[i];
        if (hips != null) hips.LocalPosition = hipsRestLocalPosition;
    }

    void BendSpines(Quaternion worldTurn)
    {
        // Multiplying on the left turns about world axes. Each bone passes the turn to its
        // children, so three chained bones add up to three times worldTurn.
        foreach (var s in spines) if (s != null) s.Rotation = worldTurn * s.Rotation;
    }

    // ---------------------------------------------------------------- free pose

    public void PoseFree(ref FreePose p)
    {
        var U = MathX.Rotate(p.frame, Vector3.UnitY);
        var F = MathX.Rotate(p.frame, Vector3.UnitZ);
        var R = MathX.Rotate(p.frame, Vector3.UnitX);
        // The rig's origin goes one unit below the hips; the hips are then set exactly, after
        // RestPose has put them back at their rest offset.
        Transform.SetPositionAndRotation(p.hips - U, p.frame);
        RestPose();
        if (hips != null) hips.Position = p.hips;
        EnsureSpines();
        BendSpines(MathX.AngleAxis(p.twist / 3f, U) * MathX.AngleAxis(p.lean / 3f, R) * MathX.AngleAxis(-p.side / 3f, F));
        // The foot point is the ankle target. The knee pole lies above it, pushed out along kneeL
        // and slightly to the leg's own side.
        Limb(leftUpLeg, leftLeg, leftFoot, lUpLeg, lLeg, p.footL, p.footL + 0.8f * p.kneeL + 0.45f * U - 0.1f * R);
        Limb(rightUpLeg, rightLeg, rightFoot, rUpLeg, rLeg, p.footR, p.footR + 0.8f * p.kneeR + 0.45f * U + 0.1f * R);
        if (leftToe != null && leftFoot != null && p.toeL.LengthSquared() > 1e-4f) AimFoot(leftFoot, lFootToe, lFootUp, p.toeL, p.soleL);
        if (rightToe != null && rightFoot != null && p.toeR.LengthSquared() > 1e-4f) AimFoot(rightFoot, rFootToe, rFootUp, p.toeR, p.soleR);
        if (leftArm != null) Limb(leftArm, leftForeArm, leftHand, lArm, lForeArm, p.handL, (leftArm.Position + p.handL) / 2f + 0.5f * p.elbowL);
        if (rightArm != null) Limb(rightArm, rightForeArm, rightHand, rArm, rForeArm, p.handR, (rightArm.Position + p.handR) / 2f + 0.5f * p.elbowR);
        if (p.grip > 0.01f) CurlFingers(Math.Clamp(p.grip, 0f, 1f));
        if (head == null) return;
        var f2 = MathX.Rotate(MathX.AngleAxis(p.twist, U), F);
        var dir = Unit(p.look - head.Position);
        // A look point on top of the head gives no direction, so the head faces along the twisted
        // chest.
        if (dir.LengthSquared() < 1e-4f) dir = f2;
        float angle = MathX.Angle(f2, dir);
        // Blending by limit over angle stops at the limit: 100 degrees away gives 0.75 of the
        // turn, which is 75.
        if (angle > FreeHeadLimit) dir = SlerpDir(f2, dir, FreeHeadLimit / angle);
        var up = U - dir * Vector3.Dot(U, dir);
        // Looking straight along the body's up axis leaves nothing of U after the projection, so U
        // itself is passed on.
        if (up.LengthSquared() < 1e-4f) up = U;
        head.Rotation = Look(dir, up) * Quaternion.Inverse(Look(headForward, headUp));
    }

    /// <summary>Spherical blend of two directions; opposite ones turn about the up axis, never through NaN.</summary>
    internal static Vector3 SlerpDir(Vector3 a, Vector3 b, float t)
    {
        a = Unit(a); b = Unit(b);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The part of b at right angles to a; with a it spans the plane of the turn. For
        // directions 90 degrees apart and t 0.5 the result lies 45 degrees from both.
        var rel = b - a * dot;
        if (rel.LengthSquared() < 1e-10f)
        {
            // Equal directions need no turn. For opposite ones the plane is undefined, so a
            // perpendicular is built from the up axis, or from X if a is itself vertical.
            if (dot > 0f) return a;
            rel = Vector3.Cross(Vector3.UnitY, a);
            if (rel.LengthSquared() < 1e-10f) rel = Vector3.Cross(Vector3.UnitX, a);
        }
        rel = Vector3.Normalize(rel);
        return a * MathF.Cos(theta) + rel * MathF.Sin(theta);
    }

    // ---------------------------------------------------------------- chase camera

    float IChaseRider.ImpactDip => impactDip;
    bool IChaseRider.IsActiveAndEnabled => IsActiveAndEnabled;
}
