/*
 * Checks where the chase camera stands and looks: at rest, on slopes, against walls, after a
 * crash, and through pivots, snaps, kicks, dips, pauses and lost targets. Tests build ground and a
 * kinematic bike with the ChaseFixture helpers, usually let Follow snap and settle the camera,
 * then compare its pose with hand-worked offsets. Where smoothing would get in the way they read
 * Chase.Desired, which gives the wanted point, or cut positionSmoothTime to almost nothing. Some
 * call Chase.Step directly to run the camera without a physics step.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Game.Tests.Cameras;

public class ChaseViewTests : ChaseFixture
{
    [Fact]
    public void RestsBehindAndAboveTheBikeOnFlatGround()
    {
        // The rest pose on flat ground is 4 m behind and 1.5 m above the bike's origin, looking at
        // a point 2 m ahead and 0.8 m up. Many tests below reuse these offsets.
        FlatGround();
        var bike = Bike(new Vector3(3, 0, 5));
        Follow(bike);
        var p = bike.Transform.Position;
        Near(p + new Vector3(0, 1.5f, -4f), Chase.Transform.Position);
        LooksAt(p + new Vector3(0, 0.8f, 2f));
        Assert.Equal(0f, Chase.SlopeAngle, 3);
    }

    [Fact]
    public void FollowsTheHeadingOfAnyYaw()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero, yaw: 90f);
        Follow(bike);
        // turned to +X: behind is −X
        Near(new Vector3(-4f, 1.5f, 0), Chase.Transform.Position);
        LooksAt(new Vector3(2f, 0.8f, 0));
    }

    public static TheoryData<float, float, float, float> Slopes()
    {
        // slope, then the expected chase point relative to the bike (x right, y up, z ahead)
        var d = new TheoryData<float, float, float, float>();
        foreach (float s in new[] { -10f, 0f, 14f })
        {
            float r = s * MathX.Deg2Rad;
            // The lift grows with the climb up to 22°, where it is about 1.2 m, and is zero on
            // falling ground. At 14° it is 0.77 m, which puts the chase point at y = 1.26, z =
            // -4.24.
            float lift = MathF.Sin(MathX.Clamp(s, 0, 22) * MathX.Deg2Rad) * 3.2f;
            // 4 m back down the slope, 1.5 m up off it, then the lift straight up
            d.Add(s, 0f, -4f * MathF.Sin(r) + 1.5f * MathF.Cos(r) + lift, -4f * MathF.Cos(r) - 1.5f * MathF.Sin(r));
        }
        // From 38° on the point is a fixed side view that no longer turns with the slope, so 38°
        // and 45° expect the same offsets.
        d.Add(38f, 2.6f, 1.7f, -3.4f);
        d.Add(45f, 2.6f, 1.7f, -3.4f);
        return d;
    }

    [Theory]
    [MemberData(nameof(Slopes))]
    public void SlopesMoveTheChasePointOutToTheSide(float slope, float x, float y, float z)
    {
        Ramp(slope);
        var bike = Bike(Vector3.Zero, slope);
        Frames(1);
        // The snap measures the slope within the call, so the angle and the wanted point can be
        // checked without running more frames.
        Chase.SetTarget(bike.body, true);
        Assert.Equal(slope, Chase.SlopeAngle, 2);
        Chase.Desired(out var point, out _);
        Near(new Vector3(x, y, z), point);
    }

    /// <summary>
    /// 26° is midway between 14°, still the pure chase point, and 38°, the full side view, so the
    /// two points count equally. The lift uses 22° because its cap is already reached. The result
    /// is about (1.3, 1.25, -3.83).
    /// </summary>
    [Fact]
    public void HalfwayUpTheSteepRangeIsHalfTheSideView()
    {
        Ramp(26f);
        var bike = Bike(Vector3.Zero, 26f);
        Frames(1);
        Chase.SetTarget(bike.body, true);
        Chase.Desired(out var point, out _);
        float r = 26f * MathX.Deg2Rad, lift = MathF.Sin(22f * MathX.Deg2Rad) * 3.2f;
        var chase = new Vector3(0, -4f * MathF.Sin(r) + 1.5f * MathF.Cos(r) + lift, -4f * MathF.Cos(r) - 1.5f * MathF.Sin(r));
        Near((chase + new Vector3(2.6f, 1.7f, -3.4f)) / 2f, point);
    }

    [Fact]
    public void OnA38DegreeRampTheCameraSettlesOnTheRightSide()
    {
        Ramp(38f);
        var bike = Bike(Vector3.Zero, 38f);
        Follow(bike);
        var pos = Chase.Transform.Position;
        Near(new Vector3(2.6f, 1.7f, -3.4f), pos, 0.02f);
        float r = 38f * MathX.Deg2Rad;
        // 2.2 m ahead along the slope, 0.8 m up off it, 0.6 m right; pitched down only as far as the framing needs
        var look = new Vector3(0.6f, 2.2f * MathF.Sin(r) + 0.8f * MathF.Cos(r), 2.2f * MathF.Cos(r) - 0.8f * MathF.Sin(r));
        var fwd = Chase.Transform.Forward;
        // Only the flat heading is compared with the look point, because the framing is allowed to
        // change the pitch.
        Assert.True(MathX.Angle(new Vector3(fwd.X, 0, fwd.Z), new Vector3(look.X - pos.X, 0, look.Z - pos.Z)) < 0.5f);
        Assert.True(fwd.Y < Vector3.Normalize(look - pos).Y, "pitched down to fit the bike");
        // Spread measures the rims, head and origin as angles from the view axis; all have to stay
        // within 24.5° above and below it.
        var (low, high) = Spread(bike, pos, Chase.Transform.Rotation);
        Assert.InRange(low, -24.5f, 24.5f);
        Assert.InRange(high, -24.5f, 24.5f);
    }

    [Fact]
    public void OwnCollidersDoNotHideTheGroundSlope()
    {
        // The added box shares the ground's layer, so only its place under the bike's root can
        // tell it apart from the ramp.
        Ramp(20f);
        var bike = Bike(Vector3.Zero, 20f);
        // a bump stop under the body origin, on the default layer, right where the slope ray starts
        Box(new Vector3(0, 0.2f, 0), new Vector3(0.2f, 0.4f, 0.2f), name: "BumpStop", parent: bike.SceneObject);
        Frames(1);
        Chase.SetTarget(bike.body, true);
        Assert.Equal(20f, Chase.SlopeAngle, 2);
    }

    [Fact]
    public void NoGroundKeepsTheLastSlope()
    {
        Ramp(20f);
        var bike = Bike(Vector3.Zero, 20f);
        Follow(bike, 0.5f);
        // 50 m up the ramp is out of the slope ray's reach; the angle has to stay at 20° and not
        // fall back to zero.
        bike.body!.Position = new Vector3(0, 50, 0);
        Seconds(1f);
        Assert.Equal(20f, Chase.SlopeAngle, 2);
    }

    public static TheoryData<string, int, float, float> Walls() => new()
    {
        // name, layer, wall z (its front face 0.1 m nearer the bike), expected camera distance from the look point
        { "rock behind the bike", 0, -2.5f, float.NaN },
        { "track wall", Layers.Barrier, -2.5f, -1f },
        { "own bike layer", Layers.OwnBike, -2.5f, -1f },
        { "rider layer", Layers.Rider, -2.5f, -1f },
    };

    /// <summary>
    /// A negative expected value means the wall is ignored and the camera rests at z = -4, behind
    /// it. NaN means the wall pulls the camera in, and is checked as a range instead of an exact
    /// distance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walls))]
    public void WallsPullTheCameraIn(string name, int layer, float wallZ, float expected)
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        // The box is 0.2 m thick and centred 0.1 m behind wallZ, so its front face lies at wallZ
        // itself.
        Box(new Vector3(0, 1.5f, wallZ - 0.1f), new Vector3(20, 3, 0.2f), layer: layer, name: name);
        Follow(bike);
        var look = new Vector3(0, 0.8f, 2f);
        var rest = new Vector3(0, 1.5f, -4f);
        var pos = Chase.Transform.Position;
        float fromLook = Vector3.Distance(pos, look);
        if (expected < 0)
        {
            Near(rest, pos);
            return;
        }
        // pulled in along the line from the look point toward the rest pose
        Assert.True(Vector3.Distance(pos, look + Vector3.Normalize(rest - look) * fromLook) < 0.02f, $"{pos} left the line");
        // With the face at -2.5 the camera's z has to end between -2.22 and -1.9: clear of the
        // wall, but not pulled in further than needed.
        if (float.IsNaN(expected))
        {
            // the sphere's surface stops at the wall's face
            Assert.True(pos.Z > wallZ + 0.28f && pos.Z < wallZ + 0.6f, $"{pos}");
        }
        else Assert.Equal(expected, fromLook, 2);
    }

    [Fact]
    public void RiderCollidersOnTheBikesRootNeverPullItIn()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        // a tall shell around the bike on the default layer, on the bike's own body
        Box(new Vector3(0, 1.2f, 0), new Vector3(1f, 2.4f, 1f), name: "Shell", parent: bike.SceneObject);
        // and a ragdoll part with a body of its own under the bike's root, in the cast's path
        var part = Box(new Vector3(0, 1.2f, -2f), new Vector3(2f, 1f, 0.3f), name: "Ragdoll", parent: bike.SceneObject);
        // With a body of its own, this part cannot be recognised by comparing rigid bodies; only
        // the shared root links it to the bike.
        part.AddComponent<Rigidbody>().IsKinematic = true;
        Follow(bike);
        Near(new Vector3(0, 1.5f, -4f), Chase.Transform.Position);
    }

    [Fact]
    public void AfterACrashItFollowsTheRidersBodyWithoutFramingOrDip()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.5f);
        // The dip belongs to the bike's rider, so it must have no effect once the target is a
        // different body.
        bike.rider!.dip = -0.12f;
        var riderObj = Box(new Vector3(5, 0.3f, 5), new Vector3(0.4f, 0.4f, 1.6f), name: "RiderBody");
        riderObj.Transform.Rotation = MathX.AngleAxis(-90f, Vector3.UnitY);
        var body = riderObj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // Without a snap the camera has to travel to the new target, hence the 4 s before the
        // check.
        Chase.SetTarget(body, false);
        Seconds(4f);
        // behind the rider's flat forward (−X), at the rest offsets from its origin
        Near(new Vector3(5 + 4f, 0.3f + 1.5f, 5), Chase.Transform.Position);
        LooksAt(new Vector3(5 - 2f, 0.3f + 0.8f, 5));
    }

    [Fact]
    public void TheHeadingHoldsStillWhileTheBikePivots()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 1f);
        bike.pivoting = true;
        bike.body!.Rotation = MathX.AngleAxis(60f, Vector3.UnitY);
        Seconds(1f);
        // The bike has been turned 60° for a whole second, yet the heading must still be +Z; it
        // may only catch up once the pivot ends.
        Near(Vector3.UnitZ, Chase.Heading, 1e-4f);
        bike.pivoting = false;
        Seconds(3f);
        Near(MathX.Rotate(MathX.AngleAxis(60f, Vector3.UnitY), Vector3.UnitZ), Chase.Heading, 1e-3f);
    }

    [Fact]
    public void SnapJumpsAtOnceWithoutSnapTheSmoothingCarriesIt()
    {
        FlatGround();
        var a = Bike(Vector3.Zero);
        var b = Bike(new Vector3(30, 0, 0));
        Follow(a);
        var before = Chase.Transform.Position;
        Chase.SetTarget(b.body, false);
        // SetTarget without a snap must not move the camera itself; only later frames do.
        Assert.Equal(before, Chase.Transform.Position);
        Frames(1);
        Assert.True(Chase.Transform.Position.X < 15f, "no snap: one frame moves only part of the way");
        Seconds(3f);
        Near(new Vector3(30, 1.5f, -4f), Chase.Transform.Position);

        // Here the pose is checked before any frame runs, so the call itself must place the
        // camera. The frame after it shows that no motion left over from following the other bike
        // carries it away.
        Chase.SetTarget(a.body, true);
        Near(new Vector3(0, 1.5f, -4f), Chase.Transform.Position, 1e-4f);
        LooksAt(new Vector3(0, 0.8f, 2f), 0.01f);
        Frames(1);
        Near(new Vector3(0, 1.5f, -4f), Chase.Transform.Position, 1e-3f);
    }

    [Fact]
    public void PullBackMovesTheTargetBackAndFadesIn0625Seconds()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Chase.positionSmoothTime = 1e-4f; // the camera sits on what it wants
        Follow(bike, 1f);
        Chase.PullBack(0.3f);
        Chase.PullBack(0.1f); // never lowers it
        Chase.PullBack(5f); // clamped to a full kick
        Frames(1);
        // A full kick moves the target back 0.45 m and fades by 1.6 a second, so it lasts 1 / 1.6
        // = 0.625 s. After one frame 0.973 of it is left, which gives z = -4.438.
        Assert.Equal(-4f - 0.45f * (1f - 1.6f * Frame), Chase.Transform.Position.Z, 3);
        Seconds(0.6f);
        // 37 frames have run and about 0.013 of the kick is left, or 6 mm. Two more frames pass
        // the 0.625 s mark and bring it to zero.
        Assert.True(Chase.Transform.Position.Z < -4.001f, "still pulled back before 0.625 s");
        Frames(2);
        Assert.Equal(-4f, Chase.Transform.Position.Z, 3);
    }

    [Fact]
    public void ALandingDipLowersTheCameraByEightTenthsWhileItLasts()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike);
        bike.rider!.dip = -0.12f;
        Frames(1);
        // 0.8 × 0.12 = 0.096 m. The full drop shows after a single frame with the usual smoothing
        // on, so the dip must not pass through the position smoothing.
        Assert.Equal(1.5f - 0.096f, Chase.Transform.Position.Y, 3);
        Seconds(1f);
        Assert.Equal(1.5f - 0.096f, Chase.Transform.Position.Y, 3);
        // The dip value stays at -0.12; being detached is what makes the camera ignore it.
        bike.rider.attached = false;
        Frames(1);
        Assert.Equal(1.5f, Chase.Transform.Position.Y, 3);
    }

    /// <summary>A bike at rest on flat ground with the camera settled at its chase pose (next to no smoothing).</summary>
    (FakeBike bike, (Vector3, Quaternion) pose) SettledBehindABike()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        // With almost no smoothing the camera reaches its wanted pose within a few frames, so the
        // callers can check it soon after a change.
        Chase.positionSmoothTime = 1e-4f;
        Follow(bike, 1f);
        return (bike, (Chase.Transform.Position, Chase.Transform.Rotation));
    }

    [Fact]
    public void PausedTheCameraHoldsItsPose()
    {
        var (_, pose) = SettledBehindABike();
        Time.TimeScale = 0f;
        Frames(5);
        // Compared exactly: a pause must not let even a tiny drift through.
        Assert.Equal(pose, (Chase.Transform.Position, Chase.Transform.Rotation));
        Time.TimeScale = 1f;
        Frames(5);
        Near(new Vector3(0, 1.5f, -4f), Chase.Transform.Position);
    }

    [Fact]
    public void AFrameWithABrokenTargetPoseLeavesTheCameraWhereItWas()
    {
        var (bike, pose) = SettledBehindABike();
        // game code writes a broken pose; the physics puts the body back at its next step
        bike.Transform.SetPositionAndRotation(new Vector3(float.NaN, 0, 0), Quaternion.Identity);
        // Step is called directly because a whole frame could run physics, which would repair the
        // pose before the camera saw the NaN.
        Chase.Step();
        Assert.Equal(pose, (Chase.Transform.Position, Chase.Transform.Rotation));
        bike.Transform.Position = new Vector3(0, 0, 10);
        // Reaching the new pose shows that no NaN stayed behind in the smoothing state, where it
        // would spoil every later frame.
        Frames(5);
        Near(new Vector3(0, 1.5f, 6f), Chase.Transform.Position);
        LooksAt(new Vector3(0, 0.8f, 12f));
    }

    [Fact]
    public void AChaseFrameAllocatesNothing()
    {
        Ramp(20f);
        var bike = Bike(Vector3.Zero, 20f);
        Box(new Vector3(0, 1.5f, -2.6f), new Vector3(20, 3, 0.2f)); // a rock, so that the cast hits
        Follow(bike, 0.5f);
        // Warm-up steps, so that one-time allocations are not counted in the 200 measured rounds.
        for (int i = 0; i < 10; i++) Chase.Step();
        Assert.Equal(0, Allocations.PerRound(_ => Chase.Step(), 200));
    }

    [Fact]
    public void WithoutATargetTheCameraStaysPut()
    {
        var pos = new Vector3(1, 2, 3);
        Chase.Transform.Position = pos;
        // No target has been set yet, so a pose written from outside must survive the frames
        // unchanged.
        Frames(10);
        Assert.Equal(pos, Chase.Transform.Position);
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.2f);
        Component.Destroy(bike.SceneObject);
        // The frame after Destroy lets the camera notice the loss; the pose it has then is the one
        // it must keep, with Target reading null.
        Frames(1);
        var left = Chase.Transform.Position;
        Frames(10);
        Assert.Equal(left, Chase.Transform.Position);
        Assert.Null(Chase.Target);
    }
}
