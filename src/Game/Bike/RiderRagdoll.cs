/*
 * Builds physics onto a rig's bones so a crashed rider can tumble, and notes when it first hits
 * the ground. Create works in passes: bones from Parts get bodies and colliders, then each body
 * except the hips' is joined to its nearest ancestor that has one, then collisions are ignored and
 * starting speeds set. The joints need the first pass complete, as they look parents up among the
 * bodies. Each bone also gets a RiderLanding.Part, which forwards contacts to the RiderLanding on
 * the rig.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Bike;

/// <summary>Turns a posed rider into a limp jointed body thrown from the crash.</summary>
public static class RiderRagdoll
{
    /// <summary>
    /// mass is a share of the total mass, radius is in world units, and child marks the capsule's
    /// far end; with no child, or with sphere set, the collider is a ball.
    /// </summary>
    public readonly record struct Part(Transform? bone, Transform? child, float mass, float radius, bool sphere);

    static PhysicsMaterial? material;

    /// <summary>The one grippy, barely bouncing material every ragdoll shares.</summary>
    public static PhysicsMaterial Material => material ??= new PhysicsMaterial("Rider")
    {
        DynamicFriction = 0.8f, StaticFriction = 0.9f, Bounciness = 0.05f, FrictionCombine = PhysicsMaterialCombine.Maximum,
    };

    public static Part[] Parts(RiderRig r)
    {
        var chest = r.spine1 ?? r.spine;
        return new Part[]
        {
            new(r.hips, chest, 0.16f, 0.13f, false),
            new(chest, r.neck ?? r.head, 0.22f, 0.14f, false),
            new(r.head, null, 0.07f, 0.12f, true),
            new(r.leftUpLeg, r.leftLeg, 0.1f, 0.075f, false),
            new(r.leftLeg, r.leftFoot, 0.06f, 0.06f, false),
            new(r.rightUpLeg, r.rightLeg, 0.1f, 0.075f, false),
            new(r.rightLeg, r.rightFoot, 0.06f, 0.06f, false),
            new(r.leftArm, r.leftForeArm, 0.04f, 0.05f, false),
            new(r.leftForeArm, r.leftHand, 0.03f, 0.045f, false),
            new(r.rightArm, r.rightForeArm, 0.04f, 0.05f, false),
            new(r.rightForeArm, r.rightHand, 0.03f, 0.045f, false),
        };
    }

    /// <summary>Gives the rig's main bones bodies, colliders and joints in their current pose; returns the hips' body.</summary>
    public static Rigidbody? Create(RiderRig rig, Vector3 velocity, Vector3 angularVelocity, float totalMass, IEnumerable<Collider?>? ignore)
    {
        rig.Detach();
        var landing = rig.SceneObject.GetComponent<RiderLanding>() ?? rig.SceneObject.AddComponent<RiderLanding>();
        var parts = Parts(rig);
        var bodies = new Dictionary<Transform, Rigidbody>();
        var colliders = new List<Collider>();
        Rigidbody? hipsBody = null;
        foreach (var p in parts)
        {
            // Missing bones are skipped, and a bone listed twice keeps its first entry; without
            // hips the method returns null.
            if (p.bone == null || bodies.ContainsKey(p.bone)) continue;
            var o = p.bone.SceneObject;
            var body = o.AddComponent<Rigidbody>();
            // The floor stops small parts from getting too light: with a total of 10, a forearm's
            // 0.3 becomes 0.5.
            body.Mass = MathF.Max(p.mass * totalMass, 0.5f);
            body.LinearDamping = 0.3f;
            body.AngularDamping = 1.5f;
            body.Interpolate = true;
            body.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
            body.MaxAngularVelocity = 12f;
            body.SolverIterations = 6;
            body.SolverVelocityIterations = 2;
            // Collider sizes are local, so the world radius is divided by the bone's scale: 0.13
            // at scale 0.01 becomes 13. Only X is read, so bones are taken as evenly scaled.
            float s = MathF.Max(p.bone.LossyScale.X, 0.001f);
            float r = p.radius / s;
            Collider col;
            if (p.sphere || p.child == null)
            {
                var sc = o.AddComponent<SphereCollider>();
                sc.Radius = r;
                sc.Center = new Vector3(0f, 0.6f * r, 0f);
                col = sc;
            }
            else
            {
                var c = p.bone.InverseTransformPoint(p.child.Position);
                var cc = o.AddComponent<CapsuleCollider>();
                cc.Direction = CapsuleAxisOf(c);
                cc.Radius = r;
                // At scale 1, a thigh 0.4 long with radius 0.075 gets 0.4 + 0.0375 = 0.4375. The
                // lower bound of two radii keeps room for both round ends on a very short bone.
                cc.Height = MathF.Max(c.Length(), 2f * r) + 0.5f * r;
                cc.Center = c / 2f;
                col = cc;
            }
            col.Material = Material;
            colliders.Add(col);
            bodies[p.bone] = body;
            if (p.bone == rig.hips) hipsBody = body;
            o.AddComponent<RiderLanding.Part>().owner = landing;
        }

        foreach (var (bone, body) in bodies)
        {
            if (body == hipsBody) continue;
            Rigidbody? parent = null;
            for (var a = bone.Parent; a != null && parent == null; a = a.Parent) bodies.TryGetValue(a, out parent);
            if (parent == null) continue;
            var j = bone.SceneObject.AddComponent<CharacterJoint>();
            j.ConnectedBody = parent;
            j.Anchor = Vector3.Zero;
            j.EnableProjection = true;
            j.ProjectionDistance = 0.05f;
            j.EnablePreprocessing = false;
            var dir = bone.ChildCount > 0 ? Vector3.Normalize(bone.GetChild(0).Position - bone.Position) : bone.Up;
            // If the bone points within about 18 degrees of Forward, either way, their cross
            // product is too short to give a steady axis, so Right is used.
            var reference = Vector3.Cross(dir, bone.Forward).LengthSquared() > 0.1f ? bone.Forward : bone.Right;
            j.Axis = bone.InverseTransformDirection(Vector3.Normalize(Vector3.Cross(dir, reference)));
            j.SwingAxis = bone.InverseTransformDirection(dir);
            // Axis lies across the bone, so the twist limits govern bending: knees and elbows go
            // from -5 to 110 and hardly swing, while the other joints bend less and swing more.
            bool hinge = bone == rig.leftLeg || bone == rig.rightLeg || bone == rig.leftForeArm || bone == rig.rightForeArm;
            if (hinge) Limits(j, -5f, 110f, 5f, 5f);
            else if (bone == rig.head) Limits(j, -25f, 25f, 35f, 25f);
            else Limits(j, -25f, 25f, 55f, 40f);
            j.Bounciness = 0f;
            j.TwistLimitSpring = j.SwingLimitSpring = 0f;
            j.TwistLimitDamper = j.SwingLimitDamper = 2f;
        }

        if (ignore != null)
            foreach (var other in ignore)
                if (other != null)
                    foreach (var c in colliders) Physics.IgnoreCollision(c, other);

        // Every body starts with the same velocity, so the limbs set off together instead of being
        // dragged along by the joints.
        foreach (var body in bodies.Values)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
        return hipsBody;
    }

    static void Limits(CharacterJoint j, float low, float high, float swing1, float swing2)
    {
        j.LowTwistLimit = low;
        j.HighTwistLimit = high;
        j.Swing1Limit = swing1;
        j.Swing2Limit = swing2;
    }

    /// <summary>The local axis of the child offset's largest component, x before y before z on ties.</summary>
    public static CapsuleAxis CapsuleAxisOf(Vector3 c)
    {
        float x = MathF.Abs(c.X), y = MathF.Abs(c.Y), z = MathF.Abs(c.Z);
        // Signs are ignored: (0.1, -0.4, 0.3) gives Y, and a zero offset gives X.
        if (x >= y && x >= z) return CapsuleAxis.X;
        return y >= z ? CapsuleAxis.Y : CapsuleAxis.Z;
    }
}

/// <summary>Tells when a thrown rider first touches static ground.</summary>
public sealed class RiderLanding : Component
{
    /// <summary>
    /// -1 means not landed yet; a time of 0 already counts as landed.
    /// </summary>
    public float LandedAt { get; private set; } = -1f;
    public bool Landed => LandedAt >= 0f;

    internal void Touch(Collision c)
    {
        // Only the first accepted contact counts, and one with anything that has a body, such as
        // another limb, is passed over.
        if (Landed || c.Other == null || c.OtherBody != null) return;
        LandedAt = (float)Time.Now;
    }

    /// <summary>On every ragdoll bone: reports its contacts to the rider's landing.</summary>
    public sealed class Part : Component
    {
        public RiderLanding? owner;

        protected override void OnCollisionEnter(Collision collision)
        {
            // A bone may still report contacts after the landing component is destroyed, so the
            // owner is checked first.
            if (owner != null && !owner.IsDestroyed) owner.Touch(collision);
        }
    }
}
