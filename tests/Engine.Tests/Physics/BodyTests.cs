/*
 * Checks rigid bodies against a real physics world: centre of mass, forces, damping, sweeping,
 * falling out of the world, and which body a collider belongs to. The inherited fixture supplies
 * the world, the scene and the box builders, and Step(n) advances n fixed steps of 1/120 second
 * unless a test changes the length. Changes made through transforms or parents are generally
 * followed by a step before the world is queried. Vec3Near supplies the tolerance for comparing
 * vectors, and BrokenInputTests feeds in values that are not finite.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Engine.Tests.Physics;

public class BodyTests : PhysicsFixture
{
    [Fact]
    public void MovingTheCentreOfMassLeavesThePoseUnchanged()
    {
        var rb = DynamicBox(new Vector3(1, 3, 2), new Vector3(1, 2, 1));
        rb.Transform.Rotation = MathX.Euler(10, 20, 30);
        // Without gravity, whatever movement follows can only come from changing the centre.
        rb.UseGravity = false;
        Step();
        var pos = rb.Transform.Position; var rot = rb.Transform.Rotation;
        rb.CenterOfMass = new Vector3(0, 0.5f, 0);
        Assert.Equal(new Vector3(0, 0.5f, 0), rb.CenterOfMass);
        Step(10);
        Assert.True(Vector3.Distance(pos, rb.Transform.Position) < 1e-4f, $"moved to {rb.Transform.Position}");
        Assert.True(MathX.Angle(rot, rb.Transform.Rotation) < 0.01f);
        // The centre is given in the body's own space. The body is turned about three axes, so an
        // offset added without the rotation would miss.
        Assert.Equal(pos + Vector3.Transform(new Vector3(0, 0.5f, 0), rot), rb.WorldCenterOfMass, new Vec3Near(1e-4f));
    }

    [Fact]
    public void ABodyOffTheEdgeOfTheWorldStopsBelowItUntilPutBack()
    {
        Ground();
        var resting = DynamicBox(new Vector3(0, 2, 0), Vector3.One, name: "Resting");
        // Its x of 60 puts it beyond the edge of the ground.
        var lost = DynamicBox(new Vector3(60, 2, 0), Vector3.One, name: "Lost");
        lost.CollisionDetection = CollisionDetectionMode.Continuous;
        Assert.Equal(-201f, World.FallOutHeight);
        // Eight seconds: at 9.81 m/s² the 203 m down to the limit take about 6.4.
        Step(120 * 8);

        Assert.True(lost.HasFallenOut);
        float y = lost.Transform.Position.Y;
        // At some 63 m/s a step covers about half a metre, so the body stops a little below the
        // limit and not right on it.
        Assert.InRange(y, World.FallOutHeight - 1f, World.FallOutHeight);
        // neither gravity nor the game's pushes move it on
        lost.AddForce(new Vector3(0, 500f, 0));
        Step(120);
        Assert.Equal(y, lost.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, lost.Velocity);
        Assert.False(resting.HasFallenOut);
        Assert.Equal(0.5f, resting.Transform.Position.Y, 0.01f);

        // put back on the ground it falls and lands as before
        lost.Transform.Position = new Vector3(5, 2, 0);
        // Writing the position is enough to bring the body back; no other call clears the fallen
        // state.
        Step(360);
        Assert.False(lost.HasFallenOut);
        Assert.Equal(0.5f, lost.Transform.Position.Y, 0.01f);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(500f, false)]
    public void ABodyIsSweptOnlyFromItsMinimumSweepSpeed(float minimum, bool stopsAtTheWall)
    {
        // thin enough that a box at 200 m/s crosses it within one step unless swept
        StaticBox(new Vector3(0, 1, 0), new Vector3(4, 4, 0.05f), name: "Wall");
        var rb = DynamicBox(new Vector3(0, 1, -3), new Vector3(0.3f, 0.3f, 0.3f));
        rb.UseGravity = false;
        rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        rb.MinimumSweepSpeed = minimum;
        Step();
        // Asking for sweeping does not switch it on by itself: a body at rest is below either
        // minimum.
        Assert.False(rb.body!.EnableCcd);
        // At 1.67 m a step the centre goes from -3 to -1.33 and then to 0.33. Neither place
        // touches the wall, so only a sweep can notice it.
        rb.Velocity = new Vector3(0, 0, 200f);
        Step(30);
        Assert.Equal(stopsAtTheWall, rb.Transform.Position.Z < 0f);
    }

    [Fact]
    public void WithoutStaticCollidersNothingCountsAsFallenOut()
    {
        // the body first: its collider never stands as static geometry
        var o = new SceneObject("Alone", null, Scene);
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>();
        // Seven seconds are about 240 m of free fall, well past the depth at which the ground in
        // the other test sets its limit.
        Step(120 * 7);
        Assert.False(rb.HasFallenOut);
        Assert.True(rb.Transform.Position.Y < -200f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.3f, -0.4f, 0.2f)]
    public void ADroppedBodyRestsAtTheRightHeightWhateverItsCentreOfMass(float x, float y, float z)
    {
        Ground();
        var rb = DynamicBox(new Vector3(0, 2, 0), new Vector3(1, 1, 1));
        // The sideways offsets stay within the half width of 0.5, so the weight is over the base
        // and the box must not tip.
        rb.CenterOfMass = new Vector3(x, y, z);
        Step(360);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.01f);
        Assert.True(MathX.Angle(Quaternion.Identity, rb.Transform.Rotation) < 1f);
    }

    [Fact]
    public void AutomaticCentreOfMassFollowsChildColliders()
    {
        var o = new SceneObject("Body", null, Scene);
        o.AddComponent<BoxCollider>();
        var child = new SceneObject("Child", o);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        child.AddComponent<BoxCollider>();
        // Added last, so it has to gather the colliders already there, the child's included.
        var rb = o.AddComponent<Rigidbody>();
        Assert.Equal(2, rb.Colliders.Count);
        // Two equal boxes at heights 0 and 2 balance at 1.
        Assert.Equal(new Vector3(0, 1, 0), rb.CenterOfMass, new Vec3Near(1e-4f));
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        // The upper box ends at 2.5, and 10 - 2.5 = 7.5.
        Assert.Equal(7.5f, hit.Distance, 1e-3f);
    }

    [Theory]
    [InlineData("flat hull")]
    [InlineData("one point hull")]
    [InlineData("hull with a corner not a number")]
    [InlineData("sphere radius not a number")]
    [InlineData("endless box")]
    [InlineData("centre not a number")]
    [InlineData("scale not a number")]
    public void AColliderWhoseShapeCannotBeMadeCostsItsBodyNothingElse(string how)
    {
        var warnings = Warnings();
        var o = new SceneObject("Body", null, Scene);
        o.Transform.Position = new Vector3(0, 5, 0);
        o.AddComponent<BoxCollider>();
        var child = new SceneObject("Bad", o);
        Collider bad;
        if (how.Contains("hull"))
        {
            var cube = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1),
                new Vector3(-1, 2, -1), new Vector3(1, 2, -1), new Vector3(-1, 2, 1), new Vector3(1, 2, 1) };
            Vector3[] points = how switch
            {
                "flat hull" => cube[..4],
                "one point hull" => cube[..1],
                _ => cube.Append(new Vector3(float.NaN, 0, 0)).ToArray(),
            };
            var hull = child.AddComponent<MeshCollider>();
            // A convex hull is built from the points alone, so no triangles are passed.
            hull.SetMesh(points, ReadOnlySpan<int>.Empty);
            hull.Convex = true;
            bad = hull;
        }
        else
        {
            if (how == "scale not a number") child.Transform.LocalScale = new Vector3(float.NaN, 1, 1);
            bad = how == "sphere radius not a number" ? child.AddComponent<SphereCollider>() : child.AddComponent<BoxCollider>();
            if (bad is SphereCollider sphere) sphere.Radius = float.NaN;
            if (how == "endless box") ((BoxCollider)bad).Size = new Vector3(float.PositiveInfinity, 1, 1);
            if (how == "centre not a number") bad.Center = new Vector3(float.NaN, 0, 0);
        }
        // The body comes after both colliders, so it meets the bad shape while gathering its parts
        // and must still take the good one.
        var rb = o.AddComponent<Rigidbody>();
        Assert.Same(rb, o.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The bad collider still belongs to the body, even where it adds no shape.
        Assert.Same(rb, bad.AttachedRigidbody);
        if (how == "hull with a corner not a number")
        {
            // At 0.9 the ray passes outside the sound box, which reaches 0.5, but inside the hull,
            // which reaches 1. A hit therefore proves that the hull was made.
            Assert.True(World.Raycast(new Vector3(0.9f, 10, 0.9f), -Vector3.UnitY, out var hit));
            Assert.Same(bad, hit.Collider); // the hull of the finite corners
        }
        else Assert.Contains(warnings, w => w.Contains("'Bad'"));
        // A bad shape is to be reported in plain words, not as the text of an exception.
        Assert.DoesNotContain(warnings, w => w.Contains("Exception"));
        Ground();
        Step(120);
        Assert.True(rb.Position.Y < 1f, $"falls as one body, at {rb.Position.Y}");
    }

    [Fact]
    public void WithoutItsBodyAColliderStandsStillAndRejoinsTheBodyLater()
    {
        var rb = DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        var box = rb.GetComponent<BoxCollider>()!;
        rb.Enabled = false;
        Assert.Null(box.AttachedRigidbody);
        Step(30);
        // Disabling the body turns its collider into static geometry, so it hangs at height 5 and
        // rays still find it, but without a body.
        Assert.Equal(5f, rb.Transform.Position.Y, 1e-4f);
        Assert.True(World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Null(hit.Rigidbody);
        rb.Enabled = true;
        Assert.Same(rb, box.AttachedRigidbody);
        Step(30);
        // A quarter of a second of falling is about 0.3 m.
        Assert.True(rb.Transform.Position.Y < 4.9f);
    }

    [Fact]
    public void AChildColliderMovedTurnedOrScaledUnderItsBodyTakesItsNewPlace()
    {
        var rb = DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        rb.UseGravity = false;
        var o = new SceneObject("Part", rb.SceneObject, Scene);
        o.Transform.LocalPosition = new Vector3(0, 0, 2);
        var part = o.AddComponent<BoxCollider>();
        part.Size = new Vector3(1, 1, 0.2f);
        // Gives the distance down from height 10 if the part is the first thing hit, and -1 if the
        // ray meets something else or nothing.
        float Down(float x, float z) =>
            World.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20f) && hit.Collider == part ? hit.Distance : -1f;
        Step();
        // The part is centred at height 5 and 1 m tall, so its top is at 5.5.
        Assert.Equal(4.5f, Down(0, 2), 1e-3f);

        o.Transform.LocalPosition = new Vector3(0, 0, 4);
        Step();
        Assert.Equal(-1f, Down(0, 2));
        Assert.Equal(4.5f, Down(0, 4), 1e-3f);

        o.Transform.LocalRotation = MathX.Euler(90, 0, 0); // laid flat: 0.2 m tall, 1 m deep
        Step();
        Assert.Equal(4.9f, Down(0, 4), 1e-3f);
        // A ray 0.3 m off the centre hits only because the part now lies flat; standing, it
        // reached just 0.1 m to each side.
        Assert.Equal(4.9f, Down(0, 4.3f), 1e-3f);

        o.Transform.LocalScale = new Vector3(2, 2, 2);
        Step();
        // Doubled, the part is 0.4 m tall with its top at 5.2, and reaches 1 m to each side, so
        // the ray at 4.8 hits as well.
        Assert.Equal(4.8f, Down(0, 4), 1e-3f);
        Assert.Equal(4.8f, Down(0, 4.8f), 1e-3f);
        Assert.Same(rb, part.AttachedRigidbody);
    }

    [Fact]
    public void AnInnerBodyThatStopsHandsItsCollidersToTheBodyAround()
    {
        var outer = DynamicBox(new Vector3(0, 5, 0), Vector3.One, name: "Outer");
        outer.UseGravity = false;
        var o = new SceneObject("Limb", outer.SceneObject, Scene);
        o.Transform.LocalPosition = new Vector3(0, 0, 2);
        var limb = o.AddComponent<SphereCollider>();
        var inner = o.AddComponent<Rigidbody>();
        // Of two bodies above a collider the nearer one owns it.
        Assert.Same(inner, limb.AttachedRigidbody);

        inner.Enabled = false;
        Assert.Same(outer, limb.AttachedRigidbody);
        // The limb sits 2 m ahead of the outer body, so it must now be found at z = 7.
        outer.Position = new Vector3(0, 5, 5);
        Step();
        Assert.True(World.Raycast(new Vector3(0, 10, 7), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(limb, hit.Collider);

        inner.Enabled = true;
        Assert.Same(inner, limb.AttachedRigidbody);
        // On taking the limb back, the inner body must also remove it from the outer one's list,
        // or two bodies would claim it.
        Assert.DoesNotContain(limb, outer.Colliders);
    }

    [Fact]
    public void AColliderMovedToAnotherParentBelongsWhereItWasPut()
    {
        var a = DynamicBox(new Vector3(0, 5, 0), Vector3.One, name: "A");
        var b = DynamicBox(new Vector3(10, 5, 0), Vector3.One, name: "B");
        a.UseGravity = b.UseGravity = false;
        var o = new SceneObject("Part", a.SceneObject, Scene);
        o.Transform.LocalPosition = new Vector3(0, 0, 2);
        var part = o.AddComponent<SphereCollider>();
        Assert.Same(a, part.AttachedRigidbody);
        bool PartAt(float x, float z) => World.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20f) && hit.Collider == part;

        // onto another body: it goes where that body goes
        o.Transform.SetParent(b.Transform, true);
        // The part kept its world place at (0, 5, 2), so moving its new body 5 m along Z brings it
        // to z = 7.
        b.Position = new Vector3(10, 5, 5);
        Step();
        Assert.Same(b, part.AttachedRigidbody);
        Assert.DoesNotContain(part, a.Colliders);
        Assert.True(PartAt(0, 7));
        Assert.False(PartAt(0, 2));

        // off every body: static, where it was left
        o.Transform.SetParent(null, true);
        // Moving the former body away shows that the part no longer follows it.
        b.Position = new Vector3(10, 5, 0);
        Step();
        Assert.Null(part.AttachedRigidbody);
        Assert.DoesNotContain(part, b.Colliders);
        Assert.True(PartAt(0, 7));

        // and static geometry put under a body joins it
        o.Transform.SetParent(a.Transform, true);
        Step();
        Assert.Same(a, part.AttachedRigidbody);
        // The part joined 7 m ahead of this body, so the move brings it to z = 0.
        a.Position = new Vector3(0, 5, -7);
        Step();
        Assert.True(PartAt(0, 0));
        Assert.False(PartAt(0, 7));
    }

    [Fact]
    public void ForceModesChangeVelocityAsTheyShould()
    {
        var o = new SceneObject("B", null, Scene);
        o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AngularDamping = 0;
        rb.Mass = 4f;
        float dt = Time.FixedDeltaTime;

        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        // An impulse acts at once and is divided by the mass: 8 / 4 = 2. A velocity change also
        // acts at once but ignores the mass.
        Assert.Equal(2f, rb.Velocity.X, 1e-5f);
        rb.AddForce(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        Assert.Equal(1f, rb.Velocity.Y, 1e-5f);
        // Dividing by dt makes the effect of one step a round number: the force adds 4 / 4 = 1 and
        // the acceleration 1, and both wait for the step.
        rb.AddForce(new Vector3(0, 0, 4 / dt));
        rb.AddForce(new Vector3(0, 0, 1 / dt), ForceMode.Acceleration);
        Step();
        Assert.Equal(2f, rb.Velocity.Z, 1e-4f);

        // a push off the centre also turns the body
        rb.Velocity = Vector3.Zero;
        var c = rb.WorldCenterOfMass;
        rb.AddForceAtPosition(new Vector3(0, 0, 1), c + new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(0.25f, rb.Velocity.Z, 1e-5f);
        // The arm along X crossed with a push along Z points to -Y, hence the negative spin.
        Assert.True(rb.AngularVelocity.Y < 0, $"spin {rb.AngularVelocity}");
        var pv = rb.GetPointVelocity(c + new Vector3(1, 0, 0));
        // A point 1 m out along X gains -Y spin along Z on top of the body's own speed.
        Assert.Equal(rb.Velocity.Z - rb.AngularVelocity.Y, pv.Z, 1e-4f);

        rb.AngularVelocity = Vector3.Zero;
        rb.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.AngularVelocity.Y, 1e-5f);
    }

    [Fact]
    public void RestingBodiesStayAwake()
    {
        Ground();
        var rb = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One);
        // Five seconds of rest, long enough for a body that is allowed to sleep to do so.
        Step(600);
        Assert.False(rb.IsSleeping);
        rb.Velocity = new Vector3(0, 0, 0.5f);
        Step();
        // One step at 0.5 m/s covers about 0.004 m, so the new speed must count from the very next
        // step.
        Assert.True(rb.Transform.Position.Z > 0.003f);
    }

    [Fact]
    public void AngularSpeedIsCapped()
    {
        var rb = DynamicBox(Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.MaxAngularVelocity = 12f;
        rb.AngularVelocity = new Vector3(0, 50, 0);
        Step();
        // The cap shortens the spin during the step; it does not reject the value that was set.
        Assert.Equal(12f, rb.AngularVelocity.Length(), 1e-3f);
    }

    [Fact]
    public void DampingIsPerSecond()
    {
        // the same damping gives the same slow-down over a second at two step lengths
        float Run(float dt)
        {
            Time.FixedDeltaTime = dt;
            var rb = DynamicBox(new Vector3(0, 100, 0), Vector3.One);
            rb.UseGravity = false;
            rb.LinearDamping = 1f;
            rb.Velocity = new Vector3(10, 0, 0);
            // Both runs last one second. Rounding matters, because 1 / dt may fall just below the
            // whole number and a plain cast would lose a step.
            Step((int)MathF.Round(1f / dt));
            return rb.Velocity.X;
        }
        float a = Run(1f / 120), b = Run(1f / 60);
        // Smooth decay at a rate of 1 leaves 10 / e, about 3.68, after a second; the range allows
        // for the error of finite steps.
        Assert.InRange(a, 3.3f, 4.0f);
        Assert.Equal(a, b, 0.1f);
    }

    [Theory]
    [InlineData(float.NaN, 10f)]                // not a number: no damping
    [InlineData(float.PositiveInfinity, 0f)]    // endless: stopped at once
    [InlineData(-1f, 10f)]
    public void DampingThatIsNotAPlainNumberStopsNothingElse(float damping, float speedAfter)
    {
        var warnings = Warnings();
        // A second body far from the first shows whether the bad damping harms the rest of the
        // world.
        var faller = DynamicBox(new Vector3(10, 5, 0), Vector3.One, name: "Faller");
        var rb = DynamicBox(new Vector3(0, 100, 0), Vector3.One);
        rb.UseGravity = false;
        rb.LinearDamping = damping;
        rb.AngularDamping = damping;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, speedAfter > 0 ? 5 : 0, 0);
        Step(30);
        Assert.Empty(warnings);
        Assert.True(faller.Position.Y < 4.9f, "the rest of the world goes on");
        // A negative damping must not speed the body up either: it keeps its 10 m/s.
        Assert.Equal(speedAfter, rb.Velocity.X, 1e-3f);
    }

    [Fact]
    public void KinematicBodiesFollowTheirObjectAndStaticOnesStay()
    {
        Ground();
        var k = DynamicBox(new Vector3(0, 3, 0), Vector3.One, name: "K");
        k.IsKinematic = true;
        Step(30);
        Assert.Equal(3f, k.Transform.Position.Y, 1e-4f);
        k.Transform.Position = new Vector3(2, 4, 0);
        Step();
        // A kinematic body is placed through its transform and takes the new place at the next
        // step.
        Assert.Equal(new Vector3(2, 4, 0), k.Position, new Vec3Near(1e-4f));
        Assert.True(World.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, out var hit));
        // The box's top is at 4.5, so the ray is stopped after 5.5.
        Assert.Equal(5.5f, hit.Distance, 1e-3f);
        k.IsKinematic = false;
        Step(120);
        Assert.True(k.Transform.Position.Y < 1f);
    }

    [Fact]
    public void AFallingBodyMadeStaticStopsWhereItIsAndTakesNoSpeed()
    {
        var rb = DynamicBox(new Vector3(0, 10, 0), Vector3.One);
        // Lets it gain some speed first, which becoming static must take away.
        Step(30);
        rb.IsStatic = true;
        float y = rb.Position.Y;
        rb.Velocity = new Vector3(0, 0, 5);
        rb.AngularVelocity = new Vector3(0, 5, 0);
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        Step(30);
        Assert.Equal(y, rb.Position.Y, 1e-5f);
        // Speeds and pushes given to a static body are dropped, not kept for when it becomes
        // dynamic again.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsStatic = false;
        Step(60);
        Assert.True(rb.Position.Y < y - 1f, "dynamic again, it falls");
    }

    [Fact]
    public void InterpolatedBodiesAreDrawnBetweenSteps()
    {
        var rb = DynamicBox(Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Interpolate = true;
        rb.Velocity = new Vector3(1.2f, 0, 0);
        var loop = new FrameLoop(Scene);
        loop.RunFrame(1.0 / 120);       // one step
        loop.RunFrame(0.5 / 120);       // half-way to the next
        // rb.Position is the simulated place, 1.2 / 120 = 0.01 after one step, while the transform
        // holds the drawn place, half-way between the last two poses.
        Assert.Equal(0.01f, rb.Position.X, 1e-4f);
        Assert.Equal(0.005f, rb.Transform.Position.X, 1e-4f);
        loop.RunFrame(0.5 / 120);       // the next step: physics starts from the simulated pose
        // 0.01 + 0.01: had the step started from the drawn 0.005, this would be 0.015.
        Assert.Equal(0.02f, rb.Position.X, 1e-4f);
    }

    [Fact]
    public void AnObjectTheGameMovesTakesItsBodyAlong()
    {
        var rb = DynamicBox(new Vector3(0, 1, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 1);
        Step();
        rb.Transform.Position = new Vector3(10, 1, 0);
        // Setting the position put Z back to 0, so the 1/120 found below comes from this step
        // alone.
        Step();
        Assert.Equal(10f, rb.Transform.Position.X, 1e-4f);
        Assert.Equal(1f / 120, rb.Transform.Position.Z, 1e-4f); // placed anew, still moving
    }
}

/// <summary>Vectors equal within a tolerance.</summary>
public sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearness cannot be hashed, so one
    /// value serves for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// Feeds NaN and infinity into poses, speeds and forces, and expects the world to keep running and
/// the body concerned to recover.
/// </summary>
public class BrokenInputTests : PhysicsFixture
{
    [Fact]
    public void NonFinitePosesAndVelocitiesDoNotStopTheWorld()
    {
        // The switch is static, so the finally block must turn it back even when an assertion
        // fails, or later tests would run without their log.
        Log.Quiet = true;
        try
        {
            Ground();
            var broken = DynamicBox(new Vector3(5, 3, 0), Vector3.One, name: "Broken");
            var fine = DynamicBox(new Vector3(0, 3, 0), Vector3.One, name: "Fine");
            var wall = StaticBox(new Vector3(20, 0, 0), Vector3.One, name: "Wall");
            Step();
            broken.Transform.Position = new Vector3(float.NaN, 0, 0);
            wall.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
            broken.Velocity = new Vector3(float.NaN, 1, 1);
            broken.AddForce(new Vector3(float.NaN, 0, 0));
            Step(240);
            // The untouched body must land as usual, which shows that the bad values did not
            // spread or stop the steps.
            Assert.Equal(0.5f, fine.Transform.Position.Y, 0.02f);
            // The broken body also comes to rest on the ground at a finite place, so the bad pose,
            // speed and force were not taken over.
            Assert.Equal(0.5f, broken.Transform.Position.Y, 0.02f);
            Assert.True(float.IsFinite(broken.Transform.Position.X));
        }
        finally { Log.Quiet = false; }
    }
}
