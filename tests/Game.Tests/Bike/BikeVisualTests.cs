/*
 * Checks how BikeVisual fits a model to a simulated bike and poses it. The fitting tests attach
 * the bare model from Fixture to a bike from PrimitiveBike and call Pose by hand, so no frame has
 * to run. The riding tests use the bike of BikeFixture with the visual that the factory gave it,
 * and step the physics. The steering and lean formulas are static and are tested with plain
 * numbers.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Bike;

public class BikeVisualTests : BikeFixture
{
    /// <summary>A bare model: wheels, steering and fork on axles 1.5 m apart.</summary>
    static BikeVisual Fixture(float frontRadius = 0.35f, float rearRadius = 0.35f)
    {
        var root = new SceneObject("Model");
        var v = root.AddComponent<BikeVisual>();
        // The position is relative to the parent given, so the fork slider below is placed from
        // the steering and not from the model root.
        SceneObject Child(string name, SceneObject parent, Vector3 at)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = at;
            return o;
        }
        v.modelFrontAxle = new Vector3(0, 0.35f, 0.75f);
        v.modelRearAxle = new Vector3(0, 0.35f, -0.75f);
        v.modelFrontRadius = frontRadius;
        v.modelRearRadius = rearRadius;
        // Both wheels start exactly on the authored axles, so any later offset from them is
        // movement made by the pose.
        v.frontWheel = Child("FrontWheel", root, v.modelFrontAxle).Transform;
        v.rearWheel = Child("RearWheel", root, v.modelRearAxle).Transform;
        v.steer = Child("Steer", root, new Vector3(0, 1f, 0.5f)).Transform;
        v.forkLower = Child("ForkLower", v.steer.SceneObject, new Vector3(0, -0.3f, 0.1f)).Transform;
        v.swingarm = Child("Swingarm", root, new Vector3(0, 0.45f, -0.15f)).Transform;
        v.leftGrip = new Vector3(-0.35f, 1.2f, 0.4f);
        v.rightGrip = new Vector3(0.35f, 1.2f, 0.4f);
        return v;
    }

    BikeController PrimitiveBike(BikeConfig cfg)
    {
        // The guard lasts until the method returns, so the bike is created while it is in force
        // and later tests aren't affected.
        using var _ = FactoryTests.NoModels();
        return BikeFactory.Create(Vector3.Zero, Quaternion.Identity, cfg);
    }

    [Fact]
    public void AttachScalesToTheWheelbaseAndSeatsTheRearAxleOnTheSuspension()
    {
        var cfg = new BikeConfig { wheelbase = 1.45f };
        var bike = PrimitiveBike(cfg);
        var v = Fixture();
        v.Attach(bike);
        Assert.Same(bike.Transform, v.Transform.Parent);
        // The model's axles are 1.5 m apart and the bike's 1.45 m, so the scale is about 0.967.
        // The rear axle then lies half a wheelbase back, at -0.725, and the swing pivot the same
        // distance forward.
        Assert.Equal(1.45f / 1.5f, v.Scale, 5);
        var rearAxle = v.Transform.LocalPosition + v.Scale * v.modelRearAxle;
        Assert.Equal(0f, rearAxle.X, 5);
        // The rear axle is seated with 70 % of the rear travel taken from the mount height.
        Assert.Equal(cfg.mountHeight - 0.7f * cfg.rearTravel, rearAxle.Y, 5);
        Assert.Equal(-0.725f, rearAxle.Z, 5);
        Assert.Equal(new Vector3(0, 0, 0.725f), v.SwingPivot);
    }

    [Theory]
    [InlineData(1.3f, 1.2f)]
    [InlineData(0.7f, 0.9f)]
    [InlineData(1.1f, 1.1f)]
    public void ATyreGrowsAtMostTwentyAndShrinksAtMostTenPercent(float ratio, float expected)
    {
        // The wheelbase equals the model's, so the model scale is 1 and the wheel's own scale
        // shows alone. A ratio of 1.3 stops at 1.2, 0.7 stops at 0.9 and 1.1 passes unchanged.
        var cfg = new BikeConfig { wheelbase = 1.5f, frontWheelRadius = 0.35f * ratio, rearWheelRadius = 0.35f };
        var v = Fixture();
        v.Attach(PrimitiveBike(cfg));
        Assert.Equal(expected, v.frontWheel!.LocalScale.X, 4);
        Assert.Equal(1f, v.rearWheel!.LocalScale.X, 4);
    }

    /// <summary>
    /// Columns are steer, slide yaw, counter share, ground normal and the expected angle. The yaw
    /// is subtracted from the steer and the result held within ±55°: 50 and -10 make 60, which
    /// shows as 55. The divisor taken from the normal has a floor of 0.75, so 6° becomes 8° on the
    /// steep row and also for a zero normal. A counter share of 0 leaves the steer alone.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, float> SteerRows => new()
    {
        { 70f, 0f, 1f, Vector3.UnitY, 55f },
        { -70f, 0f, 1f, Vector3.UnitY, -55f },
        { 50f, -10f, 1f, Vector3.UnitY, 55f },
        { 5f, 10f, 1f, Vector3.UnitY, -5f },
        // tilted 60° from vertical: n.y = 0.5 divides by 0.75
        { 0f, 6f, 1f, new Vector3(0, 0.5f, -MathF.Sqrt(0.75f)), -8f },
        { 0f, 6f, 1f, Vector3.Zero, -8f },
        { 10f, 6f, 0f, Vector3.UnitY, 10f },
    };

    [Theory]
    [MemberData(nameof(SteerRows))]
    public void TheBarsCounterSteerTheSlideWithinTheLock(float steer, float yaw, float counter, Vector3 axis, float expected) =>
        Assert.Equal(expected, BikeVisual.SteerShown(steer, yaw, counter, axis), 4);

    /// <summary>
    /// With a full lean of 26° for the pivot and 6° for the foot, the foot's part shrinks as the
    /// pivot's grows. At a pivot of 1 the foot no longer matters, whichever side it is on.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.7f, 26f)]
    [InlineData(1f, -1f, 26f)]
    [InlineData(-1f, 0f, -26f)]
    [InlineData(0f, -1f, -6f)]
    [InlineData(0.5f, 1f, 16f)] // 13° of pivot lean and half the foot-down lean
    [InlineData(0.5f, 0f, 13f)]
    public void ThePivotLeanTakesOverFromTheFootLean(float pivot, float foot, float expected) =>
        Assert.Equal(expected, BikeVisual.LeanAngle(pivot, foot, 26f, 6f), 4);

    [Fact]
    public void APositiveLeanTiltsTheTopTowardRight()
    {
        var v = Fixture();
        v.Attach(PrimitiveBike(new BikeConfig()));
        v.FootLean = 1f;
        // No frame runs here, so the new FootLean takes effect only through this call.
        v.Pose();
        Assert.True(Vector3.Transform(Vector3.UnitY, v.Lean).X > 0.1f);
        // The lean must turn about ground height, or the tyres would lift off or sink in as the
        // model tips.
        Assert.Equal(v.GroundLocalY, v.LeanPivot.Y, 5);
    }

    [Fact]
    public void OnTheGroundTheModelWheelsSitOnTheSimulatedCentres()
    {
        Flat();
        var b = Bike();
        var v = b.GetComponentInChildren<BikeVisual>()!;
        // the rider would put a foot down at the stop and lean the model
        if (b.riderModel is RiderRig rig) rig.Enabled = false;
        Seconds(1f);
        // standing: no slide, no lean, so the pose is the rest pose
        Assert.Equal(0f, v.SlideYaw);
        // Compared exactly, with no tolerance: a standing bike must not drift from its rest pose.
        Assert.Equal(v.RestLocalPosition, v.Transform.LocalPosition);
        AssertClose(b.Transform.TransformPoint(b.Front.LocalCenter), v.frontWheel!.Position);
        AssertClose(b.Transform.TransformPoint(b.Rear.LocalCenter), v.rearWheel!.Position);
        AssertClose(v.SwungPoint(b.Transform.InverseTransformPoint(b.Rear.ContactPoint)), v.RearContactWorld);
        Assert.True(v.LeftGripWorld.X < v.RightGripWorld.X);
        var p = new Vector3(0.1f, 0.9f, -0.3f);
        // UnswungPoint must undo SwungPoint, apart from the change from bike to world space.
        AssertClose(b.Transform.TransformPoint(p), v.UnswungPoint(v.SwungPoint(p)));
    }

    [Fact]
    public void TheSwingarmFollowsTheRearWheelAndTheForkTheFront()
    {
        var v = Fixture();
        var b = PrimitiveBike(new BikeConfig());
        v.Attach(b);
        // The rest rotation must be read after Attach and before Pose, which turns the arm.
        var armRest = v.swingarm!.LocalRotation;
        v.Pose();
        // the simulated wheels sit off their authored rest: the sliders and the arm move with them
        var travel = v.frontWheel!.LocalPosition - v.modelFrontAxle;
        // The slider must shift by exactly the front wheel's travel, or wheel and fork would come
        // apart.
        Assert.Equal(new Vector3(0, -0.3f, 0.1f) + travel, v.forkLower!.LocalPosition);
        float drop = v.rearWheel!.LocalPosition.Y - v.modelRearAxle.Y;
        // The arm points backwards, so -Z is turned by the rotation gained since rest. Its height
        // must have the same sign as the wheel's travel: a wheel that went down means an arm that
        // tips down.
        Assert.Equal(MathF.Sign(drop), MathF.Sign(Vector3.Transform(-Vector3.UnitZ, v.swingarm.LocalRotation * Quaternion.Inverse(armRest)).Y));
    }

    [Fact]
    public void RidingHardOnLooseDirtSwingsTheRearAndKicks()
    {
        Box(new Vector3(0, -0.5f, 90f), new Vector3(40f, 1f, 220f), surface: SurfaceType.LooseDirt);
        var b = Bike();
        var v = b.GetComponentInChildren<BikeVisual>()!;
        int kicks = 0;
        v.Kicked += _ => kicks++;
        b.Shift(2);
        Hold(throttle: 1);
        float most = 0f;
        for (int i = 0; i < 480; i++)
        {
            // Single steps let the loop see the peak of the slide in each of the 480 steps, 4 s in
            // all.
            Steps(1);
            most = MathF.Max(most, MathF.Abs(v.SlideYaw));
            Assert.True(float.IsFinite(v.SlideYaw));
        }
        Assert.True(kicks > 0, "no kick");
        Assert.InRange(most, 0.5f, v.fishtailLimit);
        // the feel has taken on the ground under the rear tyre
        Assert.Equal(BikeVisual.FeelOf(SurfaceType.LooseDirt).amp, v.Feel.amp, 2);
    }

    [Fact]
    public void PosingAllocatesNothing()
    {
        Flat();
        var b = Bike();
        var v = b.GetComponentInChildren<BikeVisual>()!;
        Seconds(0.2f);
        var input = SlideTests.Sliding(10f);
        // These first rounds let one-time allocations happen before the count starts. The counter
        // covers the current thread only, so tests running elsewhere don't disturb it.
        for (int i = 0; i < 20; i++) { v.StepSlide(input, 0f, 1f / 60f); v.Pose(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) { v.StepSlide(input, 0.5f, 1f / 60f); v.Pose(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The limit is a distance of 1 mm, which leaves room for float rounding in the transforms.
    /// </summary>
    static void AssertClose(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-3f, $"{a} vs {b}");
}
