/*
 * Plays a rider's scripted jump from a bike and supplies the matching eye position, eye rotation
 * and vignette. Begin adds the component to the rig's object, and Init records the body's points
 * on the bike, frees the rig and chooses the landing spots. From then on LateUpdate calls Step,
 * which uses Elapsed to run Gather, Push once, Flight, Land once and then PoseStanding, and hands
 * the resulting pose to the rig. The phases share the points stored by Init and Push, so their
 * order matters. While the bike's object is inactive the script stands still, and once the bike is
 * destroyed the rider's object goes too.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Bike;

/// <summary>
/// The scripted jump-off: the rider gathers, pushes the bike away, lands on both feet beside it,
/// steps, turns to the bike and breathes. The whole body is posed by the rig's free pose.
/// </summary>
public sealed class RiderBail : Component, IChaseBail
{
    /// <summary>
    /// Phase borders in seconds of Elapsed. Gather, Flight and PoseStanding repeat them as plain
    /// numbers (0.15, 0.35 = 0.5 - 0.15, 0.45 = 0.95 - 0.5), so a border and those numbers must
    /// change together.
    /// </summary>
    public const float PushAt = 0.15f, LandAt = 0.5f, SettleAt = 0.95f;

    public RiderRig Rig { get; private set; } = null!;
    public BikeController? Bike { get; private set; }
    public int Side { get; private set; }
    public bool TipOver { get; private set; }
    public float Elapsed { get; private set; }
    public bool HasLanded { get; private set; }
    public Vector3 EyePosition { get; private set; }
    public Quaternion EyeRotation { get; private set; } = Quaternion.Identity;
    public float Vignette { get; private set; }
    public event Action? Landed;
    public bool HelmetGesture { get; set; } = true;
    public bool FirstPerson { get; set; }
    bool bodyHidden;
    Transform bikeT = null!;
    Vector3 lastBikePoint;
    float legLength, hipDrop, armLength, standHeight;
    /// <summary>
    /// Contact points in the bike's own space, so that Gather follows a bike that is still moving;
    /// the Take fields below hold world positions from the moment of the push.
    /// </summary>
    Vector3 hips0, footL0, footR0, handL0, handR0;
    Vector3 hipsTake, footLTake, footRTake, handLTake, handRTake;
    Quaternion frameTake;
    Vector3 landCenter, landNormal = Vector3.UnitY;
    Vector3 footLLand, footRLand, normalL = Vector3.UnitY, normalR = Vector3.UnitY;
    Vector3 stepTo, stepNormal = Vector3.UnitY;
    Quaternion frameLand;
    Vector3 faceLand, rightLand;
    bool stepLeft, pushed, stepped;
    /// <summary>
    /// dip is the hips' offset on the landing spring, negative when pressed down; twist is the
    /// torso's turn in degrees.
    /// </summary>
    float dip, dipVelocity, twist, lookBlend;
    Vector3 lookPoint;
    Renderer[] renderers = Array.Empty<Renderer>();
    bool shown = true;
    ImpactAudio? audioSource;
    /// <summary>
    /// Shared by all instances, so hits must be used up before another Ground call overwrites them,
    /// as the loop there does.
    /// </summary>
    static readonly RaycastHit[] Hits = new RaycastHit[8];
    // sounds due later in the landing, game time
    double secondFootAt = double.NaN, breathOutAt = double.NaN;
    SceneObject? bikeObject;

    public override int ExecutionOrder => 200;

    /// <summary>
    /// Falls back to the last point Step saw, so a caller can still ask after the bike is gone.
    /// </summary>
    public Vector3 BikePoint => Bike != null && !Bike.IsDestroyed && Bike.Body != null ? Bike.Body.WorldCenterOfMass : lastBikePoint;
    public Vector3 RiderPoint => Rig?.hips != null ? Rig.hips.Position : Transform.Position;

    public static RiderBail Begin(BikeController bike, RiderRig rig, int side, bool tipOver)
    {
        var b = rig.SceneObject.AddComponent<RiderBail>();
        b.Init(bike, rig, side, tipOver);
        return b;
    }

    static readonly Vector3 Up = Vector3.UnitY;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    /// <summary>
    /// Returns zero for a vector shorter than 0.00001 instead of dividing by almost nothing;
    /// callers that need a direction test for zero and choose a substitute.
    /// </summary>
    static Vector3 Unit(Vector3 v) => v.LengthSquared() <= 1e-10f ? Vector3.Zero : Vector3.Normalize(v);
    /// <summary>
    /// Eases in and out with no speed at either end, and clamps first, so callers may pass times
    /// before or after their phase. Smooth(0.25) is 0.156.
    /// </summary>
    static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3f - 2f * x); }

    (Vector3 point, Vector3 normal) Ground(Vector3 point)
    {
        // The ray starts 2.5 above the point and is 8 long, so it finds ground down to 5.5 below.
        // The loop keeps the nearest hit, skipping the bike itself and other freely moving bodies,
        // which could roll away from under the feet. With no hit left, the point itself and an
        // upward normal are returned.
        int n = Physics.RaycastAll(point + Up * 2.5f, -Up, Hits, 8f, ~(1 << 2), true);
        float best = float.MaxValue;
        var p = point;
        var nrm = Up;
        var own = Bike != null && !Bike.IsDestroyed ? Bike.Body : null;
        for (int i = 0; i < n; i++)
        {
            ref var h = ref Hits[i];
            var rb = h.Rigidbody;
            if (own != null && rb == own) continue;
            if (rb != null && !rb.IsKinematic) continue;
            if (h.Distance < best) { best = h.Distance; p = h.Point; nrm = h.Normal; }
        }
        return (p, nrm);
    }

    void Init(BikeController bike, RiderRig rig, int side, bool tipOver)
    {
        Bike = bike;
        Rig = rig;
        TipOver = tipOver;
        // Side is +1 for the bike's right and -1 for its left; zero counts as right. Later offsets
        // multiply by it directly.
        Side = side < 0 ? -1 : 1;
        bikeT = bike.Transform;
        bikeObject = bike.SceneObject;
        lastBikePoint = bike.Body.WorldCenterOfMass;
        audioSource = bike.GetComponent<ImpactAudio>();
        renderers = rig.SceneObject.GetComponentsInChildren<Renderer>(true).ToArray();

        // Taken before DetachFree gets hold of the rig, while the body still sits on the bike. A
        // missing bone yields zero, the bike's origin.
        hips0 = Local(rig.hips); footL0 = Local(rig.leftFoot); footR0 = Local(rig.rightFoot);
        handL0 = Local(rig.leftHand); handR0 = Local(rig.rightHand);

        rig.Transform.SetParent(null, true);
        rig.DetachFree(out legLength, out hipDrop, out armLength);
        // Hip height when standing, with legs at 96 percent of their length so that the knees keep
        // a slight bend.
        standHeight = rig.AnkleHeight + hipDrop + 0.96f * legLength;

        var right = Unit(Flat(bikeT.Right));
        // A bike lying flat on its side has a vertical Right, which flattens to zero; the world X
        // axis then stands in so that the landing spot still has a direction.
        if (right == Vector3.Zero) right = Vector3.UnitX;
        var ahead = Vector3.Cross(right, Up);
        (landCenter, landNormal) = Ground(bikeT.TransformPoint(new Vector3(0f, 0.56f, -0.1f)) + right * (0.95f * Side) - ahead * (tipOver ? 0.75f : 0.45f));
        // The rider faces halfway between the bike's heading and the bike itself. For a bike
        // heading along +Z with the rider on its right at the same level, toward is -X and
        // faceLand is (-0.71, 0, 0.71). If the two directions cancel out, the heading alone is
        // used.
        var toward = Unit(Flat(lastBikePoint - landCenter));
        if (toward == Vector3.Zero) toward = -right * Side;
        faceLand = Unit(ahead + toward);
        if (faceLand == Vector3.Zero) faceLand = ahead;
        rightLand = Unit(Vector3.Cross(Up, faceLand));
        frameLand = MathX.LookRotation(faceLand, Up);
        (footLLand, normalL) = Ground(landCenter - 0.15f * rightLand + 0.08f * faceLand);
        (footRLand, normalR) = Ground(landCenter + 0.15f * rightLand - 0.08f * faceLand);
        // Picks the foot farther from the bike, so that the later step goes outward and back
        // without crossing the legs. In the example above rightLand leans to the rider's side, so
        // the right foot steps.
        stepLeft = Vector3.Dot(rightLand, right * Side) < 0f;
        (stepTo, stepNormal) = Ground((stepLeft ? footLLand : footRLand) + right * (0.12f * Side) - ahead * 0.28f);
        lookPoint = (rig.head != null ? rig.head.Position : rig.Transform.Position) + 6f * bikeT.Forward;
    }

    Vector3 Local(Transform? t) => t != null ? bikeT.InverseTransformPoint(t.Position) : Vector3.Zero;

    protected override void LateUpdate() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        // The rig no longer belongs to the bike, so nothing else here would remove it when the
        // bike goes; the whole rider object is destroyed.
        if (Bike == null || Bike.IsDestroyed || bikeObject == null || bikeObject.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        // Hiding follows the bike's object. The return before Elapsed advances means the jump
        // resumes at the same pose when the bike shows again.
        bool active = bikeObject.ActiveInHierarchy;
        if (active != shown)
        {
            shown = active;
            foreach (var r in renderers) if (r != null) r.Enabled = active;
        }
        if (!active) return;
        lastBikePoint = Bike.Body.WorldCenterOfMass;
        if (dt <= 0f) return;
        Elapsed += dt;
        float t = Elapsed;
        var pose = new RiderRig.FreePose();
        float pitch = 0f, roll = 0f;
        if (t < PushAt) Gather(ref pose, t, ref pitch);
        else
        {
            // A long frame may pass several borders, yet no event is lost: a first step of 0.6 s
            // runs Push and Land and then poses the standing body, leaving out just Gather and
            // Flight. Push must run first because Flight starts from the points it stores.
            if (!pushed) Push();
            if (t < LandAt) Flight(ref pose, t, ref pitch, ref roll);
            else
            {
                if (!HasLanded) Land();
                PoseStanding(ref pose, t, dt, out pitch);
                // Clears the flash of 1 that Land sets in about 0.63 s.
                Vignette = MathX.MoveTowards(Vignette, 0f, 1.6f * dt);
            }
        }
        Sounds();
        Rig.PoseFree(ref pose);

        // Keeps the body's shadow but takes its mesh out of the first-person view. This happens
        // once, and nothing in this class turns it back.
        if (FirstPerson && t > 0.7f && HasLanded && !bodyHidden)
        {
            bodyHidden = true;
            foreach (var r in renderers) if (r != null) r.ShadowMode = ShadowMode.ShadowsOnly;
        }
        // Read after PoseFree, so the eye belongs to this frame's pose and not the previous one.
        var hf = Rig.HeadForward;
        var hu = Rig.HeadUp;
        var head = Rig.head != null ? Rig.head.Position : RiderPoint;
        EyePosition = head + 0.13f * hf + 0.02f * hu;
        if (HasLanded)
        {
            float down = MathF.Asin(Math.Clamp(-hf.Y, -1f, 1f)) * MathX.Rad2Deg;
            if (down > 28f)
            {
                var q = MathX.AngleAxis(-(down - 28f), Unit(Vector3.Cross(hf, Up)));
                hf = MathX.Rotate(q, hf);
                hu = MathX.Rotate(q, hu);
            }
        }
        EyeRotation = MathX.LookRotation(hf, hu) * MathX.AngleAxis(pitch, Vector3.UnitX) * MathX.AngleAxis(roll, Vector3.UnitZ);
    }

    void Sounds()
    {
        if (audioSource == null) return;
        double now = Time.Now;
        // A comparison with NaN is false, so NaN means nothing is due. Resetting before the sound
        // plays makes it sound once per landing.
        if (now >= secondFootAt) { secondFootAt = double.NaN; audioSource.PlayFootstep(0.75f); }
        if (now >= breathOutAt) { breathOutAt = double.NaN; audioSource.PlayBreath(false); }
    }

    void Gather(ref RiderRig.FreePose p, float t, ref float pitch)
    {
        // Offsets grow from zero, so the pose leaves the riding position without a jump. Lean ends
        // at 46, grip at 0.2, pitch at -10 and vignette at 0.25, the values Flight starts from.
        float g = Smooth(t / 0.15f);
        var f = bikeT.Forward; var u = bikeT.Up; var r = bikeT.Right;
        p.hips = bikeT.TransformPoint(hips0 + new Vector3(0f, -0.12f * g, -0.06f * g));
        p.lean = 34f + 12f * g;
        p.footL = bikeT.TransformPoint(footL0 + new Vector3(-0.05f * g, 0.06f * g, -0.05f * g));
        p.footR = bikeT.TransformPoint(footR0 + new Vector3(0.05f * g, 0.06f * g, -0.05f * g));
        p.handL = bikeT.TransformPoint(handL0 + new Vector3(-0.05f * g, 0.09f * g, -0.12f * g));
        p.handR = bikeT.TransformPoint(handR0 + new Vector3(0.05f * g, 0.09f * g, -0.12f * g));
        p.toeL = p.toeR = Unit(f - 0.25f * u);
        p.soleL = p.soleR = u;
        p.kneeL = p.kneeR = f;
        p.frame = bikeT.Rotation;
        p.elbowL = Unit(-0.35f * r - 0.45f * f);
        p.elbowR = Unit(0.35f * r - 0.45f * f);
        p.grip = 1f - 0.8f * g;
        var head = Rig.head != null ? Rig.head.Position : p.hips;
        p.look = head + 6f * f + 2f * g * u;
        pitch = -10f * g;
        Vignette = 0.25f * g;
    }

    void Push()
    {
        pushed = true;
        // World positions must be saved before BeginRiderless sends the bike off, because the
        // flight departs from where the rider was. Missing limbs use the hips.
        hipsTake = Rig.hips?.Position ?? Transform.Position;
        footLTake = Rig.leftFoot?.Position ?? hipsTake;
        footRTake = Rig.rightFoot?.Position ?? hipsTake;
        handLTake = Rig.leftHand?.Position ?? hipsTake;
        handRTake = Rig.rightHand?.Position ?? hipsTake;
        frameTake = bikeT.Rotation;
        var b = Bike!;
        var e = Unit(Flat(bikeT.Right));
        var point = bikeT.TransformPoint(new Vector3(0f, 1f, -0.2f));
        var n = b.GroundNormal;
        // Forward laid into the ground plane. It vanishes when the bike points straight along the
        // ground normal, and the level heading takes over.
        var along = Unit(bikeT.Forward - n * Vector3.Dot(bikeT.Forward, n));
        if (along == Vector3.Zero) along = Unit(Vector3.Cross(e, Up));
        var spin = along * (2.2f * Side) + (TipOver ? bikeT.Right * -1.4f : Vector3.Zero);
        // The sideways part points away from the rider's side and grows with riderMass: at 80 the
        // factor is 44, giving 57.2 sideways and 8.8 up.
        var impulse = (e * (-1.3f * Side) + Up * 0.2f) * (b.config.riderMass * 0.55f);
        b.BeginRiderless(impulse, point, spin);
        audioSource?.Tumble();
        audioSource?.PlayBreath(true);
    }

    void Flight(ref RiderRig.FreePose p, float t, ref float pitch, ref float roll)
    {
        // m runs from 0 at the push to just under 1 at landing, since Step leaves this method at
        // LandAt.
        float m = (t - 0.15f) / 0.35f, o = Math.Clamp(m, 0f, 1f), s = Smooth(o);
        var h = landCenter + Up * (standHeight - 0.22f);
        float rise = h.Y - hipsTake.Y;
        // A parabola that is zero at both ends, so it disturbs neither take-off nor landing. Its
        // peak is 0.22 on level ground and grows when the hips must climb: a rise of 0.5 gives
        // 0.52.
        float arc = 4f * m * (1f - m) * (0.22f + 0.6f * MathF.Max(rise, 0f));
        p.hips = Vector3.Lerp(hipsTake, h, s) + Up * arc;
        // The turn is finished at m = 0.71 and the arms are out by m = 0.4, both ahead of the
        // touchdown, so the body is ready to land.
        p.frame = Quaternion.Slerp(frameTake, frameLand, Smooth(1.4f * m));
        p.lean = 46f - 18f * o;
        p.side = 10f * Side * MathF.Sin(MathF.PI * m);
        float lift = 0.2f * MathF.Sin(MathF.PI * m);
        // The foot points are ankles, so the target lies AnkleHeight off the ground along its
        // normal. The shared sine lifts both feet in mid-air and is zero at either end.
        p.footL = Vector3.Lerp(footLTake, footLLand + normalL * Rig.AnkleHeight, s) + Up * lift;
        p.footR = Vector3.Lerp(footRTake, footRLand + normalR * Rig.AnkleHeight, s) + Up * lift;
        var toe0 = Unit(bikeT.Forward - 0.25f * bikeT.Up);
        p.toeL = p.toeR = RiderRig.SlerpDir(toe0, faceLand, s);
        p.soleL = RiderRig.SlerpDir(Up, normalL, s);
        p.soleR = RiderRig.SlerpDir(Up, normalR, s);
        var fwd = MathX.Rotate(p.frame, Vector3.UnitZ);
        var fr = MathX.Rotate(p.frame, Vector3.UnitX);
        p.kneeL = p.kneeR = fwd;
        float sh = Smooth(2.5f * m);
        p.handL = Vector3.Lerp(handLTake, p.hips + MathX.Rotate(p.frame, new Vector3(-0.62f, 0.45f, 0.25f)), sh);
        p.handR = Vector3.Lerp(handRTake, p.hips + MathX.Rotate(p.frame, new Vector3(0.62f, 0.45f, 0.25f)), sh);
        p.elbowL = Unit(-0.3f * fr - 0.6f * Up);
        p.elbowR = Unit(0.3f * fr - 0.6f * Up);
        p.grip = 0.2f;
        p.look = Vector3.Lerp(hipsTake + 6f * MathX.Rotate(frameTake, Vector3.UnitZ) + 1.6f * Up, landCenter + 2.2f * faceLand, s);
        roll = -16f * Side * MathF.Sin(MathF.PI * MathF.Min(1.2f * m, 1f));
        pitch = -10f * (1f - s);
        Vignette = 0.25f + 0.25f * o;
    }

    void Land()
    {
        HasLanded = true;
        dip = 0f;
        // The downward speed is what sets the landing spring going; dip itself starts at zero so
        // that the hips do not jump.
        dipVelocity = -1.3f;
        if (audioSource != null)
        {
            audioSource.PlayFootstep(1f);
            secondFootAt = Time.Now + 0.07;
            breathOutAt = Time.Now + 0.22;
        }
        Vignette = 1f;
        // Raised last, so handlers see HasLanded and the full vignette already set.
        Landed?.Invoke();
    }

    void PoseStanding(ref RiderRig.FreePose p, float t, float dt, out float nod)
    {
        // Splits the frame into spring steps of about 1/120 s or less, because a long step could
        // make the spring blow up: 0.02 s gives 2.4, so three steps. Velocity is updated before
        // position, which keeps the swing steadier, and the clamp bounds the hips' travel.
        float steps = MathF.Ceiling(120f * dt);
        int n = float.IsFinite(steps) ? Math.Max(1, (int)steps) : 1;
        float h = dt / n;
        float w0 = MathF.Tau * Rig.impactFrequency, z = Rig.impactDamping;
        for (int i = 0; i < n; i++)
        {
            dipVelocity += h * (-w0 * w0 * dip - 2f * z * w0 * dipVelocity);
            dip = Math.Clamp(dip + h * dipVelocity, -0.3f, 0.05f);
        }
        float s1 = Smooth((t - 0.5f) / 0.45f);
        // One foot steps between 0.62 and 0.88 s while the other stays planted. Its sine lift
        // peaks at 0.09 and is zero again when the step sound plays, once.
        float a2 = Math.Clamp((t - 0.62f) / 0.26f, 0f, 1f), s2 = Smooth(a2);
        var stepLand = stepLeft ? footLLand : footRLand;
        var stepN0 = stepLeft ? normalL : normalR;
        var stepGround = Vector3.Lerp(stepLand, stepTo, s2);
        var stepN = RiderRig.SlerpDir(stepN0, stepNormal, a2);
        var liftV = Up * (0.09f * MathF.Sin(MathF.PI * a2));
        if (a2 >= 1f && !stepped)
        {
            stepped = true;
            audioSource?.PlayFootstep(0.45f);
        }
        var planted = stepLeft ? footRLand : footLLand;
        var plantedN = stepLeft ? normalR : normalL;
        var groundL = stepLeft ? stepGround : planted;
        var groundR = stepLeft ? planted : stepGround;
        var nl = stepLeft ? stepN : plantedN;
        var nr = stepLeft ? plantedN : stepN;
        p.footL = groundL + nl * Rig.AnkleHeight + (stepLeft ? liftV : Vector3.Zero);
        p.footR = groundR + nr * Rig.AnkleHeight + (stepLeft ? Vector3.Zero : liftV);
        var tl = faceLand - 0.25f * rightLand;
        var tr = faceLand + 0.25f * rightLand;
        // The toe direction turns out by about 14 degrees, then loses its part along the normal so
        // that the foot lies flat on a slope.
        p.toeL = Unit(tl - nl * Vector3.Dot(tl, nl));
        p.toeR = Unit(tr - nr * Vector3.Dot(tr, nr));
        p.soleL = nl; p.soleR = nr;
        p.kneeL = p.kneeR = faceLand;

        bool lifted = a2 > 0f && a2 < 1f;
        var mid = (groundL + groundR) * 0.5f;
        var horiz = Vector3.Lerp(mid, planted, lifted ? 0.35f : 0f);
        // Height is taken from the higher foot, so uneven ground bends the lower leg less than it
        // would lift the body. The hips start at standHeight - 0.22, where Flight left them, and
        // rise by 0.17.
        float baseY = MathF.Max(groundL.Y, groundR.Y);
        float breath = t >= SettleAt ? 0.008f * MathF.Sin(2.2f * t) : 0f;
        p.hips = new Vector3(horiz.X, baseY, horiz.Z) - 0.04f * faceLand + Up * (standHeight - 0.22f + 0.17f * s1 + dip + breath);
        p.frame = frameLand;
        p.lean = 30f - 22f * s1 - 60f * dip;

        var target = BikePoint + 0.3f * Up;
        var d = Flat(target - p.hips);
        // Stays zero when the bike is within 0.01 horizontally, where no direction can be told.
        // Otherwise the torso turns at most 45 degrees toward it, at 90 degrees per second, so a
        // full turn takes at least half a second.
        float twistTarget = 0f;
        if (d.LengthSquared() > 1e-4f)
            twistTarget = Math.Clamp(MathX.SignedAngle(faceLand, d, Up), -45f, 45f) * MathF.Min(1f, 1.5f * s1);
        twist = MathX.MoveTowards(twist, twistTarget, 90f * dt);
        lookBlend = MathX.MoveTowards(lookBlend, 1f, 2.5f * dt);
        // Starts from the point where Flight's gaze ended and reaches the bike in 0.4 s; the
        // target is recomputed per frame, so the gaze follows a bike that still slides.
        lookPoint = Vector3.Lerp(landCenter + 2.2f * faceLand, target, Smooth(lookBlend));
        p.twist = twist;
        p.look = lookPoint;
        var f2 = MathX.Rotate(MathX.AngleAxis(twist, Up), faceLand);
        var r2 = Unit(Vector3.Cross(Up, f2));

        float hb = Smooth((t - 0.5f) / 0.2f), hr = Smooth((t - 0.8f) / 0.45f);
        float k1 = HelmetGesture ? 0.06f : -0.28f, k2 = HelmetGesture ? 0.05f : 0.18f;
        // Shoulders and head are read before this step's PoseFree, so the hands aim at the body as
        // it stood until now.
        var shL = Rig.leftArm?.Position ?? p.hips + Up * 0.45f;
        var shR = Rig.rightArm?.Position ?? p.hips + Up * 0.45f;
        var aL = p.hips + MathX.Rotate(frameLand, new Vector3(-0.62f, 0.45f, 0.25f));
        var aR = p.hips + MathX.Rotate(frameLand, new Vector3(0.62f, 0.45f, 0.25f));
        var bL = p.hips + 0.35f * f2 - 0.22f * r2 + 0.15f * Up;
        var bR = p.hips + 0.35f * f2 + 0.22f * r2 + 0.15f * Up;
        var cL = shL - 0.9f * armLength * Up + k1 * f2 - k2 * r2;
        var cR = shR - 0.9f * armLength * Up + k1 * f2 + k2 * r2;
        // Arms go from Flight's outstretched end pose to a guard in front (0.5 to 0.7 s), then
        // hang beside the body (0.8 to 1.25 s). The second blend lies over the first, so both may
        // run without a jump.
        p.handL = Vector3.Lerp(Vector3.Lerp(aL, bL, hb), cL, hr);
        p.handR = Vector3.Lerp(Vector3.Lerp(aR, bR, hb), cR, hr);

        float w = 0f;
        if (HelmetGesture)
        {
            // Product of a rise from 1.5 to 1.95 s and a fall from 2.9 to 3.4 s: the hands reach
            // the sides of the head, stay there, and return to the hanging pose. The same weight
            // swings the elbows from down to up.
            w = Math.Clamp(Smooth((t - 1.5f) / 0.45f) * (1f - Smooth((t - 2.9f) / 0.5f)), 0f, 1f);
            if (w > 0f)
            {
                var hu = Rig.HeadUp; var hf = Rig.HeadForward;
                var S = Unit(Vector3.Cross(hu, hf));
                var head = Rig.head != null ? Rig.head.Position : p.hips + Up * 0.6f;
                p.handL = Vector3.Lerp(p.handL, head - 0.14f * S + 0.04f * hu - 0.02f * hf, w);
                p.handR = Vector3.Lerp(p.handR, head + 0.14f * S + 0.04f * hu - 0.02f * hf, w);
            }
        }
        p.elbowL = Unit(-0.6f * r2 - 0.2f * f2 + (0.8f * w - 0.4f) * Up);
        p.elbowR = Unit(0.6f * r2 - 0.2f * f2 + (0.8f * w - 0.4f) * Up);
        p.grip = 0.25f;
        // The view nods with the landing spring: a dip of -0.1 gives 7 degrees, and anything
        // deeper than -0.2 stops at 14.
        nod = Math.Clamp(-70f * dip, -3f, 14f);
    }

    bool IChaseBail.IsDestroyed => IsDestroyed;
    /// <summary>
    /// Explicit, because the interface wants another type under the name that the public Rig
    /// already uses.
    /// </summary>
    IChaseRider? IChaseBail.Rig => Rig;

    // landing spots for the checks
    internal Vector3 LandCenter => landCenter;
    internal Vector3 FootLLand => footLLand;
    internal Vector3 FootRLand => footRLand;
    internal Vector3 FaceLand => faceLand;
    internal Vector3 NormalR => normalR;
}
