/*
 * Checks the rider's skeleton from single limbs up to the whole body. The first tests solve a
 * two-bone limb on a bare chain, the next ones inspect the loaded model, and the riding tests let
 * the simulation settle and then read hips, lean, hands and feet from the rig. The last group
 * takes the rider off the bike, posed freely or as a ragdoll with masses, colliders and a landing
 * detector. Distances are in metres, with +Y up, +Z forward and +X to the right.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Tests;

namespace Tarnhollow.Game.Tests.Bike;

public class RiderRigTests : BikeFixture
{
    /// <summary>
    /// A straight limb hanging from the origin with two bones of 0.4 m, so its full reach is 0.8 m.
    /// With the root at the origin, world positions can be read as offsets from it.
    /// </summary>
    static (Transform root, Transform mid, Transform end) Chain()
    {
        var a = new SceneObject("Up");
        var b = new SceneObject("Mid", a);
        b.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
        var c = new SceneObject("End", b);
        c.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
        return (a.Transform, b.Transform, c.Transform);
    }

    /// <summary>
    /// Builds the rest axes that Limb needs: the bone's direction and a side axis at right angles
    /// to it. A bone pointing down gives +X as its side. It cannot serve a bone along Z, where the
    /// cross product is zero and normalizing it yields NaN.
    /// </summary>
    static RiderRig.BoneFrame FrameOf(Transform bone, Transform child)
    {
        var dir = Vector3.Normalize(child.Position - bone.Position);
        return new RiderRig.BoneFrame(dir, Vector3.Normalize(Vector3.Cross(dir, -Vector3.UnitZ)));
    }

    [Theory]
    [InlineData(0f, -2f, 0f, true)]   // far beyond reach: straight, 1 mm short
    [InlineData(0f, -0.5f, 0.2f, false)] // within reach
    public void TheLimbReachesOrLiesStraightTowardItsTarget(float x, float y, float z, bool outOfReach)
    {
        var (r, m, e) = Chain();
        var up = FrameOf(r, m);
        var low = FrameOf(m, e);
        var target = new Vector3(x, y, z);
        var pole = new Vector3(0f, -0.3f, 1f);
        RiderRig.Limb(r, m, e, up, low, target, pole);
        if (outOfReach)
        {
            // Both bones together measure 0.8 m and the solver stops 1 mm short of that, giving
            // 0.799. The direction to the target must still be exact.
            Assert.Equal(0.799f, e.Position.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(e.Position), Vector3.Normalize(target)) > 0.9999f);
        }
        else
        {
            Assert.True(Vector3.Distance(e.Position, target) < 1e-3f);
            // the knee lies in the plane of root, target and pole, on the pole's side
            var n = Vector3.Normalize(Vector3.Cross(target, pole));
            Assert.True(MathF.Abs(Vector3.Dot(m.Position, n)) < 1e-3f);
            // Taking away the part along the target line leaves only the sideways part of pole and
            // knee. A positive dot product then means that both lie on the same side of the line.
            var t = Vector3.Normalize(target);
            var side = pole - t * Vector3.Dot(pole, t);
            Assert.True(Vector3.Dot(m.Position - t * Vector3.Dot(m.Position, t), side) > 0f);
        }
        // Solving may only rotate the bones, so the upper one keeps its length in both cases.
        Assert.Equal(0.4f, Vector3.Distance(r.Position, m.Position), 4);
    }

    /// <summary>
    /// Root, target and pole on one line define no plane to bend in, and the cross product of
    /// target and pole is zero. The limb must still point at the target without NaN. The target 2 m
    /// away is also out of reach, so straight is the right answer.
    /// </summary>
    [Fact]
    public void APoleOnTheLineLeavesBothBonesAlongIt()
    {
        var (r, m, e) = Chain();
        var target = new Vector3(0f, 0f, 2f);
        RiderRig.Limb(r, m, e, FrameOf(r, m), FrameOf(m, e), target, new Vector3(0f, 0f, 5f));
        Assert.True(Vector3.Dot(Vector3.Normalize(m.Position), Vector3.UnitZ) > 0.999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(e.Position - m.Position), Vector3.UnitZ) > 0.999f);
        Assert.False(float.IsNaN(m.Position.X));
    }

    [Fact]
    public void TheModelIsOneSmallSkinnedBodyWithEveryBoneAndAHelmet()
    {
        var rig = RiderModelTemplate.Load()!.Instantiate();
        var skin = rig.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var mesh = skin.SharedMesh!;
        Assert.True(mesh.IsReadable);
        Assert.InRange(mesh.VertexCount, 500, 5000);
        // Weights run parallel to the vertices and bind poses parallel to the bones, so a
        // different length would skin with the wrong entries.
        Assert.Equal(mesh.VertexCount, mesh.BoneWeights!.Length);
        Assert.Equal(skin.Bones.Length, mesh.BindPoses!.Length);
        Assert.NotNull(rig.hips); Assert.NotNull(rig.leftHandMiddle); Assert.NotNull(rig.rightToe); Assert.NotNull(rig.head);
        var helmet = rig.head!.Find("Helmet");
        Assert.NotNull(helmet?.SceneObject.GetComponent<MeshRenderer>());
        foreach (var n in new[] { "LeftForeArm", "RightHand", "LeftHandThumb3", "RightHandPinky1", "LeftUpLeg", "Spine2", "Neck" })
            Assert.Contains(skin.Bones, b => b!.SceneObject.Name == n);
        // Finger bones are marked in the green channel and the forearm in the red one.
        Assert.Equal(new Color(0, 1, 0, 1), RiderGear.MaskFor("LeftHandIndex2"));
        Assert.Equal(new Color(1, 0, 0, 1), RiderGear.MaskFor("RightForeArm"));
        // the hips one metre above the root, the head top near 1.78 m
        Assert.Equal(1f, rig.hips!.Position.Y, 3);
        var top = mesh.Bounds.Max.Y;
        Assert.InRange(top, 1.6f, 1.8f);
    }

    /// <summary>
    /// Brings a rider into a settled pose: the lean is held for 1.5 s so the shift reaches its end
    /// value. Body motion is switched off because its sway would blur the exact hip positions the
    /// callers compare.
    /// </summary>
    RiderRig Riding(float lean, bool cheer)
    {
        Flat();
        var b = Bike();
        var rig = Assert.IsType<RiderRig>(b.riderModel);
        rig.cheer = cheer;
        rig.bodyMotion = 0f;
        Hold(lean: lean);
        Seconds(1.5f);
        return rig;
    }

    /// <summary>
    /// The offsets are added to a neutral hip position of 1.27 m up and 0.16 m back. Full forward
    /// gives 1.17 and 0.09, full back gives 1.30 and -0.36. The two directions are not mirror
    /// images, so both ends are tested.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, -0.1f, 56f)]
    [InlineData(-1f, -0.2f, 0.03f, 30f)]
    public void ShiftingMovesTheHipsAndLeansTheTrunk(float shift, float forward, float down, float lean)
    {
        var rig = Riding(shift, cheer: true);
        Assert.Equal(shift, rig.Bike!.RiderShift, 3);
        var hips = rig.LastHips;
        Assert.Equal(1.27f + down, hips.Y, 3);
        Assert.Equal(-0.16f + forward, hips.Z, 3);
        Assert.Equal(lean, rig.LastLean, 2);
        // arms up for the cheer, and no foot down at a stop
        Assert.True(rig.leftHand!.Position.Y > rig.head!.Position.Y);
        Assert.Equal(0f, rig.Visual!.FootLean);
    }

    [Fact]
    public void StoppedTheLeftFootGoesDownAndTheHipsMoveOverIt()
    {
        var rig = Riding(0f, cheer: false);
        Assert.True(rig.stopped);
        Assert.Equal(-1f, rig.Visual!.FootLean, 3);
        Assert.Equal(-0.06f, rig.LastHips.X, 2);
        Assert.Equal(1.14f, rig.LastHips.Y, 3);
        Assert.Equal(-0.2f, rig.LastHips.Z, 3);
        // FootLean is -1 here, so the product is plus 0.65 of the stand angle: the rider rolls
        // against the side of the lowered foot.
        Assert.Equal(-0.65f * rig.Visual.standLeanAngle * -1f, rig.LastRoll, 3);
        // the boot stands on the ground beside the bike
        Assert.InRange(rig.leftFoot!.Position.Y, 0.05f, 0.2f);
        Assert.True(rig.leftFoot.Position.X < -0.25f);
    }

    [Fact]
    public void RidingTheHandsHoldTheGripsAndTheBootsStandOnThePegs()
    {
        // stopped, the left foot is down; the right stays on its peg
        var rig = Riding(0f, cheer: false);
        var v = rig.Visual!;
        // What is measured is the hand bone at the wrist, not the palm, hence the 12 cm of room.
        Assert.True(Vector3.Distance(rig.leftHand!.Position, v.LeftGripWorld) < 0.12f);
        Assert.True(Vector3.Distance(rig.rightHand!.Position, v.RightGripWorld) < 0.12f);
        // The peg is stored in the bike's own space and has to be turned into a world position
        // first.
        Assert.True(Vector3.Distance(rig.rightFoot!.Position, rig.Bike!.Transform.TransformPoint(rig.pegRight)) < 0.05f);
        // 0.7 allows the head to point about 45 degrees away from straight ahead.
        Assert.True(rig.HeadForward.Z > 0.7f);
    }

    [Fact]
    public void AFrameOfThePoseAllocatesNothing()
    {
        var rig = Riding(0f, cheer: false);
        // Riding switches the body motion off; it goes back on so that its work is measured as
        // well.
        rig.bodyMotion = 1f;
        Assert.Equal(0, Allocations.PerRound(_ => rig.PoseOnBike(1f / 60f)));
    }

    [Fact]
    public void AFreeLookStraightBehindTurnsTheHeadNoMoreThanTheLimit()
    {
        var rig = RiderModelTemplate.Load()!.Instantiate();
        Flat();
        var b = Bike();
        // Attaching comes first, then DetachFree releases the rig and hands out its limb lengths
        // for free posing.
        rig.Attach(b, null);
        rig.DetachFree(out float leg, out float drop, out float arm);
        Assert.InRange(leg, 0.8f, 0.9f);
        Assert.InRange(arm, 0.5f, 0.6f);
        // The feet are 0.9 m below the hips and the look target is 10 m straight behind at 1.6 m
        // height. The head would need a half turn to face it, but has to stop near 75 degrees.
        var p = new RiderRig.FreePose
        {
            hips = new Vector3(0f, 1f, 0f), frame = Quaternion.Identity,
            footL = new Vector3(-0.15f, 0.1f, 0f), footR = new Vector3(0.15f, 0.1f, 0f), kneeL = Vector3.UnitZ, kneeR = Vector3.UnitZ,
            handL = new Vector3(-0.3f, 0.9f, 0f), handR = new Vector3(0.3f, 0.9f, 0f), elbowL = -Vector3.UnitX, elbowR = Vector3.UnitX,
            look = new Vector3(0f, 1.6f, -10f),
        };
        rig.PoseFree(ref p);
        var f = rig.HeadForward;
        Assert.False(float.IsNaN(f.X));
        Assert.InRange(MathX.Angle(Vector3.UnitZ, f), 74f, 75.5f);
        Assert.True(Vector3.Distance(rig.leftFoot!.Position, p.footL) < 0.01f);
    }

    /// <summary>
    /// Hips take 16 %, torso 22 % and a forearm 3 % of the total. At 10 kg the forearm's share
    /// would be 0.3 kg, so the floor lifts it to 0.5.
    /// </summary>
    [Theory]
    [InlineData(75f, 12f, 16.5f, 2.25f)]
    [InlineData(10f, 1.6f, 2.2f, 0.5f)]
    public void RagdollPartsWeighTheirShareWithAHalfKiloFloor(float total, float hips, float torso, float forearm)
    {
        var rig = RiderModelTemplate.Load()!.Instantiate();
        rig.Transform.Position = new Vector3(0f, 5f, 0f);
        var body = RiderRagdoll.Create(rig, Vector3.Zero, Vector3.Zero, total, null)!;
        Assert.Equal(hips, body.Mass, 3);
        Assert.Equal(torso, rig.spine1!.SceneObject.GetComponent<Rigidbody>()!.Mass, 3);
        Assert.Equal(forearm, rig.leftForeArm!.SceneObject.GetComponent<Rigidbody>()!.Mass, 3);
        Assert.True(rig.head!.SceneObject.GetComponent<Rigidbody>()!.Mass >= 0.5f);
        Assert.Equal(10, rig.GetComponentsInChildren<CharacterJoint>().Count);
    }

    /// <summary>
    /// Collider radii are local and get multiplied by the rig's scale. At scale 2 a local 0.06
    /// gives the head 0.12 m in the world, and 0.0375 gives the thigh 0.075 m.
    /// </summary>
    [Fact]
    public void AScaledRagdollKeepsItsWorldSizes()
    {
        var rig = RiderModelTemplate.Load()!.Instantiate();
        rig.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        RiderRagdoll.Create(rig, Vector3.Zero, Vector3.Zero, 75f, null);
        Assert.Equal(0.06f, rig.head!.SceneObject.GetComponent<SphereCollider>()!.Radius, 4);
        Assert.Equal(0.0375f, rig.leftUpLeg!.SceneObject.GetComponent<CapsuleCollider>()!.Radius, 4);
    }

    [Fact]
    public void AThrownRiderComesToRestOnTheGroundAndLands()
    {
        Flat();
        var b = Bike();
        Seconds(0.5f);
        var rig = Assert.IsType<RiderRig>(b.riderModel);
        // The bike gives up its rider and the rig leaves the bike's hierarchy before the ragdoll
        // takes over the bones.
        b.riderModel = null;
        rig.Transform.SetParent(null, true);
        var landing = rig.SceneObject.AddComponent<RiderLanding>();
        var hips = RiderRagdoll.Create(rig, new Vector3(0f, 2f, 4f), new Vector3(0f, 1f, 0f), 75f, b.GetComponentsInChildren<Collider>())!;
        Assert.False(landing.Landed);
        // Create must use the landing component that is already there and not add a second one, or
        // the caller would watch one that is never told.
        Assert.Same(landing, hips.SceneObject.GetComponentInParent<RiderLanding>());
        Seconds(4f);
        Assert.True(landing.Landed);
        // The lower bound catches a body that fell through the floor, the upper one a body still
        // held up.
        Assert.InRange(hips.Transform.Position.Y, 0f, 0.5f);
        Assert.True(hips.Velocity.Length() < 0.5f);
    }
}
