/*
 * Tests CharacterJoint on two set-ups: a ten-part ragdoll built from the Rig table, and a small
 * box hanging from another. The ragdoll tests check that the parts hold together and that jointed
 * neighbours do not collide. The hanging pair is used for projection, for settings that are not
 * numbers, and for bodies that leave and rejoin the world. Joint.Separation is the main measure;
 * it shows the gap before projection closes it, so projection cannot hide a joint that was pulled
 * apart. A step is 1/120 s here too.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Engine.Tests.Physics;

public class JointTests : PhysicsFixture
{
    /// <summary>
    /// Collects the names of what a body has touched. The ragdoll's colliders sit on the bone
    /// objects, so a touched part appears under its bone's name.
    /// </summary>
    sealed class Touches : Component
    {
        public readonly HashSet<string> Others = new();
        protected override void OnCollisionEnter(Collision c) => Others.Add(c.Other!.Name);
    }

    // bone, parent, local position, child direction length, radius, mass
    static readonly (string bone, string? parent, Vector3 local, float radius, float mass)[] Rig =
    {
        ("hips", null, new Vector3(0, 1.0f, 0), 0.13f, 12f),
        ("spine", "hips", new Vector3(0, 0.25f, 0), 0.14f, 16f),
        ("head", "spine", new Vector3(0, 0.45f, 0), 0.12f, 5f),
        ("leftUpLeg", "hips", new Vector3(-0.1f, -0.08f, 0), 0.075f, 7f),
        ("leftLeg", "leftUpLeg", new Vector3(0, -0.42f, 0), 0.06f, 4.5f),
        ("rightUpLeg", "hips", new Vector3(0.1f, -0.08f, 0), 0.075f, 7f),
        ("rightLeg", "rightUpLeg", new Vector3(0, -0.42f, 0), 0.06f, 4.5f),
        ("leftArm", "spine", new Vector3(-0.2f, 0.35f, 0), 0.05f, 3f),
        ("leftForeArm", "leftArm", new Vector3(-0.28f, 0, 0), 0.045f, 2.2f),
        ("rightArm", "spine", new Vector3(0.2f, 0.35f, 0), 0.05f, 3f),
    };

    // where each bone's capsule reaches (its first child, or a stub for the ends)
    static Vector3 Reach(string bone) => bone switch
    {
        "hips" => new Vector3(0, 0.25f, 0),
        "spine" => new Vector3(0, 0.45f, 0),
        "leftUpLeg" or "rightUpLeg" => new Vector3(0, -0.42f, 0),
        "leftLeg" or "rightLeg" => new Vector3(0, -0.42f, 0),
        "leftArm" => new Vector3(-0.28f, 0, 0),
        "leftForeArm" => new Vector3(-0.25f, 0, 0),
        "rightArm" => new Vector3(0.28f, 0, 0),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Builds the ragdoll in three passes: objects, then bodies with colliders, then joints. The
    /// joints come last because each looks up its parent's body. The result maps bone names to
    /// bodies.
    /// </summary>
    Dictionary<string, Rigidbody> BuildRagdoll(Vector3 at, bool projection)
    {
        var objects = new Dictionary<string, SceneObject>();
        var bodies = new Dictionary<string, Rigidbody>();
        var root = new SceneObject("Rider", null, Scene);
        root.Transform.Position = at;
        // A parent's row must stand before its children's in Rig, or the lookup of objects[parent]
        // throws.
        foreach (var (bone, parent, local, radius, mass) in Rig)
        {
            var o = new SceneObject(bone, parent == null ? root : objects[parent]);
            o.Transform.LocalPosition = local;
            objects[bone] = o;
        }
        foreach (var (bone, _, _, radius, mass) in Rig)
        {
            var o = objects[bone];
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass; rb.LinearDamping = 0.3f; rb.AngularDamping = 1.5f; rb.MaxAngularVelocity = 12f;
            rb.Interpolate = true; rb.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
            var c = Reach(bone);
            // Only the head has no reach. It gets a sphere, raised a little above the joint, in
            // place of a capsule.
            if (c == Vector3.Zero)
            {
                var s = o.AddComponent<SphereCollider>();
                s.Radius = radius; s.Center = new Vector3(0, 0.6f * radius, 0);
            }
            else
            {
                var cap = o.AddComponent<CapsuleCollider>();
                var a = Vector3.Abs(c);
                // The capsule lies along the bone's longest axis; Abs makes a bone that points the
                // negative way count too, and ties go to X, then Y. For leftArm, reach (-0.28, 0,
                // 0) gives axis X, height 0.28 + 0.025 = 0.305 and centre x = -0.14.
                cap.Direction = a.X >= a.Y && a.X >= a.Z ? CapsuleAxis.X : a.Y >= a.Z ? CapsuleAxis.Y : CapsuleAxis.Z;
                cap.Radius = radius; cap.Height = MathF.Max(c.Length(), 2 * radius) + 0.5f * radius; cap.Center = c / 2;
            }
            bodies[bone] = rb;
        }
        foreach (var (bone, parent, _, _, _) in Rig)
        {
            if (parent == null) continue;
            var j = objects[bone].AddComponent<CharacterJoint>();
            j.ConnectedBody = bodies[parent];
            var dir = MathX.NormalizeSafe(Reach(bone) == Vector3.Zero ? Vector3.UnitY : Reach(bone));
            // The twist axis must be perpendicular to the bone, so it is made by a cross product
            // with a second direction. A bone close to Z would make that product nearly zero and
            // its normalised value useless, so X takes over there. The Rig's bones run along X or
            // Y and use Z.
            var refAxis = Vector3.Cross(dir, Vector3.UnitZ).LengthSquared() > 0.1f ? Vector3.UnitZ : Vector3.UnitX;
            j.Axis = Vector3.Normalize(Vector3.Cross(dir, refAxis));
            j.SwingAxis = dir;
            // Knees and the elbow bend about the twist axis only, from -5 to 110, with almost no
            // swing. The other joints twist 25 either way and get wider swing limits, the head's
            // narrower than the rest.
            bool hinge = bone is "leftLeg" or "rightLeg" or "leftForeArm";
            j.LowTwistLimit = hinge ? -5 : -25; j.HighTwistLimit = hinge ? 110 : 25;
            j.Swing1Limit = hinge ? 5 : bone == "head" ? 35 : 55; j.Swing2Limit = hinge ? 5 : bone == "head" ? 25 : 40;
            j.TwistLimitDamper = 2; j.SwingLimitDamper = 2;
            j.EnableProjection = projection; j.ProjectionDistance = 0.05f; j.EnablePreprocessing = false;
        }
        return bodies;
    }

    [Fact]
    public void ATenPartRagdollDroppedTwoMetresStaysTogether()
    {
        Ground();
        // Puts the hips at 3 m and the lower ends of the legs at about 2 m.
        var bodies = BuildRagdoll(new Vector3(0, 2f, 0), projection: true);
        // A fixed seed gives the parts different spins that are the same on every run.
        var rng = new Rng(7);
        foreach (var rb in bodies.Values)
        {
            rb.Velocity = new Vector3(1.5f, -1f, 0.5f);
            rb.AngularVelocity = new Vector3(rng.Range(-2f, 2f), rng.Range(-2f, 2f), rng.Range(-2f, 2f));
        }
        var joints = Scene.FindObjectsOfType<CharacterJoint>();
        // One joint for each bone except the hips, which have no parent.
        Assert.Equal(9, joints.Count);
        float worst = 0;
        for (int i = 0; i < 480; i++)
        {
            Step();
            // Keeps the largest gap of the whole 4 s, so a joint that opens on impact and closes
            // again still fails the test.
            foreach (var j in joints) worst = MathF.Max(worst, j.Separation);
        }
        Assert.True(worst < 0.05f, $"joint separation reached {worst:F3} m");
        foreach (var rb in bodies.Values)
        {
            var p = rb.Transform.Position;
            // The sum is finite only if no component is NaN or infinite, so one check covers all
            // three.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z));
            // The parts must end up lying near the ground, neither sunk into it nor still upright.
            Assert.InRange(p.Y, -0.05f, 1.0f);
            Assert.True(rb.Velocity.Length() < 1f, $"{rb.Name} still moving at {rb.Velocity.Length()}");
        }
    }

    [Fact]
    public void JointedPartsDoNotCollideButOthersDo()
    {
        Ground();
        var bodies = BuildRagdoll(new Vector3(0, 0.6f, 0), projection: false);
        // ToDictionary runs at once, so the recorders are in place before the first step and miss
        // no enter.
        var touches = bodies.ToDictionary(kv => kv.Key, kv => kv.Value.AddComponent<Touches>());
        Step(240);
        // hips and upper legs overlap at the joint, yet never report each other
        Assert.DoesNotContain("leftUpLeg", touches["hips"].Others);
        Assert.DoesNotContain("hips", touches["leftUpLeg"].Others);
        Assert.DoesNotContain("leftUpLeg", touches["leftLeg"].Others);
        // Shows that contacts were reported at all; otherwise the checks for missing names would
        // pass on empty sets.
        Assert.Contains("Ground", touches.Values.SelectMany(t => t.Others));
    }

    /// <summary>A small box B hanging by a joint 0.5 m under a kinematic box A.</summary>
    (Rigidbody a, Rigidbody b, CharacterJoint j) HangingPair()
    {
        var a = DynamicBox(new Vector3(0, 5, 0), new Vector3(0.3f, 0.3f, 0.3f), name: "A");
        a.IsKinematic = true;
        var b = DynamicBox(new Vector3(0, 4.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), name: "B");
        var j = b.AddComponent<CharacterJoint>();
        j.ConnectedBody = a;
        // In B's own space, this puts the anchor at (0, 5, 0), the centre of A. The boxes are 0.2
        // m apart, so they do not touch.
        j.Anchor = new Vector3(0, 0.5f, 0);
        return (a, b, j);
    }

    [Fact]
    public void ProjectionSnapsAJointPulledApartBack()
    {
        var (a, b, j) = HangingPair();
        j.EnableProjection = true;
        j.ProjectionDistance = 0.05f;
        Step(5);
        // Moves the anchor to (3, 5, 0), 3 m from where A holds it.
        b.Transform.Position = new Vector3(3, 4.5f, 0); // yanked away
        Step();
        var anchor = b.Transform.TransformPoint(j.Anchor);
        Assert.True(j.Separation > 1f);
        // The anchor is back within ProjectionDistance after a single step, with a small allowance
        // for rounding.
        Assert.True(Vector3.Distance(anchor, new Vector3(0, 5, 0)) <= 0.0501f, $"anchor at {anchor}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProjectionLeavesAJointsBodyThatTheGameDrivesWhereItIsPut(bool isStatic)
    {
        var errors = Warnings();
        var (a, b, j) = HangingPair();
        // The roles are swapped: A is now free, without gravity so that it stays put, and B is the
        // one the game places. Projection moves the joint's own body, which must not happen here.
        a.IsKinematic = false;
        a.UseGravity = false;
        if (isStatic) b.IsStatic = true; else b.IsKinematic = true;
        j.EnableProjection = true;
        j.ProjectionDistance = 0.05f;
        Step(5);
        var put = new Vector3(3, 4.5f, 0);
        b.Transform.Position = put;
        Step();
        Assert.Empty(errors);
        // The gap is still there, so B stayed in place although there was something to project.
        Assert.True(j.Separation > 1f);
        Assert.Equal(put, b.Position, new Vec3Near(1e-4f));
        Assert.Equal(put, b.Transform.Position, new Vec3Near(1e-4f));
    }

    [Theory]
    [InlineData("anchor")]
    [InlineData("twist limit")]
    [InlineData("swing limit")]
    [InlineData("projection distance")]
    public void AJointWithSettingsThatAreNotNumbersStopsNothingElse(string what)
    {
        var warnings = Warnings();
        // Stands 10 m aside with no link to the pair, so it stops falling only if the bad joint
        // halts the whole simulation. In 60 steps it drops about 1.2 m, from 5 to 3.8.
        var faller = DynamicBox(new Vector3(10, 5, 0), Vector3.One, name: "Faller");
        var (_, b, j) = HangingPair();
        switch (what)
        {
            case "anchor": j.Anchor = new Vector3(float.NaN, 0, 0); break;
            case "twist limit": j.LowTwistLimit = float.NaN; break;
            case "swing limit": j.Swing1Limit = float.NaN; break;
            default: j.EnableProjection = true; j.ProjectionDistance = float.NaN; break;
        }
        Step(60);
        Assert.True(faller.Position.Y < 4f, "the rest of the world goes on");
        Assert.True(Rigidbody.IsFinite(b.Position));
        // The joint may complain once, but not again on each of the 60 steps.
        Assert.True(warnings.Count <= 1, string.Join(" | ", warnings));
        if (what == "projection distance") Assert.True(j.Separation < 0.05f); // a joint as any other, without projection
        else Assert.Contains(warnings, w => w.Contains("'B'"));
    }

    [Theory]
    [InlineData("joint's body")]
    [InlineData("connected body")]
    public void EitherSideOfAJointLeavesTheWorldCleanlyAndComesBack(string side)
    {
        var errors = Warnings();
        var (a, b, j) = HangingPair();
        Step(5);
        // The engine's own count of bodies, kept to show at the end that nothing of the removed
        // body is left behind.
        int engineBodies = World.World.RigidBodies.Count;
        var gone = side == "connected body" ? a : b;
        var stays = gone == a ? b : a;

        gone.Enabled = false;
        Assert.Empty(errors);
        Assert.Equal(1, World.BodyCount);
        Step(60);
        // Only B can fall; when B is the one that left, A is kinematic and stays where it is.
        if (stays == b) Assert.True(b.Position.Y < 4f, "B falls once the joint lets go");

        // back again, the joint holds the pair together where they are now
        gone.Enabled = true;
        Step(60);
        Assert.True(j.Separation < 0.05f, $"separation {j.Separation}");

        Scene.DestroyImmediate(gone.SceneObject);
        Assert.Empty(errors);
        Assert.Equal(1, World.BodyCount);
        // One less than with both present, so switching the body off and on has not left a
        // duplicate in the engine.
        Assert.Equal(engineBodies - 1, World.World.RigidBodies.Count);
        Step(5);
        // The joint belongs to B and is destroyed with it. If A was destroyed, the joint lives on
        // without a partner and must report no gap.
        if (!j.IsDestroyed) Assert.Equal(0f, j.Separation);
    }
}
